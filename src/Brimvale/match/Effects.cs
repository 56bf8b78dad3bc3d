/*
 * Adds picture nodes to a board layer or a token and draws their shapes through the renderer. At
 * and PlaceAt turn board cells into anchors; Rocket uses At for the start and PlaceAt for each
 * step of its tween, while Smiley hangs a face on a token. Both nodes carry a CustomGraphic whose
 * callback runs the matching draw method. DrawGoldenDie and DrawBurst only paint into the rect
 * they are given. No method here removes a node it returns, so that is left to the caller.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>Short-lived pictures over the board (rocket, smileys, golden die, the token-home burst), drawn in code.</summary>
public static class Effects
{
    /// <summary>A node anchored at a point of the board, in cells, so it follows the board at any size.</summary>
    public static Node At(Node layer, string name, Vector2 cells, float size)
    {
        var node = layer.AddChild(name);
        PlaceAt(node, cells);
        node.SizeDelta = new Vector2(size, size);
        return node;
    }

    public static void PlaceAt(Node node, Vector2 cells)
    {
        // Both anchors get the same fraction of the board, so the node is pinned to a point and
        // its size comes from SizeDelta alone.
        var a = cells / BoardLayout.Cells;
        node.AnchorMin = a;
        node.AnchorMax = a;
        node.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Flies a rocket between two cell positions. The heading is worked out once, before the
    /// flight; equal points give angle 0, which points right.
    /// </summary>
    public static Node Rocket(Node layer, Vector2 from, Vector2 to, float seconds)
    {
        var node = At(layer, "Rocket", from, 60);
        var dir = to - from;
        var angle = MathF.Atan2(dir.Y, dir.X);
        node.AddComponent(new CustomGraphic((r, rect, a) => DrawRocket(r, rect, a, angle)) { RaycastTarget = false });
        Tween.Value(from, to, seconds, v => PlaceAt(node, v), node);
        return node;
    }

    /// <summary>
    /// Builds the rocket from f, the unit vector of flight, and n at right angles to it, so one set
    /// of offsets serves any heading. The flame is drawn first so the body covers its front. In a
    /// rect 60 wide, s is 30: the nose tip lies 30 ahead of the centre and the body ends 18 behind.
    /// </summary>
    public static void DrawRocket(IRenderer r, Rect rect, float alpha, float angle)
    {
        var c = rect.Center;
        var s = rect.Width / 2;
        var f = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var n = new Vector2(-f.Y, f.X);
        var orange = Color.Hex("#FF7A1A").WithAlpha(alpha);
        r.FillCircle(c - f * s * 0.75f, s * 0.32f, Color.Hex("#FFD34D").WithAlpha(0.8f * alpha));
        r.FillTriangle(c + f * s, c + n * s * 0.36f, c - n * s * 0.36f, Color.Hex("#E5484D").WithAlpha(alpha));
        r.FillTriangle(c + n * s * 0.36f, c - f * s * 0.6f + n * s * 0.36f, c - n * s * 0.36f, orange);
        r.FillTriangle(c - n * s * 0.36f, c - f * s * 0.6f + n * s * 0.36f, c - f * s * 0.6f - n * s * 0.36f, orange);
        r.FillCircle(c + f * s * 0.1f, s * 0.16f, Color.White.WithAlpha(alpha));
    }

    public static Node Smiley(Node token, bool happy)
    {
        var node = token.AddChild(happy ? "HappySmiley" : "SadSmiley");
        node.AnchorMin = new Vector2(0.5f, 0f);
        node.AnchorMax = new Vector2(0.5f, 0f);
        node.AnchoredPosition = new Vector2(0, -10);
        node.SizeDelta = new Vector2(44, 44);
        node.AddComponent(new CustomGraphic((r, rect, a) => DrawSmiley(r, rect, a, happy)) { RaycastTarget = false });
        return node;
    }

    private static void DrawSmiley(IRenderer r, Rect rect, float alpha, bool happy)
    {
        var c = rect.Center;
        var s = rect.Width / 2;
        r.FillCircle(c, s, Color.Hex(happy ? "#FFD34D" : "#9AA8C7").WithAlpha(alpha));
        r.FillCircle(c + new Vector2(-s * 0.35f, -s * 0.2f), s * 0.12f, MatchColors.BoardEdge.WithAlpha(alpha));
        r.FillCircle(c + new Vector2(s * 0.35f, -s * 0.2f), s * 0.12f, MatchColors.BoardEdge.WithAlpha(alpha));
        // Y grows downwards, so a positive bend lowers the middle of the mouth. Happy runs from
        // 0.25 s down to 0.45 s; sad runs from 0.45 s up to 0.25 s.
        var y = happy ? s * 0.25f : s * 0.45f;
        var bend = happy ? s * 0.2f : -s * 0.2f;
        r.DrawLine(c + new Vector2(-s * 0.4f, y), c + new Vector2(0, y + bend), s * 0.12f, MatchColors.BoardEdge.WithAlpha(alpha));
        r.DrawLine(c + new Vector2(0, y + bend), c + new Vector2(s * 0.4f, y), s * 0.12f, MatchColors.BoardEdge.WithAlpha(alpha));
    }

    /// <summary>A golden die: a gold rounded square with six pips.</summary>
    public static void DrawGoldenDie(IRenderer r, Rect rect, float alpha)
    {
        r.FillRoundedRect(rect, rect.Width * 0.22f, Color.Hex("#F5B700").WithAlpha(alpha));
        r.DrawRoundedRectOutline(rect, rect.Width * 0.22f, rect.Width * 0.06f, Color.Hex("#B07D00").WithAlpha(alpha));
        DiceGraphic.DrawPips(r, rect, 6, Color.White.WithAlpha(alpha));
    }

    /// <summary>The burst over a seat's yard when one of its tokens reaches home.</summary>
    public static void DrawBurst(IRenderer r, Rect rect, float alpha, Color colour)
    {
        var c = rect.Center;
        var s = rect.Width / 2;
        // The clock sets the angle, so the burst turns by 2 radians a second without stored state,
        // provided it is redrawn.
        var t = (float)Time.Now * 2f;
        for (var i = 0; i < 10; i++)
        {
            var ang = t + i * MathF.PI / 5;
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            r.FillTriangle(c + d * s, c + new Vector2(-d.Y, d.X) * s * 0.12f, c - new Vector2(-d.Y, d.X) * s * 0.12f, colour.WithAlpha(0.55f * alpha));
        }
        // Drawn last to hide the inner ends of the rays.
        r.FillCircle(c, s * 0.35f, Color.White.WithAlpha(0.9f * alpha));
    }
}
