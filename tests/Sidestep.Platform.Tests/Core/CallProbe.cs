/*
 * Gives the engine tests a behaviour whose callbacks can be observed and steered. Each callback
 * first writes its name to the recorder shared through the engine's services, then runs the hook a
 * test may have set. Tests compare the recorded list with the order they expect, so a Recorder
 * must be registered before the first callback.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

/// <summary>
/// A behaviour that writes each of its callbacks to the world's <see cref="Recorder"/> as
/// "label.Callback" (label defaults to the object's name), and runs an optional hook in each.
/// </summary>
internal class CallProbe : Behaviour
{
    public string? label;
    /// <summary>
    /// False silences only the Update and LateUpdate entries; the counters and hooks still run.
    /// </summary>
    public bool recordUpdates = true;
    public Action<CallProbe>? onCreate;
    public Action<CallProbe>? onEnable;
    public Action<CallProbe>? onStart;
    public Action<CallProbe>? onUpdate;
    public Action<CallProbe>? onLateUpdate;
    public Action<CallProbe>? onDisable;
    public Action<CallProbe>? onDestroy;
    public int updates;
    public int lateUpdates;

    /// <summary>
    /// Falls back to the object's name on null only, so tests with several probes on one object set
    /// a label to tell them apart.
    /// </summary>
    public string Label => label ?? GameObject.Name;

    public Recorder Recorder => Engine.Services.Get<Recorder>();

    public void Record(string what) => Recorder.Add($"{Label}.{what}");

    protected override void OnCreate()
    {
        Record("Create");
        onCreate?.Invoke(this);
    }

    protected override void OnEnable()
    {
        Record("Enable");
        onEnable?.Invoke(this);
    }

    protected override void OnStart()
    {
        Record("Start");
        onStart?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        // Counting and recording come before the hook, so a hook that throws still leaves proof
        // that the callback was reached.
        updates++;
        if (recordUpdates)
        {
            Record("Update");
        }

        onUpdate?.Invoke(this);
    }

    protected internal override void OnLateUpdate()
    {
        lateUpdates++;
        if (recordUpdates)
        {
            Record("LateUpdate");
        }

        onLateUpdate?.Invoke(this);
    }

    protected override void OnDisable()
    {
        Record("Disable");
        onDisable?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Record("Destroy");
        onDestroy?.Invoke(this);
    }
}
