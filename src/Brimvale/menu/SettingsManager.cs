/*
 * Runs the settings screen on one record shared with the app object: Start adopts it, and each
 * switch flips a field, redraws its picture and passes the record on through Save. Presses come in
 * by event name at OnButtonClick, which handles language, policy and theme events itself and sends
 * the rest to OnClickOnButton, where the current scene's button lock is taken first. Replies to
 * the server requests made here end in OnServerResponseFound, which sorts them by request type.
 * The scene read in Start steers the lock, the close and the menu-only steps.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Input;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Platform;
using Brimvale.Rewards;

namespace Brimvale.Menu;

/// <summary>
/// The Settings screen of both scenes: the six switches (saved at once), and in the menu the language and theme
/// choices, account linking, logout and deletion, the FAQ (whose lists it fetches ahead), support, the policy and
/// help pages, the tutorial and the share. The scene it was opened in decides whose button lock and close it uses.
/// </summary>
public sealed partial class SettingsManager : Behaviour, IButtonHandler
{
    public const string TutorialOpponentName = "Sam";
    public const string ThemeUpdatedText = "Theme Updated";

    /// <summary>The themes offered, one button each: the blue family and the green family.</summary>
    public static readonly int[] OfferedThemes = [0, 2];

    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so it is null while no settings screen has been
    /// opened.
    /// </summary>
    public static SettingsManager? Instance { get; private set; }

    /// <summary>
    /// This fresh record is only a fallback: Start swaps in the app's own when there is an app
    /// object.
    /// </summary>
    public SettingsData settingsData = new();
    public GameScenes currentScene;
    /// <summary>
    /// The language picked on this screen, not the one in force; OnClickOnConfirmLanguage makes it
    /// the app's.
    /// </summary>
    public bool isEnglish = true;

    public Node? musicImage;
    public Node? sfxImage;
    public Node? vibrationImage;
    public Node? notificationImage;
    public Node? gameChatImage;
    public Node? voiceChatImage;

    /// <summary>
    /// Follows isSfxOn; the music switch does not touch it.
    /// </summary>
    public Label? txtSound;
    public Label? txtGameChat;
    public Label? txtRules;
    public Label? txtExit;
    public Label? versionNumber;
    public Label? languageText;

    /// <summary>The language choice's markers, English then Arabic; the picked one is hidden.</summary>
    public Node[] InactiveObjects = [];

    public Node? ChatOnOffObj;
    public Node? bindAccountScreen;
    public Node? selectThemePanel;

    /// <summary>The theme buttons, in the order of <see cref="OfferedThemes"/>.</summary>
    public Button[] tickMarksOnTheme = [];

    /// <summary>
    /// Both links are filled from the GetSettings reply and emptied again when that reply does not
    /// report success.
    /// </summary>
    public string policyUrl = "";
    public string termsAndConditions = "";

    /// <summary>The FAQ lists fetched ahead, so the FAQ screen opens without waiting.</summary>
    public AllFAQ allFAQ = new();

    /// <summary>
    /// Replaced as a whole by a GetFaqCategory reply, with an empty object when the reply does not
    /// fit the type, so readers never get null from it.
    /// </summary>
    public AllCategory allCategory = new();

    /// <summary>
    /// Any scene other than MainMenu counts as a match here and goes through InGameUiManager.
    /// </summary>
    private bool InMenu => currentScene == GameScenes.MainMenu;

    /// <summary>
    /// Takes over from an earlier instance without asking; the test in OnDestroy is the other half
    /// of this.
    /// </summary>
    protected override void Awake() => Instance = this;

    /// <summary>
    /// The scene and the record are adopted first, because UpdateData and the InMenu tests below
    /// read them. Without an app object the scene falls back to MainMenu.
    /// </summary>
    protected override void Start()
    {
        var app = GlobalGameManager.instance;
        currentScene = app?.currentScene ?? GameScenes.MainMenu;
        // The record is the app's own, so every reader sees a flip at once.
        settingsData = app?.settingsData ?? settingsData;
        // Draws the switches from the local record at once, without waiting for the server.
        UpdateData();
        // The free-gold screen opens Settings to link an account.
        if (FreeGoldScreenScript.instance is { IsAlive: true })
        {
            ShowBindScreen(true);
        }

        if (InMenu)
        {
            var version = GameText.gameTextData.formatText.version;
            // The text is a format with the version at {0}. An empty one would print nothing, so a
            // bare "{0}" stands in and shows the version alone.
            Utility.UpdateRTLText(versionNumber, string.Format(CultureInfo.InvariantCulture,
                version.Length > 0 ? version : "{0}", GlobalGameManager.AppVersion));
            var arabic = app?.languageType == LanguageType.Arabic;
            isEnglish = !arabic;
            // For Arabic the argument is 1: marker 0 is shown, marker 1 is hidden and isEnglish is
            // set to false once more, in step with the line above.
            OnClickLanguageButton(arabic ? 1 : 0);
            Utility.UpdateRTLText(languageText, arabic ? "عربي" : "English");
            // The order in which the two FAQ replies arrive does not matter, since each fills its
            // own field.
            WebServices.instance?.SendRequest(RequestType.GetFaqData, "{}", true, true, OnServerResponseFound);
            WebServices.instance?.SendRequest(RequestType.GetFaqCategory, "{}", true, true, OnServerResponseFound);
        }

        // Theme 0 is assumed without an app object, which locks the first button of OfferedThemes.
        UpdateThemeTickMark(app?.playerSelectedBcakgroundImageIndex ?? 0);
        // Sent in both scenes, unlike the FAQ requests; the reply carries the policy links.
        WebServices.instance?.SendRequest(RequestType.GetSettings, "{}", true, true, OnServerResponseFound);
        // Comparing with "!= true" keeps the chat switch visible when there is no app object; only
        // a watched game hides it.
        ChatOnOffObj?.SetActive(app?.IsGameSpecting != true);
    }

    protected override void OnDestroy()
    {
        // A newer settings screen may have taken Instance before this one is destroyed; clearing
        // it without the test would lose the newer one.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        // Back works here only in the menu, and is ignored while the menu reports another screen
        // in front of Settings.
        if (InMenu && GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.Settings))
        {
            Close();
        }
    }

    /// <summary>Fills every switch from the record; the match also labels its sound and chat switches.</summary>
    public void UpdateData()
    {
        var table = GameText.gameTextData.tableText;
        ShowSwitch(musicImage, settingsData.isMusicOn);
        ShowSwitch(sfxImage, settingsData.isSfxOn);
        ShowSwitch(vibrationImage, settingsData.isVibrationOn);
        ShowSwitch(notificationImage, settingsData.isNotificationOn);
        // The voice chat switch is kept in isVideoChatOn; the "voicechat" case flips the same
        // field, so the two must change together.
        ShowSwitch(voiceChatImage, settingsData.isVideoChatOn);
        ShowSwitch(gameChatImage, settingsData.isGameChatOn);
        Utility.UpdateRTLText(txtSound, settingsData.isSfxOn ? table.ON : table.OFF);
        Utility.UpdateRTLText(txtGameChat, settingsData.isGameChatOn ? table.GameChatOn : table.GameChatOff);
        // Only the exit and rules captions depend on the scene; the sound and chat captions above
        // are written in both.
        if (!InMenu)
        {
            Utility.UpdateRTLText(txtExit, table.Exit);
            Utility.UpdateRTLText(txtRules, table.Rules);
        }
    }

    /// <summary>
    /// Events finished here do not take the button lock; those that reach the default case must get
    /// it in OnClickOnButton.
    /// </summary>
    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        switch (eventName)
        {
            case "english":
                OnClickLanguageButton(0);
                break;
            case "arabic":
                OnClickLanguageButton(1);
                break;
            case "confirmLanguage":
                OnClickOnConfirmLanguage();
                break;
            case "PrivacyPolicy" or "TermsAndConditions":
                OnClickOnPolicies(eventName);
                break;
            case "selectTheme":
                selectThemePanel?.SetActive(true);
                break;
            case "closeTheme":
                selectThemePanel?.SetActive(false);
                break;
            // "theme2" gives 2 after its five letters are skipped and so calls
            // ChangeBackground(2). A name whose rest is no number fails the test and falls to the
            // default case; "selectTheme" and "closeTheme" do not start with "theme" and have
            // cases of their own.
            case { } theme when theme.StartsWith("theme", StringComparison.Ordinal)
                && int.TryParse(theme.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index):
                ChangeBackground(index);
                break;
            default:
                OnClickOnButton(eventName);
                break;
        }
    }

    public void OnClickOnButton(string eventName)
    {
        // A press that does not get the lock is dropped, not queued, so nothing below runs for it.
        if (!TakeButtonLock())
        {
            return;
        }

        var app = GlobalGameManager.instance;
        var texts = GameText.gameTextData;
        switch (eventName)
        {
            // Each switch case flips the field first, because the picture, the caption and the
            // saved record all read the new value.
            case "music":
                settingsData.isMusicOn = !settingsData.isMusicOn;
                ShowSwitch(musicImage, settingsData.isMusicOn);
                Save();
                // A voice channel owns the audio while it is open.
                if (app?.isVoiceChatActive != true)
                {
                    SoundManager.instance?.UpdateSounds();
                }

                break;
            case "sfx":
                settingsData.isSfxOn = !settingsData.isSfxOn;
                ShowSwitch(sfxImage, settingsData.isSfxOn);
                Utility.UpdateRTLText(txtSound, settingsData.isSfxOn ? texts.tableText.ON : texts.tableText.OFF);
                Save();
                break;
            case "vibration":
                settingsData.isVibrationOn = !settingsData.isVibrationOn;
                ShowSwitch(vibrationImage, settingsData.isVibrationOn);
                Save();
                break;
            case "notification":
                settingsData.isNotificationOn = !settingsData.isNotificationOn;
                ShowSwitch(notificationImage, settingsData.isNotificationOn);
                Save();
                break;
            case "voicechat":
                settingsData.isVideoChatOn = !settingsData.isVideoChatOn;
                ShowSwitch(voiceChatImage, settingsData.isVideoChatOn);
                Save();
                break;
            case "gamechat":
                settingsData.isGameChatOn = !settingsData.isGameChatOn;
                ShowSwitch(gameChatImage, settingsData.isGameChatOn);
                Utility.UpdateRTLText(txtGameChat, settingsData.isGameChatOn ? texts.tableText.GameChatOn : texts.tableText.GameChatOff);
                Save();
                break;
            case "logout":
                // Only asks and sends. The player is logged out in OnServerResponseFound, once the
                // server has agreed; deletion takes the same path.
                ConfirmThenSend(texts.messageText.logoutMessage, RequestType.Logout);
                break;
            case "deleteAccount":
                ConfirmThenSend(texts.validationsText.deleteAccoungMsg, RequestType.DeleteAccount);
                break;
            // Logs out on the device at once, with no question and no server request, and opens
            // the Login page, where LogOutToSignUp opens the sign-up menu.
            case "mobile":
                app?.LogOut();
                MainMenuController.instance?.ShowRegistrionScreen(RegistrationScreens.Login);
                break;
            case "fb":
                FeatureUnderDevelopmentMessage();
                break;
            case "bindAccount":
                FirebaseEventScript.SendFireBaseEvent_WithScreenName(MainMenuScreens.Settings, "Link_Account");
                ShowBindScreen(true);
                break;
            case "closeBindAccount":
                // While the free-gold screen is alive, Start opened the panel on its behalf, so
                // leaving the panel closes the whole of Settings. Otherwise only the panel is
                // hidden.
                if (FreeGoldScreenScript.instance is { IsAlive: true })
                {
                    Close();
                }
                else
                {
                    ShowBindScreen(false);
                }

                break;
            case "share":
                NativeFunctionalityIntegration.SharedInstance.ShareGameLink();
                break;
            case "faq":
                MainMenuController.instance?.ShowScreen(MainMenuScreens.FAQScreen);
                break;
            case "support":
                MainMenuController.instance?.ShowScreen(MainMenuScreens.NewSupportScreen);
                break;
            // "PrivacyPolicy" and "privacy_policy" are separate events that end in the same
            // OpenPolicy call: the first through OnButtonClick without the lock, this one with it.
            // The terms have the same pair.
            case "privacy_policy":
                OpenPolicy(true);
                break;
            case "terms_conditions":
                OpenPolicy(false);
                break;
            case "tutorial":
                OnTutorial();
                break;
            case "help":
                NativeFunctionalityIntegration.SharedInstance.OpenLink(GameConstant.HELP_URL);
                break;
            case "howtoPlay":
                // Without a browser the game's own pages tell the same; their Back comes here again.
                NativeFunctionalityIntegration.SharedInstance.OpenLink(GameConstant.HOW_TO_PLAY_URL, ShowHowToPlayPages);
                break;
            case "store":
                // The main menu is shown before its hub is looked up; if no hub is alive, the
                // player simply stays on the main menu.
                MainMenuController.instance?.ShowScreen(MainMenuScreens.MainMenu);
                if (MenuHandller.instance is { IsAlive: true } hub)
                {
                    hub.OnClickOnFooterButton((int)FooterElements.SOCIAL);
                }

                break;
            case "rules":
                break;
            case "back":
                Close();
                break;
            default:
                Log.Warn("Unahandled Ui Event found in Settings Data . " + eventName);
                break;
        }
    }

    /// <summary>
    /// Here 0 is English and 1 is Arabic, the order of InactiveObjects. Nothing is stored yet, so
    /// leaving without confirming keeps the old language.
    /// </summary>
    public void OnClickLanguageButton(int num)
    {
        for (var i = 0; i < InactiveObjects.Length; i++)
        {
            InactiveObjects[i].SetActive(i != num);
        }

        isEnglish = num == 0;
    }

    /// <summary>Stores the picked language and rebuilds the menu's screens in it.</summary>
    public void OnClickOnConfirmLanguage()
    {
        var menu = MainMenuController.instance;
        var app = GlobalGameManager.instance;
        // Leaves before anything has changed, so the language is never switched halfway for want
        // of the menu or the app.
        if (menu is not { IsAlive: true } || app == null)
        {
            return;
        }

        menu.DestroyScreen(MainMenuScreens.MainMenu);
        var language = isEnglish ? LanguageType.English : LanguageType.Arabic;
        // The menu's screen set and the app's languageType are changed together, before any screen
        // is shown again, so that both name the same language.
        menu.UseScreensOf(language);
        app.languageType = language;
        Utility.UpdateRTLText(languageText, isEnglish ? "English" : "عربي");
        // Kept as 0 for English and 1 for Arabic, the numbers OnClickLanguageButton uses.
        Prefs.SetInt("Language", isEnglish ? 0 : 1);
        FirebaseEventScript.SendFireBaseEvent_Common(FirebaseEvents.select_language);
        menu.ShowScreen(MainMenuScreens.LoadingScreen);
        menu.RefreshLanguageScreen();
        // Comes last because it destroys the screen this method belongs to.
        menu.DestroyScreen(MainMenuScreens.Settings);
    }

    public void OnClickOnPolicies(string eventName)
    {
        // The test keeps an unknown name from counting as the terms page, since OpenPolicy knows
        // only true and false.
        if (eventName is "PrivacyPolicy" or "TermsAndConditions")
        {
            OpenPolicy(eventName == "PrivacyPolicy");
        }
    }

    /// <summary>Shows or hides the account-linking panel inside this screen (its button gives the click sound).</summary>
    public void ShowBindScreen(bool isShow) => bindAccountScreen?.SetActive(isShow);

    /// <summary>Every theme button can be pressed except the current theme's.</summary>
    public void UpdateThemeTickMark(int index)
    {
        // Stops at the shorter array, so a missing button or theme causes no index error. With
        // index 2, button 0 can be pressed and button 1 cannot; an index that is not offered, such
        // as 1, leaves both pressable.
        for (var i = 0; i < tickMarksOnTheme.Length && i < OfferedThemes.Length; i++)
        {
            tickMarksOnTheme[i].Interactable = OfferedThemes[i] != index;
        }
    }

    /// <summary>Makes a theme the menu's, keeps it for the next start and recolours what is open now.</summary>
    public void ChangeBackground(int index)
    {
        // The index is the theme's number, not the button's place: the second button stands for
        // theme 2.
        GlobalGameManager.instance?.OnSetBackground(index);
        Prefs.SetInt("BGInt", index);
        _palette = UiStyle.Palette(index);

        MainMenuController.instance?.ShowMessage(ThemeUpdatedText, null, "OK");
        selectThemePanel?.SetActive(false);
        UpdateThemeTickMark(index);
    }

    /// <summary>
    /// Gives the object held at this moment. A GetFaqData reply puts a new object in the field, so
    /// a caller that keeps the old one must ask again to see the fetched lists.
    /// </summary>
    public AllFAQ GetAllFAQData() => allFAQ;

    public AllCategory GetAllCategoryData() => allCategory;

    public void FeatureUnderDevelopmentMessage() =>
        NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.messageText.featureDevelopment);

    public void DecideGuestOrNot(bool isGuest)
    {
    }

    public void ShowMenu()
    {
    }

    /// <summary>
    /// An error message, an empty reply and broken JSON all leave reply null and are handled in one
    /// place. For logout and deletion the player is told; other requests are only logged and keep
    /// their earlier data.
    /// </summary>
    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        var ending = requestType is RequestType.Logout or RequestType.DeleteAccount;
        JsonNode? reply = null;
        try
        {
            // The bare JSON text null also parses to a null node and so counts as no reply.
            reply = errorMessage.Length > 0 || serverResponse.Length == 0 ? null : JsonNode.Parse(serverResponse);
        }
        catch (System.Text.Json.JsonException)
        {
            reply = null;
        }

        if (reply == null)
        {
            Log.Info("Unhandled server response found");
            // Settings has closed already: without a word the player would believe he was logged out.
            if (ending)
            {
                TellEndingFailed(errorMessage.Length > 0 ? errorMessage : GameText.gameTextData.errorText.responseNotFound);
            }

            return;
        }

        switch (requestType)
        {
            // The "when" test lets a refused request fall through to the shared failure case
            // further down, which must stay below both success cases.
            case RequestType.Logout when SucceededAsNumber(reply):
                FirebaseEventScript.SendFireBaseEvent_Login(FirebaseEvents.Logout);
                LogOutToSignUp();
                break;
            case RequestType.DeleteAccount when SucceededAsNumber(reply):
                LogOutToSignUp();
                break;
            case RequestType.Logout or RequestType.DeleteAccount:
                // The server's own message is preferred; a missing or empty one gives way to the
                // general text.
                TellEndingFailed(Text(reply["message"]) is { Length: > 0 } why ? why : GameText.gameTextData.errorText.responseNotFound);
                break;
            case RequestType.GetSettings:
                ReadPolicyLinks(reply);
                break;
            case RequestType.GetFaqCategory:
                // Reads the raw text again, this time into the typed class. Text that does not fit
                // replaces the old list with an empty one.
                allCategory = Json.TryDeserialize<AllCategory>(serverResponse, out var categories) && categories != null ? categories : new AllCategory();
                break;
            case RequestType.GetFaqData:
                allFAQ = Json.TryDeserialize<AllFAQ>(serverResponse, out var faqs) && faqs != null ? faqs : new AllFAQ();
                break;
        }
    }

    /// <summary>
    /// Static, as it runs after Settings has been destroyed and may use only the menu.
    /// </summary>
    private static void TellEndingFailed(string text) => MainMenuController.instance?.ShowMessage(text, null, "OK");

    private void ReadPolicyLinks(JsonNode? reply)
    {
        // Text turns the number 1 and the string "1" into the same "1", so both forms count as
        // success.
        if (Text(reply?["success"]) == "1")
        {
            // An empty or missing list gives null, from which Text makes empty strings; LegalLinks
            // then receives empty links too.
            var first = reply?["data"] is JsonArray { Count: > 0 } data ? data[0] : null;
            policyUrl = Text(first?["privacyPolicyUrl"]);
            termsAndConditions = Text(first?["termsAndConditionUrl"]);
            LegalLinks.PRIVACY_POLICY_URL = policyUrl;
            LegalLinks.TERMS_AND_CONDITIONS_URL = termsAndConditions;
        }
        else
        {
            // Only this screen's copies are emptied here; LegalLinks keeps what it had.
            policyUrl = "";
            termsAndConditions = "";
            Log.Info("API failed.");
        }
    }

    private static void LogOutToSignUp()
    {
        // The session is ended on the device before the sign-up menu appears.
        GlobalGameManager.instance?.LogOut();
        MainMenuController.instance?.ShowRegistrionScreen(RegistrationScreens.SignUpMenu);
    }

    /// <summary>
    /// Does nothing in a match, where the question is never shown. OnYes is a local function, so it
    /// keeps the request to send until the player answers.
    /// </summary>
    private void ConfirmThenSend(string question, RequestType request)
    {
        // The reply comes after this screen has gone; its handling needs no live screen.
        void OnYes()
        {
            // Read when the player presses Yes, not when the question opens, so it is the session
            // of that moment; without one an empty id is sent.
            var session = WebServices.instance?.sessionId ?? "";
            WebServices.instance?.SendRequest(request, Json.Serialize(new { sessionId = session }), true, true, OnServerResponseFound);
            MainMenuController.instance?.DestroyScreen(MainMenuScreens.Settings);
        }

        if (InMenu)
        {
            MainMenuController.instance?.ShowMessage(question, OnYes, null, "Yes", "No");
        }
    }

    /// <summary>
    /// Handed to OpenLink as its fallback. It uses only the menu controller, so it works even if
    /// Settings has closed by then.
    /// </summary>
    private static void ShowHowToPlayPages()
    {
        if (MainMenuController.instance is not { IsAlive: true } menu)
        {
            return;
        }

        menu.DestroyScreen(MainMenuScreens.Settings);
        menu.ShowScreen(MainMenuScreens.HowToPlay, true);
    }

    private static void OpenPolicy(bool isPrivacy)
    {
        // The policies screen shows the back end's document and sends its web page to the browser.
        LegalLinks.isPrivacyPolicy = isPrivacy;
        // Must follow the flag, which is all that tells the screen which of the two documents was
        // asked for.
        MainMenuController.instance?.ShowScreen(MainMenuScreens.TermsAndConditions, true);
    }

    /// <summary>A pass-and-play match against a named opponent with the first-game tutorial on.</summary>
    private void OnTutorial()
    {
        var app = GlobalGameManager.instance;
        // Checked before the first write, so a missing menu leaves the app's match set-up
        // untouched.
        if (app == null || MainMenuController.instance is not { IsAlive: true } menu)
        {
            return;
        }

        Prefs.SetInt("TutoEnd", 0);
        app.gameMode = GameMode.LOCAL_PLAYER;
        app.playingMode = 0;
        var match = app.matchDetails;
        // The mode is held by both the app and the match, and the two must agree; 0 is Classic, as
        // in SetupWidgets.ChooseVariant.
        match.playingMode = 0;
        match.userChoosenColor = BoardColors.BLUE;
        match.numberOfPlayers = 2;
        // Cleared so that names from an earlier match do not stay in front. The list must end with
        // two names to suit numberOfPlayers, the player's own first.
        app.playername.Clear();
        app.playername.Add(app.playerPersonalDetails.decodedUserName ?? "");
        app.playername.Add(TutorialOpponentName);
        FirebaseEventScript.SendFireBaseEvent_Tutorial(FirebaseEvents.game_tutorial_started, "Settings");
        // Handed over once every field is filled and before the game scene loads.
        app.SetMatchDetails(match);
        menu.LoadInGameScene();
    }

    /// <summary>
    /// Passes on the whole record, not the one switch that changed; without an app object nothing
    /// is saved.
    /// </summary>
    private void Save() => GlobalGameManager.instance?.SetSettingsData(settingsData);

    /// <summary>
    /// The menu tests and takes its lock in one call, while the match needs a look at isButtonLock
    /// and then a toggle. With no live manager the answer is false, so the press is dropped.
    /// </summary>
    private bool TakeButtonLock()
    {
        if (InMenu)
        {
            return MainMenuController.instance is { IsAlive: true } menu && menu.TryTakeButtonLock();
        }

        if (InGameUiManager.instance is not { IsAlive: true } match || match.isButtonLock)
        {
            return false;
        }

        match.ToggleButtonLock(true);
        return true;
    }

    /// <summary>
    /// Each scene has its own manager and its own list of screens, so Settings must be closed
    /// through the one that opened it.
    /// </summary>
    private void Close()
    {
        if (InMenu)
        {
            MainMenuController.instance?.DestroyScreen(MainMenuScreens.Settings);
        }
        else
        {
            InGameUiManager.instance?.DestroyOldScreen(InGameScreens.Settings);
        }
    }

    /// <summary>
    /// Parses the value as a whole number: 1, "1" and "01" pass, while true, 1.0 and a missing
    /// field do not. ReadPolicyLinks compares text instead, so "01" would fail there.
    /// </summary>
    private static bool SucceededAsNumber(JsonNode? reply) =>
        int.TryParse(Text(reply?["success"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value == 1;

    /// <summary>
    /// A string comes back without quotes and other plain values as their JSON text, so 1 gives "1"
    /// and true gives "true". Null, objects and arrays give an empty string.
    /// </summary>
    private static string Text(JsonNode? node) => node is JsonValue value
        ? value.TryGetValue<string>(out var text) ? text : value.ToJsonString()
        : "";
}
