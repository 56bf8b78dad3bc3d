/*
 * Builds the node tree of the events panel in code and stores the nodes that change later in the
 * handler's fields. Build makes the tabs and five page nodes, lets BuildCalendar, BuildGoldChest
 * and BuildArrival fill three of them, adds the overlays and attaches the components last.
 * BuildDayRow, BuildTaskRow and BuildLevelRow make single rows from data and need the containers
 * that Build has set up. Layout is mirrored by hand for Arabic: anchors, offsets and slots are
 * swapped wherever rtl is tested.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Rewards;

/// <summary>The events panel's template: the header, the page bar, the five pages and the two overlays.</summary>
public sealed partial class EventPanelHandler
{
    /// <summary>
    /// The page bar starts at 480 and is 96 high, so it ends at 576 and the pages begin 24 below
    /// it. Moving the bar means changing this too.
    /// </summary>
    private const float PageTop = 600;
    private static readonly Color Golden = UiStyle.Gold.WithAlpha(0.55f);

    /// <summary>
    /// Builds the panel into the hub's EVENTS panel below what the hub keeps there. The handlers sit on
    /// <paramref name="alwaysActive"/> (the hub's root), so replies land while another tab is shown.
    /// </summary>
    public static EventPanelHandler Build(Node panel, Node alwaysActive, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var handler = new EventPanelHandler { language = language };
        // Ties the text lookup to the panel's language, so the page builders can take it as a
        // plain delegate.
        string T(string key) => RewardTexts.Get(key, language);

        // The hub's header already shows the balances; the page bar sits under what the hub keeps in this tab.
        var bar = panel.AddChild("Pages").Place(0.5f, 0f, 1040, 96, 0, 480);
        // The order in which the tabs are shown. It is separate from the page numbers, which index
        // eventsPanel, so tabs can be reordered here without touching the pages.
        var order = new[] { CalendarPage, TasksPage, GoldChestPage, ArrivalPage, LevelsPage };
        // The five page constants must be distinct and lie in 0 to 4: a number outside fails on
        // assignment, and a slot left empty fails in the loop that hides the pages.
        handler.eventsPanel = new Node[5];
        for (var i = 0; i < order.Length; i++)
        {
            // Declared inside the loop so that each tab's click handler captures its own page;
            // capturing i instead would give every tab its value after the loop, 5.
            var page = order[i];
            // Arabic counts from the right: the first tab gets slot 4 and x = 832, and with its
            // width of 200 ends at 1032 inside the 1040 bar.
            var slot = rtl ? order.Length - 1 - i : i;
            var tab = UiStyle.Button(bar, "page:" + page, T("page:" + page), palette, primary: false);
            tab.EventName = "";
            tab.Node.Place(0f, 0.5f, 200, 88, slot * 208, 0);
            tab.OnClick += () => handler.ShowPage(page);
            handler.eventsPanel[page] = panel.AddChild("Page" + page).Stretch(24, PageTop, 24, 0);
        }

        BuildCalendar(handler, handler.eventsPanel[CalendarPage], palette, T);
        var tasks = handler.eventsPanel[TasksPage];
        // The 120 kept free at the bottom is for the upgrade button, which is anchored to the
        // page's lower edge.
        handler.taskContainer = List(tasks, "taskContainer", 0, 120);
        Bind(handler, UiStyle.Button(tasks, "UpgradeDailyTask", T("Upgrade"), palette), "UpgradeDailyTask").Node.Place(0.5f, 1f, 520, UiStyle.ButtonHeight, 0, -8);
        BuildGoldChest(handler, handler.eventsPanel[GoldChestPage], palette, T);
        BuildArrival(handler, handler.eventsPanel[ArrivalPage], palette, T);
        handler.LevelRewardScreen = handler.eventsPanel[LevelsPage].AddChild("LevelRewardScreen").Stretch();
        handler.levelContainer = List(handler.LevelRewardScreen, "levelContainer", 0);

        // Hangs on the always active root and not on the panel, so this question does not depend
        // on the events tab being shown.
        handler.reSignClaimPanel = Overlay(alwaysActive, "ReSignClaimPanel", T("ReSignHeading"), palette, out var resign);
        handler.reSignClaimText = UiStyle.Label(resign, "Text", "", UiStyle.BodySize, palette.Text);
        handler.reSignClaimText.Node.Place(0.5f, 0f, 760, 220, 0, 0);
        // Confirm is on the left and Cancel on the right; both anchors swap for Arabic.
        Bind(handler, UiStyle.Button(resign, "Confirm", T("Yes"), palette), "dailyRewardDiamondMinus").Node.Place(rtl ? 1f : 0f, 1f, 340, UiStyle.ButtonHeight, 0, 0);
        Bind(handler, UiStyle.Button(resign, "Cancel", T("No"), palette, primary: false), "closeReSign").Node.Place(rtl ? 0f : 1f, 1f, 340, UiStyle.ButtonHeight, 0, 0);

        // The question covers the pages only, so the hub's own buttons in this tab stay in reach.
        var questionArea = panel.AddChild("QuestionArea").Stretch(0, 480, 0, 0);
        // Its area starts at 480 like the page bar, so the question covers the tabs as well as the
        // page.
        handler.QuestionScreen = Overlay(questionArea, "QuestionScreen", T("Question"), palette, out var question);
        Bind(handler, UiStyle.Button(question, "New", T("New"), palette), "new").Node.Place(0.5f, 0f, 620, UiStyle.ButtonHeight, 0, 40);
        Bind(handler, UiStyle.Button(question, "Expert", T("Expert"), palette, primary: false), "expert").Node.Place(0.5f, 0f, 620, UiStyle.ButtonHeight, 0, 180);

        // The pages are filled while active, and only then are all but the calendar hidden.
        for (var i = 0; i < handler.eventsPanel.Length; i++)
        {
            handler.eventsPanel[i].SetActive(i == CalendarPage);
        }

        // Must come after BuildArrival, which creates arrivalChestText; earlier, the manager would
        // be given an unset label. Its outside label stays null, which ShowArrivalTexts allows
        // for.
        var manager = new DailyTaskManager { arrivalChestInsideText = handler.arrivalChestText };
        // Attached after the fields are filled, so code that runs on attachment finds the nodes in
        // place.
        alwaysActive.AddComponent(handler);
        alwaysActive.AddComponent(manager);
        return handler;
    }

    /// <summary>
    /// Sets up the info line and an empty calendarContainer; the day cells are added to it by
    /// BuildDayRow.
    /// </summary>
    private static void BuildCalendar(EventPanelHandler handler, Node page, ThemePalette palette, Func<string, string> t)
    {
        var rtl = handler.language == LanguageType.Arabic;
        var info = page.AddChild("Info").Place(0.5f, 0f, 1032, 60, 0, 0);
        handler.remainingDays = UiStyle.Label(info, "remainingDays", "", UiStyle.SmallSize, palette.MutedText);
        handler.remainingDays.Node.Place(rtl ? 1f : 0f, 0.5f, 500, 60);
        handler.reSignInClaimLeftText = UiStyle.Label(info, "reSignInClaimLeft", "", UiStyle.SmallSize, palette.MutedText);
        // The shift of 80 leaves room for the close button, which is 64 wide at the same edge,
        // with 16 between them.
        handler.reSignInClaimLeftText.Node.Place(rtl ? 0f : 1f, 0.5f, 200, 60, rtl ? 80 : -80, 0);
        // The calendar's close: after the opening by itself, back to BATTLE and not opened again this run.
        var close = UiStyle.IconButton(info, "close", GameIcon.Close, palette, 36);
        close.EventName = "";
        close.Node.Place(rtl ? 0f : 1f, 0.5f, 64, 56);
        // The manager is looked up at the moment of the click, because it does not exist yet while
        // this page is being built.
        close.OnClick += () => DailyTaskManager.instance?.OnClickOnButton("close");
        handler.dailyRewardHeaderText = UiStyle.Label(info, "Heading", "", UiStyle.BodySize, palette.Text);
        handler.dailyRewardHeaderText.Node.Place(0.5f, 0.5f, 400, 60);
        // Starts at 70, which is 10 below the info line of 60.
        handler.calendarContainer = page.AddChild("calendarContainer").Stretch(0, 70, 0, 0);
    }

    /// <summary>
    /// Makes one calendar cell in its neutral state: glow, sign-in text and tick exist but are
    /// hidden, so the caller can switch them on by name in the returned row.
    /// </summary>
    private Node BuildDayRow(DailyReward day, int index, bool last)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        // Four days a line; the last day's chest takes a line's remaining width.
        var column = index % 4;
        // Cells are 250 wide at steps of 258. Index 5 is column 1, so x is 258, or 2 * 258 = 516
        // in Arabic.
        var x = (rtl ? 3 - column : column) * 258f;
        // A last day at index 29 is in column 1 and gets 1032 - 258 - 8 = 766, which ends at 1024
        // like a full line of four.
        var width = last ? 1032 - column * 258f - 8 : 250f;
        // In Arabic the free space lies to the left of the cells already placed, so the wide cell
        // starts at 0; in the example above it ends at 766, 8 short of its neighbour at 774.
        if (last && rtl)
        {
            x = 0;
        }

        var row = calendarContainer.AddChild("Day" + day.day).Place(0f, 0f, width, 300, x, index / 4 * 316f);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        row.AddComponent(new Button());
        var glow = row.AddChild("Animation").Stretch(-6, -6, -6, -6);
        glow.AddComponent(new Image { Color = Color.Clear, CornerRadius = UiStyle.PanelRadius + 6, OutlineColor = UiStyle.Gold, OutlineThickness = 8, RaycastTarget = false });
        glow.SetActive(false);
        var title = UiStyle.Label(row, "Text", "", UiStyle.SmallSize, palette.Text);
        Utility.UpdateRTLText(title, day.decodedTitle, language);
        title.Node.Place(0.5f, 0f, width - 16, 56, 0, 12);
        DayIconArt(row, DayIcon(day.type));
        // The colour tests the day's type directly, where 2 means diamonds. The icon goes through
        // DayIcon and has its own numbering, so the two must not be mixed.
        var amount = UiStyle.Label(row, "Amount", day.amount, UiStyle.BodySize, day.type == 2 ? UiStyle.Diamond : UiStyle.Gold);
        amount.Node.Place(0.5f, 1f, width - 16, 56, 0, -12);
        var resign = UiStyle.Label(row, "ReSignIn", RewardTexts.Get("ReSignIn", language), UiStyle.SmallSize, palette.Accent);
        resign.Node.Place(0.5f, 1f, width - 16, 48, 0, -64);
        resign.Node.SetActive(false);
        var tick = GameIcons.Add(row, GameIcon.Tick, 72, new Color(0.2f, 0.75f, 0.4f), name: "TickMark");
        tick.Place(1f, 0f, 72, 72, -8, 8);
        tick.SetActive(false);
        return row;
    }

    // Icons by index: 0 gold, 1 diamonds, 2 the chest.
    private static void DayIconArt(Node row, int icon)
    {
        var art = row.AddChild("Icon").Place(0.5f, 0.5f, 110, 110, 0, -4);
        switch (icon)
        {
            case 0:
                // A radius of 55 on a square of 110 makes a circle.
                art.AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 55, OutlineColor = Color.Hex("#C98A00"), OutlineThickness = 8, RaycastTarget = false });
                break;
            case 1:
                // Placed again at a smaller size because a turned square is wider: 84 on its side
                // measures about 119 from corner to corner.
                art.Place(0.5f, 0.5f, 84, 84, 0, -4);
                art.Rotation = 45;
                art.AddComponent(new Image { Color = UiStyle.Diamond, CornerRadius = 10, OutlineColor = Color.Hex("#1B8DB3"), OutlineThickness = 6, RaycastTarget = false });
                break;
            default:
                GameIcons.Add(art, GameIcon.Chest, 110, UiStyle.Gold);
                break;
        }
    }

    /// <summary>
    /// Recolours a day cell, with a stronger gold for the last one. A row that has been destroyed,
    /// or has no Image, is passed over.
    /// </summary>
    private static void Gild(Node row, bool last)
    {
        if (row.IsAlive && row.GetComponent<Image>() is { } back)
        {
            back.Color = last ? UiStyle.Gold.WithAlpha(0.8f) : Golden;
        }
    }

    /// <summary>
    /// Makes one task row whose state is fixed at the moment of building; progress made afterwards
    /// shows only when the row is built again or its parts are changed.
    /// </summary>
    private Node BuildTaskRow(DailyTask task, int index)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var row = taskContainer.AddChild("Task" + index);
        row.SizeDelta = new Vector2(0, 170);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        var left = row.AddChild("Left").Place(rtl ? 1f : 0f, 0.5f, 150, 150, rtl ? -10 : 10, 0);
        // All three chests are created and only the one matching chestType stays visible; a type
        // outside 1 to 3 shows none.
        for (var chest = 1; chest <= 3; chest++)
        {
            var art = GameIcons.Add(left, GameIcon.Chest, 90, chest == 1 ? palette.Accent : chest == 2 ? UiStyle.Diamond : UiStyle.Gold, name: "Chest " + chest);
            art.SetActive(task.chestType == chest);
        }

        // The insets leave 170 on the chest's side and 240 on the buttons' side, and they trade
        // places in Arabic.
        var bg = row.AddChild("Bg").Stretch(rtl ? 240 : 170, 16, rtl ? 170 : 240, 16);
        var text = UiStyle.Label(bg, "Text", RewardTexts.TaskText(task.no, task.target) ?? "", UiStyle.BodySize, palette.Text);
        text.HorizontalAlignment = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        text.Node.Place(0.5f, 0f, 600, 64, 0, 0);
        var track = bg.AddChild("Track").Place(0.5f, 1f, 600, 40, 0, -6);
        track.AddComponent(new Image { Color = Color.Black.WithAlpha(0.25f), CornerRadius = 20, RaycastTarget = false });
        var fill = track.AddChild("FillBar").Stretch().AddComponent(new Image
        {
            Color = UiStyle.Gold,
            CornerRadius = 20,
            Type = ImageType.Filled,
            FillMethod = FillMethod.Horizontal,
            RaycastTarget = false,
        });
        fill.FillOrigin = rtl ? FillOrigin.Right : FillOrigin.Left;
        // A target of 0 would divide by zero, so the bar stays empty then. The cast keeps the
        // fraction: 3 of 10 fills 0.3, where integers would give 0.
        fill.FillAmount = task.target > 0 ? (float)task.myValue / task.target : 0;
        UiStyle.Label(track, "Bar Text", task.myValue + "/" + task.target, UiStyle.SmallSize, palette.Text).Node.Stretch();
        var right = row.AddChild("Right").Place(rtl ? 0f : 1f, 0.5f, 200, 100, rtl ? 20 : -20, 0);
        var go = UiStyle.Button(right, "Go", RewardTexts.Get("Go", language), palette, primary: false);
        go.EventName = "";
        go.Node.Stretch();
        var collect = UiStyle.Button(right, "Collect", RewardTexts.Get("Collect", language), palette);
        collect.EventName = "";
        collect.Node.Stretch();
        var tick = GameIcons.Add(right, GameIcon.Tick, 80, new Color(0.2f, 0.75f, 0.4f), name: "TickMark");
        // Exactly one of the three is visible: 3 of 10 shows Go, 10 of 10 shows Collect, and a
        // collected task shows the tick whatever its progress.
        go.Node.SetActive(!task.isRewardCollected && task.myValue < task.target);
        collect.Node.SetActive(!task.isRewardCollected && task.myValue >= task.target);
        tick.SetActive(task.isRewardCollected);
        return row;
    }

    /// <summary>
    /// The countdown and the claim button are both placed at 340, so whoever updates the page must
    /// show one and hide the other. The raise panel starts hidden.
    /// </summary>
    private static void BuildGoldChest(EventPanelHandler handler, Node page, ThemePalette palette, Func<string, string> t)
    {
        UiStyle.Label(page, "Title", t("ChestReady"), UiStyle.HeadingSize, palette.Text).Node.Place(0.5f, 0f, 900, 80, 0, 10);
        GameIcons.Add(page, GameIcon.Chest, 220, UiStyle.Gold, name: "ChestArt").Place(0.5f, 0f, 220, 220, 0, 100);
        handler.goldChestCountdown = UiStyle.Label(page, "Countdown", "00:00:00", UiStyle.TitleSize, UiStyle.Gold);
        handler.goldChestCountdown.Node.Place(0.5f, 0f, 600, 90, 0, 340);
        handler.goldChestClaimButton = Bind(handler, UiStyle.Button(page, "Claim2HourChest", t("Claim"), palette), "Claim2HourChest").Node;
        handler.goldChestClaimButton.Place(0.5f, 0f, 520, UiStyle.ButtonHeight, 0, 340);
        handler.raisePanel = page.AddChild("raisePanel").Place(0.5f, 0f, 1000, 260, 0, 460);
        handler.raisePanel.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = UiStyle.Gold, OutlineThickness = 4 });
        handler.getGoldText = UiStyle.Label(handler.raisePanel, "getGold", "", UiStyle.HeadingSize, UiStyle.Gold);
        handler.getGoldText.Node.Place(0.5f, 0f, 900, 70, 0, 10);
        // The offer's text and its two buttons share this child, so switching it off hides them
        // together while the gold amount above stays.
        var raise = handler.raisePanel.AddChild("Raise").Stretch(0, 80, 0, 0);
        handler.raiseGoldText = UiStyle.Label(raise, "raiseGold", "", UiStyle.SmallSize, palette.Text);
        handler.raiseGoldText.Node.Place(0.5f, 0f, 940, 80, 0, 0);
        // Two buttons of 400 centred at -210 and 210 leave a gap of 20 between them.
        Bind(handler, UiStyle.Button(raise, "Raise2HourChest", t("Raise"), palette), "Raise2HourChest").Node.Place(0.5f, 1f, 400, 90, -210, -10);
        Bind(handler, UiStyle.Button(raise, "CloseRaise", t("Close"), palette, primary: false), "closeRaise").Node.Place(0.5f, 1f, 400, 90, 210, -10);
        handler.raisePanel.SetActive(false);
    }

    /// <summary>
    /// The progress bar and the claim button overlap, at 430 and 420, so they are meant to take
    /// turns. The button starts hidden, and the bar starts empty until progress is filled in.
    /// </summary>
    private static void BuildArrival(EventPanelHandler handler, Node page, ThemePalette palette, Func<string, string> t)
    {
        UiStyle.Label(page, "Title", t("ArrivalHeading"), UiStyle.HeadingSize, palette.Text).Node.Place(0.5f, 0f, 900, 80, 0, 10);
        GameIcons.Add(page, GameIcon.Chest, 220, UiStyle.Diamond, name: "ChestArt").Place(0.5f, 0f, 220, 220, 0, 100);
        handler.arrivalChestText = UiStyle.Label(page, "Progress", "0/0", UiStyle.HeadingSize, palette.Text);
        handler.arrivalChestText.Node.Place(0.5f, 0f, 800, 70, 0, 340);
        handler.arrivalChestBar = page.AddChild("arrivalChestBar").Place(0.5f, 0f, 800, 48, 0, 430);
        handler.arrivalChestBar.AddComponent(new Image { Color = Color.Black.WithAlpha(0.25f), CornerRadius = 24, RaycastTarget = false });
        handler.arrivalChestFillAmountInside = handler.arrivalChestBar.AddChild("Fill").Stretch().AddComponent(new Image
        {
            Color = UiStyle.Diamond,
            CornerRadius = 24,
            Type = ImageType.Filled,
            FillMethod = FillMethod.Horizontal,
            FillAmount = 0,
            RaycastTarget = false,
        });
        handler.arrivalChestClaimButton = Bind(handler, UiStyle.Button(page, "claimArrival", t("Claim"), palette), "claimArrival").Node;
        handler.arrivalChestClaimButton.Place(0.5f, 0f, 520, UiStyle.ButtonHeight, 0, 420);
        handler.arrivalChestClaimButton.SetActive(false);
    }

    private Node BuildLevelRow(LevelData entry)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var row = levelContainer.AddChild("Level" + entry.level);
        // Fragments start at 146 and are 50 high, ending at 196, so a row that has them needs 210
        // and one without gets by with 150.
        row.SizeDelta = new Vector2(0, entry.Fragments().Any() ? 210 : 150);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        var rank = row.AddChild("Rank BG").Place(rtl ? 1f : 0f, 0.5f, 110, 110, rtl ? -16 : 16, 0);
        rank.AddComponent(new Image { Color = palette.Accent, CornerRadius = 55, RaycastTarget = false });
        UiStyle.Label(rank, "Text", Number(entry.level), UiStyle.HeadingSize, UiStyle.OnAccent).Node.Stretch();
        var reach = UiStyle.Label(row, "Level Reach", "", UiStyle.BodySize, palette.Text);
        // The second argument is a format with the same {0} slot, so a translation must keep that
        // placeholder for the level to appear.
        Utility.UpdateRTLText(reach, Format(Texts.formatText.reachLevelText, "Reach Level {0}", entry.level), language);
        reach.Node.Place(0.5f, 0f, 420, 60, rtl ? 60 : -60, 14);
        var content = row.AddChild("Mask").AddChild("content");
        content.Parent!.Place(0.5f, 0f, 420, 60, rtl ? 60 : -60, 78);
        content.Stretch();
        var parts = new List<string>();
        if (entry.gold != 0)
        {
            parts.Add("Coin");
            UiStyle.Label(content.AddChild("Coin").Place(rtl ? 1f : 0f, 0.5f, 200, 60), "Amount", "+" + Number(entry.gold), UiStyle.BodySize, UiStyle.Gold).Node.Stretch();
        }

        // A zero amount gets no label. Gold and diamonds sit at opposite ends of the 420 strip,
        // 200 wide each, so they do not touch when both are present.
        if (entry.diamond != 0)
        {
            UiStyle.Label(content.AddChild("Diamond").Place(rtl ? 0f : 1f, 0.5f, 200, 60), "Amount", "+" + Number(entry.diamond), UiStyle.BodySize, UiStyle.Diamond).Node.Stretch();
        }

        // Fragments sit under the amounts, each with its item's picture from the catalogue.
        var slot = 0;
        foreach (var (kind, id, count) in entry.Fragments())
        {
            // The slot rises after use, giving offsets -200, -60, 80 and 220 for four fragments,
            // with the signs turned for Arabic. At a width of 130 neighbours are 10 apart.
            var part = row.AddChild(FragmentPart(kind)).Place(0.5f, 0f, 130, 50, (rtl ? -1 : 1) * (slot++ * 140f - 200f), 146);
            var icon = part.AddChild("IconImage").Place(rtl ? 1f : 0f, 0.5f, 46, 46);
            icon.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.4f), CornerRadius = 10, RaycastTarget = false, Texture = RewardScreens.FragmentIcon(kind, id) });
            // The inset of 52 on the icon's side clears its 46 and leaves 6 before the text.
            UiStyle.Label(part, "Amount", "+" + Number(count), UiStyle.SmallSize, palette.Text).Node.Stretch(rtl ? 0 : 52, 0, rtl ? 52 : 0, 0);
        }

        var collect = UiStyle.Button(row, "Collect Button", Text(Texts.messageText.claimBtnText, "Claim"), palette);
        collect.EventName = "";
        collect.Node.Place(rtl ? 0f : 1f, 0.5f, 220, 100, rtl ? 16 : -16, 0);
        // Shares the exact place of the collect button, so it starts hidden; showing it calls for
        // hiding the button.
        var collected = UiStyle.Label(row, "collected", Text(Texts.messageText.collectedBtn, RewardTexts.Get("Collected", language)), UiStyle.BodySize, palette.MutedText);
        collected.Node.Place(rtl ? 0f : 1f, 0.5f, 220, 100, rtl ? 16 : -16, 0);
        collected.Node.SetActive(false);
        return row;
    }

    /// <summary>
    /// Names the row part by fragment kind. Any kind not listed falls to the theme name, so a new
    /// kind needs its own line here.
    /// </summary>
    private static string FragmentPart(string kind) => kind switch
    {
        "dice" => "DiceFragment",
        "token" => "TokenFragment",
        "bubble" => "BubbleFragment",
        _ => "ThemeFragment",
    };

    /// <summary>
    /// Routes a button's click to the handler's OnClickOnButton under the given event name, and
    /// returns the same button so that the caller can go on to place it.
    /// </summary>
    private static Button Bind(EventPanelHandler handler, Button button, string eventName)
    {
        button.EventName = "";
        button.OnClick += () => handler.OnClickOnButton(eventName);
        return button;
    }

    /// <summary>
    /// Returns the scroll's content node, not the scroll itself, because rows are added to the
    /// content. The content takes the plain name and the scroll gets the suffix.
    /// </summary>
    private static Node List(Node parent, string name, float top, float bottom = 0)
    {
        var scroll = Widgets.VerticalList(parent, name + "Scroll", UiStyle.Space(2));
        scroll.Node.Stretch(0, top, 0, bottom);
        scroll.Content.Name = name;
        return scroll.Content;
    }

    /// <summary>
    /// Builds a pop-up that starts hidden. The returned root is what gets shown or hidden; the body
    /// is handed out for the caller to fill.
    /// </summary>
    private static Node Overlay(Node root, string name, string heading, ThemePalette palette, out Node body)
    {
        var popUp = UiStyle.PopUp(root, name, heading, palette, 900, 600);
        body = popUp.Body;
        popUp.Root.SetActive(false);
        return popUp.Root;
    }
}
