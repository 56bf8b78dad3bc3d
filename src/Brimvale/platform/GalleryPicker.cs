/*
 * Lets the player choose a picture from disk and shrinks pictures for later use. Show lists the
 * files through Pictures, decodes each through Load for its thumbnail, and answers later through
 * its callback, with null after Close. ScaleToMaxWidth and Resize work on decoded pixels and are
 * not called by Show, so a caller that wants a smaller picture applies them itself.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Platform;

/// <summary>
/// The desktop's gallery: an in-app grid of the pictures in the user's pictures folder. A chosen picture is
/// handed on decoded; a closed grid hands on nothing.
/// </summary>
public static class GalleryPicker
{
    public const int MaxPictures = 24;
    private const long MaxFileBytes = 20 * 1024 * 1024;

    /// <summary>The folder whose pictures are offered.</summary>
    public static string Folder() => DeviceServices.Current.Pictures.Folder;

    /// <summary>The picture files offered, newest first.</summary>
    public static List<string> Pictures()
    {
        var folder = Folder();
        if (!Directory.Exists(folder))
        {
            return [];
        }

        // Only the folder itself is searched, not its subfolders. The size filter runs before
        // Take, so an oversized file does not use up one of the 24 places.
        return Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
                || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
            .Where(f => new FileInfo(f).Length <= MaxFileBytes)
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .Take(MaxPictures)
            .ToList();
    }

    /// <summary>
    /// Null when the bytes do not decode or reading fails with an IOException.
    /// </summary>
    public static ImageData? Load(string file)
    {
        try
        {
            return ImageCodec.TryDecode(File.ReadAllBytes(file), out var image) ? image : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Without a running host it returns without ever calling picked.
    /// </summary>
    public static void Show(Action<ImageData?> picked)
    {
        if (Host.Current is not { } host)
        {
            return;
        }

        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(host.Root, "GalleryPicker", "Pictures", palette, 980, 1500);
        var grid = popUp.Body.AddChild("Grid").Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        var files = Pictures();
        for (var i = 0; i < files.Count; i++)
        {
            // A local of its own per turn, so each click handler keeps its file; i is shared by
            // the whole loop.
            var file = files[i];
            // Four columns at a step of 215, leaving gaps of 15: i = 5 lands at (215, 215).
            var cell = grid.AddChild("Picture" + i).Place(0f, 0f, 200, 200, (i % 4) * 215, (i / 4) * 215);
            var image = cell.AddComponent(new Image { Color = Color.White, CornerRadius = 12 });
            // An unreadable picture keeps a plain white cell that can still be clicked, and then
            // hands on null.
            if (Load(file) is { } data)
            {
                image.Texture = new Texture(data.Width, data.Height, data.Rgba);
            }

            cell.AddComponent(new Button()).OnClick += () =>
            {
                Node.Destroy(popUp.Root);
                picked(Load(file));
            };
        }

        if (files.Count == 0)
        {
            UiStyle.Label(grid, "Empty", "No pictures in " + Folder(), UiStyle.BodySize, palette.MutedText).Node.Stretch();
        }

        var close = UiStyle.Button(popUp.Body, "Close", "Close", palette, primary: false);
        close.Node.Place(0.5f, 1f, 400, UiStyle.ButtonHeight);
        close.OnClick += () =>
        {
            Node.Destroy(popUp.Root);
            picked(null);
        };
    }

    /// <summary>The picked picture at most 400 pixels wide, sized in single precision as the phone build does.</summary>
    public static ImageData ScaleToMaxWidth(ImageData source)
    {
        var factor = source.Width >= 400 ? source.Width / 400f : 1f;
        var width = Math.Max(1, (int)(source.Width / factor));
        // The floor of 1 matters for very flat pictures: 4000 by 5 gives factor 10, and 0.5 would
        // truncate to 0.
        var height = Math.Max(1, (int)(source.Height / factor));
        return Resize(source, width, height);
    }

    /// <summary>A nearest-neighbour copy at the new size.</summary>
    public static ImageData Resize(ImageData source, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Multiplying before the integer division keeps the ratio: from 500 rows to 200, y =
            // 199 reads row 497.
            var sy = Math.Min(source.Height - 1, y * source.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Min(source.Width - 1, x * source.Width / width);
                Buffer.BlockCopy(source.Rgba, (sy * source.Width + sx) * 4, rgba, (y * width + x) * 4, 4);
            }
        }

        return new ImageData(width, height, rgba);
    }
}
