/*
 * Runs a paged tutorial overlay whose position survives in preferences. Build creates the pages
 * hidden and fills tutorialPhases; Init, called from Start, then reads the saved phase and either
 * opens the matching page or destroys the overlay. Next, Skip and the computer-match button all
 * end in ShowPhase or CloseTutorialScreen, and closing destroys the whole node rather than hiding
 * it. The page list must be complete before Init runs, because an empty list counts as a finished
 * tutorial.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>
/// The menu tutorial: a row of pages shown one at a time, the page reached kept in the preference "TutorialPhase"
/// (100 once skipped). The first five pages belong to the main menu; a copy in the InGame scene shows the pages after them.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    /// <summary>
    /// Init subtracts this from the saved phase in the InGame scene, so it has to match the number
    /// of pages given to the main menu's copy.
    /// </summary>
    public const int MAIN_MENU_TOTAL_PHASES = 5;
    /// <summary>
    /// Works only while it exceeds every page count: in the InGame scene it becomes 100 - 5 = 95,
    /// which must still lie past the last page.
    /// </summary>
    public const int SkippedPhase = 100;

    /// <summary>Loads a scene; tests record it.</summary>
    public static Action<GameScenes> LoadScene { get; set; } = scene => GlobalGameManager.instance?.LoadScene(scene);

    public List<Node> tutorialPhases = [];
    public int currentTutorialPhase;

    protected override void Start() => Init();

    public void Init()
    {
        currentTutorialPhase = PlayerPrefsData.GetInt(PrefsKey.TutorialPhase, 0);
        // A saved 7 opens page 2 of the in-match copy; a saved 3 would give -2 and is raised to 0,
        // the first page.
        if (GlobalGameManager.instance?.currentScene == GameScenes.InGame)
            currentTutorialPhase = Math.Max(0, currentTutorialPhase - MAIN_MENU_TOTAL_PHASES);
        // With five pages the valid indexes are 0 to 4, so a saved 5 or the skip value ends here
        // and no page is shown.
        if (currentTutorialPhase >= tutorialPhases.Count)
        {
            Log.Info("destroying tutorial phases no need to show tutorial as user already seen it current= " + currentTutorialPhase + "  max = " + tutorialPhases.Count);
            CloseTutorialScreen();
            return;
        }
        ShowPhase(currentTutorialPhase);
    }

    public void ShowPhase(int index)
    {
        // Both the field and the argument must be in range, so a valid index still closes the
        // tutorial when currentTutorialPhase is out of bounds.
        if (currentTutorialPhase < 0 || currentTutorialPhase > tutorialPhases.Count - 1 || index < 0 || index >= tutorialPhases.Count)
        {
            Log.Info("tutorial phase index is invalid = " + currentTutorialPhase + "  max = " + tutorialPhases.Count + "  hence destroying");
            CloseTutorialScreen();
            return;
        }
        // Clearing all pages first leaves exactly one visible, whichever page was open before.
        foreach (var page in tutorialPhases)
            page.SetActive(false);
        tutorialPhases[index].SetActive(true);
    }

    public void OnClickOnNext()
    {
        currentTutorialPhase++;
        // Saved before the end test, so finishing is remembered too: on the last of five pages 4
        // becomes 5, 5 is stored and the screen closes.
        PlayerPrefsData.SaveData(PrefsKey.TutorialPhase, currentTutorialPhase);
        if (currentTutorialPhase >= tutorialPhases.Count)
            CloseTutorialScreen();
        else
            ShowPhase(currentTutorialPhase);
    }

    public void OnClickOnSkip()
    {
        PlayerPrefsData.SaveData(PrefsKey.TutorialPhase, SkippedPhase);
        CloseTutorialScreen();
    }

    /// <summary>Starts a four-player match against the computer from the tutorial.</summary>
    public void OnClickOnComputerPlayer()
    {
        // The match settings go in before LoadScene is called, so the new scene starts from them.
        // With no game manager they are skipped, yet the tutorial still closes.
        if (GlobalGameManager.instance is { } app)
        {
            app.gameMode = GameMode.OFFLINE;
            app.matchDetails.numberOfPlayers = 4;
            app.matchDetails.userChoosenColor = BoardColors.BLUE;
            app.SetMatchDetails(app.matchDetails);
        }
        if (MainMenuController.instance is { IsAlive: true } menu)
            menu.ShowScreen(MainMenuScreens.LoadingScreen);
        LoadScene(GameScenes.InGame);
        CloseTutorialScreen();
    }

    public void CloseTutorialScreen() => Node.Destroy(Node);

    /// <summary>
    /// Builds the tutorial over a screen: one page per text, each with Next and Skip; the page named by
    /// <paramref name="computerPage"/> also offers a match against the computer.
    /// </summary>
    public static TutorialManager Build(Node parent, IReadOnlyList<string> pages, LanguageType language, int computerPage = -1)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = parent.AddChild("MenuTutorial").Stretch();
        // Created before the pages because each button subscribes to one of its methods.
        var manager = root.AddComponent<TutorialManager>();
        for (var i = 0; i < pages.Count; i++)
        {
            var page = root.AddChild("Phase" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Stretch();
            UiStyle.DimmedBackdrop(page);
            var window = UiStyle.Panel(page, "Window", palette).Node;
            window.Place(0.5f, 0.5f, 900, 560);
            var text = UiStyle.Label(window, "Text", "", UiStyle.BodySize, palette.Text);
            text.WordWrap = true;
            // The larger bottom inset keeps the text above the Next and Skip row.
            text.Node.Stretch(UiStyle.Space(6), UiStyle.Space(6), UiStyle.Space(6), UiStyle.ButtonHeight + UiStyle.Space(8));
            Utility.UpdateRTLText(text, pages[i], language);
            var next = UiStyle.Button(window, "Next", rtl ? "التالي" : "Next", palette);
            // Arabic mirrors the row: Next moves to the left edge and Skip to the right, and the
            // horizontal offsets change sign to keep both inside the window.
            next.Node.Place(rtl ? 0f : 1f, 1f, 320, UiStyle.ButtonHeight, rtl ? UiStyle.Space(5) : -UiStyle.Space(5), -UiStyle.Space(5));
            next.OnClick += manager.OnClickOnNext;
            var skip = UiStyle.Button(window, "Skip", rtl ? "تخطي" : "Skip", palette, primary: false);
            skip.Node.Place(rtl ? 1f : 0f, 1f, 260, UiStyle.ButtonHeight, rtl ? -UiStyle.Space(5) : UiStyle.Space(5), -UiStyle.Space(5));
            skip.OnClick += manager.OnClickOnSkip;
            // The default of -1 matches no index, so no page gets this button.
            if (i == computerPage)
            {
                var play = UiStyle.Button(window, "ComputerPlayer", rtl ? "العب ضد الكمبيوتر" : "Play vs Computer", palette);
                play.Node.Place(0.5f, 1f, 520, UiStyle.ButtonHeight, 0, -(UiStyle.ButtonHeight + UiStyle.Space(7)));
                play.OnClick += manager.OnClickOnComputerPlayer;
            }
            page.SetActive(false);
            manager.tutorialPhases.Add(page);
        }
        return manager;
    }
}
