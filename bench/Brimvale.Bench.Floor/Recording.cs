/*
 * Holds the model of a recorded frame and its text file format. Save writes a camera line and then
 * one line per call, with the fields kind, numbers, first colour, second colour and text; Load
 * reads them back by position, so the two must change together. The calls stay in drawing order,
 * which replay relies on for overlaps and clips.
 */
using System.Globalization;
using System.Text;

namespace Brimvale.Bench.Floor;

/// <summary>
/// Names are written to the file and parsed back by Enum.Parse, so renaming a member makes older
/// recordings unreadable, while reordering does not.
/// </summary>
public enum DrawKind
{
    Rect,
    RoundedRect,
    RoundedOutline,
    Gradient,
    Circle,
    CircleOutline,
    RingSector,
    Triangle,
    Line,
    Texture,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One draw call in canvas units: up to eight numbers, up to two colours (RGBA bytes packed), and a text.</summary>
public sealed record DrawCall(DrawKind Kind, float[] Numbers, uint ColorA, uint ColorB, string Text);

/// <summary>A frame's draw calls with the camera they were drawn in, as one tab-separated line per call.</summary>
public sealed class Recording
{
    public float Zoom { get; set; } = 0.5f;

    public float OffsetX { get; set; }

    public float OffsetY { get; set; }

    public string FontPath { get; set; } = "";

    public List<DrawCall> Calls { get; } = new();

    public int Count(DrawKind kind) => Calls.Count(c => c.Kind == kind);

    public int Shapes => Calls.Count(c => c.Kind is not (DrawKind.Text or DrawKind.PushClip or DrawKind.PopClip));

    public int Texts => Count(DrawKind.Text);

    /// <summary>
    /// Counts UTF-16 units, so a character outside the basic plane, such as most emoji, counts as
    /// two.
    /// </summary>
    public int TextCharacters => Calls.Where(c => c.Kind == DrawKind.Text).Sum(c => c.Text.Length);

    public void Save(string path)
    {
        var text = new StringBuilder();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"camera\t{Zoom}\t{OffsetX}\t{OffsetY}\t{FontPath}"));
        foreach (var c in Calls)
        {
            text.Append(c.Kind.ToString());
            // The invariant culture keeps the decimal point from becoming a comma, which separates
            // the numbers here.
            text.Append('\t').Append(string.Join(',', c.Numbers.Select(n => n.ToString("R", CultureInfo.InvariantCulture))));
            text.Append('\t').Append(c.ColorA.ToString(CultureInfo.InvariantCulture));
            text.Append('\t').Append(c.ColorB.ToString(CultureInfo.InvariantCulture));
            // Base64 keeps tabs and line breaks within a text from splitting the line or its
            // fields.
            text.Append('\t').Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(c.Text)));
            text.AppendLine();
        }

        File.WriteAllText(path, text.ToString());
    }

    public static Recording Load(string path)
    {
        var recording = new Recording();
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split('\t');
            // Without a camera line the property defaults stay, such as a Zoom of 0.5.
            if (parts[0] == "camera")
            {
                recording.Zoom = float.Parse(parts[1], CultureInfo.InvariantCulture);
                recording.OffsetX = float.Parse(parts[2], CultureInfo.InvariantCulture);
                recording.OffsetY = float.Parse(parts[3], CultureInfo.InvariantCulture);
                recording.FontPath = parts[4];
                continue;
            }

            // PopClip is recorded with no numbers. Splitting an empty field would yield one empty
            // string, which float.Parse rejects.
            var numbers = parts[1].Length == 0
                ? Array.Empty<float>()
                : parts[1].Split(',').Select(n => float.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            recording.Calls.Add(new DrawCall(Enum.Parse<DrawKind>(parts[0]), numbers,
                uint.Parse(parts[2], CultureInfo.InvariantCulture), uint.Parse(parts[3], CultureInfo.InvariantCulture),
                Encoding.UTF8.GetString(Convert.FromBase64String(parts[4]))));
        }

        return recording;
    }
}
