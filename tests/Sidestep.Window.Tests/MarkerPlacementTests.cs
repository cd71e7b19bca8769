using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;
using Sidestep.Window.Ui;

namespace Sidestep.Window.Tests;

/// <summary>
/// An off-screen arrow never hides under a control at the screen's edge: the action buttons at the
/// bottom right, the joystick at the bottom left, the pause button and timer at the top left.
/// </summary>
public sealed class MarkerPlacementTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    // The game's controls at 1280x720 (screen pixels): jump, attack, flames, the joystick, pause.
    private static readonly Rect[] Controls =
    [
        new(1095, 535, 130, 130),
        new(960, 575, 105, 105),
        new(1118, 400, 90, 90),
        new(55, 465, 210, 210),
        new(25, 25, 66, 66),
    ];

    private const float Clearance = 42f;

    [Theory]
    // wanted centre x, y → expected centre x, y
    [InlineData(1218f, 300f, 1218f, 300f)] // right edge, clear: stays
    [InlineData(1218f, 560f, 1218f, 354f)] // under jump: up past jump and flames
    [InlineData(1218f, 690f, 914f, 690f)] // the bottom right corner, nearer the bottom: left along it past jump and attack
    [InlineData(640f, 658f, 640f, 658f)] // bottom middle: stays
    [InlineData(1000f, 658f, 914f, 658f)] // bottom edge under attack: slides left, the nearer way
    [InlineData(160f, 658f, 311f, 658f)] // bottom edge under the joystick: to its right
    [InlineData(62f, 500f, 62f, 419f)] // left edge at the joystick: up
    [InlineData(62f, 60f, 137f, 60f)] // top left corner at pause, nearer the top: along the top, to its right
    public void AnArrowSlidesAlongItsEdgeClearOfTheControls(float x, float y, float expectedX, float expectedY) =>
        AssertPlacedClear(new Vector2(x, y), Controls, expectedX, expectedY);

    [Fact]
    public void AnArrowWithNoFreePlaceOnItsEdgeComesInwardPastTheControlAndStaysWhenThereIsNoRoomAtAll()
    {
        Rect[] wall = [new(1150, 0, 130, 720)];
        Rect[] everything = [new(0, 0, 1280, 720)];

        Assert.Equal(new Vector2(1104, 360), MarkerPlacement.Place(new Vector2(1218, 360), Screen, Clearance, wall));
        Assert.Equal(new Vector2(1218, 360), MarkerPlacement.Place(new Vector2(1218, 360), Screen, Clearance, everything));
    }

    [Theory]
    // With a tutorial card in the bottom middle the whole bottom edge is taken (joystick, card,
    // attack, jump): an arrow for something behind the camera comes up just above what it met.
    [InlineData(730f, 690f, 730f, 557f)] // under the card: above it
    [InlineData(120f, 668f, 120f, 419f)] // under the joystick: above it
    [InlineData(1000f, 690f, 1000f, 529f)] // under attack: above it
    public void AnArrowAlongABottomEdgeFullOfControlsComesUpAboveThem(float x, float y, float expectedX, float expectedY)
    {
        Rect[] bottom = [.. Controls, new(320, 603, 640, 82)];

        AssertPlacedClear(new Vector2(x, y), bottom, expectedX, expectedY);
    }

    [Fact]
    public void TwoArrowsWantedAtOnePlaceEndSideBySide()
    {
        var placement = new MarkerPlacement();
        var wanted = new Vector2(480, 62);
        var first = MarkerPlacement.Place(wanted, Screen, Clearance, placement.Obstacles);
        placement.Add(new Rect(first.X - 28, first.Y - 28, 56, 56));

        var second = MarkerPlacement.Place(wanted, Screen, Clearance, placement.Obstacles);

        Assert.Equal(wanted, first);
        Assert.True(Vector2.Distance(first, second) >= 28 + Clearance - 0.01f, $"the arrows at {first} and {second} overlap");
        Assert.Equal(wanted.Y, second.Y);
    }

    [Fact]
    public void OnlyShownControlSizedElementsAtTheEdgesAreObstacles()
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add(engine, canvas, "Jump", new Vector2(1, 1), new Vector2(-120, -120), new Vector2(130, 130), Color.White);
        Add(engine, canvas, "Middle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.White);
        Add(engine, canvas, "LookArea", new Vector2(1, 0.5f), new Vector2(-320, 0), new Vector2(640, 720), Color.White);
        Add(engine, canvas, "HitArea", new Vector2(0, 1), new Vector2(60, -60), new Vector2(80, 80), Color.Clear);
        Add(engine, canvas, "Hidden", new Vector2(0, 0), new Vector2(60, 60), new Vector2(80, 80), Color.White).SetActive(false);
        var ui = UiSystem.Of(engine);
        ui.ScreenSize = Screen;
        engine.Step(1 / 60.0);

        var placement = new MarkerPlacement();
        placement.Gather(ui, Screen, 112f);

        var obstacle = Assert.Single(placement.Obstacles);
        Assert.Equal(new Rect(1095, 535, 130, 130), obstacle);
    }

    private static void AssertPlacedClear(Vector2 wanted, Rect[] controls, float expectedX, float expectedY)
    {
        var placed = MarkerPlacement.Place(wanted, Screen, Clearance, controls);

        Assert.Equal(expectedX, placed.X, 0.01f);
        Assert.Equal(expectedY, placed.Y, 0.01f);
        foreach (var control in controls)
        {
            var nearest = Vector2.Clamp(placed, control.Min, control.Max);
            Assert.True(Vector2.Distance(nearest, placed) >= Clearance, $"the arrow at {placed} touches the control at {control}");
        }
    }

    private static GameObject Add(Engine engine, GameObject canvas, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var go = engine.CreateObject(name, canvas);
        var rect = go.AddComponent<UiRect>();
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.position = position;
        rect.size = size;
        go.AddComponent<UiImage>().color = color;
        return go;
    }
}
