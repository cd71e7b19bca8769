using System.Runtime.CompilerServices;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// The trigger pass. Contacts are looked for from the mobile colliders only: each one asks the
/// static-trigger table and, when it is a trigger itself, the static-solid table for the colliders
/// its bounds meet; then each mobile trigger, in the mobile grid's cell order (so neighbours are
/// read together), asks the grid (a pair of two triggers is kept from the lower slot, so each pair
/// is tested once). A pair counts when at least one side is a trigger, the two do not move with
/// the same mover (a body and its own child trigger) and their shapes truly overlap. Two static
/// colliders never meet, and height fields are never part of a contact.
/// Pairs found now and not before are entries; pairs held before and not found now are exits,
/// reported only when both colliders are still the ones that made the contact: a collider that was
/// switched off, deactivated or destroyed leaves every contact silently, and one that comes back
/// inside a volume enters it again on the next pass. Exits are delivered before entries, the
/// trigger's object first; each side receives the other collider. Entries go out in the order of
/// the finder (the collider that looked) in the mobile list, then by slot pair; exits by slot pair.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly ContactSet _contacts = new();
    private TriggerEvent[] _exits = new TriggerEvent[32];
    private TriggerEvent[] _enters = new TriggerEvent[32];
    private int _exitCount;
    private int _enterCount;

    /// <summary>Entries found by the last pass (before delivery), for tools and measurements.</summary>
    internal int LastEnterCount { get; private set; }

    /// <summary>Exits found by the last pass (before delivery).</summary>
    internal int LastExitCount { get; private set; }

    /// <summary>Finds the trigger contacts that began and ended since the last pass and calls the behaviours.</summary>
    internal void RunTriggerPass()
    {
        FindContacts();
        Deliver();
    }

    /// <summary>Updates the contact set and queues the entries and exits, without calling anyone.</summary>
    internal void FindContacts()
    {
        SyncStatics();
        RefreshMobileShapes();
        BuildMobileHash();
        _enterCount = 0;
        _exitCount = 0;
        FindStaticContacts();

        // Mobile pairs need a trigger: only triggers look for other mobile colliders, in cell order.
        var pairs = new MobilePairs { World = this };
        _mobileGrid.VisitTriggerPairs(ref pairs);

        var receiver = new ContactReceiver { World = this };
        _contacts.Finish(ref receiver, _generations);
        LastEnterCount = _enterCount;
        LastExitCount = _exitCount;
    }

    /// <summary>The queued events as (first, second, entered) for comparisons in tools.</summary>
    internal void CopyEvents(List<(Collider First, Collider Second, bool Entered)> into)
    {
        for (var i = 0; i < _exitCount; i++)
        {
            into.Add((_exits[i].First, _exits[i].Second, false));
        }

        for (var i = 0; i < _enterCount; i++)
        {
            into.Add((_enters[i].First, _enters[i].Second, true));
        }
    }

    /// <summary>Forgets the queued events without calling anyone.</summary>
    internal void DiscardEvents()
    {
        Array.Clear(_exits, 0, _exitCount);
        Array.Clear(_enters, 0, _enterCount);
        _exitCount = 0;
        _enterCount = 0;
    }

    /// <summary>True when the two slots make a trigger pair by the rules above (bounds and shapes aside).</summary>
    internal bool PairQualifies(int a, int b)
    {
        var ca = _slots[a];
        var cb = _slots[b];
        if (ca is null || cb is null || a == b || (!ca.isTrigger && !cb.isTrigger))
        {
            return false;
        }

        if (ca.List == ColliderList.Ground || cb.List == ColliderList.Ground)
        {
            return false;
        }

        if (ca.MoverRoot is null && cb.MoverRoot is null)
        {
            return false;
        }

        return ca.MoverRoot != cb.MoverRoot;
    }

    /// <summary>Exact overlap of the shapes in two slots as of the last pass.</summary>
    internal bool SlotsOverlap(int a, int b) => _bounds[a].Overlaps(_bounds[b]) && Narrowphase.Overlaps(_shapes[a], _shapes[b]);

    internal int SlotCapacity => _slotHigh;

    /// <summary>The moving colliders' grid, for tests that follow how it was refiled.</summary>
    internal CellGrid MobileGrid => _mobileGrid;

    internal Collider? SlotCollider(int slot) => _slots[slot];

    /// <summary>The place of a moving collider's slot in the world's list of moving colliders (for tests of the entry order).</summary>
    internal int MobilePlace(int slot) => _mobile.PositionOf(slot);

    /// <summary>The bounds of a slot's shape as of the last pass (for the benchmarks' own passes).</summary>
    internal Aabb SlotBounds(int slot) => _bounds[slot];

    // Each mobile collider asks the static-trigger table, and a mobile trigger the static-solid table too.
    private void FindStaticContacts()
    {
        var triggers = _triggerHash.Count > 0;
        var solids = _solidHash.Count > 0;
        if (!triggers && !solids)
        {
            return;
        }

        var items = _mobile.Items;
        for (var i = 0; i < _mobile.Count; i++)
        {
            var a = items[i];
            var selfTrigger = _triggerFlags[a];
            if (!triggers && !selfTrigger)
            {
                continue;
            }

            var visitor = new StaticVisitor { World = this, A = a, Box = _bounds[a] };
            if (triggers)
            {
                _triggerHash.Query(visitor.Box, ref visitor);
            }

            if (selfTrigger && solids)
            {
                _solidHash.Query(visitor.Box, ref visitor);
            }
        }
    }

    private void MarkPair(int a, int b) => _contacts.Add(a, b);

    // The place in the mobile list of the collider that found a pair (a < b): of a moving and a
    // still collider the moving one; of two moving ones the trigger, and the lower slot when both are.
    private int FinderPlace(int a, int b)
    {
        var finder = _slots[a]!.List != ColliderList.Mobile ? b : _slots[b]!.List != ColliderList.Mobile ? a : _triggerFlags[a] ? a : b;
        return _mobile.PositionOf(finder);
    }

    private void QueueEnter(in Contact contact)
    {
        // Two triggers: the lower slot's first, as the pass finds such a pair from the lower slot.
        var ca = _slots[contact.A]!;
        var cb = _slots[contact.B]!;
        var aFirst = ca.isTrigger;
        Queue(ref _enters, ref _enterCount, aFirst ? ca : cb, aFirst ? cb : ca);
    }

    private void QueueExit(in Contact contact)
    {
        if (_generations[contact.A] != contact.GenerationA || _generations[contact.B] != contact.GenerationB)
        {
            return;
        }

        var ca = _slots[contact.A]!;
        var cb = _slots[contact.B]!;
        var aFirst = ca.isTrigger || !cb.isTrigger;
        Queue(ref _exits, ref _exitCount, aFirst ? ca : cb, aFirst ? cb : ca);
    }

    private static void Queue(ref TriggerEvent[] events, ref int count, Collider first, Collider second)
    {
        if (count == events.Length)
        {
            Array.Resize(ref events, events.Length * 2);
        }

        events[count++] = new TriggerEvent(first, first.Generation, second, second.Generation);
    }

    private void Deliver()
    {
        // Delivery may register and unregister colliders (objects shown and hidden by the callbacks);
        // each event is checked against the colliders' current state before each call.
        for (var i = 0; i < _exitCount; i++)
        {
            DeliverPair(_exits[i], entered: false);
        }

        for (var i = 0; i < _enterCount; i++)
        {
            DeliverPair(_enters[i], entered: true);
        }

        DiscardEvents();
    }

    private void DeliverPair(in TriggerEvent e, bool entered)
    {
        if (!e.Valid)
        {
            return;
        }

        DeliverTo(e.First, e.Second, entered, e);
        if (e.Valid)
        {
            DeliverTo(e.Second, e.First, entered, e);
        }
    }

    private void DeliverTo(Collider self, Collider other, bool entered, in TriggerEvent e)
    {
        var components = self.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!e.Valid)
            {
                return;
            }

            if (components[i] is not Behaviour b || b.IsDestroyed || !b.IsCreated)
            {
                continue;
            }

            if (!TriggersReachDisabledBehaviours && !b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (entered)
                {
                    b.OnTriggerEnter(other);
                }
                else
                {
                    b.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                _engine.ReportException(ex, b, entered ? "trigger entered" : "trigger left");
            }
        }
    }

    /// <summary>A mobile collider's candidates among the static colliders.</summary>
    private struct StaticVisitor : IHashVisitor
    {
        public PhysicsWorld World;
        public int A;
        public Aabb Box;

        public void Visit(int b)
        {
            // The bounds first: they sit in a flat array, the colliders' own fields do not.
            var w = World;
            if (w._bounds[b].Overlaps(Box) && Narrowphase.Overlaps(w._shapes[A], w._shapes[b]))
            {
                w.MarkPair(A, b);
            }
        }
    }

    /// <summary>A mobile trigger and a mobile collider whose bounds meet (the grid keeps each pair of two triggers once).</summary>
    private struct MobilePairs : IGridPairVisitor
    {
        public PhysicsWorld World;

        public readonly void Meets(in GridEntry trigger, in GridEntry other)
        {
            // The shapes next, and the movers (a body and its own child trigger never meet) only for shapes that touch.
            var w = World;
            int a = trigger.Slot, b = other.Slot;
            if (Narrowphase.Overlaps(w._shapes[a], w._shapes[b]) && w._slots[b]!.MoverRoot != w._slots[a]!.MoverRoot)
            {
                w.MarkPair(a, b);
            }
        }
    }

    private struct ContactReceiver : IContactReceiver
    {
        public PhysicsWorld World;

        public int FoundAt(int a, int b) => World.FinderPlace(a, b);

        public void Left(in Contact contact) => World.QueueExit(contact);

        public void Entered(in Contact contact) => World.QueueEnter(contact);
    }
}

/// <summary>A trigger contact that began or ended: the trigger's side first, and the generations both had.</summary>
internal readonly struct TriggerEvent
{
    public TriggerEvent(Collider first, int firstGeneration, Collider second, int secondGeneration)
    {
        First = first;
        FirstGeneration = firstGeneration;
        Second = second;
        SecondGeneration = secondGeneration;
    }

    public Collider First { get; }

    public int FirstGeneration { get; }

    public Collider Second { get; }

    public int SecondGeneration { get; }

    /// <summary>True while both colliders are still registered as they were when the event was found.</summary>
    public bool Valid => First.Slot >= 0 && First.Generation == FirstGeneration && Second.Slot >= 0 && Second.Generation == SecondGeneration;
}
