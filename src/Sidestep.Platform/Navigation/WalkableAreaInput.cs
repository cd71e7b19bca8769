using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Navigation;

/// <summary>How the walkable area is laid out and who walks it: the navigation system's settings when a build begins.</summary>
internal readonly record struct WalkableAreaSettings(
    float CellSize,
    int MaxCells,
    float AgentRadius,
    float AgentHeight,
    float MaxClimb,
    float MaxSlope,
    float WaterLevel)
{
    /// <summary>The cell size a build uses: the one asked for, doubled until the area has at most <see cref="MaxCells"/> cells.</summary>
    public float CellFor(Aabb bounds)
    {
        var cell = CellSize > 0.05f ? CellSize : 0.5f;
        var size = bounds.Size;
        while (Math.Ceiling(size.X / cell) * Math.Ceiling(size.Z / cell) > MaxCells)
        {
            cell *= 2f;
        }

        return cell;
    }
}

/// <summary>One walkable surface as a build reads it: a height field's grid, or another collider's shape.</summary>
internal readonly record struct WalkableSurface(bool IsGround, GroundField Ground, WorldShape Shape, int Area, float Water)
{
    public bool SameAs(in WalkableSurface other) =>
        IsGround == other.IsGround
        && Area == other.Area
        && Exact.Same(Water, other.Water)
        && (IsGround ? Ground.SameAs(other.Ground) : ShapeOrder.Same(Shape, other.Shape));
}

/// <summary>
/// Everything one build of the walkable area is made from: the settings, the surfaces (in the
/// order they became live, which decides between surfaces of the same height), the static solids'
/// shapes and the bounds. It is also the key of a build: two equal inputs give the same area cell
/// for cell, so an area made ahead (from the scene file) is taken at the load when the live
/// scene's input equals the one it was made from. The solids are compared as a set: which of them
/// blocks a cell does not matter, only whether one does.
/// </summary>
internal sealed class WalkableAreaInput
{
    private WorldShape[]? _sortedSolids;

    public WalkableAreaInput(WalkableAreaSettings settings, WalkableSurface[] surfaces, WorldShape[] solids, Aabb bounds)
    {
        Settings = settings;
        Surfaces = surfaces;
        Solids = solids;
        Bounds = bounds;
        Cell = settings.CellFor(bounds);
        Width = Math.Max(1, (int)MathF.Ceiling(bounds.Size.X / Cell));
        Depth = Math.Max(1, (int)MathF.Ceiling(bounds.Size.Z / Cell));
    }

    public WalkableAreaSettings Settings { get; }

    public WalkableSurface[] Surfaces { get; }

    public WorldShape[] Solids { get; }

    public Aabb Bounds { get; }

    /// <summary>The cell size of the grid (see <see cref="WalkableAreaSettings.CellFor"/>).</summary>
    public float Cell { get; }

    public int Width { get; }

    public int Depth { get; }

    /// <summary>An empty grid of the area's size, at its place.</summary>
    public NavGrid NewGrid() => new(Bounds.Min.X, Bounds.Min.Z, Cell, Width, Depth);

    public bool SameAs(WalkableAreaInput other) => SameSurfaces(other) && SameSolids(other);

    /// <summary>True when both have the same settings, bounds and surfaces (the solids may differ).</summary>
    public bool SameSurfaces(WalkableAreaInput other)
    {
        if (Settings != other.Settings
            || !Exact.Same(Bounds.Min, other.Bounds.Min)
            || !Exact.Same(Bounds.Max, other.Bounds.Max)
            || Surfaces.Length != other.Surfaces.Length)
        {
            return false;
        }

        for (var i = 0; i < Surfaces.Length; i++)
        {
            if (!Surfaces[i].SameAs(other.Surfaces[i]))
            {
                return false;
            }
        }

        return true;
    }

    private bool SameSolids(WalkableAreaInput other)
    {
        if (Solids.Length != other.Solids.Length)
        {
            return false;
        }

        var mine = SortedSolids();
        var theirs = other.SortedSolids();
        for (var i = 0; i < mine.Length; i++)
        {
            if (!ShapeOrder.Same(mine[i], theirs[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The bounds of the solids that one of the two inputs has and the other has not (counted as a multiset).</summary>
    public List<Aabb> SolidsNotIn(WalkableAreaInput other)
    {
        var changed = new List<Aabb>();
        var mine = SortedSolids();
        var theirs = other.SortedSolids();
        int i = 0, k = 0;
        while (i < mine.Length || k < theirs.Length)
        {
            var c = i == mine.Length ? 1 : k == theirs.Length ? -1 : ShapeOrder.Compare(mine[i], theirs[k]);
            if (c == 0)
            {
                i++;
                k++;
            }
            else if (c < 0)
            {
                changed.Add(mine[i++].Bounds());
            }
            else
            {
                changed.Add(theirs[k++].Bounds());
            }
        }

        return changed;
    }

    /// <summary>The same input holding its own copies of the ground samples (a live collider resamples its array in place).</summary>
    public WalkableAreaInput Detached()
    {
        var surfaces = new WalkableSurface[Surfaces.Length];
        for (var i = 0; i < surfaces.Length; i++)
        {
            var s = Surfaces[i];
            surfaces[i] = s.IsGround ? s with { Ground = s.Ground.Detached() } : s;
        }

        return new WalkableAreaInput(Settings, surfaces, Solids, Bounds);
    }

    private WorldShape[] SortedSolids()
    {
        if (_sortedSolids is null)
        {
            var sorted = (WorldShape[])Solids.Clone();
            Array.Sort(sorted, ShapeOrder.Compare);
            _sortedSolids = sorted;
        }

        return _sortedSolids;
    }
}

/// <summary>Bit-for-bit equality and a total order of shapes, field by field.</summary>
internal static class ShapeOrder
{
    public static bool Same(in WorldShape a, in WorldShape b) => Compare(a, b) == 0;

    public static int Compare(WorldShape a, WorldShape b)
    {
        var c = a.Kind.CompareTo(b.Kind);
        c = c != 0 ? c : Exact.Compare(a.Center, b.Center);
        c = c != 0 ? c : Exact.Compare(a.Radius, b.Radius);
        c = c != 0 ? c : Exact.Compare(a.P0, b.P0);
        c = c != 0 ? c : Exact.Compare(a.P1, b.P1);
        c = c != 0 ? c : Exact.Compare(a.AxisX, b.AxisX);
        c = c != 0 ? c : Exact.Compare(a.AxisY, b.AxisY);
        c = c != 0 ? c : Exact.Compare(a.AxisZ, b.AxisZ);
        return c != 0 ? c : Exact.Compare(a.HalfExtents, b.HalfExtents);
    }
}
