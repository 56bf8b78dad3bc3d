using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;

namespace Brimvale.Store;

/// <summary>
/// Reads a store list reply into items, the same way for the app's catalogue and the store's pages. A reply with an
/// element that does not read gives no list at all, so the caller keeps the one it had.
/// </summary>
public static class StoreItemReader
{
    public const string Dice = "dice";
    public const string Token = "token";
    public const string Bubble = "bubble";
    public const string Theme = "theme";

    public static bool TryRead<T>(JsonObject reply, string kind, out List<T> items, out string imgUrl) where T : StoreInfoData1, new()
    {
        items = [];
        imgUrl = JsonRead.Text(reply, "imgUrl", "");
        if (reply["data"] is not JsonArray data)
            return false;
        foreach (var node in data)
        {
            if (node is not JsonObject e || TryReadItem<T>(e, kind, imgUrl) is not { } item)
                return false;
            items.Add(item);
        }
        return true;
    }

    /// <summary>Reads a list reply and marks the player's selection in it; false, and logged, when an item does not read.</summary>
    public static bool TryReadForPlayer<T>(JsonObject reply, string kind, out List<T> items, out string imgUrl) where T : StoreInfoData1, new()
    {
        items = [];
        imgUrl = "";
        if (GlobalGameManager.instance is not { } app)
            return false;
        if (!TryRead(reply, kind, out items, out imgUrl))
        {
            Engine.Diagnostics.Log.Error("The " + kind + " list has an item that does not read; the list it had stays.");
            return false;
        }
        MarkSelection(items, kind, imgUrl, app.setPlayerSelectedItemsId);
        return true;
    }

    /// <summary>
    /// Marks the selected item of a freshly read list and writes the list's picture address into the selection; an
    /// empty name in the selection (not an absent one) takes the first unlocked item.
    /// </summary>
    public static void MarkSelection<T>(List<T> items, string kind, string imgUrl, SelectedItemsRecord selection) where T : StoreInfoData1
    {
        foreach (var item in items)
        {
            item.isSelected = item.id == selection.IdOf(kind);
            selection.SetUrl(kind, imgUrl);
            if (selection.NameOf(kind) == "" && item.isLock == 0)
            {
                item.isSelected = true;
                selection.SetName(kind, item.image);
                selection.SetId(kind, item.id);
            }
        }
    }

    /// <summary>
    /// The default item: when the selection names no item of the list, the first free item that is not bought is
    /// written into it (position 0) and returned for saving; otherwise null.
    /// </summary>
    public static T? ApplyDefault<T>(List<T> items, string imgUrl, SelectedItemsRecord selection) where T : StoreInfoData1
    {
        if (items.Count == 0)
            return null;
        var kind = items[0].name;
        if (items.Any(i => i.id == selection.IdOf(kind)))
            return null;
        var free = items.FirstOrDefault(i => i.isLock == 0 && i.isBuy == 0);
        if (free is null)
            return null;
        selection.SetIndex(kind, 0);
        selection.SetId(kind, free.id);
        selection.SetName(kind, free.image);
        selection.SetUrl(kind, imgUrl);
        selection.SetPictures(free);
        return free;
    }

    private static T? TryReadItem<T>(JsonObject e, string kind, string imgUrl) where T : StoreInfoData1, new()
    {
        if (!JsonRead.TryInt(e, kind + "Id", out var id) || !e.ContainsKey("title") || !e.ContainsKey("image")
            || !double.TryParse(JsonRead.Text(e, "diamond", "x"), NumberStyles.Float, CultureInfo.InvariantCulture, out var price)
            || !JsonRead.TryInt(e, "level", out var level) || !JsonRead.TryInt(e, "isBuy", out var isBuy) || !JsonRead.TryInt(e, "isLock", out var isLock)
            || !JsonRead.TryInt(e, "fragment", out var fragment) || !JsonRead.TryInt(e, "currentFragment", out var currentFragment))
            return null;
        var item = new T
        {
            id = id,
            name = kind,
            title = JsonRead.Text(e, "title", ""),
            // Halves go to the even neighbour: 12.5 is 12, 13.5 is 14.
            diamond = Math.Round(price, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture),
            image = JsonRead.Text(e, "image", ""),
            level = level,
            isBuy = isBuy,
            isLock = isLock,
            fragment = fragment,
            currentFragment = currentFragment,
        };
        if (kind == Token)
        {
            if (!e.ContainsKey("blueImg") || !e.ContainsKey("yellowImg") || !e.ContainsKey("greenImg") || !e.ContainsKey("redImg"))
                return null;
            item.blueTokenUrl = Picture(e, "blueImg", imgUrl);
            item.yellowToeknUrl = Picture(e, "yellowImg", imgUrl);
            item.grennTokenUrl = Picture(e, "greenImg", imgUrl);
            item.redTokenUrl = Picture(e, "redImg", imgUrl);
        }
        else if (kind == Theme)
        {
            if (!e.ContainsKey("boardImg") || !e.ContainsKey("backgroundImg"))
                return null;
            item.boardUrl = Picture(e, "boardImg", imgUrl);
            item.boardBgUrl = Picture(e, "backgroundImg", imgUrl);
        }
        if (item is StoreInfoData page)
        {
            page.decodedTitle = Utility.FromBase64String(item.title);
            page.titleArabic = JsonRead.Text(e, "titleArabic", "");
        }
        return item;
    }

    private static string? Picture(JsonObject e, string key, string imgUrl) =>
        JsonRead.Text(e, key, "") is { Length: > 0 } name ? imgUrl + name : null;
}
