/*
 * Loads one scene text, AllValues.json, into a new engine and checks what the loader made of it:
 * plain values, references between objects, materials, UI rects and event bindings. Each test
 * calls LoadFixture for its own engine and then looks objects up by path through Find and Get,
 * which throw when nothing is there instead of returning null. The expected numbers and paths
 * mirror the fixture, so the two have to be edited together. Most value checks read the Probe on
 * World/Holder, whose fields cover the kinds a scene file can set.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;
using static Sidestep.Platform.Tests.SceneData.SceneTestKit;

namespace Sidestep.Platform.Tests.SceneData;

public class FixtureSceneTests
{
    /// <summary>
    /// Reads the fixture from the test output folder, so the JSON must be copied there by the
    /// build. The text goes to an in-memory source as its only scene, which makes it the first
    /// scene and the one Start loads.
    /// </summary>
    private static Engine LoadFixture()
    {
        var json = File.ReadAllText(FixturePath("AllValues.json"));
        return Start(("AllValues", json));
    }

    [Fact]
    public void EveryValueKindArrivesInItsField()
    {
        var engine = LoadFixture();
        var probe = Get<Probe>(engine, "World/Holder");

        Assert.Equal(7, probe.count);
        // Nine billion is beyond int.MaxValue (2,147,483,647), so this holds only if the number is
        // read as 64-bit.
        Assert.Equal(9_000_000_000L, probe.big);
        Assert.Equal(2.5f, probe.speed);
        Assert.Equal(0.125, probe.precise);
        Assert.Equal((byte)200, probe.small);
        Assert.True(probe.flag);
        Assert.Equal("Crab \"King\"", probe.title);
        Assert.Equal(ProbeMode.RunningFast, probe.mode);
        Assert.Equal(new Vector2(1, 2), probe.v2);
        Assert.Equal(new Vector3(1, 2, 3), probe.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), probe.v4);
        // The rotation is compared as an angle, to three decimals, because converting degrees to a
        // quaternion and back rounds.
        Assert.Equal(90f, Transform.ToEulerDegrees(probe.turn).Y, 3);
        Assert.Equal(Quaternion.Identity, probe.turnQ);
        Assert.Equal(new Color(1, 0.5f, 0, 1), probe.tint);
        Assert.Equal(1f, probe.maybeTint!.Value.R);
        // Alpha is a byte fraction, 128 / 255 or about 0.502, hence the tolerance of four
        // decimals.
        Assert.Equal(128 / 255f, probe.maybeTint.Value.A, 4);
        // Probe starts maybeCount at 5, so null here means the loader wrote a null over it and did
        // not just leave the field alone.
        Assert.Null(probe.maybeCount);
        Assert.Equal("Water", probe.skin!.Name);
        Assert.Equal(0.8f, probe.skin.color.A);
        Assert.Equal([3, 1, 2], probe.numbers);
        Assert.Equal([0.5f, 1.5f], probe.weights);
        Assert.Equal([new Vector4(1, 2, 3, 4)], probe.hills);
        Assert.Equal(1, probe.span.from);
        Assert.Equal(3, probe.span.to);
        Assert.Equal("start", probe.waypoint!.label);
        Assert.Equal(new Vector3(4, 5, 6), probe.waypoint.point);
        Assert.Equal([1f, 2f], probe.waypoint.waits);
        Assert.Equal(["a", "b"], probe.route.Select(r => r.label));
        Assert.Equal(new Vector3(0, 0, 1), probe.route[1].point);

        // Properties are set after fields: the setter saw count = 7.
        Assert.Equal(17f, probe.Level);
    }

    [Fact]
    public void ReferencesReachTheObjectsTheirPathsName()
    {
        var engine = LoadFixture();
        var probe = Get<Probe>(engine, "World/Holder");

        Assert.Same(Find(engine, "World/Target"), probe.target);
        Assert.Equal(4, probe.targets.Count);
        Assert.Same(Find(engine, "World/Target"), probe.targets[0]);
        Assert.Same(Find(engine, "World/Holder/Child"), probe.targets[1]);
        // A null entry keeps its place in the list: the count stays 4 and the next reference is
        // still at index 3.
        Assert.Null(probe.targets[2]);
        // World/Hidden is switched off, so both path lookup and references have to reach inactive
        // objects.
        Assert.Same(Find(engine, "World/Hidden"), probe.targets[3]);
        // Assert.Single returns the only element, so this checks the array's length and the
        // identity of its entry at once.
        Assert.Same(Find(engine, "Main Camera"), Assert.Single(probe.targetArray));
        // The type of the field decides what a reference yields: a Transform here, a UiText for
        // label, and a component rather than its object for anyRef.
        Assert.Same(Find(engine, "World/Holder/Child").Transform, probe.anchor);
        Assert.Same(Get<UiText>(engine, "Canvas/Title"), probe.label);
        Assert.Same(Get<BoxCollider>(engine, "World/Target"), probe.anyRef);
        Assert.Same(probe, probe.peer);
        Assert.True(probe.TargetSetAtCreation, "references are set before any creation callback runs");
        Assert.Equal(1, probe.Created);
    }

    [Fact]
    public void ObjectsComponentsMaterialsAndRectsAreBuilt()
    {
        var engine = LoadFixture();

        var camera = Find(engine, "Main Camera");
        Assert.Equal(Camera.MainCameraTag, camera.Tag);
        Assert.Equal(new Vector3(0, 5, 10), camera.Transform.LocalPosition);
        // The angle is expected as -20, not as the equal turn of 340, so LocalEulerAngles has to
        // keep the sign.
        Assert.Equal(-20f, camera.Transform.LocalEulerAngles.X, 3);
        Assert.Equal(55f, camera.GetComponent<Camera>()!.fieldOfView);
        Assert.Same(camera.GetComponent<Camera>(), Camera.Main(engine));

        var ground = Find(engine, "World/Ground");
        // The one-argument constructor fills all three axes, so this expects a scale of (2, 2, 2).
        Assert.Equal(new Vector3(2), ground.Transform.LocalScale);
        Assert.Equal(2, ground.GetComponent<Terrain>()!.hills.Count);
        var renderer = ground.GetComponent<ShapeRenderer>()!;
        Assert.Equal(Shape.Plane, renderer.shape);
        Assert.Equal("Sand", renderer.material!.Name);
        Assert.Equal(0.25f, renderer.material.GetFloat(Material.CutoffParameter));
        Assert.Equal(0.1f, renderer.material.gloss);

        Assert.False(Find(engine, "World/Hidden").ActiveSelf);
        Assert.True(Find(engine, "World/Target").GetComponent<BoxCollider>()!.isTrigger);

        var title = Get<UiRect>(engine, "Canvas/Title");
        Assert.Equal(Vector2.Zero, title.anchorMin);
        // With anchorMin (0, 0) and anchorMax (1, 0) the title spans its parent's full width at a
        // single height.
        Assert.Equal(new Vector2(1, 0), title.anchorMax);
        var button = Get<UiRect>(engine, "Canvas/PokeButton");
        Assert.Equal(Vector2.One, button.anchorMin);
        Assert.Equal(Vector2.One, button.pivot);
        // Anchor and pivot both sit at (1, 1), so the negative position sets the button 20 units
        // back from that corner on each axis.
        Assert.Equal(new Vector2(-20, -20), button.position);
        Assert.Equal(new Vector2(200, 80), button.size);
        Assert.Equal(new Vector2(0, 40), Get<UiRect>(engine, "Canvas/Volume").size);
        Assert.Equal("Poke", Get<UiButton>(engine, "Canvas/PokeButton").Label);
    }

    [Fact]
    public void BoundButtonAndSliderCallTheBehaviour()
    {
        var engine = LoadFixture();
        var probe = Get<Probe>(engine, "World/Holder");
        var slider = Get<UiSlider>(engine, "Canvas/Volume");
        Assert.Equal(4f, slider.value);
        // The slider already has its value of 4 from the file, so an empty list shows that loading
        // it did not fire the bound method.
        Assert.Empty(probe.Calls);

        Assert.True(Get<UiButton>(engine, "Canvas/PokeButton").Tap());
        // One tap runs the three bindings in order, covering a method without a parameter, one
        // with a string and one with an int.
        Assert.Equal(["Poke", "PokeWith:hello", "SetLevel:3"], probe.Calls);

        slider.value = 6.5f;
        // Assigning the value calls the binding before the setter returns, and passes the new
        // value along.
        Assert.Equal("OnVolume:6.5", probe.Calls[^1]);

        // The event can also be raised directly. The last call before this was OnVolume, so a
        // trailing "Poke" can only come from this Invoke.
        probe.onPoke.Invoke(engine);
        Assert.Equal("Poke", probe.Calls[^1]);
        Assert.True(Get<UiButton>(engine, "Canvas/PokeButton").Calls("Probe", "PokeWith"));
    }
}
