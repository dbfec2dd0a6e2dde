using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Commando.Engine.Net;

/// <summary>Whether the machine can reach a network: an interface that is up, not loopback, with an address.</summary>
public static class Reachability
{
    public static bool Check()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6 && !System.Net.IPAddress.IsLoopback(a.Address))
                        return true;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }
}
