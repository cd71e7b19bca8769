/*
 * Checks how key presses travel through an on-screen stick and brake into the car's shared input.
 * The test loads a small scene into a running engine, presses keys through a KeyboardFeed, runs
 * one frame so the controls can pick them up, and reads VehicleSystem's Input. The keys stay down
 * to the end, so the last checks show that hiding the Driving object is enough to clear that
 * input.
 */
using System.Numerics;
using Sidestep.Game.Scripts.Missions;
using Sidestep.Platform.Packages.Vehicle;
using static Sidestep.Game.Tests.Missions.MissionFixture;

namespace Sidestep.Game.Tests.Missions;

/// <summary>The driving controls steer and drive the car while shown and let go of it when hidden.</summary>
public class DrivingControlsTests
{
    private const string Scene = """
        { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Driving", "rect": "stretch",
            "components": [ { "type": "DrivingControls", "stick": "Canvas/Driving/Stick", "brake": "Canvas/Driving/Brake" } ],
            "children": [
              { "name": "Stick", "rect": { "anchor": "bottom-left", "size": [200, 200] }, "components": [ { "type": "UiJoystick" } ] },
              { "name": "Brake", "rect": { "anchor": "bottom-right", "size": [100, 100] }, "components": [ { "type": "UiPressControl", "key": "Space" } ] } ] } ] }
        """;

    [Fact]
    public void TheStickDrivesTheBrakeBrakesAndHidingLetsGo()
    {
        var engine = Start(Scene);
        Run(engine, 1);
        var vehicles = VehicleSystem.Of(engine);
        var keys = new Sidestep.Platform.Automation.KeyboardFeed(engine);

        keys.KeyDown(Sidestep.Platform.Input.Key.W);
        keys.KeyDown(Sidestep.Platform.Input.Key.D);
        Run(engine, 1);
        // W and D together push the stick diagonally; at unit length each axis would be about
        // 0.71, so 0.5 leaves a margin.
        Assert.True(vehicles.Input.Throttle > 0.5f && vehicles.Input.Steer > 0.5f, $"input {vehicles.Input.Throttle}, {vehicles.Input.Steer}");
        Assert.Equal(0f, vehicles.Input.Brake);

        keys.KeyDown(Sidestep.Platform.Input.Key.Space);
        Run(engine, 1);
        Assert.Equal(1f, vehicles.Input.Brake);

        // No frame runs after the hide, so the release has to happen within SetActive itself.
        Find(engine, "Canvas/Driving").SetActive(false);
        Assert.Equal(default, vehicles.Input);
        Assert.Equal(Vector2.Zero, Find(engine, "Canvas/Driving/Stick").GetComponent<Sidestep.Platform.Ui.UiJoystick>()!.Direction);
        Assert.NotNull(Find(engine, "Canvas/Driving").GetComponent<DrivingControls>());
    }
}
