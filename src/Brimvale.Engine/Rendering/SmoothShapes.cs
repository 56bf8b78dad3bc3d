using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brimvale.Engine.Rendering;

/// <summary>
/// Shapes with smooth edges and no multisampling: each edge gets a one-pixel band whose colour fades to
/// nothing outwards, the way vector renderers do it. Under software rendering this costs a few more triangles
/// where four samples a pixel cost most of the frame. Main thread only, inside the window's drawing.
/// </summary>
internal sealed class SmoothShapes
{
    private const int Triangles = 0x0004;

    // How far a sharp corner's band may reach out, in band widths.
    private const float MiterLimit = 4f;

    private Vector2[] _points = new Vector2[256];
    private Vector2[] _normals = new Vector2[256];
    private int _count;

    /// <summary>One pixel of the window in canvas units.</summary>
    public float Pixel { get; set; } = 1f;

    public void FillCircle(Vector2 center, float radius, int segments, RColor color)
    {
        if (radius <= 0)
        {
            return;
        }

        BeginContour();
        AddArc(center, radius, 0, MathF.Tau, Math.Max(segments, MinSegments(radius, MathF.Tau)), closed: true);
        FillContour(color);
    }

    /// <summary>A ring (or part of one) between two radii, angles in radians clockwise from +x in y-down space.</summary>
    public void FillRing(Vector2 center, float inner, float outer, float start, float end, int segments, RColor color)
    {
        if (outer <= inner || outer <= 0)
        {
            return;
        }

        var steps = Math.Max(Math.Max(1, segments), MinSegments(outer, MathF.Abs(end - start)));
        var half = Pixel / 2;
        // A ring thinner than a pixel is a fainter pixel-wide ring.
        var width = outer - inner;
        var solid = MathF.Max(0, width - Pixel);
        var faded = width < Pixel ? Fade(color, width / Pixel) : color;
        var middle = (inner + outer) / 2;
        var innerSolid = middle - solid / 2;
        var outerSolid = middle + solid / 2;
        var innerEdge = MathF.Max(0, innerSolid - half * 2);
        var outerEdge = outerSolid + half * 2;
        var clear = Fade(color, 0);
        Rlgl.CheckRenderBatchLimit(steps * 18);
        Rlgl.Begin(Triangles);
        for (var i = 0; i < steps; i++)
        {
            var a0 = start + (end - start) * i / steps;
            var a1 = start + (end - start) * (i + 1) / steps;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Band(center, d0, d1, innerEdge, clear, innerSolid, faded);
            Band(center, d0, d1, innerSolid, faded, outerSolid, faded);
            Band(center, d0, d1, outerSolid, faded, outerEdge, clear);
        }

        Rlgl.End();
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, RColor color)
    {
        BeginContour();
        AddRoundedRect(x, y, w, h, radius);
        FillContour(color);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide inside its edge.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, RColor color)
    {
        BeginContour();
        AddRoundedRect(x, y, w, h, radius);
        StrokeContour(thickness, color);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        BeginContour();
        Add(a);
        Add(b);
        Add(c);
        FillContour(color);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, RColor color)
    {
        var along = to - from;
        var length = along.Length();
        if (length <= 0)
        {
            return;
        }

        if (thickness < Pixel)
        {
            color = Fade(color, thickness / Pixel);
            thickness = Pixel;
        }

        var side = new Vector2(-along.Y, along.X) / length * (thickness / 2);
        BeginContour();
        Add(from + side);
        Add(to + side);
        Add(to - side);
        Add(from - side);
        FillContour(color);
    }

    private void BeginContour() => _count = 0;

    private void Add(Vector2 p)
    {
        if (_count == _points.Length)
        {
            Array.Resize(ref _points, _count * 2);
            Array.Resize(ref _normals, _count * 2);
        }

        // Points that coincide give no edge direction.
        if (_count > 0 && Vector2.DistanceSquared(_points[_count - 1], p) < 1e-6f)
        {
            return;
        }

        _points[_count++] = p;
    }

    private void AddArc(Vector2 center, float radius, float start, float sweep, int segments, bool closed)
    {
        var last = closed ? segments - 1 : segments;
        for (var i = 0; i <= last; i++)
        {
            var a = start + sweep * i / segments;
            Add(center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    private void AddRoundedRect(float x, float y, float w, float h, float radius)
    {
        var r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        if (r < Pixel / 2)
        {
            Add(new Vector2(x, y));
            Add(new Vector2(x + w, y));
            Add(new Vector2(x + w, y + h));
            Add(new Vector2(x, y + h));
            return;
        }

        var segments = Math.Max(2, MinSegments(r, MathF.PI / 2));
        const float quarter = MathF.PI / 2;
        AddArc(new Vector2(x + w - r, y + r), r, -quarter, quarter, segments, closed: false);
        AddArc(new Vector2(x + w - r, y + h - r), r, 0, quarter, segments, closed: false);
        AddArc(new Vector2(x + r, y + h - r), r, quarter, quarter, segments, closed: false);
        AddArc(new Vector2(x + r, y + r), r, 2 * quarter, quarter, segments, closed: false);
    }

    // As many segments as Raylib's own circles take, so a curve keeps within half a canvas unit of its arc.
    private static int MinSegments(float radius, float sweep)
    {
        const float error = 0.5f;
        if (radius <= error)
        {
            return 1;
        }

        var step = MathF.Acos(2 * MathF.Pow(1 - error / radius, 2) - 1);
        return step <= 0 ? 64 : Math.Min(256, (int)MathF.Ceiling(sweep / step));
    }

    // Outward unit normals at each point, with the miter length for a sharp corner.
    private bool ComputeNormals()
    {
        if (_count > 1 && Vector2.DistanceSquared(_points[0], _points[_count - 1]) < 1e-6f)
        {
            _count--;
        }

        if (_count < 3)
        {
            return false;
        }

        var area = 0f;
        for (var i = 0; i < _count; i++)
        {
            var p = _points[i];
            var q = _points[(i + 1) % _count];
            area += p.X * q.Y - q.X * p.Y;
        }

        if (MathF.Abs(area) < 1e-6f)
        {
            return false;
        }

        // In y-down space a positive area runs clockwise on screen, and the outward normal of an edge is on its left.
        var sign = area > 0 ? 1f : -1f;
        for (var i = 0; i < _count; i++)
        {
            var prev = _points[(i + _count - 1) % _count];
            var p = _points[i];
            var next = _points[(i + 1) % _count];
            var n0 = EdgeNormal(prev, p, sign);
            var n1 = EdgeNormal(p, next, sign);
            var n = n0 + n1;
            var len2 = n.LengthSquared();
            if (len2 < 1e-8f)
            {
                _normals[i] = n1;
                continue;
            }

            // Scaled so the band keeps its width along both edges: 1 / cos(half the turn).
            var scale = MathF.Min(2f / len2, MiterLimit * MiterLimit);
            _normals[i] = n * scale;
        }

        return true;
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        var len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / len * sign;
    }

    private void FillContour(RColor color)
    {
        if (!ComputeNormals())
        {
            return;
        }

        var half = Pixel / 2;
        var clear = Fade(color, 0);
        Rlgl.CheckRenderBatchLimit(_count * 9);
        Rlgl.Begin(Triangles);
        var first = _points[0] - _normals[0] * half;
        for (var i = 1; i + 1 < _count; i++)
        {
            Vertex(first, color);
            Vertex(_points[i] - _normals[i] * half, color);
            Vertex(_points[i + 1] - _normals[i + 1] * half, color);
        }

        for (var i = 0; i < _count; i++)
        {
            var j = (i + 1) % _count;
            Quad(_points[i] - _normals[i] * half, _points[j] - _normals[j] * half, color,
                _points[j] + _normals[j] * half, _points[i] + _normals[i] * half, clear);
        }

        Rlgl.End();
    }

    private void StrokeContour(float thickness, RColor color)
    {
        if (!ComputeNormals())
        {
            return;
        }

        var half = Pixel / 2;
        if (thickness < Pixel)
        {
            color = Fade(color, thickness / Pixel);
            thickness = Pixel;
        }

        var clear = Fade(color, 0);
        var inner = thickness - half;
        Rlgl.CheckRenderBatchLimit(_count * 18);
        Rlgl.Begin(Triangles);
        for (var i = 0; i < _count; i++)
        {
            var j = (i + 1) % _count;
            Vector2 At(int k, float depth) => _points[k] - _normals[k] * depth;
            Quad(At(i, -half), At(j, -half), clear, At(j, half), At(i, half), color);
            Quad(At(i, half), At(j, half), color, At(j, inner), At(i, inner), color);
            Quad(At(i, inner), At(j, inner), color, At(j, inner + Pixel), At(i, inner + Pixel), clear);
        }

        Rlgl.End();
    }

    // A quad between two radii of a ring, from direction d0 to d1.
    private static void Band(Vector2 c, Vector2 d0, Vector2 d1, float r0, RColor c0, float r1, RColor c1)
    {
        if (r1 <= r0)
        {
            return;
        }

        Quad(c + d0 * r0, c + d1 * r0, c0, c + d1 * r1, c + d0 * r1, c1);
    }

    // a-b carry colour ca, c-d colour cb; two triangles.
    private static void Quad(Vector2 a, Vector2 b, RColor ca, Vector2 c, Vector2 d, RColor cb)
    {
        Vertex(a, ca);
        Vertex(b, ca);
        Vertex(c, cb);
        Vertex(a, ca);
        Vertex(c, cb);
        Vertex(d, cb);
    }

    private static void Vertex(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static RColor Fade(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0, 1)));
}
