namespace Brimvale.Menu;

/// <summary>The gold-chest list reply; the hub reads the first chest's timing.</summary>
public sealed class GoldChestData
{
    public int success;
    public bool status;
    public List<GoldChest> data = [];
}

public sealed class GoldChest
{
    public int goldChestId;
    public double gold;
    public int raiseDiamondCharge;
    public int maxRaise;
    public int level;
    public float time;
    public string created = "";
}
