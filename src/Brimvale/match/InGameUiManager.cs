/*
 * Opens match screens through one route: ShowScreen finds the screen's layer, clears or keeps what
 * is there, and SpawnScreen builds the node from the language's template array and fills in its
 * options. Both ShowMessage forms and the interface methods at the end only rearrange their
 * arguments for that route. The nodes under each layer are the sole record of what is open, so the
 * queries scan them instead of keeping a list. Awake publishes the static hooks, Start picks the
 * language and first screen, and OnDestroy withdraws the hooks. Button presses and the back key
 * share OnClickOnButton and its lock.
 */
using System.Collections;
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>
/// The screen manager of the match scenes: every match-side screen is built from its template under the container
/// of its fixed layer, displacing the other screens of that layer. It shows the message pop-ups, holds the 0.1 s
/// button lock, answers the back key and the top bar's buttons and fills the match header.
/// </summary>
public sealed class InGameUiManager : Behaviour, IInGameUiManager
{
    public const float ButtonLockSeconds = 0.1f;
    public const float ReShowDelay = 0.1f;
    public const float GameHidePanelDelay = 1f;
    public const float SpectatorHidePanelDelay = 6f;
    public const float SpectatorPlayerListDelay = 2f;
    public const float GameInfoCloseDelay = 5f;
    public const int LayerCount = 7;

    /// <summary>
    /// Indexed by the integer value of InGameScreens, so the order of entries must follow the enum:
    /// value 0 gives Layer2, value 2 gives Layer4. A screen added to the enum needs an entry at the
    /// same position, or GetScreenLayer falls back to Layer1 with a warning.
    /// </summary>
    private static readonly ScreenLayers[] _layerTable =
    [
        ScreenLayers.Layer2, ScreenLayers.Layer1, ScreenLayers.Layer4, ScreenLayers.Layer1, ScreenLayers.Layer3,
        ScreenLayers.Layer1, ScreenLayers.Layer1, ScreenLayers.Layer1, ScreenLayers.Layer1, ScreenLayers.Layer1,
        ScreenLayers.Layer2, ScreenLayers.Layer2, ScreenLayers.Layer1, ScreenLayers.Layer2, ScreenLayers.Layer3,
    ];

    /// <summary>
    /// Set in Awake and cleared in OnDestroy only by the instance that still holds it, so a later
    /// manager that has taken over is not wiped by the earlier one's teardown.
    /// </summary>
    public static InGameUiManager? instance { get; private set; }

    /// <summary>Whether the game socket reports the match as ended (then a new screen opens over the others).</summary>
    public static Func<bool> IsMatchEndedCheck { get; set; } = () => SocketController.instance is { IsAlive: true, IsMatchEnded: true };

    /// <summary>Asks the game socket for the table's player list (a spectator's board is filled from it).</summary>
    public static Action RequestPlayerList { get; set; } = () =>
    {
        // Without a live socket the request is dropped without a warning or a retry.
        if (SocketController.instance is { IsAlive: true } socket)
            socket.SendGetPlayerObjectRequest();
    };

    /// <summary>The analytics events of the match side (event name, value); only logged until the match has its own senders.</summary>
    public static Action<string, string> Analytics { get; set; } = (name, value) => Log.Info("Analytics " + name + ": " + value);

    public Node? gameHidePanel;
    public Node? topBar;
    /// <summary>
    /// Template factories indexed by the integer value of InGameScreens; one is called for each
    /// screen that is spawned. It points at either the English or the Arabic array, so both must
    /// keep the enum's order.
    /// </summary>
    public Func<Node>[] screens = [];
    public Func<Node>[] EnglishScreens = InGameScreenTemplates.Build(LanguageType.English);
    public Func<Node>[] ArabicScreens = InGameScreenTemplates.Build(LanguageType.Arabic);
    /// <summary>
    /// Containers indexed by the integer value of ScreenLayers, with higher indexes treated as
    /// further in front. While this is empty, or a container is dead, LayerOf gives null and
    /// opening or closing a screen on that layer does nothing.
    /// </summary>
    public Node[] screenLayers = [];
    public Node? leaveRoomButton;
    public Node? diceGlowEffect;
    public Node? winningRatio;
    /// <summary>
    /// Change this through ToggleButtonLock, which also manages the timed release; setting it to
    /// true directly would leave the buttons locked until something else clears it.
    /// </summary>
    public bool isButtonLock;

    public bool IsButtonLocked => isButtonLock;
    public Node? roomDetails;
    public Node? SettingsSmallPopup;
    public Node? GameInfoPopup;
    public Node? winInfoBtn;
    public Node? chatOnOffBtn;
    public Node? SpectatorObj;
    public Node? diamondObj;
    public string matchId { get; set; } = "";
    public Label? UndoInfoText1;
    public Label? UndoInfoText2;
    public Label? UndoInfoText3;
    public Label? UndoTitleText;
    public Label? UndoDiceTimeInfo;
    public List<Node> teamObj = [];
    public Label? dummyText;

    /// <summary>
    /// Looked up on each use and null when there is no global manager. Mode then reads as OFFLINE
    /// and IsSpectating as false, so the scene behaves as a local match.
    /// </summary>
    private static GlobalGameManager? Ggm => GlobalGameManager.instance;

    private static GameMode Mode => Ggm?.gameMode ?? GameMode.OFFLINE;

    private static bool IsSpectating => Ggm?.IsGameSpecting ?? false;

    public static ScreenLayers GetScreenLayer(InGameScreens screenName)
    {
        var index = (int)screenName;
        if (index >= 0 && index < _layerTable.Length)
            return _layerTable[index];
        Log.Warn("Layer not found for screen = " + screenName);
        return ScreenLayers.Layer1;
    }

    protected override void Awake()
    {
        // The hooks are handed out here rather than in Start so that other code can already reach
        // the manager. The English templates serve as a default until Start has read the chosen
        // language, so an early ShowScreen still finds a template array.
        instance = this;
        GameSocketLinks.InGameUiManager = this;
        WebServices.CloseLoadingScreen = CloseLoading;
        SoundManager.IsInGameMessageShown = IsMessageShown;
        screens = EnglishScreens;
    }

    protected override void Start()
    {
        if (Ggm is { } app)
            app.OnPlayerDataFound_Event += OnPlayerDataFound;

        // With no global manager the language counts as English. The array must be chosen before
        // the ShowScreen calls below, because a screen is built from whichever array is current at
        // that moment.
        var english = Ggm?.IsEnglishSelected() ?? true;
        screens = english ? EnglishScreens : ArabicScreens;

        // The cover is raised for each mode except a private room being played; a spectator gets
        // it there too. Only the text child of the chosen language is left visible on it.
        if (Mode != GameMode.PlAY_WITH_FRIENDS || IsSpectating)
        {
            if (gameHidePanel is { IsAlive: true } cover)
            {
                cover.SetActive(true);
                cover.Find("TextEn")?.SetActive(english);
                cover.Find("TextAR")?.SetActive(!english);
            }
            else
            {
                Log.Warn("Null reference exception found gameHidePanle is null");
            }
        }

        if (!IsSpectating)
        {
            // The guard after "when" covers both ONLINE and TOURNAMENT: if a previous table was
            // found, no searching screen opens. A private room opens the loading screen regardless
            // of that flag, and the local modes open nothing here.
            switch (Mode)
            {
                case GameMode.ONLINE or GameMode.TOURNAMENT when !GlobalGameManager.isPreviousMatchTableFound:
                    ShowScreen(InGameScreens.SearchingScreen, true);
                    break;
                case GameMode.TEAM when !GlobalGameManager.isPreviousMatchTableFound:
                    ShowScreen(InGameScreens.TeamSearchingScreen, true);
                    break;
                case GameMode.PlAY_WITH_FRIENDS:
                    ShowScreen(InGameScreens.LoadingScreen, true);
                    break;
            }
        }

        // Match id, diamonds, win information, chat and spectators are hidden for local play. This
        // branch also runs when there is no global manager, since Mode then defaults to OFFLINE.
        if (Mode is GameMode.OFFLINE or GameMode.LOCAL_PLAYER)
        {
            foreach (var element in new[] { roomDetails, winInfoBtn, chatOnOffBtn, SpectatorObj, diamondObj })
                element?.SetActive(false);
            // A local board is seated at once, so its cover only has to outlast the first frame.
            DestroyGameHidePanel();
        }

        var table = GameText.gameTextData.tableText;
        Utility.UpdateRTLText(UndoTitleText, table.undoTitle);
        Utility.UpdateRTLText(UndoDiceTimeInfo, table.undoTimeInfo);
        Utility.UpdateRTLText(UndoInfoText1, table.leftUndoForRound);
        Utility.UpdateRTLText(UndoInfoText2, table.remainingUndo);
        Utility.UpdateRTLText(UndoInfoText3, table.undoOn);

        foreach (var element in teamObj)
            element.SetActive(Mode == GameMode.TEAM);
    }

    protected override void Update()
    {
        // The coin text is copied on each frame, so a changed balance appears without an event.
        if (dummyText is { IsAlive: true } && Ggm is { } app)
            dummyText.Text = app.playerPersonalDetails.coins ?? "";

        // The open small menu or information panel is the top of the match screen: the back key closes it first.
        if (GameInput.BackPressed && !IsAnyScreenPresentInFront(InGameScreens.Message, true))
        {
            if (SettingsSmallPopup is { IsAlive: true, ActiveSelf: true })
                OnClickOnButton("closeSettings");
            else if (GameInfoPopup is { IsAlive: true, ActiveSelf: true })
                OnClickOnButton("closeGameInfo");
            else
                OnClickOnButton("back");
        }
    }

    protected override void OnDestroy()
    {
        // Unsubscribing comes before the instance check because a manager that has been replaced
        // still holds its own subscription, and the event would go on calling a destroyed object.
        if (Ggm is { } app)
            app.OnPlayerDataFound_Event -= OnPlayerDataFound;
        if (instance != this)
            return;
        instance = null;
        // Each hook is cleared only if it still points at this object. A method-group comparison
        // matches both target and method, so a hook taken over by another manager is left alone.
        if (ReferenceEquals(GameSocketLinks.InGameUiManager, this))
            GameSocketLinks.InGameUiManager = null;
        if (WebServices.CloseLoadingScreen == CloseLoading)
            WebServices.CloseLoadingScreen = null;
        if (SoundManager.IsInGameMessageShown == IsMessageShown)
            SoundManager.IsInGameMessageShown = () => false;
    }

    private void OnPlayerDataFound(PlayerPersonalDetails record)
    {
        // The player object gets the parsed number, with missing or unreadable text counting as 0,
        // while the header label shows the record's text as received. The header is updated even
        // when no match or own player exists yet.
        if (InGameManager.instance is { IsAlive: true } match && match.GetMyPlayerObject() is { } mine)
        {
            mine.playerDetails.availableDiamond = ParseAmount(record.diamond);
            mine.SetDiamond();
        }
        SetText(diamondObj, "diamondTxt", record.diamond ?? "");
    }

    private void CloseLoading() => DestroyOldScreen(InGameScreens.LoadingScreen);

    private bool IsMessageShown() => IsScreenActive(InGameScreens.Message);

    /// <summary>
    /// Opens a screen on its layer. A screen of the same type already there stays (a socket notice takes the new
    /// text); other screens of the layer are closed first and the open is tried again 0.1 s later, unless the
    /// game socket reports the match as ended, when the new screen goes on top of them.
    /// </summary>
    public void ShowScreen(InGameScreens screenName, bool isLockScreen, IReadOnlyList<object?>? messageOptions = null)
    {
        // The lock is taken before any early return, so it applies even if the screen is already
        // open or its layer is missing.
        if (isLockScreen)
            ToggleButtonLock(true);

        var layer = LayerOf(screenName);
        if (layer == null)
            return;

        var found = false;
        var closed = false;
        // Read once before the loop so that all children of the layer are treated alike, even if
        // the socket's state changes during the closing.
        var keepOthers = IsMatchEndedCheck();
        // The loop runs over a copy because Hide may alter the layer's child list, and changing a
        // list while enumerating it would throw.
        foreach (var child in layer.Children.ToArray())
        {
            if (!child.IsAlive)
                continue;
            var screen = child.GetComponent<ScreenScript>();
            if (screen != null && Equals(screen.GetScreenType(), screenName))
            {
                // Only SocketMessage takes new content here. For a Message already open, the new
                // text and callbacks are not used, and the pop-up keeps the ones it was opened
                // with.
                found = true;
                if (screenName == InGameScreens.SocketMessage)
                    SetText(child, "Text", OptionText(messageOptions, 0));
                continue;
            }

            if (keepOthers)
                continue;
            Hide(child, screen);
            closed = true;
        }

        if (found)
            return;

        // The retry runs the whole method again, so if a closing screen is still alive after 0.1 s
        // it counts as closed once more and another wait follows. The new screen is spawned only
        // on a pass that finds the layer free, or once the match has ended.
        if (closed)
        {
            StartCoroutine(ShowLater(screenName, isLockScreen, messageOptions));
            return;
        }

        SpawnScreen(screenName, layer, messageOptions);
        Analytics("screens", screenName + "_Screen");
    }

    private IEnumerator ShowLater(InGameScreens screenName, bool isLockScreen, IReadOnlyList<object?>? messageOptions)
    {
        yield return new WaitForSeconds(ReShowDelay);
        ShowScreen(screenName, isLockScreen, messageOptions);
    }

    private void SpawnScreen(InGameScreens screenName, Node layer, IReadOnlyList<object?>? options)
    {
        var index = (int)screenName;
        // The template array is checked separately from the layer table: an enum value can have a
        // layer and still lack a template, in which case nothing is spawned.
        if (index < 0 || index >= screens.Length)
        {
            Log.Error("No template for the screen " + screenName);
            return;
        }

        var node = screens[index]();
        node.SetParent(layer);
        // The type recorded in ScreenScript is what the layer scans compare. A template without
        // one is given it here; otherwise IsScreenActive and DestroyOldScreen would not recognise
        // the screen, and a second copy could open.
        var wrapper = node.GetComponent<ScreenScript>()
            ?? node.AddComponent(new ScreenScript { screenCategory = ScreenCategory.InGame, inGameScreens = screenName });
        wrapper.ToggleScreen(true);

        switch (screenName)
        {
            case InGameScreens.SocketMessage:
                SetText(node, "Text", OptionText(options, 0));
                break;
            case InGameScreens.Message when node.GetComponent<MessageScript>() is { } message && options is { Count: > 0 }:
                // Slot 0 selects the layout. True means text, callback, caption, heading in slots
                // 1 to 4. False means text, yes callback, no callback, yes caption, no caption,
                // heading in slots 1 to 6, with an optional leave-prompt flag in slot 7.
                // Reordering the lists built by the callers must be matched here, because the
                // slots are untyped.
                if (options[0] is true)
                {
                    message.ShowSingleButtonPopUp(OptionText(options, 1), Option<Action>(options, 2), OptionText(options, 3), OptionText(options, 4));
                }
                else
                {
                    message.ShowDualButtonPopUp(OptionText(options, 1), Option<Action>(options, 2), Option<Action>(options, 3),
                        OptionText(options, 4), OptionText(options, 5), OptionText(options, 6));
                    message.isLeavePrompt = options.Count > 7 && options[7] is true;
                }

                break;
        }
    }

    /// <summary>The one-button pop-up; "OK" becomes the language's own caption.</summary>
    public void ShowMessage(string messageToShow, Action? callBackMethod, string okButtonText, string headingToShow)
    {
        // Only the exact text "OK" is replaced; "Ok" or an already translated caption passes
        // through unchanged. The lock argument is false, so opening a message leaves the current
        // button lock as it is.
        var caption = okButtonText == "OK" ? GameText.gameTextData.messageText.Ok : okButtonText;
        ShowScreen(InGameScreens.Message, false, [true, messageToShow, callBackMethod, caption, headingToShow]);
    }

    /// <summary>The two-button pop-up; "Yes" and "No" become the language's own captions.</summary>
    public void ShowMessage(string messageToShow, Action? onClickOnYes, Action? onClickOnNo, string yesButtonText, string noButtontext, string headingToShow)
    {
        var texts = GameText.gameTextData.messageText;
        var yes = yesButtonText == "Yes" ? texts.Yes : yesButtonText;
        var no = noButtontext == "No" ? texts.No : noButtontext;
        ShowScreen(InGameScreens.Message, false, [false, messageToShow, onClickOnYes, onClickOnNo, yes, no, headingToShow]);
    }

    /// <summary>Closes every open screen of this type on its layer, whatever the state of the match.</summary>
    public void DestroyOldScreen(InGameScreens screenName)
    {
        if (LayerOf(screenName) is not { } layer)
            return;
        // Screens of other types on the same layer are untouched, and a match that has ended does
        // not prevent the closing, unlike in ShowScreen.
        foreach (var child in layer.Children.ToArray())
        {
            if (child.IsAlive && child.GetComponent<ScreenScript>() is { } screen && Equals(screen.GetScreenType(), screenName))
                Hide(child, screen);
        }
    }

    /// <summary>
    /// A screen that has begun hiding still counts as active while its node is alive on the layer.
    /// </summary>
    public bool IsScreenActive(InGameScreens screenName) =>
        LayerOf(screenName) is { } layer && layer.Children.Any(c => c.IsAlive
            && c.GetComponent<ScreenScript>() is { } s && Equals(s.GetScreenType(), screenName));

    /// <summary>With <paramref name="isCheckingInGame"/>: whether any layer holds a screen; otherwise whether a layer in front of the screen's does.</summary>
    public bool IsAnyScreenPresentInFront(InGameScreens screen, bool isCheckingInGame)
    {
        // When isCheckingInGame is true the screen argument is ignored and the scan starts at
        // index 0. Otherwise it starts one past the screen's own layer, so neighbours on that
        // layer do not count.
        var from = isCheckingInGame ? 0 : (int)GetScreenLayer(screen) + 1;
        for (var i = from; i < screenLayers.Length; i++)
        {
            if (screenLayers[i] is { IsAlive: true } layer && layer.Children.Any(c => c.IsAlive))
                return true;
        }

        return false;
    }

    /// <summary>A token may be picked unless a message pop-up is open.</summary>
    public bool CanClickOnToken() => !IsScreenActive(InGameScreens.Message);

    /// <summary>Sets or clears the lock; setting it releases it 0.1 s later, replacing a release already pending.</summary>
    public void ToggleButtonLock(bool isLockButtons)
    {
        // Cancelling first keeps an older release from cutting a new lock short: locked at 0 s and
        // again at 0.06 s, the buttons free up at 0.16 s, not at 0.10 s. Clearing the lock also
        // drops the pending release.
        CancelInvoke(UnlockButtonEvents);
        isButtonLock = isLockButtons;
        if (isLockButtons)
            Invoke(UnlockButtonEvents, ButtonLockSeconds);
    }

    private void UnlockButtonEvents() => isButtonLock = false;

    /// <summary>The top bar's and panels' buttons; a press within 0.1 s of another only clicks.</summary>
    public void OnClickOnButton(string? eventName)
    {
        // The click sounds even for a press that the lock rejects. The back key comes through here
        // from Update, so it is held back by the same lock.
        MatchServices.PlaySound(Sounds.Click);
        if (isButtonLock)
            return;
        ToggleButtonLock(true);

        var message = GameText.gameTextData.messageText;
        var table = GameText.gameTextData.tableText;
        switch (eventName)
        {
            case "back":
                // The leave prompt is the only pop-up that offers the pass-and-play save; a No clears the choice.
                Action onYes = () =>
                {
                    MatchServices.PlaySound(Sounds.Click);
                    MatchEnd.LeaveToMenu();
                };
                Action onNo = () =>
                {
                    MatchServices.PlaySound(Sounds.Click);
                    Analytics("play_game", "cancel_exit");
                    MatchEnd.isSavingLocalGame = false;
                };
                // This calls ShowScreen directly because ShowMessage fills only slots 0 to 6, and
                // the trailing true is slot 7, which sets isLeavePrompt. The captions are already
                // in the player's language, so no replacement is needed.
                ShowScreen(InGameScreens.Message, false, [false, table.gameExit, onYes, onNo, message.Confirm, message.Cancel, message.quitGameHeading, true]);
                break;
            case "leaveRoom":
                // Confirming here goes to the winner screen, whereas confirming "back" leaves for
                // the menu.
                ShowMessage(table.gameQuit,
                    () =>
                    {
                        MatchServices.PlaySound(Sounds.Click);
                        MatchEnd.instance?.ShowWinnerScreen();
                    },
                    () => MatchServices.PlaySound(Sounds.Click),
                    message.Confirm, message.Cancel, message.quitGameHeading);
                break;
            case "settings":
                ShowSettingsPanal(true);
                break;
            case "closeSettings":
                ShowSettingsPanal(false);
                break;
            case "showGameInfo":
                ShowGameInfoPanal(true);
                break;
            case "closeGameInfo":
                ShowGameInfoPanal(false);
                break;
            case "showRules":
                // The rule type is set before the screen opens so that it is already in place when
                // the rules template is built.
                if (Ggm is { } app)
                    app.ruleType = RuleType.ModeRules;
                ShowScreen(InGameScreens.RulesScreen, true);
                break;
            default:
                Log.Warn("UnHandlled Event Name found = " + eventName);
                break;
        }
    }

    /// <summary>The header: match id, entry fee, prize and the player's diamonds.</summary>
    public void setUpperData(string m_Id)
    {
        // Kept as well as displayed, because the game-information panel reads it again when
        // opened.
        matchId = m_Id;
        SetText(roomDetails, "MatchID", MatchTexts.Get("MatchId") + m_Id);
        setPrize();
        SetText(diamondObj, "diamondTxt", Ggm?.playerPersonalDetails.diamond ?? "");
    }

    public void setPrize()
    {
        // Kept apart from setUpperData so that the amounts can be refreshed without touching the
        // match id. With no global manager the amounts are passed on as null.
        var match = Ggm?.matchDetails;
        SetText(roomDetails, "Entry", MatchTexts.Captioned("Entry", match?.entryAmount));
        SetText(roomDetails, "Winning", MatchTexts.Captioned("Prize", match?.winnigAmount));
    }

    public void ShowSettingsPanal(bool isShow)
    {
        SettingsSmallPopup?.SetActive(isShow);
    }

    /// <summary>The game-information panel: room id, game type and the prizes of this kind of match.</summary>
    public void ShowGameInfoPanal(bool isShow)
    {
        MatchServices.PlaySound(Sounds.Click);
        if (GameInfoPopup is not { IsAlive: true } panel)
            return;
        panel.SetActive(isShow);
        if (!isShow)
            return;

        var (first, second) = GameInfoPrizes(Mode, IsSpectating, Ggm?.matchDetails ?? new MatchDetails());
        // The second prize box needs more than two players and a mode other than private room or
        // team, while the first box is hidden only in a private room. Without a global manager the
        // count is taken as 2, which hides the second box.
        var twoPlayers = (Ggm?.matchDetails.numberOfPlayers ?? 2) == 2;
        panel.Find("winnerBg2")?.SetActive(!twoPlayers && Mode is not (GameMode.PlAY_WITH_FRIENDS or GameMode.TEAM));
        panel.Find("winnerBg")?.SetActive(Mode != GameMode.PlAY_WITH_FRIENDS);
        SetText(panel, "roomId/Id", MatchTexts.Captioned("MatchId", matchId));
        SetText(panel, "gametypebg/type", MatchTexts.Captioned("Rules", GetGameType()));
        SetText(panel, "winnerBg/winAmount", MatchTexts.Captioned(Mode == GameMode.TEAM ? "Prize" : "FirstPrize", first));
        SetText(panel, "winnerBg2/winAmount", MatchTexts.Captioned("SecondPrize", second));
    }

    /// <summary>The two prize texts of the information panel: none in a private room or while spectating, half the first prize in a team match.</summary>
    public static (string First, string Second) GameInfoPrizes(GameMode mode, bool isSpectating, MatchDetails match)
    {
        if (mode == GameMode.PlAY_WITH_FRIENDS || isSpectating)
            return ("", "");
        // The halving happens on the parsed number before it is abbreviated: "5000" becomes 2500.
        // A team match returns no second prize whatever the player count is.
        if (mode == GameMode.TEAM)
            return (Abbreviate(ParseAmount(match.winnigAmount) / 2), "");
        // With two players the second prize is empty and not 0. With four, for example,
        // secWinningAmount is parsed, and unreadable text there gives an abbreviated 0.
        var second = match.numberOfPlayers == 2 ? "" : Abbreviate(ParseAmount(match.secWinningAmount));
        return (Abbreviate(ParseAmount(match.winnigAmount)), second);
    }

    public void CloseGameInfo()
    {
        // The timer starts only if the panel is open at the time of the call. The field is read
        // again 5 s later, so a reference that has become null by then is tolerated.
        if (GameInfoPopup is { IsAlive: true, ActiveSelf: true })
            Invoke(() => GameInfoPopup?.SetActive(false), GameInfoCloseDelay);
    }

    public static string GetGameType()
    {
        var texts = GameText.gameTextData.gameTypeText;
        // The night flag takes precedence over playingMode. Otherwise 2 is Quick, 1 is Master, and
        // anything else, including the 0 used when there is no manager, is Classic.
        if (Ggm?.isPlayingNightLudo ?? false)
            return texts.Night;
        return (Ggm?.matchDetails.playingMode ?? 0) switch
        {
            2 => texts.Quick,
            1 => texts.Master,
            _ => texts.Classic,
        };
    }

    /// <summary>Shows or hides the leave button; the winning-ratio panel shows exactly while the button is hidden.</summary>
    public void ToggleLeaveRoomButton(bool isShow)
    {
        if (leaveRoomButton is { IsAlive: true } button)
            button.SetActive(isShow);
        else
            Log.Warn("Null Reference Exception found leave room button is null....");
        // Runs even when the button is missing, so the ratio panel still follows the requested
        // state.
        ToggleWinningRatioScreen(!isShow);
    }

    public void ToggleWinningRatioScreen(bool isShow)
    {
        if (winningRatio is { IsAlive: true } panel)
            panel.SetActive(isShow);
        else
            Log.Warn("Null Reference Exception found winningRatio is null....");
    }

    public void ToggleDiceGlowEffect(bool isShow) => diceGlowEffect?.SetActive(isShow);

    public void DestroyTopBar()
    {
        if (topBar is { IsAlive: true } bar)
            Node.Destroy(bar);
    }

    /// <summary>Removes the board cover after 1 s (6 s for a spectator, whose player list is asked for after 2 s).</summary>
    public void DestroyGameHidePanel()
    {
        var delay = GameHidePanelDelay;
        if (IsSpectating)
        {
            delay = SpectatorHidePanelDelay;
            // The lambda reads RequestPlayerList when the timer fires, so a delegate replaced in
            // the meantime is the one called. The request goes out 4 s before the spectator's
            // cover is removed.
            Invoke(() => RequestPlayerList(), SpectatorPlayerListDelay);
        }

        Invoke(() =>
        {
            // The cover is checked when the timer fires, not when it is set, so repeated calls do
            // no harm: the later timers find it already gone.
            if (gameHidePanel is { IsAlive: true } cover)
                Node.Destroy(cover);
        }, delay);
    }

    bool IInGameUiManager.IsScreenShown(InGameScreens screen) => IsScreenActive(screen);

    void IInGameUiManager.ShowScreen(InGameScreens screen, bool isLocked) => ShowScreen(screen, isLocked);

    void IInGameUiManager.CloseScreen(InGameScreens screen) => DestroyOldScreen(screen);

    /// <summary>
    /// The text sits in slot 0, unlike in the Message layout, where slot 0 is the flag for the
    /// number of buttons.
    /// </summary>
    void IInGameUiManager.ShowSocketMessage(string text) => ShowScreen(InGameScreens.SocketMessage, true, [text]);

    void IInGameUiManager.ShowMessage(string message, string buttonText, string heading, Action? onOk) =>
        ShowMessage(message, onOk, buttonText, heading);

    /// <summary>
    /// The interface puts the captions and heading before the callbacks, and the public method puts
    /// them after. Captions and heading are all strings, so the compiler would not notice if two of
    /// them were swapped here.
    /// </summary>
    void IInGameUiManager.ShowMessage(string message, string yesText, string noText, string heading, Action onYes, Action onNo) =>
        ShowMessage(message, onYes, onNo, yesText, noText, heading);

    private Node? LayerOf(InGameScreens screen)
    {
        var index = (int)GetScreenLayer(screen);
        return index < screenLayers.Length && screenLayers[index] is { IsAlive: true } layer ? layer : null;
    }

    private static void Hide(Node child, ScreenScript? screen)
    {
        // A child without a ScreenScript has no closing step and is destroyed outright. One
        // already hiding is left alone, so the retries from ShowScreen do not start its closing
        // again.
        if (screen == null)
            Node.Destroy(child);
        else if (!screen.IsHiding())
            screen.ToggleScreen(false);
    }

    /// <summary>
    /// A missing slot, a null or a value that is not a string all give an empty text, so a list in
    /// the wrong order shows up as blank labels and not as an exception. Option does the same for
    /// callbacks with null.
    /// </summary>
    private static string OptionText(IReadOnlyList<object?>? options, int index) =>
        options != null && index < options.Count && options[index] is string text ? text : "";

    private static T? Option<T>(IReadOnlyList<object?>? options, int index) where T : class =>
        options != null && index < options.Count ? options[index] as T : null;

    private static void SetText(Node? parent, string path, string text)
    {
        // A missing parent, path or label is skipped silently, so a panel that lacks one of the
        // labels can still be filled. Empty text is assigned directly without going through the
        // right-to-left conversion.
        if (parent?.Find(path)?.GetComponent<Label>() is { } label)
        {
            if (text.Length == 0)
                label.Text = "";
            else
                Utility.UpdateRTLText(label, text);
        }
    }

    /// <summary>
    /// The invariant culture makes "1.5" read the same on each device. This number style accepts no
    /// thousands separators, so "1,000" gives 0, as do null and empty text.
    /// </summary>
    private static double ParseAmount(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// The narrowing to float keeps about seven significant digits, so very large amounts may be
    /// slightly rounded before they are abbreviated.
    /// </summary>
    private static string Abbreviate(double amount) => ConvertNumberInText.AbbreviateNumber((float)amount);
}
