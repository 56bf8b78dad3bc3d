/*
 * Builds the Lucky 7 screen as a node tree in code and wires it to LuckyDiceRoll, which runs the
 * game. Register stores Build in the template registry, and Build puts two full copies of the
 * screen, one per language, under a single root. Copy creates a LuckyDiceRoll first, hands it each
 * widget as it is laid out, with Die and Pill making the repeated parts, and attaches it last. No
 * game state is kept here: every press goes to the component of its own copy.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Menu;

/// <summary>The Lucky 7 scene: an English and an Arabic copy of the screen; each shows itself only for its language.</summary>
public static class LuckyScene
{
    public const string TemplateName = "7LuckyScene";

    // Gold amounts sit on light panels here, so they take a deeper gold than on dark ones.
    private static readonly Color GoldOnLight = Color.Hex("#B07A00");

    /// <summary>Registers the built-in template; the splash points the scene table at it.</summary>
    public static void Register()
    {
        // The check makes a repeated call harmless: the first registration stays.
        if (!Templates.IsRegistered(TemplateName))
        {
            Templates.Register(TemplateName, Build);
        }
    }

    /// <summary>
    /// Gives a fresh tree on each call, so two built scenes share no nodes.
    /// </summary>
    public static Node Build()
    {
        var root = new Node("7LuckyScene").Stretch();
        Copy(root, "English", LanguageType.English);
        Copy(root, "Arabic", LanguageType.Arabic);
        return root;
    }

    /// <summary>
    /// Builds one complete screen. Positions are written for left to right; the Arabic copy flips
    /// them, through UiStyle.Mirror for the corner widgets and through slot or anchor arithmetic
    /// for the rows.
    /// </summary>
    private static void Copy(Node parent, string name, LanguageType language)
    {
        // Read once while building, so this copy starts in the colours of the theme in use at that
        // moment.
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = parent.AddChild(name).Stretch();
        UiStyle.Background(root, palette, "Bg");
        // Created before the widgets, so that the handlers below can bind to it, but not yet part
        // of the tree.
        var game = new LuckyDiceRoll { language = language };

        var back = UiStyle.Button(root, "Back", MenuTexts.Get("Back", language), palette, primary: false);
        back.Node.Place(0f, 0f, 220, 100, UiStyle.Space(4), UiStyle.Space(5));
        UiStyle.Mirror(back.Node, rtl);
        back.OnClick += game.OnBack;
        // A pill is 90 high, so the offsets 0 and 110 leave a gap of 20 between gold and diamonds.
        game.availablecoinsText = Pill(root, "Gold", UiStyle.Gold, 0, palette, rtl);
        game.availableDiamondText = Pill(root, "Diamond", UiStyle.Diamond, 110, palette, rtl);

        var title = UiStyle.Label(root, "Title", MenuTexts.Get("7lucky", language), 110, UiStyle.Gold);
        title.Node.Place(0.5f, 0f, 900, 160, 0, 250);
        title.OutlineColor = new Color(0.3f, 0.1f, 0.1f);
        title.OutlineThickness = 4;
        UiStyle.Label(root, "Hint", MenuTexts.Get("Pick", language), UiStyle.BodySize, Color.White.WithAlpha(0.8f)).Node.Place(0.5f, 0f, 900, 70, 0, 410);

        // The dice stage, shown while the dice roll.
        var diceScreen = root.AddChild("DiceScreen").Place(0.5f, 0f, 1000, 520, 0, 520);
        game.DiceScreen = diceScreen;
        UiStyle.Panel(diceScreen, "Table", palette).Node.Stretch();
        // The holders are 260 wide with their centres 340 apart, which leaves 80 between the dice.
        game.dice1Object = Die(diceScreen, "Dice1", -170);
        game.dice2Object = Die(diceScreen, "Dice2", 170);
        game.txtStatus = UiStyle.Label(diceScreen, "Status", "", UiStyle.HeadingSize, palette.Text);
        game.txtStatus.Node.Place(0.5f, 1f, 900, 80, 0, -20);
        game.winAmountObject = diceScreen.AddChild("WinAmount").Place(0.5f, 0f, 400, 90, 0, 20);
        game.winAmountObject.AddComponent(new Image { Color = UiStyle.Gold.WithAlpha(0.2f), CornerRadius = 45, OutlineColor = UiStyle.Gold, OutlineThickness = 3 });
        game.WinPriceText = UiStyle.Label(game.winAmountObject, "WinPrice", "", UiStyle.HeadingSize, UiStyle.Gold);
        game.WinPriceText.Node.Stretch();
        // A child of the root, not of the dice stage, so it does not depend on the stage being
        // shown.
        game.coinCollectObject = root.AddChild("CoinCollect").Place(0.5f, 0.5f, 160, 160);
        GameIcons.Add(game.coinCollectObject, GameIcon.Gold, 160, UiStyle.Gold);
        game.coinCollectObject.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });

        // The bet screen: stake, ranges and the roll button.
        var bet = root.AddChild("BetScreen").Place(0.5f, 0f, 1000, 900, 0, 520);
        game.BetScreen = bet;
        var stake = UiStyle.Panel(bet, "Stake", palette).Node.Place(0.5f, 0f, 1000, 200);
        UiStyle.Label(stake, "Caption", MenuTexts.Get("Stake", language), UiStyle.SmallSize, palette.MutedText).Node.Place(0.5f, 0f, 400, 60, 0, 12);
        game.minusButton = UiStyle.Button(stake, "Minus", "-", palette, primary: false);
        // Anchor and offset sign flip together: 30 in from the left edge in English, 30 in from
        // the right edge in Arabic. Plus does the opposite.
        game.minusButton.Node.Place(rtl ? 1f : 0f, 0.5f, 140, 120, rtl ? -30 : 30, 20);
        game.plusButton = UiStyle.Button(stake, "Plus", "+", palette);
        game.plusButton.Node.Place(rtl ? 0f : 1f, 0.5f, 140, 120, rtl ? 30 : -30, 20);
        game.minusButton.OnClick += () => game.ChangeEntryPrice(false);
        game.plusButton.OnClick += () => game.ChangeEntryPrice(true);
        game.txtBetPrice = UiStyle.Label(stake, "BetPrice", "0", UiStyle.TitleSize, GoldOnLight);
        game.txtBetPrice.Node.Place(0.5f, 0.5f, 500, 110, 0, 25);

        // The position in this array is the range id passed to SelectRange and Multiplier, and the
        // index into the three arrays below. Reordering the names alone would pair a caption with
        // another range's stake and win.
        var ranges = new[] { "Low", "Seven", "High" };
        game.highLightRangeObject = new Node[3];
        game.checkObject = new Node[3];
        game.rangeWinPriceTxt = new Label[3];
        for (var i = 0; i < ranges.Length; i++)
        {
            // Only the place on screen is reversed, never the id. In Arabic, range 0 takes slot 2
            // at x = 684, and 684 + 316 fills the width of 1000 exactly.
            var slot = rtl ? 2 - i : i;
            var range = bet.AddChild("Range" + i).Place(0f, 0f, 316, 340, slot * 342, 240);
            range.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.4f), OutlineThickness = 3 });
            var button = range.AddComponent(new Button());
            // The handler needs its own copy: a for loop has one shared variable, so each button
            // would otherwise pass 3 after the loop ends.
            var id = i;
            button.OnClick += () => game.SelectRange(id);
            // Negative insets push the frame 6 beyond the card on each side, and the corner radius
            // grows by the same 6 to stay parallel. It takes no raycasts, so presses still reach
            // the button beneath.
            var highlight = range.AddChild("Highlight").Stretch(-6, -6, -6, -6);
            highlight.AddComponent(new Image { Color = Color.Clear, CornerRadius = UiStyle.PanelRadius + 6, OutlineColor = UiStyle.Gold, OutlineThickness = 8, RaycastTarget = false });
            game.highLightRangeObject[i] = highlight;
            UiStyle.Label(range, "Total", MenuTexts.Get(ranges[i], language), 80, palette.Text).Node.Place(0.5f, 0f, 300, 120, 0, 40);
            // Taken from the game's own Multiplier, so the caption follows when that value
            // changes.
            UiStyle.Label(range, "Times", "x" + LuckyDiceRoll.Multiplier(i), UiStyle.BodySize, palette.Accent).Node.Place(0.5f, 0f, 300, 60, 0, 160);
            game.rangeWinPriceTxt[i] = UiStyle.Label(range, "Win", "", UiStyle.HeadingSize, GoldOnLight);
            game.rangeWinPriceTxt[i].Node.Place(0.5f, 1f, 300, 80, 0, -24);
            var check = range.AddChild("Check").Place(1f, 0f, 60, 60, -16, 16);
            check.AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 30, RaycastTarget = false });
            UiStyle.Label(check, "Mark", "✓", UiStyle.BodySize, new Color(0.1f, 0.1f, 0.15f)).Node.Stretch();
            game.checkObject[i] = check;
        }

        var roll = UiStyle.Button(bet, "Roll", MenuTexts.Get("Roll", language), palette);
        roll.Node.Place(0.5f, 0f, 700, 150, 0, 620);
        roll.OnClick += game.RollDice;

        // History of the last totals.
        var history = UiStyle.Panel(root, "History", palette).Node.Place(0.5f, 1f, 1000, 240, 0, -UiStyle.Space(8));
        UiStyle.Label(history, "Caption", MenuTexts.Get("History", language), UiStyle.SmallSize, palette.MutedText).Node.Place(0.5f, 0f, 600, 60, 0, 12);
        game.allHistoryText = new Label[6];
        for (var i = 0; i < 6; i++)
        {
            // Entry 0 stands where reading begins: x = 40 in English, slot 5 at x = 820 in Arabic.
            // The last cell ends at 950, inside the panel's 1000.
            var slot = rtl ? 5 - i : i;
            var cell = history.AddChild("Roll" + i).Place(0f, 0f, 130, 130, 40 + slot * 156, 84);
            cell.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.5f), CornerRadius = 65 });
            game.allHistoryText[i] = UiStyle.Label(cell, "Text", "-", UiStyle.HeadingSize, palette.Text);
            game.allHistoryText[i].Node.Stretch();
        }

        // Added after the other widgets to cover the full screen, and hidden until the game
        // component needs it.
        game.loadingSscreen = root.AddChild("Loading").Stretch();
        UiStyle.DimmedBackdrop(game.loadingSscreen);
        game.loadingSscreen.SetActive(false);
        // Attached only now, when its widget fields are filled, so start-up code in the component
        // finds no null among those set above.
        root.AddComponent(game);
    }

    /// <summary>
    /// The holder carries the place on the table and the inner node carries the animation, so
    /// whatever DiceAnimation does to its node is relative to the holder's centre.
    /// </summary>
    private static DiceAnimation Die(Node parent, string name, float x)
    {
        var holder = parent.AddChild(name + "Holder").Place(0.5f, 0.5f, 260, 260, x, -20);
        var die = holder.AddChild(name).Place(0.5f, 0.5f, 240, 240);
        die.AddComponent(new Image { Color = Color.White, CornerRadius = 40, OutlineColor = new Color(0.8f, 0.8f, 0.85f), OutlineThickness = 4 });
        return die.AddComponent(new DiceAnimation());
    }

    /// <summary>
    /// Makes one balance display at the top right, moved down by y, and returns its label so the
    /// game can write the amount. The name also picks icon and text colour: "Gold" gets the gold
    /// set, another name the diamond one.
    /// </summary>
    private static Label Pill(Node root, string name, Color color, float y, ThemePalette palette, bool rtl)
    {
        var pill = root.AddChild(name).Place(1f, 0f, 300, 90, -UiStyle.Space(4), UiStyle.Space(5) + y);
        pill.AddComponent(new Image { Color = palette.Panel, CornerRadius = 45, OutlineColor = color.WithAlpha(0.6f), OutlineThickness = 3 });
        GameIcons.Add(pill, name == "Gold" ? GameIcon.Gold : GameIcon.Diamond, 60, color).Place(0f, 0.5f, 60, 60, 14, 0);
        var label = UiStyle.Label(pill, "Amount", "0", UiStyle.BodySize, name == "Gold" ? GoldOnLight : palette.Text);
        // The icon ends at 14 + 60 = 74, so an inset of 86 keeps the amount 12 clear of it.
        label.Node.Stretch(86, 0, 20, 0);
        UiStyle.Mirror(pill, rtl);
        return label;
    }
}
