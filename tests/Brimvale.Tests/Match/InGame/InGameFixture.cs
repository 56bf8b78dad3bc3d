/*
 * Builds a match scene that tests drive step by step, with static hooks swapped for recorders. The
 * constructor redirects storage, creates the app singleton, applies the caller's changes, builds
 * the match or a bare scene, attaches the screens and runs one frame. Tests then advance time
 * through Host and read what happened from Open, Sounds, Requests and MenuLoads. Since the hooks
 * are static, a fixture must be disposed to put the previous ones back.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Platform;

namespace Brimvale.Tests.Match.InGame;

/// <summary>
/// A match scene's screen side on a headless host with the manual clock: the app singleton in a chosen mode, the
/// in-game screen manager with its layers and the end-of-match components; sounds and requests are recorded.
/// </summary>
internal sealed class InGameFixture : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these three fields hold the hooks as
    /// they were before being replaced.
    /// </summary>
    private readonly Func<bool> _matchEnded = InGameUiManager.IsMatchEndedCheck;
    private readonly Action<RequestType, string, ServerResponseCallback> _send = MatchEnd.SendRequest;
    private readonly Action _loadMenu = MatchEnd.LoadMenuScene;

    public InGameFixture(GameMode mode = GameMode.OFFLINE, LanguageType language = LanguageType.English, Action<GlobalGameManager>? before = null, MatchSetup? match = null)
    {
        AppFolders.OverrideRoot(_folder.Path);
        Prefs.Use(new PrefsStore(Path.Combine(_folder.Path, "prefs.json")));
        Host = new HeadlessHost(frameSeconds: 0.01f);
        Ggm = Host.Root.AddChild("App").AddComponent<GlobalGameManager>();
        Ggm.gameMode = mode;
        Ggm.languageType = language;
        Ggm.currentScene = mode is GameMode.OFFLINE or GameMode.LOCAL_PLAYER ? GameScenes.InGameLocal : GameScenes.InGame;
        Ggm.USER_ID = "7";
        // Runs after the defaults and before the match and screens exist, so a caller can override
        // the defaults or prepare details for the scene to start with.
        before?.Invoke(Ggm);
        _sounds = Host.Root.AddChild("Sounds").AddComponent<SoundManager>();
        // Reads the property at each call, so a test can end the match midway.
        InGameUiManager.IsMatchEndedCheck = () => MatchEnded;
        MatchEnd.SendRequest = (type, body, callback) => Requests.Add((type, body, callback));
        MatchEnd.LoadMenuScene = () => MenuLoads++;
        if (match is not null)
        {
            Match = MatchScene.Build(Host.Root, match);
            Scene = Match.Node;
        }
        else
        {
            Scene = Host.Root.AddChild("InGameLocal").Stretch();
        }

        Screens = InGameScreenTemplates.Attach(Scene);
        End = Scene.GetComponent<MatchEnd>()!;
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public GlobalGameManager Ggm { get; }

    public Node Scene { get; }

    public InGameUiManager Screens { get; }

    public InGameManager? Match { get; }

    public MatchEnd End { get; }

    public bool MatchEnded { get; set; }

    /// <summary>
    /// Its sounds array turns a played clip into an enum value by index; a clip not in it gives -1
    /// and is filtered out.
    /// </summary>
    private readonly SoundManager _sounds;

    /// <summary>The effects played so far, read from the host's silent audio.</summary>
    public List<Sounds> Sounds => ((NullAudioBackend)Host.Audio).Played.Select(c => (Sounds)Array.IndexOf(_sounds.sounds, c)).Where(s => (int)s >= 0).ToList();

    public List<(RequestType Type, string Body, ServerResponseCallback Callback)> Requests { get; } = [];

    public int MenuLoads { get; private set; }

    /// <summary>The live screens of one type, in their layer.</summary>
    public List<Node> Open(InGameScreens screen)
    {
        var layer = Screens.screenLayers[(int)InGameUiManager.GetScreenLayer(screen)];
        return layer.Children.Where(c => c.IsAlive && c.GetComponent<ScreenScript>() is { } s && Equals(s.GetScreenType(), screen)).ToList();
    }

    public MessageScript? Message => Open(InGameScreens.Message).FirstOrDefault()?.GetComponent<MessageScript>();

    public void Dispose()
    {
        // The host goes first, while the replaced hooks are still in place, and the temporary
        // folder last.
        Host.Dispose();
        InGameUiManager.IsMatchEndedCheck = _matchEnded;
        MatchEnd.SendRequest = _send;
        MatchEnd.LoadMenuScene = _loadMenu;
        // Static as well, so a save chosen in one test would otherwise carry into the next.
        MatchEnd.isSavingLocalGame = false;
        _folder.Dispose();
    }
}
