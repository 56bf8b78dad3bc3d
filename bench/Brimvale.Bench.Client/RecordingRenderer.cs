/*
 * Turns drawing calls into a list of DrawCall values instead of pixels. The draw methods reduce
 * their arguments to a flat row of floats whose order depends on the DrawKind, and hand it to Add,
 * which stores it only while Recording is true. The clip stack is kept up even when Recording is
 * false, so a recording switched on inside a clip still intersects later ones correctly.
 * ReplayScene reads the floats by index, so a change of order here must be made there too.
 */
using System.Numerics;
using Brimvale.Bench.Floor;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Bench.Client;

/// <summary>
/// Records one frame's draw calls with the parameters the window's renderer hands to Raylib (roundness,
/// segments, angles, screen-space clips), so the floor draws the same shapes and texts.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top alone is the clip in
    /// force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly ITextMeasurer _measurer;

    public RecordingRenderer(ITextMeasurer measurer, float zoom, Vector2 offset)
    {
        _measurer = measurer;
        Zoom = zoom;
        Offset = offset;
    }

    public float Zoom { get; }

    public Vector2 Offset { get; }

    public bool Recording { get; set; }

    public List<DrawCall> Calls { get; } = new();

    public float MeasureText(string text, float fontSize) => _measurer.MeasureText(text, fontSize);

    public float LineHeight(float fontSize) => _measurer.LineHeight(fontSize);

    public void FillRect(Rect rect, Color color) => Add(DrawKind.Rect, color, default, "", rect.X, rect.Y, rect.Width, rect.Height);

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        // A radius of half a unit or less is recorded as a plain Rect, with four numbers instead
        // of five.
        if (radius <= 0.5f)
        {
            FillRect(rect, color);
            return;
        }

        Add(DrawKind.RoundedRect, color, default, "", rect.X, rect.Y, rect.Width, rect.Height, Roundness(rect, radius));
    }

    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) =>
        Add(DrawKind.RoundedOutline, color, default, "", rect.X, rect.Y, rect.Width, rect.Height, Roundness(rect, radius), thickness);

    public void FillVerticalGradient(Rect rect, Color top, Color bottom) =>
        Add(DrawKind.Gradient, top, bottom, "", rect.X, rect.Y, MathF.Ceiling(rect.Width), MathF.Ceiling(rect.Height));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(DrawKind.Circle, color, default, "", center.X, center.Y, radius, Segments(radius));

    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color) =>
        Add(DrawKind.CircleOutline, color, default, "", center.X, center.Y, MathF.Max(0, radius - thickness), radius, Segments(radius));

    /// <summary>
    /// Angles are recorded 90 degrees lower, so a sweep of 0 to 180 becomes -90 to 90.
    /// </summary>
    public void FillRingSector(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        Add(DrawKind.RingSector, color, default, "", center.X, center.Y, innerRadius, outerRadius, startAngle - 90, endAngle - 90, Segments(outerRadius));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Raylib culls triangles that are not counter-clockwise on screen. With y down, a positive
        // cross product means clockwise: (0,0), (10,0), (0,10) gives 100, so b and c are swapped.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        Add(DrawKind.Triangle, color, default, "", a.X, a.Y, b.X, b.Y, c.X, c.Y);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(DrawKind.Line, color, default, "", from.X, from.Y, to.X, to.Y, thickness);

    /// <summary>
    /// Numbers 0-3 are the source, 4-7 the destination and 8-9 the texture's size, by which
    /// ReplayScene picks a texture to draw.
    /// </summary>
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, float rotationDegrees = 0) =>
        Add(DrawKind.Texture, tint, default, "", source.X, source.Y, source.Width, source.Height,
            destination.X, destination.Y, destination.Width, destination.Height, texture.Width, texture.Height);

    public void DrawText(string visualLine, Vector2 position, float fontSize, Color color)
    {
        if (visualLine.Length > 0)
        {
            Add(DrawKind.Text, color, default, visualLine, position.X, position.Y, fontSize);
        }
    }

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        AddClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        Add(DrawKind.PopClip, default, default, "");
        // Ending a scissor ends clipping altogether, so the outer clip is recorded again. Nested
        // clips A and B give PushClip, PushClip, PopClip, PushClip, PopClip.
        if (_clips.Count > 0)
        {
            AddClip(_clips.Peek());
        }
    }

    /// <summary>
    /// Scissors are in screen pixels, so the camera is applied here. With Zoom 0.5 and Offset.X 10,
    /// X 21 becomes 20 (from 20.5) and width 31 becomes 16 (from 15.5).
    /// </summary>
    private void AddClip(Rect clip) =>
        Add(DrawKind.PushClip, default, default, "", MathF.Floor(Offset.X + clip.X * Zoom), MathF.Floor(Offset.Y + clip.Y * Zoom),
            MathF.Max(0, MathF.Ceiling(clip.Width * Zoom)), MathF.Max(0, MathF.Ceiling(clip.Height * Zoom)));

    private void Add(DrawKind kind, Color a, Color b, string text, params float[] numbers)
    {
        if (Recording)
        {
            Calls.Add(new DrawCall(kind, numbers, Pack(a), Pack(b), text));
        }
    }

    private static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        // Red takes the top byte and alpha the lowest, the order ReplayScene.ToColor unpacks:
        // opaque red is 0xFF0000FF.
        return (uint)(r << 24 | g << 16 | b << 8 | a);
    }

    private static float Roundness(Rect rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        // Raylib wants a fraction of the shorter side, not a radius: radius 10 in a 100 by 40 box
        // gives 20 / 40 = 0.5. An empty box returns 0 and avoids the division.
        return shorter <= 0 ? 0 : Math.Clamp(radius * 2 / shorter, 0f, 1f);
    }

    /// <summary>
    /// Follows the on-screen size: radius 100 at Zoom 0.5 gives 25 segments, while small circles
    /// keep 12 and large ones stop at 64.
    /// </summary>
    private float Segments(float radius) => Math.Clamp((int)(radius * Zoom / 2), 12, 64);
}
