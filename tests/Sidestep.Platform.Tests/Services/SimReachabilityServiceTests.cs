/*
 * Checks where the simulated reachability answer comes from: a forced value if there is one,
 * otherwise the network mode. In System mode the service asks a probe and keeps the answer for a
 * second, which one test measures with its own probe and clock.
 */
using Sidestep.Platform.Services.Network;

namespace Sidestep.Platform.Tests.Services;

public class SimReachabilityServiceTests
{
    [Theory]
    [InlineData(NetworkMode.Online, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkMode.Offline, NetworkReachability.NotReachable)]
    public void TheModeGivesTheAnswer(NetworkMode mode, NetworkReachability expected)
    {
        var reachability = new SimReachabilityService(mode);
        Assert.Equal(expected, reachability.InternetReachability);
    }

    [Fact]
    public void ScriptsForceTheAnswer()
    {
        var reachability = new SimReachabilityService(NetworkMode.Online);
        reachability.SetOnline(false);
        Assert.Equal(NetworkReachability.NotReachable, reachability.InternetReachability);
        reachability.SetOnline(true);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reachability.InternetReachability);

        var offline = new SimReachabilityService(NetworkMode.Offline);
        offline.SetOnline(true);
        Assert.True(offline.IsReachable);
        // Clearing gives the answer back to the mode, which is Offline here, and does not keep the
        // last forced value.
        offline.ClearOverride();
        Assert.False(offline.IsReachable);
    }

    [Fact]
    public void TheOutageToggleCutsTheNetworkAndGivesBackTheModesAnswer()
    {
        var reachability = new SimReachabilityService(NetworkMode.Online);
        reachability.ToggleOutage();
        Assert.False(reachability.IsReachable);
        reachability.ToggleOutage();
        Assert.True(reachability.IsReachable);
        // The second toggle removes the forced value instead of forcing the device online, so the
        // mode decides again.
        Assert.Null(reachability.ForcedOnline);

        // Toggling while a script forced the device online starts an outage.
        reachability.SetOnline(true);
        reachability.ToggleOutage();
        Assert.False(reachability.IsReachable);
    }

    [Fact]
    public void TheSystemIsAskedAtMostOnceASecond()
    {
        var clock = 0.0;
        var asked = 0;
        var answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The probe counts its calls, and the clock returns seconds that the test moves by hand.
        var reachability = new SimReachabilityService(NetworkMode.System, () => { asked++; return answer; }, () => clock);

        Assert.Equal(answer, reachability.InternetReachability);
        answer = NetworkReachability.NotReachable;
        // The probe's answer has changed, but 59 steps of a sixtieth reach only about 0.983
        // seconds, so the kept answer must still be given.
        for (var i = 0; i < 59; i++)
        {
            clock += 1.0 / 60;
            Assert.True(reachability.IsReachable);
        }

        Assert.Equal(1, asked);
        // Set directly, because added sixtieths may not sum to exactly 1. A full second is enough
        // for a new question.
        clock = 1.0;
        Assert.False(reachability.IsReachable);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void TheSystemProbeAnswersWithoutFailing()
    {
        var reachability = new SimReachabilityService(NetworkMode.System);
        // The result depends on the machine running the test, so only a defined enum value can be
        // expected.
        Assert.True(Enum.IsDefined(reachability.InternetReachability));
    }
}
