using System.Collections.Concurrent;
using Brimvale.Server.Profiles;
using Brimvale.Server.Store;

namespace Brimvale.Server.Rooms;

/// <summary>Room pictures: the owners' uploads (kept with the other uploaded pictures) and the theme backgrounds, drawn once each.</summary>
public sealed class RoomPictures(PictureFiles files, Func<string> restBase)
{
    public const string ThemePath = "/brimvale/rooms/themes";

    private readonly ConcurrentDictionary<int, byte[]> _themes = new();

    public PictureFiles Files => files;

    public string RoomUrl(string name) => name.Length == 0 ? "" : restBase() + PictureFiles.RoomPath + "/" + name;

    public string ThemeUrl(int themeId) => restBase() + ThemePath + "/" + themeId + ".png";

    public byte[]? Theme(RoomThemes themes, int themeId) =>
        themes.Art(themeId) is { } art ? _themes.GetOrAdd(themeId, _ => DrawTheme(themeId, art)) : null;

    // A portrait backdrop: sky to ground, a scatter of soft lights, a moon and two hills; each theme its own colours.
    private static byte[] DrawTheme(int themeId, PictureCanvas.Rgba[] art)
    {
        const int width = 270, height = 480;
        var canvas = new PictureCanvas(width, height);
        canvas.Gradient(art[0], art[1]);
        var random = new Random(themeId);
        for (var i = 0; i < 24; i++)
            canvas.Circle(random.Next(width), random.Next(height / 2), 1.5f + random.Next(3), art[2].WithAlpha(0.35f + random.Next(50) / 100f));
        canvas.Circle(width * 0.78f, height * 0.18f, 34, art[2].WithAlpha(0.8f));
        canvas.Circle(width * 0.2f, height * 0.95f, 190, art[0].Mix(art[1], 0.7f).WithAlpha(0.9f));
        canvas.Circle(width * 0.85f, height * 1.02f, 170, art[0].Mix(art[1], 0.4f).WithAlpha(0.9f));
        return canvas.ToPng();
    }
}
