/*
 * Draws the wallet's package pictures from circles, rectangles and triangles. A WalletIcon carries
 * only a kind and a size; its Graphic calls back into WalletArt.Draw whenever it is painted. Draw
 * works in a centred square and takes its measures as fractions of that square's side, so a
 * picture keeps its proportions at any size. The lists hold sizes from 1 upwards, so the icon at
 * index i has size i + 1.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Store;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Wallet;

/// <summary>One picture of a package kind's icon list: a larger heap the further down the list.</summary>
public sealed record WalletIcon(string Kind, int Size)
{
    /// <summary>
    /// Each call makes a new graphic, so one icon can appear in several rows. It isn't a raycast
    /// target, which keeps the picture from catching clicks.
    /// </summary>
    public CustomGraphic Graphic() => new((r, rect, a) => WalletArt.Draw(r, rect, this, a)) { RaycastTarget = false };
}

/// <summary>
/// The wallet's pictures drawn in code: the four icon lists (gold, diamonds, video, special packs), each a row of
/// growing heaps, and the gift-box of a special pack.
/// </summary>
public static class WalletArt
{
    public static readonly List<WalletIcon> GoldIcons = [.. Enumerable.Range(1, 5).Select(i => new WalletIcon("gold", i))];
    public static readonly List<WalletIcon> DiamondIcons = [.. Enumerable.Range(1, 5).Select(i => new WalletIcon("diamond", i))];
    public static readonly List<WalletIcon> VideoIcons = [.. Enumerable.Range(1, 4).Select(i => new WalletIcon("video", i))];
    public static readonly List<WalletIcon> SpecialIcons = [.. Enumerable.Range(1, 3).Select(i => new WalletIcon("special", i))];

    public static void Draw(IRenderer r, Rect rect, WalletIcon icon, float alpha)
    {
        // The largest square that fits is used: a rect of 200 by 120 gives a square of 120, set in
        // 40 from the left and right.
        var size = MathF.Min(rect.Width, rect.Height);
        var box = new Rect(rect.Center.X - size / 2, rect.Center.Y - size / 2, size, size);
        switch (icon.Kind)
        {
            case "gold":
                // A heap of coins: one more layer per step.
                for (var layer = 0; layer < icon.Size; layer++)
                {
                    var count = icon.Size - layer;
                    var coin = size * 0.32f;
                    for (var i = 0; i < count; i++)
                    {
                        // Centres the layer on the box. Three coins stand at -0.8, 0 and 0.8 coin
                        // widths, so neighbours overlap by a fifth.
                        var x = box.Center.X + (i - (count - 1) / 2f) * coin * 0.8f;
                        var y = box.Bottom - coin * 0.6f - layer * coin * 0.45f;
                        var c = new Vector2(x, y);
                        r.FillCircle(c, coin / 2, Mix(UiStyle.Gold, Color.Black, 0.25f).WithAlpha(alpha));
                        r.FillCircle(c, coin * 0.4f, UiStyle.Gold.WithAlpha(alpha));
                        r.FillCircle(c - new Vector2(coin * 0.12f), coin * 0.12f, Color.White.WithAlpha(0.4f * alpha));
                    }
                }
                break;
            case "diamond":
                for (var i = 0; i < icon.Size; i++)
                {
                    // Gems grow with the pack as well as multiplying: 0.38 of the side for size 1,
                    // 0.54 for size 5.
                    var gem = size * (0.34f + 0.04f * icon.Size);
                    // A single gem is handled apart because size - 1 would divide by zero.
                    // Otherwise the gems fan out evenly from -0.8 to 0.8 radians; five of them
                    // stand at -0.8, -0.4, 0, 0.4 and 0.8.
                    var angle = icon.Size == 1 ? 0 : (i / (float)(icon.Size - 1) - 0.5f) * 1.6f;
                    // Y grows downwards, so 1 - cos lowers the outer gems and the middle of the
                    // fan stands highest.
                    var c = new Vector2(box.Center.X + MathF.Sin(angle) * size * 0.3f, box.Center.Y + (1 - MathF.Cos(angle)) * size * 0.3f);
                    StoreArt.DrawDiamond(r, new Rect(c.X - gem / 2, c.Y - gem / 2, gem, gem), Mix(UiStyle.Diamond, Color.White, 0.1f * i).WithAlpha(alpha));
                }
                break;
            case "video":
                var camera = new Rect(box.X + size * 0.08f, box.Y + size * 0.28f, size * 0.6f, size * 0.44f);
                var ink = Color.Hex("#FF6B6B").WithAlpha(alpha);
                r.FillRoundedRect(camera, size * 0.08f, ink);
                r.FillTriangle(new Vector2(camera.Right + size * 0.02f, box.Center.Y), new Vector2(box.Right - size * 0.06f, camera.Y + size * 0.04f),
                    new Vector2(box.Right - size * 0.06f, camera.Bottom - size * 0.04f), ink);
                // One dot per size step. Four dots reach 0.48 of the side from the camera's left
                // edge, inside its width of 0.6.
                for (var i = 0; i < icon.Size; i++)
                    r.FillCircle(new Vector2(camera.X + size * (0.12f + 0.12f * i), camera.Y + size * 0.1f), size * 0.04f, Color.White.WithAlpha(0.8f * alpha));
                break;
            // Takes "special" and also any kind without a case of its own.
            default:
                // A gift box, its ribbon richer for the bigger packs.
                var body = new Rect(box.X + size * 0.12f, box.Y + size * 0.38f, size * 0.76f, size * 0.5f);
                var lid = new Rect(box.X + size * 0.06f, box.Y + size * 0.26f, size * 0.88f, size * 0.16f);
                var colour = (icon.Size switch { 1 => Color.Hex("#8E6BD8"), 2 => Color.Hex("#E5484D"), _ => Color.Hex("#27AE60") }).WithAlpha(alpha);
                r.FillRoundedRect(body, size * 0.05f, colour);
                r.FillRoundedRect(lid, size * 0.05f, Mix(colour, Color.White, 0.2f));
                var ribbon = UiStyle.Gold.WithAlpha(alpha);
                // Painted after the body and lid, so the ribbon lies over both; its height runs
                // from the lid's top to the body's bottom.
                r.FillRect(new Rect(box.Center.X - size * 0.06f, lid.Y, size * 0.12f, body.Bottom - lid.Y), ribbon);
                r.FillCircle(new Vector2(box.Center.X - size * 0.1f, lid.Y - size * 0.04f), size * 0.08f, ribbon);
                r.FillCircle(new Vector2(box.Center.X + size * 0.1f, lid.Y - size * 0.04f), size * 0.08f, ribbon);
                break;
        }
    }

    /// <summary>
    /// Linear blend of all four channels, alpha included: t = 0 gives a, t = 1 gives b. t is not
    /// clamped.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
