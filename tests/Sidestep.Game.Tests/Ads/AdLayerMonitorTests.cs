/*
 * Checks the text that AdLayerMonitor writes into a UiText, by running a simulated ad world until
 * the ads are loaded, showing an interstitial and reading the result. It then hides the parent
 * object and checks that the text is left alone.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class AdLayerMonitorTests
{
    [Fact]
    public void The_inspector_shows_the_ad_layer_in_test_mode_and_stands_still_while_hidden()
    {
        UiText? output = null;
        // The panel sits under TestControls, so hiding that object later hides the monitor too;
        // output is filled in by this callback and can only be read once it has run.
        using var world = new AdsWorld(configure: w =>
        {
            w.Handler.test = true;
            var panel = w.Engine.CreateObject("Inspector", w.TestControls);
            output = panel.AddComponent<UiText>();
            panel.AddComponent<AdLayerMonitor>().output = output;
        }, prefs: p => p.SetString("IsPrivacyPolicySet", "true"));

        world.RunUntilSdkStarted();
        Assert.True(world.TestControls.ActiveSelf);
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable && world.Adapter.IsRewardedAvailable, maxSeconds: 5);
        // Showing the interstitial uses up slot 0, which is why the text below has it spent while
        // the rewarded slot is still ready.
        world.Handler.ShowInterAds();
        world.RunFor(0.5);

        var text = output!.text;
        Assert.Contains("SDK initialized: yes   launch: done", text, StringComparison.Ordinal);
        Assert.Contains("Interstitial (back-off 0): 0=spent", text, StringComparison.Ordinal);
        Assert.Contains("Rewarded (back-off 0): 0=ready", text, StringComparison.Ordinal);
        Assert.Contains("Banner 1 (back-off 0): never loaded, not wanted", text, StringComparison.Ordinal);
        Assert.Contains("Banner 2 (back-off 0): no view, not wanted", text, StringComparison.Ordinal);
        Assert.Contains("video_ads_interstitial_available {\"placement\":\"net\",\"result\":\"Available\",\"connection\":true}", text, StringComparison.Ordinal);
        Assert.Contains("revenue 1200 USD Interstitial", text, StringComparison.Ordinal);

        world.TestControls.SetActive(false);
        // A marker the monitor would overwrite if it still refreshed during the next second.
        output.text = "stale";
        world.RunFor(1);
        Assert.Equal("stale", output.text);
    }
}
