/*
 * Checks that UiPressControl.Delta holds the pointer movement gathered since the frame before, and
 * nothing older. Pointer events go to UiSystem between frames, and each engine step turns them
 * into the Delta of that frame.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Tests.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.Ui;

public class PressControlDragTests
{
    [Fact]
    public void DragMovementCountsForTheNextFrameOnly()
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var areaObject = engine.CreateObject("Look", canvasObject);
        areaObject.AddComponent<UiRect>().Stretch();
        var area = areaObject.AddComponent<UiPressControl>();
        var ui = UiSystem.Of(engine);
        ui.ScreenSize = new Vector2(1280, 720);
        engine.Step(1 / 60.0);

        ui.PointerDown(0, new Vector2(600, 300));
        ui.PointerMove(0, new Vector2(640, 290));
        engine.Step(1 / 60.0);
        Assert.Equal(new Vector2(40, -10), area.Delta);

        // The pointer is still down but has not moved, so the old movement must not be reported
        // again.
        engine.Step(1 / 60.0);
        Assert.Equal(Vector2.Zero, area.Delta);

        // Two moves before one frame are added up: 10 + 5 across and 0 + 10 in height, counted
        // from the last position (640, 290).
        ui.PointerMove(0, new Vector2(650, 290));
        ui.PointerMove(0, new Vector2(655, 300));
        engine.Step(1 / 60.0);
        Assert.Equal(new Vector2(15, 10), area.Delta);
    }
}
