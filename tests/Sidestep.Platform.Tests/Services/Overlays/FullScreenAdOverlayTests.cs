/*
 * Checks the life of a full-screen ad on the overlay: when it may be closed, when it pays its
 * reward, what it blocks beneath it, and how it leaves the screen. Tests load an ad through
 * OverlayWorld, subscribe to its events, show it, and step frames of 1/60 s, since the countdown
 * runs on real time. Frames spent by the helpers count too: Key alone takes two. The service's
 * ShowingFullScreen says whether the ad is still up, while the Overlay property gives what is
 * drawn for it.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Overlays;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.Services.Overlays;

public sealed class FullScreenAdOverlayTests : IDisposable
{
    private readonly OverlayWorld _world = new();

    private FullScreenAdOverlay Overlay => _world.Overlays.FullScreenAd;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AnInterstitialCanBeClosedOnlyAfterFiveSecondsOfRealTime()
    {
        var ad = _world.LoadInterstitial();
        var closed = 0;
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.Show();
        _world.Frame();

        Assert.True(Overlay.Root.ActiveInHierarchy);
        Assert.Equal("Close in 5", Overlay.Countdown.text);
        Assert.False(Overlay.CloseButton.interactable);

        // Neither the mouse nor Escape closes it yet.
        _world.Click(Overlay.CloseButton);
        _world.Key(Key.Escape);
        Assert.Equal(FullScreenAdKind.Interstitial, _world.Services.Ads.ShowingFullScreen);

        // Key has already used two frames, so they are taken off. With the first frame after Show
        // the ad has been up for just over 4.5 s, and the half second left rounds up to 1.
        _world.Run(4.5 - (2 * OverlayWorld.Step));
        Assert.Equal("Close in 1", Overlay.Countdown.text);
        Assert.False(Overlay.CloseButton.interactable);

        // This brings the ad to about 5.1 s, past the end of the countdown.
        _world.Run(0.6);
        Assert.True(Overlay.CloseButton.interactable);
        Assert.False(Overlay.Countdown.GameObject.ActiveInHierarchy);
        Assert.True(_world.IsReachable(Overlay.CloseButton));

        _world.Click(Overlay.CloseButton);
        Assert.Equal(FullScreenAdKind.None, _world.Services.Ads.ShowingFullScreen);
        Assert.False(Overlay.Root.ActiveInHierarchy);
        // The ad leaves the screen within the click, but the closed event is read only after a
        // frame has given its callback time to run.
        _world.Frame();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AnInterstitialShowsOneCloseControlAtATimeAndEscapeWaitsForIt()
    {
        var ad = _world.LoadInterstitial();

        // Escape is already down when the ad comes up, and let go during the countdown.
        _world.Engine.Input.SetKey(Key.Escape, true);
        _world.Ui.KeyDown(Key.Escape);
        ad.Show();
        _world.Frame();
        _world.Engine.Input.SetKey(Key.Escape, false);
        _world.Ui.KeyUp(Key.Escape);
        _world.Frame();
        Assert.Equal(FullScreenAdKind.Interstitial, _world.Services.Ads.ShowingFullScreen);

        // Each pass takes 56 frames, two for Key and 54 for Run(0.9). With the two frames before
        // the loop, five passes end at 282 frames, or 4.7 s, so each check inside falls within the
        // countdown.
        for (var second = 0; second < 5; second++)
        {
            Assert.True(Overlay.Countdown.GameObject.ActiveInHierarchy);
            Assert.False(Overlay.CloseButton.GameObject.ActiveInHierarchy, $"a greyed Close beside \"{Overlay.Countdown.text}\"");
            _world.Key(Key.Escape);
            Assert.Equal(FullScreenAdKind.Interstitial, _world.Services.Ads.ShowingFullScreen);
            _world.Run(0.9);
        }

        // The 18 frames here bring the total to 300, the full five seconds.
        _world.Run(0.3);
        Assert.False(Overlay.Countdown.GameObject.ActiveInHierarchy);
        Assert.True(Overlay.CloseButton.GameObject.ActiveInHierarchy);
        _world.Key(Key.Escape);
        Assert.Equal(FullScreenAdKind.None, _world.Services.Ads.ShowingFullScreen);
    }

    [Fact]
    public void EscapeClosesAnInterstitialOnceItsCountdownHasEnded()
    {
        var ad = _world.LoadInterstitial();
        var closed = false;
        ad.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show();
        // No separate frame is needed after Show, as Run steps the frames that put the ad up and
        // carry it past five seconds.
        _world.Run(5.1);

        _world.Key(Key.Escape);

        Assert.True(closed);
        Assert.Equal(FullScreenAdKind.None, _world.Services.Ads.ShowingFullScreen);
        Assert.False(Overlay.Root.ActiveInHierarchy);
    }

    [Fact]
    public void ClosingARewardedAdBeforeTheEndGivesNoReward()
    {
        var ad = _world.LoadRewarded();
        var rewards = 0;
        var closed = false;
        ad.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show(_ => rewards++);
        _world.Frame();
        Assert.True(Overlay.CloseButton.interactable);
        Assert.Equal("Reward in 15", Overlay.Countdown.text);

        _world.Run(3);
        // Tap presses the button directly, without the hit testing that Click goes through.
        Overlay.CloseButton.Tap();
        // Runs well past the fifteenth second, so a reward timer still going after the close would
        // be caught.
        _world.Run(20);

        Assert.True(closed);
        Assert.Equal(0, rewards);
        Assert.False(Overlay.Root.ActiveInHierarchy);
    }

    [Fact]
    public void ARewardedAdWatchedForFifteenSecondsGrantsItsRewardOnceAndCloses()
    {
        var ad = _world.LoadRewarded();
        var rewards = 0;
        var closed = 0;
        var rewardBeforeClose = false;
        ad.OnAdFullScreenContentClosed += () =>
        {
            closed++;
            // Records the order of the two events: the flag turns true only if the reward had been
            // granted when the ad closed.
            rewardBeforeClose = rewards == 1;
        };
        ad.Show(r =>
        {
            Assert.Equal(1, r.Amount);
            rewards++;
        });

        _world.Run(14.5);
        Assert.Equal(FullScreenAdKind.Rewarded, _world.Services.Ads.ShowingFullScreen);
        Assert.Equal("Reward in 1", Overlay.Countdown.text);
        Assert.Equal(0, rewards);

        // From 14.5 s to about 15.1 s. Nothing is clicked, so the ad has to close by itself.
        _world.Run(0.6);
        Assert.Equal(FullScreenAdKind.None, _world.Services.Ads.ShowingFullScreen);
        Assert.False(Overlay.Root.ActiveInHierarchy);
        // The extra time would expose a second reward or a second close.
        _world.Run(5);

        Assert.Equal(1, rewards);
        Assert.Equal(1, closed);
        Assert.True(rewardBeforeClose);
    }

    [Fact]
    public void AnAppOpenAdCanBeClosedAtOnceAndShowsNoCountdown()
    {
        var ad = _world.LoadAppOpen();
        var closed = false;
        ad.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show();
        _world.Frame();

        Assert.True(Overlay.Root.ActiveInHierarchy);
        Assert.True(Overlay.CloseButton.interactable);
        Assert.False(Overlay.Countdown.GameObject.ActiveInHierarchy);

        _world.Click(Overlay.CloseButton);
        _world.Frame();
        Assert.True(closed);
    }

    [Fact]
    public void TheInstallButtonClicksTheAdAndLeavesItOnScreen()
    {
        var ad = _world.LoadInterstitial();
        var clicks = 0;
        ad.OnAdClicked += () => clicks++;
        ad.Show();
        _world.Frame();

        Assert.True(_world.IsReachable(Overlay.ActionButton));
        _world.Click(Overlay.ActionButton);
        _world.Frame();

        // The click is reported to the ad, but it neither closes the ad nor hides the overlay.
        Assert.Equal(1, clicks);
        Assert.Equal(FullScreenAdKind.Interstitial, _world.Services.Ads.ShowingFullScreen);
        Assert.True(Overlay.Root.ActiveInHierarchy);
    }

    [Fact]
    public void TheAdKeepsThePointerAndTheKeysFromTheGameUnderIt()
    {
        var (gameButton, taps) = GameButton();
        var ad = _world.LoadInterstitial();
        ad.Show();
        _world.Frame();

        // The game's button fills the window and answers to Space, so without the ad on top both
        // the click and the key would count.
        _world.Click(gameButton);
        _world.Key(Key.Space);
        Assert.Equal(0, taps());

        _world.Run(5.1);
        _world.Click(Overlay.CloseButton);
        _world.Frame();
        _world.Click(gameButton);
        _world.Key(Key.Space);
        // One tap from the click and one from the key, which shows that input reaches the game
        // again after the close.
        Assert.Equal(2, taps());
    }

    [Fact]
    public void ANewAdStartsItsOwnCountdown()
    {
        // Both ads are loaded before the first is shown, so the second has been waiting for over
        // six seconds. Its countdown must start from its own Show, not from its loading or from
        // the ad before it.
        var first = _world.LoadInterstitial("inter-a");
        var second = _world.LoadInterstitial("inter-b");
        first.Show();
        _world.Run(6);
        Overlay.CloseButton.Tap();
        _world.Frame();

        second.Show();
        _world.Frame();

        Assert.True(Overlay.Root.ActiveInHierarchy);
        Assert.False(Overlay.CloseButton.interactable);
        Assert.Equal("Close in 5", Overlay.Countdown.text);
        Assert.Contains("inter-b", Overlay.Root.Find("Card/Unit")!.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void TheScriptsCloseShowsThroughTheOverlayAtTheNextFrame()
    {
        var ad = _world.LoadInterstitial();
        ad.Show();
        _world.Frame();
        Assert.True(Overlay.Root.ActiveInHierarchy);

        // The close comes from the service and not from a button, so the overlay has to notice it
        // on its own in the next frame.
        _world.Services.Ads.CloseShownAd();
        _world.Frame();

        Assert.False(Overlay.Root.ActiveInHierarchy);
    }

    // A control of the game on its own canvas, under the overlays: a full-screen button bound to Space.
    private (UiButton Button, Func<int> Taps) GameButton()
    {
        var canvasObject = _world.Engine.CreateObject("GameCanvas");
        canvasObject.AddComponent<Canvas>().sortOrder = 5;
        var buttonObject = _world.Engine.CreateObject("Jump", canvasObject);
        // The object stays inactive until its rectangle, image, button and key are set, so that it
        // is complete when it is enabled.
        buttonObject.SetActive(false);
        buttonObject.AddComponent<UiRect>().Stretch();
        buttonObject.AddComponent<UiImage>();
        var button = buttonObject.AddComponent<UiButton>();
        button.key = "Space";
        var taps = 0;
        button.onClick.AddListener(() => taps++);
        buttonObject.SetActive(true);
        _world.Frame();
        // The count is handed out as a function so that the caller reads the taps made after this
        // method returns.
        return (button, () => taps);
    }
}
