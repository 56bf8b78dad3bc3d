using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Engine.Storage;
using Brimvale.Platform;

namespace Brimvale.Tests.Core;

/// <summary>A headless host with its own preference store and, on request, the booted app.</summary>
internal sealed class AppTestHost : IDisposable
{
    private readonly TempFolder _folder = new();

    public AppTestHost(Action<PrefsStore>? seed = null)
    {
        Store = new PrefsStore(System.IO.Path.Combine(_folder.Path, "prefs.json"));
        seed?.Invoke(Store);
        Prefs.Use(Store);
        Host = new HeadlessHost();
        ResetHooks();
    }

    public PrefsStore Store { get; }

    public HeadlessHost Host { get; }

    public NullAudioBackend Audio => (NullAudioBackend)Host.Audio;

    public GlobalGameManager Manager => GlobalGameManager.instance!;

    public AppTestHost Boot()
    {
        GameBoot.Start(Host);
        Host.Frame();
        return this;
    }

    /// <summary>Registers a bare scene template that carries a toast widget, so scene switches can be watched.</summary>
    public static void RegisterScene(string name)
    {
        _bareScenes.Add(name);
        Templates.Register(name, () =>
        {
            var root = new Node(name).Stretch();
            root.AddChild("Toasts").AddComponent(new CustomToastMessage());
            return root;
        });
    }

    // Templates are app-wide, so the bare scenes go and the game's own come back for the tests after this one.
    private static readonly HashSet<string> _bareScenes = new();

    public void Dispose()
    {
        foreach (var name in _bareScenes)
        {
            Templates.Unregister(name);
        }

        _bareScenes.Clear();
        GameBoot.RegisterScenes();
        Host.Dispose();
        Prefs.Use(null);
        ResetHooks();
        _folder.Dispose();
    }

    private static void ResetHooks()
    {
        NetworkStatus.IsInternetAvailable = () => false;
        // Other fixtures leave the REST client's own check pointing at their network switch.
        WebServices.InternetCheck = () => NetworkStatus.IsInternetAvailable();
        SoundManager.IsInGameMessageShown = () => false;
        ClickDetector.CanClickOnToken = () => false;
        CustomToastMessage.IsVideoCallScreenOpen = () => false;
        CustomToastMessage.IsTeamSelectionAlive = () => false;
        CustomToastMessage.OpenTeamSelection = null;
        CustomToastMessage.JoinTeamRoomRequest = null;
        CustomToastMessage.TakeActionOnVideoCall = null;
    }
}
