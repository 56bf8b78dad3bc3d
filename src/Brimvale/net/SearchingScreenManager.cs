/*
 * Runs the wait between entering an online match and its start. Start picks one slot layout from
 * matchDetails, fills the player's own slot and starts the countdown through ShowRemainingTime.
 * OnServerResponseFound and UpdatedUserProfile write into playersDetailsInMatch, and RedrawSlots
 * copies that array into the slots from index 1 on. Two repeating calls end the wait: Tick acts
 * when the count reaches zero, and CheckMatchIsStartedOrNot polls the game socket's state and then
 * schedules closeScreen. Build fills the labels and groups that Start reads; the player array gets
 * its size in Start, so a list that comes earlier is dropped.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Net;

/// <summary>
/// The screen shown while an online match waits for its opponents: the fee and prizes, the player's own
/// slot and the opponents' slots as the server's lists arrive, a 60 s countdown and the coin animation at
/// the start. It ends the wait on time-out or on the back key and closes itself once the match runs.
/// </summary>
public sealed class SearchingScreenManager : ScreenScript
{
    /// <summary>
    /// One more than the 60 s on show, because Tick subtracts before it draws: the first tick turns
    /// 61 into 60.
    /// </summary>
    public const int CountdownStart = 61;
    public const float TickSeconds = 1f;
    public const float StartCheckSeconds = 1f;
    public const float CloseDelay = 1f;
    public const float PotScaleSeconds = 0.5f;
    public const float CoinFlightSeconds = 0.19f;
    /// <summary>
    /// Added to the flight time, so one wave of coins takes 0.19 + 0.1 = 0.29 s before the next one
    /// starts.
    /// </summary>
    public const float CoinGapSeconds = 0.1f;
    public const string TournamentNoOpponent = "Opponent not found, but don't worry you will be considered as a winner for this round.";

    public static SearchingScreenManager? instance { get; private set; }

    public Label? remainingTime;
    public Label? messageField;
    public Node? remainingTimeBox;
    /// <summary>
    /// The order matters: Start indexes it with the number of players minus 2, or with 0 for a team
    /// match.
    /// </summary>
    public SlotGroup[] searchingPlayerTransform = [];
    public MatchDetails matchDetails = new();
    public SlotGroup? currentTransform;
    /// <summary>
    /// One cell per seat, the player's own included; null means that nobody is known for the seat
    /// yet.
    /// </summary>
    public PlayerDetails?[] playersDetailsInMatch = [];
    public Label? entryPrizeText;
    public Label? rank1PrizeText;
    public Label? rank2PrizeText;
    public Label? rank2Title;
    /// <summary>
    /// The value a countdown starts from; ShowRemainingTime puts it back to 61, and OnResume
    /// replaces it with remainT2.
    /// </summary>
    public int remainT = CountdownStart;
    /// <summary>
    /// The last server value plus 1, held back until OnResume needs it.
    /// </summary>
    public int remainT2 = 1;
    /// <summary>
    /// The live count that Tick lowers; the label is drawn from it.
    /// </summary>
    public int RemaininigTime;
    public Node? target;
    public bool isCoinAnimationRunning;

    /// <summary>
    /// Kept in a field so that starting, testing and cancelling the repeat all name the same
    /// delegate. It stays set after a stop, which is why IsCountdownRunning also asks IsInvoking.
    /// </summary>
    private Action? _tick;
    private Action? _startCheck;

    /// <summary>
    /// A destroyed manager counts as absent, so callers need just one null check.
    /// </summary>
    private static GlobalGameManager? Ggm => GlobalGameManager.instance is { IsAlive: true } g ? g : null;

    /// <summary>
    /// Without a live manager the screen behaves as in an ordinary online match.
    /// </summary>
    private static GameMode Mode => Ggm?.gameMode ?? GameMode.ONLINE;

    /// <summary>Whether the countdown ticks.</summary>
    public bool IsCountdownRunning => _tick is not null && IsInvoking(_tick);

    protected override void Awake()
    {
        instance = this;
        // The back key later passes this value to IsAnyScreenPresentInFront, so it has to match
        // the screen variant that is open.
        inGameScreens = Mode == GameMode.TEAM ? InGameScreens.TeamSearchingScreen : InGameScreens.SearchingScreen;
        screenCategory = ScreenCategory.InGame;
    }

    protected override void OnDestroy()
    {
        // If a newer screen has already taken over the static reference, destroying this one must
        // not clear it.
        if (instance == this)
            instance = null;
        // Unsubscribes from the host remembered in Start, not from whichever host is current now;
        // otherwise the event would go on calling a destroyed screen. It is null when Start did
        // not run or found no host.
        if (_host is not null)
            _host.PauseChanged -= OnPauseChanged;
    }

    private Engine.Hosting.Host? _host;

    private void OnPauseChanged(bool paused)
    {
        if (!paused)
            OnResume();
    }

    protected override void Start()
    {
        _host = Engine.Hosting.Host.Current;
        if (_host is not null)
            _host.PauseChanged += OnPauseChanged;
        matchDetails = Ggm?.matchDetails ?? new MatchDetails();
        // A negative player count would make the array creation throw, so it becomes an empty
        // array.
        playersDetailsInMatch = new PlayerDetails?[Math.Max(0, matchDetails.numberOfPlayers)];
        if (entryPrizeText is not null)
            Utility.UpdateRTLText(entryPrizeText, Match.MatchTexts.Captioned("Entry", Amount(matchDetails.entryAmount)));
        if (rank1PrizeText is not null)
            rank1PrizeText.Text = Amount(matchDetails.winnigAmount);
        // Second place has a prize only with three or more players outside team mode; the amount
        // and its title are hidden together.
        var showSecond = Mode != GameMode.TEAM && matchDetails.numberOfPlayers != 2;
        if (Mode != GameMode.TEAM && rank2PrizeText is not null)
            rank2PrizeText.Text = Amount(matchDetails.secWinningAmount);
        rank2PrizeText?.Node.SetActive(showSecond);
        rank2Title?.Node.SetActive(showSecond);

        foreach (var group in searchingPlayerTransform)
            group.Node.SetActive(false);
        // Two players give index 0, three give 1 and four give 2. A count outside that range
        // leaves currentTransform as it was, and RedrawSlots returns early while it is null.
        var index = Mode == GameMode.TEAM ? 0 : matchDetails.numberOfPlayers - 2;
        if (index >= 0 && index < searchingPlayerTransform.Length)
        {
            currentTransform = searchingPlayerTransform[index];
            currentTransform.Node.SetActive(true);
        }
        RedrawSlots();
        // Slot 0 is filled from the local profile because RedrawSlots starts at slot 1 and skips
        // the player's own entry.
        if (currentTransform is { } own && own.Slots.Length > 0)
        {
            var name = Ggm?.playerPersonalDetails.decodedUserName ?? "";
            own.Slots[0].Name.Text = name;
            UiStyle.ShowAvatar(own.Slots[0].Photo, GlobalGameManager.userProfileSprite, name);
            own.Slots[0].Frame.Texture = GlobalGameManager.userProfileFrameSprite;
            own.Slots[0].Spinner.SetActive(false);
        }

        // Hides just the box. The countdown still runs behind it, and Tick does nothing for this
        // mode when it expires.
        if (Mode == GameMode.PlAY_WITH_FRIENDS)
            remainingTimeBox?.SetActive(false);
        var texts = GameText.gameTextData.tableText;
        ShowMessage(Mode is GameMode.ONLINE or GameMode.TOURNAMENT or GameMode.TEAM
            ? Fallback(texts.connecting, "Connecting...")
            : Fallback(texts.searchOpToJoin, "Waiting for opponent to join"));
        if (remainingTime is not null)
            remainingTime.Text = "00:00";
        // Starts the countdown: "00" parses to 0, so remainT2 becomes 1 and the label changes at
        // once from "00:00" to the start value.
        ShowRemainingTime("00");
        GameSocketLinks.LiveScreens?.DestroyGameHidePanel();

        // A tournament match gets no poll from here, so there closeScreen needs another caller.
        if (Mode is GameMode.ONLINE or GameMode.PlAY_WITH_FRIENDS or GameMode.TEAM)
        {
            _startCheck = CheckMatchIsStartedOrNot;
            InvokeRepeating(_startCheck, StartCheckSeconds, StartCheckSeconds);
        }
    }

    /// <summary>
    /// Parses with the invariant culture, so "2500.5" reads the same on every device; null or
    /// unreadable text counts as 0.
    /// </summary>
    private static string Amount(string? text) =>
        ConvertNumberInText.AbbreviateNumber(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0);

    private static string Fallback(string? loaded, string text) => string.IsNullOrEmpty(loaded) ? text : loaded;

    /// <summary>
    /// The message is dropped with a warning when the label is missing, so callers need no check of
    /// their own.
    /// </summary>
    public void ShowMessage(string text)
    {
        if (messageField is null)
        {
            Log.Warn("Null Reference exception found messahe field is null in Searching Screen.");
            return;
        }
        messageField.Text = text;
    }

    /// <summary>A server countdown value: kept for a resume; it starts the countdown only when none runs.</summary>
    public void ShowRemainingTime(string seconds)
    {
        // Fractions are cut off, not rounded: "12.7" gives 12 and a remainT2 of 13. Unreadable
        // text gives 0.
        var value = double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? (int)Math.Truncate(s) : 0;
        remainT2 = value + 1;
        remainT = CountdownStart;
        // A running countdown is not corrected by the server. If 30 arrives while the label shows
        // 45, the label goes on to 44 and the 30 is used on the next resume, as 31.
        if (IsCountdownRunning)
            return;
        ShowCount(remainT);
        ToggleSearchingTimer(true, remainT);
    }

    /// <summary>
    /// Starts or stops the repeat. Calling it with true while it runs replaces the count but adds
    /// no second repeat, which would make the seconds pass twice as fast. When show is false,
    /// seconds is ignored.
    /// </summary>
    public void ToggleSearchingTimer(bool show, int seconds)
    {
        _tick ??= Tick;
        if (!show)
        {
            CancelInvoke(_tick);
            return;
        }
        RemaininigTime = seconds;
        if (!IsInvoking(_tick))
            InvokeRepeating(_tick, 0f, TickSeconds);
    }

    /// <summary>
    /// Lowers the count once a second and, at zero, stops the repeat before acting, so the time-out
    /// is handled once per countdown.
    /// </summary>
    private void Tick()
    {
        RemaininigTime--;
        ShowCount(RemaininigTime);
        if (RemaininigTime > 0)
            return;
        ToggleSearchingTimer(false, 0);
        switch (Mode)
        {
            case GameMode.TOURNAMENT:
                SocketController.instance?.LeaveTable();
                // Here the menu load is handed to the message as its callback, so the text can be
                // read first; without a live UI manager the menu loads directly.
                if (GameSocketLinks.InGameUiManager is { IsAlive: true } screens)
                    screens.ShowMessage(TournamentNoOpponent, "OK", "Message", () => LoadMainMenu());
                else
                    LoadMainMenu();
                break;
            // A private room has no time limit on this screen: the player stays until the match
            // starts or they go back.
            case GameMode.PlAY_WITH_FRIENDS:
                break;
            // The other modes show the text, leave the table and load the menu in one go, with no
            // confirmation.
            default:
                ShowMessage(Fallback(GameText.gameTextData.tableText.opponentNotFound, "Opponent not found"));
                SocketController.instance?.LeaveTable();
                LoadMainMenu();
                break;
        }
    }

    private void ShowCount(int seconds)
    {
        if (remainingTime is not null)
            remainingTime.Text = FormatCountdown(seconds);
    }

    /// <summary>"00:" and the seconds in two digits.</summary>
    public static string FormatCountdown(int seconds) =>
        "00:" + Math.Max(0, seconds).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The app came back to the foreground: the countdown goes on from the server's last value plus 1.</summary>
    public void OnResume()
    {
        // If the server last sent 42, remainT2 is 43: the label shows 43 now and the next tick
        // brings it to 42. A stopped countdown is not restarted here; just its numbers change.
        remainT = remainT2;
        ShowCount(remainT);
        RemaininigTime = remainT;
    }

    /// <summary>The player list while waiting: one cell per entry, in list order; cells past its end keep what they held.</summary>
    public void OnServerResponseFound(IReadOnlyList<PlayerDetails> list)
    {
        // Both bounds are needed: a short list leaves later cells alone, and entries beyond the
        // match's seats are ignored.
        for (var i = 0; i < list.Count && i < playersDetailsInMatch.Length; i++)
        {
            var e = list[i];
            // The new object takes over id, name and picture address only, so a picture set
            // earlier by UpdatedUserProfile is not carried over to it.
            playersDetailsInMatch[i] = new PlayerDetails { userId = e.userId, userName = e.userName, imageUrl = e.imgUrl };
        }
        RedrawSlots();
    }

    /// <summary>
    /// Matches loaded pictures to cells by user id. An entry without a profile picture is skipped
    /// whole, so the cell keeps the picture and frame it had.
    /// </summary>
    public void UpdatedUserProfile(IReadOnlyList<(string UserId, Engine.Rendering.Texture? Profile, Engine.Rendering.Texture? Frame)> profiles)
    {
        foreach (var cell in playersDetailsInMatch)
        {
            if (cell is null)
                continue;
            foreach (var p in profiles)
            {
                if (p.UserId == cell.userId && p.Profile is not null)
                {
                    cell.profileImage = p.Profile;
                    cell.profileFrame = p.Frame;
                }
            }
        }
        RedrawSlots();
    }

    /// <summary>
    /// Hands out the live array, not a copy: a caller's change to it shows up at the next redraw.
    /// </summary>
    public PlayerDetails?[] GetPlayerDetailsInMatch() => playersDetailsInMatch;

    /// <summary>Opponents fill the slots from 1 in list order; the first empty cell shows the searching text.</summary>
    public void RedrawSlots()
    {
        if (currentTransform is not { } group)
            return;
        // The own entry can stand anywhere in the list; it is recognised by id and takes no
        // opponent slot.
        var me = Ggm?.USER_ID;
        var counter = 1;
        foreach (var cell in playersDetailsInMatch)
        {
            if (counter >= group.Slots.Length)
                break;
            var slot = group.Slots[counter];
            // The counter does not move for an empty cell, so the next known opponent overwrites
            // the searching text. With cells [me, A, null, null], A goes to slot 1 and slot 2
            // shows the text, while slot 3 is not touched.
            if (cell is null)
            {
                slot.Name.Text = Fallback(GameText.gameTextData.tableText.searchingText, "Searching...");
                slot.Spinner.SetActive(true);
                continue;
            }
            if (cell.userId == me)
                continue;
            slot.Name.Text = cell.userName ?? "";
            UiStyle.ShowAvatar(slot.Photo, cell.profileImage, cell.userName);
            // Without a frame of its own, the slot keeps the texture it already had.
            if (cell.profileFrame is not null)
                slot.Frame.Texture = cell.profileFrame;
            slot.Spinner.SetActive(false);
            counter++;
        }
    }

    /// <summary>The back button, or the back key (<paramref name="isBackKey"/>), which waits while another screen is in front.</summary>
    public void OnClickOnBackButton(bool isBackKey = false)
    {
        // The click sounds before the checks, so it is heard even when the press is then ignored.
        MatchSounds();
        var screens = GameSocketLinks.LiveScreens;
        if (isBackKey && screens is not null && screens.IsAnyScreenPresentInFront(inGameScreens, false))
            return;
        // The lock is taken just below, so a second press while it is held cannot load the menu
        // again.
        if (screens is null || screens.IsButtonLocked)
            return;
        screens.ToggleButtonLock(true);
        LoadMainMenu();
        ToggleSearchingTimer(false, 0);
    }

    protected override void Update()
    {
        if (GameInput.BackPressed)
            OnClickOnBackButton(isBackKey: true);
    }

    private static void LoadMainMenu() => GameSocketLinks.LiveMatch?.LoadMainMenu();

    private static void MatchSounds() => SoundManager.instance?.PlaySound(Sounds.Click);

    /// <summary>
    /// Runs each second until the game socket reports a running match, then cancels itself, so
    /// closeScreen is scheduled once, one second later.
    /// </summary>
    public void CheckMatchIsStartedOrNot()
    {
        if (SocketController.instance is not { IsAlive: true, socketState: SocketState.Game_Running })
            return;
        if (_startCheck is not null)
            CancelInvoke(_startCheck);
        Invoke(closeScreen, CloseDelay);
    }

    public void closeScreen()
    {
        // The countdown has to stop first; if it reached zero after the match began, Tick would
        // leave the table.
        ToggleSearchingTimer(false, 0);
        if (GameSocketLinks.InGameUiManager is { IsAlive: true } screens)
        {
            // The same component serves both variants, so the one that is shown decides which gets
            // closed; with no live UI manager the screen hides itself.
            if (screens.IsScreenShown(InGameScreens.SearchingScreen))
                screens.CloseScreen(InGameScreens.SearchingScreen);
            else if (screens.IsScreenShown(InGameScreens.TeamSearchingScreen))
                screens.CloseScreen(InGameScreens.TeamSearchingScreen);
        }
        else
        {
            ToggleScreen(false);
        }
    }

    /// <summary>The coins of the seats in use fly into the pot.</summary>
    public void ShowCoinAnimation()
    {
        if (currentTransform is not { } group || target is null)
            return;
        SoundManager.instance?.PlaySound(Sounds.CollectCoinDiamond);
        Tween.Scale(target, new Vector2(1.2f, 1.2f), PotScaleSeconds);
        var rows = new List<Node[]>();
        for (var s = 0; s < group.Slots.Length && s < 4; s++)
        {
            // Slots 2 and 3 take part only in a four-player match; with fewer, their coins stay
            // out of the rows.
            if (s >= 2 && playersDetailsInMatch.Length != 4)
                break;
            rows.Add(group.Slots[s].Coins);
        }
        var seats = playersDetailsInMatch.Length;
        // With 2 or 4 seats FlyCoins shrinks the pot again at its end. For other counts no coins
        // fly, so the pot is set back to normal size here.
        if (seats is 2 or 4 && rows.Count > 0)
            StartCoroutine(FlyCoins(rows));
        else
            Tween.Scale(target, Vector2.One, PotScaleSeconds);
    }

    /// <summary>
    /// Sends one coin per row in each wave, waits for the flight and the gap, then hides them. Five
    /// coins take about 5 × 0.29 = 1.45 s. The length of the first row sets the number of waves,
    /// and shorter rows sit out the later ones.
    /// </summary>
    private System.Collections.IEnumerator FlyCoins(List<Node[]> rows)
    {
        isCoinAnimationRunning = true;
        var coins = rows[0].Length;
        for (var c = 0; c < coins; c++)
        {
            foreach (var row in rows)
            {
                if (c >= row.Length)
                    continue;
                // A local per row, so each tween's callback moves its own coin; c itself changes
                // with every wave.
                var coin = row[c];
                coin.SetActive(true);
                Tween.Value(coin.AnchoredPosition, target!.AnchoredPosition, CoinFlightSeconds, v => coin.AnchoredPosition = v, coin);
            }
            yield return new WaitForSeconds(CoinFlightSeconds + CoinGapSeconds);
            foreach (var row in rows)
            {
                if (c < row.Length)
                    row[c].SetActive(false);
            }
        }
        Tween.Scale(target!, Vector2.One, PotScaleSeconds);
        isCoinAnimationRunning = false;
    }

    /// <summary>One layout of the slots: slot 0 is the player's own.</summary>
    public sealed class SlotGroup(Node node, SearchSlot[] slots)
    {
        public Node Node { get; } = node;
        public SearchSlot[] Slots { get; } = slots;
    }

    /// <summary>One slot: name, photo, spinner, frame and a row of coins.</summary>
    public sealed class SearchSlot(Label name, Image photo, Node spinner, Image frame, Node[] coins)
    {
        public Label Name { get; } = name;
        public Image Photo { get; } = photo;
        public Node Spinner { get; } = spinner;
        public Image Frame { get; } = frame;
        public Node[] Coins { get; } = coins;
    }

    /// <summary>The screen as a template for the in-game screen table (search and team search alike).</summary>
    public static Node Template(string name = "SearchingScreen", bool team = false) => Build(null, name, team).Node;

    /// <summary>
    /// Builds the screen (its three slot groups, texts and pot) under a parent, or alone. The team screen's first
    /// group seats the two pairs, partners facing each other across the pot.
    /// </summary>
    public static SearchingScreenManager Build(Node? parent, string name = "SearchingScreen", bool team = false)
    {
        var palette = UiStyle.Current;
        var root = parent is null ? new Node(name).Stretch() : parent.AddChild(name).Stretch();
        UiStyle.Background(root, palette);
        var screen = root.AddComponent<SearchingScreenManager>();
        screen.messageField = UiStyle.Label(root, "Message", "", UiStyle.BodySize, palette.Text);
        screen.messageField.Node.SizeDelta = new Vector2(900, 80);
        screen.messageField.Node.AnchoredPosition = new Vector2(0, -560);
        var box = root.AddChild("RemainingTimeBox");
        box.SizeDelta = new Vector2(360, 120);
        box.AnchoredPosition = new Vector2(0, -420);
        screen.remainingTimeBox = box;
        screen.remainingTime = UiStyle.Label(box, "RemainingTime", "00:00", UiStyle.TitleSize, palette.Text);
        screen.remainingTime.Node.Stretch();
        // Over the digits, so that "00:60" reads as the seconds left to find the opponents.
        var rtl = UiStyle.IsRightToLeft;
        var caption = UiStyle.Label(box, "Caption", rtl ? "الثواني المتبقية" : "Seconds left", UiStyle.SmallSize, palette.Text);
        caption.Node.Place(0.5f, 0f, 600, 44, 0, -40);
        var pot = root.AddChild("Pot");
        pot.SizeDelta = new Vector2(200, 200);
        pot.AddComponent(new Image { Color = UiStyle.Gold });
        screen.target = pot;
        screen.entryPrizeText = UiStyle.Label(root, "EntryPrize", "", UiStyle.BodySize, UiStyle.Gold);
        screen.entryPrizeText.Node.AnchoredPosition = new Vector2(0, 560);
        screen.rank1PrizeText = UiStyle.Label(pot, "Rank1Prize", "", UiStyle.BodySize, palette.Text);
        screen.rank2PrizeText = UiStyle.Label(root, "Rank2Prize", "", UiStyle.SmallSize, UiStyle.Gold);
        screen.rank2PrizeText.Node.AnchoredPosition = new Vector2(0, 180);
        UiStyle.Label(pot, "Rank1Title", rtl ? "الجائزة الأولى" : "1st prize", UiStyle.SmallSize, palette.Text).Node.Place(0.5f, 0f, 400, 44, 0, -52);
        screen.rank2Title = UiStyle.Label(root, "Rank2Title", rtl ? "الجائزة الثانية" : "2nd prize", UiStyle.SmallSize, palette.Text);
        screen.rank2Title.Node.AnchoredPosition = new Vector2(0, 230);
        // The positions must fit the index that Start computes: two players or teams first, then
        // three, then four.
        screen.searchingPlayerTransform = [team ? Group(root, "Teams", 4, palette, rtl) : Group(root, "Two", 2, palette, rtl), Group(root, "Three", 3, palette, rtl), Group(root, "Four", 4, palette, rtl)];
        return screen;
    }

    // Right to left, the player's own slot and the order of the others start on the right.
    private static SlotGroup Group(Node parent, string name, int seats, ThemePalette palette, bool rtl)
    {
        var node = parent.AddChild(name).Stretch();
        // Each layout has four slots, whatever its seats; the surplus ones are switched off below.
        // Slots.Length is therefore 4 even for two players.
        var slots = new SearchSlot[4];
        for (var s = 0; s < slots.Length; s++)
        {
            var slot = node.AddChild("Slot" + s.ToString(CultureInfo.InvariantCulture));
            slot.SizeDelta = new Vector2(260, 320);
            var x = s % 2 == 0 ? -300 : 300;
            var y = s < 2 ? 300 : -200;
            var side = rtl ? -1 : 1;
            // Two seats stand side by side at height 0. Otherwise the slots form two rows: 0 and 1
            // at 300, 2 and 3 at -200. Right to left flips the sign, so slot 0 moves from x = -300
            // to 300.
            slot.AnchoredPosition = new Vector2(side * (seats == 2 ? (s == 0 ? -300 : 300) : x), seats == 2 ? 0 : y);
            slot.SetActive(s < seats);
            var photo = UiStyle.Avatar(slot, "Photo", 200);
            var frame = slot.AddChild("Frame").Stretch().AddComponent(new Image { Color = palette.PanelEdge.WithAlpha(0) });
            var spinner = slot.AddChild("Spinner");
            spinner.SizeDelta = new Vector2(80, 80);
            var label = UiStyle.Label(slot, "Name", "", UiStyle.SmallSize, palette.Text);
            label.Node.AnchoredPosition = new Vector2(0, 140);
            var coins = new Node[5];
            for (var c = 0; c < coins.Length; c++)
            {
                coins[c] = slot.AddChild("Coin" + c.ToString(CultureInfo.InvariantCulture));
                coins[c].SizeDelta = new Vector2(40, 40);
                coins[c].AddComponent(new Image { Color = UiStyle.Gold });
                coins[c].SetActive(false);
            }
            slots[s] = new SearchSlot(label, photo, spinner, frame, coins);
        }
        return new SlotGroup(node, slots);
    }
}
