namespace Brimvale.Net;

/// <summary>The "leftFromTable" and "skipTurn" requests of the game socket.</summary>
public sealed class LeaveTableRequest
{
    public string tableId = "";
    public string userId = "";
}
