using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Platform;

namespace Brimvale.Tests.Match.Extras;

/// <summary>
/// A local match scene as the app builds it (match, screen manager, tutorial) on a headless host with the manual
/// clock, with the app singleton in a chosen mode and language; sounds and menu loads are recorded.
/// </summary>
internal sealed class ExtrasFixture : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Action _tutorialMenu = TutorialScript.LoadMenuScene;
    private readonly Action _endMenu = MatchEnd.LoadMenuScene;

    public ExtrasFixture(MatchSetup? setup, LanguageType language = LanguageType.English, int? tutoEnd = null, float frameSeconds = 0.02f)
    {
        AppFolders.OverrideRoot(_folder.Path);
        Prefs.Use(new PrefsStore(Path.Combine(_folder.Path, "prefs.json")));
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        Ggm = Host.Root.AddChild("App").AddComponent<GlobalGameManager>();
        // The app's first start clears the preferences; the stored state comes after it.
        Host.Frame();
        // A scene template that an earlier test left registered would run its own flow (the splash moves on
        // to the menu); these tests build their own scene.
        if (Ggm.previousScene is { IsAlive: true } loaded)
            loaded.DestroyImmediate();
        if (tutoEnd is { } stored)
            Prefs.SetInt(TutorialScript.TutoEndKey, stored);
        Ggm.languageType = language;
        Ggm.USER_ID = setup?.UserId ?? "7";
        if (setup is not null)
        {
            Ggm.gameMode = setup.Mode;
            Ggm.currentScene = GameScenes.InGameLocal;
            Ggm.matchDetails.numberOfPlayers = setup.Players;
        }
        _sounds = Host.Root.AddChild("Sounds").AddComponent<SoundManager>();
        TutorialScript.LoadMenuScene = () => MenuLoads++;
        MatchEnd.LoadMenuScene = () => MenuLoads++;
        if (setup is not null)
        {
            Scene = MatchScene.Create(setup);
            Screens = InGameScreenTemplates.Attach(Scene);
            Tutorial = TutorialScript.AddTo(Scene);
            Scene.SetParent(Host.Root);
            Host.Frame();
            Manager = InGameManager.instance!;
        }
    }

    public HeadlessHost Host { get; }
    public GlobalGameManager Ggm { get; }
    public Node? Scene { get; }
    public InGameUiManager? Screens { get; }
    public TutorialScript? Tutorial { get; }
    public InGameManager Manager { get; } = null!;
    private readonly SoundManager _sounds;

    /// <summary>The effects played so far, read from the host's silent audio.</summary>
    public List<Sounds> Sounds => ((NullAudioBackend)Host.Audio).Played.Select(c => (Sounds)Array.IndexOf(_sounds.sounds, c)).Where(s => (int)s >= 0).ToList();
    public int MenuLoads { get; private set; }

    public PlayerScript Seat(int slot) => Manager.playersScript[slot]!;

    /// <summary>The live screens of one type, in their layer.</summary>
    public List<Node> Open(InGameScreens screen)
    {
        var layer = Screens!.screenLayers[(int)InGameUiManager.GetScreenLayer(screen)];
        return layer.Children.Where(c => c.IsAlive && c.GetComponent<ScreenScript>() is { } s && Equals(s.GetScreenType(), screen)).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        TutorialScript.LoadMenuScene = _tutorialMenu;
        MatchEnd.LoadMenuScene = _endMenu;
        _folder.Dispose();
    }
}
