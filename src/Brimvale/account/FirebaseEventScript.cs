/*
 * Gathers values from the player record, the device and the running match into key and value lists
 * and reports them as named events. Most senders end in Send, which passes one list to the
 * analytics gate and then to the attribution service. Screen views go through ScreenView instead,
 * because the two services get different names, while the two store events reach only the gate and
 * SendAttributionOfPackage only the attribution service. The class keeps no state: small helpers
 * read GlobalGameManager afresh on each call, so an event reports whatever the record holds at
 * that moment. Callers must therefore update the record or language before sending.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// The analytics senders: each builds its parameters from the player record and the device, hands them to the
/// analytics gate and then sends the attribution twin, whatever the gate did.
/// </summary>
public static class FirebaseEventScript
{
    /// <summary>
    /// The only key whose text differs from its constant's name: the parameter goes out as "GAID".
    /// </summary>
    public const string device_id = "GAID";
    public const string user_id = "user_id";
    public const string country = "country";
    public const string language = "language";
    public const string date_time = "date_time";
    public const string login_type = "login_type";
    public const string device_type = "device_type";
    public const string fb_id = "fb_id";
    public const string email = "email";
    public const string mobile = "mobile";
    public const string screen_name = "screen_name";
    public const string claim_amount = "claim_amount";
    public const string claim_type = "claim_type";
    public const string account_type = "account_type";
    public const string currency = "currency";
    /// <summary>
    /// Parameters and locals called amount hide this constant inside some senders, so those write
    /// FirebaseEventScript.amount when they need the key. The same holds for mode further down.
    /// </summary>
    public const string amount = "amount";
    public const string item_detail = "item_detail";
    public const string accessories_type = "accessories_type";
    public const string status = "status";
    public const string magic = "magic";
    public const string stake = "stake";
    public const string mode = "mode";
    public const string game_type = "game_type";
    public const string reward_type = "reward_type";
    public const string reward_amount = "reward_amount";

    /// <summary>
    /// The login kind comes from the record, so registrationType has to be set before this is
    /// called. The sign-up menu also reports sign_in_close through here, where a player without a
    /// record gives an empty user_id and the guest text.
    /// </summary>
    public static void SendFireBaseEvent_Login(FirebaseEvents eventName) =>
        Send(eventName.ToString(), [P(device_id, Gaid()), P(user_id, Record()?.playerId), P(country, Country()),
            P(language, Language()), P(date_time, Now()), P(login_type, LoginTypeText()), P(device_type, DeviceType())]);

    /// <summary>
    /// Carries no player id or login kind, which suits events raised before anyone has signed in,
    /// such as select_language from the language chooser.
    /// </summary>
    public static void SendFireBaseEvent_Common(FirebaseEvents eventName) =>
        Send(eventName.ToString(), [P(device_id, Gaid()), P(country, Country()), P(language, Language()), P(date_time, Now())]);

    /// <summary>The login-kind event: the name follows the record's kind, not the argument.</summary>
    public static void SendFireBaseEvent_CommonLoginType(FirebaseEvents eventName)
    {
        var record = Record();
        // Without a record the player counts as a guest, so the event becomes continue_as_guest
        // with an empty player id.
        var kind = record?.registrationType ?? LoginType.guest;
        var chosen = kind switch
        {
            LoginType.google => FirebaseEvents.login_with_google,
            LoginType.facebook => FirebaseEvents.login_with_facebook,
            LoginType.custom => FirebaseEvents.login_with_mobile,
            _ => FirebaseEvents.continue_as_guest,
        };
        // The closing parameter is the identifier that belongs to the login kind, so its key
        // varies as well as its value. A custom login ends with mobile and a Facebook one with
        // fb_id; all other kinds, guests included, end with email, filled from googleId.
        var last = kind switch
        {
            LoginType.custom => P(mobile, record?.mobileNo),
            LoginType.facebook => P(fb_id, record?.socialId),
            _ => P(email, record?.googleId),
        };
        Send(chosen.ToString(), [P(device_id, Gaid()), P(country, Country()), P(language, Language()), P(date_time, Now()),
            P(device_type, DeviceType()), P(user_id, record?.playerId), last]);
    }

    /// <summary>
    /// Sends the same login text as the login event, but under account_type instead of login_type.
    /// </summary>
    public static void SendFireBaseEvent_LinkAccount(FirebaseEvents eventName) =>
        Send(eventName.ToString(), [P(device_id, Gaid()), P(country, Country()), P(language, Language()), P(date_time, Now()),
            P(account_type, LoginTypeText())]);

    /// <summary>
    /// The amount parameter hides the constant of that name here; its value travels under
    /// claim_amount, as the caller formatted it.
    /// </summary>
    public static void SendFireBaseEvent_ClaimReward(FirebaseEvents eventName, string screenName, string amount, string allClaimTypes) =>
        Send(eventName.ToString(), [P(device_id, Gaid()), P(country, Country()), P(language, Language()), P(date_time, Now()),
            P(device_type, DeviceType()), P(screen_name, screenName), P(claim_amount, amount), P(claim_type, allClaimTypes)]);

    /// <summary>
    /// Differs from the claim event in its keys, reward_amount and reward_type, and in naming the
    /// player instead of the screen.
    /// </summary>
    public static void SendFireBaseEvent_LevelReward(FirebaseEvents eventName, string amount, string allClaimTypes) =>
        Send(eventName.ToString(), [P(device_id, Gaid()), P(country, Country()), P(language, Language()), P(date_time, Now()),
            P(device_type, DeviceType()), P(user_id, Record()?.playerId), P(reward_amount, amount), P(reward_type, allClaimTypes)]);

    /// <summary>
    /// The screen name is sent exactly as passed; the "_Screen" ending is added only by ScreenView.
    /// </summary>
    public static void SendFireBaseEvent_Tutorial(FirebaseEvents eventName, string screenName) =>
        Send(eventName.ToString(), [P(device_id, Gaid()), P(country, Country()), P(language, Language()), P(date_time, Now()),
            P(device_type, DeviceType()), P(screen_name, screenName), P(user_id, Record()?.playerId)]);

    /// <summary>
    /// The event name is fixed, and the player id is the caller's argument, not the record's, so
    /// both ends of the call come from the same source.
    /// </summary>
    public static void SendFireBaseEvent_StartVideoCall(string userId, string friendId) =>
        Send(FirebaseEvents.video_call.ToString(), [P(device_id, Gaid()), P(user_id, userId), P(country, Country()), P(language, Language()),
            P(date_time, Now()), P(device_type, DeviceType()), P("friend_id", friendId)]);

    /// <summary>
    /// Mirrors the start event and adds the duration, which is forwarded as the caller's own text
    /// without parsing or a unit.
    /// </summary>
    public static void SendFireBaseEvent_EndVideoCall(string userId, string friendId, string duration) =>
        Send(FirebaseEvents.video_call_disconnected.ToString(), [P(device_id, Gaid()), P(user_id, userId), P(country, Country()), P(language, Language()),
            P(date_time, Now()), P(device_type, DeviceType()), P("friend_id", friendId), P("duration", duration)]);

    /// <summary>A match started, left or its leaving cancelled, with the match's kind, rules, stake and magic.</summary>
    public static void SendFireBaseEvent_PlayGame(FirebaseEvents eventName, string gamePlayerStatus)
    {
        var app = GlobalGameManager.instance;
        // Night Ludo is tested first and gives "NA" whatever playingMode holds. Otherwise 1 is
        // "Master", 2 is "Quick" and any other number "Classic"; without a game manager the text
        // is empty.
        var mode = app == null ? "" : app.isPlayingNightLudo ? "NA" : app.playingMode switch { 1 => "Master", 2 => "Quick", _ => "Classic" };
        var entry = app?.matchDetails.entryAmount;
        // TryParse answers false for null or malformed text, and the finite test also turns away
        // "NaN" and "Infinity", which do parse. The invariant culture keeps the point as decimal
        // separator on every device: "2.5" is read as 2.5, while "1,000" is refused because this
        // style allows no thousands separators, and the stake is then sent empty.
        var stakeText = double.TryParse(entry, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) && double.IsFinite(amount)
            ? ConvertNumberInText.AbbreviateNumber((float)amount) : "";
        // The local variable mode hides the key constant, hence the qualified name. Comparing with
        // true makes a missing game manager report magic as "unchecked".
        Send(eventName.ToString(), [P(device_id, Gaid()), P(country, Country()), P(language, Language()), P(date_time, Now()),
            P(device_type, DeviceType()), P(user_id, Record()?.playerId), P(game_type, app?.GameModePlay()), P(FirebaseEventScript.mode, mode),
            P(stake, stakeText), P(magic, app?.isUsingMagicMode == true ? "check" : "unchecked"), P(status, gamePlayerStatus)]);
    }

    /// <summary>A store item bought or its purchase failed; analytics only, the attribution service gets none.</summary>
    public static void SendFireBaseEvent_BuyItems(FirebaseEvents eventName, string itemType, string itemName, string item_status, string buy_amount, string m_currency) =>
        FireBaseAnalyticsIntegration.SharedInstance?.LogEvent(eventName.ToString(), [P(device_id, Gaid()), P(country, Country()),
            P(language, Language()), P(date_time, Now()), P(device_type, DeviceType()), P(user_id, Record()?.playerId),
            P(accessories_type, itemType), P(item_detail, Utility.FromBase64String(itemName)), P(status, item_status),
            P(FirebaseEventScript.amount, buy_amount), P(currency, m_currency)]);

    /// <summary>The standard purchase event of a store purchase.</summary>
    public static void SendFireBaseEvent_Purchase(string mTransactionId, string mAmount, string mCurrency, string mBuyName, string mBuyType, string mId) =>
        FireBaseAnalyticsIntegration.SharedInstance?.LogEvent("purchase", [P("transaction_id", mTransactionId), P("affiliation", "Google Store"),
            P(currency, mCurrency), P("value", mAmount), P("item_name", Utility.FromBase64String(mBuyName)), P("item_category", mBuyType),
            P("item_id", mId), P("price", mAmount)]);

    /// <summary>The attribution event of a bought package.</summary>
    internal static void SendAttributionOfPackage(FirebaseEvents eventName, string mOrderId, string mPackName, string mBuyType, string mBuyAmount, string mCurrency) =>
        DeviceServices.Current.Attribution.Send(eventName.ToString(), [P(device_id, Gaid()), P("af_content", Utility.FromBase64String(mPackName)),
            P("af_order_id", mOrderId), P("af_content_type", mBuyType), P("af_revenue", mBuyAmount), P("af_price", mBuyAmount), P(currency, mCurrency)]);

    /// <summary>The match side's screen view, reported as the menu's is.</summary>
    public static void SendFireBaseEvent_InGameScreenName(InGameScreens screen) => ScreenView(GetIngameScreens(screen));

    /// <summary>
    /// The attribution service receives these texts as event names, so changing one starts a
    /// differently named event there.
    /// </summary>
    public static string GetIngameScreens(InGameScreens screen) => screen switch
    {
        InGameScreens.EmojiScreen => "Emoji",
        InGameScreens.Chat => "Chat",
        InGameScreens.RulesScreen => "Rules",
        InGameScreens.GiftScreen => "Gift",
        InGameScreens.UserReportScreen => "Player_Report",
        _ => "",
    };

    /// <summary>The screen view: "screens" with the name and "_Screen"; the attribution copy is named after the screen.</summary>
    public static void SendFireBaseEvent_WithScreenName(MainMenuScreens screen, string otherScreenName) =>
        ScreenView(GetScreens(screen, otherScreenName));

    /// <summary>
    /// Bypasses Send because the two services are told different things. For "Chat" the gate gets
    /// the event "screens" with screen_name "Chat_Screen", while the attribution service gets an
    /// event named "Chat" with screen_name "Chat".
    /// </summary>
    private static void ScreenView(string name)
    {
        FireBaseAnalyticsIntegration.SharedInstance?.LogEvent("screens",
            [P(device_id, Gaid()), P(country, Country()), P(language, Language()), P(date_time, Now()), P(screen_name, name + "_Screen")]);
        DeviceServices.Current.Attribution.Send(name, [P(device_id, Gaid()), P(country, Country()), P(language, Language()), P(date_time, Now()), P(screen_name, name)]);
    }

    public static string GetScreens(MainMenuScreens screen, string other)
    {
        // A name given by the caller wins over the enum value, so one screen can report under
        // several names; null or empty falls through to the table.
        if (!string.IsNullOrEmpty(other))
        {
            return other;
        }

        // The reported names often differ from the enum's, for example Wallet gives
        // "InApp_Purchase", so they can't be replaced by ToString.
        return screen switch
        {
            MainMenuScreens.Splash => "Splash",
            MainMenuScreens.MainMenu => "Main_Menu",
            MainMenuScreens.ColorSelection => "2x4_Players",
            MainMenuScreens.Registration => "SignIn",
            MainMenuScreens.PlayerProfile => "My_Profile",
            MainMenuScreens.Settings => "Settings",
            MainMenuScreens.LeaderBoard => "Leaderboard",
            MainMenuScreens.Wallet => "InApp_Purchase",
            MainMenuScreens.PrivateLocalScreen => "Private&Local",
            MainMenuScreens.Rules => "Rules",
            MainMenuScreens.NightLudoScreen => "Night_Ludo",
            MainMenuScreens.OtherPlayerProfile => "Profile",
            MainMenuScreens.PlayerProfilePhoto_Frame => "Decorate_Profile",
            MainMenuScreens.NewSupportScreen => "Support",
            MainMenuScreens.SpinWheel => "Spin_Wheel",
            MainMenuScreens.StoreScreen => "Store",
            MainMenuScreens.VideoCallScreen => "Video_Call",
            MainMenuScreens.VideoCallHistory => "Video_Call_History",
            MainMenuScreens.FAQScreen => "FAQ",
            MainMenuScreens.UserReportScreen => "Player_Report",
            _ => "",
        };
    }

    /// <summary>
    /// Both services get the same list instance. When no live gate exists, only the first call is
    /// skipped.
    /// </summary>
    private static void Send(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        FireBaseAnalyticsIntegration.SharedInstance?.LogEvent(name, parameters);
        DeviceServices.Current.Attribution.Send(name, parameters);
    }

    /// <summary>
    /// Null becomes empty text, so a key stays in the list even when its value is unknown and the
    /// callers can pass optional record fields directly.
    /// </summary>
    private static KeyValuePair<string, string> P(string key, string? value) => new(key, value ?? "");

    private static PlayerPersonalDetails? Record() => GlobalGameManager.instance?.playerPersonalDetails;

    /// <summary>
    /// Prefers the record's advertiser id; a missing record and a null or empty id all fall back to
    /// the device's own identifier.
    /// </summary>
    private static string Gaid() => Record()?.advertiserId is { Length: > 0 } ad ? ad : DeviceInfo.deviceUniqueIdentifier;

    /// <summary>
    /// The game manager translates the record's country code into a name. A missing code is looked
    /// up as empty text, and without a manager the result is empty.
    /// </summary>
    private static string Country() => GlobalGameManager.instance?.GetCountryName(Record()?.country_code ?? "") ?? "";

    /// <summary>
    /// Sends the enum member's name, and English as long as no game manager exists.
    /// </summary>
    private static string Language() => (GlobalGameManager.instance?.languageType ?? LanguageType.English).ToString();

    /// <summary>
    /// Local time in the current culture's layout, so the same moment reads differently under
    /// different regional settings.
    /// </summary>
    private static string Now() => DateTime.Now.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Supplies both login_type and account_type. A missing record counts as guest, and a kind not
    /// listed gives empty text.
    /// </summary>
    private static string LoginTypeText() => (Record()?.registrationType ?? LoginType.guest) switch
    {
        LoginType.guest => "Login With Guest",
        LoginType.custom => "Login With Mobile",
        LoginType.facebook => "Login With Facebook",
        LoginType.google => "Login With Google",
        _ => "",
    };

    // The large-screen test holds only on Android and iOS, so a desktop always counts as "Tablet".
    private static string DeviceType() => "Tablet";
}
