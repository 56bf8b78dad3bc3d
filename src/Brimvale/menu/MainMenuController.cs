using System.Collections;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The screen manager of the menu scene: every menu screen is built from its template under the container of
/// its fixed layer, displacing the other screens of that layer. It also shows the message pop-ups, holds the
/// 0.1 s button lock and loads the game and Lucky 7 scenes. The login on menu start lives in the other half.
/// </summary>
public sealed partial class MainMenuController : Behaviour, IMainMenuController
{
    public const float ButtonLockSeconds = 0.1f;
    public const float ReShowDelay = 0.1f;
    public const float SceneLoadDelay = 0.1f;

    /// <summary>The layer of every screen, indexed by its value.</summary>
    public static readonly int[] ScreenLayerTable =
    [
        0, 0, 2, 6, 6, 0, 2, 2, 1, 2, 1, 1, 1, 1, 5, 2, 2, 5, 1, 2, 4, 5, 6, 0, 2, 1,
        3, 2, 5, 5, 5, 5, 1, 5, 1, 1, 1, 1, 5, 5, 5, 1, 5, 3, 1, 2, 1, 1, 5, 5, 5, 5,
    ];

    public static MainMenuController? instance { get; private set; }

    private int _frontEpoch;
    private readonly Queue<ShowCall> _waitingMessages = new();

    /// <summary>The seven layer containers, in drawing order.</summary>
    public Node[] screenLayers = [];

    public Func<Node>[] EnglishScreens = MenuScreenTemplates.Build(LanguageType.English);
    public Func<Node>[] ArabicScreens = MenuScreenTemplates.Build(LanguageType.Arabic);
    public Func<Node>[] screens = [];

    public bool isButtonLock;
    public bool isUpdateVersion;
    public WalletElement walletElement;
    public WalletElement walletElements;
    public string pro_frameUrl = "";

    /// <summary>The menu's main background; the theme puts its picture here.</summary>
    public Engine.Ui.Image? mainBg;

    /// <summary>The theme component of the menu's background.</summary>
    public ChangeBackgroundScript? menuBackgroud;

    // The family the open screens were last drawn in, so a theme change knows which colours to swap.
    private ThemePalette _shownPalette = UiStyle.Blue;
    private GlobalGameManager? _themeSource;
    public double MinusMinute;
    public GoldChestData goldChestData = new();
    public PlayerProgressData playerProgressDetails = new();

    public static ScreenLayers GetScreenLayer(MainMenuScreens screenName)
    {
        var index = (int)screenName;
        return index >= 0 && index < ScreenLayerTable.Length ? (ScreenLayers)ScreenLayerTable[index] : ScreenLayers.Layer1;
    }

    protected override void Awake()
    {
        instance = this;
        screens = EnglishScreens;
        if (GlobalGameManager.instance is { } app)
        {
            playerProgressDetails = app.playerProgressData;
            app.isVoiceChatActive = false;
            _themeSource = app;
            app.OnThemeBgChange_Event += RecolourOpenScreens;
        }

        _shownPalette = UiStyle.Current;

        MenuSocketLinks.MainMenuController = this;
    }

    protected override void OnDestroy()
    {
        if (_themeSource != null)
        {
            _themeSource.OnThemeBgChange_Event -= RecolourOpenScreens;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>A theme change reaches what is open now: every screen, pop-up and toast takes the new family's colours.</summary>
    private void RecolourOpenScreens(int index)
    {
        var to = UiStyle.Palette(index);
        if (Engine.Hosting.Host.Current is { } host)
        {
            UiStyle.Restyle(host.Root, _shownPalette, to);
        }

        _shownPalette = to;
    }

    /// <summary>The no-internet message, whose OK quits the app (also asked by the app core at start-up).</summary>
    public void ShowNoInternetMessage() =>
        ShowMessage(GameText.gameTextData.messageText.NoInternetMessage, QuitApp, GameText.gameTextData.messageText.Ok);

    void IMainMenuController.ShowScreen(MainMenuScreens screen, bool isLockScreen) => ShowScreen(screen, isLockScreen);

    void IMainMenuController.ShowMessage(string message, Action onYes, Action onNo, string yesText, string noText) =>
        ShowMessage(message, onYes, onNo, yesText, noText);

    void IMainMenuController.WaitAndLoadInGameScene() => StartCoroutine(WaitAndLoadInGameScene(GameScenes.InGame));

    public void ShowScreen(MainMenuScreens screenName, bool isLockScreen = true, string messageToShow = "",
        bool isAvoidDestroy = false, bool isShowSingleButtonPopUp = false, Action? onClickOnMessageOkButton = null,
        Action? onClickOnMessageYesButton = null, Action? onClickOnMessageNoButton = null,
        string messagePopUpYesButtonText = "", string messagePopUpNoButtonText = "",
        RegistrationScreens registrionScreenName = RegistrationScreens.Registration, string heading = "")
    {
        var call = new ShowCall(screenName, isLockScreen, messageToShow, isShowSingleButtonPopUp, onClickOnMessageOkButton,
            onClickOnMessageYesButton, onClickOnMessageNoButton, messagePopUpYesButtonText, messagePopUpNoButtonText,
            registrionScreenName, _frontEpoch);
        TryShow(call);
    }

    private void TryShow(ShowCall call)
    {
        if (call.IsLockScreen)
        {
            ToggleButtonLock(true);
        }

        var layer = LayerOf(call.Screen);
        if (layer == null)
        {
            return;
        }

        var found = false;
        var any = false;
        foreach (var child in layer.Children.ToArray())
        {
            any = true;
            var screen = child.GetComponent<ScreenScript>();
            if (screen != null && Equals(screen.GetScreenType(), call.Screen))
            {
                // A message on its way out is no longer shown: the new one follows it.
                found |= call.Screen != MainMenuScreens.Message || !screen.IsHiding();
                continue;
            }

            HideChild(child, screen);
        }

        if (found)
        {
            // A second message waits for the one shown to close instead of being lost.
            if (call.Screen == MainMenuScreens.Message)
            {
                _waitingMessages.Enqueue(call);
            }

            return;
        }

        if (any)
        {
            StartCoroutine(ShowLater(call));
            return;
        }

        Spawn(call, layer);
        FirebaseEventScript.SendFireBaseEvent_WithScreenName(call.Screen, "");
    }

    private IEnumerator ShowLater(ShowCall call)
    {
        yield return new WaitForSeconds(ReShowDelay);
        // A front-layer show queued before that layer was closed is stale: a loading screen asked for by a
        // request that has already failed must not come up over the message that reports the failure.
        if (GetScreenLayer(call.Screen) == ScreenLayers.Layer6 && call.Epoch != _frontEpoch)
        {
            yield break;
        }

        TryShow(call);
    }

    private void Spawn(ShowCall call, Node layer)
    {
        var index = (int)call.Screen;
        if (index < 0 || index >= screens.Length)
        {
            Log.Error($"No template for the screen {call.Screen}.");
            return;
        }

        var node = screens[index]();
        node.SetParent(layer);
        var wrapper = node.GetComponent<ScreenScript>()
            ?? node.AddComponent(new ScreenScript { screenCategory = ScreenCategory.MainMenu, mainMenuScreen = call.Screen });
        wrapper.ToggleScreen(true);

        switch (call.Screen)
        {
            case MainMenuScreens.Registration:
                node.GetComponent<RegistrationManager>()?.ShowScreen(call.RegistrationScreen);
                break;
            case MainMenuScreens.Message when node.GetComponent<MessageScript>() is { } message:
                if (call.IsSingleButton)
                {
                    message.ShowSingleButtonPopUp(call.Message, call.OnOk, call.YesText, "Message");
                }
                else
                {
                    message.ShowDualButtonPopUp(call.Message, call.OnYes, call.OnNo, call.YesText, call.NoText, "Message");
                }

                break;
        }
    }

    public void DestroyScreen(MainMenuScreens screenName)
    {
        if (GetScreenLayer(screenName) == ScreenLayers.Layer6)
        {
            _frontEpoch++;
        }

        var layer = LayerOf(screenName);
        if (layer == null)
        {
            return;
        }

        foreach (var child in layer.Children.ToArray())
        {
            HideChild(child, child.GetComponent<ScreenScript>());
        }
    }

    public void DestroyAllScreen()
    {
        foreach (var layer in screenLayers)
        {
            foreach (var child in layer.Children.ToArray())
            {
                HideChild(child, child.GetComponent<ScreenScript>());
            }
        }
    }

    public bool IsScreenActive(MainMenuScreens screenName)
    {
        var layer = LayerOf(screenName);
        return layer != null && layer.Children.Any(c => c.IsAlive
            && c.GetComponent<ScreenScript>() is { } s && Equals(s.GetScreenType(), screenName));
    }

    public bool IsAnyScreenPresentInFront(MainMenuScreens screen)
    {
        for (var i = (int)GetScreenLayer(screen) + 1; i < screenLayers.Length; i++)
        {
            if (screenLayers[i].Children.Any(c => c.IsAlive))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The one-button pop-up; "OK" becomes the language's own caption.</summary>
    public void ShowMessage(string messageToShow, Action? callBackMethod, string okButtonText)
    {
        var caption = okButtonText == "OK" ? GameText.gameTextData.messageText.Ok : okButtonText;
        ShowScreen(MainMenuScreens.Message, false, messageToShow, false, true, callBackMethod, null, null, caption, "",
            RegistrationScreens.Registration);
    }

    /// <summary>The two-button pop-up; "Yes" and "No" become the language's own captions.</summary>
    public void ShowMessage(string messageToShow, Action? onClickOnYes, Action? onClickOnNo, string yesButtonText, string noButtontext)
    {
        var texts = GameText.gameTextData.messageText;
        var yes = yesButtonText == "Yes" ? texts.Yes : yesButtonText;
        var no = noButtontext == "No" ? texts.No : noButtontext;
        ShowScreen(MainMenuScreens.Message, false, messageToShow, false, false, null, onClickOnYes, onClickOnNo, yes, no,
            RegistrationScreens.Registration);
    }

    public void ShowRegistrionScreen(RegistrationScreens registrationScreen) =>
        ShowScreen(MainMenuScreens.Registration, false, "", false, false, null, null, null, "", "", registrationScreen);

    public void ToggleButtonLock(bool isLockButtons)
    {
        CancelInvoke(UnlockButtonEvents);
        isButtonLock = isLockButtons;
        if (isLockButtons)
        {
            Invoke(UnlockButtonEvents, ButtonLockSeconds);
        }
    }

    private void UnlockButtonEvents() => isButtonLock = false;

    /// <summary>Whether a press may act now; a press that may takes the lock, so a second one within 0.1 s is dropped.</summary>
    public bool TryTakeButtonLock()
    {
        if (isButtonLock)
        {
            return false;
        }

        ToggleButtonLock(true);
        return true;
    }

    public void LoadInGameScene() => StartCoroutine(WaitAndLoadInGameScene(GameScenes.InGame));

    public void LoadLuckyScene() => StartCoroutine(WaitAndLoadInGameScene(GameScenes.Lucky));

    public IEnumerator WaitAndLoadInGameScene(GameScenes scene)
    {
        DestroyAllScreen();
        yield return new WaitForSeconds(SceneLoadDelay);
        GlobalGameManager.instance?.LoadScene(scene);
    }

    public void RefreshLanguageScreen() => StartCoroutine(RefreshLanguage(false));

    public void RefreshLanguageScreenOnLaunch() => StartCoroutine(RefreshLanguage(true));

    private IEnumerator RefreshLanguage(bool onLaunch)
    {
        yield return new WaitForSeconds(0.5f);
        if (onLaunch)
        {
            ShowRegistrionScreen(RegistrationScreens.SignUpMenu);
        }
        else
        {
            ShowScreen(MainMenuScreens.Settings);
            ShowScreen(MainMenuScreens.MainMenu);
        }

        DestroyScreen(MainMenuScreens.LoadingScreen);
    }

    public void UpdateAllTexts()
    {
        if (MenuHandller.instance is { IsAlive: true } hub)
        {
            hub.UpdateText();
        }
    }

    /// <summary>Makes the screen set of a language the one in use.</summary>
    public void UseScreensOf(LanguageType language) => screens = language == LanguageType.Arabic ? ArabicScreens : EnglishScreens;

    public static void QuitApp() => Host.Current?.Quit();

    /// <summary>The live layer node a screen is shown in.</summary>
    public Node? LayerOfScreen(MainMenuScreens screen) => LayerOf(screen);

    /// <summary>The back of a first screen: asks whether to quit; Yes runs the leaving action, then quits.</summary>
    public void AskToQuit(Action? beforeQuit = null) =>
        ShowMessage(GameText.gameTextData.messageText.QuitApp, () =>
        {
            beforeQuit?.Invoke();
            QuitApp();
        }, null, "Yes", "No");

    private Node? LayerOf(MainMenuScreens screen)
    {
        var index = (int)GetScreenLayer(screen);
        return index < screenLayers.Length && screenLayers[index] is { IsAlive: true } layer ? layer : null;
    }

    private static void HideChild(Node child, ScreenScript? screen)
    {
        if (screen == null)
        {
            Node.Destroy(child);
        }
        else if (!screen.IsHiding())
        {
            screen.ToggleScreen(false);
        }
    }

    /// <summary>A message closed: the next waiting one comes up once the closed one has left its layer.</summary>
    public void OnMessageClosed()
    {
        if (IsAlive && _waitingMessages.Count > 0)
        {
            StartCoroutine(ShowNextMessage());
        }
    }

    private IEnumerator ShowNextMessage()
    {
        yield return null;
        if (_waitingMessages.Count > 0 && !IsScreenActive(MainMenuScreens.Message))
        {
            TryShow(_waitingMessages.Dequeue() with { Epoch = _frontEpoch });
        }
    }

    private sealed record ShowCall(MainMenuScreens Screen, bool IsLockScreen, string Message, bool IsSingleButton,
        Action? OnOk, Action? OnYes, Action? OnNo, string YesText, string NoText, RegistrationScreens RegistrationScreen, int Epoch);
}
