namespace Sidestep.Platform.Services.Network;

/// <summary>The device's internet reachability: whether a network route exists, and through what.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
