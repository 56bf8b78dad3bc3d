using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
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

        // The sounds are made before the singleton starts, as if assigned on the root template.
        var english = new List<Engine.Media.AudioClip>();
        var arabic = new List<Engine.Media.AudioClip>();
        for (var i = 0; i < SoundBank.VoiceOverCount; i++)
        {
            english.Add(SoundBank.VoiceOver(i, LanguageType.English));
            arabic.Add(SoundBank.VoiceOver(i, LanguageType.Arabic));
        }

        var app = host.Root.AddChild("GlobalGameManager").Stretch();
        app.AddComponent(new Timer());
        app.AddComponent(new SoundManager());
        RestServices.Attach(app);
        app.AddComponent(new GlobalGameManager { allVoiceOvers = english, allArabicVoiceOvers = arabic });

        // Notices sit above every scene.
        var toasts = host.Root.AddChild("CustomToastMessage").Stretch();
        toasts.AddComponent(new CustomToastMessage());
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
