/*
 * Checks that the banner overlay gives each loaded and shown banner view a slot, draws it at the
 * place, size and scale the view asks for, and passes clicks back to the view. A test brings up a
 * banner through OverlayWorld, finds its slot with SlotOf and measures the slot's button in screen
 * pixels. The overlay follows its views once per frame, so a change such as Hide, SetPosition or
 * Destroy needs a frame before it can be asserted.
 */
using System.Numerics;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.Services.Overlays;

public sealed class BannerOverlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no banner or
    /// window size carries over.
    /// </summary>
    private readonly OverlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The rows follow from a 1280 by 720 window and a 320 by 50 banner: right is 1280 - 320 = 960,
    /// bottom is 720 - 50 = 670, and the centred values are half of those, 480 and 335.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.TopRight, 960, 0)]
    [InlineData(AdPosition.TopLeft, 0, 0)]
    [InlineData(AdPosition.Top, 480, 0)]
    [InlineData(AdPosition.Bottom, 480, 670)]
    [InlineData(AdPosition.BottomLeft, 0, 670)]
    [InlineData(AdPosition.BottomRight, 960, 670)]
    [InlineData(AdPosition.Center, 480, 335)]
    public void AStandardBannerStandsAtItsPositionAtItsSize(AdPosition position, float x, float y)
    {
        var view = _world.ShowBanner(AdSize.Banner, position);

        var slot = _world.Overlays.Banners.SlotOf(view);
        Assert.NotNull(slot);
        Assert.True(slot.Root.ActiveInHierarchy);
        Assert.Equal(new Rect(x, y, 320, 50), _world.Ui.ScreenRect(slot.Button));
    }

    [Fact]
    public void ABannerAtTopRightScalesWithTheWindowAndStaysInTheCorner()
    {
        // Twice the usual window in both directions, so the banner doubles to 640 by 100 and its
        // left edge lands at 2560 - 640 = 1920.
        _world.Ui.ScreenSize = new Vector2(2560, 1440);
        var view = _world.ShowBanner(AdSize.Banner, AdPosition.TopRight);

        var rect = _world.Ui.ScreenRect(_world.Overlays.Banners.SlotOf(view)!.Button);

        Assert.Equal(new Rect(1920, 0, 640, 100), rect);
    }

    [Fact]
    public void ABannerHidesWithItsViewAndComesBackWhenShown()
    {
        var view = _world.ShowBanner(AdSize.Banner, AdPosition.TopRight);
        var slot = _world.Overlays.Banners.SlotOf(view)!;

        view.Hide();
        _world.Frame();
        Assert.False(slot.Root.ActiveInHierarchy);
        Assert.Null(_world.Overlays.Banners.SlotOf(view));
        // The point lies inside the rectangle the banner held, x 960 to 1280 and y 0 to 50, so a
        // hidden banner must stop taking pointers too.
        Assert.Null(_world.Ui.HitTest(new Vector2(1200, 25)).Hit);

        view.Show();
        _world.Frame();
        // The slot is looked up again because hiding gave up the view's claim on the earlier one.
        Assert.True(_world.Overlays.Banners.SlotOf(view)!.Root.ActiveInHierarchy);

        view.Destroy();
        _world.Frame();
        Assert.Null(_world.Overlays.Banners.SlotOf(view));
        Assert.All(_world.Overlays.Banners.Slots, s => Assert.False(s.Root.ActiveInHierarchy));
    }

    [Fact]
    public void ABannerThatHasNotLoadedIsNotDrawn()
    {
        // LoadAd is not called, so Show alone must not be enough to claim a slot.
        var view = _world.Ads.CreateBannerView("banner-unit-1", AdSize.Banner, AdPosition.Bottom);
        view.Show();
        _world.Frame();

        Assert.Null(_world.Overlays.Banners.SlotOf(view));
    }

    [Fact]
    public void ClickingABannerClicksItsView()
    {
        var view = _world.ShowBanner(AdSize.Banner, AdPosition.Bottom);
        var clicks = 0;
        view.OnAdClicked += () => clicks++;

        // Over the "Ad" badge and the sample text alike: every part of the strip belongs to the banner.
        var rect = _world.Ui.ScreenRect(_world.Overlays.Banners.SlotOf(view)!.Button);
        foreach (var point in new[] { rect.Center, new Vector2(rect.X + 20, rect.Center.Y), new Vector2(rect.X + 120, rect.Y + 15) })
        {
            _world.Ui.PointerDown(0, point);
            _world.Ui.PointerUp(0, point);
        }

        _world.Frame();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void AMediumRectangleIsDrawnAsAnAdCardAtItsSize()
    {
        var view = _world.ShowBanner(AdSize.MediumRectangle, AdPosition.Center, "mrec");
        var slot = _world.Overlays.Banners.SlotOf(view)!;

        // Centred in 1280 by 720: (1280 - 300) / 2 = 490 and (720 - 250) / 2 = 235.
        Assert.Equal(new Rect(490, 235, 300, 250), _world.Ui.ScreenRect(slot.Button));
        Assert.True(slot.Root.Find("Card")!.ActiveInHierarchy);
        Assert.False(slot.Root.Find("Strip")!.ActiveInHierarchy);
    }

    [Fact]
    public void ABannerMovesWhenItsViewIsMoved()
    {
        var view = _world.ShowBanner(AdSize.Banner, AdPosition.TopLeft);

        view.SetPosition(AdPosition.BottomRight);
        _world.Frame();

        Assert.Equal(new Rect(960, 670, 320, 50), _world.Ui.ScreenRect(_world.Overlays.Banners.SlotOf(view)!.Button));
    }

    [Fact]
    public void EveryVisibleBannerGetsASlotEvenBeyondThePoolsFirstSize()
    {
        // Five banners are visible at once, and their places do not overlap: Top spans x 480 to
        // 800, between the corners.
        var positions = new[] { AdPosition.TopLeft, AdPosition.TopRight, AdPosition.BottomLeft, AdPosition.BottomRight, AdPosition.Top };
        var views = positions.Select(p => _world.ShowBanner(AdSize.Banner, p)).ToList();

        foreach (var (view, position) in views.Zip(positions))
        {
            var slot = _world.Overlays.Banners.SlotOf(view);
            Assert.NotNull(slot);
            Assert.Equal(position, slot.View!.Position);
            Assert.True(slot.Root.ActiveInHierarchy);
        }
    }
}
