namespace Brimvale.Social;

/// <summary>The tabs of the social hub, in button order.</summary>
public enum SocialElements
{
    FB_FRIENDS = 0,
    GAME_FRIENDS = 1,
    MESSAGE = 2,
    RECENT = 3,
}

/// <summary>One recent opponent; the name is Base64.</summary>
public sealed class RecentPlayer
{
    public double userId;
    public string created = "";
    public double tableId;
    public string playerId = "";
    public string user_name = "";
    public string image = "";
}

public sealed class AllRecentPlayers
{
    public bool status;
    public int success;
    public string message = "";
    public List<RecentPlayer> data = [];
}

/// <summary>One suggested friend-request note: English and Arabic, each Base64.</summary>
public sealed class NoteData
{
    public string message = "";
    public string arabicMessage = "";
}

public sealed class AllNote
{
    public int success;
    public bool status;
    public string message = "";
    public List<NoteData> data = [];
}

/// <summary>One gold transfer of the history; the other player's name is Base64.</summary>
public sealed class GoldRecordData
{
    public long fromPlayerId;
    public long toPlayerId;
    public long beforeWallet;
    public long afterWallet;
    public long addDeductAmount;
    public string deductType = "";
    public string created = "";
    public string profilePicture = "";
    public string frameimage = "";
    public string userName = "";
}

public sealed class GoldRecordRoot
{
    public int success;
    public bool status;
    public string message = "";
    public List<GoldRecordData> data = [];
}
