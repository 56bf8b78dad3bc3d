/*
 * Stages a match without a back end, for screenshots. The constructor points process-wide state
 * (display, app folder, preferences, two match-end hooks) at test values, then opens the window
 * and adds the app singleton; Match builds a scene under the same root and lets it settle. Since
 * that state is static, an instance has to be disposed before the next one is made.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Platform;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>A window with the app singleton in one language and mode; a match scene built in it on demand.</summary>
internal sealed class LookWindow : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string? _oldDisplay;
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the hooks as they were
    /// before it replaces them.
    /// </summary>
    private readonly Func<bool> _matchEnded = InGameUiManager.IsMatchEndedCheck;
    private readonly Action<RequestType, string, ServerResponseCallback> _send = MatchEnd.SendRequest;

    public LookWindow(LanguageType language, GameMode mode, Action<GlobalGameManager>? before = null)
    {
        _display = VirtualDisplay.Acquire();
        _oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(_display.Display);
        AppFolders.OverrideRoot(_folder.Path);
        Prefs.Use(new PrefsStore(Path.Combine(_folder.Path, "prefs.json")));
        // A player past the first-game tutorial, as in every match but the tutorial's own.
        Prefs.SetInt(TutorialScript.TutoEndKey, 1);
        Templates.Unregister("Splash");
        Host = NewWindow();
        App = Host.Root.AddChild("App").AddComponent<GlobalGameManager>();
        App.languageType = language;
        App.gameMode = mode;
        App.currentScene = mode is GameMode.OFFLINE or GameMode.LOCAL_PLAYER ? GameScenes.InGameLocal : GameScenes.InGame;
        App.USER_ID = "7";
        App.matchDetails.numberOfPlayers = 4;
        // Runs after the defaults above and before the first frame, so a caller can override any
        // of them.
        before?.Invoke(App);
        // Reads the property at each call, so a test ends the match just by setting Matched.
        InGameUiManager.IsMatchEndedCheck = () => Matched;
        MatchEnd.SendRequest = (_, _, _) => { };
        Host.Frame();
    }

    public WindowHost Host { get; }

    public GlobalGameManager App { get; }

    public bool Matched { get; set; }

    public InGameManager Match(MatchSetup setup)
    {
        var match = MatchScene.Build(Host.Root, setup);
        InGameScreenTemplates.Attach(match.Node);
        Run(0.5);
        InGameUiManager.instance?.DestroyGameHidePanel();
        // Goes through all the enum's values, so whichever screen the match opened at its start is
        // cleared from the board.
        foreach (var screen in Enum.GetValues<InGameScreens>())
            InGameUiManager.instance?.DestroyOldScreen(screen);
        Run(1.5);
        return match;
    }

    /// <summary>
    /// The condition never holds, so the frames run for the whole time given.
    /// </summary>
    public void Run(double seconds) => RunUntil(Host, () => false, seconds);

    public string Shot(string name) => Screenshot(Host, name);

    public void Dispose()
    {
        Host.Dispose();
        InGameUiManager.IsMatchEndedCheck = _matchEnded;
        MatchEnd.SendRequest = _send;
        Prefs.Use(null);
        AppFolders.OverrideRoot(null);
        SetDisplay(_oldDisplay);
        _display.Dispose();
        _folder.Dispose();
    }
}
