/*
 * Holds the English and Arabic titles of the menu screens in a fixed table and chooses one by
 * language. Of looks the screen up, falls back to the game's own name when there is no entry, and
 * passes the pair to Pick, which makes the language choice. ComingLine is a pair of the same
 * shape, so Pick serves it as well. Nothing here changes after start-up, so calls may come in any
 * order.
 */
using Brimvale.Core;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>The player-facing title of every menu screen, by language, for screens that show a title of their own.</summary>
public static class ScreenTitles
{
    /// <summary>
    /// Kept as a pair rather than a finished string, because the language is known only when the
    /// line is shown; Pick turns it into one text.
    /// </summary>
    public static readonly (string English, string Arabic) ComingLine =
        ("Coming soon: this part of the game is on its way.", "قريباً: هذا الجزء من اللعبة في الطريق.");

    /// <summary>
    /// Keyed by screen, so a new screen needs its own line here or Of shows the game's name for it.
    /// The index form of the initialiser lets a repeated key silently replace the earlier pair,
    /// where Add would throw, so check for an existing line before adding one. Different screens
    /// may share a title: SendGold and SendOtherGold both read "Send Gold". In each pair English
    /// comes first and Arabic second; swapping them still compiles.
    /// </summary>
    private static readonly Dictionary<MainMenuScreens, (string English, string Arabic)> Titles = new()
    {
        [MainMenuScreens.Splash] = ("Brimvale", "بريمفيل"),
        [MainMenuScreens.MainMenu] = ("Brimvale", "بريمفيل"),
        [MainMenuScreens.ColorSelection] = ("Play Online", "العب أونلاين"),
        [MainMenuScreens.Message] = ("Message", "رسالة"),
        [MainMenuScreens.LoadingScreen] = ("Loading", "جارٍ التحميل"),
        [MainMenuScreens.Registration] = ("Sign in", "تسجيل الدخول"),
        [MainMenuScreens.FetchingData] = ("Loading", "جارٍ التحميل"),
        [MainMenuScreens.PlayerProfile] = ("My Profile", "ملفي الشخصي"),
        [MainMenuScreens.Tournament] = ("Tournaments", "البطولات"),
        [MainMenuScreens.Settings] = ("Settings", "الإعدادات"),
        [MainMenuScreens.HowToPlay] = ("How to Play", "طريقة اللعب"),
        [MainMenuScreens.InviteFriends] = ("Invite Friends", "دعوة الأصدقاء"),
        [MainMenuScreens.GameRecord_WithdrawHistory] = ("Game Records", "سجل الألعاب"),
        [MainMenuScreens.LeaderBoard] = ("Leaderboards", "لوحة المتصدرين"),
        [MainMenuScreens.Wallet] = ("Wallet", "المحفظة"),
        [MainMenuScreens.PrivateLocalScreen] = ("Private & Local", "خاصة ومحلية"),
        [MainMenuScreens.PrivatePlayerScreen] = ("Private Room", "غرفة خاصة"),
        [MainMenuScreens.Rules] = ("Rules", "القواعد"),
        [MainMenuScreens.TeamSelectionScreen] = ("Team Up", "الفريق"),
        [MainMenuScreens.NightLudoScreen] = ("Night Ludo", "لودو الليل"),
        [MainMenuScreens.OtherPlayerProfile] = ("Player Profile", "ملف اللاعب"),
        [MainMenuScreens.PlayerProfilePhoto_Frame] = ("Photo and Frame", "الصورة والإطار"),
        [MainMenuScreens.TermsAndConditions] = ("Terms and Conditions", "الشروط والأحكام"),
        [MainMenuScreens.NewLoginScreen] = ("Sign in", "تسجيل الدخول"),
        [MainMenuScreens.NewSupportScreen] = ("Support", "الدعم"),
        [MainMenuScreens.SpinWheel] = ("Spin the Wheel", "أدر العجلة"),
        [MainMenuScreens.StoreScreen] = ("Store", "المتجر"),
        [MainMenuScreens.BonusPupUp] = ("Bonus", "المكافأة"),
        [MainMenuScreens.SystemMessageScreen] = ("System Messages", "رسائل النظام"),
        [MainMenuScreens.VideoCallScreen] = ("Video Call", "مكالمة فيديو"),
        [MainMenuScreens.VideoCallHistory] = ("Call History", "سجل المكالمات"),
        [MainMenuScreens.FAQScreen] = ("Questions and Answers", "الأسئلة الشائعة"),
        [MainMenuScreens.GlobalChatScreen] = ("Chat", "الدردشة"),
        [MainMenuScreens.UserReportScreen] = ("Report a Player", "الإبلاغ عن لاعب"),
        [MainMenuScreens.ChatRoomScreen] = ("Chat Rooms", "غرف الدردشة"),
        [MainMenuScreens.GiftLeaderboard] = ("Gift Leaderboard", "ترتيب الهدايا"),
        [MainMenuScreens.JoinRoomScreen] = ("Join a Room", "الانضمام إلى غرفة"),
        [MainMenuScreens.ChatRoomMessageScreen] = ("Room Messages", "رسائل الغرفة"),
        [MainMenuScreens.FilterRoomScreen] = ("Find a Room", "البحث عن غرفة"),
        [MainMenuScreens.ProfileChatRoom] = ("Room Profile", "ملف الغرفة"),
        [MainMenuScreens.AddNoteScreen] = ("Add a Note", "إضافة ملاحظة"),
        [MainMenuScreens.RequestGiftScreen] = ("Request a Gift", "طلب هدية"),
        [MainMenuScreens.PlayerProfileAlbum] = ("Photo Album", "ألبوم الصور"),
        [MainMenuScreens.PlayerProfileLikes] = ("Likes", "الإعجابات"),
        [MainMenuScreens.SendGold] = ("Send Gold", "إرسال الذهب"),
        [MainMenuScreens.SendOtherGold] = ("Send Gold", "إرسال الذهب"),
        [MainMenuScreens.Missions] = ("Missions", "المهام"),
        [MainMenuScreens.RewardTower] = ("Reward Tower", "برج المكافآت"),
        [MainMenuScreens.GameFriends] = ("Friends", "الأصدقاء"),
        [MainMenuScreens.ChatRoomTheme] = ("Room Theme", "مظهر الغرفة"),
        [MainMenuScreens.ChatUserReportScreen] = ("Report a Member", "الإبلاغ عن عضو"),
        [MainMenuScreens.MessageReportScreen] = ("Report a Message", "الإبلاغ عن رسالة"),
    };

    /// <summary>The screen's title in the language; never a type name, even for a value the table lacks.</summary>
    public static string Of(MainMenuScreens screen, LanguageType language) =>
        Pick(Titles.TryGetValue(screen, out var title) ? title : ("Brimvale", "بريمفيل"), language);

    /// <summary>
    /// Arabic is the one language tested for, so any other LanguageType value gets the English
    /// text. For example, Of(MainMenuScreens.Wallet, LanguageType.Arabic) finds the Wallet pair and
    /// returns its second text, while another language returns "Wallet". The text comes back as
    /// stored, so right-to-left alignment is left to the caller.
    /// </summary>
    public static string Pick((string English, string Arabic) text, LanguageType language) =>
        language == LanguageType.Arabic ? text.Arabic : text.English;
}
