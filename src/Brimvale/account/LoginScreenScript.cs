/*
 * Runs the sign-up menu, from language choice and terms tick to the guest login and its reply.
 * Awake wires the buttons, then Start shows the language chooser on a first run and requests the
 * legal links. Both that request and Login answer through OnServerResponseFound, which branches on
 * the request type. A successful login is applied to the game manager and leads to the main menu;
 * a failed one is reported or returns to the login form.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// The sign-up menu's companion: the first-run language chooser, the terms tick that the sign-in buttons
/// require, the privacy and terms links, and the direct guest login.
/// </summary>
public sealed class LoginScreenScript : Behaviour
{
    public const string AcceptTermsText = "Please accept T&C";
    public const string ComingSoonText = "Comming Soon!";
    public const string ServerResponseNotFound = "Server response not found.";

    public static LoginScreenScript? instance { get; private set; }

    public Button termsAndConditionButton = null!;
    public Node LanguageSelectionScreen = null!;
    /// <summary>
    /// Indexed by the numeric value of LanguageType, so the order of the nodes must follow the
    /// enum.
    /// </summary>
    public Node[] InactiveObjects = [];
    public LanguageType selected;
    public bool isTermsAndConditionsSelect;
    public string privacyURL = "";
    public string TandCURL = "";
    public PlayerPersonalDetails? playerPersonalDetails;

    /// <summary>The support contact address the blocked-account message opens (a setting).</summary>
    public static string SupportContactUrl { get; set; } = "https://www.brimvale.example/support";

    protected override void Awake()
    {
        instance = this;
        termsAndConditionButton.OnClick += TermsAndConditions;
        // Each pass has its own name variable, so every handler keeps the name of its own button.
        // A button that isn't found is left unwired.
        foreach (var name in new[] { "english", "arabic", "confirm" })
        {
            if (LanguageSelectionScreen.FindDeep(name)?.GetComponent<Button>() is { } button)
            {
                button.OnClick += () => OnClickEvent(name);
            }
        }

        if (Node.Find("Content/TermsRow/Links/TermsLink")?.GetComponent<Button>() is { } terms)
        {
            terms.OnClick += RedirectToTermAndConditionURL;
        }

        if (Node.Find("Content/TermsRow/Links/PrivacyLink")?.GetComponent<Button>() is { } privacy)
        {
            privacy.OnClick += RedirectToPrivacyURL;
        }
    }

    protected override void Start()
    {
        playerPersonalDetails = GlobalGameManager.instance?.playerPersonalDetails;
        // A missing entry reads as 0 and marks the first run. The flag is written as soon as the
        // chooser is shown, so confirming a language is not what ends the first run.
        if (Prefs.GetInt("FirstTimeLogin", 0) == 0)
        {
            ShowLanguageScreen(true);
            SetLanguage(LanguageType.English);
            Prefs.SetInt("FirstTimeLogin", 1);
        }

        termsAndConditionButton.Node.Find("Icon")?.SetActive(false);
        isTermsAndConditionsSelect = false;
        // The answer comes later through OnServerResponseFound; until then the link handlers use
        // the addresses in LegalLinks.
        GetprivacyURLAPI();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this object, so destroying an old screen cannot
        // wipe out a newer one that has already registered.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void TermsAndConditions()
    {
        isTermsAndConditionsSelect = !isTermsAndConditionsSelect;
        termsAndConditionButton.Node.Find("Icon")?.SetActive(isTermsAndConditionsSelect);
    }

    /// <summary>
    /// The address from this screen's own settings reply comes first; while it is empty, the one
    /// held in LegalLinks is opened.
    /// </summary>
    public void RedirectToPrivacyURL() =>
        NativeFunctionalityIntegration.SharedInstance.OpenWebView(privacyURL.Length > 0 ? privacyURL : LegalLinks.PRIVACY_POLICY_URL);

    public void RedirectToTermAndConditionURL() =>
        NativeFunctionalityIntegration.SharedInstance.OpenWebView(TandCURL.Length > 0 ? TandCURL : LegalLinks.TERMS_AND_CONDITIONS_URL);

    /// <summary>
    /// Switches all markers on and then the chosen one off, so a marker stands for "not selected".
    /// With two markers and value 1, the first stays on and the second goes off; a value past the
    /// end leaves them all on.
    /// </summary>
    public void SetLanguage(LanguageType type)
    {
        foreach (var marker in InactiveObjects)
        {
            marker.SetActive(true);
        }

        if ((int)type < InactiveObjects.Length)
        {
            InactiveObjects[(int)type].SetActive(false);
        }

        selected = type;
    }

    public void ShowLanguageScreen(bool isShow) => LanguageSelectionScreen.SetActive(isShow);

    public bool IsLanguageScreenShown => LanguageSelectionScreen.ActiveSelf;

    public void OnConfirmLanguage()
    {
        var menu = MainMenuController.instance;
        // The language must be set before the event below is sent, because the sender reads it
        // from the game manager and would otherwise report the previous one.
        if (GlobalGameManager.instance is { } app)
        {
            app.languageType = selected;
        }

        menu?.UseScreensOf(selected);
        // Stored as 1 for Arabic and 0 for any other choice.
        Prefs.SetInt("Language", selected == LanguageType.Arabic ? 1 : 0);
        ShowLanguageScreen(false);
        FirebaseEventScript.SendFireBaseEvent_Common(FirebaseEvents.select_language);
        if (menu != null)
        {
            menu.ShowScreen(MainMenuScreens.LoadingScreen);
            menu.RefreshLanguageScreenOnLaunch();
            menu.DestroyScreen(MainMenuScreens.Registration);
        }
    }

    public void GetprivacyURLAPI() =>
        WebServices.instance?.SendRequest(RequestType.GetSettings, "{}", true, true, OnServerResponseFound);

    /// <summary>
    /// Receives the names wired in Awake as well as those of the sign-in buttons; a null or unknown
    /// name does nothing.
    /// </summary>
    public void OnClickEvent(string? clickEvent)
    {
        switch (clickEvent)
        {
            case "back":
                // The closing event is handed over as a callback, so it is not sent by the click
                // itself.
                MainMenuController.instance?.AskToQuit(() => FirebaseEventScript.SendFireBaseEvent_Login(FirebaseEvents.sign_in_close));
                break;
            case "english":
                SetLanguage(LanguageType.English);
                break;
            case "arabic":
                SetLanguage(LanguageType.Arabic);
                break;
            case "confirm":
                OnConfirmLanguage();
                break;
            case "guestLogin":
                // The tick is tested here and not inside Login, so any other caller of Login has
                // to test it first.
                if (isTermsAndConditionsSelect)
                {
                    Login(LoginType.guest, "", "", "");
                }
                else
                {
                    MainMenuController.instance?.ShowMessage(AcceptTermsText, null, "OK");
                }

                break;
            case "fbLogin":
            case "appleLogin":
                MainMenuController.instance?.ShowMessage(ComingSoonText, null, "OK");
                break;
        }
    }

    /// <summary>
    /// Sends the login request and returns at once. A guest passes empty name, social id and email,
    /// which leaves the device identifier to tell players apart.
    /// </summary>
    public void Login(LoginType type, string socialId, string name, string email)
    {
        var body = new JsonObject
        {
            ["registrationType"] = GlobalGameManager.getLoginTypeIndex(type),
            ["deviceId"] = DeviceInfo.deviceUniqueIdentifier,
            ["userName"] = name,
            ["socialId"] = socialId,
            ["email"] = email,
        };
        // The kind is recorded before the reply arrives, so events sent meanwhile already report
        // it.
        if (playerPersonalDetails != null)
        {
            playerPersonalDetails.registrationType = type;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        WebServices.instance?.SendRequest(RequestType.LoginNew, Json.Write(body), true, true, OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // Progress replies are dropped before any screen is touched.
        if (requestType == RequestType.UpdatePlayerProgressData)
        {
            return;
        }

        var menu = MainMenuController.instance;
        menu?.DestroyScreen(MainMenuScreens.FetchingData);
        if (requestType == RequestType.GetSettings)
        {
            // A failed or empty settings reply leaves both addresses as they were.
            if (string.IsNullOrEmpty(errorMessage) && !string.IsNullOrEmpty(serverResponse))
            {
                var reply = Json.Parse(serverResponse) as JsonObject;
                // Only the JSON string "1" counts as success. The kind is checked first because
                // GetValue<string> throws on a number or boolean.
                var ok = reply != null && reply["success"] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String
                    && v.GetValue<string>() == "1";
                var first = ok ? (reply!["data"] as JsonArray)?.FirstOrDefault() as JsonObject : null;
                // A refused reply empties both addresses, which sends the link handlers back to
                // LegalLinks.
                privacyURL = ok ? JsonRead.Text(first, "privacyPolicyUrl", "") : "";
                TandCURL = ok ? JsonRead.Text(first, "termsAndConditionUrl", "") : "";
            }

            return;
        }

        if (requestType != RequestType.LoginNew || menu == null || GlobalGameManager.instance is not { } app)
        {
            return;
        }

        // A transport error is reported ahead of an empty reply, so the player sees the more
        // specific message.
        if (isShowErrorMessage && !string.IsNullOrEmpty(errorMessage))
        {
            menu.ShowMessage(errorMessage, null, "OK");
            return;
        }

        if (isShowErrorMessage && string.IsNullOrEmpty(serverResponse))
        {
            menu.ShowMessage(ServerResponseNotFound, null, "OK");
            return;
        }

        // Anything other than a JSON object becomes null here, and is reported only if the request
        // asked for messages.
        var login = Json.Parse(serverResponse) as JsonObject;
        menu.DestroyScreen(MainMenuScreens.LoadingScreen);
        if (login == null && isShowErrorMessage)
        {
            menu.ShowMessage(ServerResponseNotFound, null, "OK");
            return;
        }

        if (login != null && LoginReply.StatusIsTrue(login))
        {
            var data = login["data"] as JsonObject;
            if (LoginReply.Present(data, "user_name") is { } name && data != null)
            {
                // The node belongs to the login object, so the added userName is part of what
                // Apply receives next.
                data["userName"] = name;
            }

            LoginReply.Apply(login, app, WebServices.instance, withCounters: false, withLinks: false);
            var country = LoginReply.Present(data, "country_name") ?? "";
            // Both entries get the same country, or empty text when the reply names none, which
            // overwrites an older value.
            Prefs.SetString("UpdatedCountry", country);
            Prefs.SetString("countryName", country);
            menu.ShowScreen(MainMenuScreens.MainMenu);
            app.SetPlayerPersonalDetails(app.playerPersonalDetails);
            return;
        }

        // Reached with a null login only when messages are switched off, so FailureText has to
        // cope with null.
        var text = LoginReply.FailureText(login);
        if (text.Contains("User Not Verified", StringComparison.Ordinal))
        {
            return;
        }

        // Shown even when messages are switched off, unlike the general failure below. Accepting
        // opens the support page first and schedules the quit with a delay of 0.5.
        if (text.Contains("User is blocked by admin", StringComparison.Ordinal))
        {
            menu.ShowMessage(text + " Please contact us to unblock your account", () =>
            {
                NativeFunctionalityIntegration.SharedInstance.OpenWebView(SupportContactUrl);
                Invoke(MainMenuController.QuitApp, 0.5f);
            }, "Contact Us");
        }
        else if (isShowErrorMessage && text.Length > 0)
        {
            menu.ShowMessage("Authorization failed " + text + " please login again to continue.", null, "OK");
            menu.ShowRegistrionScreen(RegistrationScreens.Login);
        }
    }
}
