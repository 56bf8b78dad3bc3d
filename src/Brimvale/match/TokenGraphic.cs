using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>A token drawn as a disc in its seat's colour, with a pulsing ring while it can be played.</summary>
public sealed class TokenGraphic : Graphic
{
    public bool ShowHighlight { get; set; }

    public override void Draw(IRenderer renderer, float alpha)
    {
        var rect = Node.WorldRect;
        var r = MathF.Min(rect.Width, rect.Height) / 2f;
        if (r <= 0.5f)
            return;
        var c = rect.Center;
        if (ShowHighlight)
        {
            var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.Now * 7f);
            renderer.FillCircle(c, r * (1.34f + 0.1f * pulse), Color.WithAlpha(0.3f * alpha));
            renderer.FillCircle(c, r * 1.2f, Color.White.WithAlpha(0.85f * alpha));
            renderer.DrawCircleOutline(c, r * (1.3f + 0.1f * pulse), r * 0.14f, Color.WithAlpha(alpha));
        }
        renderer.FillCircle(c + new Vector2(0, r * 0.14f), r, MatchColors.Shadow.WithAlpha(0.28f * alpha));
        renderer.FillCircle(c, r, Color.White.WithAlpha(alpha));
        renderer.FillCircle(c, r * 0.8f, MatchColors.Mix(Color, Color.Black, 0.22f).WithAlpha(alpha));
        renderer.FillCircle(c, r * 0.66f, Color.WithAlpha(alpha));
        renderer.FillCircle(c - new Vector2(r * 0.2f, r * 0.22f), r * 0.22f, Color.White.WithAlpha(0.45f * alpha));
    }
}
