using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// The physics world of one engine: every live collider, rigid body and character motor, stepped
/// once per frame at <see cref="FramePhase.BeforeUpdate"/> with the frame's game time (so it
/// stands still at time scale 0), in equal sub-steps of at most <see cref="MaxSubStep"/>. Each
/// sub-step runs the step listeners (vehicle drive, projectiles), moves the bodies, moves the
/// character motors and pushes bodies out of what they touch; after the sub-steps one trigger pass
/// reports the trigger contacts that began and ended (see <c>PhysicsWorld.Triggers.cs</c>).
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem
{
    private const int InitialSlots = 64;

    private readonly Engine _engine;
    private readonly SlotList _mobile = new();
    private readonly SlotList _staticTriggers = new();
    private readonly SlotList _staticSolids = new();
    private readonly List<HeightFieldCollider> _grounds = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<CharacterMotor> _motors = new();
    private readonly List<IPhysicsStepListener> _listeners = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<GameObject> _deactivateAfterStep = new();
    private readonly List<Collider> _recent = new();
    private readonly CellGrid _mobileGrid = new();
    private readonly SpatialHash _triggerHash = new();
    private readonly SpatialHash _solidHash = new();

    private Collider?[] _slots = new Collider?[InitialSlots];
    private int[] _generations = new int[InitialSlots];
    private Aabb[] _bounds = new Aabb[InitialSlots];
    private bool[] _triggerFlags = new bool[InitialSlots];
    private WorldShape[] _shapes = new WorldShape[InitialSlots];
    private int[] _versions = new int[InitialSlots];
    private int _slotHigh;
    private int[] _free = new int[16];
    private int _freeCount;
    private bool _staticDirty = true;
    private bool _mobileHashStale = true;
    private float _mobileGridCell = float.NaN;

    private PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The longest sub-step, in seconds of game time.</summary>
    public float MaxSubStep { get; set; } = 1f / 60f;

    /// <summary>The edge of a broad-phase cell, in world units.</summary>
    public float CellSize { get; set; } = 4f;

    /// <summary>
    /// When true (the default), trigger callbacks reach every created behaviour of the object,
    /// switched off or not: a switched-off behaviour still hears a collider leave the volume it
    /// entered. When false, only live behaviours are called.
    /// </summary>
    public bool TriggersReachDisabledBehaviours { get; set; } = true;

    /// <summary>Live colliders of every kind.</summary>
    public int ColliderCount => _mobile.Count + _staticTriggers.Count + _staticSolids.Count + _grounds.Count;

    /// <summary>Trigger contacts held since the last pass.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Adds the physics world to <paramref name="engine"/> (once) and returns it.</summary>
    public static PhysicsWorld Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetSystem<PhysicsWorld>();
        if (existing is not null)
        {
            return existing;
        }

        var world = new PhysicsWorld(engine);
        engine.AddSystem(world, FramePhase.BeforeUpdate);
        return world;
    }

    /// <summary>The engine's physics world, installed on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetSystem<PhysicsWorld>() ?? Install(engine);

    /// <inheritdoc />
    public void Step(Engine engine)
    {
        var dt = engine.Time.DeltaTime;
        if (!(dt > 0f))
        {
            return;
        }

        _joystick = FollowJoystick ? Ui.UiSystem.Of(engine).JoystickDirection : Vector2.Zero;
        var max = MaxSubStep > 1e-4f ? MaxSubStep : 1f / 60f;
        var steps = Math.Clamp((int)MathF.Ceiling((dt / max) - 1e-3f), 1, 16);
        var h = dt / steps;
        SyncStatics();
        for (var i = 0; i < steps; i++)
        {
            SubStep(h);
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].PendingAcceleration = Vector3.Zero;
        }

        for (var i = 0; i < _motors.Count; i++)
        {
            _motors[i].EndOfStep();
        }

        _sharedJump = false;

        RunTriggerPass();
        if (_deactivateAfterStep.Count > 0)
        {
            for (var i = 0; i < _deactivateAfterStep.Count; i++)
            {
                _deactivateAfterStep[i].SetActive(false);
            }

            _deactivateAfterStep.Clear();
        }
    }

    /// <summary>Adds code to run at every sub-step (in the order added).</summary>
    public void AddStepListener(IPhysicsStepListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveStepListener(IPhysicsStepListener listener) => _listeners.Remove(listener);

    /// <summary>Re-reads which rigid body and mover the colliders at and under <paramref name="root"/> belong to.</summary>
    public void RefreshMovers(GameObject root)
    {
        _scratch.Clear();
        root.GetComponentsInChildren(_scratch, includeInactive: true);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c.Slot < 0 || c.World != this)
            {
                continue;
            }

            ResolveOwners(c);
            var list = ListFor(c);
            if (list != c.List)
            {
                Unlist(c);
                Enlist(c, list);
            }
        }

        _scratch.Clear();
    }

    internal ref readonly Aabb BoundsOf(int slot) => ref _bounds[slot];

    /// <summary>Deactivates an object once the current step is over (projectiles that ran out).</summary>
    internal void DeactivateAfterStep(GameObject gameObject) => _deactivateAfterStep.Add(gameObject);

    internal void Register(Collider c)
    {
        if (c.Slot >= 0)
        {
            return;
        }

        var slot = AllocateSlot();
        c.World = this;
        c.Slot = slot;
        c.Generation = ++_generations[slot];
        _slots[slot] = c;
        ResolveOwners(c);
        RefreshShape(slot);
        Enlist(c, ListFor(c));
        if (c is CharacterMotor motor)
        {
            _motors.Add(motor);
        }

        // Code that adds a collider usually sets its size next: the shape is read again at the next sync.
        _recent.Add(c);
    }

    internal void Unregister(Collider c)
    {
        var slot = c.Slot;
        if (slot < 0 || c.World != this)
        {
            return;
        }

        Unlist(c);
        c.attachedRigidbody?.Colliders.Remove(c);
        if (c is CharacterMotor motor)
        {
            _motors.Remove(motor);
        }

        _slots[slot] = null;
        _generations[slot]++;
        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = slot;
        c.Slot = -1;
        c.World = null;
        c.attachedRigidbody = null;
        c.MoverRoot = null;
    }

    /// <summary>The collider's pose or fields changed outside a step: rebuild its shape now.</summary>
    internal void NotifyMoved(Collider c)
    {
        if (c.Slot < 0)
        {
            return;
        }

        RefreshShape(c.Slot);
        if (c.List == ColliderList.Mobile)
        {
            _mobileHashStale = true;
        }
        else
        {
            _staticDirty = true;
        }
    }

    internal void AddBody(Rigidbody body)
    {
        body.World = this;
        _bodies.Add(body);
        RefreshMovers(body.GameObject);
    }

    internal void RemoveBody(Rigidbody body)
    {
        _bodies.Remove(body);
        RefreshMovers(body.GameObject);
        body.Colliders.Clear();
        body.World = null;
    }

    private void SubStep(float h)
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i].OnPhysicsStep(h);
            }
            catch (Exception ex)
            {
                _engine.ReportException(ex, _listeners[i] as Component, "physics step");
            }
        }

        IntegrateBodies(h);
        RefreshMobileShapes();
        BuildMobileHash();
        for (var i = 0; i < _motors.Count; i++)
        {
            StepMotor(_motors[i], h);
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            if (!_bodies[i].isKinematic)
            {
                ResolveBody(_bodies[i]);
            }
        }
    }

    private static ColliderList ListFor(Collider c) =>
        c is HeightFieldCollider ? ColliderList.Ground :
        c.MoverRoot is not null ? ColliderList.Mobile :
        c.isTrigger ? ColliderList.StaticTrigger : ColliderList.StaticSolid;

    private void Enlist(Collider c, ColliderList list)
    {
        c.List = list;
        switch (list)
        {
            case ColliderList.Ground:
                _grounds.Add((HeightFieldCollider)c);
                break;
            case ColliderList.Mobile:
                _mobile.Add(c.Slot);
                _mobileHashStale = true;
                break;
            case ColliderList.StaticTrigger:
                _staticTriggers.Add(c.Slot);
                _staticDirty = true;
                break;
            default:
                _staticSolids.Add(c.Slot);
                _staticDirty = true;
                break;
        }
    }

    private void Unlist(Collider c)
    {
        switch (c.List)
        {
            case ColliderList.Ground:
                _grounds.Remove((HeightFieldCollider)c);
                break;
            case ColliderList.Mobile:
                _mobile.Remove(c.Slot);
                _mobileHashStale = true;
                break;
            case ColliderList.StaticTrigger:
                _staticTriggers.Remove(c.Slot);
                _staticDirty = true;
                break;
            default:
                _staticSolids.Remove(c.Slot);
                _staticDirty = true;
                break;
        }
    }

    /// <summary>Finds the nearest live rigid body and the nearest live mover at or above the collider's object.</summary>
    private static void ResolveOwners(Collider c)
    {
        Rigidbody? body = null;
        GameObject? moverRoot = null;
        for (var o = c.GameObject; o is not null && (body is null || moverRoot is null); o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var comp = components[i];
                if (!comp.IsActiveAndEnabled)
                {
                    continue;
                }

                if (body is null && comp is Rigidbody rb)
                {
                    body = rb;
                }

                if (moverRoot is null && comp is IMover)
                {
                    moverRoot = o;
                }
            }
        }

        if (c.attachedRigidbody != body)
        {
            c.attachedRigidbody?.Colliders.Remove(c);
            body?.Colliders.Add(c);
            c.attachedRigidbody = body;
        }

        c.MoverRoot = moverRoot;
    }

    private int AllocateSlot()
    {
        if (_freeCount > 0)
        {
            return _free[--_freeCount];
        }

        if (_slotHigh == _slots.Length)
        {
            var size = _slots.Length * 2;
            Array.Resize(ref _slots, size);
            Array.Resize(ref _generations, size);
            Array.Resize(ref _bounds, size);
            Array.Resize(ref _triggerFlags, size);
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _versions, size);
        }

        return _slotHigh++;
    }

    private void RefreshShape(int slot)
    {
        var c = _slots[slot]!;
        c.WriteShape(ref _shapes[slot], ref _bounds[slot]);
        _versions[slot] = c.Transform.Version;

        // The mobile grid holds a copy of the bounds: it is refiled before it is read again.
        if (c.List == ColliderList.Mobile)
        {
            _mobileHashStale = true;
        }
    }

    private void RefreshMobileShapes()
    {
        var items = _mobile.Items;
        var triggerFlags = _triggerFlags;
        for (var i = 0; i < _mobile.Count; i++)
        {
            var slot = items[i];
            var c = _slots[slot]!;
            if (triggerFlags[slot] != c.isTrigger)
            {
                triggerFlags[slot] = c.isTrigger;
                _mobileHashStale = true;
            }

            if (c.Transform.Version != _versions[slot])
            {
                RefreshShape(slot);
            }
        }
    }

    // Refiles the moving colliders when any of them moved, changed or came and went since the grid
    // was last filed (a frame's sub-step and its trigger pass share the grid when nothing moved between).
    private void BuildMobileHash()
    {
        if (!_mobileHashStale && _mobileGridCell == CellSize)
        {
            return;
        }

        _mobileGrid.Refile(_mobile.Items, _mobile.Count, _bounds, _triggerFlags, CellSize, _mobile.Version);
        _mobileGridCell = CellSize;
        _mobileHashStale = false;
    }

    /// <summary>Brings static shapes up to date with moved objects and changed trigger flags; refiles them when anything changed.</summary>
    private void SyncStatics()
    {
        if (_recent.Count > 0)
        {
            for (var i = 0; i < _recent.Count; i++)
            {
                var c = _recent[i];
                if (c.Slot >= 0 && c.World == this)
                {
                    NotifyMoved(c);
                }
            }

            _recent.Clear();
        }

        SyncStaticList(_staticTriggers, wantTrigger: true);
        SyncStaticList(_staticSolids, wantTrigger: false);
        for (var i = 0; i < _grounds.Count; i++)
        {
            var slot = _grounds[i].Slot;
            if (_grounds[i].Transform.Version != _versions[slot])
            {
                RefreshShape(slot);
            }
        }

        if (!_staticDirty)
        {
            return;
        }

        _triggerHash.Build(_staticTriggers.Items, _staticTriggers.Count, _bounds, CellSize, _slots.Length);
        _solidHash.Build(_staticSolids.Items, _staticSolids.Count, _bounds, CellSize, _slots.Length);
        _staticDirty = false;
    }

    private void SyncStaticList(SlotList list, bool wantTrigger)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var slot = list[i];
            var c = _slots[slot]!;
            if (c.isTrigger != wantTrigger)
            {
                Unlist(c);
                Enlist(c, ListFor(c));
            }

            if (c.Transform.Version != _versions[slot])
            {
                RefreshShape(slot);
                _staticDirty = true;
            }
        }
    }
}
