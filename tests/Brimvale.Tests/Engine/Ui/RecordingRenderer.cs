/*
 * Stands in for a real renderer in tests by turning each drawing call into an entry in one list,
 * in the order the calls arrive. Shapes with a centre are stored as their bounding box, and text
 * as its measured box, so that tests can compare rectangles. Nothing is drawn and clipping has no
 * effect on what is recorded.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Tests.Engine.Ui;

/// <summary>Keeps every draw call, measuring text like the headless host does.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// The numeric fields depend on Kind. Size is a font size for Text, a corner radius for
    /// Rounded, a thickness for Outline and an inner radius for Sector. From and To are angles for
    /// Sector, but the source X and width for Texture.
    /// </summary>
    public sealed record Call(string Kind, Rect Rect, Color Color, string Text = "", float Size = 0, float From = 0, float To = 0);

    public List<Call> Calls { get; } = new();

    /// <summary>
    /// The filter runs anew on each enumeration, so a held reference also shows text drawn later.
    /// </summary>
    public IEnumerable<Call> Texts => Calls.Where(c => c.Kind == "Text");

    public float MeasureText(string text, float fontSize) => ApproximateTextMeasurer.Instance.MeasureText(text, fontSize);

    public float LineHeight(float fontSize) => ApproximateTextMeasurer.Instance.LineHeight(fontSize);

    public void FillRect(Rect rect, Color color) => Calls.Add(new("Rect", rect, color));

    public void FillRoundedRect(Rect rect, float radius, Color color) => Calls.Add(new("Rounded", rect, color, Size: radius));

    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) =>
        Calls.Add(new("Outline", rect, color, Size: thickness));

    /// <summary>
    /// Only the top colour is kept; a test cannot tell two gradients apart by their bottom colour.
    /// </summary>
    public void FillVerticalGradient(Rect rect, Color top, Color bottom) => Calls.Add(new("Gradient", rect, top));

    /// <summary>
    /// A centre of (50, 40) with radius 10 is stored as the rectangle 40, 30, 20, 20.
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color color) =>
        Calls.Add(new("Circle", new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));

    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color) =>
        Calls.Add(new("CircleOutline", new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));

    public void FillRingSector(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        Calls.Add(new("Sector", new Rect(center.X - outerRadius, center.Y - outerRadius, 2 * outerRadius, 2 * outerRadius),
            color, Size: innerRadius, From: startAngle, To: endAngle));

    /// <summary>
    /// Corner points are dropped and the rectangle stays at its default, so only the kind, colour
    /// and order can be checked; the same goes for lines.
    /// </summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add(new("Triangle", default, color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add(new("Line", default, color));

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, float rotationDegrees = 0) =>
        Calls.Add(new("Texture", destination, tint, From: source.X, To: source.Width));

    public void DrawText(string visualLine, Vector2 position, float fontSize, Color color) =>
        Calls.Add(new("Text", new Rect(position.X, position.Y, MeasureText(visualLine, fontSize), LineHeight(fontSize)),
            color, visualLine, fontSize));

    /// <summary>
    /// Clips are ignored, so calls outside a clip are still recorded, with their full rectangles.
    /// </summary>
    public void PushClip(Rect rect)
    {
    }

    public void PopClip()
    {
    }
}
