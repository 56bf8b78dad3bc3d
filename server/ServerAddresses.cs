using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Brimvale.Server;

/// <summary>The bound addresses of this run, read from the listeners once they are bound.</summary>
public sealed class ServerAddresses
{
    // Kestrel writes the bound port into these when it binds, also when port 0 was asked for.
    internal ListenOptions? Rest { get; set; }

    internal ListenOptions? Tournament { get; set; }

    public int RestPort => PortOf(Rest);

    public int TournamentPort => PortOf(Tournament);

    /// <summary>The REST base URL without a trailing "/", as the client should be configured.</summary>
    public string RestBaseUrl => $"http://127.0.0.1:{RestPort}";

    public string TournamentBaseUrl => $"http://127.0.0.1:{TournamentPort}";

    private static int PortOf(ListenOptions? listen) =>
        (listen?.EndPoint as IPEndPoint)?.Port ?? throw new InvalidOperationException("The server is not listening yet.");
}
