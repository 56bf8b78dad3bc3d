namespace Brimvale.Net;

/// <summary>Where the socket controllers get their connections; tests hand in fakes.</summary>
public static class SocketClientFactory
{
    public static Func<SocketClientOptions, ISocketClient> Create { get; set; } = Default;

    public static ISocketClient Default(SocketClientOptions options) => new SocketIOClientConnection(options);

    public static void UseDefault() => Create = Default;
}
