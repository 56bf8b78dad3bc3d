using Brimvale.Core;

namespace Brimvale.Rewards;

/// <summary>The mission list reply.</summary>
public sealed class MissionsRoot
{
    public int success;
    public bool status;
    public string message = "";
    public MissionsData data = new();
}

public sealed class MissionsData
{
    public int refreshcount;
    public int missionRefreshCoin;
    public List<AllMissions> all = [];
}

/// <summary>A record whose English and Arabic titles arrive Base64-encoded and are kept decoded.</summary>
public abstract class TitledRecord
{
    private string _title = "";
    private string _titleArabic = "";

    public string decodedTitle = "";
    public string decodedTitleArabic = "";

    public string title
    {
        get => _title;
        set => decodedTitle = Utility.FromBase64String(_title = value ?? "");
    }

    public string titleArabic
    {
        get => _titleArabic;
        set => decodedTitleArabic = Utility.FromBase64String(_titleArabic = value ?? "");
    }

    public string GetTitle(bool english) => english ? decodedTitle : decodedTitleArabic;
}

/// <summary>One of the player's missions.</summary>
public sealed class AllMissions : TitledRecord
{
    public int userMissionId;
    public int missionId;
    public int playerId;
    public int completedTargat;
    public int isCollected;
    public int Target;
    public string type = "";
    public string activity = "";
    public int reward;
    public int rewardDiamonds;
    public int rewardVideoSeconds;

    public bool IsClaimable => completedTargat >= Target && isCollected == 0;
}

/// <summary>What the back end said to a list request: the refresh's toast waits for it.</summary>
public readonly record struct MissionsAnswer(bool Success, string Message);
