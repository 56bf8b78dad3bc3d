using System.Security.Cryptography;
using System.Text;
using Brimvale.Engine.Storage;

namespace Brimvale.Core;

/// <summary>
/// The versioned bundle cache: a bundle fetched once for a location and version is served from the
/// "AssetBundles" cache folder on later starts. Its content is kept, not run: the game's templates are its own.
/// </summary>
public static class BundleCache
{
    public static string FolderPath => Path.Combine(AppFolders.Cache, "AssetBundles");

    public static string FilePathOf(string url, int version) =>
        Path.Combine(FolderPath, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..24].ToLowerInvariant() + "_v" + version);

    /// <summary>Completes with null when the bundle is in the cache or was fetched, else with the error text.</summary>
    public static Task<string?> Request(string url, int version, Action<float>? progress)
    {
        if (!CacheFolders.IsWebUrl(url))
        {
            return Task.FromResult<string?>("not a web address");
        }

        var path = FilePathOf(url, version);
        if (File.Exists(path))
        {
            progress?.Invoke(1f);
            return Task.FromResult<string?>(null);
        }

        return Task.Run(() => FetchAsync(url, path, progress));
    }

    private static async Task<string?> FetchAsync(string url, string path, Action<float>? progress)
    {
        try
        {
            using var response = await WebServices.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return $"HTTP {(int)response.StatusCode}";
            }

            var length = response.Content.Headers.ContentLength;
            await using var source = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await source.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (length is > 0)
                {
                    progress?.Invoke((float)Math.Min(1.0, buffer.Length / (double)length.Value));
                }
            }

            Directory.CreateDirectory(FolderPath);
            var temp = path + ".part";
            await File.WriteAllBytesAsync(temp, buffer.ToArray()).ConfigureAwait(false);
            File.Move(temp, path, overwrite: true);
            progress?.Invoke(1f);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException or InvalidOperationException)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }
}
