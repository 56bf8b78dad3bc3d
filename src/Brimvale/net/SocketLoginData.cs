namespace Brimvale.Net;

/// <summary>The socket login of both sockets.</summary>
public sealed class SocketLoginData
{
    public string sessionId = "";
    public string deviceId = "";
}
