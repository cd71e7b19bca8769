using System.Collections.Concurrent;
using System.Reflection;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Core;

/// <summary>
/// A component with code. The engine calls, per behaviour: <see cref="OnCreate"/> once, the first
/// time its object is active in the hierarchy; <see cref="OnEnable"/> / <see cref="OnDisable"/>
/// each time it becomes live or stops being live; <see cref="OnStart"/> once, at the start of the
/// frame after it first became live and before its first <see cref="OnUpdate"/>; the per-frame
/// calls; the trigger callbacks; and <see cref="OnDestroy"/> once when it is destroyed
/// (only if it was created).
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> OverrideCache = new();

    private (bool Update, bool LateUpdate) _overrides;
    private CallTable? _callTable;

    internal bool Started { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal bool StartQueued { get; set; }

    internal List<int>? CallHandles { get; set; }

    /// <summary>Sequences of this behaviour that are running, so stopping them costs nothing when there are none.</summary>
    internal int RunningSequences { get; set; }

    /// <summary>The calls by name resolved for this behaviour's type.</summary>
    internal CallTable CallTable => _callTable ??= CallResolver.TableFor(GetType());

    internal bool HasUpdate => _overrides.Update;

    internal bool HasLateUpdate => _overrides.LateUpdate;

    /// <summary>Game time, frame time, time scale and frame count.</summary>
    protected Clock Time => Engine.Time;

    /// <summary>Starts a delayed sequence owned by this behaviour and runs it to its first wait now.</summary>
    /// <returns>The running sequence, or null when the object is not active (nothing is started).</returns>
    public Sequence? StartSequence(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Engine.Log.Error($"Sequence cannot be started on '{GameObject.Path}' ({GetType().Name}): the object is inactive.");
            return null;
        }

        return Engine.Sequences.Start(this, routine);
    }

    /// <summary>Stops one sequence of this behaviour; it never resumes.</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null && sequence.Owner == this)
        {
            Engine.Sequences.Stop(sequence);
        }
    }

    /// <summary>Stops every sequence of this behaviour. Calls scheduled by name are not affected.</summary>
    public void StopAllSequences() => Engine.Sequences.StopAllOf(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void ScheduleCall(string methodName, float delay) => Engine.Calls.Schedule(this, methodName, delay, -1);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time, then every <paramref name="interval"/> seconds.</summary>
    public void ScheduleRepeating(string methodName, float delay, float interval) => Engine.Calls.Schedule(this, methodName, delay, interval);

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on this behaviour.</summary>
    public void CancelCall(string methodName) => Engine.Calls.Cancel(this, methodName);

    /// <summary>Cancels every pending call on this behaviour.</summary>
    public void CancelAllCalls() => Engine.Calls.CancelAll(this);

    public bool IsCallScheduled(string methodName) => Engine.Calls.IsScheduled(this, methodName);

    /// <summary>Once, the first time the object is active in the hierarchy.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Each time the behaviour becomes live (enabled on an active object).</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Each time the behaviour stops being live.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Once, before the first per-frame call.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Every frame while live, after physics and triggers.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Every frame while live, after the sequences have run.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>A collider entered a trigger volume on this object (or this object's collider entered one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A collider left a trigger volume on this object (or this object's collider left one).</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Once, when the behaviour or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void RunStart() => OnStart();

    private protected override void HandleCreated()
    {
        _overrides = OverrideCache.GetOrAdd(GetType(), static t => (Overrides(t, nameof(OnUpdate)), Overrides(t, nameof(OnLateUpdate))));
        OnCreate();
    }

    private protected override void HandleLive()
    {
        try
        {
            OnEnable();
        }
        finally
        {
            // Registered even when OnEnable throws, so the behaviour still gets its first frame and per-frame calls.
            if (IsActiveAndEnabled)
            {
                Engine.Behaviours.MakeLive(this);
            }
        }
    }

    private protected override void HandleDormant()
    {
        Engine.Behaviours.MakeDormant(this);
        OnDisable();
    }

    private protected override void HandleDestroyed()
    {
        Engine.Sequences.StopAllOf(this);
        Engine.Calls.CancelAll(this);
        OnDestroy();
    }

    private protected override void HandleDiscarded() => Engine.Calls.CancelAll(this);

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return info is not null && info.DeclaringType != typeof(Behaviour);
    }
}
