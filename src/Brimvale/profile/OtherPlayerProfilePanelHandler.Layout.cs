/*
 * Builds the profile card's node tree in code, once for the menu and once for a match, and
 * attaches the handler to its root. Build places the controls from left-to-right coordinates that
 * a local helper mirrors for Arabic, wraps the root as the screen for its side, and then hands the
 * created labels, images and buttons to a new handler through its public fields. The event names
 * given to the buttons are the strings that onClickOnButton switches on, so both must change
 * together. BalancePair and MiniBalance build the two kinds of balance display.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Profile;

public sealed partial class OtherPlayerProfilePanelHandler
{
    public static Node Build(LanguageType language) => Build(language, false);

    public static Node BuildForMatch(LanguageType language) => Build(language, true);

    /// <summary>
    /// The inMatch flag decides the screen name, the wrapper and whether the menu-only buttons
    /// exist; everything else is shared by both sides.
    /// </summary>
    private static Node Build(LanguageType language, bool inMatch)
    {
        // Arabic is the one language that mirrors the card and uses the Arabic captions; other
        // languages get the English text at build time.
        var rtl = language == LanguageType.Arabic;
        var palette = UiStyle.Current;
        var name = inMatch ? nameof(InGameScreens.BasicInfoScreen) : nameof(MainMenuScreens.OtherPlayerProfile);
        var (root, window, _) = ProfileUi.Window(name, rtl ? "ملف اللاعب" : "Player Profile", rtl);
        // Mirrors a left edge inside a width of 984. The photo at x 40, 260 wide, goes to 984 - 40
        // - 260 = 684 in Arabic, which keeps its 40 margin on the other side. A full-width block
        // (40, 904) stays at 40.
        float X(float x, float width) => rtl ? 984 - x - width : x;
        Node At(Node node, float x, float y, float w, float h)
        {
            node.Place(0f, 0f, w, h, X(x, w), y);
            return node;
        }

        var (photo, frame) = ProfileUi.PhotoWithFrame(window, "Picture", 260);
        At(photo.Node.Parent!, 40, 110, 260, 260);
        var user = UiStyle.Label(window, "UserName", "", UiStyle.HeadingSize, palette.Text);
        At(user.Node, 330, 110, 620, 64);
        var id = UiStyle.Label(window, "PlayerId", "", UiStyle.SmallSize, palette.MutedText);
        At(id.Node, 330, 176, 620, 48);
        var flag = window.AddChild("Flag").AddComponent(new Image { Color = Color.White, CornerRadius = 6 });
        At(flag.Node, 330, 232, 64, 44);
        var country = UiStyle.Label(window, "Country", "", UiStyle.SmallSize, palette.Text);
        At(country.Node, 404, 230, 546, 48);
        var gender = UiStyle.Label(window, "Gender", "", UiStyle.SmallSize, palette.Text);
        At(gender.Node, 330, 282, 300, 48);
        var tier = window.AddChild("Tier").AddComponent(new Image { Color = palette.Accent.WithAlpha(0.4f), CornerRadius = 16 });
        At(tier.Node, 640, 280, 200, 80);
        var level = UiStyle.Label(tier.Node, "Level", "", UiStyle.HeadingSize, Color.White);
        level.Node.Stretch();
        var bio = UiStyle.Label(window, "Bio", "", UiStyle.SmallSize, palette.MutedText);
        bio.WordWrap = true;
        At(bio.Node, 40, 384, 904, 80);

        var (coins, diamonds) = BalancePair(window, palette);
        At(coins.Node.Parent!, 40, 474, 440, 80);
        At(diamonds.Node.Parent!, 504, 474, 440, 80);

        // The helper At is passed in so that the stat cells are mirrored by the same rule. The
        // order of the returned labels matters: they are assigned by index to the handler's fields
        // below.
        var (stats, bubbles) = ProfileUi.StatCells(window, At, language, 570, 118);

        Button Action(string eventName, string english, string arabic, int slot, int row, bool primary = true)
        {
            var button = UiStyle.Button(window, eventName, rtl ? arabic : english, palette, primary);
            // Slots are 232 apart and buttons 216 wide, which leaves a gap of 16. Slot 2 in row 1
            // lands at x 504, y 960 before mirroring.
            At(button.Node, 40 + slot * 232, 840 + row * 120, 216, 104);
            return button;
        }

        var like = Action("likeProfile", "Like", "إعجاب", 0, 0);
        var add = Action("addFriend", "Add friend", "إضافة", 1, 0);
        // Covers the add button once a request is pending. It takes no raycasts, so taps still
        // reach the button, and SendFriendRequest ignores them. OnPendingListFound finds this node
        // by the name "Sent".
        var sent = add.Node.AddChild("Sent").Stretch().AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, RaycastTarget = false });
        UiStyle.Label(sent.Node, "Text", rtl ? "تم الإرسال" : "Sent", UiStyle.SmallSize, palette.MutedText).Node.Stretch();
        // Shares slot 1 with the add button, so the two must not be visible together;
        // OnFriendListFound shows one and hides the other.
        var unfriend = Action("unFriend", "Unfriend", "إلغاء الصداقة", 1, 0, primary: false);
        var block = Action("block", "Block", "حظر", 2, 0, primary: false);
        // Shares slot 2 with Block; OnUnblockListFound sets which of the two is visible.
        var unblock = Action("unblock", "Unblock", "إلغاء الحظر", 2, 0, primary: false);
        var report = Action("report", "Report", "إبلاغ", 3, 0, primary: false);
        var chat = Action("chat", "Chat", "دردشة", 0, 1);
        var video = Action("video", "Video call", "مكالمة", 1, 1);
        // onClickOnButton handles these two events only outside a match, so the match card does
        // not get the buttons.
        if (!inMatch)
        {
            Action("sendGold", "Send gold", "إرسال ذهب", 2, 1);
            Action("showOtherAlbum", "Album", "الألبوم", 3, 1);
        }

        var giftPanel = window.AddChild("Gifts");
        At(giftPanel, 40, 1090, 904, 450);
        giftPanel.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.25f), CornerRadius = UiStyle.PanelRadius });
        var giftHeading = UiStyle.Label(giftPanel, "Heading", rtl ? "أرسل هدية" : "Send a gift", UiStyle.BodySize, palette.Text);
        giftHeading.Node.Place(0.5f, 0f, 600, 56, 0, 4);
        var strip = Widgets.HorizontalStrip(giftPanel, "List", 16);
        strip.Node.Stretch(16, 64, 16, 6);

        var mine = window.AddChild("MyBalances");
        // This row is as wide as the card's content, so mirroring leaves it in place; its cells
        // need the rtl flag to reverse their own order.
        At(mine, 40, 1556, 904, 64);
        var myCoins = MiniBalance(mine, "Coins", GiftKinds.Gold, 0, rtl);
        var myDiamonds = MiniBalance(mine, "Diamonds", GiftKinds.Diamond, 1, rtl);
        var myVideo = MiniBalance(mine, "Video", GiftKinds.Video, 2, rtl);

        if (inMatch)
        {
            InGameScreenTemplates.Wrap(root, InGameScreens.BasicInfoScreen);
        }
        else
        {
            MenuScreenTemplates.Wrap(root, MainMenuScreens.OtherPlayerProfile);
        }

        // The initializer fills the fields before AddComponent receives the handler. Awake relies
        // on this, because it uses the add and like buttons straight away.
        root.AddComponent(new OtherPlayerProfilePanelHandler
        {
            inMatch = inMatch,
            my_coinText = myCoins,
            my_diamondText = myDiamonds,
            my_videoMinute = myVideo,
            coinText = coins,
            diamondText = diamonds,
            countryname_Text = country,
            countryImage = flag,
            username = user,
            playerId = id,
            gender = gender,
            bio = bio,
            txtLevel = level,
            LevelTierBg = tier,
            profilePic_img = photo,
            profileFrame_img = frame,
            deleteButton = unfriend.Node,
            txtWinPercent = stats[0],
            txtWin = stats[1],
            txtTotalMatch = stats[2],
            txtTotalLose = stats[3],
            txtTotalKill = stats[4],
            txtTotalKilledByOther = stats[5],
            allStatsInfo = bubbles,
            AddFriendBtn = add,
            BlockFriendBtn = block,
            UnblockFriendBtn = unblock,
            chatBtn = chat,
            videoBtn = video,
            likeBtn = like,
            reportOptionObj = report.Node,
            GiftContent = strip.Content,
            GiftParentObj = giftPanel,
            giftRowTemplate = () => ProfileUi.GiftRowTemplate(rtl),
        });
        return root;
    }

    /// <summary>The shown player's coins and diamonds, each in its own pill.</summary>
    internal static (Label Coins, Label Diamonds) BalancePair(Node parent, ThemePalette palette)
    {
        // Returns the amount label and leaves the pill itself unplaced. The caller positions the
        // pill through the label's parent, so the label must stay a direct child of it.
        Label Pill(string name, int kind)
        {
            var pill = parent.AddChild(name);
            pill.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.3f), CornerRadius = 40 });
            ProfileUi.CurrencyMark(pill, "Icon", kind, 52).Node.Place(0f, 0.5f, 52, 52, 16, 0);
            var amount = UiStyle.Label(pill, "Amount", "0", UiStyle.HeadingSize, kind == GiftKinds.Gold ? UiStyle.Gold : UiStyle.Diamond);
            amount.Node.Stretch(80, 0, 16, 0);
            return amount;
        }

        return (Pill("Coins", GiftKinds.Gold), Pill("Diamonds", GiftKinds.Diamond));
    }

    /// <summary>
    /// One of three cells for the local player's own balances. The text starts empty and is filled
    /// by OnPlayerdetailsFound.
    /// </summary>
    private static Label MiniBalance(Node parent, string name, int kind, int slot, bool rtl)
    {
        var palette = UiStyle.Current;
        // Cells are 290 wide and 306 apart, so the last ends at 2 * 306 + 290 = 902, inside the
        // row's 904. In Arabic the slots are reversed: slot 0 moves to 612.
        var cell = parent.AddChild(name).Place(0f, 0f, 290, 64, (rtl ? 2 - slot : slot) * 306, 0);
        ProfileUi.CurrencyMark(cell, "Icon", kind, 40).Node.Place(0f, 0.5f, 40, 40, 8, 0);
        var label = UiStyle.Label(cell, "Amount", "", UiStyle.SmallSize, palette.Text);
        label.Node.Stretch(56, 0, 0, 0);
        return label;
    }
}
