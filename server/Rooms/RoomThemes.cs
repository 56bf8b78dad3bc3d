using System.Text.Json.Nodes;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Store;

namespace Brimvale.Server.Rooms;

/// <summary>The seeded room themes, each with a background drawn from its colours.</summary>
public sealed class RoomThemes(SeedCatalogue seed)
{
    public bool Has(int themeId) => Theme(themeId) is not null;

    /// <summary>The theme list as the client reads it: Base64 titles and the address of each picture.</summary>
    public JsonArray List(RoomPictures pictures)
    {
        var list = seed.List("chatRoomThemes", "title", "titleArabic");
        foreach (var theme in list.OfType<JsonObject>())
        {
            theme["imgUrl"] = pictures.ThemeUrl(theme["chatRoomThemeId"]!.GetValue<int>());
            theme.Remove("art");
        }
        return list;
    }

    /// <summary>The theme's three colours: sky, ground and light.</summary>
    public PictureCanvas.Rgba[]? Art(int themeId) =>
        Theme(themeId)?["art"] is JsonArray art && art.Count == 3 ? [.. art.Select(c => PictureCanvas.Rgba.Hex(c!.GetValue<string>()))] : null;

    private JsonObject? Theme(int themeId) =>
        seed.List("chatRoomThemes").OfType<JsonObject>().FirstOrDefault(t => t["chatRoomThemeId"]?.GetValue<int>() == themeId);
}
