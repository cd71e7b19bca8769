using System.Numerics;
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

        var world = kit.Physics;
        var found = new List<(Collider First, Collider Second, bool Entered)>();
        var held = new HashSet<(Collider, Collider)>();
        for (var frame = 0; frame < 20; frame++)
        {
            foreach (var (t, v) in movers)
            {
                t.Position += v / 30f;
            }

            found.Clear();
            world.FindContacts();
            world.CopyEvents(found);
            world.DiscardEvents();
            foreach (var (first, second, entered) in found)
            {
                var key = Key(first, second);
                Assert.True(entered ? held.Add(key) : held.Remove(key), $"frame {frame}: {(entered ? "entered" : "left")} {first.GameObject.Name}/{second.GameObject.Name} twice");
            }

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

            Assert.True(expected.Count > 20, "the scene should hold contacts");
            Assert.True(expected.SetEquals(held), $"frame {frame}: {held.Count} held, {expected.Count} by all pairs");
        }
    }

    private static (Collider, Collider) Key(Collider a, Collider b) =>
        string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name) < 0 ? (a, b) : (b, a);
}
