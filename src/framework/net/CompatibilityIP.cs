using System.Net.Sockets;

namespace Quillbase;

/// <summary>Chooses the address family of a server address through the platform's IPv6 lookup.</summary>
public static class CompatibilityIP
{
    /// <summary>
    /// The platform's IPv6 lookup: answers the address to use, "&amp;&amp;" and its family name. This platform has
    /// no IPv6-only network that needs a translated address, so every address is answered as IPv4.
    /// </summary>
    internal static string LookupIPv6(string host, string port) => host + "&&ipv4";

    /// <summary>The address to connect to and its family; the given address and IPv4 unless the lookup answers "ipv6".</summary>
    public static void GetIpType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType) =>
        FromAnswer(LookupIPv6(serverIp, serverPorts), serverIp, out newServerIp, out mIPType);

    /// <summary>Reads a lookup answer: its first part and IPv6 when the second part is "ipv6", else the start values.</summary>
    internal static void FromAnswer(string answer, string serverIp, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        var parts = answer.Split("&&");
        if (parts.Length >= 2 && parts[1] == "ipv6")
        {
            newServerIp = parts[0];
            mIPType = AddressFamily.InterNetworkV6;
        }
    }
}
