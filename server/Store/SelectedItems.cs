using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Replies;

namespace Brimvale.Server.Store;

/// <summary>
/// The selection text a player saves, checked and rewritten before it is kept: every chosen item must exist and be
/// free or owned, and every picture name and address comes from the catalogue, so opponents only ever fetch this
/// server's pictures. The 24 keys keep the order and shape the clients read.
/// </summary>
public static class SelectedItems
{
    public const int MaxLength = 8 * 1024;

    private static readonly string[] Indexes = ["diceIndex", "tokenIndex", "bubbleIndex", "themeIndex"];
    private static readonly string[] TokenColours = ["blueImg", "yellowImg", "greenImg", "redImg"];

    /// <summary>The compact selection JSON to keep, or a refusal when it names an item the player may not use.</summary>
    public static string Rewrite(string text, StoreCatalogue catalogue, Func<StoreKind, IReadOnlySet<int>> owned, string restBaseUrl)
    {
        if (text.Length > MaxLength)
            throw new RequestFailure("Field data is too long");
        JsonObject sent;
        try
        {
            sent = JsonNode.Parse(text) as JsonObject ?? throw new RequestFailure("Field data must be a JSON object");
        }
        catch (JsonException)
        {
            throw new RequestFailure("Field data must be a JSON object");
        }

        var chosen = new Dictionary<StoreKind, StoreItem?>();
        foreach (var kind in StoreKinds.All)
        {
            var id = Int(sent, kind.IdKey());
            if (id == 0)
            {
                chosen[kind] = null;
                continue;
            }
            var item = catalogue.Find(kind, id) ?? throw new RequestFailure($"No such {kind.Word()}");
            if (item.IsLock && !owned(kind).Contains(id))
                throw new RequestFailure($"This {kind.Word()} must be bought before it is used");
            chosen[kind] = item;
        }

        var record = new JsonObject();
        foreach (var key in Indexes)
            record[key] = Int(sent, key);
        foreach (var kind in StoreKinds.All)
        {
            var item = chosen[kind];
            record[kind.IdKey()] = item?.Id ?? 0;
            record[kind.Word() + "Name"] = item?.Image;
            record[kind.Word() + "Url"] = item is null ? null : StoreCatalogue.PicturesUrl(restBaseUrl, kind);
        }
        record["profileFrameId"] = Int(sent, "profileFrameId");
        record["profilepicId"] = Int(sent, "profilepicId");
        var token = chosen[StoreKind.Token];
        var tokenUrl = StoreCatalogue.PicturesUrl(restBaseUrl, StoreKind.Token);
        for (var c = 0; c < TokenColours.Length; c++)
            record[TokenColours[c]] = token is null ? null : tokenUrl + token.TokenImage(c);
        var board = chosen[StoreKind.Theme];
        var boardUrl = StoreCatalogue.PicturesUrl(restBaseUrl, StoreKind.Theme);
        record["boardImg"] = board is null ? null : boardUrl + board.BoardImage;
        record["backgroundImg"] = board is null ? null : boardUrl + board.BackgroundImage;
        return record.ToJsonString();
    }

    /// <summary>How the player record and the match lists carry the text: one extra character at each end.</summary>
    public static string Wrap(string json) => "\"" + json + "\"";

    private static int Int(JsonObject sent, string key)
    {
        if (!sent.TryGetPropertyValue(key, out var node) || node is null)
            return 0;
        var text = node is JsonValue value && value.GetValueKind() is JsonValueKind.Number or JsonValueKind.String ? value.ToString() : "";
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new RequestFailure($"Field {key} must be a whole number");
    }
}
