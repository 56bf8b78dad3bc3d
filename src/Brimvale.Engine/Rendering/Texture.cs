namespace Brimvale.Engine.Rendering;

/// <summary>
/// A picture held as RGBA bytes in memory; the window host uploads it to the GPU the first time it is drawn,
/// and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture : IDisposable
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Texture size does not match its pixels.");
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Bumped on every change so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The host's GPU copy; only the window host reads or writes it.</summary>
    internal object? GpuHandle { get; set; }

    internal int GpuVersion { get; set; } = -1;

    internal static Action<Texture>? ReleaseGpu { get; set; }

    public void MarkChanged() => Version++;

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (GpuHandle != null)
        {
            ReleaseGpu?.Invoke(this);
        }
    }
}
