/*
 * Builds the hub's node tree in code and fills the fields that the rest of the class updates
 * later. Build creates the hub object first, hands it each label, image and panel as it is made,
 * and attaches it to the root only when the tree is complete. Balance, ModeCard and Feature make
 * the repeated pieces. Button nodes carry names that match the cases in OnClickOnButton or the
 * "footer:" prefix read in Awake, so a name changed here must change there too. For Arabic the
 * sides are swapped, either through UiStyle.Mirror or by choosing positions from rtl.
 */
using System.Numerics;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>The hub's template: header, chest, the four footer panels and the footer.</summary>
public sealed partial class MenuHandller
{
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node("MainMenu").Stretch();
        UiStyle.ThemedBackground(root, "Bg");
        // The hub's label and image fields start as null! and have no other source than this
        // method, so a piece dropped from the layout leaves a null that UpdateText or ShowTier
        // would run into.
        var hub = new MenuHandller { language = language };

        // Header: picture, name and level on one side, balances on the other.
        var header = UiStyle.Panel(root, "Header", palette).Node;
        header.Stretch(UiStyle.Space(3), UiStyle.Space(3), UiStyle.Space(3), 0);
        // Both anchors now sit on the top edge, so the height comes from SizeDelta alone: 250,
        // with the width following the root less the side margins.
        header.AnchorMax = new Vector2(1, 0);
        header.SizeDelta = new Vector2(-UiStyle.Space(6), 250);
        header.Pivot = new Vector2(0.5f, 0);
        var avatar = header.AddChild("profile1").Place(0f, 0.5f, 190, 190, 30, 0);
        // A corner radius of half the side, 95 of 190, makes the picture round.
        hub.userImage = avatar.AddComponent(new Image { Color = palette.Accent, CornerRadius = 95 });
        avatar.AddComponent(new Button());
        hub.userInitials = UiStyle.Label(avatar, "Initials", "", UiStyle.TitleSize, UiStyle.OnAccent);
        hub.userInitials.Node.Stretch();
        // Negative margins let the frame reach 8 past the picture on each side: 190 + 16 = 206,
        // hence the radius of 103. It takes no presses, so they still reach the avatar's button.
        var frame = avatar.AddChild("Frame").Stretch(-8, -8, -8, -8);
        hub.profileFrame = frame.AddComponent(new Image { Color = Color.Clear, CornerRadius = 103, OutlineColor = UiStyle.Gold, OutlineThickness = 8, RaycastTarget = false });
        UiStyle.Mirror(avatar, rtl);

        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        hub.userNameText = UiStyle.Label(header, "UserName", "", UiStyle.HeadingSize, palette.Text, align);
        hub.userNameText.Node.Place(0f, 0f, 420, 80, 250, 40);
        UiStyle.Mirror(hub.userNameText.Node, rtl);
        var badge = header.AddChild("Level").Place(0f, 0f, 240, 70, 250, 140);
        hub.levelTierBg = badge.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.25f), CornerRadius = 35, OutlineColor = palette.Accent, OutlineThickness = 3 });
        var levelCaption = UiStyle.Label(badge, "Caption", MenuTexts.Get("Level", language), UiStyle.SmallSize, palette.Text);
        // The 90 kept free is the width of the level value, which sits at the opposite end from
        // the caption; rtl swaps the two margins.
        levelCaption.Node.Stretch(rtl ? 90 : 16, 0, rtl ? 16 : 90, 0);
        hub.txtCurrentLevel = UiStyle.Label(badge, "Value", "1", UiStyle.HeadingSize, palette.Text);
        hub.txtCurrentLevel.Node.Place(rtl ? 0f : 1f, 0.5f, 90, 70);
        UiStyle.Mirror(badge, rtl);

        // The game records (the recharge history) beside the level badge.
        var records = UiStyle.Button(header, "gameRecord_Withdraw", MenuTexts.Get("gameRecord_Withdraw", language), palette, primary: false).Node;
        records.Place(0f, 0f, 170, 70, 505, 140);
        UiStyle.Mirror(records, rtl);

        // The two pills are 80 high and start at 40 and 140, which leaves 20 between them.
        hub.currentBalanceText = Balance(header, "walletGold", UiStyle.Gold, 40, palette, rtl);
        hub.currentDiamondText = Balance(header, "walletDiamond", UiStyle.Diamond, 140, palette, rtl);

        // The chest and the second level text sit just under the header.
        var strip = root.AddChild("ChestStrip").Place(0.5f, 0f, 1032, 96, 0, 290);
        var chest = UiStyle.Panel(strip, "Chest", palette).Node.Place(rtl ? 0f : 1f, 0.5f, 480, 96);
        GameIcons.Add(chest, GameIcon.Chest, 64, UiStyle.Gold).Place(0f, 0.5f, 64, 64, 20, 0);
        UiStyle.Label(chest, "Title", MenuTexts.Get("Chest", language), UiStyle.SmallSize, palette.Text).Node.Place(0f, 0.5f, 200, 80, 100, 0);
        // The countdown and the claim button take the same right-hand end of the chest, because
        // SetClaimShown shows one and hides the other.
        hub.remainingChestClaimTime = UiStyle.Label(chest, "Countdown", "00:00:00", UiStyle.SmallSize, UiStyle.Gold);
        hub.remainingChestClaimTime.Node.Place(1f, 0.5f, 160, 80, -16, 0);
        hub.ClaimButton = UiStyle.Button(chest, "ClaimButton", MenuTexts.Get("Claim", language), palette).Node.Place(1f, 0.5f, 160, 72, -12, 0);
        // The level is shown, not pressed: a flat badge, unlike the buttons beside it.
        var level2 = strip.AddChild("Level2").Place(rtl ? 1f : 0f, 0.5f, 300, 96);
        hub.levelTierBg2 = level2.AddComponent(new Image { Color = Color.Black.WithAlpha(0.18f), CornerRadius = 48, RaycastTarget = false });
        GameIcons.Add(level2, GameIcon.Level, 64, UiStyle.Gold, name: "Star").Place(rtl ? 1f : 0f, 0.5f, 64, 64, rtl ? -20 : 20, 0);
        var levelWord = UiStyle.Label(level2, "Caption", MenuTexts.Get("Level", language), UiStyle.SmallSize, UiStyle.OnAccent);
        levelWord.WordWrap = false;
        // The star ends at 20 + 64 = 84, so a margin of 96 on its side keeps the word 12 clear of
        // it.
        levelWord.Node.Stretch(rtl ? 100 : 96, 0, rtl ? 96 : 100, 0);
        hub.txtCurrentLevel2 = UiStyle.Label(level2, "Value", "1", UiStyle.HeadingSize, UiStyle.Gold);
        hub.txtCurrentLevel2.Node.Place(rtl ? 0f : 1f, 0.5f, 100, 90, rtl ? 10 : -10, 0);

        // The four footer panels; the battle panel is shown first.
        var panels = root.AddChild("Panels").Stretch(0, 410, 0, 190);
        var events = panels.AddChild("EventsPanel").Stretch();
        var battle = panels.AddChild("BattlePanel").Stretch();
        var chat = panels.AddChild("ChatPanel").Stretch();
        var social = panels.AddChild("SocialPanel").Stretch();
        // The order must match the tabs array below and the FooterElements values, since one index
        // picks the button, the highlight and the panel.
        hub.footerPanels = [events, battle, chat, social];

        // Rows follow each other with gaps of 30: 0 to 300, 330 to 580, 610 to 860, 890 to 1090,
        // then the features at 1120. Two cards of 500 with 32 between them fill the same 1032 as a
        // wide one.
        ModeCard(battle, "online", MenuTexts.Get("online", language), palette.Accent, 0, 0, 1032, 300, rtl, 4);
        ModeCard(battle, "Private", MenuTexts.Get("Private", language), new Color(0.55f, 0.36f, 0.85f), 0, 330, 500, 250, rtl, 2);
        ModeCard(battle, "offlineTest", MenuTexts.Get("offlineTest", language), new Color(0.2f, 0.65f, 0.45f), 532, 330, 500, 250, rtl, 1);
        ModeCard(battle, "team", MenuTexts.Get("team", language), new Color(0.9f, 0.45f, 0.25f), 0, 610, 500, 250, rtl, 3);
        ModeCard(battle, "night", MenuTexts.Get("night", language), new Color(0.2f, 0.22f, 0.45f), 532, 610, 500, 250, rtl, 5);
        ModeCard(battle, "7lucky", MenuTexts.Get("7lucky", language), new Color(0.85f, 0.2f, 0.35f), 0, 890, 1032, 200, rtl, 6);
        var features = battle.AddChild("Features").Place(0.5f, 0f, 1032, 190, 0, 1120);
        var featureNames = new[] { ("SpinWheel", GameIcon.Spin), ("leaderboard", GameIcon.Ranks), ("Store", GameIcon.Store), ("missions", GameIcon.Missions), ("share", GameIcon.Invite) };
        for (var i = 0; i < featureNames.Length; i++)
        {
            // Each step of 206 is a 190 button plus a gap of 16, so five buttons take 4 * 206 +
            // 190 = 1014 of the 1032. For Arabic the first feature gets the last place, 824.
            var x = (rtl ? featureNames.Length - 1 - i : i) * 206f;
            var (name, icon) = featureNames[i];
            Feature(features, name, MenuTexts.Get(name, language), icon, palette, x);
        }

        // The count says what it counts.
        UiStyle.Label(events, "MissionsHeading", MenuTexts.Get("MissionsReady", language), UiStyle.BodySize, palette.Text)
            .Node.Place(0.5f, 0f, 900, 60, 0, 20);
        // Starts at 0 and is rewritten by OnMissionsFound with the number of missions ready to
        // collect.
        hub.totalCompletedMissions = UiStyle.Label(events, "Missions", "0", UiStyle.TitleSize, UiStyle.Gold);
        hub.totalCompletedMissions.Node.Place(0.5f, 0f, 600, 100, 0, 84);
        var missions = UiStyle.Button(events, "missions", MenuTexts.Get("missions", language), palette);
        missions.Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, 200);
        // A red dot at the corner of the missions button, whose right edge is 300 from the centre.
        // It has no Button of its own and stays hidden until OnMissionsFound counts something to
        // collect.
        hub.missionClaimButton = events.AddChild("MissionClaim").Place(0.5f, 0f, 40, 40, 320, 190);
        hub.missionClaimButton.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 20, RaycastTarget = false });
        hub.missionClaimButton.SetActive(false);
        // The three buttons of 320 stand 340 apart, which leaves 20 between them; rtl swaps the
        // outer two and the tower stays in the middle.
        UiStyle.Button(events, "vip", MenuTexts.Get("vip", language), palette, primary: false).Node.Place(0.5f, 0f, 320, UiStyle.ButtonHeight, rtl ? 340 : -340, 360);
        var tower = UiStyle.Button(events, "rewardTower", MenuTexts.Get("rewardTower", language), palette, primary: false).Node.Place(0.5f, 0f, 320, UiStyle.ButtonHeight, 0, 360);
        // A child of the tower button, so it moves with it; GetRewardTower shows it when a reward
        // is still unclaimed.
        hub.rewardClaimButton = tower.AddChild("RewardClaim").Place(1f, 0f, 36, 36, -10, 8);
        hub.rewardClaimButton.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 18, RaycastTarget = false });
        hub.rewardClaimButton.SetActive(false);
        UiStyle.Button(events, "freeGold", MenuTexts.Get("freeGold", language), palette, primary: false).Node.Place(0.5f, 0f, 320, UiStyle.ButtonHeight, rtl ? -340 : 340, 360);
        UiStyle.Button(chat, "roomChat", MenuTexts.Get("roomChat", language), palette).Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, 40);
        var chatPanel = UiStyle.Button(chat, "chatpanal", MenuTexts.Get("CHAT", language), palette, primary: false).Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, 200);
        // The chat signal appears twice, here and on the CHAT tab below, so it can be seen while
        // the chat panel is hidden.
        Messaging.MenuChatSignalDot.AttachTo(chatPanel, rtl);
        Social.SocialPanelHandler.Build(social, root, language);
        Rewards.EventPanelHandler.Build(events, root, language);

        // Footer tabs.
        var footer = UiStyle.Panel(root, "Footer", palette).Node;
        // Both anchors and the pivot lie on the bottom edge, so the footer spans the full width
        // and grows 170 upward.
        footer.AnchorMin = new Vector2(0, 1);
        footer.AnchorMax = new Vector2(1, 1);
        footer.Pivot = new Vector2(0.5f, 1);
        footer.SizeDelta = new Vector2(0, 170);
        footer.AnchoredPosition = Vector2.Zero;
        var tabs = new[] { "EVENTS", "BATTLE", "CHAT", "SOCIAL" };
        hub.footerButtons = new Button[tabs.Length];
        hub.footerActiceObj = new Node[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // Only the position is mirrored. The index i still names the tab and picks the array
            // entries, so in Arabic EVENTS stays 0 while it stands in slot 3, from 0.75 to 1 of
            // the width.
            var slot = rtl ? tabs.Length - 1 - i : i;
            var tab = footer.AddChild("footer:" + i);
            // The divisor 4 is the number of tabs; a longer tabs array needs it changed here and
            // on the next line.
            tab.AnchorMin = new Vector2(slot / 4f, 0);
            tab.AnchorMax = new Vector2((slot + 1) / 4f, 1);
            tab.SizeDelta = Vector2.Zero;
            tab.AddComponent(new Image { Color = Color.Clear });
            hub.footerButtons[i] = tab.AddComponent(new Button());
            if (tabs[i] == "CHAT")
            {
                Messaging.MenuChatSignalDot.AttachTo(tab, rtl);
            }

            // The choice is shown by this child alone, as the tab's own image is clear; it lets
            // presses through to the tab.
            var highlight = tab.AddChild("Active").Stretch(16, 16, 16, 16);
            highlight.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.3f), CornerRadius = UiStyle.ButtonRadius, RaycastTarget = false });
            hub.footerActiceObj[i] = highlight;
            UiStyle.Label(tab, "Text", MenuTexts.Get(tabs[i], language), UiStyle.SmallSize, palette.Text).Node.Stretch(8, 8, 8, 8);
        }

        // Index 0 is the EVENTS tab. The dot is shown along with the missions badge by
        // OnMissionsFound.
        hub.eventsNotification = hub.footerButtons[0].Node.AddChild("Dot").Place(1f, 0f, 30, 30, -30, 20);
        hub.eventsNotification.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 15, RaycastTarget = false });
        hub.eventsNotification.SetActive(false);
        // Sets the same state as OnClickOnFooterButton does for BATTLE, but directly, without its
        // internet check or requests. The chosen tab can't be pressed again.
        for (var i = 0; i < tabs.Length; i++)
        {
            var chosen = i == (int)FooterElements.BATTLE;
            hub.footerActiceObj[i].SetActive(chosen);
            hub.footerPanels[i].SetActive(chosen);
            hub.footerButtons[i].Interactable = !chosen;
        }

        // Settings sits in the strip between the level badge and the chest, so it mirrors with them.
        var settings = UiStyle.Button(strip, "settings", MenuTexts.Get("settings", language), palette, primary: false).Node;
        // In the 1032 strip the level badge ends at 300 and the chest starts at 552. A width of
        // 230 centred at 516 - 90 = 426 runs from 311 to 541, 11 clear on both sides.
        settings.Place(0.5f, 0.5f, 230, 96, rtl ? 90 : -90, 0);
        foreach (var animated in new[] { header, strip, panels, footer })
        {
            animated.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        }

        // Over the footer, as the hub's other screens are.
        Rewards.FreeGoldScreenScript.Build(root, language);
        MenuScreenTemplates.Wrap(root, MainMenuScreens.MainMenu);
        // Attached last because Awake wires the buttons it finds below its node; a button added
        // after Awake has run gets no click handler from it.
        root.AddComponent(hub);
        return root;
    }

    /// <summary>
    /// Returns the amount label, which UpdateText fills; the name serves both as the button's node
    /// name and as the choice of icon, where any name but walletGold gets the diamond.
    /// </summary>
    private static Label Balance(Node header, string name, Color color, float y, ThemePalette palette, bool rtl)
    {
        var pill = header.AddChild(name).Place(1f, 0f, 320, 80, -30, y);
        pill.AddComponent(new Image { Color = palette.BackgroundBottom, CornerRadius = 40, OutlineColor = color.WithAlpha(0.6f), OutlineThickness = 3 });
        pill.AddComponent(new Button());
        GameIcons.Add(pill, name == "walletGold" ? GameIcon.Gold : GameIcon.Diamond, 64, color).Place(0f, 0.5f, 64, 64, 8, 0);

        var plus = pill.AddChild("Plus").Place(1f, 0.5f, 56, 56, -12, 0);
        // The plus is decoration: presses pass through it to the pill, which is one button as a
        // whole.
        plus.AddComponent(new Image { Color = color, CornerRadius = 28, RaycastTarget = false });
        UiStyle.Label(plus, "Text", "+", UiStyle.HeadingSize, new Color(0.1f, 0.1f, 0.15f)).Node.Stretch();
        var amount = UiStyle.Label(pill, "Amount", "0", UiStyle.BodySize, color);
        // The icon ends at 8 + 64 = 72 and the plus takes 12 + 56 = 68 at the other end, so the
        // amount keeps 12 and 8 clear of them.
        amount.Node.Stretch(84, 0, 76, 0);
        UiStyle.Mirror(pill, rtl);
        return amount;
    }

    /// <summary>
    /// The die is sized from the card's height, so cards of different heights keep the same look.
    /// The given x is moved 24 to the right.
    /// </summary>
    private static void ModeCard(Node parent, string name, string caption, Color color, float x, float y, float width, float height, bool rtl, int pips)
    {
        var card = parent.AddChild(name).Place(0f, 0f, width, height, 24 + x, y);
        card.AddComponent(new Image { Color = color, CornerRadius = UiStyle.PanelRadius });
        card.AddComponent(new Button());
        var die = card.AddChild("Die").Place(rtl ? 0f : 1f, 0.5f, height * 0.5f, height * 0.5f, rtl ? 30 : -30, 0);
        die.AddComponent(new Image { Color = Color.White.WithAlpha(0.92f), CornerRadius = height * 0.09f, RaycastTarget = false });
        foreach (var pip in RegistrationTemplates.Pips(pips))
        {
            // At a height of 300 the die is 150 wide, a pip is 24, and a pip offset of 1 moves it
            // 42 from the die's centre.
            var dot = die.AddChild("Pip").Place(0.5f, 0.5f, height * 0.08f, height * 0.08f, pip.X * height * 0.14f, pip.Y * height * 0.14f);
            dot.AddComponent(new Image { Color = color, CornerRadius = height * 0.04f, RaycastTarget = false });
        }

        var label = UiStyle.Label(card, "Text", caption, width > 600 ? UiStyle.TitleSize : UiStyle.HeadingSize, UiStyle.OnAccent,
            rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        // The wide margin clears the die: at 300 high it ends 30 + 150 = 180 from the edge and the
        // text stops at 220.
        label.Node.Stretch(rtl ? height * 0.6f + 40 : 40, 0, rtl ? 40 : height * 0.6f + 40, 0);
        UiStyle.Mirror(card, rtl);
    }

    private static void Feature(Node parent, string name, string caption, GameIcon icon, ThemePalette palette, float x)
    {
        var button = parent.AddChild(name).Place(0f, 0f, 190, 190, x, 0);
        button.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.4f), OutlineThickness = 3 });
        var press = button.AddComponent(new Button());
        // The icon ends at 22 + 76 = 98 and the caption starts at 190 - 12 - 70 = 108, so they
        // don't touch.
        GameIcons.Add(button, icon, 76, palette.Accent, press).Place(0.5f, 0f, 76, 76, 0, 22);
        UiStyle.Label(button, "Text", caption, UiStyle.SmallSize, palette.Text).Node.Place(0.5f, 1f, 180, 70, 0, -12);
    }
}
