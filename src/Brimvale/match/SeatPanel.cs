/*
 * Builds, lays out and paints one player's seat beside the board and turns clicks on it into
 * screens or voice changes. Create makes the whole node tree once, with mode-dependent parts
 * switched off; Bind then attaches a player's seat and decides, from the match mode and from whose
 * seat it is, which parts show. From then on three paths keep it current: Update polls the dice
 * for the undo controls, the paint callbacks read the seat's state as they draw, and callers push
 * the rest through methods such as Refresh, ShowRank and SetClockText. Before Bind the seat is
 * null, and Update, Refresh and the panel and avatar painting return early. Nodes are looked up by
 * name or path at run time, so the names given while building must match those lookups.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Rules;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// A seat's panel beside the board: picture (initials on a disc in the seat's colour until one arrives), name,
/// turn bar and clock, life icons, the pile of rolled dice, the dice, the golden-dice counter and the finishing
/// place; online also the speaking bars with the mute button, and the chat, emoji and gift buttons.
/// </summary>
public sealed class SeatPanel : Behaviour
{
    public const float Width = 500f;
    public const float Height = 230f;
    public const float DiceSize = 150f;
    public const int SpeakingBars = 6;
    /// <summary>
    /// Integer division by this gives the number of lit bars: a volume of 40 lights none, 41 lights
    /// one, and 246 is the first to light all six.
    /// </summary>
    public const int VolumePerBar = 41;
    public const float SmallButtonSize = 72f;
    /// <summary>
    /// This strip is cut from the dice end of the timer row, so widening it shortens the turn bar
    /// by the same amount.
    /// </summary>
    public const float TimerDigitsWidth = 48f;
    /// <summary>
    /// LifeCentre adds this size too, so a larger pile die also pushes the life marks down.
    /// </summary>
    public const float PileDieSize = 44f;
    public const float LifeRadius = 12f;

    // From the panel's top: name, turn bar, pile and lives; lower by this much where the buttons sit on the upper edge.
    private const float NameTop = 14;
    /// <summary>
    /// The name row ends at 14 + 52 = 66, which leaves 10 units above the bar. Both rows receive
    /// the same shift in BindButtons, so the gap stays.
    /// </summary>
    private const float BarTop = 76;
    private const float UpperEdgeShift = 24;

    // The undo button and its "i" stand outside the panel on the side away from the board: over a panel above the
    // board, under one below it, clear of the chat and emoji buttons on that edge.
    private const float UndoAboveOffset = -34;
    /// <summary>
    /// Measured from the panel's bottom edge, while the offset above is measured from its top edge.
    /// Y grows downwards, so +76 here and -34 there both lie outside the panel.
    /// </summary>
    private const float UndoBelowOffset = 76;

    /// <summary>
    /// Read while building for anchors and offsets, and again at paint time for the pile and the
    /// life marks. Changing it after Build would move the painted parts but not the nodes.
    /// </summary>
    private bool _mirrored;
    private int _rank;

    /// <summary>
    /// Null until Bind. Handlers and paint callbacks that need the seat look it up when they run,
    /// so binding another seat needs no new wiring.
    /// </summary>
    public PlayerScript? Seat { get; private set; }
    /// <summary>
    /// This and the other members declared with null! are filled in by Build, which Create runs
    /// before it returns the panel. Adding the component directly to a node would leave them null.
    /// </summary>
    public DiceScript Dice { get; private set; } = null!;
    public Label UserName { get; private set; } = null!;
    public Label TimerText { get; private set; } = null!;
    public Label GoldenCount { get; private set; } = null!;
    public Label RankText { get; private set; } = null!;
    public Label Initials { get; private set; } = null!;
    /// <summary>
    /// Parent of the picture, frame, name and timer, whose lookup paths therefore start with
    /// "Profile/". The dice, undo controls, rank and online buttons hang from Node itself.
    /// </summary>
    public Node Profile { get; private set; } = null!;
    public Button UndoButton { get; private set; } = null!;
    public Label UndoPrice { get; private set; } = null!;
    public Button InfoButton { get; private set; } = null!;
    public UndoDiceInfo UndoInfo { get; private set; } = null!;
    public Image Picture { get; private set; } = null!;
    public Image Frame { get; private set; } = null!;
    public Node MicBg { get; private set; } = null!;
    public Button MicButton { get; private set; } = null!;
    public Node ChatButton { get; private set; } = null!;

    /// <summary>The count of the match channel's unread lines on the chat button; hidden while there are none.</summary>
    public Node UnreadBadge { get; private set; } = null!;

    public Label UnreadCount { get; private set; } = null!;
    public Node EmojiButton { get; private set; } = null!;
    public Node GiftButton { get; private set; } = null!;

    /// <summary>Whether the local player silenced this seat's voice.</summary>
    public bool isMuted { get; private set; }

    /// <summary>Speaking bars lit now.</summary>
    public int LitBars { get; private set; }

    /// <summary>
    /// Compares with ActiveSelf first, so SetActive is called only when the state has changed. With
    /// the undo button shown there are two cases: during an offer it can be pressed and the "i" is
    /// hidden; without one it is disabled and the "i" appears.
    /// </summary>
    protected override void Update()
    {
        if (Seat is null)
            return;
        var undoShown = Dice.isUndoButtonShown;
        if (UndoButton.Node.ActiveSelf != undoShown)
            UndoButton.Node.SetActive(undoShown);
        UndoButton.Interactable = Dice.isShowBar;
        // The information button stands in for the bar while no offer runs.
        var infoShown = undoShown && !Dice.isShowBar;
        if (InfoButton.Node.ActiveSelf != infoShown)
            InfoButton.Node.SetActive(infoShown);
    }

    /// <summary>Builds the panel's nodes; a mirrored panel (right-hand side) puts its dice on the left.</summary>
    public static SeatPanel Create(Node parent, string name, bool mirrored)
    {
        var node = parent.AddChild(name);
        node.SizeDelta = new Vector2(Width, Height);
        var panel = node.AddComponent<SeatPanel>();
        // Has to be set before Build, which reads it for the side of every mirrored part.
        panel._mirrored = mirrored;
        panel.Build();
        return panel;
    }

    /// <summary>
    /// Lays the panel out by anchors: X 0 is the left edge and 1 the right, Y 0 the top and 1 the
    /// bottom. Mirrored parts swap the X anchor and negate the offset. The undo button, "i", golden
    /// counter and rank are left inactive here and are switched on later by Update, Refresh and
    /// ShowRank.
    /// </summary>
    private void Build()
    {
        Profile = Node.AddChild("Profile").Stretch();
        // Graphics that only paint have RaycastTarget off, which leaves pointer hits to the images
        // that carry buttons.
        Profile.AddComponent(new CustomGraphic(DrawPanel) { RaycastTarget = false });

        var photo = Profile.AddChild("PhotoBG");
        photo.AnchorMin = photo.AnchorMax = new Vector2(_mirrored ? 1 : 0, 0.5f);
        photo.SizeDelta = new Vector2(128, 128);
        photo.AnchoredPosition = new Vector2(_mirrored ? -90 : 90, -8);
        var pic = photo.AddChild("Photo").Stretch();
        pic.AddComponent(new CustomGraphic(DrawAvatar) { RaycastTarget = false });
        Initials = Widgets.Label(pic, "Initials", "", Color.White, 54f);
        Initials.HorizontalAlignment = HorizontalAlign.Center;
        var picture = pic.AddChild("Picture").Stretch();
        Picture = picture.AddComponent(new Image { Color = Color.White, CornerRadius = 64, RaycastTarget = false });
        // Picture and initials take turns: UpdatedPlayerProfile shows one and hides the other. The
        // initials start visible because no texture exists yet.
        picture.SetActive(false);
        var frame = Profile.AddChild("Frame");
        frame.AnchorMin = frame.AnchorMax = photo.AnchorMin;
        frame.SizeDelta = new Vector2(152, 152);
        frame.AnchoredPosition = photo.AnchoredPosition;
        // Starts fully transparent, yet remains a pointer target, so the profile can be clicked
        // before any frame texture arrives. UpdatedPlayerFrame makes it opaque.
        Frame = frame.AddComponent(new Image { Color = Color.White.WithAlpha(0f), CornerRadius = 76 });
        var profileButton = frame.AddComponent<Button>();
        // ShowBasicInfo plays the click sound itself; leaving the button's own sound on would play
        // it twice.
        profileButton.PlaysClickSound = false;
        profileButton.OnClick += () => ShowBasicInfo(Seat?.playerDetails.playerId);

        // Room kept free at each side of the text rows: 150 + 40 = 190 by the dice and 170 by the
        // picture. The rows stretch over the panel, so a width delta of -360 leaves 500 - 360 =
        // 140. Half the difference of the gaps then moves the centre: (170 - 190) / 2 = -10
        // unmirrored, which puts the row at 170 to 310.
        var textLeft = _mirrored ? DiceSize + 40 : 170;
        var textRight = _mirrored ? 170 : DiceSize + 40;
        var nameNode = Profile.AddChild("UserName");
        nameNode.AnchorMin = new Vector2(0, 0);
        nameNode.AnchorMax = new Vector2(1, 0);
        nameNode.Pivot = new Vector2(0.5f, 0);
        nameNode.SizeDelta = new Vector2(-(textLeft + textRight), 52);
        nameNode.AnchoredPosition = new Vector2((textLeft - textRight) / 2f, NameTop);
        UserName = nameNode.AddComponent(new Label { Color = Color.White, FontSize = 40f, MinFontSize = 26f, WordWrap = false, Overflow = TextOverflow.BestFit, RaycastTarget = false, HorizontalAlignment = _mirrored ? HorizontalAlign.Right : HorizontalAlign.Left });

        // Uses the same side gaps as the name. Its child "Bar" has no graphic: DrawPanel looks up
        // the node's rectangle and paints the bar there, 140 - 48 = 92 units wide.
        var timer = Profile.AddChild("Timer");
        timer.AnchorMin = new Vector2(0, 0);
        timer.AnchorMax = new Vector2(1, 0);
        timer.Pivot = new Vector2(0.5f, 0);
        timer.SizeDelta = new Vector2(-(textLeft + textRight), 22);
        timer.AnchoredPosition = new Vector2((textLeft - textRight) / 2f, BarTop);
        // The seconds stand beside the bar, at its dice end, never on it.
        timer.AddChild("Bar").Stretch(_mirrored ? TimerDigitsWidth : 0, 0, _mirrored ? 0 : TimerDigitsWidth, 0);
        TimerText = Widgets.Label(timer, "Text", "", Color.White, 28f);
        TimerText.Node.AnchorMin = new Vector2(_mirrored ? 0 : 1, 0);
        TimerText.Node.AnchorMax = new Vector2(_mirrored ? 0 : 1, 1);
        TimerText.Node.Pivot = new Vector2(_mirrored ? 0 : 1, 0.5f);
        // The anchors span the row's height, so the 12 is added to it: 22 + 12 = 34 units, enough
        // for digits of size 28.
        TimerText.Node.SizeDelta = new Vector2(TimerDigitsWidth - 6, 12);
        TimerText.Node.AnchoredPosition = Vector2.Zero;
        TimerText.HorizontalAlignment = HorizontalAlign.Center;
        TimerText.WordWrap = false;

        Profile.AddChild("Life_Container");
        Node.AddChild("diceNumbers");

        var diceNode = Node.AddChild("dice");
        diceNode.AnchorMin = diceNode.AnchorMax = new Vector2(_mirrored ? 0 : 1, 0.5f);
        // The die is 126 units square and its centre lies 75 + 12 = 87 from the panel's edge, so
        // it covers 24 to 150. The well painted round it reaches 14 further on each side, to 164,
        // and still ends before the text gap of 190.
        diceNode.SizeDelta = new Vector2(DiceSize - 24, DiceSize - 24);
        diceNode.AnchoredPosition = new Vector2(_mirrored ? DiceSize / 2 + 12 : -DiceSize / 2 - 12, 0);
        diceNode.AddComponent<DiceGraphic>();
        Dice = diceNode.AddComponent<DiceScript>();

        // Undo dice (online): the button over the dice, its price, and the bar of the 1.3 s offer.
        var undoNode = Node.AddChild("undoDice");
        // The top edge is a starting value for both undo controls. BindButtons later picks the
        // edge that faces away from the board.
        undoNode.AnchorMin = undoNode.AnchorMax = new Vector2(_mirrored ? 0 : 1, 0);
        undoNode.SizeDelta = new Vector2(DiceSize, 56);
        undoNode.AnchoredPosition = new Vector2(_mirrored ? DiceSize / 2 + 12 : -DiceSize / 2 - 12, UndoAboveOffset);
        undoNode.AddComponent(new Image { Color = Color.White, CornerRadius = 28 });
        UndoButton = undoNode.AddComponent<Button>();
        UndoButton.OnClick += () => Dice.OnClickOnUndoDice();
        var bar = undoNode.AddChild("TimerBar").Stretch(8, 44, 8, 4);
        // Reads the dice at paint time, so the offer's bar shrinks without any call into this
        // panel. The track is 150 - 16 = 134 wide; a fill of 0.5 paints 67. The clamp keeps a
        // value outside 0 to 1 from drawing past the button or with a negative width.
        bar.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            if (Dice.isShowBar)
                r.FillRoundedRect(new Rect(rect.X, rect.Y, rect.Width * Math.Clamp(Dice.undoBarFill, 0, 1), rect.Height), 4, UiStyle.Diamond.WithAlpha(a));
        })
        { RaycastTarget = false });
        UndoPrice = Widgets.Label(undoNode, "TxtUndoDiamondText", "", UiStyle.Diamond, 30f);
        UndoPrice.HorizontalAlignment = HorizontalAlign.Center;
        undoNode.SetActive(false);

        var infoNode = Node.AddChild("infoUndoDice");
        infoNode.AnchorMin = infoNode.AnchorMax = new Vector2(_mirrored ? 0 : 1, 0);
        infoNode.SizeDelta = new Vector2(56, 56);
        infoNode.AnchoredPosition = new Vector2(_mirrored ? DiceSize + 60 : -DiceSize - 60, UndoAboveOffset);
        infoNode.AddComponent(new Image { Color = UiStyle.Diamond, CornerRadius = 28 });
        InfoButton = infoNode.AddComponent<Button>();
        InfoButton.OnClick += () => Seat?.ShowUndoInfoPopup(true);
        GameIcons.Add(infoNode, GameIcon.Info, 48, Color.White, InfoButton);
        infoNode.SetActive(false);
        UndoInfo = UndoDiceInfo.Create(Node);
        UndoInfo.Node.AnchorMin = UndoInfo.Node.AnchorMax = new Vector2(0.5f, 0);
        // With the pivot on its bottom edge, the popup grows upwards from 70 units above the
        // panel, whatever its height.
        UndoInfo.Node.Pivot = new Vector2(0.5f, 1);
        UndoInfo.Node.AnchoredPosition = new Vector2(0, -70);

        var golden = Node.AddChild("goldenDice");
        golden.AnchorMin = golden.AnchorMax = new Vector2(_mirrored ? 1 : 0, 1);
        golden.SizeDelta = new Vector2(90, 44);
        golden.AnchoredPosition = new Vector2(_mirrored ? -90 : 90, -26);
        GoldenCount = Widgets.Label(golden, "txtCount", "", UiStyle.Gold, 30f);
        GoldenCount.HorizontalAlignment = HorizontalAlign.Center;
        // Refresh switches this on once the seat has collected a golden die.
        golden.SetActive(false);

        var rank = Node.AddChild("WinEffect");
        rank.AnchorMin = rank.AnchorMax = new Vector2(_mirrored ? 1 : 0, 0.5f);
        rank.SizeDelta = new Vector2(84, 84);
        rank.AnchoredPosition = new Vector2(_mirrored ? -40 : 40, -70);
        rank.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            r.FillCircle(rect.Center, rect.Width / 2, UiStyle.Gold.WithAlpha(a));
            r.DrawCircleOutline(rect.Center, rect.Width / 2, 5, Color.White.WithAlpha(a));
        })
        { RaycastTarget = false });
        RankText = Widgets.Label(rank, "num", "", MatchColors.BoardEdge, 44f);
        RankText.HorizontalAlignment = HorizontalAlign.Center;
        rank.SetActive(false);

        BuildOnlineButtons();
    }

    // Along the panel's outer edge: the mute button and speaking bars by the picture, then chat, emoji and gift.
    private void BuildOnlineButtons()
    {
        var palette = UiStyle.Current;
        // The anchor X of the picture's edge; dir below points inwards from it. One formula then
        // serves both sides: speaking bar 2 stands at 72 + 20 + 2 * 18 = 128 from the edge, or
        // -128 when mirrored.
        var side = _mirrored ? 1f : 0f;
        var dir = _mirrored ? -1f : 1f;
        MicBg = Node.AddChild("MicBg");
        MicBg.AnchorMin = MicBg.AnchorMax = new Vector2(side, 0);
        // Centred 130 from the edge, it covers 30 to 230 and so ends before the first small
        // button, which begins at 280 - 36 = 244.
        MicBg.SizeDelta = new Vector2(200, SmallButtonSize);
        MicBg.AnchoredPosition = new Vector2(dir * 130, 0);
        var mic = MicBg.AddChild("mic").Place(side, 0.5f, SmallButtonSize, SmallButtonSize, dir * SmallButtonSize / 2, 0);
        mic.AddComponent(new Image { Color = Color.White, CornerRadius = SmallButtonSize / 2 });
        MicButton = mic.AddComponent<Button>();
        MicButton.PlaysClickSound = false;
        MicButton.OnClick += OnMuteAudio;
        // The slash is painted from isMuted on each draw, so toggling the flag is enough and no
        // node has to be switched.
        mic.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            SpectatorPanel.DrawMic(r, rect, MatchColors.BoardEdge.WithAlpha(a));
            if (isMuted)
                SpectatorPanel.DrawMutedSlash(r, rect, a);
        })
        { RaycastTarget = false });
        for (var i = 0; i < SpeakingBars; i++)
        {
            // Heights rise from 20 for the first bar to 20 + 5 * 6 = 50 for the last.
            var height = 20 + i * 6;
            // IndicateSpeaking finds the bars by these names, "bar0" to "bar5", so both places
            // must build the name the same way.
            var bar = MicBg.AddChild("bar" + i.ToString(CultureInfo.InvariantCulture));
            bar.AnchorMin = bar.AnchorMax = new Vector2(side, 0.5f);
            bar.SizeDelta = new Vector2(12, height);
            bar.AnchoredPosition = new Vector2(dir * (SmallButtonSize + 20 + i * 18), 0);
            bar.AddComponent(new Image { Color = Color.Hex("#3DDC84"), CornerRadius = 6, RaycastTarget = false });
            bar.SetActive(false);
        }

        // Chat and gift share place 0 because BindButtons gives them to different seats: chat to
        // the player's own, gift to the others.
        ChatButton = SmallButton("Chat", 0, palette, DrawChatIcon, OnClickOnChat);
        // As a child of the chat button, the badge disappears with it even while its own active
        // flag is set.
        UnreadBadge = ChatButton.AddChild("UnreadBadge");
        UnreadBadge.AnchorMin = UnreadBadge.AnchorMax = new Vector2(1, 1);
        UnreadBadge.SizeDelta = new Vector2(34, 34);
        UnreadBadge.AnchoredPosition = new Vector2(-4, -4);
        UnreadBadge.AddComponent(new Image { Color = Color.Hex("#E53935"), CornerRadius = 17, OutlineColor = Color.White, OutlineThickness = 2, RaycastTarget = false });
        UnreadCount = Widgets.Label(UnreadBadge, "Count", "", Color.White, 20f);
        UnreadBadge.SetActive(false);
        EmojiButton = SmallButton("EmojiBtn", 1, palette, DrawEmojiIcon, OnClickOnEmoji);
        GiftButton = SmallButton("GiftBtn", 0, palette, DrawGiftIcon, OnClickOnGift);
        MicBg.SetActive(false);
    }

    /// <summary>
    /// Builds one round button with an accent disc and a painted icon. It starts hidden, for
    /// BindButtons to show, and has no click sound of its own since the handlers passed in play
    /// one.
    /// </summary>
    private Node SmallButton(string name, int place, ThemePalette palette, Action<IRenderer, Rect, float> draw, Action onClick)
    {
        var node = Node.AddChild(name);
        node.AnchorMin = node.AnchorMax = new Vector2(_mirrored ? 1 : 0, 0);
        node.SizeDelta = new Vector2(SmallButtonSize, SmallButtonSize);
        // Place 0 is centred 280 from the picture's edge and place 1 at 280 + 72 + 16 = 368, which
        // leaves 16 units between the discs.
        node.AnchoredPosition = new Vector2((_mirrored ? -1 : 1) * (280 + place * (SmallButtonSize + 16)), 0);
        node.AddComponent(new Image { Color = palette.Accent, CornerRadius = SmallButtonSize / 2, OutlineColor = Color.White, OutlineThickness = 3 });
        var button = node.AddComponent<Button>();
        button.PlaysClickSound = false;
        button.OnClick += onClick;
        node.AddComponent(new CustomGraphic(draw) { RaycastTarget = false });
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Attaches a seat and resets what the previous one may have left: rank, mute flag, speaking
    /// bars and picture. The panel must already stand in its final position, because BindButtons
    /// reads its Y to tell whether it is above or below the board.
    /// </summary>
    public void Bind(PlayerScript seat)
    {
        Seat = seat;
        Node.SetActive(true);
        // A missing name becomes an empty one, for which InitialsOf returns "?".
        var name = seat.playerDetails.userName ?? "";
        Utility.UpdateRTLText(UserName, name);
        Initials.Text = InitialsOf(name);
        _rank = 0;
        Node.Find("WinEffect")!.SetActive(false);
        isMuted = false;
        // The false matters: with true, a volume of 0 returns early and would leave old bars lit.
        IndicateSpeaking(false, 0);
        var match = InGameManager.instance;
        // The match's picture is preferred and the seat's own is the fallback, also when there is
        // no match. If both are null, the initials show.
        UpdatedPlayerProfile(match?.GetPlayerImage(seat.playerDetails.userId) ?? seat.playerDetails.profileImage);
        if ((match?.GetPlayerFrame(seat.playerDetails.userId) ?? seat.playerDetails.profileFrame) is { } frame)
            UpdatedPlayerFrame(frame);
        BindButtons(seat, match);
        Refresh();
    }

    // Online the player's own seat chats and sends emojis; other seats take gifts and can be muted. Local play has none of it.
    private void BindButtons(PlayerScript seat, InGameManager? match)
    {
        var online = match is { IsLocalMode: false };
        // The online test comes first, so the match is known to exist when its setup is read. With
        // no match or in local play, own is false.
        var own = online && seat.IsMe(seat.playerDetails.userId) && seat.playerDetails.userId == match!.Setup.UserId;
        // Panels below the board carry them on their lower edge, clear of the undo button; those above on their upper edge.
        var edge = Node.AnchoredPosition.Y > 0 ? 1f : 0f;
        // Only the anchor's Y changes; X keeps the side chosen while building.
        foreach (var part in new[] { MicBg, ChatButton, EmojiButton, GiftButton })
            part.AnchorMin = part.AnchorMax = new Vector2(part.AnchorMin.X, edge);
        // The rows step down, clear of buttons on the upper edge; the undo controls keep off the board's edge.
        var shift = edge == 0f ? UpperEdgeShift : 0f;
        // Positions are set from the constants and not added to the current ones, so binding again
        // does not shift the rows further. With the shift the name goes from 14 to 38 and the bar
        // from 76 to 100.
        var name = Node.Find("Profile/UserName")!;
        name.AnchoredPosition = new Vector2(name.AnchoredPosition.X, NameTop + shift);
        var timer = Node.Find("Profile/Timer")!;
        timer.AnchoredPosition = new Vector2(timer.AnchoredPosition.X, BarTop + shift);
        foreach (var part in new[] { UndoButton.Node, InfoButton.Node })
        {
            part.AnchorMin = part.AnchorMax = new Vector2(part.AnchorMin.X, edge);
            part.AnchoredPosition = new Vector2(part.AnchoredPosition.X, edge == 1f ? UndoBelowOffset : UndoAboveOffset);
        }
        MicBg.SetActive(online);
        // The player's own seat keeps its microphone and speaking bars, but cannot be muted from
        // here.
        MicButton.Interactable = online && !own;
        EmojiButton.SetActive(own);
        GiftButton.SetActive(online && !own);
        UpdateChatBtnStatus();
    }

    /// <summary>
    /// The text is written even while the badge is hidden, so a count of 0 or less simply hides it.
    /// </summary>
    public void ShowUnreadChatCount(int count)
    {
        UnreadBadge.SetActive(count > 0);
        UnreadCount.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The chat button of the player's own seat follows the game-chat setting.</summary>
    public void UpdateChatBtnStatus()
    {
        // Works out the ownership again instead of taking it from BindButtons, so it can be called
        // alone when the setting changes. An unbound panel, a missing match and local play all
        // give false.
        var own = Seat is { } seat && InGameManager.instance is { IsLocalMode: false } match
                  && seat.IsMe(seat.playerDetails.userId) && seat.playerDetails.userId == match.Setup.UserId;
        // Without a settings object, chat counts as switched on.
        ChatButton.SetActive(own && (GlobalGameManager.instance?.settingsData.isGameChatOn ?? true));
    }

    /// <summary>Shows a picture; none brings back the initials.</summary>
    public void UpdatedPlayerProfile(Texture? userProfile)
    {
        Picture.Texture = userProfile;
        Picture.Node.SetActive(userProfile is not null);
        Initials.Node.SetActive(userProfile is null);
    }

    /// <summary>
    /// A null texture keeps the frame already shown. Otherwise the colour must change as well as
    /// the texture, since the image was built with zero alpha and would stay invisible.
    /// </summary>
    public void UpdatedPlayerFrame(Texture? userProfileFrame)
    {
        if (userProfileFrame is null)
            return;
        Frame.Texture = userProfileFrame;
        Frame.Color = Color.White;
    }

    /// <summary>The speaking bars: volume / 41 of them, at most all; a report of 0 or less changes nothing.</summary>
    public void IndicateSpeaking(bool isShow, int vol)
    {
        if (isShow && vol <= 0)
            return;
        // A volume of 100 gives 100 / 41 = 2 bars and 300 is capped at 6. A volume from 1 to 40
        // gives 0, which clears the row.
        LitBars = isShow ? Math.Min(vol / VolumePerBar, SpeakingBars) : 0;
        // Goes through all bars, not just the lit ones, so a quieter report also turns the upper
        // ones off.
        for (var i = 0; i < SpeakingBars; i++)
            MicBg.Find("bar" + i.ToString(CultureInfo.InvariantCulture))?.SetActive(i < LitBars);
    }

    /// <summary>Silences this seat's voice, or gives it back at full volume.</summary>
    public void OnMuteAudio()
    {
        // An unbound panel has no voice user to address, so the click ends here without a sound.
        if (Seat is not { } seat)
            return;
        MatchServices.PlaySound(Sounds.Click);
        isMuted = !isMuted;
        Platform.VoiceChatManager.Instance.SetUserVolume(seat.playerDetails.GetVoiceUserId(), isMuted ? 0 : 100);
    }

    /// <summary>
    /// Null when the screen manager is missing or no longer alive; callers use ?. and then open
    /// nothing.
    /// </summary>
    private static InGameUiManager? Screens => InGameUiManager.instance is { IsAlive: true } s ? s : null;

    /// <summary>The picture: the player's profile, unless the local player blocked them.</summary>
    public void ShowBasicInfo(string? playerId)
    {
        MatchServices.PlaySound(Sounds.Click);
        // The click sound has already played, so a tap in local play, on an unbound panel or
        // without a player id is heard but opens nothing.
        if (InGameManager.instance is not { IsLocalMode: false } || Seat is not { } seat || string.IsNullOrEmpty(playerId))
            return;
        var app = GlobalGameManager.instance;
        // Tested before isLeft, so a blocked player who has left still produces the message
        // instead of silence.
        if (app is not null && app.IsPlayerBlocked(playerId))
        {
            Screens?.ShowMessage(MatchServices.Text(GameText.gameTextData.messageText.blockedMessage, "Player is blocked by you."), null, "OK", "Message");
            return;
        }
        if (seat.isLeft)
            return;
        // The player id is stored before the screen is opened, so it is in place when the screen
        // appears.
        if (app is not null)
            app.otherPlayerId = playerId;
        Screens?.ShowScreen(Platform.InGameScreens.BasicInfoScreen, true);
    }

    public void OnClickOnGift()
    {
        // Unlike the profile click, a tap on an unbound seat or on a player who has left makes no
        // sound.
        if (Seat is not { } seat || seat.isLeft)
            return;
        MatchServices.PlaySound(Sounds.Click);
        // The target seat and its colour index travel to the gift screen through static members,
        // so they are written before it is shown.
        InGameManager.targetPlayerForGift = seat;
        InGameManager.GiftScreenIndex = seat.colorIndex;
        if (GlobalGameManager.instance is { } app)
            app.otherPlayerId = seat.playerDetails.playerId ?? "";
        Screens?.ShowScreen(Platform.InGameScreens.GiftScreen, true);
    }

    public void OnClickOnChat()
    {
        MatchServices.PlaySound(Sounds.Click);
        // Writes the same static target as OnClickOnGift, here with this panel's seat.
        InGameManager.targetPlayerForGift = Seat;
        Screens?.ShowScreen(Platform.InGameScreens.Chat, true);
    }

    public void OnClickOnEmoji()
    {
        MatchServices.PlaySound(Sounds.Click);
        Screens?.ShowScreen(Platform.InGameScreens.EmojiScreen, true);
    }

    private static void DrawChatIcon(IRenderer r, Rect rect, float a)
    {
        var c = rect.Center;
        var s = rect.Width;
        r.FillRoundedRect(new Rect(c.X - s * 0.26f, c.Y - s * 0.2f, s * 0.52f, s * 0.34f), s * 0.1f, Color.White.WithAlpha(a));
        // The tail's top edge at 0.12 lies inside the bubble, whose lower edge is at -0.2 + 0.34 =
        // 0.14, so no gap shows between them.
        r.FillTriangle(c + new Vector2(-s * 0.12f, s * 0.12f), c + new Vector2(0, s * 0.12f), c + new Vector2(-s * 0.16f, s * 0.26f), Color.White.WithAlpha(a));
    }

    private static void DrawEmojiIcon(IRenderer r, Rect rect, float a)
    {
        var c = rect.Center;
        var s = rect.Width;
        r.FillCircle(c, s * 0.28f, UiStyle.Gold.WithAlpha(a));
        r.FillCircle(c + new Vector2(-s * 0.1f, -s * 0.06f), s * 0.04f, MatchColors.BoardEdge.WithAlpha(a));
        r.FillCircle(c + new Vector2(s * 0.1f, -s * 0.06f), s * 0.04f, MatchColors.BoardEdge.WithAlpha(a));
        r.DrawLine(c + new Vector2(-s * 0.12f, s * 0.09f), c + new Vector2(s * 0.12f, s * 0.09f), s * 0.04f, MatchColors.BoardEdge.WithAlpha(a));
    }

    private static void DrawGiftIcon(IRenderer r, Rect rect, float a)
    {
        var c = rect.Center;
        var s = rect.Width;
        r.FillRoundedRect(new Rect(c.X - s * 0.24f, c.Y - s * 0.08f, s * 0.48f, s * 0.32f), 4, Color.White.WithAlpha(a));
        r.FillRoundedRect(new Rect(c.X - s * 0.28f, c.Y - s * 0.2f, s * 0.56f, s * 0.12f), 4, Color.White.WithAlpha(a));
        // The ribbon runs from the lid's top at -0.2 down to the box's bottom at -0.08 + 0.32 =
        // 0.24. It is drawn last so that it lies over both.
        r.FillRect(new Rect(c.X - s * 0.04f, c.Y - s * 0.2f, s * 0.08f, s * 0.44f), UiStyle.Gold.WithAlpha(a));
    }

    /// <summary>
    /// Takes the first characters of the first and last parts, in upper case: "anna maria lee"
    /// gives "AL", "anna" gives "A", and a name made only of separators gives "?".
    /// </summary>
    public static string InitialsOf(string name)
    {
        // Dropping empty entries guarantees that each part has a first character to index, even
        // with doubled or leading separators.
        var parts = name.Split([' ', '_', '-'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return "?";
        var first = char.ToUpperInvariant(parts[0][0]).ToString();
        return parts.Length > 1 ? first + char.ToUpperInvariant(parts[^1][0]) : first;
    }

    /// <summary>Golden-dice counter: hidden at 0, else the count followed by "x".</summary>
    public void Refresh()
    {
        if (Seat is null)
            return;
        var count = Seat.goldenDiceCollected;
        Node.Find("goldenDice")!.SetActive(count > 0);
        GoldenCount.Text = count.ToString(CultureInfo.InvariantCulture) + "x";
        // The price is copied here and not read while painting, so a changed price needs another
        // Refresh to appear.
        UndoPrice.Text = Seat.undo.DisplayPrice.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The digits arrive as finished text, while the length of the bar beside them comes from the
    /// seat's timerFill at paint time.
    /// </summary>
    public void SetClockText(string text) => TimerText.Text = text;

    /// <summary>The finishing place over the picture; a place of 0 shows the effect without a number.</summary>
    public void ShowRank(int rank)
    {
        _rank = rank;
        // Stays visible until Bind hides it for the next seat.
        Node.Find("WinEffect")!.SetActive(true);
        RankText.Text = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>
    /// Paints from back to front: glow, shadow, body, outline, dice well, turn bar, pile, lives.
    /// The dark shade for a player who has left comes last so that it dims everything painted here.
    /// Each alpha is multiplied by the one passed in, which lets the panel fade as a whole.
    /// </summary>
    private void DrawPanel(IRenderer r, Rect rect, float alpha)
    {
        if (Seat is not { } seat)
            return;
        var colour = seat.colorIndex;
        var glow = seat.isTurnGlowShown;
        if (glow)
        {
            // The sine is mapped to 0 to 1, so the glow's alpha swings between 0.35 and 0.60.
            var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.Now * 5f);
            r.FillRoundedRect(new Rect(rect.X - 10, rect.Y - 10, rect.Width + 20, rect.Height + 20), UiStyle.PanelRadius + 10, MatchColors.Of(colour).WithAlpha((0.35f + 0.25f * pulse) * alpha));
        }
        r.FillRoundedRect(new Rect(rect.X, rect.Y + 8, rect.Width, rect.Height), UiStyle.PanelRadius, MatchColors.Shadow.WithAlpha(alpha));
        r.FillRoundedRect(rect, UiStyle.PanelRadius, MatchColors.Mix(MatchColors.BoardEdge, MatchColors.Of(colour), 0.18f).WithAlpha(alpha));
        r.DrawRoundedRectOutline(rect, UiStyle.PanelRadius, glow ? 6 : 3, (glow ? MatchColors.Of(colour) : MatchColors.Of(colour).WithAlpha(0.5f)).WithAlpha(alpha));

        // The dice's well, with its pointer while the dice may be rolled.
        var dice = Dice.Node.WorldRect;
        // A negative inset enlarges the rectangle: 126 + 28 = 154 units square.
        var well = dice.Inset(-14);
        if (Dice.isShown)
            r.FillRoundedRect(well, 30, Color.White.WithAlpha(0.12f * alpha));
        if (Dice.isShown && Dice.isDiceRollAvailable)
        {
            // A faster pulse than the turn glow; the outline's thickness moves between 4 and 7.
            var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.Now * 8f);
            r.DrawRoundedRectOutline(well, 30, 4 + 3 * pulse, MatchColors.Of(colour).WithAlpha(alpha));
        }

        // Turn bar (online countdown; full and still in local play).
        var bar = Node.Find("Profile/Timer/Bar")!.WorldRect;
        r.FillRoundedRect(bar, bar.Height / 2, Color.Black.WithAlpha(0.3f * alpha));
        // The clamp keeps the bar inside its track. At a fill of 0.5 it is 46 of 92 units long;
        // its left end stays fixed, on mirrored panels too.
        var fill = Math.Clamp(seat.timerFill, 0f, 1f);
        if (fill > 0.01f)
            r.FillRoundedRect(new Rect(bar.X, bar.Y, bar.Width * fill, bar.Height), bar.Height / 2, MatchColors.Tint(colour, 0.2f).WithAlpha(alpha));

        // The pile: one small die per die rolled and not yet played.
        var pile = seat.diceNumberSet;
        const float size = PileDieSize;
        var timerRow = Node.Find("Profile/Timer")!.WorldRect;
        // The pile starts at the picture's side: a mirrored panel begins at the row's right end
        // and steps left, 44 + 10 = 54 units a die.
        var startX = _mirrored ? timerRow.Right - size : timerRow.X;
        // At most four dice are painted; further ones stay in the seat's set without being drawn.
        for (var i = 0; i < pile.Count && i < 4; i++)
        {
            var x = _mirrored ? startX - i * (size + 10) : startX + i * (size + 10);
            var box = new Rect(x, bar.Bottom + 10, size, size);
            // The test uses the seat's count, not a mark on the die, so every six drawn looks
            // golden while the count is above 0. The continue skips the white face and pips.
            if (pile[i] == DiceNumber.SIX && seat.goldenDiceCollected > 0)
            {
                Effects.DrawGoldenDie(r, box, alpha);
                continue;
            }
            r.FillRoundedRect(box, 12, Color.White.WithAlpha(alpha));
            DiceGraphic.DrawPips(r, box, DiceScript.DiceNumberFace(pile[i]), MatchColors.Dark(colour, 0.2f).WithAlpha(alpha));
        }

        // Lives, online only: three icons that turn red and never back.
        if (InGameManager.instance is { IsLocalMode: false })
        {
            // The marks are 34 units apart. With the bar ending at 76 + 22 = 98, their centres lie
            // at 98 + 10 + 44 + 12 + 12 = 176 from the top, or 200 with shifted rows, inside the
            // height of 230.
            for (var i = 0; i < SeatLives.Icons; i++)
            {
                var c = LifeCentre(i, timerRow, bar.Bottom);
                r.FillCircle(c, LifeRadius, (seat.lives.IsRed(i) ? Color.Hex("#E5484D") : Color.Hex("#3DDC84")).WithAlpha(alpha));
            }
        }

        if (seat.isLeftShown)
            r.FillRoundedRect(rect, UiStyle.PanelRadius, Color.Black.WithAlpha(0.55f * alpha));
    }

    /// <summary>Where life mark i is drawn: in a row under the pile, between the bar's rows and the buttons of the lower edge.</summary>
    public Vector2 LifeCentre(int i, Rect timerRow, float barBottom) =>
        new(_mirrored ? timerRow.Right - LifeRadius - 4 - i * 34 : timerRow.X + LifeRadius + 4 + i * 34, barBottom + 10 + PileDieSize + 12 + LifeRadius);

    /// <summary>Life mark i's centre now, for the layout's checks.</summary>
    public Vector2 LifeCentre(int i) =>
        LifeCentre(i, Node.Find("Profile/Timer")!.WorldRect, Node.Find("Profile/Timer/Bar")!.WorldRect.Bottom);

    private void DrawAvatar(IRenderer r, Rect rect, float alpha)
    {
        if (Seat is not { } seat)
            return;
        var c = rect.Center;
        var radius = rect.Width / 2;
        // The white disc is 6 units larger than the coloured one, so a ring stays visible round it
        // and also round a loaded picture, which has the coloured disc's radius of 64.
        r.FillCircle(c, radius + 6, Color.White.WithAlpha(alpha));
        r.FillCircle(c, radius, MatchColors.Of(seat.colorIndex).WithAlpha(alpha));
        // The shading is moved down by 0.15 of the radius and is 0.82 of it in size. It reaches
        // 0.97 at the bottom and so stays inside the disc.
        r.FillCircle(c + new Vector2(0, radius * 0.15f), radius * 0.82f, MatchColors.Dark(seat.colorIndex, 0.15f).WithAlpha(0.35f * alpha));
    }
}
