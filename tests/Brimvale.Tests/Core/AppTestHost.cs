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

    /// <summary>The device services the app is started with: offline unless a test switches the network on.</summary>
    public TestDevices Devices { get; } = new();

    public HeadlessHost Host { get; }

    public NullAudioBackend Audio => (NullAudioBackend)Host.Audio;

    public GlobalGameManager Manager => GlobalGameManager.instance!;

    public AppTestHost Boot()
    {
        GameBoot.Start(Host, Devices.Services);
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

    // Other fixtures leave their own network switch in use.
    private static void ResetHooks() => TestDevices.Reset();
}
