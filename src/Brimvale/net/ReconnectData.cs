namespace Brimvale.Net;

/// <summary>The rejoin request "userReconnect".</summary>
public sealed class ReconnectData
{
    public string userId = "";
    public string tableId = "";
    public string playerType = "";
}
