/*
 * Carries one picture's URL, disk-cache choice and callback through WebImage's queue; the transfer
 * looks the callback up only on ending, so the last one set by then is called, and null means
 * nobody is told.
 */
using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

public static partial class ImageDownloader
{
    /// <summary>One queued picture transfer.</summary>
    public sealed class ImageDownloadRequest
    {
        public ImageDownloadRequest(string url, bool cached, Action<Texture?>? onImageDownloaded)
        {
            this.url = url;
            this.cached = cached;
            OnImageDownloaded = onImageDownloaded;
        }

        public string url;
        public bool cached;
        public Action<Texture?>? OnImageDownloaded;

        public void SetCallback(Action<Texture?>? callback) => OnImageDownloaded = callback;

        public void TriggerCallback(Texture? picture) => OnImageDownloaded?.Invoke(picture);
    }
}
