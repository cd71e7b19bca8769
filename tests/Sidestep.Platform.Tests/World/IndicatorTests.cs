/*
 * Checks which targets get an off-screen arrow, for which camera, and where on the screen it sits.
 * The constructor installs the indicator system with a 1280 x 720 screen and places one creature
 * between two cameras that look the same way, so that one sees it and the other has it behind.
 * Markers are brought up to date as frames run, so the tests change a camera or target, run one
 * frame and only then read the list.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Indicator;

namespace Sidestep.Platform.Tests.World;

public class IndicatorTests
{
    private readonly WorldKit _kit = new();
    private readonly IndicatorSystem _system;
    private readonly OffScreenIndicator _indicator;
    private readonly TransformViewCamera _cameraA;
    private readonly TransformViewCamera _cameraB;
    private readonly IndicatorTarget _creature;

    public IndicatorTests()
    {
        _system = IndicatorSystem.Install(_kit.Engine);
        _system.ScreenSize = new Vector2(1280, 720);
        _indicator = _kit.Object("Indicator", Vector3.Zero).AddComponent<OffScreenIndicator>();
        _cameraA = new TransformViewCamera(_kit.Object("mCam", Vector3.Zero).Transform);
        // Twenty units along -Z and still looking that way, this camera has the creature at z =
        // -10 behind it.
        var b = _kit.Object("rCam", new Vector3(0, 0, -20));
        _cameraB = new TransformViewCamera(b.Transform);
        _creature = _kit.Object("Creature", new Vector3(0, 0, -10)).AddComponent<IndicatorTarget>();
    }

    [Fact]
    public void SwitchingCamerasShowsTheArrowForTheCameraThatCannotSeeTheTarget()
    {
        // Camera A at the origin looks along -Z and sees the creature; camera B, further along,
        // looks the same way and has it behind.
        _indicator.SetCamera(_cameraA);
        _kit.Frames(1);
        Assert.Empty(_indicator.Markers);

        // The camera is set through the field here and through SetCamera elsewhere; both ways must
        // take effect by the next frame.
        _indicator.camera = _cameraB;
        _kit.Frames(1);
        var marker = Assert.Single(_indicator.Markers);
        Assert.True(marker.Behind);
        Assert.Same(_creature, marker.Target);
        Assert.Equal(_system.Markers[0].Target, marker.Target);

        _indicator.SetCamera(_cameraA);
        _kit.Frames(1);
        Assert.Empty(_indicator.Markers);
    }

    [Fact]
    public void WhileAnotherCameraIsShownOverTheIndicatorsOwnTheArrowsAreForTheViewOnTheScreen()
    {
        // The main camera at the origin sees the creature; a close-up camera with a greater depth,
        // further along, has it behind. While the close-up is shown, its view is what the player sees.
        var main = _kit.Object("Main Camera", Vector3.Zero).AddComponent<Sidestep.Platform.Rendering.Camera>();
        var closeUp = _kit.Object("CloseUp", new Vector3(0, 0, -20));
        closeUp.AddComponent<Sidestep.Platform.Rendering.Camera>().depth = 2;
        _indicator.SetCamera(main);
        _kit.Frames(1);
        // The indicator's own camera sees the creature, so this marker can only come from the
        // close-up, which wins by its depth of 2.
        Assert.True(Assert.Single(_indicator.Markers).Behind);

        closeUp.SetActive(false);
        _kit.Frames(1);
        Assert.Empty(_indicator.Markers);

        // And the other way round: the close-up sees what the main camera has behind it.
        closeUp.Transform.Position = new Vector3(0, 0, 0);
        main.Transform.Position = new Vector3(0, 0, -20);
        closeUp.SetActive(true);
        _kit.Frames(1);
        // The indicator's own camera now has the creature behind it, yet no arrow may appear,
        // because the close-up on the screen sees it.
        Assert.Empty(_indicator.Markers);
    }

    [Fact]
    public void AnArrowSitsOnTheEdgeTowardTheTarget()
    {
        _indicator.SetCamera(_cameraA);
        // Still ahead of the camera at z = -10 but far out to the right, so the arrow is needed
        // although Behind stays false.
        _creature.Transform.Position = new Vector3(50, 0, -10);
        _creature.color = new Vector4(1, 0, 0, 1);
        _kit.Frames(1);
        var right = Assert.Single(_indicator.Markers);
        // The arrow keeps 40 pixels from the edge: 1280 - 40 = 1240 across, at the middle height
        // of 360. An angle of 0 points right.
        Assert.InRange(right.Position.X, 1239.9f, 1240.1f);
        Assert.InRange(right.Position.Y, 359f, 361f);
        Assert.InRange(right.AngleDegrees, -0.1f, 0.1f);
        Assert.Equal(new Vector4(1, 0, 0, 1), right.Color);
        Assert.False(right.Behind);

        _creature.Transform.Position = new Vector3(0, 40, -10);
        _kit.Frames(1);
        var up = Assert.Single(_indicator.Markers);
        // Screen Y grows downward, so the top edge with its margin is at 40, and pointing up is an
        // angle of -90.
        Assert.InRange(up.Position.Y, 39.9f, 40.1f);
        Assert.InRange(up.AngleDegrees, -90.1f, -89.9f);
    }

    [Fact]
    public void ASwitchedOffOrHiddenTargetHasNoArrow()
    {
        // Camera B gives the creature an arrow to begin with; without that, the empty lists below
        // would prove nothing.
        _indicator.SetCamera(_cameraB);
        _kit.Frames(1);
        Assert.Single(_indicator.Markers);
        _creature.Enabled = false;
        _kit.Frames(1);
        Assert.Empty(_indicator.Markers);
        // Switched on again, so that the inactive object is the only reason left for the missing
        // arrow.
        _creature.Enabled = true;
        _creature.GameObject.SetActive(false);
        _kit.Frames(1);
        Assert.Empty(_indicator.Markers);
    }

    [Fact]
    public void WithoutACameraThereAreNoArrowsAndProjectionFindsTheMiddle()
    {
        _kit.Frames(1);
        Assert.Empty(_indicator.Markers);
        // Projection takes its camera as an argument and works without one on the indicator. A
        // point straight ahead lands at half of 1280 x 720; one behind the camera gives false.
        Assert.True(_system.TryProject(_cameraA, new Vector3(0, 0, -10), out var middle));
        Assert.Equal(new Vector2(640, 360), middle);
        Assert.False(_system.TryProject(_cameraB, new Vector3(0, 0, -10), out _));
    }
}
