using System.Net;
using System.Net.Sockets;

namespace Samples.Tests;

/// <summary>
/// Ports for servers that are told their ports before they start (scripts/run builds its content for them first),
/// so they cannot take port 0: each was free a moment ago, when the system handed it out.
/// </summary>
internal static class ChosenPorts
{
    public static int[] Take(int count)
    {
        var probes = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToArray();
        foreach (var p in probes) p.Start();
        var ports = probes.Select(p => ((IPEndPoint)p.LocalEndpoint).Port).ToArray();
        foreach (var p in probes) p.Stop();
        return ports;
    }
}
