/*
 * Describes a rectangle by its top-left corner and size, with edge, hit-test and clipping helpers
 * that return new values.
 */
using System.Numerics;

namespace Brimvale.Engine.Core;

/// <summary>An axis-aligned rectangle in canvas units, y growing downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Left and top edges count as inside, right and bottom don't, so a point on the border of two
    /// adjoining rectangles hits just one.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public Rect Intersect(Rect other)
    {
        var left = MathF.Max(Left, other.Left);
        var top = MathF.Max(Top, other.Top);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        // Rectangles that don't meet give zero size, not negative: spans 0..10 and 20..30 give
        // left 20, width 0.
        return new Rect(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }

    public Rect Inset(float amount) => new(X + amount, Y + amount, Width - 2 * amount, Height - 2 * amount);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
