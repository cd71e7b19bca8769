using System.Diagnostics;

namespace Sidestep.Platform.Services.Network;

/// <summary>
/// Simulated reachability. The profile's mode gives the base answer: online is reachable through a
/// local area network, offline is not reachable, system asks the operating system (the answer is
/// cached and asked again at most once a second). Scripts (<c>net online|offline</c>) force an
/// answer with <see cref="SetOnline"/>; the window's outage key toggles a simulated outage with
/// <see cref="ToggleOutage"/>. Read on the main thread; a read does not allocate.
/// </summary>
public sealed class SimReachabilityService : IReachabilityService
{
    private const double ProbeIntervalSeconds = 1.0;

    private readonly Func<NetworkReachability> _probe;
    private readonly Func<double> _clock;
    private NetworkReachability _probed;
    private double _probedAt = double.NegativeInfinity;

    public SimReachabilityService(NetworkMode mode)
        : this(mode, OsNetworkProbe.Probe, StopwatchSeconds())
    {
    }

    /// <param name="mode">The profile's network mode.</param>
    /// <param name="osProbe">Asks the operating system (used in <see cref="NetworkMode.System"/>).</param>
    /// <param name="clockSeconds">A monotonic clock in seconds, for the probe's cache.</param>
    internal SimReachabilityService(NetworkMode mode, Func<NetworkReachability> osProbe, Func<double> clockSeconds)
    {
        Mode = mode;
        _probe = osProbe;
        _clock = clockSeconds;
    }

    public NetworkMode Mode { get; }

    /// <summary>The answer forced by a script, or null to follow the mode.</summary>
    public bool? ForcedOnline { get; private set; }

    public NetworkReachability InternetReachability
    {
        get
        {
            if (ForcedOnline is { } online)
            {
                return online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }

            return Mode switch
            {
                NetworkMode.Online => NetworkReachability.ReachableViaLocalAreaNetwork,
                NetworkMode.Offline => NetworkReachability.NotReachable,
                _ => Probed(),
            };
        }
    }

    public bool IsReachable => InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Forces the answer: reachable through a local network, or not reachable (<c>net online|offline</c>).</summary>
    public void SetOnline(bool online) => ForcedOnline = online;

    /// <summary>Follows the profile's mode again.</summary>
    public void ClearOverride() => ForcedOnline = null;

    /// <summary>
    /// Starts a simulated outage, or ends the one in progress: while it lasts the device is not
    /// reachable; ending it returns to the profile's mode.
    /// </summary>
    public void ToggleOutage() => ForcedOnline = ForcedOnline == false ? null : false;

    private NetworkReachability Probed()
    {
        var now = _clock();
        if (now - _probedAt >= ProbeIntervalSeconds)
        {
            _probed = _probe();
            _probedAt = now;
        }

        return _probed;
    }

    private static Func<double> StopwatchSeconds()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }
}
