/*
 * Turns a store item and one of its file names into PNG bytes, drawing on first request and
 * answering later ones from memory. Png looks in the cache and, on a miss, calls Draw, which picks
 * a routine from the item's kind and the file name. The routines paint on a PictureCanvas from
 * back to front, so the order of calls within them decides what stays visible. Colours come from
 * the item's Art list through a helper that supplies fallbacks, while seat colours are fixed here.
 */
using System.Collections.Concurrent;
using static Brimvale.Server.Store.PictureCanvas;

namespace Brimvale.Server.Store;

/// <summary>Draws every picture the store names, from the item's seeded colours, and keeps each PNG once drawn.</summary>
public sealed class StorePictures
{
    /// <summary>
    /// Indexed by seat number in the order of StoreItem.SeatColours (blue, yellow, green, red);
    /// reordering one without the other would put the wrong colour under a file name.
    /// </summary>
    private static readonly Rgba[] Seats = [Rgba.Hex("#2F80ED"), Rgba.Hex("#F2B705"), Rgba.Hex("#27AE60"), Rgba.Hex("#E5484D")];
    private static readonly Rgba Shadow = new(0, 0, 0, 0.28f);

    /// <summary>
    /// The key has no item id, so within a kind a file name must belong to a single item. Entries
    /// are never dropped, so a changed drawing shows only in a new instance.
    /// </summary>
    private readonly ConcurrentDictionary<(StoreKind, string), byte[]> _drawn = new();

    /// <summary>
    /// Two simultaneous first requests may both draw, but GetOrAdd keeps one result and hands it to
    /// both. Callers share the cached array and must not write to it.
    /// </summary>
    public byte[] Png(StoreItem item, string file) => _drawn.GetOrAdd((item.Kind, file), _ => Draw(item, file).ToPng());

    /// <summary>
    /// Expects a file the item names. A name that matches no special case gets the kind's main
    /// picture instead of an error.
    /// </summary>
    private static PictureCanvas Draw(StoreItem item, string file)
    {
        switch (item.Kind)
        {
            case StoreKind.Dice:
                return Dice(item);
            case StoreKind.Token:
                // The four single-token names are tried first; what remains is the item's own
                // image, which shows the whole set.
                for (var c = 0; c < StoreItem.SeatColours.Length; c++)
                {
                    if (file == item.TokenImage(c))
                        return Token(item, c, 128);
                }
                return TokenSet(item);
            case StoreKind.Bubble:
                return Bubble(item);
            default:
                if (file == item.BackgroundImage)
                    return Background(item);
                // The board and its small icon are the same drawing at two sizes, which is why
                // Board measures everything from size.
                return Board(item, file == item.BoardImage ? 480 : 160);
        }
    }

    /// <summary>
    /// Uses the fallback when the list is too short or the entry does not start with '#'. An entry
    /// that does start with '#' goes to Rgba.Hex as it is, so it must be a colour that method can
    /// read.
    /// </summary>
    private static Rgba Art(StoreItem item, int index, string fallback) =>
        Rgba.Hex(item.Art.Count > index && item.Art[index].StartsWith('#') ? item.Art[index] : fallback);

    private static PictureCanvas Dice(StoreItem item)
    {
        var canvas = new PictureCanvas(160, 160);
        var body = Art(item, 0, "#FFFFFF");
        var pip = Art(item, 1, "#1B2440");
        // The shadow ends at y 152 and the darker body at 148, leaving a 4 pixel strip below. The
        // lighter face covers all but the rim of the darker body.
        canvas.RoundRect(14, 20, 132, 132, 30, Shadow);
        canvas.RoundRect(12, 12, 136, 136, 30, body.Mix(Black, 0.25f));
        canvas.RoundRect(16, 14, 128, 126, 28, body);
        canvas.RoundRect(28, 22, 104, 30, 14, White.WithAlpha(0.18f));
        // Five pips: the corners of a square from 48 to 112 across and 46 to 110 down, plus its
        // centre at (80, 78).
        foreach (var (x, y) in new[] { (48f, 46f), (112f, 46f), (80f, 78f), (48f, 110f), (112f, 110f) })
            canvas.Circle(x, y, 13, pip);
        return canvas;
    }

    // A token in a seat colour: a rim in the set's colour, a dark ring, the colour, and the set's emblem.
    private static PictureCanvas Token(StoreItem item, int colour, int size)
    {
        var canvas = new PictureCanvas(size, size);
        // At size 128 the radius is 53.76, and the shadow reaches down to about 125.3, just inside
        // the canvas.
        DrawToken(canvas, item, colour, size / 2f, size / 2f, size * 0.42f);
        return canvas;
    }

    /// <summary>
    /// Every offset is a fraction of r, so the same routine serves the large single token and the
    /// small ones in the set.
    /// </summary>
    private static void DrawToken(PictureCanvas canvas, StoreItem item, int colour, float cx, float cy, float r)
    {
        var seat = Seats[colour];
        var rim = Art(item, 0, "#FFFFFF");
        // Each disc covers the middle of the one before: the rim stays visible from 0.8r to r, the
        // dark ring from 0.66r to 0.8r, and the seat colour within.
        canvas.Circle(cx, cy + r * 0.14f, r, Shadow);
        canvas.Circle(cx, cy, r, rim);
        canvas.Circle(cx, cy, r * 0.8f, seat.Mix(Black, 0.22f));
        canvas.Circle(cx, cy, r * 0.66f, seat);
        var emblem = item.Art.Count > 1 ? item.Art[1] : "plain";
        var mark = White.WithAlpha(0.92f);
        // There is no default case, so "plain" or any unlisted word leaves the token without an
        // emblem.
        switch (emblem)
        {
            case "star":
                canvas.Polygon(Star(cx, cy, r * 0.5f, r * 0.22f), mark);
                break;
            case "crown":
                canvas.Polygon(
                [
                    (cx - r * 0.4f, cy + r * 0.28f), (cx - r * 0.46f, cy - r * 0.26f), (cx - r * 0.2f, cy), (cx, cy - r * 0.36f),
                    (cx + r * 0.2f, cy), (cx + r * 0.46f, cy - r * 0.26f), (cx + r * 0.4f, cy + r * 0.28f),
                ], mark);
                break;
            case "gem":
                canvas.Polygon([(cx, cy - r * 0.42f), (cx + r * 0.36f, cy), (cx, cy + r * 0.42f), (cx - r * 0.36f, cy)], mark);
                break;
            case "ring":
                canvas.Circle(cx, cy, r * 0.4f, mark);
                // The hole is a second disc in the seat colour, so it must follow the lighter one.
                canvas.Circle(cx, cy, r * 0.26f, seat);
                break;
        }
        canvas.Circle(cx - r * 0.2f, cy - r * 0.22f, r * 0.2f, White.WithAlpha(0.4f));
    }

    /// <summary>
    /// Ten points 36 degrees apart, alternating between the outer and inner radius. Since y grows
    /// downwards, the start at -90 degrees puts the first point at the top, (cx, cy - outer).
    /// </summary>
    private static List<(float, float)> Star(float cx, float cy, float outer, float inner)
    {
        var points = new List<(float, float)>();
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            points.Add((cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return points;
    }

    private static PictureCanvas TokenSet(StoreItem item)
    {
        var canvas = new PictureCanvas(160, 160);
        // Lays the seats out two by two: 0 at (46, 46), 1 at (114, 46), 2 at (46, 112), 3 at (114,
        // 112).
        for (var c = 0; c < Seats.Length; c++)
            DrawToken(canvas, item, c, c % 2 == 0 ? 46 : 114, c < 2 ? 46 : 112, 32);
        return canvas;
    }

    private static PictureCanvas Bubble(StoreItem item)
    {
        var canvas = new PictureCanvas(240, 160);
        var fill = Art(item, 0, "#FFFFFF");
        var edge = Art(item, 1, "#C9D1E3");
        canvas.RoundRect(10, 16, 220, 118, 34, Shadow);
        // The tail is drawn twice. This larger one in the edge colour forms the outline; the
        // smaller one in the fill colour comes after the body and starts at y 112, above the
        // fill's lower edge at 118, so it opens the outline where the two meet.
        canvas.Polygon([(42, 120), (86, 120), (44, 154)], edge);
        canvas.RoundRect(8, 8, 224, 120, 36, edge);
        canvas.RoundRect(18, 18, 204, 100, 28, fill);
        canvas.Polygon([(50, 112), (80, 112), (50, 138)], fill);
        canvas.RoundRect(34, 28, 120, 16, 8, White.WithAlpha(0.55f));
        return canvas;
    }

    // A Ludo board: four yards in the seat colours, the cross of paths with coloured home columns, and the centre.
    private static PictureCanvas Board(StoreItem item, int size)
    {
        var canvas = new PictureCanvas(size, size);
        var path = Art(item, 0, "#FFFFFF");
        var edge = Art(item, 1, "#1B2440");
        // This cell only sizes the frame; the play area is then divided into 15 again. At size 480
        // the cell is 32, the inset 9.6, the inner side 460.8 and c 30.72.
        var cell = size / 15f;
        canvas.RoundRect(0, 0, size, size, cell * 0.6f, edge);
        var inset = cell * 0.3f;
        var inner = size - 2 * inset;
        var c = inner / 15f;
        canvas.Rect(inset, inset, inner, inner, path);
        (int X, int Y)[] yards = [(0, 9), (0, 0), (9, 0), (9, 9)];
        // Yards are given by their top left cell and share the seat index: blue bottom left,
        // yellow top left, green top right, red bottom right.
        for (var s = 0; s < 4; s++)
        {
            var (gx, gy) = yards[s];
            canvas.Rect(inset + gx * c, inset + gy * c, 6 * c, 6 * c, Seats[s]);
            canvas.RoundRect(inset + (gx + 1) * c, inset + (gy + 1) * c, 4 * c, 4 * c, c * 0.5f, path);
            foreach (var (tx, ty) in new[] { (2f, 2f), (4f, 2f), (2f, 4f), (4f, 4f) })
                canvas.Circle(inset + (gx + tx) * c, inset + (gy + ty) * c, c * 0.6f, Seats[s].Mix(White, 0.35f));
        }
        var grid = edge.WithAlpha(0.25f);
        // Sixteen lines each way, limited to the three-cell-wide arms so that they do not cross
        // the yards. The half pixel centres each line on its cell border.
        for (var i = 0; i <= 15; i++)
        {
            canvas.Rect(inset + 6 * c, inset + i * c - 0.5f, 3 * c, 1, grid);
            canvas.Rect(inset + i * c - 0.5f, inset + 6 * c, 1, 3 * c, grid);
        }
        canvas.Rect(inset + 6 * c, inset, 1, inner, grid);
        canvas.Rect(inset + 9 * c, inset, 1, inner, grid);
        canvas.Rect(inset, inset + 6 * c, inner, 1, grid);
        canvas.Rect(inset, inset + 9 * c, inner, 1, grid);
        // Home columns: blue from the bottom, yellow from the left, green from the top, red from the right.
        canvas.Rect(inset + 7 * c, inset + 9 * c, c, 5 * c, Seats[0]);
        // Five cells long from cell 1, so the outermost cell of the arm keeps the path colour.
        canvas.Rect(inset + c, inset + 7 * c, 5 * c, c, Seats[1]);
        canvas.Rect(inset + 7 * c, inset + c, c, 5 * c, Seats[2]);
        canvas.Rect(inset + 9 * c, inset + 7 * c, 5 * c, c, Seats[3]);
        // The centre is the square of cells 6 to 9, split into four triangles meeting at mid. They
        // are drawn last to hide the grid there, and each has its base towards its own home
        // column.
        var mid = (X: inset + 7.5f * c, Y: inset + 7.5f * c);
        float l = inset + 6 * c, t = inset + 6 * c, r = inset + 9 * c, b = inset + 9 * c;
        canvas.Polygon([(l, b), (r, b), mid], Seats[0]);
        canvas.Polygon([(l, t), (l, b), mid], Seats[1]);
        canvas.Polygon([(l, t), (r, t), mid], Seats[2]);
        canvas.Polygon([(r, t), (r, b), mid], Seats[3]);
        return canvas;
    }

    /// <summary>
    /// Reads Art entries 2 and 3, since Board uses 0 and 1 of the same list.
    /// </summary>
    private static PictureCanvas Background(StoreItem item)
    {
        var canvas = new PictureCanvas(270, 480);
        var top = Art(item, 2, "#0E2A5C");
        var bottom = Art(item, 3, "#1E5BB8");
        canvas.Gradient(top, bottom);
        canvas.Circle(60, 90, 70, White.WithAlpha(0.06f));
        // This circle reaches x 330 on a canvas 270 wide, so only part of it shows.
        canvas.Circle(220, 300, 110, White.WithAlpha(0.05f));
        canvas.Circle(90, 420, 50, White.WithAlpha(0.07f));
        return canvas;
    }
}
