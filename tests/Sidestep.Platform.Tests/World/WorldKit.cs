/*
 * Sets up an engine with an in-memory log and preferences, installs physics, and offers helpers
 * that fill the scene and step it by a fixed frame time. The stepping helpers advance the engine
 * only when a test calls them, so objects can be arranged first. TriggerLog is a component a test
 * adds to an object to check which callbacks came, and in which order.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

/// <summary>An engine with an empty active scene, stepped at 60 frames a second, for world tests.</summary>
internal sealed class WorldKit
{
    public const float Frame = 1f / 60f;

    public WorldKit()
    {
        Log = Log.InMemory();
        Engine = new Engine(Log, new MemoryPrefStore());
        Physics = PhysicsWorld.Install(Engine);
    }

    public Engine Engine { get; }

    public Log Log { get; }

    public PhysicsWorld Physics { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>
    /// Rounding absorbs float error in the division, which a bare cast could turn into one frame
    /// too few. Less than half a frame steps nothing: 0.008 seconds is 0.48 frames, hence 0.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    public GameObject Object(string name, Vector3 position, GameObject? parent = null)
    {
        var go = Engine.CreateObject(name, parent);
        go.Transform.Position = position;
        return go;
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = Object(name, position);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        // Synced last, after size and trigger flag are set; a test that turns the box later syncs
        // it again.
        box.SyncShape();
        return go;
    }

    /// <summary>A kinematic sphere that moves only when the test moves it.</summary>
    public GameObject Mover(string name, Vector3 position, float radius = 0.5f, string tag = GameObject.Untagged)
    {
        var go = Object(name, position);
        go.Tag = tag;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        go.AddComponent<SphereCollider>().radius = radius;
        return go;
    }

    /// <summary>Flat ground at height 0 from (-size/2, -size/2) to (size/2, size/2).</summary>
    public HeightFieldCollider Ground(float size = 200f, Func<float, float, float>? height = null)
    {
        // The object stands at the low corner, not the middle: a size of 200 puts it at (-100, 0,
        // -100).
        var go = Object("Ground", new Vector3(-size / 2, 0, -size / 2));
        var ground = go.AddComponent<HeightFieldCollider>();
        ground.SetHeights((int)size, (int)size, 1f, height ?? ((_, _) => 0f));
        return ground;
    }
}

/// <summary>Records the trigger callbacks its object receives, as "enter:Name" / "exit:Name".</summary>
internal sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Entries are kept in order of arrival and hold only names, so two objects of the same name
    /// can't be told apart.
    /// </summary>
    public readonly List<string> Events = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.GameObject.Name);
}
