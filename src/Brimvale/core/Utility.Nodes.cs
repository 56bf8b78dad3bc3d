using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

public static partial class Utility
{
    /// <summary>Destroys every child of a list container at the end of the frame.</summary>
    public static void EmptyContainer(Node? container)
    {
        if (container is not { IsAlive: true })
        {
            return;
        }

        foreach (var child in container.Children.ToArray())
        {
            Node.Destroy(child);
        }
    }

    /// <summary>Destroys every child of a container now, from the last to the first.</summary>
    public static void EmptyContainerImmediate(Node? container)
    {
        if (container is not { IsAlive: true })
        {
            return;
        }

        for (var i = container.Children.Count - 1; i >= 0; i--)
        {
            container.Children[i].DestroyImmediate();
        }
    }

    /// <summary>A separate copy of a picture's pixels, of the same size, safe to encode while the original is drawn.</summary>
    public static Texture? DuplicateTexture(Texture? source) =>
        source is { IsDisposed: false } ? new Texture(source.Width, source.Height, (byte[])source.Rgba.Clone()) : null;

    /// <summary>
    /// Colours a graphic from an HTML colour text; alpha 0 or more replaces the parsed alpha, a negative one keeps it.
    /// Nothing happens when the graphic is gone.
    /// </summary>
    public static void ApplyHexColor(Graphic? graphic, string? hex, float alpha)
    {
        if (graphic is { IsAlive: true })
        {
            graphic.Color = HexToColor(hex, alpha);
        }
    }

    /// <summary>Replaces the alpha of a label's colour, keeping red, green and blue.</summary>
    public static void SetTextOpacity(Graphic? text, float value) => SetOpacity(text, value);

    /// <summary>Replaces the alpha of an image's colour, keeping red, green and blue.</summary>
    public static void SetImageOpacity(Graphic? image, float value) => SetOpacity(image, value);

    private static void SetOpacity(Graphic? graphic, float value)
    {
        if (graphic is { IsAlive: true })
        {
            graphic.Color = graphic.Color.WithAlpha(value);
        }
    }
}
