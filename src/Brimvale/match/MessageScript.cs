using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>
/// The one- or two-button message pop-up of either screen manager. A press asks the owning manager to close it
/// (unless it is a notice that must stay) and then runs that button's action once; the back key presses OK or No.
/// On the leave prompt of a pass-and-play match it also offers to save the game.
/// </summary>
public sealed class MessageScript : Behaviour
{
    public Label descText = null!;
    public Label yesButtonText = null!;
    public Label noButtonText = null!;
    public Label okButtonText = null!;
    public Label headingTxt = null!;
    public Node singleButtonPopUp = null!;
    public Node dualbuttonPopUp = null!;
    public Action? okButtonCallBackMethod;
    public Action? yesButtonCallBackMethod;
    public Action? noButtonCallBackMethod;
    public Toggle? saveToggle;

    /// <summary>Set for the match's leave prompt: only that prompt may offer the pass-and-play save.</summary>
    public bool isLeavePrompt;

    private int _createdFrame = -1;

    private static GlobalGameManager? Ggm => GlobalGameManager.instance;

    private static bool IsEnglishSelected => Ggm?.IsEnglishSelected() ?? true;

    /// <summary>The scene the pop-up lives in; without the app singleton a live match manager means a match scene.</summary>
    private static GameScenes CurrentScene =>
        Ggm?.currentScene ?? (InGameUiManager.instance is { IsAlive: true } ? GameScenes.InGameLocal : GameScenes.MainMenu);

    private static bool IsMatchScene => CurrentScene is GameScenes.InGame or GameScenes.InGameLocal;

    public bool IsSingleButton => singleButtonPopUp.ActiveSelf;

    public void ShowSingleButtonPopUp(string message, Action? callBackMethod, string okButtonMessageText, string heading)
    {
        heading = HeadingFor(heading);
        singleButtonPopUp.SetActive(true);
        dualbuttonPopUp.SetActive(false);
        okButtonCallBackMethod = callBackMethod;
        descText.Text = message;
        okButtonText.Text = okButtonMessageText;
        headingTxt.Text = heading;
    }

    public void ShowDualButtonPopUp(string message, Action? clickYes, Action? clickNo, string yesText, string noText, string heading)
    {
        heading = HeadingFor(heading);
        singleButtonPopUp.SetActive(false);
        dualbuttonPopUp.SetActive(true);
        descText.Text = message;
        yesButtonCallBackMethod = clickYes;
        noButtonCallBackMethod = clickNo;
        yesButtonText.Text = yesText;
        noButtonText.Text = noText;
        headingTxt.Text = heading;
    }

    /// <summary>"Message" is the default heading and follows the language; any other heading is shown as given.</summary>
    public static string HeadingFor(string heading) =>
        heading == "Message" ? (IsEnglishSelected ? "Message" : "رسالة") : heading;

    public void OnClickOnOk()
    {
        var action = okButtonCallBackMethod;
        okButtonCallBackMethod = null;
        Press(action);
    }

    public void OnClickOnYes()
    {
        var action = yesButtonCallBackMethod;
        yesButtonCallBackMethod = null;
        Press(action);
    }

    public void OnClickOnNo()
    {
        var action = noButtonCallBackMethod;
        noButtonCallBackMethod = null;
        Press(action);
    }

    // The action is taken off before it runs, so it runs at most once per Show, also when the pop-up refuses to close.
    private void Press(Action? action)
    {
        MatchServices.PlaySound(Sounds.Click);
        DestroyScreen();
        action?.Invoke();
    }

    /// <summary>Asks the owning manager to close the pop-up, unless an update notice or the match-ended notice is up.</summary>
    public void DestroyScreen()
    {
        switch (CurrentScene)
        {
            case GameScenes.MainMenu:
                if (MainMenuController.instance is not { IsAlive: true } menu)
                {
                    Log.Error("Null reference exception found mainmenu controller instance is null.. ");
                    return;
                }

                if (!menu.isUpdateVersion)
                    menu.DestroyScreen(MainMenuScreens.Message);
                break;
            case GameScenes.InGame or GameScenes.InGameLocal:
                if (InGameUiManager.instance is not { IsAlive: true } match)
                {
                    Log.Error("Null reference exception found InGameUiManager instance is null.. ");
                    return;
                }

                if (descText.Text != GameText.gameTextData.tableText.matchEnded)
                    match.DestroyOldScreen(InGameScreens.Message);
                break;
        }
    }

    public void OnSelectSaveGameToggle(Toggle change)
    {
        MatchServices.PlaySound(Sounds.Click);
        if (IsMatchScene && Ggm?.gameMode == GameMode.LOCAL_PLAYER)
            MatchEnd.isSavingLocalGame = change.IsOn;
    }

    protected override void Awake()
    {
        _createdFrame = Time.FrameCount;
    }

    protected override void Start()
    {
        if (saveToggle is null || !IsMatchScene)
            return;
        var offered = isLeavePrompt && Ggm?.gameMode == GameMode.LOCAL_PLAYER && !CanPlayTutorial();
        saveToggle.Node.SetActive(offered);
        if (!offered)
            return;
        saveToggle.OnValueChanged -= OnSaveToggleChanged;
        saveToggle.OnValueChanged += OnSaveToggleChanged;
        saveToggle.IsOn = false;
    }

    private void OnSaveToggleChanged(bool _) => OnSelectSaveGameToggle(saveToggle!);

    /// <summary>The first-game tutorial can still run until "TutoEnd" is set.</summary>
    public static bool CanPlayTutorial() => Prefs.GetInt("TutoEnd", 0) == 0;

    protected override void Update()
    {
        // The key press that opened this pop-up must not also answer it.
        if (!GameInput.BackPressed || Time.FrameCount == _createdFrame)
            return;

        var inFront = CurrentScene switch
        {
            GameScenes.MainMenu => MainMenuController.instance is not { IsAlive: true } menu
                || menu.IsAnyScreenPresentInFront(MainMenuScreens.Message),
            GameScenes.InGame or GameScenes.InGameLocal => InGameUiManager.instance is not { IsAlive: true } match
                || match.IsAnyScreenPresentInFront(InGameScreens.Message, false),
            _ => true,
        };
        if (inFront)
            return;
        if (singleButtonPopUp.ActiveSelf)
            OnClickOnOk();
        else if (dualbuttonPopUp.ActiveSelf)
            OnClickOnNo();
    }
}
