/*
 * Holds the fields of one token move as plain data, without any validation.
 */
namespace Brimvale.Net;

/// <summary>The "moveToken" request.</summary>
public sealed class TokenMoveRequest
{
    public string status = "";
    public int tokenIndex;
    public string tableId = "";
    public string userId = "";
    public string playerType = "";
    public int diceNumber;
}
