namespace Brimvale.Net;

/// <summary>The "joinRoomTableTeam" request: creating or joining a team room.</summary>
public sealed class TeamRoomData
{
    public string sessionId = "";
    public string userId = "";
    public int roomId;
    public int tableId;
    public string gameMode = "";
    public int isMagic;
    public bool isSpectator;
    public string typeOfJoin = "";
}
