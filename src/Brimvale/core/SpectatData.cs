namespace Brimvale.Core;

/// <summary>One watcher of a table in a "spectatorObject" list, with the watched table's kind and fee.</summary>
public sealed class SpectatData
{
    public string playerId = "";
    public int userId;

    /// <summary>Base64 of the name.</summary>
    public string userName = "";
    public string socketId = "";

    /// <summary>"TwoAndFour", "Night", or another text for a private table.</summary>
    public string gameType = "";

    /// <summary>Picture address.</summary>
    public string profile = "";
    public int profileFrameId;
    public double entryFee;
    public double commision;
    public string isPrivate = "";
}
