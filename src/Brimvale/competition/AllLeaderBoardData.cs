using Brimvale.Core;

namespace Brimvale.Competition;

/// <summary>The reply of the leaderboard request: the ranked rows and the own entry when he is not among them.</summary>
public sealed class AllLeaderBoardData
{
    public double success;
    public bool status;
    public string message = "";
    public List<LeaderBoardData> data = [];
    public List<SelfData> selfdata = [];
}

/// <summary>One ranked player; the name arrives as Base64 and is kept decoded.</summary>
public sealed class LeaderBoardData
{
    private string _playerId = "";
    private string _playerName = "";

    public string playerId
    {
        get => _playerId;
        set => _playerId = value ?? "";
    }

    public double balance;

    public string playerName
    {
        get => _playerName;
        set => _playerName = string.IsNullOrEmpty(value) ? "" : Utility.FromBase64String(value);
    }

    public string playerImg = "";
    public double profileFrameId;
}

/// <summary>The local player's own entry of a board.</summary>
public sealed class SelfData
{
    private string _playerId = "";
    private string _playerName = "User";
    private string _playerImg = "";

    public string playerId
    {
        get => _playerId;
        set => _playerId = value ?? "";
    }

    public double? balance;
    public double? profileFrameId;

    public string playerName
    {
        get => _playerName;
        set => _playerName = string.IsNullOrEmpty(value) ? "User" : Utility.FromBase64String(value);
    }

    public string playerImg
    {
        get => _playerImg;
        set => _playerImg = value ?? "";
    }
}
