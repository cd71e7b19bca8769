namespace Sidestep.Platform.Services.Network;

/// <summary>The device's internet reachability, read by polling. Only says whether a route exists; makes no request.</summary>
public interface IReachabilityService
{
    NetworkReachability InternetReachability { get; }
}
