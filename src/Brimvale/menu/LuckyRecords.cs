namespace Brimvale.Menu;

/// <summary>The stakes list of Lucky 7.</summary>
public sealed class AllBetPrice
{
    public int success;
    public bool status;
    public string message = "";
    public List<EntryData> data = [];
}

/// <summary>One stake, in gold.</summary>
public sealed class EntryData
{
    public int lucky7Id;
    public int amount;
}

/// <summary>The last rolls of Lucky 7.</summary>
public sealed class AllRolledDiceHistory
{
    public int success;
    public bool status;
    public string message = "";
    public List<RolledDiceData> data = [];
}

/// <summary>One past roll: its total and the amount moved.</summary>
public sealed class RolledDiceData
{
    public int lucky7HistoryId;
    public string userName = "";
    public int rollDiceNumber;
    public int amount;
    // Kept as the back end writes it ("yyyy-MM-dd HH:mm:ss"), which is not the JSON date form.
    public string created = "";
}
