/*
 * Builds the node tree of a gold transfer screen and stores each widget the manager needs in its
 * fields along the way, so the manager does not have to search the tree. Build lays out the form,
 * the history list and the hidden confirm panel, then attaches the manager to the root as its last
 * step. The language picks the captions and mirrors the layout, so what sits at the left edge in
 * English sits at the right edge in Arabic. HistoryRow runs later, once for each record the
 * history reply handler passes to it, and mirrors in the same way.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Social;

/// <summary>The template of both transfer screens: the form, the history and the confirm panel.</summary>
public sealed partial class SendGoldManager
{
    /// <summary>
    /// Line also uses its key as a node name, so renaming "Gold", "Fee" or "After" renames nodes as
    /// well. A key missing here makes the lookup in T throw.
    /// </summary>
    private static readonly Dictionary<string, (string English, string Arabic)> Captions = new()
    {
        ["Balance"] = ("Your gold", "ذهبك"),
        ["PlayerId"] = ("Receiver's player ID", "رقم اللاعب المستلم"),
        ["Amount"] = ("Amount of gold", "كمية الذهب"),
        ["Confirm"] = ("Confirm", "تأكيد"),
        ["History"] = ("Sent gold", "الذهب المرسل"),
        ["NoRecords"] = ("No transfers yet", "لا توجد تحويلات بعد"),
        ["Send"] = ("Send", "إرسال"),
        ["Cancel"] = ("Cancel", "إلغاء"),
        ["Back"] = ("Back", "رجوع"),
        ["Gold"] = ("Gold", "الذهب"),
        ["Fee"] = ("Fee", "الرسوم"),
        ["After"] = ("Your gold after", "ذهبك بعد الإرسال"),
        ["ConfirmTitle"] = ("Send this gold?", "إرسال هذا الذهب؟"),
    };

    /// <summary>
    /// A language other than Arabic gets the English caption. The language field must be set first,
    /// which Build does in the object initializer.
    /// </summary>
    private string T(string key) => language == LanguageType.Arabic ? Captions[key].Arabic : Captions[key].English;

    /// <summary>
    /// Returns the root with the manager attached. The screen value names the root, picks the
    /// heading and is kept by the manager so that its Back button closes the right screen.
    /// </summary>
    public static Node Build(MainMenuScreens screen, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        var root = new Node(screen.ToString()).Stretch();
        UiStyle.DimmedBackdrop(root);
        var window = UiStyle.Panel(root, "Window", palette).Node;
        window.Stretch(UiStyle.Space(4), UiStyle.Space(12), UiStyle.Space(4), UiStyle.Space(12));
        window.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        // Created before the widgets but not yet attached, so that T and the helpers can use it
        // while its fields are being filled.
        var gold = new SendGoldManager { language = language, screen = screen };
        UiStyle.Label(window, "Heading", ScreenTitles.Of(screen, language), UiStyle.TitleSize, palette.Text).Node.Place(0.5f, 0f, 900, 110, 0, 24);

        var me = window.AddChild("Me").Place(0.5f, 0f, 940, 130, 0, 150);
        gold.playerProfilePic = UiStyle.Avatar(me, "playerProfilePic", 110);
        // Mirroring pattern used throughout: anchor 0 in English becomes 1 in Arabic, and
        // horizontal offsets change sign. The caption's offset of 130 clears the 110-wide avatar
        // on either side.
        gold.playerProfilePic.Node.Place(rtl ? 1f : 0f, 0.5f, 110, 110);
        UiStyle.Label(me, "Caption", gold.T("Balance"), UiStyle.BodySize, palette.MutedText, align).Node.Place(rtl ? 1f : 0f, 0.5f, 360, 80, rtl ? -130 : 130, 0);
        gold.totalCoins = UiStyle.Label(me, "totalCoins", "0", UiStyle.HeadingSize, UiStyle.Gold);
        gold.totalCoins.Node.Place(rtl ? 0f : 1f, 0.5f, 300, 90);

        gold.accountID = Field(window, "accountID", gold.T("PlayerId"), 300, palette);
        var receiver = window.AddChild("Receiver").Place(0.5f, 0f, 940, 120, 0, 430);
        gold.friendProfilePic = UiStyle.Avatar(receiver, "friendProfilePic", 100);
        gold.friendProfilePic.Node.Place(rtl ? 1f : 0f, 0.5f, 100, 100);
        gold.userName = UiStyle.Label(receiver, "userName", "", UiStyle.BodySize, palette.Text, align);
        gold.userName.Node.Place(rtl ? 1f : 0f, 0f, 480, 60, rtl ? -120 : 120, 0);
        gold.playerID = UiStyle.Label(receiver, "playerID", "", UiStyle.SmallSize, palette.MutedText, align);
        gold.playerID.Node.Place(rtl ? 1f : 0f, 0f, 480, 50, rtl ? -120 : 120, 62);
        gold.goldAmount = Field(window, "goldAmount", gold.T("Amount"), 570, palette);
        gold.deductionText = UiStyle.Label(window, "deductionText", "", UiStyle.SmallSize, palette.MutedText);
        gold.deductionText.Node.Place(0.5f, 0f, 940, 60, 0, 690);
        // No click handler is attached here: Operations adds it once the player's record has
        // arrived, so a click before that does nothing.
        gold.confirmButton = UiStyle.Button(window, "confirmButton", gold.T("Confirm"), palette);
        gold.confirmButton.Node.Place(0.5f, 0f, 520, UiStyle.ButtonHeight, 0, 770);

        UiStyle.Label(window, "HistoryHeading", gold.T("History"), UiStyle.HeadingSize, palette.Text).Node.Place(0.5f, 0f, 940, 80, 0, 910);
        var list = Widgets.VerticalList(window, "goldRecordScroll", UiStyle.Space(2));
        list.Node.Stretch(UiStyle.Space(4), 1000, UiStyle.Space(4), 180);
        gold.goldRecordContainer = list.Content;
        gold.noRecordTextObject = UiStyle.Label(window, "noRecordTextObject", gold.T("NoRecords"), UiStyle.BodySize, palette.MutedText).Node;
        gold.noRecordTextObject.Place(0.5f, 0f, 900, 80, 0, 1040);
        // Stays hidden until a history reply arrives, so the screen does not claim an empty
        // history while the request is still running.
        gold.noRecordTextObject.SetActive(false);
        var back = UiStyle.Button(window, "Back", gold.T("Back"), palette, primary: false);
        back.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -UiStyle.Space(4));
        back.OnClick += gold.OnClickOnBackButton;

        gold.confirmPanel = ConfirmPanel(root, gold, palette);
        MenuScreenTemplates.Wrap(root, screen);
        root.AddComponent(new BackToClose { screen = screen });
        // Attached only after the fields are filled, because Awake writes to deductionText, which
        // is null until then.
        root.AddComponent(gold);
        return root;
    }

    /// <summary>
    /// Builds the hidden confirmation and returns its root for the confirmPanel field. The name,
    /// ID, amount, fee and balance labels start empty and are filled by OnServerResponseFound
    /// before the player decides.
    /// </summary>
    private static Node ConfirmPanel(Node root, SendGoldManager gold, ThemePalette palette)
    {
        var popUp = UiStyle.PopUp(root, "confirmPanel", gold.T("ConfirmTitle"), palette, 900, 900);
        var body = popUp.Body;
        gold.fpic1 = UiStyle.Avatar(body, "fpic1", 140);
        gold.fpic1.Node.Place(0.5f, 0f, 140, 140);
        gold.confirmUserName = UiStyle.Label(body, "confirmUserName", "", UiStyle.BodySize, palette.Text);
        gold.confirmUserName.Node.Place(0.5f, 0f, 760, 60, 0, 150);
        gold.confirmID = UiStyle.Label(body, "confirmID", "", UiStyle.SmallSize, palette.MutedText);
        gold.confirmID.Node.Place(0.5f, 0f, 760, 50, 0, 212);
        gold.coinsText = Line(body, gold, "Gold", 280, UiStyle.Gold, palette);
        gold.feeText = Line(body, gold, "Fee", 350, palette.Text, palette);
        gold.remainingAmtText = Line(body, gold, "After", 420, palette.Text, palette);
        var rtl = gold.language == LanguageType.Arabic;
        var send = UiStyle.Button(body, "Send", gold.T("Send"), palette);
        send.Node.Place(rtl ? 0f : 1f, 1f, 340, UiStyle.ButtonHeight);
        // SendGold reads the receiver and amount again from the form, not from the labels of this
        // panel.
        send.OnClick += gold.SendGold;
        var cancel = UiStyle.Button(body, "Cancel", gold.T("Cancel"), palette, primary: false);
        cancel.Node.Place(rtl ? 1f : 0f, 1f, 340, UiStyle.ButtonHeight);
        cancel.OnClick += () => gold.ShowConfirmPanal(false);
        // Hidden directly, because ShowConfirmPanal works through gold.confirmPanel, which is
        // assigned only when this method returns.
        popUp.Root.SetActive(false);
        return popUp.Root;
    }

    /// <summary>
    /// Adds one caption and value row at height y and returns only the value label, since the
    /// caption does not change later. The key serves as caption key and node name: "Fee" gives the
    /// nodes "Fee" and "FeeValue".
    /// </summary>
    private static Label Line(Node body, SendGoldManager gold, string key, float y, Color color, ThemePalette palette)
    {
        var rtl = gold.language == LanguageType.Arabic;
        UiStyle.Label(body, key, gold.T(key), UiStyle.BodySize, palette.MutedText, rtl ? HorizontalAlign.Right : HorizontalAlign.Left)
            .Node.Place(rtl ? 1f : 0f, 0f, 420, 60, 0, y);
        var value = UiStyle.Label(body, key + "Value", "", UiStyle.BodySize, color, rtl ? HorizontalAlign.Left : HorizontalAlign.Right);
        value.Node.Place(rtl ? 0f : 1f, 0f, 360, 60, 0, y);
        return value;
    }

    /// <summary>
    /// Shared by the player ID and the amount. Twelve digits allow amounts up to 999999999999,
    /// which is beyond int, so WholeAmount parses a long. An amount of 0 can still be typed and is
    /// rejected there.
    /// </summary>
    private static InputField Field(Node window, string name, string placeholder, float y, ThemePalette palette)
    {
        var field = Widgets.InputField(window, name, placeholder, palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        field.Node.Place(0.5f, 0f, 760, 110, 0, y);
        field.ContentType = ContentType.IntegerNumber;
        field.CharacterLimit = 12;
        return field;
    }

    /// <summary>
    /// Appends one row showing the receiver of a transfer. The caller passes only records sent by
    /// this player and removes the old rows first, as nothing here checks for duplicates.
    /// </summary>
    private void HistoryRow(GoldRecordData record)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var row = goldRecordContainer.AddChild(record.toPlayerId.ToString(CultureInfo.InvariantCulture));
        row.SizeDelta = new Vector2(900, 130);
        var bg = row.AddChild("BG").Stretch();
        bg.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        // Names arrive as Base64 text and must be decoded before they are shown.
        var name = Utility.FromBase64String(record.userName);
        var pic = bg.AddChild("ProfilePic").Place(rtl ? 1f : 0f, 0.5f, 100, 100, rtl ? -16 : 16, 0);
        var avatar = UiStyle.Avatar(pic, "Image", 100);
        avatar.Node.Stretch();
        UiStyle.ShowAvatar(avatar, null, name);
        pic.AddComponent(new Image { Color = Color.Clear });
        // A local of this call, so each row's click handler captures its own receiver.
        var to = record.toPlayerId.ToString(CultureInfo.InvariantCulture);
        pic.AddComponent(new Button()).OnClick += () => ShowProfile(to);
        var nameLabel = UiStyle.Label(bg.AddChild("PlayerId").Place(rtl ? 1f : 0f, 0f, 420, 60, rtl ? -130 : 130, 12), "Text", "", UiStyle.BodySize, palette.Text,
            rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        nameLabel.Node.Stretch();
        // The label is created empty and filled through the right-to-left helper, since a name's
        // script does not depend on the screen's language.
        Utility.UpdateRTLText(nameLabel, name);
        var date = UiStyle.Label(bg, "Date", DateOf(record.created), UiStyle.SmallSize, palette.MutedText, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        date.Node.Place(rtl ? 1f : 0f, 0f, 420, 50, rtl ? -130 : 130, 72);
        var coins = UiStyle.Label(bg.AddChild("GoldCoins").Place(rtl ? 0f : 1f, 0.5f, 260, 80, rtl ? 20 : -20, 0), "Text",
            record.addDeductAmount.ToString(CultureInfo.InvariantCulture), UiStyle.HeadingSize, UiStyle.Gold);
        coins.Node.Stretch();
    }

    /// <summary>
    /// Reads a time without an offset as UTC and prints the UTC day, so 23:30 at offset -02:00
    /// shows the following day. Parsing yields local time, hence the conversion back. Text that
    /// cannot be parsed is shown unchanged.
    /// </summary>
    private static string DateOf(string created) =>
        DateTime.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
            ? when.ToUniversalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : created;
}
