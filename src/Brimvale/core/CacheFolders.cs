using System.Globalization;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;

namespace Brimvale.Core;

/// <summary>The disk caches' shared rules: each folder is emptied whole once its purge date is 7 days old.</summary>
public static class CacheFolders
{
    public static readonly TimeSpan CLEAR_CACHE_SPAN_TIME = TimeSpan.FromDays(7);

    /// <summary>
    /// Deletes <paramref name="folder"/> when the date stored under <paramref name="prefKey"/> is at least 7 days old
    /// (or cannot be read back), then stores today; with no stored date it only stores today.
    /// </summary>
    public static void PurgeIfDue(string prefKey, string folder)
    {
        var now = Time.LocalNow;
        var stored = Prefs.GetString(prefKey, "");
        if (stored.Length > 0)
        {
            var readable = DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var last);
            if (readable && now - last.ToLocalTime() < CLEAR_CACHE_SPAN_TIME)
            {
                return;
            }

            DeleteFolder(folder);
        }

        Prefs.SetString(prefKey, now.ToString("o", CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Cache folder {folder} could not be emptied: {e.Message}");
        }
    }

    /// <summary>Only web addresses are fetched; a file path or another scheme in a reply is refused.</summary>
    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The most a picture, clip or text-file download may bring; anything larger is refused rather than held in memory.</summary>
    public const int MAX_DOWNLOAD_BYTES = 16 * 1024 * 1024;

    /// <summary>A GET on the app's HTTP client; null (and a logged warning) on a network or HTTP error or an oversized body.</summary>
    internal static async Task<byte[]?> GetBytesAsync(string url, CancellationToken cancel)
    {
        try
        {
            using var response = await WebServices.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warn($"Download failed: HTTP {(int)response.StatusCode}");
                return null;
            }

            if (response.Content.Headers.ContentLength > MAX_DOWNLOAD_BYTES)
            {
                Log.Warn("Download refused: the body is larger than any picture, clip or text file.");
                return null;
            }

            // The length header may be missing or wrong, so the count is kept while reading.
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var bytes = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (bytes.Length + read > MAX_DOWNLOAD_BYTES)
                {
                    Log.Warn("Download refused: the body is larger than any picture, clip or text file.");
                    return null;
                }

                bytes.Write(buffer, 0, read);
            }

            return bytes.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            if (!cancel.IsCancellationRequested)
            {
                Log.Warn($"Download failed: {e.GetType().Name}: {e.Message}");
            }

            return null;
        }
    }
}
