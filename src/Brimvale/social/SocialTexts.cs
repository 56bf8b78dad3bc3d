/*
 * Turns a caption key and a language into display text for the social screens. The table is built
 * once, when the class is first used, and afterwards only read by Get. SocialPanelHandler takes
 * its empty-list lines from here, with keys such as NoFriends and NoBlocked.
 */
using Brimvale.Core;

namespace Brimvale.Social;

/// <summary>The social screens' captions that the text files do not carry, by language.</summary>
public static class SocialTexts
{
    /// <summary>
    /// Keys are case-sensitive. The tab keys end in the SocialElements value, so tab:2 belongs to
    /// MESSAGE, and several others, such as addFriend and showBlockList, equal the event names
    /// OnClickButton switches on; renaming one side alone breaks that match. Writing a key twice in
    /// this form raises no error: the later pair replaces the earlier.
    /// </summary>
    private static readonly Dictionary<string, (string English, string Arabic)> Captions = new()
    {
        ["tab:0"] = ("Facebook", "فيسبوك"),
        ["tab:1"] = ("Friends", "الأصدقاء"),
        ["tab:2"] = ("Messages", "الرسائل"),
        ["tab:3"] = ("Recent", "الأخيرة"),
        ["addFriend"] = ("Add friend", "إضافة صديق"),
        ["showFriendRequest"] = ("Requests", "الطلبات"),
        ["showBlockList"] = ("Blocked", "المحظورون"),
        ["sendGold"] = ("Send gold", "إرسال الذهب"),
        ["showSystemMessage"] = ("System messages", "رسائل النظام"),
        ["likeRewards"] = ("My likes", "إعجاباتي"),
        ["PlayerId"] = ("Player ID", "رقم اللاعب"),
        ["requestAddFriend"] = ("Next", "التالي"),
        ["Close"] = ("Close", "إغلاق"),
        ["AddFriendTitle"] = ("Add a friend by player ID", "أضف صديقًا برقم اللاعب"),
        ["RequestsTitle"] = ("Friend requests", "طلبات الصداقة"),
        ["BlockedTitle"] = ("Blocked players", "اللاعبون المحظورون"),
        ["NoFriends"] = ("No friends yet. Add one by player ID.", "لا يوجد أصدقاء بعد. أضف صديقًا برقم اللاعب."),
        ["NoRequests"] = ("No friend requests", "لا توجد طلبات صداقة"),
        ["NoBlocked"] = ("Nobody is blocked", "لا يوجد محظورون"),
        ["NoRecent"] = ("Players you meet at online tables show here", "يظهر هنا اللاعبون الذين تقابلهم في المباريات"),
        ["FbStandIn"] = ("The local sign-in has no social-network friends. Add friends by their player ID.",
            "تسجيل الدخول المحلي لا يحمل أصدقاء الشبكة الاجتماعية. أضف أصدقاءك برقم اللاعب."),
        ["AddById"] = ("Add by player ID", "أضف برقم اللاعب"),
        ["MessagesLine"] = ("Friend requests, gold and gifts sent to you", "طلبات الصداقة والذهب والهدايا المرسلة إليك"),
        ["Accept"] = ("Accept", "قبول"),
        ["Reject"] = ("Reject", "رفض"),
        ["UnBlock"] = ("Unblock", "إلغاء الحظر"),
        ["AddFriendBtn"] = ("Add", "إضافة"),
        ["Sent"] = ("Sent", "تم الإرسال"),
        ["btnSpectact"] = ("Watch", "شاهد"),
        ["likeBtn"] = ("Like", "إعجاب"),
        ["goldBtn"] = ("Gold", "ذهب"),
        ["messageBtn"] = ("Chat", "دردشة"),
        ["videoBtn"] = ("Video", "فيديو"),
        ["btnRequestGift"] = ("Gift", "هدية"),
        ["Note"] = ("Write a note", "اكتب ملاحظة"),
        ["Send"] = ("Send", "إرسال"),
        ["Back"] = ("Back", "رجوع"),
        ["Suggestions"] = ("Or pick one", "أو اختر واحدة"),
        ["Video"] = ("Video", "فيديو"),
        ["Write"] = ("Write a message", "اكتب رسالة"),
        ["EmojiBtn"] = ("Emoji", "رموز"),
    };

    /// <summary>
    /// Arabic gets the second text and every other language the English one. An unknown key comes
    /// back unchanged, so a missing caption shows on screen as its key, for example "NoGifts",
    /// instead of failing. A null key throws.
    /// </summary>
    public static string Get(string key, LanguageType language) =>
        Captions.TryGetValue(key, out var pair) ? (language == LanguageType.Arabic ? pair.Arabic : pair.English) : key;
}
