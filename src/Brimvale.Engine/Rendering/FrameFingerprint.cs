using System.Numerics;
using System.Runtime.CompilerServices;
using Brimvale.Engine.Core;

namespace Brimvale.Engine.Rendering;

/// <summary>
/// A renderer that draws nothing and sums up what a frame would draw in one number, so the window can tell a
/// frame that looks exactly like the last one and leave the screen as it is.
/// </summary>
public sealed class FrameFingerprint(ITextMeasurer measurer) : IRenderer
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong _hash = 0xCBF29CE484222325UL;

    public ulong Value => _hash;

    public void Reset() => _hash = 0xCBF29CE484222325UL;

    public float MeasureText(string text, float fontSize) => measurer.MeasureText(text, fontSize);

    public float LineHeight(float fontSize) => measurer.LineHeight(fontSize);

    public void FillRect(Rect rect, Color color) => Mix(1).Mix(rect).Mix(color);

    public void FillRoundedRect(Rect rect, float radius, Color color) => Mix(2).Mix(rect).Mix(radius).Mix(color);

    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) =>
        Mix(3).Mix(rect).Mix(radius).Mix(thickness).Mix(color);

    public void FillVerticalGradient(Rect rect, Color top, Color bottom) => Mix(4).Mix(rect).Mix(top).Mix(bottom);

    public void FillCircle(Vector2 center, float radius, Color color) => Mix(5).Mix(center).Mix(radius).Mix(color);

    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color) =>
        Mix(6).Mix(center).Mix(radius).Mix(thickness).Mix(color);

    public void FillRingSector(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        Mix(7).Mix(center).Mix(innerRadius).Mix(outerRadius).Mix(startAngle).Mix(endAngle).Mix(color);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Mix(8).Mix(a).Mix(b).Mix(c).Mix(color);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Mix(9).Mix(from).Mix(to).Mix(thickness).Mix(color);

    // A texture counts by identity and content version: its pixels change only with its version.
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, float rotationDegrees = 0) =>
        Mix(10).Mix((ulong)RuntimeHelpers.GetHashCode(texture)).Mix((ulong)texture.Version).Mix(texture.IsDisposed ? 1UL : 0)
            .Mix(source).Mix(destination).Mix(tint).Mix(rotationDegrees);

    public void DrawText(string visualLine, Vector2 position, float fontSize, Color color)
    {
        Mix(11).Mix(position).Mix(fontSize).Mix(color).Mix((ulong)visualLine.Length);
        foreach (var c in visualLine)
        {
            Mix(c);
        }
    }

    public void PushClip(Rect rect) => Mix(12).Mix(rect);

    public void PopClip() => Mix(13);

    /// <summary>Mixes a value of the window's own (its size, zoom) into the frame's number.</summary>
    public FrameFingerprint Mix(ulong value)
    {
        _hash = (_hash ^ value) * Prime;
        return this;
    }

    public FrameFingerprint Mix(float value) => Mix((ulong)BitConverter.SingleToUInt32Bits(value));

    private FrameFingerprint Mix(Vector2 v) => Mix(v.X).Mix(v.Y);

    private FrameFingerprint Mix(Rect r) => Mix(r.X).Mix(r.Y).Mix(r.Width).Mix(r.Height);

    private FrameFingerprint Mix(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return Mix((ulong)(r << 24 | g << 16 | b << 8 | a));
    }
}
