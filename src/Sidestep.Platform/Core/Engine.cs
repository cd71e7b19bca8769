using Sidestep.Platform.Input;
using Sidestep.Platform.Prefs;

namespace Sidestep.Platform.Core;

/// <summary>A platform system that runs at a fixed point of every frame (physics, navigation, animation).</summary>
public interface IFrameSystem
{
    /// <summary>Runs once per frame in the system's phase.</summary>
    void Step(Engine engine);
}

/// <summary>Where in the frame a <see cref="IFrameSystem"/> runs.</summary>
public enum FramePhase
{
    /// <summary>After the first-frame calls, before the per-frame calls (physics and trigger contacts).</summary>
    BeforeUpdate,

    /// <summary>After the sequences, before the late per-frame calls (navigation agents, animation).</summary>
    AfterSequences,

    /// <summary>After the late per-frame calls, before drawing (cameras that follow, indicators).</summary>
    AfterLateUpdate,
}

/// <summary>
/// The engine: clocks, scenes, the live behaviours, delayed sequences, calls scheduled by name,
/// platform systems, services and the log. A host (headless or window) drives it one frame at a time:
/// <see cref="Update"/>, then drawing, then <see cref="EndFrame"/> (or <see cref="Step"/> for both).
/// The order of one frame is documented in docs/ARCHITECTURE.md.
/// </summary>
public sealed class Engine
{
    private readonly List<IFrameSystem>[] _systems = [new(), new(), new()];
    private readonly List<IFrameTicked> _ticked = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly Action<Exception> _reportCallbackError;

    public Engine(Log log, IPrefStore prefs)
    {
        Log = log;
        Prefs = prefs;
        Time = new Clock();
        Scenes = new SceneManager(this);
        Behaviours = new BehaviourSet(this);
        Sequences = new SequenceRunner(this);
        Calls = new CallScheduler(this);
        _reportCallbackError = ex => ReportException(ex, null, "service callback");
    }

    public Log Log { get; }

    public IPrefStore Prefs { get; }

    public Clock Time { get; }

    public SceneManager Scenes { get; }

    public BehaviourSet Behaviours { get; }

    public SequenceRunner Sequences { get; }

    public CallScheduler Calls { get; }

    public ServiceRegistry Services { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Keys, pointer and sticks of this frame, written by the host.</summary>
    public InputState Input { get; } = new();

    /// <summary>Changes whenever an object's activation, a component's live state or the hierarchy changes; caches of the scene's shape compare it.</summary>
    public int HierarchyVersion { get; internal set; }

    /// <summary>True once the game asked to quit; the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Set when an exception was reported as fatal; the host ends the run with this message.</summary>
    public string? FatalError { get; private set; }

    /// <summary>
    /// Decides what an exception thrown by game code means. Returns true to treat it as fatal.
    /// Without a handler the exception is logged at error level and the frame goes on.
    /// </summary>
    public Func<Exception, string, bool>? ExceptionHandler { get; set; }

    /// <summary>
    /// What may cover the whole game (the full-screen ads); while it does, a frame's game step is
    /// zero (<see cref="Clock.Covered"/>). Null: nothing ever covers the game.
    /// </summary>
    public IGameCover? Cover { get; set; }

    /// <summary>Raised when the game asks to quit.</summary>
    public event Action? Quitting;

    public void AddSystem(IFrameSystem system, FramePhase phase) => _systems[(int)phase].Add(system);

    public T? GetSystem<T>()
        where T : class, IFrameSystem
    {
        foreach (var list in _systems)
        {
            foreach (var s in list)
            {
                if (s is T found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Adds a service ticked once per frame with the engine's real time.</summary>
    public void AddTicked(IFrameTicked service) => _ticked.Add(service);

    /// <summary>Loads the first scene of the build order now.</summary>
    public void Start()
    {
        MainThread.BindToCurrentThread();
        var order = Scenes.BuildOrder;
        if (order.Count == 0)
        {
            throw new InvalidOperationException("The build order is empty.");
        }

        Scenes.LoadNow(order[0]);
    }

    /// <summary>Creates an object in the active scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => (parent?.Scene ?? Scenes.ActiveScene).CreateObject(name, parent);

    /// <summary>Asks to quit; the host ends the run at the end of the frame.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Log.Info("Quit requested");
        Quitting?.Invoke();
    }

    /// <summary>Runs one whole frame of <paramref name="realDelta"/> seconds with nothing drawn.</summary>
    public void Step(double realDelta)
    {
        Update(realDelta);
        EndFrame();
    }

    /// <summary>The first part of a frame: clocks, services, first-frame calls, physics, per-frame calls, scheduled calls, sequences, late calls.</summary>
    public void Update(double realDelta)
    {
        Time.Advance(realDelta, Cover?.CoversGame == true);
        for (var i = 0; i < _ticked.Count; i++)
        {
            _ticked[i].Tick(Time.RealTime);
        }

        DrainMainThread();
        Behaviours.RunStarts();
        RunSystems(FramePhase.BeforeUpdate);
        Behaviours.RunUpdates();
        Calls.RunDue();
        Sequences.RunFramePass();
        RunSystems(FramePhase.AfterSequences);
        Behaviours.RunLateUpdates();
        RunSystems(FramePhase.AfterLateUpdate);
    }

    /// <summary>The last part of a frame, after drawing: end-of-frame sequences, destruction, the pending scene load.</summary>
    public void EndFrame()
    {
        Sequences.RunEndOfFramePass();
        FlushDestroys();
        Input.EndFrame();
        Scenes.ProcessPendingLoad();
    }

    /// <summary>Destroys an object and its descendants at the end of the frame.</summary>
    public void Destroy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed || gameObject.DestroyPending)
        {
            return;
        }

        gameObject.DestroyPending = true;
        _pendingDestroy.Add(gameObject);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed)
        {
            _pendingComponentDestroy.Add(component);
        }
    }

    /// <summary>Destroys an object and its descendants now: disable and destroy callbacks run, deepest objects last.</summary>
    public void DestroyImmediate(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }

        DestroyTree(gameObject);
        gameObject.DetachFromParent();
    }

    internal void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Step(this);
            }
            catch (Exception ex)
            {
                ReportException(ex, null, list[i].GetType().Name);
            }
        }
    }

    /// <summary>Runs the callbacks handed over to the main thread; one that throws is reported and the others still run.</summary>
    internal void DrainMainThread() => MainThread.Drain(_reportCallbackError);

    /// <summary>Runs a callback of <paramref name="component"/>, reporting an exception instead of letting it escape.</summary>
    internal void Guard<T>(T component, string what, Action<T> action)
        where T : Component
    {
        try
        {
            action(component);
        }
        catch (Exception ex)
        {
            ReportException(ex, component, what);
        }
    }

    internal bool Guard(Func<bool> condition, Behaviour owner)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            ReportException(ex, owner, "wait condition");
            return false;
        }
    }

    internal void Guard(Action<Behaviour> call, Behaviour owner)
    {
        try
        {
            call(owner);
        }
        catch (Exception ex)
        {
            ReportException(ex, owner, "scheduled call");
        }
    }

    /// <summary>Reports an exception thrown by game code: logged, and fatal when the handler says so.</summary>
    public void ReportException(Exception ex, Component? where, string what)
    {
        var place = where is null ? what : $"{where.GetType().Name} on '{where.GameObject.Path}' ({what})";
        Log.Error($"Exception in {place}: {ex}");
        if (ExceptionHandler?.Invoke(ex, place) == true && FatalError is null)
        {
            FatalError = $"The game stopped after an error in {place}: {ex.Message}";
        }
    }

    private void FlushDestroys()
    {
        if (_pendingComponentDestroy.Count > 0)
        {
            for (var i = 0; i < _pendingComponentDestroy.Count; i++)
            {
                _pendingComponentDestroy[i].DestroyNow();
            }

            _pendingComponentDestroy.Clear();
        }

        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            DestroyImmediate(_pendingDestroy[i]);
        }

        _pendingDestroy.Clear();
    }

    private void DestroyTree(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].DestroyNow();
        }

        Sequences.StopAllOf(gameObject);
        var children = gameObject.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i]);
        }

        gameObject.MarkDestroyed();
    }
}
