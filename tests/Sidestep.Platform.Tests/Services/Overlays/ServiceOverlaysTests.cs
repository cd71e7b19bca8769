/*
 * Checks the overlays as a whole: where they are installed, that they leave the game's pointers
 * alone when idle, the F9 outage switch with its badge, and the cost of drawing them. The tests
 * share no state, as each gets its own OverlayWorld, which installs the overlays and steps the
 * engine frame by frame.
 */
using System.Numerics;
using Sidestep.Platform.Input;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Overlays;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.Services.Overlays;

public sealed class ServiceOverlaysTests : IDisposable
{
    private readonly OverlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheOverlaysLiveOnAPersistentCanvasAboveTheGame()
    {
        var root = _world.Engine.Scenes.PersistentScene.Find(ServiceOverlays.RootName);

        Assert.NotNull(root);
        Assert.Same(_world.Overlays, root.GetComponent<ServiceOverlays>());
        Assert.True(root.GetComponent<Canvas>()!.sortOrder >= 1000);
        // A second Install must hand back the overlays already there and not build another set.
        Assert.Same(_world.Overlays, ServiceOverlays.Install(_world.Engine, _world.Services));
        Assert.Same(_world.Overlays, _world.Engine.Services.Get<ServiceOverlays>());

        // With nothing to show, nothing of the overlays takes a pointer.
        Assert.Null(_world.Ui.HitTest(new Vector2(640, 360)).Hit);
        Assert.Null(_world.Ui.HitTest(new Vector2(1270, 10)).Hit);
    }

    [Fact]
    public void F9TogglesTheNetworkOutageAndItsBadge()
    {
        var reachability = _world.Services.Reachability;
        var badge = _world.Overlays.OfflineBadge;
        Assert.True(reachability.IsReachable);
        Assert.False(badge.Root.ActiveInHierarchy);

        // Key steps two frames, which is enough for the badge to follow the change.
        _world.Key(Key.F9);
        Assert.False(reachability.IsReachable);
        Assert.True(badge.Root.ActiveInHierarchy);
        Assert.Equal("Offline (F9)", badge.Root.Find("Text")!.GetComponent<UiText>()!.text);

        // The badge takes no pointers.
        Assert.Null(_world.Ui.HitTest(_world.Ui.ScreenRect(badge.Root.GetComponent<UiImage>()!).Center).Hit);

        _world.Key(Key.F9);
        Assert.True(reachability.IsReachable);
        Assert.False(badge.Root.ActiveInHierarchy);
    }

    [Fact]
    public void FramesWithAnAdAndABannerOnScreenAllocateNothing()
    {
        _world.ShowBanner(AdSize.Banner, AdPosition.TopRight);
        _world.LoadRewarded().Show(_ => { });
        var items = 0;
        // These frames run before measuring, so that one-time work such as first layouts and
        // compilation does not count.
        for (var i = 0; i < 10; i++)
        {
            _world.Frame();
            items += _world.Ui.Items.Count;
        }

        // 100 frames cover changes of the countdown's second.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The measured stretch runs from about 0.2 s to 1.8 s of the ad, so it crosses the change
        // from 15 to 14.
        for (var i = 0; i < 100; i++)
        {
            _world.Frame();
            items += _world.Ui.Items.Count;
        }

        // Read before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(items > 0);
        Assert.Equal(FullScreenAdKind.Rewarded, _world.Services.Ads.ShowingFullScreen);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TheCountdownTextIsReplacedOnlyWhenItsSecondChanges()
    {
        _world.LoadInterstitial().Show();
        _world.Frame();
        var countdown = _world.Overlays.FullScreenAd.Countdown;
        var texts = new List<string>();
        // 306 frames are 5.1 s, so the last reads come after the countdown has ended.
        for (var i = 0; i < (60 * 5) + 6; i++)
        {
            // Compares references and not contents: a new string with the same words would be
            // added again and break the expected list of five.
            if (texts.Count == 0 || !ReferenceEquals(texts[^1], countdown.text))
            {
                texts.Add(countdown.text);
            }

            _world.Frame();
        }

        Assert.Equal(["Close in 5", "Close in 4", "Close in 3", "Close in 2", "Close in 1"], texts);
        Assert.False(countdown.GameObject.ActiveInHierarchy);
    }
}
