/*
 * Runs the sign-in flow: button taps enter through OnClickOnButton, which changes sub-screen or
 * sends a request, and replies return through OnServerResponseFound, which chooses the next
 * request, message or sub-screen. The steps share one player record: each road writes its number,
 * social id and account kind there before sending, and the later login reads them back. A guest or
 * mobile road signs up or proves a code first and then logs in, while a social road tries the
 * login first and signs up only if no account is found. ShowScreen and Wire keep the field, label
 * and timer references pointing at the sub-screen last built.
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
/// The sign-up and login screen: one live sub-screen at a time (the sign-up menu, the mobile number form...)
/// and the sign-in roads (guest, mobile number with a one-time code, Facebook, Google) that all end in the
/// same Login reply handling, which fills the player record and opens the main menu.
/// </summary>
public sealed class RegistrationManager : Behaviour
{
    /// <summary>
    /// Seconds ShowScreen waits before looking again whether the closing sub-screens have left the
    /// layer.
    /// </summary>
    public const float SubScreenDelay = 0.1f;

    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so it is null whenever no registration screen has
    /// been woken.
    /// </summary>
    public static RegistrationManager? instance { get; private set; }

    public LanguageType language;
    public Node layer = null!;
    /// <summary>
    /// The app's own record, picked up in Awake or, if the app was not there yet, at the next
    /// ShowScreen. The methods that send or log in dereference it without a check, so it must be
    /// filled before they run.
    /// </summary>
    public PlayerPersonalDetails? playerPersonalDetails;
    public InputField? registerMobileInput;
    public Label? registerMobileFormatter;
    public InputField? mobileNumberInputField;
    public Label? mobileFormatterText;
    /// <summary>
    /// The timer node and its label belong to the sub-screen built last. Wire replaces both, and
    /// the countdown looks them up at each tick instead of holding on to them.
    /// </summary>
    public Node? TimerObject;
    public Label? timerText;
    public int remainingTime => Countdown.Remaining;
    public string privacyURL = "";
    public string TandCURL = "";
    /// <summary>
    /// The name the social sign-in gave, held from the login attempt until SocialSignUp needs it as
    /// the new account's user name.
    /// </summary>
    public string resGName = "";
    /// <summary>
    /// Whether the sign-up reply spoke of a new account. It has to outlive the code check and the
    /// login that follow, because OnLoginSucceeded reads it to decide on the sign-up bonus.
    /// </summary>
    public bool isSignup;
    public bool isShowPassword;
    public GameIcon showSprite = GameIcon.Eye;
    public GameIcon hideSprite = GameIcon.EyeClosed;

    /// <summary>
    /// Made at first use by the Countdown property and then kept for the whole life of this screen,
    /// across its sub-screens.
    /// </summary>
    private CodeCountdown? _countdown;

    // Seconds left on the code a forgotten password asked for, carried to the sub-screen where it is typed.
    private int _resetCodeSeconds;

    /// <summary>
    /// Builds the empty screen: themed background, a holder for the sub-screens and the manager. No
    /// sub-screen is built here; that waits for a ShowScreen call. The language and layer are set
    /// before the component is added, so its own code finds them from the start.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var root = new Node("Registration").Stretch();
        UiStyle.ThemedBackground(root, "Bg");
        var holder = root.AddChild("SubScreens").Stretch();
        MenuScreenTemplates.Wrap(root, MainMenuScreens.Registration);
        root.AddComponent(new RegistrationManager { language = language, layer = holder });
        return root;
    }

    /// <summary>The sub-screen live now, or none.</summary>
    public RegistrationScreens? CurrentScreen =>
        layer.Children.Select(c => c.GetComponent<ScreenScript>()).FirstOrDefault(s => s is { IsAlive: true } && !s.IsHiding())?.registrationScreens;

    protected override void Awake()
    {
        instance = this;
        // A record given beforehand is kept; otherwise the app's record is shared, so changes made
        // here are changes to the app's record too.
        playerPersonalDetails ??= GlobalGameManager.instance?.playerPersonalDetails;
        // Asks for the legal page addresses early. The reply goes through the same handler as the
        // sign-in replies, which deals with it before anything else.
        WebServices.instance?.SendRequest(RequestType.GetSettings, "{}", true, true, OnServerResponseFound);
    }

    protected override void OnDestroy()
    {
        // A newer screen may already have taken the static reference, and a late destroy of the
        // old one must not wipe it.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        // The system back key counts only when no other screen lies in front and a sub-screen is
        // live. While the old sub-screen is closing and the next is not yet built, CurrentScreen
        // is null and the press does nothing.
        if (Engine.Input.GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.Registration) && CurrentScreen is { } live)
        {
            // Over the first-run language chooser the sign-up menu is still the screen behind: the same question.
            OnClickOnButton("back", LoginScreenScript.instance is { IsAlive: true, IsLanguageScreenShown: true }
                ? RegistrationScreens.SignUpMenu : live);
        }
    }

    /// <summary>
    /// Shows one sub-screen by closing the others first and building the new one only once the
    /// layer is empty. From ForgotPassword to SetPassword, the first pass starts the closing and
    /// books another try 0.1 seconds later, and the pass that finds no children builds the form.
    /// </summary>
    public void ShowScreen(RegistrationScreens screen)
    {
        playerPersonalDetails ??= GlobalGameManager.instance?.playerPersonalDetails;
        // Login has no sub-screen of its own; the mobile form serves both, so the value is changed
        // before the search for an existing one.
        if (screen == RegistrationScreens.Login)
        {
            screen = RegistrationScreens.Registration;
        }

        var found = false;
        var any = false;
        // The loop runs over a copy, so the layer's children may change while sub-screens are
        // being closed.
        foreach (var child in layer.Children.ToArray())
        {
            any = true;
            var wrapper = child.GetComponent<ScreenScript>();
            if (wrapper != null && wrapper.registrationScreens == screen)
            {
                // A sub-screen of the wanted kind is left in place with what was typed in it, and
                // no second one is built.
                found = true;
                continue;
            }

            // One that is already closing is left alone, since this method runs again while it is
            // still in the layer.
            if (wrapper is { } w && !w.IsHiding())
            {
                w.ToggleScreen(false);
            }
        }

        if (found)
        {
            return;
        }

        // Something still occupies the layer, so the same request is repeated later. Building now
        // would put two sub-screens on top of each other.
        if (any)
        {
            Invoke(() => ShowScreen(screen), SubScreenDelay);
            return;
        }

        var node = RegistrationTemplates.Build(screen, language);
        node.SetParent(layer);
        node.GetComponent<ScreenScript>()!.ToggleScreen(true);
        // Wiring comes last because it looks up the new node's children and may start the
        // countdown on its timer.
        Wire(node, screen);
    }

    /// <summary>
    /// Connects a freshly built sub-screen's buttons and takes over its fields. It must run once
    /// per node, since Bind adds handlers and a second run would make each tap act twice.
    /// </summary>
    private void Wire(Node node, RegistrationScreens screen)
    {
        // The countdown and the eye belong to the sub-screen they were shown on.
        ShowTimerObject(false, 0);
        // Dropped only after the countdown was hidden above, because hiding works through
        // TimerObject and would otherwise miss the old node.
        TimerObject = null;
        timerText = null;
        isShowPassword = false;
        Bind(node, "Back", () => OnClickOnButton("back", screen));
        switch (screen)
        {
            case RegistrationScreens.Registration:
                registerMobileInput = node.Find("Window/Bg/MobileNo")?.GetComponent<InputField>();
                registerMobileFormatter = node.Find("Window/Bg/MobileNo/formatText")?.GetComponent<Label>();
                Bind(node, "Window/Submit", () => OnClickOnButton("submit", screen));
                Bind(node, "Window/Verify", () => OnClickOnButton("Verify", screen));
                TimerObject = node.Find("Window/Submit2");
                timerText = TimerObject?.Children.FirstOrDefault()?.GetComponent<Label>();
                // The timer stays hidden until a reply says a code was sent and for how long it
                // holds.
                TimerObject?.SetActive(false);
                if (registerMobileInput != null)
                {
                    registerMobileInput.OnValueChanged += UpdateEcho;
                }

                // Sets the length limit and the placeholder for the selected country; with no app
                // present the country code is empty.
                SetMobileNumberLimit(GlobalGameManager.instance?.selectedCode ?? "");
                // The tick is read at the moment of the tap, so one button serves both ways: an
                // active tick sends deSelectTerms, an inactive one acceptTerms.
                Bind(node, "Terms", () => OnClickOnButton(node.Find("Terms/Active") is { ActiveSelf: true } ? "deSelectTerms" : "acceptTerms", screen));
                Bind(node, "Forgot", () => OnClickOnButton("forgot", screen));
                Bind(node, "Facebook", () => FacebookWithMobile(node));
                break;
            case RegistrationScreens.ForgotPassword:
                Bind(node, "Window/Submit", () => OnClickOnButton("submit", screen));
                Bind(node, "Window/Verify", () => OnClickOnButton("Verify", screen));
                TakeTimer(node);
                break;
            case RegistrationScreens.SetPassword:
                Bind(node, "Window/Password/show", () => showPassword(node.Find("Window/Password")));
                Bind(node, "Window/Submit", () => OnClickOnButton("submit", screen));
                TakeTimer(node);
                // Wire has just stopped the countdown begun on the previous form, so the seconds
                // brought over start it again here, after TakeTimer found the new node. They are
                // set back to zero so that a later visit without a new code shows no timer.
                if (_resetCodeSeconds > 0)
                {
                    ShowTimerObject(true, _resetCodeSeconds);
                    _resetCodeSeconds = 0;
                }

                node.Find("Window/Code")?.GetComponent<InputField>()?.ActivateInputField();
                break;
            case RegistrationScreens.SignUpMenu:
                Bind(node, "Content/Facebook", () => OnClickOnButton("fb", screen));
                Bind(node, "Content/google", () => OnClickOnButton("google", screen));
                Bind(node, "Content/Mobile", () => OnClickOnButton("login", screen));
                Bind(node, "Content/guest", () => OnClickOnButton("guestLogin", screen));
                break;
        }
    }

    /// <summary>
    /// Points the countdown at this form's own timer node, whose first child carries the text, and
    /// hides it until it is needed.
    /// </summary>
    private void TakeTimer(Node node)
    {
        TimerObject = node.Find("Window/Submit2");
        timerText = TimerObject?.Children.FirstOrDefault()?.GetComponent<Label>();
        TimerObject?.SetActive(false);
    }

    /// <summary>
    /// Adds the action if a button exists at the path. A path that is missing or holds no button is
    /// passed over without an error, so a renamed template node shows up only as a dead button.
    /// </summary>
    private static void Bind(Node node, string path, Action action)
    {
        if (node.Find(path)?.GetComponent<Button>() is { } button)
        {
            button.OnClick += action;
        }
    }

    /// <summary>
    /// The single entry for the sub-screens' named events. An event name can mean different things
    /// on different forms, so the screen it came from is part of the choice; an unknown pair does
    /// nothing.
    /// </summary>
    public void OnClickOnButton(string eventType, RegistrationScreens screenName)
    {
        var menu = MainMenuController.instance;
        // The menu's button lock drops a tap that comes while it cannot be taken, before any
        // request or screen change is made.
        if (menu is not { IsAlive: true } || !menu.TryTakeButtonLock())
        {
            return;
        }

        var texts = GameText.gameTextData;
        // The consent that counts here is the flag on the login screen beside this one, not the
        // tick shown on the mobile form. With no live login screen it counts as not given.
        var termsTicked = LoginScreenScript.instance is { IsAlive: true } companion && companion.isTermsAndConditionsSelect;
        // Only the four sign-up menu roads ask for consent at this point; back, submit, Verify and
        // the rest pass straight on.
        var needsTerms = eventType is "login" or "guestLogin" or "fb" or "google";
        if (needsTerms && !termsTicked)
        {
            menu.ShowMessage(texts.validationsText.acceptTermsConstionsMsg, null, "OK");
            return;
        }

        var record = playerPersonalDetails ?? new PlayerPersonalDetails();
        switch (eventType)
        {
            case "back":
                switch (screenName)
                {
                    case RegistrationScreens.Registration:
                        ShowScreen(RegistrationScreens.SignUpMenu);
                        break;
                    case RegistrationScreens.SetPassword:
                    case RegistrationScreens.ForgotPassword:
                        ShowScreen(RegistrationScreens.Registration);
                        break;
                    case RegistrationScreens.SignUpMenu:
                        // The first screen has nothing behind it: leaving the game is asked, never done at once.
                        menu.AskToQuit(() => FirebaseEventScript.SendFireBaseEvent_Login(FirebaseEvents.sign_in_close));
                        break;
                }

                break;
            case "login":
                ShowScreen(RegistrationScreens.Login);
                break;
            case "guestLogin":
                RegisterWithGuest();
                break;
            case "fb":
                // Must come before the start of the sign-in, because it logs the earlier Facebook
                // session out.
                LoginWithFB();
                SocialSignIn.Start(LoginType.facebook);
                break;
            case "google":
                record.mobileNo = "";
                record.registrationType = LoginType.google;
                SocialSignIn.Start(LoginType.google);
                break;
            case "register":
                ShowScreen(RegistrationScreens.Registration);
                break;
            case "forgot":
                ShowScreen(RegistrationScreens.ForgotPassword);
                break;
            // Three forms send "submit", and the guard on the screen name decides whether it signs
            // up, asks for a reset code or sets a password.
            case "submit" when screenName == RegistrationScreens.Registration:
                RegisterWithMobile();
                break;
            case "Verify" when screenName == RegistrationScreens.Registration:
                VerifyCode();
                break;
            case "acceptTerms":
            case "deSelectTerms":
                // Only changes whether the tick on the mobile form is visible; the next tap reads
                // that state back.
                Live(RegistrationScreens.Registration)?.Find("Terms/Active")?.SetActive(eventType == "acceptTerms");
                break;
            case "submit" when screenName == RegistrationScreens.ForgotPassword:
                AskForNewPassword();
                break;
            case "submit" when screenName == RegistrationScreens.SetPassword:
                SetNewPassword();
                break;
        }
    }

    /// <summary>The live sub-screen of a kind, or none.</summary>
    private Node? Live(RegistrationScreens screen) =>
        layer.Children.FirstOrDefault(c => c.GetComponent<ScreenScript>() is { } s && s.registrationScreens == screen && !s.IsHiding());

    /// <summary>The eye of a password field: shows what was typed, or hides it again.</summary>
    public void showPassword(Node? obj)
    {
        if (obj?.GetComponent<InputField>() is not { } field)
        {
            return;
        }

        // The flag is flipped first, and both the field's content type and the icon follow from
        // it. Wire sets it back to hidden for each new sub-screen.
        isShowPassword = !isShowPassword;
        field.ContentType = isShowPassword ? ContentType.Standard : ContentType.Password;
        if (obj.Find("show/Image") is { } icon)
        {
            GameIcons.SetIcon(icon, isShowPassword ? showSprite : hideSprite);
        }
    }

    /// <summary>Sends a number for a new password with the bare body some callers have.</summary>
    public void OnClickOnForgotPassword(string mobile)
    {
        // Sends only the number, and its reply is handled like that of the form's own request. The
        // record's number is not touched here, so SetNewPassword will send whatever number the
        // record already holds.
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        WebServices.instance?.SendRequest(RequestType.ForgotPassword, Json.Serialize(new ForgotPasswordData { mobile = mobile }), true, true, OnServerResponseFound);
    }

    /// <summary>Readies the record for a Facebook login: no number, the old Facebook sign-in gone.</summary>
    public void LoginWithFB()
    {
        // Without a record there is nothing to ready, and the old Facebook session is then left as
        // it is.
        if (playerPersonalDetails is not { } record)
        {
            return;
        }

        record.mobileNo = "";
        SocialSignIn.LogOutFacebook();
        record.registrationType = LoginType.facebook;
    }

    /// <summary>A Facebook login that keeps the typed number in the record.</summary>
    public void OnClickOnFbMobile(string number)
    {
        if (playerPersonalDetails is { } record)
        {
            /// <summary>
            /// Written before the sign-in starts, so the number is already in the record when the
            /// sign-in completes.
            /// </summary>
            record.mobileNo = number;
        }

        SocialSignIn.Start(LoginType.facebook);
    }

    // The mobile form's own Facebook button: the same readying as the sign-up menu's, then the typed number kept.
    private void FacebookWithMobile(Node form)
    {
        // This button does not pass through OnClickOnButton, so it takes the button lock itself.
        if (MainMenuController.instance is not { IsAlive: true } menu || !menu.TryTakeButtonLock())
        {
            return;
        }

        // The order matters: LoginWithFB empties the record's number, and the next call puts the
        // typed one back.
        LoginWithFB();
        OnClickOnFbMobile(form.Find("Window/Bg/MobileNo")?.GetComponent<InputField>()?.Text ?? "");
    }

    // The forgotten password sends the mobile sign-up's record without a dialling code.
    private void AskForNewPassword() =>
        SendMobile(RequestType.ForgotPassword, Live(RegistrationScreens.ForgotPassword)?.Find("Window/Bg/MobileNo")?.GetComponent<InputField>()?.Text ?? "", null);

    /// <summary>
    /// Sends the new password with the typed code. The number comes from the record, where
    /// SendMobile put it when the code was asked for, because this form's own fields are only the
    /// password and the code.
    /// </summary>
    private void SetNewPassword()
    {
        var form = Live(RegistrationScreens.SetPassword);
        var password = form?.Find("Window/Password")?.GetComponent<InputField>()?.Text ?? "";
        // An empty password ends the attempt without a word, while an empty code below is answered
        // with a message.
        if (password.Length == 0)
        {
            return;
        }

        var code = form?.Find("Window/Code")?.GetComponent<InputField>()?.Text ?? "";
        if (code.Length == 0)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.validationsText.enterOtp, null, "OK");
            return;
        }

        var record = playerPersonalDetails!;
        var userId = GlobalGameManager.instance?.USER_ID ?? "";
        record.password = password;
        // The code travels with the password: the back end takes a new password only from whoever holds the number.
        Send(RequestType.SetPassword, Json.Serialize(new SetPasswordData { playerId = userId, password = password, mobile = record.mobileNo ?? "", otp = code }));
    }

    /// <summary>
    /// Signs the device up as a guest: the device id identifies it, and number and social id are
    /// empty. If the server already knows the guest, the reply handler logs in instead.
    /// </summary>
    public void RegisterWithGuest()
    {
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        var record = app.playerPersonalDetails;
        var body = new RegistrationData
        {
            mobile = "",
            registrationType = "0",
            socialId = "",
            deviceId = DeviceInfo.deviceUniqueIdentifier,
            phoneCode = record.PhoneCode ?? "",
            advertiserId = Utility.GetAndroidAdvertiserId(),
            isBind = false,
        };
        // The record is changed and saved before sending, since FollowUpLogin picks its login body
        // by the record's account kind.
        record.mobileNo = "";
        record.registrationType = LoginType.guest;
        app.SetPlayerPersonalDetails(record);
        Send(RequestType.Registration, Json.Serialize(body));
    }

    /// <summary>
    /// Passes the chosen dialling code, where the forgotten password passes null through the same
    /// method.
    /// </summary>
    private void RegisterWithMobile() => SendMobile(RequestType.Registration, registerMobileInput?.Text ?? "", DialCode());

    /// <summary>A mobile number's sign-up record, sent when a number was typed; the record becomes a mobile account's.</summary>
    private void SendMobile(RequestType kind, string number, string? phoneCode)
    {
        // Only emptiness is checked here; any other text is sent as typed.
        if (number.Length == 0)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.validationsText.enterValidMobileNumber, null, "OK");
            return;
        }

        var record = playerPersonalDetails!;
        var body = new RegistrationData
        {
            mobile = number,
            registrationType = "1",
            socialId = "",
            deviceId = DeviceInfo.deviceUniqueIdentifier,
            phoneCode = phoneCode,
            advertiserId = Utility.GetAndroidAdvertiserId(),
            isBind = false,
        };
        // The record takes the number before the reply arrives, because SetNewPassword and the
        // follow-up logins read it from there and not from the form.
        record.mobileNo = number;
        record.registrationType = LoginType.custom;
        Send(kind, Json.Serialize(body));
    }

    /// <summary>
    /// Sends the typed number and code for checking. Both are read from the form again, so a number
    /// edited after the code was asked for is the one that is checked.
    /// </summary>
    private void VerifyCode()
    {
        var texts = GameText.gameTextData;
        var live = layer.Children.FirstOrDefault(c => c.GetComponent<ScreenScript>()?.registrationScreens == RegistrationScreens.Registration);
        var number = live?.Find("Window/Bg/MobileNo")?.GetComponent<InputField>()?.Text ?? "";
        var code = live?.Find("Window/Bg/Verification")?.GetComponent<InputField>()?.Text ?? "";
        if (number.Length == 0)
        {
            MainMenuController.instance?.ShowMessage(texts.validationsText.enterValidMobileNumber, null, "OK");
            return;
        }

        if (code.Length == 0)
        {
            MainMenuController.instance?.ShowMessage(texts.validationsText.enterOtp, null, "OK");
            return;
        }

        // CodeLogin sends the record's number once the code is accepted, so it has to be the
        // number just checked.
        playerPersonalDetails!.mobileNo = number;
        Send(RequestType.OtpVerification, Json.Serialize(new OTPData { mobile = number, otp = code }));
    }

    /// <summary>The social sign-in stand-in finished: log in with the id and provider token, sign up if unknown.</summary>
    public void OnSocialLoginCompleted(string socialId, string socialName) => OnSocialCompleted(LoginType.facebook, socialId, socialName);

    public void OnGoogleLoginCompleted(string googleId, string socialName) => OnSocialCompleted(LoginType.google, googleId, socialName);

    /// <summary>
    /// Tries a login with the id the provider gave; a "No record found" answer then leads
    /// OnLoginRefused to SocialSignUp. The record's account kind is not set here although
    /// OnLoginRefused relies on it, so it must be set before the sign-in is started.
    /// </summary>
    private void OnSocialCompleted(LoginType kind, string id, string name)
    {
        var record = playerPersonalDetails!;
        if (kind == LoginType.google)
        {
            record.googleId = id;
        }
        else
        {
            record.socialId = id;
        }

        // Kept aside because the login does not send it; only a sign-up after a refused login
        // does.
        resGName = name;
        var body = LoginDataOnSignup.ForRecord(record);
        body.mobile = "";
        // The token is read from the preference store at this moment, so it has to be stored
        // before the sign-in reports its completion.
        Send(RequestType.Login, ProviderToken.Add(body, kind));
        GlobalGameManager.instance?.SetPlayerPersonalDetails(record);
    }

    /// <summary>
    /// Creates the account after a social login found none, with the id that OnSocialCompleted left
    /// in the record and the name in resGName. A successful reply leads to FollowUpLogin, which
    /// logs in with the same id.
    /// </summary>
    private void SocialSignUp(LoginType kind)
    {
        var record = playerPersonalDetails!;
        var body = new RegistrationData
        {
            mobile = "",
            registrationType = ((int)kind).ToString(CultureInfo.InvariantCulture),
            socialId = kind == LoginType.google ? record.googleId : record.socialId,
            deviceId = DeviceInfo.deviceUniqueIdentifier,
            phoneCode = record.PhoneCode ?? "",
            userName = resGName,
            profileImg = "",
            advertiserId = Utility.GetAndroidAdvertiserId(),
            isBind = false,
        };
        record.mobileNo = "";
        record.registrationType = kind;
        GlobalGameManager.instance?.SetPlayerPersonalDetails(record);
        Send(RequestType.Registration, ProviderToken.Add(body, kind));
    }

    /// <summary>
    /// Puts up the loading screen and sends. The reply handler has to take that screen down on each
    /// path that does not go on to another request.
    /// </summary>
    private void Send(RequestType kind, string body)
    {
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        WebServices.instance?.SendRequest(kind, body, true, true, OnServerResponseFound);
    }

    /// <summary>
    /// Raises no loading screen of its own, unlike Send: after a sign-up reply the one already
    /// showing simply stays up until the login is answered.
    /// </summary>
    private void SendLogin(LoginDataOnSignup body, LoginType kind)
    {
        WebServices.instance?.SendRequest(RequestType.Login, ProviderToken.Add(body, kind), true, true, OnServerResponseFound);
    }

    /// <summary>The login after a sign-up reply that succeeded or found the account already there.</summary>
    private void FollowUpLogin(bool afterSuccess)
    {
        // Builds the login from the record alone, so the road that signed up must have left its
        // kind and its id or number there.
        var record = playerPersonalDetails!;
        var body = new LoginDataOnSignup
        {
            deviceId = DeviceInfo.deviceUniqueIdentifier,
            phoneCode = record.PhoneCode ?? "",
            registrationType = ((int)record.registrationType).ToString(CultureInfo.InvariantCulture),
        };
        // Each kind is known by one value: Google and Facebook by their own id with an empty
        // number, a mobile account by its number with an empty id.
        switch (record.registrationType)
        {
            case LoginType.google:
                body.mobile = "";
                body.socialId = record.googleId;
                break;
            case LoginType.facebook:
                body.mobile = "";
                body.socialId = record.socialId;
                break;
            case LoginType.custom:
                body.mobile = record.mobileNo;
                body.socialId = "";
                break;
            default:
                // For a guest the number is null after a fresh sign-up and empty when the account
                // already existed.
                body.mobile = afterSuccess ? null : "";
                body.socialId = record.socialId ?? "";
                break;
        }

        SendLogin(body, record.registrationType);
        GlobalGameManager.instance?.SetPlayerPersonalDetails(record);
    }

    /// <summary>
    /// Logs in a mobile account after its code was accepted or a new password was taken. It relies
    /// on the record's number, and it sets the kind again so that a refusal is treated as a mobile
    /// one.
    /// </summary>
    private void CodeLogin()
    {
        var record = playerPersonalDetails!;
        record.registrationType = LoginType.custom;
        var body = new LoginDataOnSignup
        {
            mobile = record.mobileNo,
            registrationType = "1",
            socialId = "",
            deviceId = DeviceInfo.deviceUniqueIdentifier,
            phoneCode = record.PhoneCode ?? "",
        };
        SendLogin(body, LoginType.custom);
    }

    /// <summary>
    /// Receives the reply to each request sent from this class. It first settles the legal links,
    /// then missing or unreadable replies, and only then looks at the request kind, so the cases
    /// below can count on a parsed reply, an app and a menu.
    /// </summary>
    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        var menu = MainMenuController.instance;
        var texts = GameText.gameTextData;
        var app = GlobalGameManager.instance;
        // Handled first and always left here, so a failed settings request shows no message and
        // does not disturb a sign-in under way.
        if (requestType == RequestType.GetSettings)
        {
            if (string.IsNullOrEmpty(errorMessage) && !string.IsNullOrEmpty(serverResponse))
            {
                ReadLegalLinks(Json.Parse(serverResponse) as JsonObject);
            }

            return;
        }

        // An error text or an empty reply ends the step. The server's own text is shown if there
        // is one, otherwise the general one.
        if (isShowErrorMessage && (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse)))
        {
            menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
            menu?.ShowMessage(string.IsNullOrEmpty(errorMessage) ? texts.errorText.responseNotFound : errorMessage, null, "OK");
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        // The app or the menu may be gone by the time a reply comes. The loading screen is then
        // closed where possible and the step is dropped.
        if (reply == null || app == null || menu == null)
        {
            menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
            // A reply that does not read is as useless as an empty one, and says so the same way.
            if (reply == null && isShowErrorMessage)
            {
                menu?.ShowMessage(texts.errorText.responseNotFound, null, "OK");
            }

            return;
        }

        var message = JsonRead.Text(reply, "message", "");
        var record = playerPersonalDetails ?? app.playerPersonalDetails;
        switch (requestType)
        {
            // The guarded case has to stand before the plain one for the same request, which takes
            // the refusals. Success alone does not tell what happened, so the message text is
            // matched too, with exact case.
            case RequestType.Registration when LoginReply.SuccessIsOne(reply):
                if (message.Contains("Successfully", StringComparison.Ordinal))
                {
                    // A reply without "isnew" counts as a new account; with it, 1 means new and 0
                    // means known. So "isnew": 0 logs in without the bonus.
                    isSignup = !reply.ContainsKey("isnew") || JsonRead.Int(reply, "isnew", 0) == 1;
                    FollowUpLogin(true);
                }
                else if (message.Contains("Otp send", StringComparison.Ordinal))
                {
                    menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                    isSignup = false;
                    var seconds = JsonRead.Int(reply, "otpExpireSec", 0);
                    // A reply with no expiry, or zero, starts no countdown and leaves isSignup
                    // false. With 120 seconds and "isnew": 1 the timer starts and the bonus is
                    // remembered until the login succeeds.
                    if (seconds > 0)
                    {
                        ShowTimerObject(true, seconds);
                        if (reply.ContainsKey("isnew"))
                        {
                            isSignup = JsonRead.Int(reply, "isnew", 0) == 1;
                        }
                    }

                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(texts.messageText.OTPSent);
                    FocusCodeField();
                }
                else if (message.Contains("Guest already signup", StringComparison.Ordinal))
                {
                    // A guest already on the server is no new sign-up, so the bonus is ruled out
                    // before the login goes out.
                    isSignup = false;
                    FollowUpLogin(false);
                }
                else
                {
                    menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                    menu.ShowMessage(message, null, "OK");
                }

                break;
            case RequestType.Registration:
                isSignup = false;
                app.LogOut();
                // The server may also report a known guest as a failure; that is still answered
                // with a login, and the loading screen stays up for it.
                if (message.Contains("Guest already signup", StringComparison.Ordinal))
                {
                    FollowUpLogin(false);
                }
                else
                {
                    menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                    // A refused sign-up says why, so the player is not left guessing at a quiet screen.
                    if (message.Length > 0)
                    {
                        menu.ShowMessage(message, null, "OK");
                    }
                }

                break;
            // A login reply is judged by its status, where the other requests are judged by their
            // success value.
            case RequestType.Login when LoginReply.StatusIsTrue(reply):
                OnLoginSucceeded(reply, app, menu);
                break;
            case RequestType.Login:
                menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                OnLoginRefused(LoginReply.FailureText(reply), record, app, menu, isShowErrorMessage);
                break;
            case RequestType.ForgotPassword:
                menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                if (!LoginReply.SuccessIsOne(reply))
                {
                    app.LogOut();
                    // A refusal (no account, too many codes) says why instead of leaving a quiet screen.
                    if (message.Length > 0)
                    {
                        menu.ShowMessage(message, null, "OK");
                    }
                }
                else if (message.Contains("Otp send", StringComparison.Ordinal))
                {
                    var seconds = JsonRead.Int(reply, "otpExpireSec", 0);
                    if (seconds > 0)
                    {
                        ShowTimerObject(true, seconds);
                    }

                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(texts.messageText.OTPSent);
                    // The code and the new password are typed together on the next sub-screen, the countdown with them.
                    _resetCodeSeconds = seconds;
                    // The form is not shown at once: ShowScreen closes the present one first, so
                    // the seconds wait in a field until Wire reads them. With zero seconds the
                    // form opens without a timer.
                    ShowScreen(RegistrationScreens.SetPassword);
                }
                else
                {
                    menu.ShowMessage(message, null, "OK");
                }

                break;
            case RequestType.SetPassword:
                menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                NativeFunctionalityIntegration.SharedInstance.showToastMessage(message);
                if (LoginReply.SuccessIsOne(reply))
                {
                    // The player is not asked to log in by hand; the number used for the reset is
                    // logged in directly.
                    CodeLogin();
                }

                break;
            case RequestType.OtpVerification:
                menu.DestroyScreen(MainMenuScreens.LoadingScreen);
                if (LoginReply.SuccessIsOne(reply))
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(texts.messageText.OTPVerified);
                    // A reply without a player id leaves the present one in place.
                    app.SetUserId(LoginReply.Present(reply, "playerId") ?? app.USER_ID);
                    CodeLogin();
                }
                else
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(message);
                    // The form stays as it is, so only the code has to be typed again.
                    FocusCodeField();
                }

                break;
        }
    }

    /// <summary>Puts the typing back into the code field: the code comes next, or a rejected one is typed again.</summary>
    private void FocusCodeField() =>
        layer.Children.FirstOrDefault(c => c.GetComponent<ScreenScript>()?.registrationScreens == RegistrationScreens.Registration)
            ?.Find("Window/Bg/Verification")?.GetComponent<InputField>()?.ActivateInputField();

    /// <summary>
    /// Sorts a refused login by words in the server's text, first match first. The caller has
    /// already closed the loading screen, so a branch may simply return, show a message or open
    /// another sub-screen.
    /// </summary>
    private void OnLoginRefused(string text, PlayerPersonalDetails record, GlobalGameManager app, MainMenuController menu, bool showError)
    {
        var texts = GameText.gameTextData;
        if (text.Contains("User Not Verified", StringComparison.Ordinal))
        {
            return;
        }

        if (text.Contains("Your account has been suspended", StringComparison.Ordinal))
        {
            // The message's button leads out of the app, so this branch offers no other
            // sub-screen.
            menu.isUpdateVersion = true;
            menu.ShowMessage(texts.messageText.idBlockedMsg, MainMenuController.QuitApp, texts.messageText.Ok);
        }
        else if (text.Contains("No record found", StringComparison.Ordinal))
        {
            // An unknown social account is signed up without asking, since the provider has
            // already given its id. A mobile player is sent to the number form, and any other kind
            // to the sign-up menu.
            switch (record.registrationType)
            {
                case LoginType.google:
                case LoginType.facebook:
                    SocialSignUp(record.registrationType);
                    break;
                default:
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(texts.validationsText.notRegisteredUser);
                    ShowScreen(record.registrationType == LoginType.custom ? RegistrationScreens.Registration : RegistrationScreens.SignUpMenu);
                    break;
            }
        }
        else if (text.Contains("This user covert", StringComparison.Ordinal))
        {
            ShowScreen(RegistrationScreens.SignUpMenu);
        }
        else if (showError && text.Length > 0)
        {
            // Taken before the log-out, so the test below uses the kind that was refused, whatever
            // the log-out does to the record.
            var kind = record.registrationType;
            app.LogOut();
            // The pattern covers both kinds before the text is tested: either social kind, and
            // also the wrong-password text.
            if (kind is LoginType.facebook or LoginType.google && text.Contains("Incorrect email or password", StringComparison.Ordinal))
            {
                menu.ShowMessage(texts.validationsText.fbAccountNotExist, () => ShowScreen(RegistrationScreens.SignUpMenu), null, "Yes", "No");
            }
            else
            {
                menu.ShowMessage(text, null, "OK");
            }
        }
    }

    /// <summary>
    /// Closes the sign-in screens, fills the app from the reply and opens the main menu. This
    /// object's own screen goes first, so the rest works through the app and menu passed in.
    /// </summary>
    private void OnLoginSucceeded(JsonObject reply, GlobalGameManager app, MainMenuController menu)
    {
        menu.DestroyScreen(MainMenuScreens.Registration);
        menu.DestroyScreen(MainMenuScreens.LoadingScreen);
        // Nothing of the main menu is opened unless the reply could be applied; otherwise the
        // player gets the general message.
        if (!LoginReply.Apply(reply, app, WebServices.instance, withCounters: true, withLinks: false))
        {
            menu.ShowMessage(GameText.gameTextData.errorText.responseNotFound, null, "OK");
            return;
        }

        app.arrivalChest.completed = 0;
        // The record is taken from the app after the reply was applied to it, not from this
        // screen's own field.
        var record = app.playerPersonalDetails;
        app.SetPlayerPersonalDetails(record);
        Store.AllStoreImages.instance?.LoadStoreItemsAfterPlayerRecord();
        // Set by the sign-up reply, several requests earlier on the mobile road. A plain login
        // after an "isnew": 0 reply shows no bonus.
        if (isSignup)
        {
            SignUpBonus.Show(record);
        }

        menu.ShowScreen(MainMenuScreens.MainMenu);
        menu.CallAPICheckXPLevel();
        menu.FetchPlayerProgressData();
        menu.DownloadUserProfilePicture();
        FirebaseEventScript.SendFireBaseEvent_Login(FirebaseEvents.Login);
        FirebaseEventScript.SendFireBaseEvent_CommonLoginType(FirebaseEvents.continue_as_guest);
    }

    /// <summary>
    /// Takes the two addresses from the first entry of the reply's data and hands them to
    /// LegalLinks, where the policies screen reads them. After a refused reply only the copies here
    /// are emptied, and LegalLinks keeps its values.
    /// </summary>
    private void ReadLegalLinks(JsonObject? reply)
    {
        if (reply != null && JsonRead.Text(reply, "success", "") == "1")
        {
            var first = (reply["data"] as JsonArray)?.FirstOrDefault() as JsonObject;
            privacyURL = JsonRead.Text(first, "privacyPolicyUrl", "");
            TandCURL = JsonRead.Text(first, "termsAndConditionUrl", "");
            LegalLinks.PRIVACY_POLICY_URL = privacyURL;
            LegalLinks.TERMS_AND_CONDITIONS_URL = TandCURL;
        }
        else
        {
            privacyURL = "";
            TandCURL = "";
        }
    }

    /// <summary>
    /// Fits the number field to a country: empties it, limits its length and shows the grouping as
    /// a placeholder. Calling it again for another country therefore discards what was typed.
    /// </summary>
    public void SetMobileNumberLimit(string code)
    {
        // The mobile form's field and echo label become the current ones here, and UpdateEcho
        // writes nothing until that has happened.
        if (registerMobileInput != null)
        {
            mobileNumberInputField = registerMobileInput;
            mobileFormatterText = registerMobileFormatter;
        }

        if (mobileNumberInputField == null)
        {
            return;
        }

        mobileNumberInputField.Text = "";
        // The 11 applies only when there is no app to ask for the country's length.
        var limit = GlobalGameManager.instance?.GetCountryMobileNumberLenght(code) ?? 11;
        mobileNumberInputField.CharacterLimit = limit;
        Utility.UpdateRTLText(mobileNumberInputField.Placeholder, GetMobileNumberFormat(limit, 'X', " "), language);
    }

    /// <summary>
    /// Groups the characters two, three and the rest: 10 give "XX XXX XXXXX". Fewer than 3 stay
    /// ungrouped, and a negative count gives an empty text.
    /// </summary>
    public static string GetMobileNumberFormat(int count, char character, string seperator)
    {
        var pattern = new string(character, Math.Max(0, count));
        if (pattern.Length >= 3)
        {
            pattern = pattern.Insert(2, seperator);
            // The length now includes the first separator, and index 6 is two characters, a
            // one-character separator and three more. So 5 characters stop at "XX XXX", while 6
            // become "XX XXX X"; a longer separator would shift the groups.
            if (pattern.Length >= 7)
            {
                pattern = pattern.Insert(6, seperator);
            }
        }

        return pattern;
    }

    /// <summary>The echo of the typed number, grouped two, three and the rest, leading zeros kept.</summary>
    public static string FormatNumber(string text)
    {
        // Only plain digits that fit a long are grouped. A plus sign, a space or a value too large
        // is returned as typed.
        if (text.Length == 0 || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return text;
        }

        // The format has one zero per typed digit, which brings back the leading zeros lost in
        // parsing: "0123456" parses to 123456 and, with "00 000 00", comes out as "01 234 56".
        return number.ToString(GetMobileNumberFormat(text.Length, '0', " "), CultureInfo.InvariantCulture);
    }

    private void UpdateEcho(string text)
    {
        if (mobileFormatterText != null)
        {
            mobileFormatterText.Text = FormatNumber(text);
        }
    }

    /// <summary>
    /// One countdown serves all the sub-screens, because its callbacks read TimerObject and
    /// timerText each time they run. With both null, as between two forms, showing or hiding has no
    /// node to act on.
    /// </summary>
    private CodeCountdown Countdown => _countdown ??= new CodeCountdown(this, shown => TimerObject?.SetActive(shown),
        seconds => Utility.UpdateRTLText(timerText, SignUpTexts.CodeExpiresIn(GlobalGameManager.instance?.languageType ?? LanguageType.English, seconds)));

    public void ShowTimerObject(bool isShow, int time) => Countdown.Show(isShow, time);

    /// <summary>
    /// Finds the dialling code for a sign-up: the live picker's choice first, then the selected
    /// country's entry in the app's list, then the code in the record, and an empty text if none is
    /// there.
    /// </summary>
    private static string DialCode()
    {
        if (DropdownManager.SharedInstance is { IsAlive: true, countryCode.Length: > 0 } picker)
        {
            return picker.countryCode;
        }

        var app = GlobalGameManager.instance;
        var code = app?.selectedCode ?? "";
        // A country missing from the list and one listed without a dialling code both fall through
        // to the record's code.
        return app?.CountryNames.FirstOrDefault(c => c.code == code)?.dial_code ?? app?.playerPersonalDetails.PhoneCode ?? "";
    }
}
