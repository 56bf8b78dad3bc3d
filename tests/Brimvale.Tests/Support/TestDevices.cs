using Brimvale.Core;
using Brimvale.Platform;

namespace Brimvale.Tests;

/// <summary>
/// Device services a test controls: the network switch, the device id, the pages opened, the sign-in window's
/// answer and the attribution copies. Handed to the game's start-up, or made current for a test without one.
/// </summary>
internal sealed class TestDevices : INetworkStatus, IWebBrowser, IPictureFolder, IMusicFolder, IDeviceIdentity, ISocialSignInService, IAttributionService
{
    private readonly LocalSocialSignIn _window = new();
    private readonly FileAttribution _file = new();

    public Func<bool> Online { get; set; } = () => false;

    /// <summary>The device id; null keeps the one stored beside the preferences.</summary>
    public string? Id { get; set; }

    public List<Uri> Opened { get; } = new();

    /// <summary>A machine with no browser: nothing opens and the caller hears so.</summary>
    public bool NoBrowser { get; set; }

    /// <summary>Answers a sign-in in place of the window; null opens the local sign-in window.</summary>
    public Action<LoginType, Action<string, string, string>>? SignIn { get; set; }

    public List<string> AttributionEvents { get; } = new();

    /// <summary>Told of each attribution event as it goes out.</summary>
    public Action<string>? Attributed { get; set; }

    /// <summary>Where the gallery looks; null keeps the user's pictures folder.</summary>
    public string? PictureFolder { get; set; }

    string IPictureFolder.Folder => PictureFolder ?? new DesktopPictures().Folder;

    /// <summary>Where the room music player looks; null keeps the user's music folder.</summary>
    public string? MusicFolder { get; set; }

    string IMusicFolder.Folder => MusicFolder ?? new DesktopMusic().Folder;

    /// <summary>The link the game is launched by; empty for an ordinary start.</summary>
    public string LaunchLink { get; set; } = "";

    /// <summary>The microphone: a tone that lasts as long as the engine clock moves while it records.</summary>
    public IMicrophone Microphone { get; set; } = new ToneMicrophone();

    /// <summary>What the voice engine hears; silence unless a test gives it a tone.</summary>
    public IVoiceCapture VoiceCapture { get; set; } = new SilentVoiceCapture();

    public DeviceServices Services => new()
    {
        Microphone = Microphone,
        VoiceCapture = VoiceCapture,
        LaunchLink = LaunchLink,
        Network = this,
        Browser = this,
        Pictures = this,
        Music = this,
        Identity = this,
        SocialSignIn = this,
        Attribution = this,
    };

    string IDeviceIdentity.DeviceId => Id ?? DeviceInfo.StoredId();

    /// <summary>Makes a fresh set current for a test that does not start the game.</summary>
    public static TestDevices Use(Func<bool>? online = null, string? id = null)
    {
        var devices = new TestDevices { Id = id };
        if (online != null)
        {
            devices.Online = online;
        }

        GameBoot.UseDevices(devices.Services);
        return devices;
    }

    /// <summary>Back to a device without network, as before any start.</summary>
    public static void Reset() => GameBoot.UseDevices(new DeviceServices { Network = new OfflineNetwork(), Microphone = new NoMicrophone(), VoiceCapture = new SilentVoiceCapture() });

    public bool IsInternetAvailable() => Online();

    public bool Open(Uri address, Action? cannotOpen)
    {
        if (NoBrowser)
        {
            cannotOpen?.Invoke();
            return false;
        }

        Opened.Add(address);
        return true;
    }

    public void Open(LoginType provider, Action<string, string, string> completed)
    {
        if (SignIn != null)
        {
            SignIn(provider, completed);
        }
        else
        {
            _window.Open(provider, completed);
        }
    }

    public void Send(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        AttributionEvents.Add(name);
        Attributed?.Invoke(name);
        _file.Send(name, parameters);
    }
}
