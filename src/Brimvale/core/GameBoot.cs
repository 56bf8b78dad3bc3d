using System.Security.Cryptography;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Platform;

namespace Brimvale.Core;

/// <summary>Registers the scene templates and creates the persistent app node with its services.</summary>
public static class GameBoot
{
    /// <summary>Starts the game on a host with the device services it will use for the whole run.</summary>
    public static void Start(Host host, DeviceServices devices)
    {
        UseDevices(devices);
        RegisterScenes();

        var app = host.Root.AddChild("GlobalGameManager").Stretch();
        app.AddComponent(new Timer());
        app.AddComponent(new SoundManager());
        RestServices.Attach(app);
        // The voice-overs are given to the singleton as if assigned on the root template; while the sounds are
        // still being made in the background, they are added when ready (long before a chat phrase is sent).
        var manager = app.AddComponent(new GlobalGameManager());
        app.AddComponent(new Store.AllStoreImages());
        // The voice engine's wrappers live for the whole run: calls and rooms on the menu side, matches in their scene.
        host.Root.AddChild(VoiceEngineDriver.NodeName).AddComponent(new VoiceEngineDriver());
        app.AddChild("AgoraVideoChatManager").AddComponent(new AgoraVideoChatManager());
        SoundManager.WhenSoundsReady(manager, sounds =>
        {
            manager.allVoiceOvers.AddRange(sounds.EnglishVoiceOvers);
            manager.allArabicVoiceOvers.AddRange(sounds.ArabicVoiceOvers);
        });

        // Notices sit above every scene.
        var toasts = host.Root.AddChild("CustomToastMessage").Stretch();
        toasts.AddComponent(new CustomToastMessage());
    }

    /// <summary>
    /// The first uses that the boot would otherwise make on the main thread and that need neither the window
    /// nor the node tree, made on a worker while the window opens (a fifth of a second in the graphics driver):
    /// the preferences file, the JSON set-up, the crypto library (the JSON reader's duplicate-key check seeds
    /// its hashing from the system's random source), the HTTP client and the packaged texts. The caller waits
    /// for it before <see cref="Start"/>, so the boot never runs beside it; anything it did not get to, the
    /// boot does itself.
    /// </summary>
    public static void PrepareWhileTheWindowOpens()
    {
        try
        {
            _ = Prefs.Current;
            _ = Json.Options;
            RandomNumberGenerator.Fill(stackalloc byte[8]);
            _ = WebServices.Http;
            GameText.Preload();
        }
        catch (Exception e)
        {
            Log.Warn($"Preparing the boot failed: {e.Message}");
        }
    }

    /// <summary>Chooses the device services; the game does so once, at its start.</summary>
    public static void UseDevices(DeviceServices devices) => DeviceServices.Use(devices);

    public static void RegisterScenes()
    {
        Templates.Register(SplashScreen.TemplateName, SplashScreen.Build);
        if (!Templates.IsRegistered(MainMenuScene.TemplateName))
        {
            Templates.Register(MainMenuScene.TemplateName, MainMenuScene.Build);
        }

        Brimvale.Match.MatchScene.Register();
        Brimvale.Menu.LuckyScene.Register();
    }
}
