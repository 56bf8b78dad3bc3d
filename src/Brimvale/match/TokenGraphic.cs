using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>A token drawn as a disc in its seat's colour; while it can be played, a pulsing halo and an arrow over it.</summary>
public sealed class TokenGraphic : Graphic
{
    public bool ShowHighlight { get; set; }

    /// <summary>The seat's token set picture from the store; the built-in disc is drawn while there is none.</summary>
    public Texture? Skin { get; set; }

    public override void Draw(IRenderer renderer, float alpha)
    {
        var rect = Node.WorldRect;
        var r = MathF.Min(rect.Width, rect.Height) / 2f;
        if (r <= 0.5f)
            return;
        var c = rect.Center;
        if (ShowHighlight)
        {
            // A token the player may move: a breathing halo in its colour, a bright ring and an arrow bobbing over it,
            // so that a waiting turn cannot be missed.
            var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.Now * 7f);
            renderer.FillCircle(c, r * (1.5f + 0.25f * pulse), Color.WithAlpha((0.25f + 0.2f * pulse) * alpha));
            renderer.FillCircle(c, r * 1.28f, Color.White.WithAlpha(alpha));
            renderer.DrawCircleOutline(c, r * 1.28f, r * 0.16f, MatchColors.Mix(Color, Color.Black, 0.25f).WithAlpha(alpha));
            DrawArrow(renderer, new Vector2(c.X, c.Y - r * (1.75f + 0.35f * pulse)), r, alpha);
        }
        if (Skin is { IsDisposed: false } skin)
        {
            // The picture carries its own rim and shadow, drawn a little larger than the disc it replaces.
            var side = r * 2.3f;
            renderer.DrawTexture(skin, new Rect(0, 0, skin.Width, skin.Height), new Rect(c.X - side / 2, c.Y - side / 2, side, side), Color.White.WithAlpha(alpha));
            return;
        }
        renderer.FillCircle(c + new Vector2(0, r * 0.14f), r, MatchColors.Shadow.WithAlpha(0.28f * alpha));
        renderer.FillCircle(c, r, Color.White.WithAlpha(alpha));
        renderer.FillCircle(c, r * 0.8f, MatchColors.Mix(Color, Color.Black, 0.22f).WithAlpha(alpha));
        renderer.FillCircle(c, r * 0.66f, Color.WithAlpha(alpha));
        renderer.FillCircle(c - new Vector2(r * 0.2f, r * 0.22f), r * 0.22f, Color.White.WithAlpha(0.45f * alpha));
    }

    // A downward arrow, white with a dark edge, its tip at the given point.
    private void DrawArrow(IRenderer renderer, Vector2 tip, float r, float alpha)
    {
        var w = r * 0.95f;
        var h = r * 0.85f;
        var edge = MatchColors.BoardEdge.WithAlpha(alpha);
        var o = r * 0.14f;
        renderer.FillTriangle(new Vector2(tip.X - w - o, tip.Y - h - o * 0.6f), new Vector2(tip.X + w + o, tip.Y - h - o * 0.6f), new Vector2(tip.X, tip.Y + o), edge);
        renderer.FillRoundedRect(new Rect(tip.X - w * 0.45f - o, tip.Y - h - r * 0.7f - o, w * 0.9f + 2 * o, r * 0.75f + o), r * 0.12f, edge);
        renderer.FillTriangle(new Vector2(tip.X - w, tip.Y - h), new Vector2(tip.X + w, tip.Y - h), tip, Color.White.WithAlpha(alpha));
        renderer.FillRect(new Rect(tip.X - w * 0.45f, tip.Y - h - r * 0.7f, w * 0.9f, r * 0.72f), Color.White.WithAlpha(alpha));
        renderer.FillTriangle(new Vector2(tip.X - w * 0.55f, tip.Y - h * 0.82f), new Vector2(tip.X + w * 0.55f, tip.Y - h * 0.82f), new Vector2(tip.X, tip.Y - h * 0.1f), Color.WithAlpha(alpha));
    }
}
