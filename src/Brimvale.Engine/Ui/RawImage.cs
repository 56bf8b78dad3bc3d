/*
 * Draws a node's world rectangle as a tinted part of a texture or as a flat colour, and leaves the
 * renderer alone when the rectangle is empty or the colour nearly transparent.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Engine.Ui;

/// <summary>A texture drawn through a UV rectangle (0..1 of the texture); a plain colour without one.</summary>
public class RawImage : UiGraphic
{
    public Texture? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override void Draw(IRenderer renderer, float alpha)
    {
        var rect = Node.WorldRect;
        var color = DrawColor(Color, alpha);
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0.001f)
        {
            return;
        }

        if (Texture == null)
        {
            renderer.FillRect(rect, color);
            return;
        }

        // UvRect holds fractions and the source is in pixels: (0.5, 0, 0.5, 1) on a 64 by 32
        // texture becomes (32, 0, 32, 32).
        var source = new Rect(UvRect.X * Texture.Width, UvRect.Y * Texture.Height,
            UvRect.Width * Texture.Width, UvRect.Height * Texture.Height);
        renderer.DrawTexture(Texture, source, rect, color, Node.Rotation);
    }
}
