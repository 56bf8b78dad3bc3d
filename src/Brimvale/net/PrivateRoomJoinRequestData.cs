/*
 * Carries the user, the table to enter and the magic flag.
 */
namespace Brimvale.Net;

/// <summary>The "joinPrivateRoom" request.</summary>
public sealed class PrivateRoomJoinRequestData
{
    public string userId = "";
    public string tableId = "";
    public int isMagic;
}
