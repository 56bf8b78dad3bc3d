/*
 * Draws the table gifts from circles, triangles and rectangles, with no image files. Create adds a
 * node whose graphic calls Draw with the gift's index when it is rendered. Draw takes the shape
 * from the index modulo 5 and the tint from the index modulo the tint count, so gifts 0 and 5 are
 * both boxes in different colours.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// The table gifts that fly from seat to seat, drawn in code; index i is the gift the socket names by i.
/// </summary>
public static class GiftArt
{
    /// <summary>
    /// Matches the number of tints, so the valid indexes 0 to 9 get a tint each.
    /// </summary>
    public const int Count = 10;

    private static readonly Color[] _tints =
    [
        Color.Hex("#E5484D"), Color.Hex("#FF6FA8"), Color.Hex("#FFCC33"), Color.Hex("#4DA3FF"), Color.Hex("#3DD68C"),
        Color.Hex("#B57CFF"), Color.Hex("#FF7A1A"), Color.Hex("#F5B700"), Color.Hex("#22C3E6"), Color.Hex("#FF4D6D"),
    ];

    public static bool IsValid(int index) => index is >= 0 and < Count;

    /// <summary>A node of the given size showing gift <paramref name="index"/>.</summary>
    public static Node Create(Node parent, int index, float size)
    {
        var node = parent.AddChild("Gift" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        node.SizeDelta = new Vector2(size, size);
        node.AddComponent(new CustomGraphic((r, rect, a) => Draw(r, rect, a, index)) { RaycastTarget = false });
        return node;
    }

    /// <summary>
    /// Sizes are fractions of half the width, so the rectangle should be square, as Create makes
    /// it. Indexes past the last gift wrap round (12 draws as 2), but a negative one throws,
    /// because the remainder keeps its sign.
    /// </summary>
    public static void Draw(IRenderer r, Rect rect, float alpha, int index)
    {
        var c = rect.Center;
        var s = rect.Width / 2;
        var tint = _tints[index % _tints.Length].WithAlpha(alpha);
        var white = Color.White.WithAlpha(alpha);
        switch (index % 5)
        {
            case 0: // a wrapped box
                r.FillRoundedRect(new Rect(c.X - s * 0.7f, c.Y - s * 0.2f, s * 1.4f, s * 0.9f), s * 0.1f, tint);
                r.FillRoundedRect(new Rect(c.X - s * 0.8f, c.Y - s * 0.5f, s * 1.6f, s * 0.35f), s * 0.1f, tint);
                // The ribbon runs from the lid's top at -0.5 to the box's bottom at 0.7, and comes
                // after both so that it lies over them.
                r.FillRect(new Rect(c.X - s * 0.12f, c.Y - s * 0.5f, s * 0.24f, s * 1.2f), white);
                r.FillCircle(c + new Vector2(-s * 0.25f, -s * 0.62f), s * 0.22f, white);
                r.FillCircle(c + new Vector2(s * 0.25f, -s * 0.62f), s * 0.22f, white);
                break;
            case 1: // a heart
                r.FillCircle(c + new Vector2(-s * 0.38f, -s * 0.2f), s * 0.45f, tint);
                r.FillCircle(c + new Vector2(s * 0.38f, -s * 0.2f), s * 0.45f, tint);
                // The triangle's upper corners at 0.82 nearly meet the outer edges of the lobes,
                // 0.38 + 0.45 = 0.83, which keeps the outline smooth.
                r.FillTriangle(c + new Vector2(-s * 0.82f, -s * 0.05f), c + new Vector2(s * 0.82f, -s * 0.05f), c + new Vector2(0, s * 0.85f), tint);
                r.FillCircle(c + new Vector2(-s * 0.45f, -s * 0.35f), s * 0.12f, white);
                break;
            case 2: // a star
                for (var i = 0; i < 5; i++)
                {
                    // Starts at -90 degrees, which points up as y grows downwards, and steps by
                    // 72. The 0.63 radians below are about 36 degrees, half a step, so
                    // neighbouring points share their inner corners.
                    var ang = -MathF.PI / 2 + i * MathF.Tau / 5;
                    var tip = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * s * 0.95f;
                    var l = c + new Vector2(MathF.Cos(ang - 0.63f), MathF.Sin(ang - 0.63f)) * s * 0.38f;
                    var rt = c + new Vector2(MathF.Cos(ang + 0.63f), MathF.Sin(ang + 0.63f)) * s * 0.38f;
                    r.FillTriangle(tip, l, rt, tint);
                }
                // Fills the middle that the five points leave open; its radius of 0.4 reaches just
                // past their inner corners at 0.38.
                r.FillCircle(c, s * 0.4f, tint);
                break;
            case 3: // a cut gem
                r.FillTriangle(c + new Vector2(-s * 0.85f, -s * 0.25f), c + new Vector2(s * 0.85f, -s * 0.25f), c + new Vector2(0, s * 0.85f), tint);
                // This triangle and the next together form the flat-topped upper part, whose lower
                // edge is the top edge of the point below.
                r.FillTriangle(c + new Vector2(-s * 0.5f, -s * 0.7f), c + new Vector2(s * 0.5f, -s * 0.7f), c + new Vector2(-s * 0.85f, -s * 0.25f), tint);
                r.FillTriangle(c + new Vector2(s * 0.5f, -s * 0.7f), c + new Vector2(s * 0.85f, -s * 0.25f), c + new Vector2(-s * 0.85f, -s * 0.25f), tint);
                r.DrawLine(c + new Vector2(-s * 0.85f, -s * 0.25f), c + new Vector2(s * 0.85f, -s * 0.25f), s * 0.06f, white);
                break;
            default: // a flower
                for (var i = 0; i < 6; i++)
                {
                    var ang = i * MathF.Tau / 6;
                    r.FillCircle(c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * s * 0.5f, s * 0.36f, tint);
                }
                // Drawn after the petals to cover the hole between them: they start 0.5 - 0.36 =
                // 0.14 from the centre, well inside this radius of 0.34.
                r.FillCircle(c, s * 0.34f, Color.Hex("#FFE08A").WithAlpha(alpha));
                break;
        }
    }
}
