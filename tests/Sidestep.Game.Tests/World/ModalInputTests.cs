using System.Numerics;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Packages.Camera;
using Sidestep.Platform.Ui;
using static Sidestep.Game.Tests.SceneData.GameViewWorldTests;

namespace Sidestep.Game.Tests.World;

/// <summary>While a dialog's modal layer is up, the game under it takes no input: no walking, looking, jumping or attacking.</summary>
public class ModalInputTests
{
    [Fact]
    public void UnderAModalPanelTheCrabNeitherWalksNorJumpsAndTheCameraDoesNotTurn()
    {
        var engine = StartGameView();
        var crab = Find(engine, "World/Characters/Crab");
        var orbit = Find(engine, "Main Camera").GetComponent<OrbitCamera>()!;
        Run(engine, 30);

        // A dialog that leaves game time running (as the connection watchdog's does).
        var dialog = engine.CreateObject("Dialog");
        dialog.AddComponent<Canvas>().sortOrder = 40;
        var dim = engine.CreateObject("Dim", dialog);
        var rect = dim.AddComponent<UiRect>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        dim.AddComponent<UiImage>().modal = true;
        Run(engine, 1);
        Assert.True(UiSystem.Of(engine).HasModal);

        var start = crab.Transform.Position;
        var yaw = orbit.yaw;
        var keys = new KeyboardFeed(engine);
        keys.KeyDown(Key.W);
        keys.KeyDown(Key.Space);
        keys.KeyUp(Key.Space);
        keys.KeyDown(Key.F);
        keys.KeyUp(Key.F);
        for (var i = 0; i < 60; i++)
        {
            keys.Tick();
            engine.Input.LookDelta = new Vector2(10, 0);
            Run(engine, 1);
        }

        Assert.True(Vector3.Distance(start, crab.Transform.Position) < 0.01f, $"the crab moved from {start} to {crab.Transform.Position}");
        Assert.Equal(yaw, orbit.yaw);
        Assert.False(Find(engine, "HUD/Move/Joystick").GetComponent<UiJoystick>()!.IsPressed);

        // The dialog closes: the held key walks the crab again (the host hands the held direction on each frame).
        dialog.SetActive(false);
        for (var i = 0; i < 30; i++)
        {
            keys.Tick();
            Run(engine, 1);
        }

        keys.KeyUp(Key.W);
        Assert.True(Vector3.Distance(start, crab.Transform.Position) > 1f, "the crab did not walk once the dialog had closed");
    }
}
