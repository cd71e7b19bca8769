/*
 * Drives the ad objects of the splash scene through their own buttons, panels and links. Each test
 * builds a world from that scene, runs it until the wanted panel or ad state appears, finds
 * controls by their path under the root, and taps them. Renaming or moving an object in the scene
 * therefore breaks these paths.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Ads;

/// <summary>The ad side of the authored first scene: its objects, panels and controls work as a person would use them.</summary>
[Collection(AdsCollection.Name)]
public sealed class SplashSceneTests
{
    [Fact]
    public void The_first_start_goes_through_the_authored_privacy_panel_to_a_started_ad_layer()
    {
        using var world = AdsWorld.FromSplashScene();
        Assert.Same(world.Handler, AdsHandler.Instance);
        Assert.Same(world.Reporter, TrackAnalytics.Instance);
        Assert.Same(world.Engine.Scenes.PersistentScene, world.Root.Scene);
        Assert.False(world.AdapterObject.ActiveSelf);
        Assert.True(world.Handler.hasMrec);
        Assert.False(world.Handler.test);

        // The panel is not expected at once, so the world runs until it shows; tapping the button
        // before that would test a hidden control.
        world.RunUntil(() => world.PrivacyPanel.ActiveInHierarchy, what: "the privacy panel");
        var accept = Button(world, "AdsCanvas/PrivacyPolicy/Panel/AcceptButton");
        Assert.Equal("Accept", accept.Label);
        Assert.True(accept.Tap());

        Assert.False(world.PrivacyPanel.ActiveSelf);
        // Starting the SDK comes after consent: the wait begins once the tap on Accept has closed
        // the panel.
        world.RunUntilSdkStarted();
        Assert.False(world.TestControls.ActiveSelf);
        Assert.True(world.Adapter.IsBannerMrecAvailable);
        Assert.Equal(3, world.Adapter.interstitialAd.Length);
    }

    [Fact]
    public void The_authored_no_internet_panel_closes_with_its_button()
    {
        using var world = AdsWorld.FromSplashScene(AdsWorld.Profile("""{"network":"offline"}"""));
        world.RunFor(1);
        Assert.True(world.NoInternetPanel.ActiveInHierarchy);
        // The open panel stops game time, and closing it must bring the scale back to 1, or the
        // game would stay frozen.
        Assert.Equal(0f, world.Engine.Time.TimeScale);

        var close = Button(world, "AdsCanvas/NoInternet/Panel/CloseButton");
        Assert.Equal("Close", close.Label);
        Assert.True(close.Tap());
        Assert.False(world.NoInternetPanel.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_authored_test_controls_call_the_test_operations_and_the_inspector_writes_its_text()
    {
        // The stored consent lets the ad layer start without a tap on the privacy panel.
        using var world = AdsWorld.FromSplashScene(prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        // Set before the SDK starts; the first test leaves the flag false and finds the same
        // controls inactive.
        world.Handler.test = true;
        world.RunUntilSdkStarted();
        // An interstitial must be loaded first, since the forced one is expected to show a frame
        // after the tap.
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 5);
        Assert.True(world.TestControls.ActiveInHierarchy);

        Assert.True(Button(world, "AdsCanvas/TestControls/ForceNetworkOn").Tap());
        Assert.True(world.Handler.forceNetwork);
        Assert.True(Button(world, "AdsCanvas/TestControls/ForceNetworkOff").Tap());
        Assert.False(world.Handler.forceNetwork);

        Assert.Equal("Force inter", Button(world, "AdsCanvas/TestControls/ForceInter").Label);
        Assert.True(Button(world, "AdsCanvas/TestControls/ForceInter").Tap());
        world.Frame();
        Assert.Equal(FullScreenAdKind.Interstitial, world.Services.Ads.ShowingFullScreen);

        // Gives the inspector time to write its text before it is read.
        world.RunFor(0.5);
        var inspector = world.Root.Find("AdsCanvas/TestControls/Inspector")!.GetComponent<UiText>()!;
        Assert.Contains("SDK initialized: yes", inspector.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tap_on_the_authored_policy_link_opens_the_privacy_page()
    {
        using var world = AdsWorld.FromSplashScene();
        world.RunUntil(() => world.PrivacyPanel.ActiveInHierarchy, what: "the privacy panel");
        var ui = UiSystem.Of(world.Engine);
        var text = world.Root.Find("AdsCanvas/PrivacyPolicy/Panel/PolicyText")!.GetComponent<UiText>()!;
        var scale = ui.CanvasOf(text)!.ScaleFor(ui.ScreenSize);
        // Link rectangles are in canvas units while pointer input is in screen units, so the
        // centre is multiplied by the canvas scale. At a scale of 2, a centre of (100, 50) becomes
        // (200, 100).
        var point = text.GetLayout(ui).Links[0].Rects[0].Center * scale;

        // Press and release use the same pointer id and point, which makes them one tap on the
        // link.
        ui.PointerDown(0, point);
        ui.PointerUp(0, point);
        Assert.Equal("https://example.com/sidestep/privacy", world.Services.SystemService.OpenedUrls.Single().Url);
    }

    /// <summary>
    /// Fails with the path in the message when either the object or its button component is absent,
    /// instead of a bare null reference.
    /// </summary>
    private static UiButton Button(AdsWorld world, string path) =>
        world.Root.Find(path)?.GetComponent<UiButton>() ?? throw new InvalidOperationException("no button at " + path);
}
