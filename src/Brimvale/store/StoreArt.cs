using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Store;

/// <summary>
/// The store's pictures drawn in code: the coin, diamond and video marks, an item's stand-in while its picture is
/// missing (a die, four tokens, a bubble, a board), and the local menu backgrounds.
/// </summary>
public static class StoreArt
{
    private static readonly Color[] Seats = [Color.Hex("#2F80ED"), Color.Hex("#F2B705"), Color.Hex("#27AE60"), Color.Hex("#E5484D")];

    public static CustomGraphic Coin() => new((r, rect, a) => GameIcons.DrawCoin(r, rect, UiStyle.Gold.WithAlpha(a))) { RaycastTarget = false };

    public static CustomGraphic Diamond() => new((r, rect, a) => GameIcons.DrawDiamond(r, rect, UiStyle.Diamond.WithAlpha(a))) { RaycastTarget = false };

    public static CustomGraphic Video() => new((r, rect, a) =>
    {
        var w = rect.Width;
        var h = rect.Height;
        var body = new Rect(rect.X, rect.Y + h * 0.2f, w * 0.68f, h * 0.6f);
        var ink = Color.Hex("#FF6B6B").WithAlpha(a);
        r.FillRoundedRect(body, h * 0.12f, ink);
        r.FillTriangle(new Vector2(rect.X + w * 0.7f, rect.Y + h * 0.5f), new Vector2(rect.Right, rect.Y + h * 0.22f), new Vector2(rect.Right, rect.Y + h * 0.78f), ink);
    })
    { RaycastTarget = false };

    public static void DrawDiamond(IRenderer r, Rect rect, Color colour) => GameIcons.DrawDiamond(r, rect, colour);

    /// <summary>An item's picture drawn by its kind, for as long as the downloaded one is missing.</summary>
    public static void DrawItem(IRenderer r, Rect rect, string kind, float alpha)
    {
        var size = MathF.Min(rect.Width, rect.Height);
        var box = new Rect(rect.Center.X - size / 2, rect.Center.Y - size / 2, size, size);
        switch (kind)
        {
            case StoreItemReader.Dice:
                r.FillRoundedRect(box, size * 0.2f, Color.White.WithAlpha(alpha));
                r.DrawRoundedRectOutline(box, size * 0.2f, size * 0.04f, Color.Hex("#1B2440").WithAlpha(0.4f * alpha));
                foreach (var (x, y) in new[] { (0.28f, 0.28f), (0.72f, 0.28f), (0.5f, 0.5f), (0.28f, 0.72f), (0.72f, 0.72f) })
                    r.FillCircle(new Vector2(box.X + box.Width * x, box.Y + box.Height * y), size * 0.08f, Color.Hex("#1B2440").WithAlpha(alpha));
                break;
            case StoreItemReader.Token:
                for (var s = 0; s < 4; s++)
                {
                    var centre = new Vector2(box.X + box.Width * (s % 2 == 0 ? 0.3f : 0.7f), box.Y + box.Height * (s < 2 ? 0.3f : 0.7f));
                    r.FillCircle(centre, size * 0.2f, Color.White.WithAlpha(alpha));
                    r.FillCircle(centre, size * 0.15f, Seats[s].WithAlpha(alpha));
                }
                break;
            case StoreItemReader.Bubble:
                var bubble = new Rect(box.X, box.Y + size * 0.15f, size, size * 0.55f);
                r.FillTriangle(new Vector2(box.X + size * 0.2f, bubble.Bottom - 2), new Vector2(box.X + size * 0.4f, bubble.Bottom - 2), new Vector2(box.X + size * 0.2f, bubble.Bottom + size * 0.18f), Color.White.WithAlpha(alpha));
                r.FillRoundedRect(bubble, size * 0.15f, Color.White.WithAlpha(alpha));
                break;
            default:
                r.FillRoundedRect(box, size * 0.06f, Color.White.WithAlpha(alpha));
                var cell = size / 15f;
                (int X, int Y)[] yards = [(0, 9), (0, 0), (9, 0), (9, 9)];
                for (var s = 0; s < 4; s++)
                    r.FillRect(new Rect(box.X + yards[s].X * cell, box.Y + yards[s].Y * cell, 6 * cell, 6 * cell), Seats[s].WithAlpha(alpha));
                break;
        }
    }

    /// <summary>A background's preview: its gradient with a few soft circles.</summary>
    public static CustomGraphic BackgroundPreview(int index) => new((r, rect, a) =>
    {
        var palette = UiStyle.Palette(index);
        r.FillVerticalGradient(rect, palette.BackgroundTop.WithAlpha(a), palette.BackgroundBottom.WithAlpha(a));
        var d = MathF.Min(rect.Width, rect.Height);
        r.FillCircle(new Vector2(rect.X + d * 0.3f, rect.Y + d * 0.3f), d * 0.2f, Color.White.WithAlpha(0.08f * a));
        r.FillCircle(new Vector2(rect.Right - d * 0.35f, rect.Bottom - d * 0.4f), d * 0.3f, Color.White.WithAlpha(0.06f * a));
    })
    { RaycastTarget = false };

}
