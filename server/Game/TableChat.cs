using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimvale.Server.Game;

/// <summary>A table's in-match chat line as every seat and watcher hears it, wherever it is relayed.</summary>
internal static class TableChat
{
    // A chat line is at most 120 letters typed, sent as Base64; anything far longer is not a chat.
    public const int MaxLength = 1024;

    /// <summary>The line to relay, or null when it is none: a message ("m") or an emoji ("c") to one of the table's seats.</summary>
    public static JsonObject? Line(string tableId, string fromUserId, JsonElement payload, Func<string, bool> isSeat)
    {
        var title = Payload.Text(payload, "title");
        if (title is not ("m" or "c")
            || !isSeat(Payload.Text(payload, "to") ?? "")
            || Payload.Text(payload, "desc") is { Length: > MaxLength })
            return null;
        return new JsonObject
        {
            ["from"] = fromUserId,
            ["to"] = Payload.Text(payload, "to"),
            ["title"] = title,
            ["desc"] = Payload.Text(payload, "desc") ?? "",
            ["tableId"] = tableId,
            ["userId"] = fromUserId,
            ["playerType"] = TableSeat.RealType,
        };
    }
}
