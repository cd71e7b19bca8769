/*
 * Checks what the countdown text and the close button of a full-screen ad show after a given
 * stretch of real time, for each kind of ad. Each row loads and shows one ad in its own
 * OverlayWorld, runs the frames, and compares the overlay with the row.
 */
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Platform.Tests.Services.Overlays;

public sealed class CountdownTests
{
    /// <summary>
    /// The seconds left are rounded up. An interstitial at 1.2 s has about 3.8 s of its 5 left and
    /// reads 4; a rewarded ad at 7.5 s has just under 7.5 of its 15 left and reads 8. A null
    /// countdown means the text must be hidden, not empty.
    /// </summary>
    [Theory]
    [InlineData(FullScreenAdKind.Interstitial, 0.0, "Close in 5", false)]
    [InlineData(FullScreenAdKind.Interstitial, 0.5, "Close in 5", false)]
    [InlineData(FullScreenAdKind.Interstitial, 1.2, "Close in 4", false)]
    [InlineData(FullScreenAdKind.Interstitial, 4.5, "Close in 1", false)]
    [InlineData(FullScreenAdKind.Interstitial, 5.2, null, true)]
    [InlineData(FullScreenAdKind.Rewarded, 0.0, "Reward in 15", true)]
    [InlineData(FullScreenAdKind.Rewarded, 7.5, "Reward in 8", true)]
    [InlineData(FullScreenAdKind.Rewarded, 14.5, "Reward in 1", true)]
    [InlineData(FullScreenAdKind.AppOpen, 0.0, null, true)]
    [InlineData(FullScreenAdKind.AppOpen, 20.0, null, true)]
    public void TheCountdownAndTheCloseButtonFollowTheRealTimeShown(FullScreenAdKind kind, double seconds, string? countdown, bool closable)
    {
        using var world = new OverlayWorld();
        switch (kind)
        {
            case FullScreenAdKind.Interstitial:
                world.LoadInterstitial().Show();
                break;
            case FullScreenAdKind.Rewarded:
                world.LoadRewarded().Show(_ => { });
                break;
            default:
                world.LoadAppOpen().Show();
                break;
        }

        // The ad was shown between frames: its time counts from the last frame, and the next frame puts it on screen.
        world.Frame();
        world.Run(seconds);

        var overlay = world.Overlays.FullScreenAd;
        Assert.Equal(kind, world.Services.Ads.ShowingFullScreen);
        Assert.Equal(closable, overlay.CloseButton.interactable);
        if (countdown is null)
        {
            Assert.False(overlay.Countdown.GameObject.ActiveInHierarchy);
        }
        else
        {
            Assert.True(overlay.Countdown.GameObject.ActiveInHierarchy);
            Assert.Equal(countdown, overlay.Countdown.text);
        }
    }
}
