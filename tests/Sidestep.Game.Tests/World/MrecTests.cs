using Sidestep.Game.AdsScripts;
using Sidestep.Game.Tests.Ads;

namespace Sidestep.Game.Tests.World;

/// <summary>The MREC follows its object's enabling and disabling, as far as the ad service allows.</summary>
[Collection(AdsCollection.Name)]
public sealed class MrecTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mrec_shows_while_its_object_is_enabled_unless_ads_are_switched_off(bool adsOff)
    {
        // As the first scene authors the ad service: with an MREC view made at start-up.
        using var world = new AdsWorld(configure: w => w.Handler.hasMrec = true, prefs: p =>
        {
            p.SetString("IsPrivacyPolicySet", "true");
            if (adsOff)
            {
                p.SetString("RemoveAds", "true");
            }
        });
        world.RunUntilSdkStarted();
        var holder = world.Engine.CreateObject("MrecHolder");
        holder.SetActive(false);
        holder.AddComponent<ShowHideMrec>();
        bool Shown() => world.Services.Ads.IsBannerShown("mrec");

        for (var round = 0; round < 2; round++)
        {
            holder.SetActive(true);
            world.RunFor(3);
            Assert.Equal(!adsOff, Shown());

            holder.SetActive(false);
            world.Frame(2);
            Assert.False(Shown());
        }
    }
}
