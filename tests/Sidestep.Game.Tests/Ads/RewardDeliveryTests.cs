/*
 * Checks how a reward continuation held on the handler is delivered: a call starts the delivery,
 * frames pass, then the stored delegate runs. The tests step frames by hand and count runs, so
 * they pin both the delay and the single use of the delegate.
 */
namespace Sidestep.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class RewardDeliveryTests
{
    [Fact]
    public void Two_overlapping_reward_deliveries_run_the_continuation_once()
    {
        using var world = new AdsWorld();
        world.Frame();
        var ran = 0;
        world.Handler.rewardedCallBack = () => ran++;
        world.Handler.RewardPlayer();
        world.Frame();
        world.Handler.RewardPlayer();
        world.Frame(3);
        // Four frames have passed since the first call and three since the second; the next frame
        // is the fifth and runs the continuation.
        Assert.Equal(0, ran);
        world.Frame();
        Assert.Equal(1, ran);
        world.Frame(10);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_newer_request_replaces_the_held_continuation_before_delivery()
    {
        using var world = new AdsWorld();
        world.Frame();
        var older = 0;
        var newer = 0;
        world.Handler.rewardedCallBack = () => older++;
        world.Handler.RewardPlayer();
        world.Frame(2);

        // A rewarded request stores its continuation even when no ad can be shown.
        world.Handler.ShowRewardedAds(() => newer++);
        world.Frame(5);
        Assert.Equal(0, older);
        Assert.Equal(1, newer);
    }

    [Fact]
    public void A_continuation_that_asks_for_a_new_ad_keeps_the_new_continuation()
    {
        using var world = new AdsWorld();
        world.Frame();
        var second = 0;
        // The outer continuation stores another while it runs, so clearing the field after the
        // invocation would lose the new one.
        world.Handler.rewardedCallBack = () => world.Handler.rewardedCallBack = () => second++;
        world.Handler.RewardPlayer();
        world.Frame(6);
        Assert.NotNull(world.Handler.rewardedCallBack);
        world.Handler.RewardPlayer();
        world.Frame(6);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_delivery_survives_a_game_time_stop()
    {
        using var world = new AdsWorld();
        world.Frame();
        var ran = 0;
        // With game time stopped, delivery must still finish within five frames.
        world.Engine.Time.TimeScale = 0;
        world.Handler.interCallback = () => ran++;
        world.Handler.RewardPlayerI();
        world.Frame(5);
        Assert.Equal(1, ran);
    }
}
