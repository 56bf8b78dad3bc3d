namespace Brimvale.Net;

/// <summary>The "startGame" request of a private room's host.</summary>
public sealed class PrivateRoomStartRequestData
{
    public string userId = "";
    public string tableId = "";
}
