using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;
using Sidestep.Platform.SceneData;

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
/// picture of the surfaces and solids (<see cref="WalkableAreaBuild"/>). A scene read ahead
/// (<see cref="SceneManager.PrepareAhead"/>) has its area made ahead from its file too, and the
/// last area built is kept: a build whose picture equals one of theirs takes a copy of that area
/// instead of working the cells out again.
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
    private Task<MadeArea?>? _ahead;
    private string? _aheadScene;
    private MadeArea? _kept;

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

    /// <summary>How many areas <see cref="Bake"/> has worked out cell by cell.</summary>
    public int AreasBuilt { get; private set; }

    /// <summary>How many areas <see cref="Bake"/> has taken as made before (ahead from a scene file, or kept from the last build).</summary>
    public int AreasTaken { get; private set; }

    /// <summary>How many areas <see cref="Bake"/> has taken as made before with the cells near changed static solids worked out again.</summary>
    public int AreasPatched { get; private set; }

    /// <summary>Whether a scene read ahead has its walkable area made ahead too (on unless a test compares with the build at the load).</summary>
    public bool MakeAhead { get; set; } = true;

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
        engine.Scenes.PreparingAhead += system.PrepareAhead;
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

    /// <summary>
    /// Builds the walkable area from the live surfaces now, or takes one made before from the same
    /// input: the one made ahead from the scene file (waited for while it is still being made) or
    /// the last one built, when the live scene's input equals the one it was made from.
    /// </summary>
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

        var input = WalkableAreaPicture.OfLive(Settings, _surfaces, physics, _scratch, _solids);
        if (input is null)
        {
            return;
        }

        if (input.Cell != CellSize)
        {
            var size = input.Bounds.Size;
            _engine.Log.Error($"The walkable area of {size.X:0.#} x {size.Z:0.#} is too large for cells of {CellSize}; cells of {input.Cell} are used.");
        }

        NavGrid grid;
        var made = MadeBefore(input);
        if (made is not null && made.Input.SameAs(input))
        {
            grid = made.Grid.Copy();
            AreasTaken++;
        }
        else if (made is not null)
        {
            // Only static solids differ (objects shown, hidden or placed by the scene's own code as it
            // set up): the cells they reach are worked out again from the live picture.
            grid = made.Grid.Copy();
            new WalkableAreaBuild(input).Refill(grid, made.Input.SolidsNotIn(input));
            _kept = new MadeArea(input.Detached(), grid.Copy());
            AreasPatched++;
        }
        else
        {
            grid = WalkableAreaBuild.Make(input);
            _kept = new MadeArea(input.Detached(), grid.Copy());
            AreasBuilt++;
        }

        _grid = grid;
        _engine.Log.Info($"Walkable area built: {input.Width} x {input.Depth} cells of {input.Cell}, {grid.WalkableCount} walkable");
    }

    /// <summary>
    /// Begins making the walkable area of a scene being read ahead, from its file on worker
    /// threads, once the file has been read; its load then takes it if the live scene's input is
    /// the same (<see cref="Bake"/>). Only from the engine's thread, with a source that reads ahead.
    /// </summary>
    private void PrepareAhead(string sceneName)
    {
        if (_fixedGrid || !MakeAhead || !_engine.MainThread.IsMainThread || _engine.Scenes.Source is not FileSceneSource files ||
            (_ahead is not null && _aheadScene == sceneName))
        {
            return;
        }

        if (files.BlueprintAhead(sceneName) is not { } read)
        {
            return;
        }

        var settings = Settings;
        _aheadScene = sceneName;
        _ahead = read.ContinueWith(
            static (read, state) =>
            {
                var settings = (WalkableAreaSettings)state!;
                if (read.Result is not { } blueprint || WalkableAreaPicture.OfFile(settings, blueprint) is not { } input)
                {
                    return null;
                }

                // The connected regions too, which the first path asks for: worked out here, not on the frame of the load.
                var grid = WalkableAreaBuild.Make(input);
                _ = grid.Regions();
                return new MadeArea(input, grid);
            },
            settings,
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>
    /// The area made before (ahead from the scene file, waited for while still being made; else the
    /// last one built) from an input equal to <paramref name="input"/>, else one whose input differs
    /// from it only in static solids; null when there is none.
    /// </summary>
    private MadeArea? MadeBefore(WalkableAreaInput input)
    {
        MadeArea? ahead = null;
        if (_ahead is { } making && _aheadScene == _engine.Scenes.ActiveScene.Name)
        {
            _ahead = null;
            _aheadScene = null;
            try
            {
                ahead = making.GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Made ahead or not, the area is the same: a failure here only means it is built now.
            }
        }

        MadeArea? near = null;
        foreach (var made in new[] { ahead, _kept })
        {
            if (made is null || !made.Input.SameSurfaces(input))
            {
                continue;
            }

            if (made.Input.SameAs(input))
            {
                _kept = made;
                return made;
            }

            near ??= made;
        }

        return near;
    }

    private WalkableAreaSettings Settings => new(CellSize, MaxCells, AgentRadius, AgentHeight, MaxClimb, MaxSlope, WaterLevel);

    /// <summary>An area as it was made (never handed out: the game gets copies it may change) and the input it was made from.</summary>
    private sealed record MadeArea(WalkableAreaInput Input, NavGrid Grid);
}
