using System.Numerics;
using System.Runtime.CompilerServices;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Navigation;

/// <summary>
/// One build of the walkable area, on worker threads, from a still picture of what it reads
/// (<see cref="WalkableAreaInput"/>: the surfaces' shapes, areas and water levels, the static
/// solids' shapes, here filed in a grid of columns): the rows of cells are worked out in parallel,
/// each cell on its own, from that picture alone. The result is the same cell for cell whatever the number of threads.
/// The per-cell methods are compiled fully optimised at once: they run a hundred thousand times in
/// one go while a scene loads, long before the runtime's tiered compilation would optimise them.
/// </summary>
internal sealed class WalkableAreaBuild
{
    private const float ColumnSize = 4f;

    private readonly WalkableSurface[] _surfaces;
    private readonly WorldShape[] _solids;
    private readonly Aabb[] _solidBounds;
    private readonly int[][] _columns;
    private readonly float _columnOriginX;
    private readonly float _columnOriginZ;
    private readonly int _columnsX;
    private readonly int _columnsZ;
    private readonly WalkableAreaSettings _settings;

    public WalkableAreaBuild(WalkableAreaInput input)
    {
        _settings = input.Settings;
        _surfaces = input.Surfaces;
        _solids = input.Solids;
        _solidBounds = new Aabb[_solids.Length];
        for (var i = 0; i < _solids.Length; i++)
        {
            _solidBounds[i] = _solids[i].Bounds();
        }

        var bounds = input.Bounds;
        _columnOriginX = bounds.Min.X;
        _columnOriginZ = bounds.Min.Z;
        _columnsX = Math.Clamp((int)MathF.Ceiling(bounds.Size.X / ColumnSize), 1, 1024);
        _columnsZ = Math.Clamp((int)MathF.Ceiling(bounds.Size.Z / ColumnSize), 1, 1024);
        var lists = new List<int>?[_columnsX * _columnsZ];
        for (var i = 0; i < _solids.Length; i++)
        {
            var b = _solidBounds[i];
            var (x0, z0) = ColumnOf(b.Min.X, b.Min.Z);
            var (x1, z1) = ColumnOf(b.Max.X, b.Max.Z);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    (lists[(z * _columnsX) + x] ??= new List<int>()).Add(i);
                }
            }
        }

        _columns = new int[lists.Length][];
        for (var i = 0; i < lists.Length; i++)
        {
            _columns[i] = lists[i]?.ToArray() ?? [];
        }
    }

    /// <summary>The walkable area the input describes: a new grid with every cell worked out.</summary>
    public static NavGrid Make(WalkableAreaInput input)
    {
        var grid = input.NewGrid();
        new WalkableAreaBuild(input).Fill(grid);
        return grid;
    }

    /// <summary>Fills every cell of <paramref name="grid"/>, rows in parallel.</summary>
    public void Fill(NavGrid grid)
    {
        var width = grid.Width;
        var depth = grid.Depth;
        var walkable = new bool[width * depth];
        var heights = new float[width * depth];
        var areas = new int[width * depth];
        Parallel.For(0, depth, z =>
        {
            for (var x = 0; x < width; x++)
            {
                var i = (z * width) + x;
                walkable[i] = Cell(grid, x, z, out heights[i], out areas[i]);
            }
        });

        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (z * width) + x;
                if (walkable[i])
                {
                    grid.SetCell(x, z, true, heights[i], areas[i]);
                }
            }
        }
    }

    /// <summary>
    /// Works out again, from this build's picture, every cell of <paramref name="grid"/> that a solid
    /// within <paramref name="changed"/> could reach: the cells whose room (the cell and the agent's
    /// radius around it, at any height) meets those bounds, with a cell to spare. Every other cell
    /// is what it was, since no other solid has changed: an area made from a picture that differs
    /// from this one only in those solids is then, cell for cell, the one this picture gives.
    /// </summary>
    public void Refill(NavGrid grid, List<Aabb> changed)
    {
        var cell = grid.CellSize;
        var reach = (cell * 0.5f) + MathF.Max(0f, _settings.AgentRadius) + cell;
        foreach (var b in changed)
        {
            var x0 = Math.Max(0, (int)MathF.Floor((b.Min.X - reach - grid.OriginX) / cell) - 1);
            var z0 = Math.Max(0, (int)MathF.Floor((b.Min.Z - reach - grid.OriginZ) / cell) - 1);
            var x1 = Math.Min(grid.Width - 1, (int)MathF.Ceiling((b.Max.X + reach - grid.OriginX) / cell) + 1);
            var z1 = Math.Min(grid.Depth - 1, (int)MathF.Ceiling((b.Max.Z + reach - grid.OriginZ) / cell) + 1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var walkable = Cell(grid, x, z, out var height, out var area);
                    grid.SetCell(x, z, walkable, walkable ? height : 0f, walkable ? area : 0);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Cell(NavGrid grid, int x, int z, out float height, out int area)
    {
        var cell = grid.CellSize;
        var settings = _settings;
        var minNormalY = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 90f) * (MathF.PI / 180f));
        var reach = (cell * 0.5f) + MathF.Max(0f, settings.AgentRadius);
        var cx = grid.OriginX + ((x + 0.5f) * cell);
        var cz = grid.OriginZ + ((z + 0.5f) * cell);
        if (!SurfaceAt(cx, cz, out height, out var normalY, out area, out var water) ||
            height < settings.WaterLevel || height < water || normalY < minNormalY)
        {
            return false;
        }

        var room = new Aabb(
            new Vector3(cx - reach, height + settings.MaxClimb, cz - reach),
            new Vector3(cx + reach, height + MathF.Max(settings.AgentHeight, settings.MaxClimb + 0.01f), cz + reach));
        return !SolidOverlaps(room);
    }

    /// <summary>The highest walkable surface at (x, z), its steepness (the normal's Y), its area and its water level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SurfaceAt(float x, float z, out float height, out float normalY, out int area, out float water)
    {
        height = float.MinValue;
        normalY = 1f;
        area = 0;
        water = float.NegativeInfinity;
        var found = false;
        for (var i = 0; i < _surfaces.Length; i++)
        {
            ref readonly var s = ref _surfaces[i];
            float top;
            var ny = 1f;
            if (s.IsGround)
            {
                if (!s.Ground.TryGetHeight(x, z, out top))
                {
                    continue;
                }

                ny = s.Ground.NormalAt(x, z).Y;
            }
            else if (!Narrowphase.TopAt(s.Shape, x, z, out top))
            {
                continue;
            }

            if (top > height)
            {
                height = top;
                normalY = ny;
                area = s.Area;
                water = s.Water;
                found = true;
            }
        }

        return found;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SolidOverlaps(in Aabb box)
    {
        var (x0, z0) = ColumnOf(box.Min.X, box.Min.Z);
        var (x1, z1) = ColumnOf(box.Max.X, box.Max.Z);
        var probe = WorldShape.Box(box.Center, Quaternion.Identity, box.Size * 0.5f);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var column = _columns[(z * _columnsX) + x];
                for (var k = 0; k < column.Length; k++)
                {
                    var i = column[k];
                    if (_solidBounds[i].Overlaps(box) && Narrowphase.Overlaps(probe, _solids[i]))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private (int X, int Z) ColumnOf(float x, float z) => (
        Math.Clamp((int)MathF.Floor((x - _columnOriginX) / ColumnSize), 0, _columnsX - 1),
        Math.Clamp((int)MathF.Floor((z - _columnOriginZ) / ColumnSize), 0, _columnsZ - 1));
}
