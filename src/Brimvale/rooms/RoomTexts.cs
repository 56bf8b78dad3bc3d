/*
 * Gives the chat room screens their short texts in English or Arabic. The language is asked of the
 * game manager at each read, so a switch takes effect at the next read, while a label already
 * filled keeps its text until it is set again. Fixed captions come from a table through Get, and a
 * few words and the role names are chosen in place. Gift and tag names come from the back end's
 * records and are decoded from Base64 here, so callers must not decode them again.
 */
using System.Globalization;
using Brimvale.Core;

namespace Brimvale.Rooms;

/// <summary>The captions of the room screens that the text files do not carry, and the tag names.</summary>
public static class RoomTexts
{
    /// <summary>
    /// Keys are case-sensitive, and each entry needs both languages because Get has no fallback
    /// from one to the other. Writing the same key twice raises no error in this form of
    /// initializer: the later entry replaces the earlier one.
    /// </summary>
    private static readonly Dictionary<string, (string English, string Arabic)> Captions = new()
    {
        ["Explore"] = ("Explore", "استكشاف"),
        ["Hot"] = ("Hot", "الأكثر نشاطاً"),
        ["My"] = ("My", "غرفي"),
        ["Search"] = ("Search", "بحث"),
        ["SearchHint"] = ("Owner's player ID", "رقم لاعب المالك"),
        ["CreateRoom"] = ("Create your room", "أنشئ غرفتك"),
        ["MyRoom"] = ("My room", "غرفتي"),
        ["Online"] = ("online", "متصل"),
        ["Recent"] = ("Recent", "الأخيرة"),
        ["Member"] = ("Member", "عضو"),
        ["Following"] = ("Following", "أتابعها"),
        ["Country"] = ("My country", "بلدي"),
        ["Leaderboard"] = ("Gift ranks", "ترتيب الهدايا"),
        ["JoinRoom"] = ("Join by ID", "انضمام بالرقم"),
        ["Close"] = ("Close", "إغلاق"),
        ["Back"] = ("Back", "رجوع"),
        ["Join"] = ("Join", "انضمام"),
        ["RoomIdHint"] = ("Room ID or room link", "رقم الغرفة أو رابطها"),
        ["JoinRoomTitle"] = ("Join a room", "الانضمام إلى غرفة"),
        ["NoRoomCode"] = ("Enter a room ID or paste a room link", "أدخل رقم الغرفة أو الصق رابطها"),
        ["Members"] = ("Members", "الأعضاء"),
        ["Invite"] = ("Invite", "دعوة"),
        ["Theme"] = ("Theme", "المظهر"),
        ["Settings"] = ("Settings", "الإعدادات"),
        ["Share"] = ("Share", "مشاركة"),
        ["Exit"] = ("Exit", "خروج"),
        ["RoomProfile"] = ("Room profile", "ملف الغرفة"),
        ["ExitQuestion"] = ("Leave this room?", "مغادرة هذه الغرفة؟"),
        ["Leave"] = ("Leave", "مغادرة"),
        ["Stay"] = ("Stay", "بقاء"),
        ["RoomName"] = ("Room name", "اسم الغرفة"),
        ["Announcement"] = ("Announcement", "الإعلان"),
        ["Tag"] = ("Tag", "الوسم"),
        ["Seats"] = ("Mic seats", "مقاعد الميكروفون"),
        ["Picture"] = ("Room picture", "صورة الغرفة"),
        ["Gallery"] = ("Gallery", "المعرض"),
        ["Camera"] = ("Camera", "الكاميرا"),
        ["Edit"] = ("Edit", "تعديل"),
        ["Save"] = ("Save", "حفظ"),
        ["Cancel"] = ("Cancel", "إلغاء"),
        ["Joined"] = ("Joined", "منضم"),
        ["Invited"] = ("Invited", "مدعو"),
        ["Note"] = ("Add a note (optional)", "أضف ملاحظة (اختياري)"),
        ["Send"] = ("Send", "إرسال"),
        ["InviteFriends"] = ("Invite friends", "دعوة الأصدقاء"),
        ["Seat"] = ("Seat", "مقعد"),
        ["Profile"] = ("Profile", "الملف الشخصي"),
        ["Membership"] = ("Membership", "العضوية"),
        ["SentGift"] = ("sent a gift", "أرسل هدية"),
        ["RoomCountry"] = ("Country", "البلد"),
        ["SetAdmin"] = ("Set Admin", "تعيين مشرف"),
        ["SetMember"] = ("Set Member", "تعيين عضو"),
        ["Gifts"] = ("Gifts", "الهدايا"),
        ["AllMembers"] = ("All", "الكل"),
        ["Quantity"] = ("Quantity", "الكمية"),
        ["ChatHint"] = ("Say something…", "قل شيئاً…"),
        ["Emojis"] = ("Emojis", "الوجوه"),
        ["Music"] = ("Music", "الموسيقى"),
        ["Songs"] = ("Songs", "الأغاني"),
        ["LoadSongs"] = ("Songs on this device", "الأغاني على هذا الجهاز"),
        ["Upload"] = ("Upload", "رفع"),
        ["Delete"] = ("Delete", "حذف"),
        ["MusicFolder"] = ("Songs come from your Music folder.", "تأتي الأغاني من مجلد الموسيقى لديك."),
    };

    /// <summary>
    /// English is taken while there is no game manager, so the texts can be read before it exists.
    /// </summary>
    private static bool English => GlobalGameManager.instance?.IsEnglishSelected() ?? true;

    /// <summary>
    /// An unknown key throws KeyNotFoundException, so a caption has to be in the table before a
    /// screen asks for it. Get("Join"), for example, gives "Join" in English and the second text of
    /// that entry otherwise.
    /// </summary>
    public static string Get(string key) => English ? Captions[key].English : Captions[key].Arabic;

    /// <summary>
    /// Also the name TagName gives to tag "0".
    /// </summary>
    public static string All => English ? "All" : "الكل";

    /// <summary>"All Selected": every member but oneself receives the gift.</summary>
    public static string AllSelected => English ? "All Selected" : "كل ما تم تحديده";

    /// <summary>A member's role as shown; a value outside the four roles shows nothing.</summary>
    public static string Role(double role) => role switch
    {
        0 => English ? "Guest" : "ضيف",
        1 => English ? "Member" : "عضو",
        2 => English ? "Admin" : "مشرف",
        3 => English ? "Owner" : "المالك",
        _ => "",
    };

    /// <summary>The catalogue sends gift names in Base64.</summary>
    public static string GiftName(GiftDetails gift) => Utility.FromBase64String(English || gift.titleArabic.Length == 0 ? gift.title : gift.titleArabic);

    /// <summary>A room tag as shown: "0" is "All"; a known tag its name in the language; an unknown one nothing.</summary>
    public static string? TagName(string tagId)
    {
        // Answered before the tag list is searched, so "0" has a name even while no tags are
        // loaded.
        if (tagId == "0")
        {
            return All;
        }

        // The list holds tag ids as numbers, so each is written out and compared as text: 7
        // matches "7" but not "07". If an id occurred twice, the first entry would be taken.
        var tag = GlobalGameManager.instance?.allChatRoomTags.data.FirstOrDefault(t => t.tagId.ToString(CultureInfo.InvariantCulture) == tagId);
        // An unknown tag gives null, not an empty text, and so does a missing game manager; a
        // caller has to handle that before it fills a label.
        return tag == null ? null : Utility.FromBase64String(English ? tag.tagName : tag.tagNameArabic);
    }
}
