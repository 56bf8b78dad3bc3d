namespace Brimvale.Net;

/// <summary>The menu socket's "leftFromTable" request.</summary>
public sealed class PrivateLeaveTableRequest
{
    public string tableId = "";
    public string userId = "";
}
