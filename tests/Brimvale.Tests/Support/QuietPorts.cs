using System.Net;
using System.Net.Sockets;

namespace Brimvale.Tests;

/// <summary>
/// Ports for a back end that a test stops and starts again on the same address. A port the system handed out
/// can be taken, while the back end is down, as the local end of any outgoing connection of the busy suite;
/// one below the system's ephemeral range never is.
/// </summary>
internal static class QuietPorts
{
    private const int Lowest = 20000;
    private const int Highest = 32000;

    /// <summary>That many different ports of that range, each free now.</summary>
    public static int[] Free(int count)
    {
        var held = new List<TcpListener>();
        try
        {
            for (var tries = 0; held.Count < count; tries++)
            {
                var listener = new TcpListener(IPAddress.Loopback, Random.Shared.Next(Lowest, Highest));
                try
                {
                    listener.Start();
                    held.Add(listener);
                }
                catch (SocketException) when (tries < 100)
                {
                    listener.Stop();
                }
            }
            return held.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        }
        finally
        {
            foreach (var listener in held)
                listener.Stop();
        }
    }
}
