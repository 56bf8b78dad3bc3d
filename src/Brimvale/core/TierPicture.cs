using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

/// <summary>
/// A tier's picture drawn in code where the back end supplies none: a metal of the tier's rank (bronze, silver,
/// gold, diamond, then round again) lit from the top left, so each tier keeps its recognisable look.
/// </summary>
public static class TierPicture
{
    public const int Width = 240;
    public const int Height = 96;

    private static readonly (Color Light, Color Dark)[] Metals =
    [
        (new Color(0.93f, 0.66f, 0.42f), new Color(0.55f, 0.31f, 0.14f)),
        (new Color(0.95f, 0.96f, 0.98f), new Color(0.52f, 0.56f, 0.62f)),
        (new Color(1f, 0.9f, 0.45f), new Color(0.72f, 0.5f, 0.08f)),
        (new Color(0.72f, 0.95f, 1f), new Color(0.2f, 0.45f, 0.85f)),
    ];

    private static readonly Dictionary<int, Texture> _drawn = new();

    public static Texture Draw(TierData tier)
    {
        var rank = Math.Max(0, tier.userTierAndColorId - 1) % Metals.Length;
        if (_drawn.TryGetValue(rank, out var known) && !known.IsDisposed)
        {
            return known;
        }

        var (light, dark) = Metals[rank];
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Light falls from the top left; a soft band of shine crosses the middle.
                var t = (x / (float)Width * 0.4f) + (y / (float)Height * 0.6f);
                var shine = MathF.Max(0, 1 - MathF.Abs((x - (Width * 0.55f) + y) / 18f)) * 0.35f;
                var (r, g, b, _) = Color.Lerp(light, dark, t).ToBytes();
                var at = (y * Width + x) * 4;
                pixels[at] = (byte)Math.Min(255, r + (255 - r) * shine);
                pixels[at + 1] = (byte)Math.Min(255, g + (255 - g) * shine);
                pixels[at + 2] = (byte)Math.Min(255, b + (255 - b) * shine);
                pixels[at + 3] = 255;
            }
        }

        return _drawn[rank] = new Texture(Width, Height, pixels);
    }
}
