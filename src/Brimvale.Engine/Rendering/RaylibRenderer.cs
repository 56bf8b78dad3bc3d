using System.Numerics;
using Brimvale.Engine.Core;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Brimvale.Engine.Rendering;

/// <summary>
/// Draws in canvas units through Raylib inside a 2D camera that letterboxes the canvas into the window.
/// Main thread only, between the window's begin and end of drawing.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const float AtlasSize = 72f;
    private readonly Stack<Rect> _clips = new();
    private readonly HashSet<Texture> _uploaded = new();
    private Font _font;
    private bool _fontLoaded;
    private Task<PreparedAtlas?>? _pendingAtlas;
    private string _fontPath = "";
    private Dictionary<int, int>? _glyphIndex;
    private int _fallbackGlyph;

    private readonly SmoothShapes _smooth = new();
    private float _zoom = 1f;

    public float Zoom
    {
        get => _zoom;
        set
        {
            _zoom = value;
            _smooth.Pixel = value > 0 ? 1 / value : 1;
        }
    }

    /// <summary>
    /// Whether the window multisamples, which smooths Raylib's own shapes; without it the curved and slanted
    /// shapes are drawn with faded edges of their own.
    /// </summary>
    public bool Multisampled { get; set; }

    public Vector2 Offset { get; set; }

    /// <summary>
    /// Loads the font atlas with exactly the given code points. The glyphs are rasterised, packed and
    /// mipmapped off the main thread (needing no window yet) while the window opens and the game boots; the
    /// first text measured or drawn waits for them and uploads the atlas.
    /// </summary>
    public void LoadFont(string path, int[] codepoints) => LoadFont(path, Task.FromResult(codepoints));

    /// <summary>As <see cref="LoadFont(string, int[])"/>, with the code points still being worked out.</summary>
    public void LoadFont(string path, Task<int[]> codepoints)
    {
        if (!File.Exists(path))
        {
            // The window's own font stands in once there is a window (see EnsureFont).
            Diagnostics.Log.Warn($"Font '{path}' is missing; using the built-in font.");
            return;
        }

        _fontPath = path;
        _pendingAtlas = Task.Run(() => BuildAtlas(File.ReadAllBytes(path), (int[])codepoints.GetAwaiter().GetResult().Clone()));
    }

    private sealed class PreparedAtlas
    {
        public Font Font;
        public Image Atlas;
        public Dictionary<int, int> Index = new();
    }

    // As raylib's LoadFontEx without its upload, and with the mipmaps made on the CPU: the driver's first
    // glGenerateMipmap costs several times the whole CPU pass (about 90 ms against 20 under Mesa).
    private static PreparedAtlas? BuildAtlas(byte[] file, int[] codepoints)
    {
        try
        {
            const int padding = 4;
            var font = new Font { BaseSize = (int)AtlasSize, GlyphCount = codepoints.Length };
            fixed (byte* data = file)
            fixed (int* points = codepoints)
            {
                font.Glyphs = Raylib.LoadFontData(data, file.Length, font.BaseSize, points, codepoints.Length, FontType.Default);
            }

            if (font.Glyphs == null)
            {
                return null;
            }

            font.GlyphPadding = padding;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, font.BaseSize, padding, 0);
            font.Recs = recs;
            Raylib.ImageMipmaps(&atlas);
            var prepared = new PreparedAtlas { Font = font, Atlas = atlas };
            for (var i = 0; i < font.GlyphCount; i++)
            {
                prepared.Index.TryAdd(font.Glyphs[i].Value, i);
            }

            return prepared;
        }
        catch (Exception e)
        {
            Diagnostics.Log.Warn($"The font atlas could not be made: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Some Arabic ligature glyphs overhang the atlas cell and raylib warns about each, harmlessly: its warnings
    /// are quiet from the window's opening until the atlas is taken on the main thread.
    /// </summary>
    public void QuietWhileTheAtlasIsMade()
    {
        if (_pendingAtlas != null)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
    }

    // Main thread: the GL context lives here.
    private void EnsureFont()
    {
        if (_pendingAtlas is { } pending)
        {
            _pendingAtlas = null;
            var prepared = pending.GetAwaiter().GetResult();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (prepared == null)
            {
                Diagnostics.Log.Warn($"Font '{_fontPath}' could not be read; using the built-in font.");
            }
            else
            {
                _font = prepared.Font;
                _font.Texture = Raylib.LoadTextureFromImage(prepared.Atlas);
                Raylib.UnloadImage(prepared.Atlas);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                _glyphIndex = prepared.Index;
                _fallbackGlyph = prepared.Index.GetValueOrDefault('?');
                _fontLoaded = true;
            }
        }

        // A window opened without a font file still draws text, in raylib's own font, instead of reading an empty one.
        if (_font.BaseSize == 0)
        {
            _font = Raylib.GetFontDefault();
        }
    }

    // Raylib's own lookup is a linear scan over every glyph of the atlas, twice for a drawn glyph.
    private int GlyphIndex(int codepoint) =>
        _glyphIndex == null ? Raylib.GetGlyphIndex(_font, codepoint) : _glyphIndex.TryGetValue(codepoint, out var i) ? i : _fallbackGlyph;

    public float MeasureText(string text, float fontSize)
    {
        EnsureFont();
        var scale = fontSize / _font.BaseSize;
        float width = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (!IsMark(cp))
            {
                width += Advance(GlyphIndex(cp)) * scale;
            }
        }

        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void FillRect(Rect rect, Core.Color color) => Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));

    public void FillRoundedRect(Rect rect, float radius, Core.Color color)
    {
        if (radius <= 0.5f)
        {
            FillRect(rect, color);
            return;
        }

        if (!Multisampled)
        {
            _smooth.FillRoundedRect(rect.X, rect.Y, rect.Width, rect.Height, radius, ToRaylib(color));
            return;
        }

        Raylib.DrawRectangleRounded(ToRaylib(rect), Roundness(rect, radius), 12, ToRaylib(color));
    }

    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Core.Color color)
    {
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, ToRaylib(color));
            return;
        }

        if (!Multisampled)
        {
            // As Raylib draws it: the line lies outside the rectangle, round its corners.
            var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
            _smooth.StrokeRoundedRect(rect.X - thickness, rect.Y - thickness, rect.Width + 2 * thickness, rect.Height + 2 * thickness,
                r + thickness, thickness, ToRaylib(color));
            return;
        }

        Raylib.DrawRectangleRoundedLinesEx(ToRaylib(rect), Roundness(rect, radius), 12, thickness, ToRaylib(color));
    }

    public void FillVerticalGradient(Rect rect, Core.Color top, Core.Color bottom) =>
        Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height),
            ToRaylib(top), ToRaylib(bottom));

    public void FillCircle(Vector2 center, float radius, Core.Color color)
    {
        if (!Multisampled)
        {
            _smooth.FillCircle(center, radius, Segments(radius), ToRaylib(color));
            return;
        }

        Raylib.DrawCircleSector(center, radius, 0, 360, Segments(radius), ToRaylib(color));
    }

    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Core.Color color) =>
        FillRing(center, MathF.Max(0, radius - thickness), radius, 0, 360, Segments(radius), color);

    public void FillRingSector(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Core.Color color) =>
        // Raylib measures from +x counter-clockwise in y-down space; ours is clockwise from the top.
        FillRing(center, innerRadius, outerRadius, startAngle - 90, endAngle - 90, Segments(outerRadius), color);

    private void FillRing(Vector2 center, float inner, float outer, float startDegrees, float endDegrees, int segments, Core.Color color)
    {
        if (!Multisampled)
        {
            const float toRadians = MathF.PI / 180;
            _smooth.FillRing(center, inner, outer, startDegrees * toRadians, endDegrees * toRadians, segments, ToRaylib(color));
            return;
        }

        Raylib.DrawRing(center, inner, outer, startDegrees, endDegrees, segments, ToRaylib(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Core.Color color)
    {
        // Raylib culls one winding; order the corners so every triangle shows.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        if (!Multisampled)
        {
            _smooth.FillTriangle(a, b, c, ToRaylib(color));
            return;
        }

        Raylib.DrawTriangle(a, b, c, ToRaylib(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Core.Color color)
    {
        if (!Multisampled)
        {
            _smooth.DrawLine(from, to, thickness, ToRaylib(color));
            return;
        }

        Raylib.DrawLineEx(from, to, thickness, ToRaylib(color));
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Core.Color tint, float rotationDegrees = 0)
    {
        if (texture.IsDisposed)
        {
            return;
        }

        var gpu = Upload(texture);
        if (rotationDegrees == 0)
        {
            Raylib.DrawTexturePro(gpu, ToRaylib(source), ToRaylib(destination), Vector2.Zero, 0, ToRaylib(tint));
            return;
        }

        var half = destination.Size / 2;
        var centred = new RRect(destination.X + half.X, destination.Y + half.Y, destination.Width, destination.Height);
        Raylib.DrawTexturePro(gpu, ToRaylib(source), centred, half, rotationDegrees, ToRaylib(tint));
    }

    public void DrawText(string visualLine, Vector2 position, float fontSize, Core.Color color)
    {
        if (visualLine.Length == 0)
        {
            return;
        }

        EnsureFont();

        // Drawn glyph by glyph: raylib gives zero-advance marks a width of their own, which would tear
        // harakat away from their letters. A mark is centred over the glyph drawn before it.
        var scale = fontSize / _font.BaseSize;
        var tint = ToRaylib(color);
        var x = position.X;
        var baseX = x;
        var baseAdvance = 0f;
        for (var i = 0; i < visualLine.Length; i++)
        {
            var cp = NextCodepoint(visualLine, ref i);
            var index = GlyphIndex(cp);
            if (IsMark(cp))
            {
                var glyph = _font.Glyphs[index];
                var width = _font.Recs[index].Width;
                var markX = baseX + (baseAdvance - width) / 2 * scale - glyph.OffsetX * scale;
                DrawGlyph(index, new Vector2(markX, position.Y), scale, tint);
                continue;
            }

            if (cp != ' ')
            {
                DrawGlyph(index, new Vector2(x, position.Y), scale, tint);
            }

            baseX = x;
            baseAdvance = Advance(index);
            x += baseAdvance * scale;
        }
    }

    // What raylib's DrawTextCodepoint draws, with the glyph already found.
    private void DrawGlyph(int index, Vector2 position, float scale, RColor tint)
    {
        var rec = _font.Recs[index];
        var glyph = _font.Glyphs[index];
        float padding = _font.GlyphPadding;
        var source = new RRect(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
        var destination = new RRect(position.X + (glyph.OffsetX - padding) * scale, position.Y + (glyph.OffsetY - padding) * scale,
            source.Width * scale, source.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, source, destination, Vector2.Zero, 0, tint);
    }

    private float Advance(int index)
    {
        var advance = _font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : _font.Recs[index].Width;
    }

    private static int NextCodepoint(string text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            var cp = char.ConvertToUtf32(text[i], text[i + 1]);
            i++;
            return cp;
        }

        return text[i];
    }

    private static bool IsMark(int cp) =>
        cp <= 0xFFFF && System.Globalization.CharUnicodeInfo.GetUnicodeCategory((char)cp) == System.Globalization.UnicodeCategory.NonSpacingMark;

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0)
        {
            ApplyClip(_clips.Peek());
        }
    }

    public void Dispose()
    {
        foreach (var t in _uploaded)
        {
            if (t.GpuHandle is Texture2D gpu)
            {
                Raylib.UnloadTexture(gpu);
                t.GpuHandle = null;
            }
        }

        _uploaded.Clear();
        if (_pendingAtlas != null)
        {
            EnsureFont();
        }

        if (_fontLoaded)
        {
            Raylib.UnloadFont(_font);
            _fontLoaded = false;
        }
    }

    internal void Release(Texture texture)
    {
        if (texture.GpuHandle is Texture2D gpu)
        {
            Raylib.UnloadTexture(gpu);
        }

        texture.GpuHandle = null;
        _uploaded.Remove(texture);
    }

    private Texture2D Upload(Texture texture)
    {
        if (texture.GpuHandle is Texture2D existing && texture.GpuVersion == texture.Version)
        {
            return existing;
        }

        fixed (byte* pixels = texture.Rgba)
        {
            if (texture.GpuHandle is Texture2D stale)
            {
                Raylib.UpdateTexture(stale, pixels);
                texture.GpuVersion = texture.Version;
                return stale;
            }

            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            texture.GpuHandle = gpu;
            texture.GpuVersion = texture.Version;
            _uploaded.Add(texture);
            return gpu;
        }
    }

    private void ApplyClip(Rect clip)
    {
        var x = (int)MathF.Floor(Offset.X + clip.X * Zoom);
        var y = (int)MathF.Floor(Offset.Y + clip.Y * Zoom);
        var w = (int)MathF.Ceiling(clip.Width * Zoom);
        var h = (int)MathF.Ceiling(clip.Height * Zoom);
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private static float Roundness(Rect rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0 ? 0 : Math.Clamp(radius * 2 / shorter, 0f, 1f);
    }

    private int Segments(float radius) => Math.Clamp((int)(radius * Zoom / 2), 12, 64);

    private static RRect ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RColor ToRaylib(Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
