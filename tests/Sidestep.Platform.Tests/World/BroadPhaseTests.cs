using System.Numerics;
using CsCheck;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

public class BroadPhaseTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheBroadPhaseFindsExactlyThePairsOfAnAllPairsCheck(int seed)
    {
        var kit = new WorldKit();
        var random = new Random(seed);
        var movers = new List<(Transform T, Vector3 V)>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3(random.Next(0, 80), random.Next(0, 3), random.Next(0, 80));
            var go = kit.Object("m" + i, p);
            var body = go.AddComponent<Rigidbody>();
            body.isKinematic = true;
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<SphereCollider>(),
                1 => go.AddComponent<CapsuleCollider>(),
                _ => go.AddComponent<BoxCollider>(),
            };
            c.isTrigger = i % 4 == 0;
            go.Transform.Rotation = Transform.FromEulerDegrees(new Vector3(0, random.Next(0, 360), random.Next(0, 40)));
            movers.Add((go.Transform, new Vector3(random.Next(-8, 9), 0, random.Next(-8, 9))));
        }

        for (var i = 0; i < 60; i++)
        {
            kit.Box("s" + i, new Vector3(random.Next(0, 80), 1, random.Next(0, 80)), new Vector3(random.Next(1, 6), 2, random.Next(1, 6)), trigger: i % 2 == 0);
        }

        // A volume far wider than a broad-phase cell, and a mover child trigger on a body.
        kit.Box("Huge", new Vector3(40, 1, 40), new Vector3(300, 1, 300), trigger: true);

        var held = new HashSet<(Collider, Collider)>();
        for (var frame = 0; frame < 20; frame++)
        {
            foreach (var (t, v) in movers)
            {
                t.Position += v / 30f;
            }

            Assert.True(PassHoldsTheAllPairs(kit.Physics, held, frame) > 20, "the scene should hold contacts");
        }
    }

    /// <summary>
    /// Random worlds of spheres, capsules and boxes, moving and still, triggers and solids, from a
    /// fraction of a cell to several cells wide, some far out in the open world, moved across
    /// cells frame after frame: the pairs held after every pass are exactly the pairs an all-pairs
    /// check finds, and no pair enters or leaves twice.
    /// </summary>
    [Fact]
    public void Random_worlds_hold_exactly_the_pairs_of_an_all_pairs_check()
    {
        var place = Gen.OneOf(
            Gen.Float[-30f, 30f],
            Gen.Float[-30f, 30f],
            Gen.Float[-30f, 30f],
            Gen.Float[-1e5f, 1e5f]);
        var move = Gen.OneOf(Gen.Const(0f), Gen.Float[-2f, 2f], Gen.Float[-9f, 9f]);
        var collider = Gen.Select(
            Gen.Select(Gen.Int[0, 2], Gen.Float[0.1f, 14f], Gen.Float[0.1f, 3f], Gen.Bool, Gen.Int[0, 3]),
            Gen.Select(place, Gen.Float[-2f, 2f], place),
            Gen.Select(move, move, Gen.Int[0, 359]));
        collider.Array[2, 60].Sample(parts =>
        {
            var kit = new WorldKit();
            var movers = new List<(Transform T, Vector3 V)>();
            for (var i = 0; i < parts.Length; i++)
            {
                var ((kind, width, height, trigger, motion), (x, y, z), (vx, vz, turn)) = parts[i];
                var go = kit.Object("c" + i, new Vector3(x, y, z));
                go.Transform.Rotation = Transform.FromEulerDegrees(new Vector3(0, turn, turn % 30));

                // Three in four move as kinematic bodies; the rest stand still.
                if (motion > 0)
                {
                    var body = go.AddComponent<Rigidbody>();
                    body.isKinematic = true;
                    body.useGravity = false;
                    movers.Add((go.Transform, new Vector3(vx, 0, vz)));
                }

                Collider c = kind switch
                {
                    0 => Sphere(go, width / 2f),
                    1 => Capsule(go, width / 4f, height + (width / 2f)),
                    _ => Box(go, new Vector3(width, height, (width * 0.5f) + height)),
                };
                c.isTrigger = trigger;
                c.SyncShape();
            }

            var held = new HashSet<(Collider, Collider)>();
            for (var frame = 0; frame < 6; frame++)
            {
                foreach (var (t, v) in movers)
                {
                    t.Position += v;
                }

                PassHoldsTheAllPairs(kit.Physics, held, frame);
            }
        }, iter: 400);
    }

    /// <summary>
    /// The moving colliders' grid on its own: whatever the spread (cells that wrap when the centres
    /// lie far apart) and widths, a query visits every filed collider whose bounds meet its box, and
    /// none twice.
    /// </summary>
    [Fact]
    public void A_grid_query_visits_every_collider_whose_bounds_meet_its_box_once()
    {
        var coordinate = Gen.OneOf(Gen.Float[-20f, 20f], Gen.Float[-20f, 20f], Gen.Float[-3e6f, 3e6f]);
        var box = Gen.Select(coordinate, coordinate, Gen.Float[0f, 20f], Gen.Float[0f, 20f], (x, z, w, d) =>
            new Aabb(new Vector3(x, 0f, z), new Vector3(x + w, 1f, z + d)));
        Gen.Select(box.Array[1, 80], box.Array[1, 10], Gen.Float[0.5f, 6f]).Sample((boxes, queries, cell) =>
        {
            var grid = new CellGrid();
            var items = Enumerable.Range(0, boxes.Length).ToArray();
            grid.Build(items, items.Length, boxes, new bool[boxes.Length], cell);
            Assert.Equal(boxes.Length, grid.Count);
            QueriesVisitEachMeetingOnce(grid, boxes, queries);
        }, iter: 3000);
    }

    /// <summary>
    /// The grid kept between refilings: colliders nudged across cells, thrown far away, widened past
    /// the cells and narrowed again, switched between trigger and solid, pass after pass. After every
    /// refiling each collider is filed once with its current bounds and flag, and a query still
    /// visits every collider whose bounds meet its box, once; most refilings happen in place.
    /// </summary>
    [Fact]
    public void A_grid_refiled_pass_after_pass_matches_its_colliders_and_answers_every_query()
    {
        var coordinate = Gen.OneOf(Gen.Float[-20f, 20f], Gen.Float[-20f, 20f], Gen.Float[-3e6f, 3e6f]);
        var box = Gen.Select(coordinate, coordinate, Gen.Float[0f, 12f], Gen.Float[0f, 12f], (x, z, w, d) =>
            new Aabb(new Vector3(x, 0f, z), new Vector3(x + w, 1f, z + d)));
        var change = Gen.Select(Gen.Int[0, 9], Gen.Int[0, 1000], Gen.Float[-3f, 3f], Gen.Float[-3f, 3f]);
        var inPlace = 0;
        var refilings = 0;
        Gen.Select(box.Array[1, 60], change.Array[0, 12].Array[1, 10], box.Array[1, 6], Gen.Float[0.5f, 6f]).Sample((start, passes, queries, cell) =>
        {
            var boxes = (Aabb[])start.Clone();
            var triggers = new bool[boxes.Length];
            var items = Enumerable.Range(0, boxes.Length).ToArray();
            var grid = new CellGrid();
            grid.Refile(items, items.Length, boxes, triggers, cell, listVersion: 1);
            foreach (var pass in passes)
            {
                foreach (var (kind, pick, dx, dz) in pass)
                {
                    var i = pick % boxes.Length;
                    var b = boxes[i];
                    boxes[i] = kind switch
                    {
                        // Mostly small moves, which cross a cell now and then.
                        <= 5 => new Aabb(b.Min + new Vector3(dx, 0f, dz), b.Max + new Vector3(dx, 0f, dz)),
                        6 => new Aabb(b.Min + new Vector3(dx * 1e5f, 0f, dz * 1e5f), b.Max + new Vector3(dx * 1e5f, 0f, dz * 1e5f)),
                        7 => new Aabb(b.Min, b.Max + new Vector3(MathF.Abs(dx) * 8f, 0f, MathF.Abs(dz) * 8f)),
                        8 => new Aabb(b.Min, b.Min + new Vector3(0.5f, 1f, 0.5f)),
                        _ => b,
                    };
                    if (kind == 9)
                    {
                        triggers[i] = !triggers[i];
                    }
                }

                refilings++;
                if (grid.Refile(items, items.Length, boxes, triggers, cell, listVersion: 1))
                {
                    inPlace++;
                }

                HoldsEachOnce(grid, boxes, triggers);
                QueriesVisitEachMeetingOnce(grid, boxes, queries);
                WalksEachTriggerPairOnce(grid, boxes, triggers);
            }
        }, iter: 2000);
        Assert.True(inPlace > refilings / 2, $"{inPlace} of {refilings} refilings were in place");
    }

    /// <summary>
    /// Random worlds over many passes with the grid kept between them: colliders drift across
    /// cells a little at a time, and between passes colliders are added, switched off and on again,
    /// resized and turned into triggers or solids. After every pass the pairs held are exactly the
    /// pairs an all-pairs check finds, and no pair enters or leaves twice.
    /// </summary>
    [Fact]
    public void Random_worlds_changed_between_passes_hold_exactly_the_pairs_of_an_all_pairs_check()
    {
        var collider = Gen.Select(Gen.Int[0, 2], Gen.Float[0.2f, 10f], Gen.Bool, Gen.Int[0, 3], Gen.Float[-25f, 25f], Gen.Float[-25f, 25f]);
        var drift = Gen.Select(Gen.Float[-0.8f, 0.8f], Gen.Float[-0.8f, 0.8f]);
        var change = Gen.Select(Gen.Int[0, 4], Gen.Int[0, 1000], collider);
        var inPlace = 0;
        var passesRun = 0;
        Gen.Select(collider.Array[2, 50], drift.Array[50], change.Array[0, 3].Array[24]).Sample((parts, drifts, changes) =>
        {
            var kit = new WorldKit();
            var all = new List<(Collider C, Vector3 V)>();
            void Add((int Kind, float Width, bool Trigger, int Motion, float X, float Z) part, Vector2 v)
            {
                var go = kit.Object("c" + all.Count, new Vector3(part.X, 0f, part.Z));
                if (part.Motion > 0)
                {
                    var body = go.AddComponent<Rigidbody>();
                    body.isKinematic = true;
                    body.useGravity = false;
                }

                Collider c = part.Kind switch
                {
                    0 => Sphere(go, part.Width / 2f),
                    1 => Capsule(go, part.Width / 4f, 1f + (part.Width / 2f)),
                    _ => Box(go, new Vector3(part.Width, 1f, (part.Width * 0.5f) + 1f)),
                };
                c.isTrigger = part.Trigger;
                c.SyncShape();
                all.Add((c, part.Motion > 0 ? new Vector3(v.X, 0f, v.Y) : Vector3.Zero));
            }

            for (var i = 0; i < parts.Length; i++)
            {
                Add(parts[i], new Vector2(drifts[i].Item1, drifts[i].Item2));
            }

            var grid = kit.Physics.MobileGrid;
            var before = grid.RefiledInPlace;
            var held = new HashSet<(Collider, Collider)>();
            for (var pass = 0; pass < changes.Length; pass++)
            {
                // Every third pass nothing moves, so only the changes below can make the grid stale.
                foreach (var (c, v) in all)
                {
                    if (pass % 3 != 0 && v != Vector3.Zero)
                    {
                        c.Transform.Position += v;
                    }
                }

                foreach (var (kind, pick, part) in changes[pass])
                {
                    var (c, _) = all[pick % all.Count];
                    switch (kind)
                    {
                        case 0:
                            Add(part, new Vector2(drifts[pick % drifts.Length].Item1, drifts[pick % drifts.Length].Item2));
                            break;
                        case 1:
                            // Switched off or on: a collider switched off leaves its contacts silently.
                            var on = !c.GameObject.ActiveSelf;
                            c.GameObject.SetActive(on);
                            if (!on)
                            {
                                held.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
                            }

                            break;
                        case 2:
                            c.isTrigger = !c.isTrigger;
                            break;
                        case 3:
                            if (c is SphereCollider sphere)
                            {
                                sphere.radius = part.Item2 / 2f;
                            }
                            else if (c is BoxCollider box)
                            {
                                box.size = new Vector3(part.Item2, 1f, 1f);
                            }

                            c.SyncShape();
                            break;
                    }
                }

                PassHoldsTheAllPairs(kit.Physics, held, pass);
            }

            inPlace += grid.RefiledInPlace - before;
            passesRun += changes.Length;
        }, iter: 150);
        Assert.True(inPlace > passesRun / 4, $"{inPlace} of {passesRun} passes refiled the grid in place");
    }

    /// <summary>
    /// Spheres, capsules along each axis and character motors, on objects turned, scaled (unevenly,
    /// even mirrored) and placed under a turned and scaled parent: the shape and bounds the physics
    /// world writes in place into a table that held another shape are exactly the shape built whole
    /// and its bounds.
    /// </summary>
    [Fact]
    public void A_shape_written_in_place_is_the_shape_built_whole()
    {
        var scale = Gen.Select(Gen.Float[-3f, 3f], Gen.Float[-3f, 3f], Gen.Float[-3f, 3f], (x, y, z) => new Vector3(x, y, z));
        var pose = Gen.Select(Gen.Float[-50f, 50f], Gen.Int[0, 359], Gen.Int[-60, 60], scale);
        var shape = Gen.Select(Gen.Int[0, 4], Gen.Float[0.05f, 4f], Gen.Float[0f, 9f], Gen.Float[-2f, 2f]);
        Gen.Select(pose, pose, shape).Sample((above, own, part) =>
        {
            var kit = new WorldKit();
            var parent = kit.Object("parent", Vector3.Zero);
            Place(parent.Transform, above);
            var go = kit.Object("c", Vector3.Zero, parent);
            Place(go.Transform, own);
            var (kind, radius, height, offset) = part;
            Collider c = kind switch
            {
                0 => Sphere(go, radius),
                4 => go.AddComponent<CharacterMotor>(),
                _ => Capsule(go, radius, height),
            };
            if (c is CapsuleCollider capsule)
            {
                capsule.direction = kind - 1;
            }

            c.center = new Vector3(offset, -offset, offset * 0.5f);
            var expected = c.BuildShape();

            // A table that held a box before.
            var written = WorldShape.Box(new Vector3(7f, 8f, 9f), Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0.2f), new Vector3(3f, 2f, 1f));
            var bounds = new Aabb(new Vector3(-99f), new Vector3(99f));
            c.WriteShape(ref written, ref bounds);
            Assert.Equal(expected, written);
            Assert.Equal(expected.Bounds(), bounds);
        }, iter: 500);

        static void Place(Transform t, (float At, int Yaw, int Tilt, Vector3 Scale) pose)
        {
            t.LocalPosition = new Vector3(pose.At, pose.At * 0.3f, -pose.At);
            t.LocalRotation = Transform.FromEulerDegrees(new Vector3(pose.Tilt, pose.Yaw, pose.Tilt * 0.5f));
            t.LocalScale = pose.Scale;
        }
    }

    /// <summary>
    /// Runs one pass, applies its events to <paramref name="held"/> (no pair may enter or leave
    /// twice) and checks that the pairs held are exactly those of an all-pairs check; returns their count.
    /// </summary>
    private static int PassHoldsTheAllPairs(PhysicsWorld world, HashSet<(Collider, Collider)> held, int frame)
    {
        var found = new List<(Collider First, Collider Second, bool Entered)>();
        world.FindContacts();
        world.CopyEvents(found);
        world.DiscardEvents();
        foreach (var (first, second, entered) in found)
        {
            var key = Key(first, second);
            Assert.True(entered ? held.Add(key) : held.Remove(key), $"frame {frame}: {(entered ? "entered" : "left")} {key.Item1.GameObject.Name}/{key.Item2.GameObject.Name} twice");
        }

        // Exits by slot pair; entries grouped by the moving collider that found the pair, in the order
        // of the world's list of moving colliders, then by slot pair.
        var exits = found.Where(e => !e.Entered).Select(e => SlotPair(e.First, e.Second)).ToList();
        Assert.Equal(exits.Order(), exits);
        var entries = found.Where(e => e.Entered).Select(e => (Place: world.MobilePlace(Finder(e.First, e.Second).Slot), Pair: SlotPair(e.First, e.Second))).ToList();
        Assert.Equal(entries.OrderBy(e => e.Place).ThenBy(e => e.Pair), entries);

        var expected = new HashSet<(Collider, Collider)>();
        for (var a = 0; a < world.SlotCapacity; a++)
        {
            for (var b = a + 1; b < world.SlotCapacity; b++)
            {
                if (world.PairQualifies(a, b) && world.SlotsOverlap(a, b))
                {
                    expected.Add(Key(world.SlotCollider(a)!, world.SlotCollider(b)!));
                }
            }
        }

        Assert.True(expected.SetEquals(held), $"frame {frame}: {held.Count} held, {expected.Count} by all pairs");
        return expected.Count;
    }

    // Each query visits every collider whose bounds meet its box, and none twice.
    private static void QueriesVisitEachMeetingOnce(CellGrid grid, Aabb[] boxes, Aabb[] queries)
    {
        foreach (var query in queries)
        {
            var visitor = new CountingVisitor { Seen = new int[boxes.Length] };
            grid.Query(query, ref visitor);
            for (var i = 0; i < boxes.Length; i++)
            {
                Assert.True(visitor.Seen[i] <= 1, $"collider {i} visited {visitor.Seen[i]} times");
                Assert.True(!boxes[i].Overlaps(query) || visitor.Seen[i] == 1, $"collider {i} {boxes[i]} meets {query} and was not visited");
            }
        }
    }

    // The pair walk gives every trigger with each collider whose bounds meet its own, itself aside,
    // once, and a pair of two triggers from the one in the lower slot.
    private static void WalksEachTriggerPairOnce(CellGrid grid, Aabb[] boxes, bool[] triggers)
    {
        var walk = new PairCollector { Pairs = new List<(int, int)>() };
        grid.VisitTriggerPairs(ref walk);
        var seen = new HashSet<(int, int)>();
        foreach (var (trigger, other) in walk.Pairs)
        {
            Assert.True(triggers[trigger], $"{trigger} is no trigger");
            Assert.True(!triggers[other] || trigger < other, $"two triggers {trigger}, {other} from the higher slot");
            Assert.True(seen.Add((Math.Min(trigger, other), Math.Max(trigger, other))), $"{trigger}, {other} twice");
        }

        for (var a = 0; a < boxes.Length; a++)
        {
            for (var b = a + 1; b < boxes.Length; b++)
            {
                var expected = (triggers[a] || triggers[b]) && boxes[a].Overlaps(boxes[b]);
                Assert.True(expected == seen.Contains((a, b)), $"{a} {boxes[a]} and {b} {boxes[b]}: expected {expected}");
            }
        }
    }

    // Every collider is filed once, in the cells or apart, with its current bounds and trigger flag.
    private static void HoldsEachOnce(CellGrid grid, Aabb[] boxes, bool[] triggers)
    {
        var seen = new int[boxes.Length];
        foreach (var entries in new[] { grid.Filed.ToArray(), grid.Oversize.ToArray() })
        {
            foreach (var e in entries)
            {
                seen[e.Slot]++;
                Assert.Equal(boxes[e.Slot].Min, e.Bounds.Min);
                Assert.Equal(boxes[e.Slot].Max, e.Bounds.Max);
                Assert.Equal(triggers[e.Slot], e.IsTrigger);
                Assert.Equal(e.Slot, e.Order);
            }
        }

        Assert.All(seen, n => Assert.Equal(1, n));
    }

    private static SphereCollider Sphere(GameObject go, float radius)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        return c;
    }

    private static CapsuleCollider Capsule(GameObject go, float radius, float height)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = 2;
        return c;
    }

    private static BoxCollider Box(GameObject go, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    private static long SlotPair(Collider a, Collider b) =>
        a.Slot < b.Slot ? ((long)a.Slot << 32) | (uint)b.Slot : ((long)b.Slot << 32) | (uint)a.Slot;

    // The collider that looks for a pair: of a moving and a still one the moving one, of two moving
    // ones the trigger, and of two moving triggers the one in the lower slot.
    private static Collider Finder(Collider a, Collider b) =>
        !a.IsMobile ? b :
        !b.IsMobile ? a :
        a.isTrigger && b.isTrigger ? (a.Slot < b.Slot ? a : b) :
        a.isTrigger ? a : b;

    private static (Collider, Collider) Key(Collider a, Collider b) =>
        string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name) < 0 ? (a, b) : (b, a);

    private struct PairCollector : IGridPairVisitor
    {
        public List<(int, int)> Pairs;

        public readonly void Meets(in GridEntry trigger, in GridEntry other) => Pairs.Add((trigger.Slot, other.Slot));
    }

    private struct CountingVisitor : IGridVisitor
    {
        public int[] Seen;

        public readonly void Visit(in GridEntry entry) => Seen[entry.Slot]++;
    }
}
