/*
 * Replays a Recording through Raylib. The constructor loads the font and makes the textures up
 * front, so DrawFrame only issues draw calls and can be timed by itself. A window must be open
 * before construction, since loading textures needs its graphics context, and Dispose must run
 * before the window closes. Draw reads each call's numbers by index, in the order
 * RecordingRenderer wrote them.
 */
using System.Numerics;
using Raylib_cs;

namespace Brimvale.Bench.Floor;

/// <summary>
/// Draws a recording the plainest way Raylib offers: one call per shape and DrawTextEx per text, with a font
/// holding only the characters the texts use.
/// </summary>
public sealed unsafe class ReplayScene : IDisposable
{
    private readonly Recording _recording;
    private readonly Font _font;
    /// <summary>
    /// Keyed by size alone: recorded textures of equal width and height share one blank texture.
    /// </summary>
    private readonly Dictionary<(int W, int H), Texture2D> _textures = new();

    public ReplayScene(Recording recording)
    {
        _recording = recording;
        // Runes rather than chars are collected, so a surrogate pair becomes one code point. The
        // added space keeps the list from being empty when the frame has no text.
        var codepoints = recording.Calls.Where(c => c.Kind == DrawKind.Text)
            .SelectMany(c => c.Text.EnumerateRunes().Select(r => r.Value)).Append(' ').Distinct().ToArray();
        _font = File.Exists(recording.FontPath)
            ? Raylib.LoadFontEx(recording.FontPath, 72, codepoints, codepoints.Length)
            : Raylib.GetFontDefault();
        // Texture is a struct, so the mipmap call updates this local copy, which has to be stored
        // back in the font below. Trilinear filtering needs those mipmaps.
        var texture = _font.Texture;
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _font.Texture = texture;
        foreach (var c in recording.Calls.Where(c => c.Kind == DrawKind.Texture))
        {
            var size = ((int)c.Numbers[8], (int)c.Numbers[9]);
            if (!_textures.ContainsKey(size))
            {
                // White leaves the recorded tint unchanged when drawn. Sizes below one are raised
                // to 1, but the dictionary key keeps the recorded size so that Draw finds it.
                var image = Raylib.GenImageColor(Math.Max(1, size.Item1), Math.Max(1, size.Item2), Color.White);
                _textures[size] = Raylib.LoadTextureFromImage(image);
                // The pixels have been uploaded by now, so the copy in main memory can go.
                Raylib.UnloadImage(image);
            }
        }
    }

    public void DrawFrame()
    {
        var r = _recording;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(10, 13, 23, 255));
        // The camera scales the shapes and texts, which are in canvas units. Clips were converted
        // to screen pixels when recorded, and scissor mode ignores the camera.
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(r.OffsetX, r.OffsetY), Zoom = r.Zoom });
        foreach (var c in r.Calls)
        {
            Draw(c);
        }

        Raylib.EndMode2D();
        Raylib.EndDrawing();
    }

    private void Draw(DrawCall c)
    {
        var n = c.Numbers;
        var a = ToColor(c.ColorA);
        switch (c.Kind)
        {
            case DrawKind.Rect:
                Raylib.DrawRectangleRec(new Rectangle(n[0], n[1], n[2], n[3]), a);
                break;
            case DrawKind.RoundedRect:
                Raylib.DrawRectangleRounded(new Rectangle(n[0], n[1], n[2], n[3]), n[4], 12, a);
                break;
            case DrawKind.RoundedOutline:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(n[0], n[1], n[2], n[3]), n[4], 12, n[5], a);
                break;
            case DrawKind.Gradient:
                Raylib.DrawRectangleGradientV((int)n[0], (int)n[1], (int)n[2], (int)n[3], a, ToColor(c.ColorB));
                break;
            case DrawKind.Circle:
                // A full sweep of 360 degrees draws a whole circle while letting the recorded
                // segment count be used.
                Raylib.DrawCircleSector(new Vector2(n[0], n[1]), n[2], 0, 360, (int)n[3], a);
                break;
            case DrawKind.CircleOutline:
                Raylib.DrawRing(new Vector2(n[0], n[1]), n[2], n[3], 0, 360, (int)n[4], a);
                break;
            case DrawKind.RingSector:
                Raylib.DrawRing(new Vector2(n[0], n[1]), n[2], n[3], n[4], n[5], (int)n[6], a);
                break;
            case DrawKind.Triangle:
                Raylib.DrawTriangle(new Vector2(n[0], n[1]), new Vector2(n[2], n[3]), new Vector2(n[4], n[5]), a);
                break;
            case DrawKind.Line:
                Raylib.DrawLineEx(new Vector2(n[0], n[1]), new Vector2(n[2], n[3]), n[4], a);
                break;
            case DrawKind.Texture:
                // The constructor made an entry for each recorded size with the same casts to int,
                // so this lookup finds its key.
                var texture = _textures[((int)n[8], (int)n[9])];
                Raylib.DrawTexturePro(texture, new Rectangle(n[0], n[1], n[2], n[3]), new Rectangle(n[4], n[5], n[6], n[7]), Vector2.Zero, 0, a);
                break;
            case DrawKind.Text:
                Raylib.DrawTextEx(_font, c.Text, new Vector2(n[0], n[1]), n[2], 0, a);
                break;
            case DrawKind.PushClip:
                Raylib.BeginScissorMode((int)n[0], (int)n[1], (int)n[2], (int)n[3]);
                break;
            case DrawKind.PopClip:
                Raylib.EndScissorMode();
                break;
        }
    }

    /// <summary>
    /// Each cast keeps the low eight bits after the shift: 0xFF000080 gives red 255, green 0, blue
    /// 0, alpha 128.
    /// </summary>
    private static Color ToColor(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>
    /// Frees graphics resources, so it must be called while the window is still open.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        Raylib.UnloadFont(_font);
    }
}
