namespace Brimvale.Server.Store;

/// <summary>
/// One seeded cosmetic item. A free item (not locked) may be used by everyone without buying it; a locked one
/// must be bought at <see cref="Price"/> diamonds. <see cref="Art"/> holds the colours (and for tokens the
/// emblem) its pictures are drawn with.
/// </summary>
public sealed record StoreItem(
    StoreKind Kind,
    int Id,
    string Title,
    string TitleArabic,
    int Price,
    string Image,
    int Level,
    bool IsLock,
    int Fragment,
    int StartFragment,
    IReadOnlyList<string> Art)
{
    public static readonly string[] SeatColours = ["blue", "yellow", "green", "red"];

    private string Stem => Image.EndsWith(".png", StringComparison.Ordinal) ? Image[..^4] : Image;

    /// <summary>A token set's picture for one seat colour (0 blue, 1 yellow, 2 green, 3 red).</summary>
    public string TokenImage(int colour) => Stem + "_" + SeatColours[colour] + ".png";

    /// <summary>A board's own picture; the item's image is its small icon.</summary>
    public string BoardImage => "board_" + BoardStem + ".png";

    /// <summary>The background shown behind a board.</summary>
    public string BackgroundImage => "bg_" + BoardStem + ".png";

    private string BoardStem => Stem.StartsWith("theme_", StringComparison.Ordinal) ? Stem["theme_".Length..] : Stem;

    /// <summary>Every picture file the item names.</summary>
    public IEnumerable<string> Pictures()
    {
        yield return Image;
        if (Kind == StoreKind.Token)
        {
            for (var c = 0; c < SeatColours.Length; c++)
                yield return TokenImage(c);
        }
        else if (Kind == StoreKind.Theme)
        {
            yield return BoardImage;
            yield return BackgroundImage;
        }
    }
}
