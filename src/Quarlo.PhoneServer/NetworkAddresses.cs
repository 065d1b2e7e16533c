using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quarlo.PhoneServer;

internal static class NetworkAddresses
{
    /// <summary>
    /// This machine's IPv4 addresses that a phone in the same network could reach, best first:
    /// addresses of interfaces with a gateway before the others (container bridges and the like).
    /// </summary>
    public static IReadOnlyList<IPAddress> LanIPv4()
    {
        var found = new List<(IPAddress Address, bool HasGateway)>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                var properties = nic.GetIPProperties();
                var hasGateway = properties.GatewayAddresses.Any(g => g.Address.AddressFamily == AddressFamily.InterNetwork && !g.Address.Equals(IPAddress.Any));
                foreach (var unicast in properties.UnicastAddresses)
                {
                    var address = unicast.Address;
                    if (address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(address) && !IsLinkLocal(address))
                    {
                        found.Add((address, hasGateway));
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No interface list on this system: only the loopback address is offered.
        }

        return found.OrderByDescending(f => f.HasGateway).Select(f => f.Address).Distinct().ToList();
    }

    private static bool IsLinkLocal(IPAddress address)
    {
        var bytes = address.GetAddressBytes();
        return bytes[0] == 169 && bytes[1] == 254;
    }
}
