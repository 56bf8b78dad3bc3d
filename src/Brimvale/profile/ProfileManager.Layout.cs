/*
 * Builds the player's profile screen in code and connects it to one ProfileManager. Build places
 * the window's widgets, adds the edit, gender and claim pop-ups under the root, then hands the
 * references to the manager, so each widget must exist before that point. Positions are written
 * left to right and mirrored for Arabic. Node names matter beyond looks: ShowEditField and
 * ShowGenderSelection find fields and buttons by them.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Profile;

public sealed partial class ProfileManager
{
    public static Node Build(LanguageType language)
    {
        var rtl = language == LanguageType.Arabic;
        var palette = UiStyle.Current;
        var (root, window, close) = ProfileUi.Window(nameof(MainMenuScreens.PlayerProfile), rtl ? "ملفي الشخصي" : "My Profile", rtl);
        close.EventName = "back";
        // Mirrors within a width of 984. The picture, 240 wide at 40, moves to 984 - 40 - 240 =
        // 704, which leaves the same 40 on the other side.
        float X(float x, float width) => rtl ? 984 - x - width : x;
        // Expects left-to-right coordinates and mirrors them itself, so passing a value already
        // run through X would flip it back. StatCells receives this function too, so its cells can
        // follow the same rule.
        Node At(Node node, float x, float y, float w, float h)
        {
            node.Place(0f, 0f, w, h, X(x, w), y);
            return node;
        }

        Button Small(string eventName, string english, string arabic, float x, float y, float w = 150)
        {
            var button = UiStyle.Button(window, eventName, rtl ? arabic : english, palette, primary: false);
            At(button.Node, x, y, w, 72);
            return button;
        }

        var picture = UiStyle.Button(window, "changeProfile", "", palette, primary: false);
        At(picture.Node, 40, 110, 240, 240);
        // The button's own image is made clear so only the photo and frame inside it show, while
        // the whole square remains the button.
        picture.Node.GetComponent<Image>()!.Color = Color.Clear;
        var (photo, frame) = ProfileUi.PhotoWithFrame(picture.Node, "Picture", 240);
        photo.Node.Parent!.Stretch();
        var name = UiStyle.Label(window, "UserName", "", UiStyle.HeadingSize, palette.Text);
        At(name.Node, 310, 110, 480, 64);
        Small("editName", "Edit", "تعديل", 800, 106);
        var id = UiStyle.Label(window, "PlayerId", "", UiStyle.SmallSize, palette.MutedText);
        At(id.Node, 310, 180, 480, 48);
        var country = UiStyle.Label(window, "Country", "", UiStyle.SmallSize, palette.Text);
        At(country.Node, 310, 232, 480, 48);
        var gender = UiStyle.Label(window, "Gender", "", UiStyle.SmallSize, palette.Text);
        At(gender.Node, 310, 286, 480, 48);
        Small("editGender", "Gender", "الجنس", 800, 276);
        var bio = UiStyle.Label(window, "Bio", "", UiStyle.SmallSize, palette.MutedText);
        // Wrapping keeps a long bio inside its 740 width, which ends at 780, short of the edit
        // button at 800.
        bio.WordWrap = true;
        At(bio.Node, 40, 366, 740, 80);
        Small("editBoi", "Bio", "النبذة", 800, 370);

        var tier = UiStyle.Button(window, "tierBadges", "", palette, primary: false);
        At(tier.Node, 40, 460, 200, 84);
        // The button's own image doubles as the tier background, which the manager receives as
        // LevelTierBg.
        var tierImage = tier.Node.GetComponent<Image>()!;
        var level = UiStyle.Label(tier.Node, "Level", "", UiStyle.HeadingSize, Color.White);
        level.Node.Stretch();
        var bar = window.AddChild("LevelBar");
        At(bar, 260, 480, 500, 44);
        bar.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.35f), CornerRadius = 22 });
        // Starts at zero, so the bar is empty until the manager sets a share through LevelBar.
        var fill = bar.AddChild("Fill").Stretch().AddComponent(new Image { Color = palette.Accent, CornerRadius = 22, Type = ImageType.Filled, FillAmount = 0 });
        var points = UiStyle.Label(bar, "Points", "", UiStyle.SmallSize, Color.White);
        points.Node.Stretch();
        var likes = UiStyle.Label(window, "Likes", "0", UiStyle.HeadingSize, palette.Accent);
        At(likes.Node, 780, 470, 160, 64);

        var coins = Balance(window, "Coins", GiftKinds.Gold, palette);
        // Balance returns the number's label, so the pill around it is reached through Parent;
        // placing the label would move the number alone. The three pills are 290 wide with gaps of
        // 17: 40 to 330, 347 to 637, 654 to 944.
        At(coins.Node.Parent!, 40, 560, 290, 72);
        var diamonds = Balance(window, "Diamonds", GiftKinds.Diamond, palette);
        At(diamonds.Node.Parent!, 347, 560, 290, 72);
        var minutes = Balance(window, "Minutes", GiftKinds.Video, palette);
        At(minutes.Node.Parent!, 654, 560, 290, 72);

        // The order of the cells matters: the initializer below reads indexes 0 to 5 as win
        // percentage, wins, matches, losses, kills and times killed.
        var (stats, bubbles) = ProfileUi.StatCells(window, At, language, 650, 100);

        // Puts a button on a grid of three columns, 290 wide with a gap of 16. Slot 2 in row 1
        // lands at x 40 + 2 * 306 = 652 and y 986. Only row 0 gets the primary style.
        Button Action(string eventName, string english, string arabic, int slot, int row)
        {
            var button = UiStyle.Button(window, eventName, rtl ? arabic : english, palette, primary: row == 0);
            At(button.Node, 40 + slot * 306, 886 + row * 100, 290, 88);
            return button;
        }

        var likesButton = Action("likeProfile", "Likes", "الإعجابات", 0, 0);
        var likeDot = Dot(likesButton.Node);
        var albumButton = Action("showAlbum", "Album", "الألبوم", 1, 0);
        var albumDot = Dot(albumButton.Node);
        Action("share", "Invite", "دعوة", 2, 0);
        Action("history", "Calls", "المكالمات", 0, 1);
        Action("Badge", "Badge", "الشارة", 1, 1);
        Action("logout", "Logout", "خروج", 2, 1);

        var giftPanel = window.AddChild("Gifts");
        At(giftPanel, 40, 1090, 904, 400);
        giftPanel.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.25f), CornerRadius = UiStyle.PanelRadius });
        UiStyle.Label(giftPanel, "Heading", rtl ? "الهدايا المستلمة" : "Received gifts", UiStyle.BodySize, palette.Text).Node.Place(0.5f, 0f, 600, 56, 0, 4);
        var strip = Widgets.HorizontalStrip(giftPanel, "List", 16);
        // The top inset of 60 clears the heading, which starts at 4 and is 56 high.
        strip.Node.Stretch(16, 60, 16, 6);
        // Fills the area under the heading where the list also lies, so the two must not compete;
        // ShowMyGifts shows it only when there are no gifts.
        var noGift = UiStyle.Label(giftPanel, "NoGift", rtl ? "لا توجد هدايا بعد" : "No gifts yet", UiStyle.BodySize, palette.MutedText);
        noGift.Node.Stretch(0, 60, 0, 0);

        var tiers = Widgets.HorizontalStrip(window, "Tiers", 12);
        At(tiers.Node, 40, 1500, 904, 140);

        var edit = EditPopUps(root, language, palette, out var heading);
        var genderScreen = GenderPopUp(root, language, palette, out var marks);
        var claim = ClaimPopUp(root, language, palette);
        // Searched inside BigPopup because SmallPopup has an InputField of its own; a search from
        // the shared screen could return the name field.
        var bioField = edit.Find("BigPopup")!.FindDeep("InputField")!.GetComponent<InputField>()!;
        var counter = edit.Find("BigPopup")!.FindDeep("Count")!.GetComponent<Label>()!;

        MenuScreenTemplates.Wrap(root, MainMenuScreens.PlayerProfile);
        root.AddComponent(new BackToClose { screen = MainMenuScreens.PlayerProfile });
        // The references are set before the component is attached, so it never runs half
        // connected. The row templates are functions because SpawnBioData and ShowMyGifts need a
        // new node for each row, with its own handler.
        var manager = root.AddComponent(new ProfileManager
        {
            diamondText = diamonds,
            coinTxt = coins,
            minuteTxt = minutes,
            countryNameTxt = country,
            userNameTxt = name,
            playerIdTxt = id,
            txtGender = gender,
            txtBio = bio,
            txtTotalWinPercent = stats[0],
            txtWins = stats[1],
            txtTotalMatch = stats[2],
            txtTotalLose = stats[3],
            txtTotalKill = stats[4],
            txtTotalKilledByOther = stats[5],
            txtExpPoints = points,
            txtLevel = level,
            txtTotalLikes = likes,
            txtShowCount = counter,
            editFieldHeadingText = heading,
            userProfileImage = photo,
            userProfileFrame = frame,
            LevelBar = fill,
            LevelTierBg = tierImage,
            bioTextContainer = edit.Find("BigPopup")!.FindDeep("Bios")!.GetComponent<ScrollView>()!.Content,
            GiftContent = strip.Content,
            tierContainer = tiers.Content,
            EditFieldScreen = edit,
            GenderSelectionScreen = genderScreen,
            selectedGenderCheckMark = marks,
            allStatsInfo = bubbles,
            txtNoGift = noGift.Node,
            likeNotificationObj = likeDot,
            bindi = albumDot,
            claimGift = claim,
            giftRowTemplate = () => ProfileUi.GiftRowTemplate(rtl),
            bioRowTemplate = () => BioRow(palette),
            tierRowTemplate = () => TierRow(palette),
            badgePanel = () => BadgePanelHandler.Build(language),
        });
        // Attached only now because it needs the manager; from here each change of the bio text
        // updates the counter.
        bioField.OnValueChanged += manager.OnEditingBio;
        // Index 0 is male and 1 female, matching the order of the marks from GenderPopUp and the
        // values "1" and "2" that OnSelectGender stores.
        genderScreen.FindDeep("Male")!.GetComponent<Button>()!.OnClick += () => manager.OnSelectGender(0);
        genderScreen.FindDeep("Female")!.GetComponent<Button>()!.OnClick += () => manager.OnSelectGender(1);
        return root;
    }

    /// <summary>
    /// A marker for the parent's top right corner, hidden until something switches it on. It takes
    /// no raycasts, so a press on it still reaches the button below.
    /// </summary>
    private static Node Dot(Node parent)
    {
        var dot = parent.AddChild("Notification").Place(1f, 0f, 32, 32, -8, 8);
        dot.AddComponent(new Image { Color = Color.Hex("#E5484D"), CornerRadius = 16, RaycastTarget = false });
        dot.SetActive(false);
        return dot;
    }

    /// <summary>
    /// Returns the label so the caller can both set the amount and reach the pill as its parent.
    /// The radius of 36 is half the 72 height Build gives the pill, which rounds its ends fully.
    /// </summary>
    private static Label Balance(Node parent, string name, int kind, ThemePalette palette)
    {
        var pill = parent.AddChild(name);
        pill.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.3f), CornerRadius = 36 });
        ProfileUi.CurrencyMark(pill, "Icon", kind, 48).Node.Place(0f, 0.5f, 48, 48, 14, 0);
        // Gold and diamond have colours of their own; any other kind, such as the video minutes,
        // takes the theme's text colour.
        var amount = UiStyle.Label(pill, "Amount", "0", UiStyle.BodySize,
            kind == GiftKinds.Gold ? UiStyle.Gold : kind == GiftKinds.Diamond ? UiStyle.Diamond : palette.Text);
        // The left inset of 70 keeps the number clear of the icon, which ends at 14 + 48 = 62.
        amount.Node.Stretch(70, 0, 12, 0);
        return amount;
    }

    private static Node BioRow(ThemePalette palette)
    {
        var row = new Node("Bio");
        row.SizeDelta = new Vector2(760, 80);
        row.AddComponent(new LayoutElement { PreferredHeight = 80 });
        row.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.25f), CornerRadius = UiStyle.ButtonRadius });
        // The button sits on the row itself, where SpawnBioData looks for it, so the whole row can
        // be pressed.
        row.AddComponent(new Button());
        UiStyle.Label(row, "bio", "", UiStyle.SmallSize, palette.Text).Node.Stretch(16, 0, 16, 0);
        return row;
    }

    private static Node TierRow(ThemePalette palette)
    {
        var row = new Node("Tier");
        row.SizeDelta = new Vector2(200, 140);
        // Sets a preferred width because these rows stand side by side in a horizontal strip,
        // while the bio rows in a vertical list set a height.
        row.AddComponent(new LayoutElement { PreferredWidth = 200 });
        row.AddChild("L").Place(0.5f, 0f, 180, 72).AddComponent(new Image { Color = palette.Accent.WithAlpha(0.4f), CornerRadius = 12 });
        UiStyle.Label(row, "txtL", "", UiStyle.SmallSize, palette.Text).Node.Place(0.5f, 1f, 200, 50);
        return row;
    }

    /// <summary>
    /// Both pop-ups share one overlay, and ShowEditField picks which of them is visible. Each has
    /// its own InputField and Submit under the same names, so look them up from the pop-up and not
    /// from the overlay. The heading handed out is the name pop-up's.
    /// </summary>
    private static Node EditPopUps(Node root, LanguageType language, ThemePalette palette, out Label heading)
    {
        var rtl = language == LanguageType.Arabic;
        var screen = root.AddChild("EditFieldScreen").Stretch();
        var small = UiStyle.PopUp(screen, "SmallPopup", rtl ? "تحديث الاسم" : "Update Name", palette, 900, 560);
        var nameField = Widgets.InputField(small.Body, "InputField", rtl ? "الاسم" : "Name", palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        // Counts the typed characters, before EditingData encodes them.
        nameField.CharacterLimit = 20;
        nameField.Node.Place(0.5f, 0f, 760, 110, 0, 10);
        Buttons(small.Body, rtl, palette, "Submit", "closeField");
        heading = small.Heading;

        var big = UiStyle.PopUp(screen, "BigPopup", rtl ? "النبذة" : "Bio", palette, 940, 1200);
        var bioField = Widgets.InputField(big.Body, "InputField", rtl ? "اكتب نبذة" : "Write a bio", palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        // The same constant sets this limit, the counter's first text and the check in
        // OnEditingBio, so the three stay in step.
        bioField.CharacterLimit = BioLimit;
        bioField.Node.Place(0.5f, 0f, 800, 110, 0, 10);
        var count = UiStyle.Label(big.Body, "Count", "0/" + BioLimit, UiStyle.SmallSize, palette.MutedText);
        count.Node.Place(0.5f, 0f, 800, 50, 0, 126);
        var bios = Widgets.VerticalList(big.Body, "Bios", 12);
        // The top inset of 190 clears the input, which ends at 120, and the counter, which ends at
        // 176. The bottom inset leaves room for the Save and Cancel buttons.
        bios.Node.Stretch(20, 190, 20, UiStyle.ButtonHeight + UiStyle.Space(4));
        Buttons(big.Body, rtl, palette, "Submit", "closeField");
        return screen;
    }

    /// <summary>
    /// Pins Save and Cancel to the bottom, Save at a quarter of the width and Cancel at three
    /// quarters, swapped for Arabic. The submit name is what the opening methods search for, so it
    /// must stay "Submit".
    /// </summary>
    private static void Buttons(Node body, bool rtl, ThemePalette palette, string submit, string closeEvent)
    {
        var ok = UiStyle.Button(body, submit, rtl ? "حفظ" : "Save", palette);
        ok.Node.Place(rtl ? 0.75f : 0.25f, 1f, 340, UiStyle.ButtonHeight);
        var cancel = UiStyle.Button(body, closeEvent, rtl ? "إلغاء" : "Cancel", palette, primary: false);
        cancel.Node.Place(rtl ? 0.25f : 0.75f, 1f, 340, UiStyle.ButtonHeight);
    }

    /// <summary>
    /// Returns the overlay and hands out the check marks, male first. That order is a contract with
    /// ShowGenderSelection and OnSelectGender, which index the array directly.
    /// </summary>
    private static Node GenderPopUp(Node root, LanguageType language, ThemePalette palette, out Node[] marks)
    {
        var rtl = language == LanguageType.Arabic;
        var screen = root.AddChild("GenderSelectionScreen").Stretch();
        var popUp = UiStyle.PopUp(screen, "BigPopup", rtl ? "الجنس" : "Gender", palette, 900, 700);
        var body = popUp.Body;
        var found = new Node[2];
        string[] names = ["Male", "Female"];
        for (var i = 0; i < 2; i++)
        {
            var option = UiStyle.Button(body, names[i], i == 0 ? ProfileUi.T(GameText.gameTextData.profileText.male, "Male") : ProfileUi.T(GameText.gameTextData.profileText.female, "Female"), palette, primary: false);
            // The options are 110 high and start 130 apart, at 20 and 150, which leaves a gap of
            // 20.
            option.Node.Place(0.5f, 0f, 600, 110, 0, 20 + i * 130);
            // The tick sits 20 inside the trailing edge: right in English, left in Arabic, with
            // the sign of the offset flipped to match. ShowGenderSelection clears the marks at
            // each opening.
            var mark = option.Node.AddChild("Check").Place(rtl ? 0f : 1f, 0.5f, 64, 64, rtl ? 20 : -20, 0);
            mark.AddComponent(new Image { Color = palette.Accent, CornerRadius = 32, RaycastTarget = false });
            GameIcons.Add(mark, GameIcon.Tick, 44, Color.White).Place(0.5f, 0.5f, 44, 44);
            found[i] = mark;
        }

        Buttons(body, rtl, palette, "Submit", "closeGender");
        // Only the event name changes. The node is still called Submit, so ShowGenderSelection can
        // find it, while its click is told apart from the edit pop-ups' Submit.
        body.Find("Submit")!.GetComponent<Button>()!.EventName = "submitGender";
        marks = found;
        return screen;
    }

    private static ClaimGiftScript ClaimPopUp(Node root, LanguageType language, ThemePalette palette)
    {
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(root, "ClaimGift", rtl ? "بيع الهدية" : "Sell the gift", palette, 900, 900);
        var holder = popUp.Root;
        var body = popUp.Body;
        var header = body.AddChild("Header").Place(0.5f, 0f, 820, 70, 0, 0);
        Label Header(string name, int kind, int slot)
        {
            // Arabic reverses the slots, since 2 - slot puts slot 0 at 2 * 280 = 560. Its 260
            // width then ends at 820, exactly the header's right edge.
            var cell = header.AddChild(name).Place(0f, 0f, 260, 70, (rtl ? 2 - slot : slot) * 280, 0);
            ProfileUi.CurrencyMark(cell, "Icon", kind, 44).Node.Place(0f, 0.5f, 44, 44, 6, 0);
            var label = UiStyle.Label(cell, "Amount", "", UiStyle.SmallSize, palette.Text);
            label.Node.Stretch(56, 0, 0, 0);
            return label;
        }

        var coinHeader = Header("Coins", GiftKinds.Gold, 0);
        var diamondHeader = Header("Diamonds", GiftKinds.Diamond, 1);
        var videoHeader = Header("Video", GiftKinds.Video, 2);
        // The three blocks share one position, so they would overlap if shown together; the claim
        // script receives each one separately.
        Node Block(string name, int kind)
        {
            var block = body.AddChild(name).Place(0.5f, 0f, 600, 120, 0, 110);
            block.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.25f), CornerRadius = 24 });
            ProfileUi.CurrencyMark(block, "Icon", kind, 64).Node.Place(0f, 0.5f, 64, 64, 24, 0);
            UiStyle.Label(block, "Amount", "0", UiStyle.TitleSize, kind == GiftKinds.Gold ? UiStyle.Gold : kind == GiftKinds.Diamond ? UiStyle.Diamond : palette.Text).Node.Stretch(100, 0, 20, 0);
            return block;
        }

        var gold = Block("GoldAmount", GiftKinds.Gold);
        var diamond = Block("DiamondAmount", GiftKinds.Diamond);
        var video = Block("VideoAmount", GiftKinds.Video);
        var minus = UiStyle.Button(body, "minus", "-", palette, primary: false);
        // Minus and plus stand 230 either side of the centre, which leaves 20 between each 120
        // wide button and the 300 wide quantity. They are not mirrored for Arabic.
        minus.Node.Place(0.5f, 0f, 120, 110, -230, 270);
        var quantity = UiStyle.Label(body, "Quantity", "1/1", UiStyle.HeadingSize, palette.Text);
        quantity.Node.Place(0.5f, 0f, 300, 110, 0, 270);
        var plus = UiStyle.Button(body, "plus", "+", palette, primary: false);
        plus.Node.Place(0.5f, 0f, 120, 110, 230, 270);
        var confirm = UiStyle.Button(body, "confirm", rtl ? "بيع" : "Sell", palette);
        confirm.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        // One full-size layer serves as the container for coins, diamonds and video alike.
        var flies = holder.AddChild("Flies").Stretch();
        // The script lives on the pop-up's root, which is also its ScreenObj. Its targets are the
        // whole header cells, reached as the parents of the amount labels, so a header label must
        // remain a direct child of its cell.
        return holder.AddComponent(new ClaimGiftScript
        {
            ScreenObj = holder,
            headerCoinText = coinHeader,
            headerDiamondText = diamondHeader,
            headerVideoText = videoHeader,
            goldAmtObj = gold,
            diamondAmtObj = diamond,
            videoAmtObj = video,
            ConfirmClaimBtn = confirm,
            QuantityField = quantity,
            btnPlus = plus,
            btnMinus = minus,
            target = coinHeader.Node.Parent!,
            diamondTarget = diamondHeader.Node.Parent!,
            videoTarget = videoHeader.Node.Parent!,
            coinContainer = flies,
            diamondContainer = flies,
            videoContainer = flies,
        });
    }
}
