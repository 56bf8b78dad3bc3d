using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Engine.Ui;

/// <summary>
/// A tinted picture, or without a texture a plain (optionally rounded) panel; simple, nine-sliced or partly filled.
/// </summary>
public class Image : UiGraphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public Texture? Texture { get; set; }

    /// <summary>The part of the texture to draw, in pixels; the whole texture when null.</summary>
    public Rect? SourceRect { get; set; }

    public ImageType Type { get; set; }

    /// <summary>Sliced borders in texture pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Canvas units per texture pixel for the sliced borders.</summary>
    public float BorderScale { get; set; } = 1f;

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>For a radial fill, the hole in the middle as a share of the radius (0 gives a pie, 0.8 a thin ring).</summary>
    public float RadialHole { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Rounds the corners of a panel drawn without a texture; a large value gives a pill or a disc.</summary>
    public float CornerRadius { get; set; }

    public Color? OutlineColor { get; set; }

    public float OutlineThickness { get; set; } = 4f;

    /// <summary>Fits a texture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public override void Draw(IRenderer renderer, float alpha)
    {
        var rect = Node.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var color = DrawColor(Color, alpha);
        var texture = StateTexture() ?? Texture;
        if (texture is { IsDisposed: true })
        {
            // A released picture (a cache cleared under a live screen) leaves the plain panel.
            texture = null;
        }

        var scale = Node.WorldScale.X;
        var radius = ClampRadius(CornerRadius * scale, rect);
        if (color.A > 0.001f)
        {
            switch (Type)
            {
                case ImageType.Filled:
                    DrawFilled(renderer, texture, rect, color, radius);
                    break;
                case ImageType.Sliced when texture != null && Border != Vector4.Zero:
                    DrawSliced(renderer, texture, rect, color, scale);
                    break;
                default:
                    DrawWhole(renderer, texture, rect, color, radius);
                    break;
            }
        }

        if (OutlineColor is { } outline && OutlineThickness > 0 && Type != ImageType.Filled)
        {
            renderer.DrawRoundedRectOutline(rect, radius, OutlineThickness * scale, DrawColor(outline, alpha));
        }
    }

    // The source rectangle belongs to the main texture; a state picture is drawn whole.
    private Rect Source(Texture texture) =>
        texture == Texture && SourceRect is { } r ? r : new Rect(0, 0, texture.Width, texture.Height);

    private void DrawWhole(IRenderer renderer, Texture? texture, Rect rect, Color color, float radius)
    {
        if (texture == null)
        {
            FillPanel(renderer, rect, radius, color);
            return;
        }

        var source = Source(texture);
        var destination = PreserveAspect ? Fit(rect, source.Width, source.Height) : rect;
        renderer.DrawTexture(texture, source, destination, color, Node.Rotation);
    }

    private static void FillPanel(IRenderer renderer, Rect rect, float radius, Color color)
    {
        if (radius > 0)
        {
            renderer.FillRoundedRect(rect, radius, color);
        }
        else
        {
            renderer.FillRect(rect, color);
        }
    }

    private void DrawFilled(IRenderer renderer, Texture? texture, Rect rect, Color color, float radius)
    {
        var amount = FillAmount;
        if (amount <= 0)
        {
            return;
        }

        if (FillMethod == FillMethod.Radial360)
        {
            // The renderer has no textured sectors, so a radial fill is drawn in the tint colour.
            var outer = Math.Min(rect.Width, rect.Height) / 2;
            var start = FillOrigin switch
            {
                FillOrigin.Right => 90f,
                FillOrigin.Bottom => 180f,
                FillOrigin.Left => 270f,
                _ => 0f,
            };
            var sweep = 360f * amount;
            var (from, to) = FillClockwise ? (start, start + sweep) : (start - sweep, start);
            renderer.FillRingSector(rect.Center, outer * Math.Clamp(RadialHole, 0f, 0.99f), outer, from, to, color);
            return;
        }

        // The part to draw, as shares of the rectangle: x, y, width, height.
        var part = FillMethod == FillMethod.Horizontal
            ? FillOrigin == FillOrigin.Right ? (1 - amount, 0f, amount, 1f) : (0f, 0f, amount, 1f)
            : FillOrigin == FillOrigin.Top ? (0f, 0f, 1f, amount) : (0f, 1 - amount, 1f, amount);
        var destination = Share(rect, part);
        if (texture == null)
        {
            FillPanel(renderer, destination, ClampRadius(radius, destination), color);
            return;
        }

        renderer.DrawTexture(texture, Share(Source(texture), part), destination, color);
    }

    private static Rect Share(Rect r, (float X, float Y, float W, float H) part) =>
        new(r.X + r.Width * part.X, r.Y + r.Height * part.Y, r.Width * part.W, r.Height * part.H);

    private void DrawSliced(IRenderer renderer, Texture texture, Rect rect, Color color, float scale)
    {
        var source = Source(texture);
        var border = Border;
        float left = border.X * BorderScale * scale, top = border.Y * BorderScale * scale;
        float right = border.Z * BorderScale * scale, bottom = border.W * BorderScale * scale;

        // Borders wider than the rectangle shrink together so the corners still meet.
        var shrinkX = left + right > rect.Width ? rect.Width / (left + right) : 1f;
        var shrinkY = top + bottom > rect.Height ? rect.Height / (top + bottom) : 1f;
        left *= shrinkX;
        right *= shrinkX;
        top *= shrinkY;
        bottom *= shrinkY;

        float[] sx = { source.X, source.X + border.X, source.Right - border.Z, source.Right };
        float[] sy = { source.Y, source.Y + border.Y, source.Bottom - border.W, source.Bottom };
        float[] dx = { rect.X, rect.X + left, rect.Right - right, rect.Right };
        float[] dy = { rect.Y, rect.Y + top, rect.Bottom - bottom, rect.Bottom };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var src = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (dest.Width > 0 && dest.Height > 0 && src.Width > 0 && src.Height > 0)
                {
                    renderer.DrawTexture(texture, src, dest, color);
                }
            }
        }
    }

    private static Rect Fit(Rect rect, float width, float height)
    {
        if (width <= 0 || height <= 0)
        {
            return rect;
        }

        var k = Math.Min(rect.Width / width, rect.Height / height);
        var size = new Vector2(width * k, height * k);
        return new Rect(rect.Center.X - size.X / 2, rect.Center.Y - size.Y / 2, size.X, size.Y);
    }

    public LayoutSizes GetLayoutWidth() =>
        new(0, Texture == null ? 0 : Source(Texture).Width, 0);

    public LayoutSizes GetLayoutHeight(float width) =>
        new(0, Texture == null ? 0 : Source(Texture).Height, 0);
}
