namespace Brimvale.Platform;

/// <summary>Whether the device reports an internet connection. The REST client plugs in its own check.</summary>
public static class NetworkStatus
{
    /// <summary>No back end is wired yet, so the app starts as offline.</summary>
    public static Func<bool> IsInternetAvailable { get; set; } = () => false;
}
