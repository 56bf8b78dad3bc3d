namespace Brimvale.Store;

/// <summary>The store's pages; THEME is the local menu backgrounds, BOARD the server's boards.</summary>
public enum StoreElements
{
    DICE = 0,
    TOKEN = 1,
    BUBBLE = 2,
    THEME = 3,
    BOARD = 4,
}

/// <summary>One store page's list: its rows' container, its items in reply order, their rows, and their pictures' base address.</summary>
public sealed class InstantateInfoData
{
    public Engine.Core.Node container = null!;
    public List<StoreInfoData> dataList = [];
    public List<Engine.Core.Node> rows = [];
    public string imgUrl = "";
}

/// <summary>A purchase request: the item's id under its kind's key, and the price the client shows.</summary>
public static class StorePurchase
{
    public static string Body(string sessionId, StoreInfoData item) =>
        new System.Text.Json.Nodes.JsonObject
        {
            ["sessionId"] = sessionId,
            [item.name + "Id"] = item.id,
            ["diamond"] = item.diamond,
        }.ToJsonString();
}
