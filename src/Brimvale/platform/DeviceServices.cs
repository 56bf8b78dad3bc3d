using System.Net.NetworkInformation;
using Brimvale.Core;

namespace Brimvale.Platform;

/// <summary>Whether the device reports an internet connection.</summary>
public interface INetworkStatus
{
    bool IsInternetAvailable();
}

/// <summary>Opens a web address outside the game (the system browser on a desktop).</summary>
public interface IWebBrowser
{
    /// <summary>False when nothing opened; <paramref name="cannotOpen"/> also runs when it turns out later that nothing could.</summary>
    bool Open(Uri address, Action? cannotOpen);
}

/// <summary>Where the gallery finds the pictures it offers.</summary>
public interface IPictureFolder
{
    string Folder { get; }
}

/// <summary>The device's own id, as the login requests report it.</summary>
public interface IDeviceIdentity
{
    string DeviceId { get; }
}

/// <summary>Facebook or Google sign-in: yields an id, a name and a provider token, or nothing when closed.</summary>
public interface ISocialSignInService
{
    void Open(LoginType provider, Action<string, string, string> completed);
}

/// <summary>The install-attribution service, given the same named events as analytics.</summary>
public interface IAttributionService
{
    void Send(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>
/// The device and vendor services the game uses, chosen once when the game starts (<see cref="GameBoot"/>);
/// tests hand their own to the start-up instead.
/// </summary>
public sealed class DeviceServices
{
    public INetworkStatus Network { get; init; } = new DesktopNetwork();

    public IWebBrowser Browser { get; init; } = new DesktopBrowser();

    public IPictureFolder Pictures { get; init; } = new DesktopPictures();

    /// <summary>Where the room music player finds the device's songs.</summary>
    public IMusicFolder Music { get; init; } = new DesktopMusic();

    public IDeviceIdentity Identity { get; init; } = new StoredDeviceIdentity();

    public ISocialSignInService SocialSignIn { get; init; } = new LocalSocialSignIn();

    public IAttributionService Attribution { get; init; } = new FileAttribution();

    public IMicrophone Microphone { get; init; } = new AlsaMicrophone();

    /// <summary>What the voice engine sends as the microphone's sound.</summary>
    public IVoiceCapture VoiceCapture { get; init; } = new AlsaVoiceCapture();

    /// <summary>The cameras the voice engine switches between; a drawn test pattern where the machine has none.</summary>
    public IReadOnlyList<IVideoSource> Cameras { get; init; } = [new TestPatternVideo()];

    /// <summary>The link the app was launched by (the dynamic-link service's launch link); empty when none.</summary>
    public string LaunchLink { get; init; } = "";

    /// <summary>The services in use. Before the game starts nothing reaches the network.</summary>
    public static DeviceServices Current { get; private set; } = new() { Network = new OfflineNetwork() };

    internal static void Use(DeviceServices services) => Current = services;
}

/// <summary>A device without any network.</summary>
public sealed class OfflineNetwork : INetworkStatus
{
    public bool IsInternetAvailable() => false;
}

/// <summary>The machine's network: a back end on this machine is reachable without any network.</summary>
public sealed class DesktopNetwork : INetworkStatus
{
    public bool IsInternetAvailable() =>
        (Uri.TryCreate(GameConstant.RestBaseUrl, UriKind.Absolute, out var uri) && uri.IsLoopback) || NetworkInterface.GetIsNetworkAvailable();
}

public sealed class DesktopBrowser : IWebBrowser
{
    public bool Open(Uri address, Action? cannotOpen) => SystemBrowser.Launch(address, cannotOpen);
}

public sealed class DesktopPictures : IPictureFolder
{
    public string Folder
    {
        get
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return pictures.Length > 0 ? pictures : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }
    }
}

public sealed class StoredDeviceIdentity : IDeviceIdentity
{
    public string DeviceId => DeviceInfo.StoredId();
}

/// <summary>The local sign-in window that stands in for both providers.</summary>
public sealed class LocalSocialSignIn : ISocialSignInService
{
    public void Open(LoginType provider, Action<string, string, string> completed) => SocialSignInWindow.Show((int)provider, completed);
}

public sealed class FileAttribution : IAttributionService
{
    public void Send(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        AnalyticsFileSink.Write(AnalyticsFileSink.AttributionFile, name, parameters);
}
