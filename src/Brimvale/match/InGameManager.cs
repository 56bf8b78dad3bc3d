using System.Collections;
using System.Numerics;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>
/// The match controller of a local match (OFFLINE against the bot, or pass-and-play): seats the players,
/// owns the rules model, hands the turn from seat to seat and keeps tokens that share a square side by side.
/// </summary>
public sealed partial class InGameManager : Behaviour
{
    public const float LocalTurnSwitchDelay = 0.5f;
    public const float OnlineTurnSwitchDelay = 0.1f;
    public const float SamePosDelay = 0.1f;

    public static InGameManager? instance { get; private set; }

    public PlayerScript?[] playersScript = new PlayerScript?[Rules.Board.SeatSlots];
    public Node?[] playerBoardUI = new Node?[Rules.Board.SeatSlots];
    public PlayerScript? currentPlayer;
    public bool isWinningScreenActivated;

    /// <summary>The gold the player has to spend in this match (gifts); the own entry fee is off it once the match starts.</summary>
    public double availableBalance;

    /// <summary>Road-block markers by colour (Master and Quick), drawn on the board.</summary>
    public readonly bool[] allBlocks = new bool[Rules.Board.SeatSlots];

    /// <summary>Torch quarters lit at Night: the one of the last torch taken.</summary>
    public readonly bool[] litAreas = new bool[Rules.Board.SeatSlots];
    public bool isWinAreaLightShown;
    public bool isDayShown;

    /// <summary>The offer of diamonds shown when an undo cannot be paid.</summary>
    public Node? purchaseDiamondObject;

    private PlayerScript? _myPlayerObject;
    private bool _matchOverRaised;

    public MatchSetup Setup { get; private set; } = new(GameMode.OFFLINE, Rules.GameType.Classic, 2);
    public LudoBoard Model { get; private set; } = new(new MatchOptions(Rules.GameType.Classic));
    public IRandomSource Random { get; private set; } = new SeededRandom(1);
    public DiceGenerator Dice { get; private set; } = null!;
    public OfflineBot Bot { get; private set; } = null!;
    public GameMode gameMode => Setup.Mode;
    public bool IsLocalMode => gameMode is GameMode.OFFLINE or GameMode.LOCAL_PLAYER;

    /// <summary>Places taken so far minus one (the model counts the local winners).</summary>
    public int winnerNumber => Model.WinnerNumber;

    /// <summary>The board's node: tokens and effects live in its cell space.</summary>
    public Node BoardNode { get; set; } = null!;
    public Node TokenLayer { get; set; } = null!;
    public Node EffectLayer { get; set; } = null!;
    public BoardGraphic? BoardGraphic { get; set; }

    /// <summary>Board pixels per cell.</summary>
    public float CellSize => BoardNode.SizeDelta.X / BoardLayout.Cells;

    public bool IsMatchOver => Model.IsMatchOver;

    /// <summary>Raised once when the match is decided; the winner screen hangs here.</summary>
    public event Action? MatchOver;

    /// <summary>Turns started so far, and turns whose seat had nothing to do for too long (never expected).</summary>
    public int TurnsStarted { get; private set; }

    /// <summary>A set-up to start with on the first frame, for a scene built from its template before it joins the tree.</summary>
    public MatchSetup? PendingSetup { get; set; }

    protected override void Awake() => instance = this;

    public void ShowPurchaseDiamond(bool isShow) => purchaseDiamondObject?.SetActive(isShow);

    protected override void Start()
    {
        if (PendingSetup is { } setup)
        {
            PendingSetup = null;
            Init(setup);
        }
        StartOnlineServices();
    }

    protected override void OnDestroy()
    {
        StopOnlineServices();
        if (instance == this)
            instance = null;
    }

    /// <summary>Seats the players and starts the match: the first turn goes, 0.5 s later, to the seat after the local player's.</summary>
    public void Init(MatchSetup setup)
    {
        Setup = setup;
        Model = new LudoBoard(new MatchOptions(setup.Rules, setup.IsMagic, setup.IsNight, setup.IsTeam));
        Random = new SeededRandom(setup.Seed);
        Dice = new DiceGenerator(Random);
        Bot = new OfflineBot(ActionParameters.Parse(setup.BotTable), Random);
        _myPlayerObject = null;
        _matchOverRaised = false;

        // Slots without a player go: two players sit in opposite corners.
        var live = OnlineLiveSlots() ?? setup.Players switch
        {
            2 => new[] { 0, 2 },
            3 => new[] { 0, 1, 2 },
            _ => new[] { 0, 1, 2, 3 },
        };
        for (var s = 0; s < Rules.Board.SeatSlots; s++)
        {
            if (Array.IndexOf(live, s) >= 0)
                continue;
            if (playersScript[s] is { } unused)
                unused.DestroyPlayerObject();
            playersScript[s] = null;
            if (playerBoardUI[s] is { } ui)
                Node.Destroy(ui);
            playerBoardUI[s] = null;
        }

        var colour = (int)setup.UserChoosenColor;
        var listIndex = 0;
        for (var s = 0; s < Rules.Board.SeatSlots; s++)
        {
            if (playersScript[s] is { } seatScript)
            {
                var details = OnlinePlayer(listIndex) ?? BuildPlayer(setup, s, listIndex);
                listIndex++;
                details.boardColor = (BoardColors)colour;
                details.isMyTeam = s is 0 or 2;
                var seat = Model.AddSeat(s, details.userId ?? "");
                seatScript.Init(details, seat, GetWayPoint(s), colour, playerBoardUI[s]);
            }
            colour = (colour + 1) % Rules.Board.SeatSlots;
        }
        PlaceBoardItems(setup);
        Store.SeatSkins.LoadBoard(this);
        CountMatchStart(setup);

        // Pass-and-play Quick: token 0 of every seat starts on its start square.
        if (setup.Mode == GameMode.LOCAL_PLAYER && setup.Rules == Rules.GameType.Quick)
        {
            foreach (var p in playersScript)
            {
                if (p is null)
                    continue;
                p.Seat.Positions[0] = Rules.Board.START_POS;
                p.tokens[0]?.ValidatePos(Rules.Board.START_POS);
            }
        }

        currentPlayer = GetMyPlayerObject();
        // Online the server names the first turn with its next player list.
        if (IsLocalMode)
            SwitchTurn(false, "-1", 0);
        else
            OnOnlineSeated();
    }

    private static void CountMatchStart(MatchSetup setup)
    {
        if (GlobalGameManager.instance is not { IsAlive: true } app)
            return;
        if (setup.Mode == GameMode.LOCAL_PLAYER && setup.Players is 2 or 4)
        {
            app.CompleteExtraMissions(setup.Players == 4 ? GameConstant.MissionActivity.PLAY_LOCAL_FOUR_PLAYER : GameConstant.MissionActivity.PLAY_LOCAL_ONE_VS_ONE, "1");
        }
        app.UpdateDailyTask(DailyTaskType.PlayGames, 1);
        FirebaseEventScript.SendFireBaseEvent_PlayGame(FirebaseEvents.play_game, "started");
    }

    private static PlayerDetails BuildPlayer(MatchSetup setup, int slot, int index)
    {
        var name = setup.PlayerNames is { } names && index < names.Count ? names[index] : null;
        if (index == 0)
            return new PlayerDetails { userId = setup.UserId, playerId = setup.UserId, userName = name ?? (setup.Mode == GameMode.OFFLINE ? MatchTexts.Get("You") : "Player 1") };
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return setup.Mode == GameMode.LOCAL_PLAYER
            ? new PlayerDetails { userId = (index - 100).ToString(inv), playerId = (index - 100).ToString(inv), userName = name ?? "Player " + (index + 1).ToString(inv) }
            : new PlayerDetails { userId = (index + 100).ToString(inv), playerId = (index + 100).ToString(inv), userName = name ?? MatchTexts.Get("Cpu") + index.ToString(inv), IsBot = true };
    }

    // The server places magic items online; offline the controller does, on ordinary track squares.
    private void PlaceMagicItems()
    {
        var items = Model.Items;
        for (var i = 0; i < 4; i++)
        {
            items.RocketPosIndex.Add(RandomTrackIndex());
            items.RocketJumps.Add(1 + Random.Next(10));
        }
        for (var i = 0; i < 4; i++)
            items.GoldenDicePosIndex.Add(RandomTrackIndex());
    }

    private int RandomTrackIndex()
    {
        while (true)
        {
            var index = 1 + Random.Next(Rules.Board.LAST_TRACK_POS - 1);
            if (!Rules.Board.IsSafeSquare(index + 1))
                return index;
        }
    }

    /// <summary>The slot's path: index p - 1 is position p.</summary>
    public static WayPoint[] GetWayPoint(int slot)
    {
        var points = new WayPoint[Rules.Board.PathLength];
        for (var p = 1; p <= Rules.Board.PathLength; p++)
        {
            var at = BoardLayout.PathPoint(slot, p);
            points[p - 1] = new WayPoint(at, 10 + (int)at.Y);
        }
        return points;
    }

    /// <summary>Board pixels of a point in cells.</summary>
    public Vector2 ToBoard(Vector2 cells) => cells * CellSize;

    /// <summary>
    /// Hands the turn on after 0.5 s (0.1 s online): with play-again the same seat keeps the turn and its
    /// dice; otherwise every pile is emptied and the next available seat plays.
    /// </summary>
    public void SwitchTurn(bool isPlayAgain, string userIdWhosTurn, int holdPosCount)
    {
        StartCoroutine(SwitchTurnRoutine(isPlayAgain, userIdWhosTurn));
        BotChatter();
    }

    private IEnumerator SwitchTurnRoutine(bool isPlayAgain, string userIdWhosTurn)
    {
        yield return new WaitForSeconds(IsLocalMode ? LocalTurnSwitchDelay : OnlineTurnSwitchDelay);
        foreach (var p in playersScript)
            p?.ResetTurn();
        if (CheckMatchOver())
            yield break;
        if (IsLocalMode)
        {
            if (!isPlayAgain)
            {
                foreach (var p in playersScript)
                    p?.ResetCollectedDice();
                var from = currentPlayer?.Seat.Slot ?? 0;
                // The tutorial keeps the turn with the player: the search starts at the current seat itself.
                if (TutorialScript.IsRunning)
                    from = (from + Rules.Board.SeatSlots - 1) % Rules.Board.SeatSlots;
                var next = TurnRules.NextSeat(Model, from);
                currentPlayer = next >= 0 ? playersScript[next] : null;
            }
        }
        else
        {
            if (!isPlayAgain)
            {
                foreach (var p in playersScript)
                    p?.ResetCollectedDice();
            }
            currentPlayer = GetPlayerObject(userIdWhosTurn);
        }
        if (currentPlayer is null)
        {
            Log.Warn("Null reference exception found player Id not found while switching turn currentTurnPlayerId = " + (IsLocalMode ? "" : userIdWhosTurn));
            yield break;
        }
        TurnsStarted++;
        currentPlayer.OnTurnStarted(0);
    }

    private bool CheckMatchOver()
    {
        if (!Model.IsMatchOver)
            return false;
        if (!_matchOverRaised)
        {
            _matchOverRaised = true;
            MatchOver?.Invoke();
        }
        return true;
    }

    /// <summary>A seat showed its win; the end of the match is checked at the next switch.</summary>
    public void OnPlayerWin(string userId)
    {
        Log.Info("Player won: " + userId);
        MatchEnd.instance?.OnPlayerWin(userId);
    }

    /// <summary>Arranges tokens that share a square side by side, 0.1 s from now.</summary>
    public void ValidateTokensOnSamePos() => Invoke(ArrangeTokensOnSamePos, SamePosDelay);

    /// <summary>Lays out every token standing still: alone in the middle of its square, or side by side.</summary>
    public void ArrangeTokensOnSamePos()
    {
        var groups = new Dictionary<int, List<TokenScript>>();
        var order = new List<int>();
        foreach (var p in playersScript)
        {
            if (p is null)
                continue;
            foreach (var t in p.tokens)
            {
                if (t is null || !t.IsAlive || t.currentPos == Rules.Board.NEST_POS || t.IsOffBoard)
                    continue;
                var g = t.GetGlobalPos();
                var key = g >= 0 ? g : t.currentPos + p.globalValue + 100;
                if (!groups.TryGetValue(key, out var list))
                {
                    groups[key] = list = new List<TokenScript>(4);
                    order.Add(key);
                }
                list.Add(t);
            }
        }
        foreach (var key in order)
        {
            var list = groups[key];
            var first = list[0];
            var centre = BoardLayout.PathPoint(first.parentPlayerScript.Seat.Slot, first.currentPos, first.tokenId);
            var horizontal = BoardLayout.IsOnHorizontalLane(centre);
            for (var i = 0; i < list.Count; i++)
            {
                var token = list[i];
                if (token.IsTokenMoving())
                    continue;
                var (offset, scale) = BoardLayout.SharedPlace(i, list.Count, horizontal);
                token.SetPos(centre + offset);
                token.SetScale(scale);
                token.SetLayer(20 + i);
            }
        }
    }

    /// <summary>Every token of every live seat on a shared square.</summary>
    public List<TokenScript> GetTokensAtPos(int globalSquare)
    {
        var found = new List<TokenScript>(4);
        foreach (var p in playersScript)
        {
            if (p is null)
                continue;
            foreach (var t in p.tokens)
            {
                if (t is not null && t.GetGlobalPos() == globalSquare)
                    found.Add(t);
            }
        }
        return found;
    }

    public List<TokenScript> GetTokensAtPosForRoadCheck(int globalSquare)
    {
        var found = GetTokensAtPos(globalSquare);
        found.RemoveAll(t => t.IsOnStopPoint(-1));
        return found;
    }

    public PlayerScript? GetPlayerObject(string? userId)
    {
        foreach (var p in playersScript)
        {
            if (p is { IsAlive: true } && p.playerDetails.userId == userId)
                return p;
        }
        Log.Warn("Null Reference exception found TokenGroupScript not found userId = " + userId);
        return null;
    }

    public PlayerScript? GetMyPlayerObject() => _myPlayerObject ??= GetPlayerObject(Setup.UserId);

    public int GetPlayerIndex(string userId)
    {
        for (var s = 0; s < playersScript.Length; s++)
        {
            if (playersScript[s]?.playerDetails.userId == userId)
                return s;
        }
        return -1;
    }

    public PlayerScript? GetMyTeamMateObject(string userId) =>
        GetPlayerIndex(userId) is var slot and >= 0 ? playersScript[Rules.Board.TeamMateSlot(slot)] : null;

    public void EnableBlock(int colour) => allBlocks[colour] = true;

    public void DisableBlock(int colour) => allBlocks[colour] = false;

    public void ShowWinAreaLight(bool isShow) => isWinAreaLightShown = isShow;

    /// <summary>Moves every token standing still to where the model has it (after a refused move or a restore).</summary>
    public void ResyncBoard()
    {
        foreach (var p in playersScript)
        {
            if (p is null)
                continue;
            for (var t = 0; t < Rules.Board.TokensPerSeat; t++)
                p.tokens[t]?.ValidatePos(p.Seat.Positions[t]);
        }
        ValidateTokensOnSamePos();
    }

    /// <summary>Stops every seat: running moves end at their next step without effect.</summary>
    public void StopGame()
    {
        StopAllCoroutines();
        CancelInvoke();
        foreach (var p in playersScript)
            p?.StopGame();
    }

    /// <summary>Whether the local device plays the seat of this user (the local user, every seat in pass-and-play, a finished team's partner).</summary>
    public bool IsMe(string? userId)
    {
        if (Setup.AllBots)
            return false;
        if (userId == Setup.UserId || gameMode == GameMode.LOCAL_PLAYER)
            return true;
        if (gameMode == GameMode.TEAM && GetMyPlayerObject() is { } mine && mine.Seat.IsPass
            && !string.IsNullOrEmpty(userId) && userId != Setup.UserId)
        {
            foreach (var p in playersScript)
            {
                if (p is not null && p.playerDetails.userId == userId)
                    return p.playerDetails.isMyTeam == mine.playerDetails.isMyTeam;
            }
        }
        return false;
    }
}
