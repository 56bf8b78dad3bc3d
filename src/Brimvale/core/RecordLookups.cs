using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

/// <summary>
/// What the player and seat records ask of the app singleton and the image cache, plugged in by those owners
/// at start-up. Until then the records answer as if nothing were known.
/// </summary>
public static class RecordLookups
{
    /// <summary>The tier picture for a level (experience level + 1); "" when no tier covers it.</summary>
    public static Func<int, string>? TierImageForLevel { get; set; }

    /// <summary>The country code detected for this device ("selectedCode"); "" when none.</summary>
    public static Func<string?>? SelectedCountryCode { get; set; }

    /// <summary>The dial code of the first country of the country list with this code; null when none.</summary>
    public static Func<string, string?>? DialCodeOfCountry { get; set; }

    /// <summary>Fetches a picture by URL through the image cache (caching on) and calls back on the main thread.</summary>
    public static Action<string, Action<Texture?>>? RequestPicture { get; set; }
}
