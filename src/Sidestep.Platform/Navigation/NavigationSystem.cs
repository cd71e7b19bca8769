using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Navigation;

/// <summary>
/// The walkable area and the navigation agents of one engine, run once per frame at
/// <see cref="FramePhase.AfterSequences"/>: it builds the walkable area when needed, computes the
/// paths that agents asked for since the last frame, and walks every agent along its path.
/// <para>
/// The area is built from the live <see cref="NavSurface"/> objects the first time it is needed
/// after they change (or after <see cref="MarkDirty"/>): a grid of <see cref="CellSize"/> over their
/// bounds; a cell is walkable where a surface lies under its middle, the surface is not below
/// <see cref="WaterLevel"/> nor its own <see cref="NavSurface.waterLevel"/>, nor steeper than <see cref="MaxSlope"/>, and no static solid collider
/// reaches into the room an agent needs there (<see cref="AgentRadius"/> around the cell, from
/// <see cref="MaxClimb"/> to <see cref="AgentHeight"/> above the surface). Colliders shown or
/// hidden later do not change the area until it is built again. A grid made by code can be set
/// with <see cref="SetGrid"/> instead. The cells are worked out on worker threads from a still
/// picture of the surfaces and solids (<see cref="WalkableAreaBuild"/>).
/// </para>
/// </summary>
public sealed class NavigationSystem : IFrameSystem
{
    private readonly Engine _engine;
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavAgent> _agents = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<WorldShape> _solids = new();
    private NavGrid? _grid;
    private bool _dirty;
    private bool _fixedGrid;

    private NavigationSystem(Engine engine) => _engine = engine;

    public float CellSize { get; set; } = 0.5f;

    public float AgentRadius { get; set; } = 0.3f;

    public float AgentHeight { get; set; } = 1.6f;

    public float MaxClimb { get; set; } = 0.4f;

    public float MaxSlope { get; set; } = 45f;

    public float WaterLevel { get; set; } = float.NegativeInfinity;

    /// <summary>The most cells a built area may have; wider bounds get larger cells.</summary>
    public int MaxCells { get; set; } = 4_000_000;

    /// <summary>The walkable area (built first if needed); null when the scene has no walkable surface.</summary>
    public NavGrid? Grid
    {
        get
        {
            if (_dirty)
            {
                Bake();
            }

            return _grid;
        }
    }

    public int AgentCount => _agents.Count;

    public static NavigationSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetSystem<NavigationSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new NavigationSystem(engine);
        engine.AddSystem(system, FramePhase.AfterSequences);
        return system;
    }

    public static NavigationSystem Of(Engine engine) => engine.GetSystem<NavigationSystem>() ?? Install(engine);

    /// <summary>Uses <paramref name="grid"/> as the walkable area from now on (no building from surfaces).</summary>
    public void SetGrid(NavGrid? grid)
    {
        _grid = grid;
        _fixedGrid = grid is not null;
        _dirty = false;
    }

    /// <summary>Builds the walkable area again at its next use (after obstacles were shown or hidden).</summary>
    public void MarkDirty()
    {
        if (!_fixedGrid)
        {
            _dirty = true;
        }
    }

    /// <summary>The nearest point of the walkable area within <paramref name="maxDistance"/>; false (and an empty hit) when none.</summary>
    public bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance, int areaMask)
    {
        var grid = Grid;
        if (grid is null)
        {
            hit = default;
            return false;
        }

        return grid.SamplePosition(point, out hit, maxDistance, areaMask);
    }

    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, int areaMask, NavPath path)
    {
        var grid = Grid;
        if (grid is null)
        {
            path.Clear();
            return NavPathStatus.Invalid;
        }

        return grid.CalculatePath(start, end, areaMask, path);
    }

    /// <inheritdoc />
    public void Step(Engine engine)
    {
        var grid = Grid;
        var dt = engine.Time.DeltaTime;
        for (var i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            if (agent.pathPending)
            {
                agent.ComputePath(grid);
            }

            agent.Move(grid, dt);
        }
    }

    internal void AddSurface(NavSurface surface)
    {
        _surfaces.Add(surface);
        MarkDirty();
    }

    internal void RemoveSurface(NavSurface surface)
    {
        _surfaces.Remove(surface);
        MarkDirty();
    }

    internal void AddAgent(NavAgent agent) => _agents.Add(agent);

    internal void RemoveAgent(NavAgent agent) => _agents.Remove(agent);

    /// <summary>Builds the walkable area from the live surfaces now.</summary>
    public void Bake()
    {
        _dirty = false;
        if (_fixedGrid)
        {
            return;
        }

        _grid = null;
        var physics = _engine.GetSystem<PhysicsWorld>();
        if (physics is null || _surfaces.Count == 0)
        {
            return;
        }

        physics.SyncForQueries();
        _scratch.Clear();
        var haveBounds = false;
        Aabb bounds = default;
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var start = _scratch.Count;
            _surfaces[i].GameObject.GetComponents(_scratch);
            for (var k = start; k < _scratch.Count; k++)
            {
                var c = _scratch[k];
                if (!c.IsRegistered || c.isTrigger)
                {
                    continue;
                }

                bounds = haveBounds ? bounds.Union(c.bounds) : c.bounds;
                haveBounds = true;
            }
        }

        if (!haveBounds)
        {
            return;
        }

        var cell = CellSize > 0.05f ? CellSize : 0.5f;
        var size = bounds.Size;
        while (Math.Ceiling(size.X / cell) * Math.Ceiling(size.Z / cell) > MaxCells)
        {
            cell *= 2f;
        }

        if (cell != CellSize)
        {
            _engine.Log.Error($"The walkable area of {size.X:0.#} x {size.Z:0.#} is too large for cells of {CellSize}; cells of {cell} are used.");
        }

        var width = Math.Max(1, (int)MathF.Ceiling(size.X / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling(size.Z / cell));
        var grid = new NavGrid(bounds.Min.X, bounds.Min.Z, cell, width, depth);
        _solids.Clear();
        physics.CopyStaticSolidShapes(_solids);
        var build = new WalkableAreaBuild(_scratch, _solids, bounds)
        {
            AgentRadius = AgentRadius,
            AgentHeight = AgentHeight,
            MaxClimb = MaxClimb,
            MaxSlope = MaxSlope,
            WaterLevel = WaterLevel,
        };
        build.Fill(grid);
        _solids.Clear();
        _scratch.Clear();
        _grid = grid;
        _engine.Log.Info($"Walkable area built: {width} x {depth} cells of {cell}, {grid.WalkableCount} walkable");
    }
}
