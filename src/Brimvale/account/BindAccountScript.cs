/*
 * Runs the account-linking panel, from showing the player's record to sending link requests and
 * acting on the replies. OnEnable subscribes to the app's player record and shows it at once; each
 * record then selects the summary or the bind controls through ShowScreen. Clicks reach
 * OnSubmitData, and finished social logins reach BindSocial; both send through Send, and
 * OnServerResponseFound receives the replies. A successful social link or verified code leads to a
 * second request, Login, whose reply renews the session and fetches the record again. Between
 * request and reply the new login waits in _pendingSocial or _pendingMobile. BindScreenType
 * numbers the screens, and BindTexts holds the reply wordings that signal a login already in use.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// The account-linking panel inside Settings: attaches a mobile number (with a one-time code), a Facebook and a
/// Google login to the account of the live session, then logs in again with the new login. Once all three are
/// attached it shows their summary instead.
/// </summary>
public sealed partial class BindAccountScript : Behaviour, IButtonHandler
{
    public static BindAccountScript? Instance { get; private set; }

    public LanguageType language;
    /// <summary>
    /// Indexed by BindScreenType, so its length must stay above the highest enum value.
    /// </summary>
    public Node[] AllBindScreens = new Node[4];
    public PlayerPersonalDetails? playerPersonalDetails;
    /// <summary>
    /// Recomputed only when a record arrives in OnPlayerdetailsFound.
    /// </summary>
    public bool IsBinded;

    public Button? facebookBtn;
    public Button? googleBtn;
    public InputField? registerMobileField;
    public Label? mobileFormatorText;
    public Button? GetOtpBtn;
    public Button? SubmitBtn;
    public InputField? OtpField;
    public Node? TimerObject;
    public Label? timerText;
    public InputField? SetPasswordField;
    public DropdownManager? countryPicker;

    public Label? txtFacebookName;
    public Label? txtGoogleName;
    public Label? txtMobileNumber;
    public Label? txtCountryCode;
    public Image? CountryImage;

    /// <summary>
    /// Reading this creates the countdown if none exists yet, because it goes through the lazy
    /// Countdown property.
    /// </summary>
    public int remainingTime => Countdown.Remaining;
    public bool isShowPassword;
    /// <summary>
    /// The name passed with the latest social login, of either provider; it is sent as userName
    /// with the bind.
    /// </summary>
    public string resGName = "";

    private CodeCountdown? _countdown;
    /// <summary>
    /// The manager the handler was attached to. OnDisable detaches from this one, so a changed
    /// GlobalGameManager.instance cannot leave the handler behind on the old object.
    /// </summary>
    private GlobalGameManager? _subscribed;

    // A login being linked stays out of the player record until the back end has taken it.
    private (LoginType Kind, string Id)? _pendingSocial;
    /// <summary>
    /// The number as it was when last sent. The verified reply stores this one, since the field may
    /// have been edited while the request was under way.
    /// </summary>
    private string _pendingMobile = "";

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        Instance = this;
        if (GlobalGameManager.instance is not { } app)
        {
            // Without an app there is no record to show and nothing to subscribe to; _subscribed
            // stays null, so OnDisable has nothing to detach.
            return;
        }

        _subscribed = app;
        app.OnPlayerDataFound_Event += OnPlayerdetailsFound;
        foreach (var screen in AllBindScreens)
        {
            screen?.SetActive(false);
        }

        // The record already held is shown now; the event only covers records that arrive later.
        OnPlayerdetailsFound(app.playerPersonalDetails);
    }

    protected override void OnDisable()
    {
        if (_subscribed != null)
        {
            _subscribed.OnPlayerDataFound_Event -= OnPlayerdetailsFound;
            _subscribed = null;
        }

        // The countdown ends with the panel, so reopening it does not show an old expiry.
        ShowTimerObject(false, 0);
    }

    protected override void OnDestroy()
    {
        // Another panel may have claimed Instance in the meantime, and its claim must survive the
        // destruction of this one.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>A number other than "0", a Facebook id and a Google id are all there.</summary>
    public static bool IsBound(PlayerPersonalDetails record) =>
        !string.IsNullOrEmpty(record.socialId) && !string.IsNullOrEmpty(record.mobileNo) && record.mobileNo != "0"
        && !string.IsNullOrEmpty(record.googleId);

    /// <summary>
    /// Called by OnEnable and by the app's event, so it can run repeatedly while the panel is open.
    /// A record with a Facebook id, a Google id and the number "0" is not bound and gets the bind
    /// controls; with a real number it gets the summary.
    /// </summary>
    public void OnPlayerdetailsFound(PlayerPersonalDetails personalDetails)
    {
        playerPersonalDetails = personalDetails;
        IsBinded = IsBound(personalDetails);
        ShowScreen(IsBinded ? BindScreenType.BindedScreen : BindScreenType.MainBindScreen);
    }

    /// <summary>
    /// Hides every screen, shows the chosen one and refills it from the current record. Only the
    /// summary and the bind controls have content to fill; the other two values just switch the
    /// visible node. It must stay repeatable, because each new record runs it again.
    /// </summary>
    public void ShowScreen(BindScreenType screenType)
    {
        foreach (var screen in AllBindScreens)
        {
            screen?.SetActive(false);
        }

        AllBindScreens[(int)screenType]?.SetActive(true);
        // With no record yet, an empty one stands in, and the bind controls then offer every login
        // as unlinked.
        var record = playerPersonalDetails ?? new PlayerPersonalDetails();
        var app = GlobalGameManager.instance;
        switch (screenType)
        {
            case BindScreenType.BindedScreen:
                // Both provider rows show the player's user name; the ids themselves are not
                // displayed.
                Utility.UpdateRTLText(txtFacebookName, record.decodedUserName ?? "");
                Utility.UpdateRTLText(txtGoogleName, record.decodedUserName ?? "");
                SetText(txtMobileNumber, record.mobileNo ?? "");
                // This replaces the plain number just written with its grouped form, as the method
                // also writes to txtMobileNumber.
                OnMobileNumberUpdated(record.mobileNo ?? "");
                SetText(txtCountryCode, record.PhoneCode ?? "");
                if (CountryImage != null && app != null)
                {
                    CountryImage.Texture = app.GetCountrySprite(record.country_code ?? "", true);
                }

                break;
            case BindScreenType.MainBindScreen:
                FillProviderButton(facebookBtn, record.socialId, "Login with facebook", "دخول بحساب فيسبوك", record);
                FillProviderButton(googleBtn, record.googleId, "Login with google", "دخول بحساب جوجل", record);
                var hasMobile = !string.IsNullOrEmpty(record.mobileNo) && record.mobileNo != "0";
                if (registerMobileField != null)
                {
                    // Removing before adding keeps exactly one subscription however often the
                    // screen is refilled; removing a handler that is not attached does nothing.
                    registerMobileField.OnValueChanged -= OnMobileNumberUpdated;
                    registerMobileField.OnValueChanged += OnMobileNumberUpdated;
                    if (hasMobile)
                    {
                        // The field is written only when the record has a number, so digits being
                        // typed survive a refill.
                        registerMobileField.Text = record.mobileNo!;
                    }

                    registerMobileField.Interactable = !hasMobile;
                    // Called directly because the text may not have changed, in which case the
                    // echo would otherwise stay as it was.
                    OnMobileNumberUpdated(registerMobileField.Text);
                }

                // With a number on record the code controls disappear, leaving the number as a
                // locked field.
                SubmitBtn?.Node.SetActive(!hasMobile);
                OtpField?.Node.SetActive(!hasMobile);
                GetOtpBtn?.Node.SetActive(!hasMobile);
                // A record read while a code is on its way must not take its countdown away.
                if (hasMobile)
                {
                    ShowTimerObject(false, 0);
                }

                isShowPassword = false;
                if (countryPicker is { IsAlive: true } picker)
                {
                    // The number's dialling code is read from this panel's own picker.
                    DropdownManager.SharedInstance = picker;
                    picker.UpdateCountry();
                }

                // A country the player picked here outlasts a refill of the panel.
                var picked = countryPicker?.selectedCode ?? "";
                // The picker's own choice comes first, then the app's selected code, then an empty
                // string when there is no app.
                SetMobileNumberLimit(picked.Length > 0 ? picked : app?.selectedCode ?? "");
                break;
        }
    }

    /// <summary>
    /// A linked provider's button is locked and shows the player's name; an unlinked one is
    /// clickable and shows the login prompt in the panel's language. The label is looked up on the
    /// button's first child, so that child must carry the text.
    /// </summary>
    private void FillProviderButton(Button? button, string? id, string english, string arabic, PlayerPersonalDetails record)
    {
        if (button == null)
        {
            return;
        }

        var linked = !string.IsNullOrEmpty(id);
        button.Interactable = !linked;
        var label = button.Node.Children.FirstOrDefault()?.GetComponent<Label>();
        Utility.UpdateRTLText(label, linked ? record.decodedUserName ?? "" : language == LanguageType.Arabic ? arabic : english, language);
    }

    /// <summary>The echo of the typed number grouped two, three and the rest; the summary's number takes it too.</summary>
    public void OnMobileNumberUpdated(string s)
    {
        var grouped = s.Length == 0 ? "" : RegistrationManager.FormatNumber(s);
        SetText(mobileFormatorText, grouped);
        SetText(txtMobileNumber, grouped);
    }

    /// <summary>
    /// Fits the field to the country's number length, or to 11 without an app. The limit is also
    /// the minimum that IsFullNumber demands: with 11, ten digits are refused. The placeholder is
    /// made from the same limit, so the pattern shown and the check agree.
    /// </summary>
    public void SetMobileNumberLimit(string code)
    {
        if (registerMobileField == null)
        {
            return;
        }

        var limit = GlobalGameManager.instance?.GetCountryMobileNumberLenght(code) ?? 11;
        registerMobileField.CharacterLimit = limit;
        Utility.UpdateRTLText(registerMobileField.Placeholder, RegistrationManager.GetMobileNumberFormat(limit, 'X', " "), language);
    }

    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        // Closing belongs to the Settings window, so this click is passed on; the rest are handled
        // by this panel.
        if (eventName == "closeBindAccount")
        {
            SettingsManager.Instance?.OnClickOnButton(eventName);
            return;
        }

        OnSubmitData(eventName);
    }

    /// <summary>
    /// Turns a button's name into its action. The mobile steps check their fields first and send
    /// nothing when a check fails; an unknown name is ignored.
    /// </summary>
    public void OnSubmitData(string eventType)
    {
        if (string.IsNullOrEmpty(eventType))
        {
            return;
        }

        var texts = GameText.gameTextData;
        var menu = MainMenuController.instance;
        // The record last shown here is preferred, then the app's, then an empty one, so playerId
        // falls back to an empty string instead of failing.
        var record = playerPersonalDetails ?? GlobalGameManager.instance?.playerPersonalDetails ?? new PlayerPersonalDetails();
        switch (eventType)
        {
            case "registerMobile":
                var number = registerMobileField?.Text ?? "";
                if (!IsFullNumber(number))
                {
                    menu?.ShowMessage(texts.validationsText.enterValidMobileNumber, null, "OK");
                    return;
                }

                _pendingMobile = number;
                // Asks for a code to link this number to the existing player. Only the live
                // session is added; there is no provider token for a number. The answer comes back
                // as a Registration reply, where "Otp send" starts the countdown.
                Send(RequestType.Registration, BindBody(new RegistrationData
                {
                    mobile = number,
                    registrationType = "1",
                    socialId = "",
                    deviceId = DeviceInfo.deviceUniqueIdentifier,
                    phoneCode = DropdownManager.SharedInstance?.countryCode ?? "",
                    playerId = record.playerId ?? "",
                    advertiserId = Utility.GetAndroidAdvertiserId(),
                    isBind = true,
                }, withProviderToken: false));
                break;
            case "otpVerify":
                var mobile = registerMobileField?.Text ?? "";
                var code = OtpField?.Text ?? "";
                if (!IsFullNumber(mobile))
                {
                    menu?.ShowMessage(texts.validationsText.enterValidMobileNumber, null, "OK");
                    return;
                }

                if (code.Length == 0)
                {
                    menu?.ShowMessage(texts.validationsText.enterOtp, null, "OK");
                    return;
                }

                // Set again here, because the number in the field may differ from the one the code
                // was requested for; the number sent with the code is the one stored on success.
                _pendingMobile = mobile;
                Send(RequestType.OtpVerification, Json.Serialize(new OTPData { mobile = mobile, otp = code }));
                break;
            case "fb":
                // Nothing is sent yet: the link request goes out from BindSocial, once a
                // completion method is called with the id.
                SocialSignIn.Start(LoginType.facebook);
                break;
            case "googleLogin":
                SocialSignIn.Start(LoginType.google);
                break;
            case "back":
                SettingsManager.Instance?.ShowBindScreen(false);
                break;
            case "setPassword":
                break;
        }
    }

    /// <summary>
    /// The field's limit doubles as the required length. With a limit of 9, eight digits fail and
    /// nine pass. The first test keeps an empty number out even when the limit is 0.
    /// </summary>
    private bool IsFullNumber(string number) =>
        number.Length > 0 && number.Length >= (registerMobileField?.CharacterLimit ?? 0);

    public void OnSocialLoginCompleted(string socialId, string socialName) => BindSocial(LoginType.facebook, socialId, socialName);

    public void OnGoogleLoginCompleted(string googleId, string socialName) => BindSocial(LoginType.google, googleId, socialName);

    /// <summary>
    /// Shared by both providers: remembers the login as pending and asks the back end to attach it
    /// to the current player. The enum's number, written as text, tells the back end which provider
    /// the id belongs to.
    /// </summary>
    private void BindSocial(LoginType kind, string id, string name)
    {
        var record = playerPersonalDetails ?? GlobalGameManager.instance?.playerPersonalDetails ?? new PlayerPersonalDetails();
        resGName = name;
        // Stored before sending so that the reply finds it. Success in OnBindAnswered uses it up;
        // a refusal or conflict drops it.
        _pendingSocial = (kind, id);
        Send(RequestType.Registration, BindBody(new RegistrationData
        {
            mobile = "",
            registrationType = ((int)kind).ToString(CultureInfo.InvariantCulture),
            socialId = id,
            deviceId = DeviceInfo.deviceUniqueIdentifier,
            phoneCode = record.PhoneCode ?? "",
            userName = resGName,
            profileImg = "",
            playerId = record.playerId ?? "",
            advertiserId = Utility.GetAndroidAdvertiserId(),
            isBind = true,
        }, withProviderToken: true));
    }

    // The back end links only to the caller's own live session, which the bind names after its own keys.
    private static string BindBody(RegistrationData body, bool withProviderToken)
    {
        // Serialised to a node first, because the two extra keys are not set on RegistrationData
        // itself.
        var node = Json.SerializeToNode(body) as JsonObject ?? new JsonObject();
        node["sessionId"] = WebServices.instance?.sessionId ?? "";
        if (withProviderToken)
        {
            // The token of the latest social sign-in; the mobile route leaves the key out.
            node["providerToken"] = SocialSignIn.LastToken;
        }

        return Json.Write(node);
    }

    /// <summary>
    /// Sends the whole profile with the given country and bio status. An empty country argument
    /// means "keep": with code "" and a record holding "SA", "SA" is sent. An empty bioId gets no
    /// such fallback and is sent as it is.
    /// </summary>
    public void OnSaveData(string countryName, string code, string phoneCode, string bioId)
    {
        var app = GlobalGameManager.instance;
        var record = app?.playerPersonalDetails ?? playerPersonalDetails;
        if (app == null || record == null)
        {
            return;
        }

        countryName = countryName.Length > 0 ? countryName : app.GetCountryName(record.country_code ?? "") ?? "";
        code = code.Length > 0 ? code : record.country_code ?? "";
        phoneCode = phoneCode.Length > 0 ? phoneCode : record.phoneCode ?? "";
        // Fields that are not being changed are copied from the record, so the request carries
        // them too. The user name travels as Base64 of its decoded form, and the photo and frame
        // ids as culture-independent text.
        var body = new UpdateProfileData
        {
            sessionId = WebServices.instance?.sessionId ?? "",
            user_name = Utility.ToBase64String(record.decodedUserName ?? ""),
            country_name = countryName,
            country_code = code,
            phoneCode = phoneCode,
            bioStatusId = bioId,
            gender = record.gender,
            bio = record.bio,
            profileImg = record.profilePhotoId.ToString(CultureInfo.InvariantCulture),
            profileFrame = record.profileFrameId.ToString(CultureInfo.InvariantCulture),
        };
        WebServices.instance?.SendRequest(RequestType.UpdateProfile, Json.Serialize(body), true, true, OnServerResponseFound);
    }

    public void SendEvent() => FirebaseEventScript.SendFireBaseEvent_LinkAccount(FirebaseEvents.app_registration);

    /// <summary>
    /// Covers the panel with the loading screen until OnServerResponseFound closes it. Each request
    /// type has to close it in its own case there, so a new type without a case would leave it
    /// standing.
    /// </summary>
    private void Send(RequestType kind, string body)
    {
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        WebServices.instance?.SendRequest(kind, body, true, true, OnServerResponseFound);
    }

    /// <summary>
    /// Created on first use. The callbacks read TimerObject, timerText and language when they run,
    /// so those fields may be assigned after construction.
    /// </summary>
    private CodeCountdown Countdown => _countdown ??= new CodeCountdown(this, shown => TimerObject?.SetActive(shown),
        seconds => Utility.UpdateRTLText(timerText, SignUpTexts.CodeExpiresIn(language, seconds), language));

    public void ShowTimerObject(bool isShow, int time) => Countdown.Show(isShow, time);

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// The single callback for this panel's requests. Transport errors and unusable replies end
    /// early; the rest is sorted by request type, and each path closes the loading screen before it
    /// shows a message or starts the next request.
    /// </summary>
    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        var menu = MainMenuController.instance;
        var texts = GameText.gameTextData;
        // An empty error text alone is no failure: with a reply present, processing goes on. If
        // both are empty, the general "no response" text is shown instead of a blank message.
        if (isShowErrorMessage && (errorMessage.Length > 0 || serverResponse.Length == 0))
        {
            menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
            menu?.ShowMessage(errorMessage.Length > 0 ? errorMessage : texts.errorText.responseNotFound, null, "OK");
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        var app = GlobalGameManager.instance;
        // JSON that is not an object gives null here and is treated like a missing app or menu:
        // logged, with no message to the player.
        if (reply == null || app == null || menu == null)
        {
            menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
            Log.Info("Unhandled server response found in the account link");
            return;
        }

        var message = JsonRead.Text(reply, "message", "");
        switch (requestType)
        {
            // Takes refused registrations first, so the plain case after it sees only replies
            // whose success is one.
            case RequestType.Registration when !LoginReply.SuccessIsOne(reply):
                if (message.Contains(BindTexts.MobileTaken, StringComparison.Ordinal))
                {
                    Conflict(app, menu);
                    break;
                }

                menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                // The refused id must not stay pending, or a later reply containing "Successfully"
                // would write it into the record.
                _pendingSocial = null;
                // A refused link says why instead of leaving the player at a quiet panel.
                if (message.Length > 0)
                {
                    menu.ShowMessage(message, null, "OK");
                }

                break;
            case RequestType.Registration:
                menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                if (message.Contains("Otp send", StringComparison.Ordinal))
                {
                    var seconds = JsonRead.Int(reply, "otpExpireSec", 0);
                    // Without a positive lifetime in the reply no countdown appears, but the
                    // player is still told that the code was sent.
                    if (seconds > 0)
                    {
                        ShowTimerObject(true, seconds);
                    }

                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(texts.messageText.OTPSent);
                }
                else if (isShowErrorMessage)
                {
                    // Replies that are not about a code concern the link itself; they are
                    // interpreted only when messages are allowed.
                    OnBindAnswered(message, app, menu, texts);
                }

                break;
            case RequestType.Login:
                menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                if (LoginReply.StatusIsTrue(reply))
                {
                    var data = reply["data"] as JsonObject;
                    // Session and token are each replaced only when the reply has them, and before
                    // FetchUserData, so that whatever it reads from WebServices is already
                    // current.
                    if (LoginReply.Present(data, "sessionId") is { } session && WebServices.instance is { } web)
                    {
                        web.sessionId = session;
                    }

                    if (LoginReply.Present(reply, "token") is { } token && WebServices.instance is { } rest)
                    {
                        rest.token2 = token;
                    }

                    app.FetchUserData();
                    // The link event is sent after a delay and only following a successful login.
                    Invoke(SendEvent, 1);
                }

                break;
            case RequestType.OtpVerification:
                menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                if (LoginReply.SuccessIsOne(reply))
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(texts.messageText.OTPVerified);
                    // If the reply names no player, the present id is kept.
                    app.SetUserId(LoginReply.Present(reply, "playerId") ?? app.USER_ID);
                    var record = app.playerPersonalDetails;
                    record.mobileNo = _pendingMobile;
                    record.password = "";
                    record.registrationType = LoginType.custom;
                    // A verified number completes the link, so the player logs in again with it.
                    // The reply arrives in the Login case, which refreshes the session and the
                    // record.
                    Login(new LoginDataOnSignup
                    {
                        mobile = _pendingMobile,
                        registrationType = "1",
                        socialId = "",
                        deviceId = DeviceInfo.deviceUniqueIdentifier,
                        phoneCode = record.PhoneCode ?? "",
                    }, withProviderToken: false);
                }
                else
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(message);
                }

                break;
            // Both types end alike: success reads the record again, failure shows the reply's
            // text.
            case RequestType.SetPassword or RequestType.UpdateProfile:
                menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                if (LoginReply.SuccessIsOne(reply))
                {
                    app.FetchUserData();
                }
                else
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(message);
                }

                break;
        }
    }

    /// <summary>
    /// Reads the outcome from the wording, and case and order matter. "Successfully" with a pending
    /// login completes the link. The taken phrases lead to the conflict offer. Lower-case
    /// "successful" shows the translated confirmation. "Successfully" does not contain "successful"
    /// in an ordinal comparison, so without a pending login that text falls to the last branch and
    /// is shown unchanged.
    /// </summary>
    private void OnBindAnswered(string message, GlobalGameManager app, MainMenuController menu, GameText.GameTextData texts)
    {
        if (message.Contains("Successfully", StringComparison.Ordinal) && _pendingSocial is { } linked)
        {
            // Only now, with the back end's word, does the record take the new login.
            _pendingSocial = null;
            var record = app.playerPersonalDetails;
            // BindSocial is only called for Google and Facebook, so anything other than Google
            // goes into socialId.
            if (linked.Kind == LoginType.google)
            {
                record.googleId = linked.Id;
            }
            else
            {
                record.socialId = linked.Id;
            }

            record.registrationType = linked.Kind;
            app.SetPlayerPersonalDetails(record);
            // The linked login is now the device's own: its token goes with every later login.
            ProviderToken.Keep(SocialSignIn.LastToken);
            // Both providers put their id into socialId here; registrationType tells them apart,
            // even though the record keeps the ids in separate fields.
            Login(new LoginDataOnSignup
            {
                mobile = "",
                socialId = linked.Id,
                registrationType = ((int)linked.Kind).ToString(CultureInfo.InvariantCulture),
                deviceId = DeviceInfo.deviceUniqueIdentifier,
                phoneCode = record.PhoneCode ?? "",
            }, withProviderToken: true);
        }
        else if (message.Contains(BindTexts.GoogleTaken, StringComparison.Ordinal) || message.Contains(BindTexts.FacebookTaken, StringComparison.Ordinal))
        {
            Conflict(app, menu);
        }
        else if (message.Contains("successful", StringComparison.Ordinal))
        {
            menu.ShowMessage(texts.settingText.Account_Binded, null, "OK");
        }
        else
        {
            menu.ShowMessage(message, null, "OK");
        }
    }

    /// <summary>
    /// Logs in with the newly linked login. The loading screen is shown again because the reply
    /// that led here has just closed it. The reply goes to the Login case of OnServerResponseFound.
    /// </summary>
    private void Login(LoginDataOnSignup body, bool withProviderToken)
    {
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        var text = Json.Serialize(body);
        if (withProviderToken)
        {
            var node = Json.SerializeToNode(body) as JsonObject ?? new JsonObject();
            node["providerToken"] = SocialSignIn.LastToken;
            text = Json.Write(node);
        }

        WebServices.instance?.SendRequest(RequestType.Login, text, true, true, OnServerResponseFound);
    }

    /// <summary>The login belongs to another account: offer to log out (and reach it), or keep this one.</summary>
    private void Conflict(GlobalGameManager app, MainMenuController menu)
    {
        // The login stays with its other account, so nothing of it may reach this player's record.
        _pendingSocial = null;
        app.FetchUserData();
        menu.DestroyScreen(MainMenuScreens.LoadingScreen);
        var texts = GameText.gameTextData;
        // Captured now because confirming destroys the Settings screen, while the logout reply
        // still needs its handler. The session id, in contrast, is read at the moment of
        // confirming.
        var settings = SettingsManager.Instance;
        menu.ShowMessage(texts.errorText.bindaccountExist, () =>
        {
            var body = Json.Serialize(new { sessionId = WebServices.instance?.sessionId ?? "" });
            WebServices.instance?.SendRequest(RequestType.Logout, body, true, true,
                settings != null ? settings.OnServerResponseFound : null);
            menu.DestroyScreen(MainMenuScreens.Settings);
        }, null, texts.messageText.LogoutBtn, texts.messageText.Cancel);
    }
}

/// <summary>The panel's screens; the panel itself chooses only the bind controls and the summary.</summary>
public enum BindScreenType
{
    /// <summary>
    /// The numbers are indexes into AllBindScreens, which has four slots; a new value needs a
    /// longer array and a node built for it.
    /// </summary>
    MainBindScreen = 0,
    SetPasswordScreen = 1,
    BindedScreen = 2,
    CountryScreen = 3,
}

/// <summary>The back end's words for a login that already belongs to another account.</summary>
public static class BindTexts
{
    /// <summary>
    /// These phrases are searched for with case-sensitive comparison, so their uneven capitals,
    /// such as "exist" beside "Exist", must be kept exactly. If one stops matching, the reply is
    /// shown as an ordinary message and the offer to log out does not appear.
    /// </summary>
    public const string MobileTaken = "Mobile Already exist";
    public const string GoogleTaken = "Google ID Already Exist";
    public const string FacebookTaken = "socialId Already Exist";
}
