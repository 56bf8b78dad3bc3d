using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

/// <summary>
/// What the player and seat records ask of the app singleton and the image cache, while those are alive.
/// Before they exist the records answer as if nothing were known.
/// </summary>
public static class RecordLookups
{
    /// <summary>The tier picture of a display level (experience level + 1); "" when no tier covers it.</summary>
    public static string TierImageForLevel(int displayLevel) =>
        GlobalGameManager.instance is { IsAlive: true } app ? app.GetLevelBgUrl(displayLevel - 1) : "";

    /// <summary>The country code detected for this device ("selectedCode"); null when none.</summary>
    public static string? SelectedCountryCode() => GlobalGameManager.instance is { IsAlive: true } app ? app.selectedCode : null;

    /// <summary>The dial code of the first country of the country list with this code; null when none.</summary>
    public static string? DialCodeOfCountry(string code) =>
        GlobalGameManager.instance is { IsAlive: true } app ? app.CountryNames.FirstOrDefault(c => c.code == code)?.dial_code : null;

    /// <summary>
    /// Fetches a picture by URL through the image cache (caching on) and calls back on the main thread;
    /// false when there is no image cache to ask.
    /// </summary>
    public static bool RequestPicture(string url, Action<Texture?> callback)
    {
        if (ImageDownloader.WebImage.Instance is not { IsAlive: true } cache)
        {
            return false;
        }

        cache.DownloadTexture(url, callback, true);
        return true;
    }
}
