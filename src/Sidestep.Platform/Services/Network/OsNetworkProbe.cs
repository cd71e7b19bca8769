/*
 * Reduces the machine's network interfaces to one reachability answer, keeping no state between
 * calls. A local network wins over a carrier link whatever the order of the interfaces, because it
 * returns at once while a carrier link is only remembered until the loop ends.
 */
using System.Net.NetworkInformation;

namespace Sidestep.Platform.Services.Network;

/// <summary>Asks the operating system whether a network route exists: an interface other than loopback or a tunnel is up.</summary>
internal static class OsNetworkProbe
{
    public static NetworkReachability Probe()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable())
            {
                return NetworkReachability.NotReachable;
            }

            var carrier = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up)
                {
                    continue;
                }

                switch (nic.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                        continue;
                    case NetworkInterfaceType.Ppp:
                    case NetworkInterfaceType.Wman:
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                        // Keeps looking, as a later interface may be local: Ppp then Ethernet
                        // gives local area network, Ppp alone gives carrier.
                        carrier = true;
                        continue;
                    // Ethernet and Wi-Fi land here, as does any type not listed above, Unknown
                    // included.
                    default:
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }

            return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            // A failed query counts as no route, so callers get an answer instead of this
            // exception.
            return NetworkReachability.NotReachable;
        }
    }
}
