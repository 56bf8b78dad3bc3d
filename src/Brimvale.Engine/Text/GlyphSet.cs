namespace Brimvale.Engine.Text;

/// <summary>Every code point the font atlas holds: what typed, shaped and ordered text can draw.</summary>
public static class GlyphSet
{
    public static int[] Codepoints { get; } = Build();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        AddRange(set, 0x0020, 0x007E); // printable ASCII
        AddRange(set, 0x00A0, 0x00FF); // Latin-1
        AddRange(set, 0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        AddRange(set, 0x2030, 0x203A); // per mille, primes, angle quotes
        AddRange(set, 0x200B, 0x200F); // zero-width joiners and direction marks, drawn as nothing
        AddRange(set, 0x0660, 0x0669); // Arabic-Indic digits
        AddRange(set, 0x06F0, 0x06F9); // Eastern Arabic-Indic digits
        AddRange(set, 0x060C, 0x060C); // Arabic comma
        AddRange(set, 0x061B, 0x061B); // Arabic semicolon
        AddRange(set, 0x061F, 0x061F); // Arabic question mark
        AddRange(set, 0x0621, 0x063A); // Arabic letters
        AddRange(set, 0x0640, 0x0655); // tatweel, letters, harakat
        AddRange(set, 0x066A, 0x066D); // Arabic percent, separators, star
        AddRange(set, 0x0670, 0x0670); // superscript alef
        AddRange(set, 0x0671, 0x06D3); // extended letters (Persian, Urdu and others)
        AddRange(set, 0x06D4, 0x06D5); // full stop, ae
        foreach (var c in ArabicShaper.OutputCharacters())
        {
            set.Add(c);
        }

        foreach (var symbol in "\u20AC\u2122\u2190\u2191\u2192\u2193\u2605\u2606\u2713\u2714\u2717\u2665\u25CF\u25CB\u25B6\u25C0\u266A\uFFFD")
        {
            set.Add(symbol);
        }

        return [.. set];
    }

    private static void AddRange(SortedSet<int> set, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            set.Add(c);
        }
    }
}
