/*
 * Carries the user, game mode and magic flag for creating a room.
 */
namespace Brimvale.Net;

/// <summary>The "createPrivateRoom" request.</summary>
public sealed class PrivateRoomCreateRequestData
{
    public string userId = "";
    public string gameMode = "";
    public int isMagic;
}
