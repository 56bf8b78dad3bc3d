using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Core;

namespace Brimvale.Match;

/// <summary>
/// Reads the game socket's match events. Each reader takes the whole wrapped text and either returns a
/// complete record or fails with a reason, so a handler never applies part of an event.
/// </summary>
public static class OnlineEvent
{
    /// <summary>A bad payload: the reason is logged and nothing of it is applied.</summary>
    public sealed class InvalidEventException(string reason) : Exception(reason);

    /// <summary>Element 0 of "[" + data + "]".</summary>
    public static JsonNode? Element0(string wrapped)
    {
        try
        {
            // The app's parse options refuse a key given twice, which would otherwise fail only at the first read.
            return JsonNode.Parse(wrapped, Json.NodeOptions, Json.DocumentOptions) is JsonArray { Count: > 0 } array ? array[0] : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static JsonObject Object(string wrapped) =>
        Element0(wrapped) as JsonObject ?? throw new InvalidEventException("the payload is not an object");

    /// <summary>Text of a key: a string as it is, a number by its text; missing or any other kind is refused.</summary>
    public static string Text(JsonObject obj, string key) => obj[key] switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => throw new InvalidEventException($"\"{key}\" is missing or not a text"),
    };

    /// <summary>Text of a key that may be missing or null (then empty); any other kind is refused.</summary>
    public static string OptionalText(JsonObject obj, string key) =>
        obj[key] is null ? "" : Text(obj, key);

    /// <summary>A number given as a JSON number or as text.</summary>
    public static double Number(JsonNode? node, string what)
    {
        if (node is JsonValue v)
        {
            var text = v.GetValueKind() switch
            {
                JsonValueKind.Number => v.ToJsonString(),
                JsonValueKind.String => v.GetValue<string>(),
                _ => null,
            };
            if (text is not null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value))
                return value;
        }
        throw new InvalidEventException($"\"{what}\" is missing or not a number");
    }

    public static int Int(JsonObject obj, string key) => (int)Math.Truncate(Number(obj[key], key));

    /// <summary>A flag counts only as the JSON value true; a missing flag is false.</summary>
    public static bool Flag(JsonObject obj, string key) => JsonRead.IsTrue(obj[key]);

    /// <summary>Element 0 read as a number of seconds (a countdown).</summary>
    public static double Seconds(string wrapped) => Number(Element0(wrapped), "seconds");

    /// <summary>
    /// The whole "playerObject" list, checked entry by entry; one bad entry refuses the list.
    /// </summary>
    public static List<OnlinePlayerEntry> PlayerList(string wrapped)
    {
        if (Element0(wrapped) is not JsonArray array)
            throw new InvalidEventException("the player list is not an array");
        var list = new List<OnlinePlayerEntry>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject entry)
                throw new InvalidEventException($"entry {i} is not an object");
            list.Add(ReadEntry(entry, i));
        }
        return list;
    }

    private static OnlinePlayerEntry ReadEntry(JsonObject e, int index)
    {
        var userId = Text(e, "userId");
        if (userId.Length == 0)
            throw new InvalidEventException($"entry {index} has no user id");
        if (e["fourToken"] is not JsonArray four)
            throw new InvalidEventException($"entry {index} has no token list");
        if (four.Count > Rules.Board.TokensPerSeat)
            throw new InvalidEventException("Index out of range exception found while reading token pos data, total tokens pos found " + four.Count.ToString(CultureInfo.InvariantCulture));
        var tokens = new List<(int TokenIndex, int Position)>(four.Count);
        foreach (var node in four)
        {
            if (node is not JsonObject token)
                throw new InvalidEventException($"entry {index} has a token that is not an object");
            var id = Int(token, "tokenIndex");
            var position = Int(token, "position");
            if (id is < 0 or >= Rules.Board.TokensPerSeat || position < Rules.Board.NEST_POS || position > Rules.Board.PathLength)
                throw new InvalidEventException($"entry {index} has a token off the board ({id} at {position})");
            // A token killed on its way in is reported at 52: it stands on the square before its start.
            if (position == 52 && OptionalText(token, "zone") == "kill")
                position = Rules.Board.END_POS;
            tokens.Add((id, position));
        }
        var hold = e["holdPosition"] switch
        {
            null => 0,
            JsonArray held => held.Count,
            _ => throw new InvalidEventException($"entry {index} has a hold list that is not an array"),
        };
        return new OnlinePlayerEntry(
            userId,
            OptionalText(e, "playerId"),
            OptionalText(e, "userName"),
            OptionalText(e, "image"),
            OptionalText(e, "profileFrame"),
            OptionalText(e, "tableId"),
            Flag(e, "isStart"),
            OptionalText(e, "playerType").Contains("Bot", StringComparison.Ordinal),
            Int(e, "totalLifes"),
            Int(e, "killCount"),
            OptionalText(e, "selectedDiceTokenBubbleTheme"),
            Flag(e, "isturn"),
            hold,
            Flag(e, "isWin"),
            e["winPosition"] is null ? 0 : Int(e, "winPosition"),
            Text(e, "status") is var status && (status.Contains("Active", StringComparison.Ordinal) || status.Contains("Win", StringComparison.Ordinal)),
            tokens,
            e["goldenDiceCount"] is null ? 0 : Int(e, "goldenDiceCount"),
            e["diamond"] is null ? null : Number(e["diamond"], "diamond"),
            e["totalBuyUndoTokenDiamond"] is null ? 0 : Int(e, "totalBuyUndoTokenDiamond"),
            Flag(e, "serverDice"));
    }
}

/// <summary>One checked entry of a "playerObject" list.</summary>
public sealed record OnlinePlayerEntry(
    string UserId,
    string PlayerId,
    string UserName,
    string Image,
    string ProfileFrame,
    string TableId,
    bool IsStart,
    bool IsBot,
    int Lives,
    int KillCount,
    string SelectedItems,
    bool IsTurn,
    int HoldCount,
    bool IsWin,
    int WinPosition,
    bool IsAtTable,
    IReadOnlyList<(int TokenIndex, int Position)> Tokens,
    int GoldenDiceCount,
    double? Diamonds = null,
    int UndoPrice = 0,
    bool ServerDice = false)
{
    /// <summary>The seat record of the start list; the selected items are the inner text of their wrapping.</summary>
    public PlayerDetails ToPlayerDetails()
    {
        var details = new PlayerDetails
        {
            userId = UserId,
            playerId = PlayerId,
            userName = UserName,
            imageUrl = Image,
            IsBot = IsBot,
            playerLife = Lives,
            killCount = KillCount,
            availableDiamond = Diamonds ?? 0,
            totalBuyUndoTokenDiamond = UndoPrice,
        };
        if (SelectedItems.Length >= 2)
        {
            details.selectedDiceTokenBubbleTheme = SelectedItems[1..^1];
            // Cosmetic only: a seat whose items do not read keeps the default look.
            if (Brimvale.Store.SelectedItemsReadBack.TryRead<Brimvale.Store.SetPlayerUsingItemsId>(SelectedItems, out var items))
                details.setPlayerUsingItemsId = items;
        }
        return details;
    }
}
