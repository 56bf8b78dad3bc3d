namespace Brimvale.Messaging;

/// <summary>One past call as the call history lists it; names are shown as received.</summary>
public sealed class CallData
{
    public string playerId = "";
    public string playerName = "";
    public string playerImg = "";
    public string toPlayerId = "";
    public string toPlayerName = "";
    public string toPlayerImg = "";
    public int callStatus;
    public int callDuration;
    public int callingId;

    /// <summary>When the call record last changed, in the back end's time ("yyyy-MM-dd HH:mm:ss", UTC).</summary>
    public string modified = "";

    public DateTime Modified =>
        DateTime.TryParse(modified, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var at) ? at : default;
}

/// <summary>The call-history reply.</summary>
public sealed class AllCallHistory
{
    public int success;
    public bool status;
    public string message = "";
    public List<CallData> data = [];
}

/// <summary>One package of video minutes the older wallet offers.</summary>
public sealed class VideoCallPackageData
{
    public double videoMinuteId;
    public string minutes = "";
    public double gold;
    public double purchaseGold;
    public string amountTitle = "";
    public double purchaseType;
    public double amount;
}

/// <summary>The video-minute package list reply.</summary>
public sealed class AllVideoCallPackage
{
    public int success;
    public bool status;
    public string message = "";
    public List<VideoCallPackageData> data = [];
}
