namespace Brimvale.Rewards;

/// <summary>The tower reply: the player's charms, the time left in the period and the ladder, lowest step first.</summary>
public sealed class RewardTowerRoot
{
    public int success;
    public bool status;
    public string message = "";
    public int charmsScore;
    public string startDate = "";
    public long remainingTime;
    public List<RewardTowerData> data = [];
}

/// <summary>One step of the ladder; <see cref="Reward"/> is the player's claim record, absent while none exists.</summary>
public sealed class RewardTowerData
{
    public int towerRewardId;
    public int charms;
    public int gold;
    public int diamond;
    public int experiencePoint;
    public int videoMinutes;
    public int fragments;
    public int frameId;
    public string typeOfReward = "";
    public string frameLink = "";
    public Reward? Reward;
}

/// <summary>The player's claim record of a step.</summary>
public sealed class Reward
{
    public int towerRewardId;
    public int fragments;
    public int reawardTowerrewardId;
    public int userId;
    public int playerId;
    public int charms;
    public int gold;
    public int diamond;
    public int diceId;
    public int diceFragments;
    public int tokenId;
    public int tokenFragments;
    public int bubbleId;
    public int bubbleFragments;
    public int themeId;
    public int themeFragments;
    public int experiencePoint;
    public int videoMinutes;
    public int frameId;
    public string type = "";
    public bool isClaimed;
    public int isAvailable;
    public string frameLink = "";
}
