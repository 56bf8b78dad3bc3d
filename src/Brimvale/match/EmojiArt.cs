/*
 * Paints an emoji chosen by index, using only circles, sectors, lines, rectangles and triangles.
 * Create makes a node whose graphic calls Draw; Draw picks the scale and sends 0 to 29 to
 * DrawFace, through the _faces table, and 30 to 39 to DrawSymbol. Both share the Heart, Star and
 * Drop helpers. Offsets are in units of u, a hundredth of the shorter side, with y growing
 * downwards. Later shapes cover earlier ones, so the order of the draw calls is part of each
 * picture.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// The 40 match emojis, drawn in code: thirty faces (eyes, mouth and colour by index) and ten symbols.
/// Index i is the emoji template i of the panel and the bubbles.
/// </summary>
public static class EmojiArt
{
    /// <summary>
    /// Upper bound for Draw. Raising it alone makes the new indexes fall into the default symbol:
    /// index 40 would become kind 10.
    /// </summary>
    public const int Count = 40;

    private static readonly Color Yellow = Color.Hex("#FFCC33");
    private static readonly Color Edge = Color.Hex("#D99A00");
    private static readonly Color Ink = Color.Hex("#4A2C00");
    private static readonly Color Red = Color.Hex("#E5484D");
    private static readonly Color Blue = Color.Hex("#4DA3FF");

    // Eyes, mouth and face colour of faces 0 to 29.
    private static readonly (int Eyes, int Mouth, int Face)[] _faces =
    [
        (0, 0, 0), (1, 1, 0), (1, 7, 0), (2, 0, 0), (5, 0, 0), (6, 1, 0), (3, 1, 0), (1, 5, 0), (0, 4, 0), (7, 4, 0), (9, 7, 0),
        (0, 2, 0), (9, 2, 0), (8, 2, 1), (8, 4, 1), (4, 3, 0), (6, 3, 0), (0, 3, 0), (7, 6, 0), (0, 6, 2), (4, 4, 2),
        (6, 6, 3), (5, 5, 0), (2, 1, 0), (1, 0, 0), (0, 1, 0), (3, 7, 0), (8, 1, 1), (7, 2, 3), (9, 3, 3),
    ];

    /// <summary>A node of the given size showing emoji <paramref name="index"/>.</summary>
    public static Node Create(Node parent, int index, float size)
    {
        // The index is not checked here: one outside 0 to 39 still gets a node, but Draw paints
        // nothing in it.
        var node = parent.AddChild("Emoji" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        node.SizeDelta = new Vector2(size, size);
        node.AddComponent(new CustomGraphic((r, rect, a) => Draw(r, rect, a, index)) { RaycastTarget = false });
        return node;
    }

    public static void Draw(IRenderer r, Rect rect, float alpha, int index)
    {
        var size = MathF.Min(rect.Width, rect.Height);
        var c = rect.Center;
        // Using the shorter side keeps the picture round and centred in an oblong rect: 200 by 100
        // gives u = 1 and a face of radius 46.
        var u = size / 100f;
        if (index is >= 0 and < 30)
            DrawFace(r, c, u, alpha, _faces[index]);
        else if (index is >= 30 and < Count)
            DrawSymbol(r, c, u, alpha, index - 30);
    }

    /// <summary>
    /// Paints shadow, disc and outline, then the eyes, then the mouth. The eye and mouth numbers
    /// are chosen separately, so a new pairing needs only a table entry.
    /// </summary>
    private static void DrawFace(IRenderer r, Vector2 c, float u, float a, (int Eyes, int Mouth, int Face) f)
    {
        // Face colour 0, like any number without a case, gives Yellow.
        var face = f.Face switch { 1 => Color.Hex("#FF7043"), 2 => Color.Hex("#9CCC65"), 3 => Color.Hex("#81D4FA"), _ => Yellow };
        // The shadow sits 3 u lower, so its lowest point is 49 u from the centre and stays within
        // the 50 u half-side.
        r.FillCircle(c + new Vector2(0, 3 * u), 46 * u, Color.Black.WithAlpha(0.15f * a));
        r.FillCircle(c, 46 * u, face.WithAlpha(a));
        r.DrawCircleOutline(c, 46 * u, 3 * u, Edge.WithAlpha(a));
        var ink = Ink.WithAlpha(a);
        var left = c + new Vector2(-16 * u, -10 * u);
        var right = c + new Vector2(16 * u, -10 * u);
        // An eye number without a case, including 0, gives two round dots.
        switch (f.Eyes)
        {
            case 1:
                // The arc lies 6 to 10 u from its own centre, so that centre is moved down 4 u to
                // bring the arc back near the eye point.
                r.FillRingSector(left + new Vector2(0, 4 * u), 6 * u, 10 * u, -70, 70, ink);
                r.FillRingSector(right + new Vector2(0, 4 * u), 6 * u, 10 * u, -70, 70, ink);
                break;
            case 2:
                Heart(r, left, 9 * u, Red.WithAlpha(a));
                Heart(r, right, 9 * u, Red.WithAlpha(a));
                break;
            case 3:
                Star(r, left, 10 * u, Color.Hex("#FF9800").WithAlpha(a));
                Star(r, right, 10 * u, Color.Hex("#FF9800").WithAlpha(a));
                break;
            case 4:
                foreach (var e in new[] { left, right })
                {
                    r.DrawLine(e - new Vector2(7 * u, 7 * u), e + new Vector2(7 * u, 7 * u), 4 * u, ink);
                    r.DrawLine(e + new Vector2(-7 * u, 7 * u), e + new Vector2(7 * u, -7 * u), 4 * u, ink);
                }
                break;
            case 5:
                r.FillCircle(left, 6 * u, ink);
                // A wink: the left eye stays a dot, and the right is an arc facing the opposite
                // way to case 1, so its centre moves up instead of down.
                r.FillRingSector(right + new Vector2(0, -4 * u), 6 * u, 10 * u, 110, 250, ink);
                break;
            case 6:
                foreach (var e in new[] { left, right })
                {
                    r.FillCircle(e, 11 * u, Color.White.WithAlpha(a));
                    r.DrawCircleOutline(e, 11 * u, 2 * u, ink);
                    // The pupil is lowered 2 u; its edge reaches 7 u from the eye point, inside
                    // the white disc of 11 u.
                    r.FillCircle(e + new Vector2(0, 2 * u), 5 * u, ink);
                }
                break;
            case 7:
                r.DrawLine(left - new Vector2(8 * u, 0), left + new Vector2(8 * u, 0), 4 * u, ink);
                r.DrawLine(right - new Vector2(8 * u, 0), right + new Vector2(8 * u, 0), 4 * u, ink);
                break;
            case 8:
                r.FillCircle(left + new Vector2(0, 3 * u), 5 * u, ink);
                r.FillCircle(right + new Vector2(0, 3 * u), 5 * u, ink);
                // Each brow falls towards the nose, from 10 u above the eye point at the outer end
                // to 3 u at the inner end. The x offsets are mirrored for the right eye.
                r.DrawLine(left + new Vector2(-10 * u, -10 * u), left + new Vector2(8 * u, -3 * u), 4 * u, ink);
                r.DrawLine(right + new Vector2(10 * u, -10 * u), right + new Vector2(-8 * u, -3 * u), 4 * u, ink);
                break;
            case 9:
                r.FillRingSector(left + new Vector2(0, 4 * u), 6 * u, 10 * u, -70, 70, ink);
                r.FillRingSector(right + new Vector2(0, 4 * u), 6 * u, 10 * u, -70, 70, ink);
                // The tears sit 4 u outwards and 12 u below the eye points, and are drawn after
                // the lids.
                Drop(r, left + new Vector2(-4 * u, 12 * u), 6 * u, Blue.WithAlpha(a));
                Drop(r, right + new Vector2(4 * u, 12 * u), 6 * u, Blue.WithAlpha(a));
                break;
            default:
                r.FillCircle(left, 6 * u, ink);
                r.FillCircle(right, 6 * u, ink);
                break;
        }

        // Anchor for the mouth shapes, 14 u below the face centre. Mouth 0 and any number without
        // a case give the plain smile.
        var m = c + new Vector2(0, 14 * u);
        switch (f.Mouth)
        {
            case 1:
                r.FillRingSector(m - new Vector2(0, 4 * u), 0, 20 * u, 90, 270, ink);
                // Shares the dark half disc's centre but has a smaller radius and a narrower
                // sweep, 120 degrees against 180, so a dark rim stays visible.
                r.FillRingSector(m - new Vector2(0, 4 * u), 0, 14 * u, 120, 240, Red.WithAlpha(a));
                break;
            case 2:
                // The frown's arc lies above its centre, so that centre is pushed 14 u down to
                // keep the arc near the mouth anchor.
                r.FillRingSector(m + new Vector2(0, 14 * u), 14 * u, 18 * u, -60, 60, ink);
                break;
            case 3:
                r.FillCircle(m + new Vector2(0, 4 * u), 9 * u, ink);
                break;
            case 4:
                r.DrawLine(m + new Vector2(-14 * u, 4 * u), m + new Vector2(14 * u, 4 * u), 4 * u, ink);
                break;
            case 5:
                r.FillRingSector(m - new Vector2(0, 6 * u), 16 * u, 20 * u, 100, 260, ink);
                // The tongue starts 10 u below the anchor, level with the inner edge of the smile
                // at its lowest point (16 - 6), so it hangs from the mouth. A 14 u square with
                // corner radius 7 u is a circle.
                r.FillRoundedRect(new Rect(m.X - 7 * u, m.Y + 10 * u, 14 * u, 14 * u), 7 * u, Color.Hex("#F06292").WithAlpha(a));
                break;
            case 6:
                // Four strokes, each 8 u wide, run from -16 u to 16 u. Even ones go down 6 u and
                // odd ones come back up, so each stroke starts where the last one ended.
                for (var i = 0; i < 4; i++)
                {
                    var x = m.X - 16 * u + i * 8 * u;
                    r.DrawLine(new Vector2(x, m.Y + (i % 2 == 0 ? 0 : 6 * u)), new Vector2(x + 8 * u, m.Y + (i % 2 == 0 ? 6 * u : 0)), 3.5f * u, ink);
                }
                break;
            case 7:
                r.FillRingSector(m - new Vector2(0, 8 * u), 0, 26 * u, 90, 270, ink);
                // The teeth cover the top 6 u of the open mouth. Their half-width of 20 u stays
                // inside the half disc, which is still about 25 u wide to each side at that depth.
                r.FillRect(new Rect(m.X - 20 * u, m.Y - 8 * u, 40 * u, 6 * u), Color.White.WithAlpha(a));
                break;
            default:
                r.FillRingSector(m - new Vector2(0, 6 * u), 16 * u, 20 * u, 100, 260, ink);
                break;
        }
    }

    /// <summary>
    /// Paints symbol kind, which is the emoji index less 30; index 39 arrives as 9 and takes the
    /// default branch.
    /// </summary>
    private static void DrawSymbol(IRenderer r, Vector2 c, float u, float a, int kind)
    {
        switch (kind)
        {
            case 0:
                Heart(r, c, 40 * u, Red.WithAlpha(a));
                break;
            case 1:
                Star(r, c, 44 * u, Yellow.WithAlpha(a));
                break;
            case 2:
                // Thumbs up: fist and raised thumb.
                r.FillRoundedRect(new Rect(c.X - 26 * u, c.Y - 4 * u, 46 * u, 40 * u), 10 * u, Yellow.WithAlpha(a));
                // The thumb runs down to 4 u below the centre while the fist starts 4 u above it,
                // so the overlap hides the thumb's rounded lower end.
                r.FillRoundedRect(new Rect(c.X - 16 * u, c.Y - 40 * u, 18 * u, 44 * u), 9 * u, Yellow.WithAlpha(a));
                r.FillRect(new Rect(c.X - 40 * u, c.Y - 6 * u, 14 * u, 44 * u), Blue.WithAlpha(a));
                break;
            case 3:
                // Fire.
                Drop(r, c + new Vector2(0, 8 * u), 34 * u, Color.Hex("#FF7043").WithAlpha(a));
                Drop(r, c + new Vector2(0, 18 * u), 20 * u, Yellow.WithAlpha(a));
                break;
            case 4:
                r.FillRoundedRect(new Rect(c.X - 36 * u, c.Y - 36 * u, 72 * u, 72 * u), 14 * u, Color.White.WithAlpha(a));
                r.DrawRoundedRectOutline(new Rect(c.X - 36 * u, c.Y - 36 * u, 72 * u, 72 * u), 14 * u, 3 * u, Ink.WithAlpha(a));
                // These five pips are placed by hand, so changes to DiceGraphic.DrawPips do not
                // reach this die.
                foreach (var p in new[] { new Vector2(-18, -18), new Vector2(18, -18), new Vector2(0, 0), new Vector2(-18, 18), new Vector2(18, 18) })
                    r.FillCircle(c + p * u, 7 * u, Red.WithAlpha(a));
                break;
            case 5:
                // Crown.
                var gold = Color.Hex("#F5B700").WithAlpha(a);
                r.FillRect(new Rect(c.X - 36 * u, c.Y, 72 * u, 24 * u), gold);
                for (var i = 0; i < 3; i++)
                {
                    // Three spikes of 24 u fill the band's 72 u exactly, and their bases dip 2 u
                    // into it so that no seam shows.
                    var x = c.X - 36 * u + i * 24 * u;
                    r.FillTriangle(new Vector2(x, c.Y + 2 * u), new Vector2(x + 12 * u, c.Y - 34 * u), new Vector2(x + 24 * u, c.Y + 2 * u), gold);
                }
                r.FillCircle(c + new Vector2(0, 12 * u), 6 * u, Red.WithAlpha(a));
                break;
            case 6:
                // Trophy.
                var cup = Color.Hex("#F5B700").WithAlpha(a);
                // The cup's half disc meets the rectangle above it at -14 u. The stem starts
                // inside the cup and the foot overlaps the stem by 2 u, so the parts join without
                // gaps.
                r.FillRingSector(c + new Vector2(0, -14 * u), 0, 30 * u, 90, 270, cup);
                r.FillRect(new Rect(c.X - 30 * u, c.Y - 30 * u, 60 * u, 16 * u), cup);
                r.FillRect(new Rect(c.X - 6 * u, c.Y + 10 * u, 12 * u, 18 * u), cup);
                r.FillRoundedRect(new Rect(c.X - 24 * u, c.Y + 26 * u, 48 * u, 12 * u), 4 * u, Edge.WithAlpha(a));
                break;
            case 7:
                // Lightning.
                var bolt = Yellow.WithAlpha(a);
                // The two triangles overlap between -4 u and 6 u, which joins them into one
                // zigzag.
                r.FillTriangle(c + new Vector2(8, -44) * u, c + new Vector2(-24, 6) * u, c + new Vector2(4, 6) * u, bolt);
                r.FillTriangle(c + new Vector2(-6, -4) * u, c + new Vector2(24, -4) * u, c + new Vector2(-8, 44) * u, bolt);
                break;
            case 8:
                // Flower.
                for (var i = 0; i < 6; i++)
                {
                    var angle = i * MathF.PI / 3;
                    // Petals of radius 16 u set 24 u out leave a hole of about 8 u at the middle,
                    // which the 14 u centre disc covers.
                    r.FillCircle(c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 24 * u, 16 * u, Color.Hex("#F06292").WithAlpha(a));
                }
                r.FillCircle(c, 14 * u, Yellow.WithAlpha(a));
                break;
            default:
                // Party popper burst.
                for (var i = 0; i < 8; i++)
                {
                    var angle = i * MathF.PI / 4;
                    var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    // Eight rays stand 45 degrees apart. The count is even, so red and blue still
                    // alternate where the last ray meets the first.
                    r.DrawLine(c + dir * 14 * u, c + dir * 42 * u, 6 * u, (i % 2 == 0 ? Red : Blue).WithAlpha(a));
                }
                r.FillCircle(c, 12 * u, Yellow.WithAlpha(a));
                break;
        }
    }

    /// <summary>
    /// Joins two round lobes to a triangle that points down. The shape reaches about 1.05 s to each
    /// side and below, so the symbol at 40 u extends 42 u.
    /// </summary>
    private static void Heart(IRenderer r, Vector2 c, float s, Color colour)
    {
        r.FillCircle(c + new Vector2(-s * 0.5f, -s * 0.2f), s * 0.55f, colour);
        r.FillCircle(c + new Vector2(s * 0.5f, -s * 0.2f), s * 0.55f, colour);
        r.FillTriangle(c + new Vector2(-s * 1.02f, 0), c + new Vector2(s * 1.02f, 0), c + new Vector2(0, s * 1.05f), colour);
    }

    /// <summary>
    /// Builds five kites, one for each 72 degree step, each from an outer and an inner triangle.
    /// Neighbours share their inner points at 0.42 of the radius: the right point of step 0 and the
    /// left point of step 1 both lie at 36 degrees.
    /// </summary>
    private static void Star(IRenderer r, Vector2 c, float radius, Color colour)
    {
        for (var i = 0; i < 5; i++)
        {
            var tip = Dir(i * 72f) * radius;
            var left = Dir(i * 72f - 36f) * radius * 0.42f;
            var right = Dir(i * 72f + 36f) * radius * 0.42f;
            r.FillTriangle(c + tip, c + left, c + right, colour);
            r.FillTriangle(c, c + right, c + left, colour);
        }
    }

    /// <summary>
    /// A circle with a pointed cap. Here c is the circle's centre, not the middle of the shape,
    /// which reaches 1.2 s up but only 0.6 s down. The cap's base corners fall just inside the
    /// circle, so the outline has no step.
    /// </summary>
    private static void Drop(IRenderer r, Vector2 c, float s, Color colour)
    {
        r.FillCircle(c, s * 0.6f, colour);
        r.FillTriangle(c + new Vector2(-s * 0.58f, -s * 0.1f), c + new Vector2(s * 0.58f, -s * 0.1f), c + new Vector2(0, -s * 1.2f), colour);
    }

    /// <summary>
    /// Unit vector for an angle measured clockwise from straight up: 0 gives (0, -1) and 90 gives
    /// (1, 0). The flower and the burst use plain cosine and sine instead, which start from the
    /// right.
    /// </summary>
    private static Vector2 Dir(float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
    }
}
