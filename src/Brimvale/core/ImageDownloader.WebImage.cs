using System.Collections;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;

namespace Brimvale.Core;

/// <summary>Pictures from the back end's URLs, fetched once a run and kept on disk for up to seven days.</summary>
public static partial class ImageDownloader
{
    /// <summary>
    /// The app-wide image cache: memory for the run, the "WebImages" folder (one PNG per URL hash) until the
    /// weekly purge, at most three transfers at once, 15 s each on the engine's clock.
    /// </summary>
    public sealed class WebImage : Behaviour
    {
        public const float IMAGE_DOWNLOAD_TIMEOUT = 15f;
        public const int MAX_IMAGE_DOWNLOADING_PROCESS_ALLOWED = 3;
        public const string LAST_VALIDATED_CACHED_PREF_KEY = "LastCachedWebImages";
        public static readonly TimeSpan CLEAR_CACHE_SPAN_TIME = CacheFolders.CLEAR_CACHE_SPAN_TIME;

        private readonly Dictionary<string, Texture> _DownloadedTextures = new(StringComparer.Ordinal);
        private readonly Queue<ImageDownloadRequest> _ImageDownloadQueue = new();
        private int _ConcurrentProcessCount;

        public static WebImage? Instance { get; private set; }

        public string dataPath { get; private set; } = "";

        /// <summary>Transfers running now.</summary>
        public int ConcurrentProcessCount => _ConcurrentProcessCount;

        public int QueuedCount => _ImageDownloadQueue.Count;

        /// <summary>
        /// Delivers the picture of <paramref name="url"/>: at once from memory (or from disk when
        /// <paramref name="cached"/>), otherwise when its transfer ends; nothing when it cannot be had.
        /// </summary>
        public void DownloadTexture(string url, Action<Texture?>? callback, bool cached)
        {
            if (_DownloadedTextures.TryGetValue(url ?? "", out var known))
            {
                callback?.Invoke(known);
                return;
            }

            if (!CacheFolders.IsWebUrl(url))
            {
                Log.Warn("A picture address that is not http(s) was refused.");
                callback?.Invoke(null);
                return;
            }

            if (cached && LoadFromDisk(url!) is { } stored)
            {
                _DownloadedTextures[url!] = stored;
                callback?.Invoke(stored);
                return;
            }

            _ImageDownloadQueue.Enqueue(new ImageDownloadRequest(url!, cached, callback));
            StartQueued();
        }

        public void ClearAllCachedData() => CacheFolders.DeleteFolder(dataPath);

        /// <summary>Decodes PNG or JPEG bytes; null when absent or not a picture.</summary>
        public static Texture? ConvertToTexture2D(byte[]? bytes) =>
            ImageCodec.TryDecode(bytes, out var image) ? new Texture(image.Width, image.Height, image.Rgba) : null;

        /// <summary>The file name's hash: stable across runs, since files are looked up by it on later starts.</summary>
        public static int GetUrlHash(string url)
        {
            unchecked
            {
                int h1 = 5381, h2 = 5381;
                for (var i = 0; i < url.Length && url[i] != '\0'; i++)
                {
                    if (i % 2 == 0)
                    {
                        h1 = ((h1 << 5) + h1) ^ url[i];
                    }
                    else
                    {
                        h2 = ((h2 << 5) + h2) ^ url[i];
                    }
                }

                return h1 + h2 * 1566083941;
            }
        }

        public string FilePathOf(string url) =>
            Path.Combine(dataPath, GetUrlHash(url).ToString(System.Globalization.CultureInfo.InvariantCulture));

        protected override void Awake()
        {
            if (Instance is { IsAlive: true } && Instance != this)
            {
                Node.Destroy(Node);
                return;
            }

            Instance = this;
            dataPath = Path.Combine(AppFolders.Cache, "WebImages");
            CacheFolders.PurgeIfDue(LAST_VALIDATED_CACHED_PREF_KEY, dataPath);
        }

        protected override void OnDestroy()
        {
            if (Instance == this)
            {
                Instance = null;
            }
        }

        private void StartQueued()
        {
            while (_ConcurrentProcessCount < MAX_IMAGE_DOWNLOADING_PROCESS_ALLOWED && _ImageDownloadQueue.Count > 0)
            {
                var request = _ImageDownloadQueue.Dequeue();
                _ConcurrentProcessCount++;
                StartCoroutine(Transfer(request));
            }
        }

        private IEnumerator Transfer(ImageDownloadRequest request)
        {
            using var cancel = new CancellationTokenSource();
            var token = cancel.Token;
            var done = false;
            (Texture? Picture, byte[]? Png)? result = null;
            var url = request.url;
            var encode = request.cached;
            _ = Task.Run(async () =>
            {
                var bytes = await CacheFolders.GetBytesAsync(url, token).ConfigureAwait(false);
                // Decoding and encoding happen here, off the main thread.
                (Texture?, byte[]?) outcome = (null, null);
                try
                {
                    if (ImageCodec.TryDecode(bytes, out var image))
                    {
                        outcome = (new Texture(image.Width, image.Height, image.Rgba), encode ? ImageCodec.EncodePng(image) : null);
                    }
                }
                catch (Exception e)
                {
                    // Whatever the bytes did to the codec, the answer is "no picture" now rather than after the time-out.
                    Log.Warn($"A downloaded picture could not be used: {e.GetType().Name}");
                    outcome = (null, null);
                }

                MainThread.Post(() =>
                {
                    result = outcome;
                    done = true;
                });
            });

            var deadline = Time.RealTime + IMAGE_DOWNLOAD_TIMEOUT;
            yield return new WaitUntil(() => done || Time.RealTime >= deadline - 1e-6);
            if (!done)
            {
                cancel.Cancel();
                Log.Warn($"A picture took longer than {IMAGE_DOWNLOAD_TIMEOUT} s and was given up.");
            }

            var picture = result?.Picture;
            if (picture != null)
            {
                _DownloadedTextures[url] = picture;
                if (request.cached)
                {
                    SaveToDisk(url, result!.Value.Png);
                }
            }

            try
            {
                request.TriggerCallback(picture);
            }
            finally
            {
                // A screen whose callback fails must not keep the transfer's place: after three, no picture would come again.
                _ConcurrentProcessCount--;
                StartQueued();
            }
        }

        private Texture? LoadFromDisk(string url)
        {
            var path = FilePathOf(url);
            if (!File.Exists(path))
            {
                return null;
            }

            try
            {
                if (ConvertToTexture2D(File.ReadAllBytes(path)) is { } picture)
                {
                    return picture;
                }

                // A broken file would otherwise block every later save of this URL.
                File.Delete(path);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("Failed To Load Data from: " + path.Replace('/', '\\'));
                Log.Warn("Error: " + e.Message);
                return null;
            }
        }

        private void SaveToDisk(string url, byte[]? png)
        {
            if (png is not { Length: > 0 } || dataPath.Length == 0)
            {
                return;
            }

            var path = FilePathOf(url);
            try
            {
                Directory.CreateDirectory(dataPath);
                if (!File.Exists(path))
                {
                    File.WriteAllBytes(path, png);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("Failed To Save Data to: " + path.Replace('/', '\\'));
                Log.Warn("Error: " + e.Message);
            }
        }
    }
}
