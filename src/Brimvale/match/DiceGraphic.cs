/*
 * Draws one die from its current property values: a shadow, then either the golden die from
 * Effects or a body with outline and pips. The golden path returns early, so Face, Tumble,
 * BodyColor and PipColor have no effect while Golden is set. DrawPips is static because
 * Effects.DrawGoldenDie calls back into it for its own pips.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>A die drawn in code: a rounded white square with pips, tilted while it rolls.</summary>
public sealed class DiceGraphic : Graphic
{
    public int Face { get; set; } = 1;
    public bool Golden { get; set; }
    public bool Dimmed { get; set; }

    /// <summary>Slight shift of the pips while rolling, so consecutive frames read as a tumble.</summary>
    public float Tumble { get; set; }

    public Color PipColor { get; set; } = MatchColors.BoardEdge;

    public Color BodyColor { get; set; } = Color.White;

    public override void Draw(IRenderer renderer, float alpha)
    {
        var rect = Node.WorldRect;
        if (rect.Width < 1)
            return;
        var a = Dimmed ? alpha * 0.55f : alpha;
        var radius = rect.Width * 0.2f;
        renderer.FillRoundedRect(new Rect(rect.X, rect.Y + rect.Height * 0.06f, rect.Width, rect.Height), radius, MatchColors.Shadow.WithAlpha(0.3f * a));
        if (Golden)
        {
            Effects.DrawGoldenDie(renderer, rect, a);
            return;
        }
        // Only the size of Tumble counts here: at width 100, both 1 and -1 inset the body by 4,
        // and the pips shrink with it.
        var inset = rect.Width * 0.04f * MathF.Abs(Tumble);
        var body = rect.Inset(inset);
        renderer.FillRoundedRect(body, radius, BodyColor.WithAlpha(a));
        renderer.DrawRoundedRectOutline(body, radius, MathF.Max(1.5f, rect.Width * 0.035f), MatchColors.Grid.WithAlpha(a));
        DrawPips(renderer, body, Face, PipColor.WithAlpha(a));
    }

    /// <summary>The pips of a face in a square.</summary>
    public static void DrawPips(IRenderer renderer, Rect rect, int face, Color colour)
    {
        var c = rect.Center;
        var d = rect.Width * 0.26f;
        var pr = rect.Width * 0.09f;
        void Pip(float x, float y) => renderer.FillCircle(c + new Vector2(x * d, y * d), pr, colour);
        if (face is 1 or 3 or 5)
            Pip(0, 0);
        // Pairs add up as the face rises: 5 is the centre plus two diagonal pairs, 6 is three
        // pairs and no centre.
        if (face >= 2)
        {
            Pip(-1, -1);
            Pip(1, 1);
        }
        if (face >= 4)
        {
            Pip(1, -1);
            Pip(-1, 1);
        }
        if (face == 6)
        {
            Pip(-1, 0);
            Pip(1, 0);
        }
    }
}
