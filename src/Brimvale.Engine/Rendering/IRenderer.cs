using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Engine.Rendering;

/// <summary>What graphics draw with. The window host draws through Raylib; tests can record calls.</summary>
public interface IRenderer : ITextMeasurer
{
    void FillRect(Rect rect, Color color);

    void FillRoundedRect(Rect rect, float radius, Color color);

    void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color);

    void FillVerticalGradient(Rect rect, Color top, Color bottom);

    void FillCircle(Vector2 center, float radius, Color color);

    void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color);

    /// <summary>A ring sector from startAngle to endAngle in degrees, clockwise from the top.</summary>
    void FillRingSector(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, float rotationDegrees = 0);

    /// <summary>Draws one line already shaped and in visual (left-to-right drawing) order, top-left at position.</summary>
    void DrawText(string visualLine, Vector2 position, float fontSize, Color color);

    void PushClip(Rect rect);

    void PopClip();
}

/// <summary>Text metrics, shared by the renderer and the headless host so layout matches.</summary>
public interface ITextMeasurer
{
    float MeasureText(string text, float fontSize);

    float LineHeight(float fontSize);
}

/// <summary>Metrics that need no font file: an average advance per character. Used where no window exists.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureText(string text, float fontSize)
    {
        float width = 0;
        foreach (var c in text)
        {
            width += char.IsWhiteSpace(c) ? 0.3f : (c is >= '\u064B' and <= '\u065F') ? 0f : 0.55f;
        }

        return width * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
