using System.Text.Json.Nodes;
using Brimvale.Rules;
using Brimvale.Server.Data;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// One table of a public room and the referee of its match: it seats players and bots, takes the fees,
/// runs the turn clock, checks every roll and move with the rules model, relays them, and pays the
/// prizes. Not thread-safe: the game service calls it under its lock, with the time of the call.
/// </summary>
public sealed partial class MatchTable
{
    private readonly TableSeat?[] _seats = new TableSeat?[Board.SeatSlots];
    private readonly int[] _slots;
    private readonly MatchSettings _settings;
    private readonly GameAccounts _accounts;
    private readonly Func<int, TableSeat> _newBot;
    private readonly ILogger _logger;
    private readonly ITableDice _dice;
    private readonly OfflineBot _bot;
    private readonly MovableTokensData _stats = new();
    private readonly MoveResult _move = new();
    private readonly IRandomSource _random;

    private DateTimeOffset _waitUntil;
    private DateTimeOffset _nextWaitStep;
    private DateTimeOffset _startAt;
    private DateTimeOffset _nextClockStep;
    private DateTimeOffset? _botActsAt;
    private DateTimeOffset? _passAt;
    private bool _lastWasRoll;

    public MatchTable(
        string id,
        GameRoom room,
        MatchSettings settings,
        GameAccounts accounts,
        IRandomSource random,
        ITableDice dice,
        Func<int, TableSeat> newBot,
        ILogger logger,
        DateTimeOffset now,
        bool isMagic = false,
        bool isTeam = false,
        DateTimeOffset? waitUntil = null)
    {
        Id = id;
        Room = room;
        _settings = settings;
        _accounts = accounts;
        _newBot = newBot;
        _logger = logger;
        _slots = MatchSimulator.SlotsFor(room.Players);
        _dice = dice;
        _bot = new OfflineBot(ActionParameters.Default(), random);
        _waitUntil = waitUntil ?? now + settings.BotWait;
        _nextWaitStep = now + settings.ClockStep;
        // A Night room never plays the magic board.
        IsMagic = isMagic && !room.IsNight;
        // The board knows a team game: a finished seat keeps its turns and rolls for its partner.
        RulesBoard = new LudoBoard(new MatchOptions(room.Rules, IsMagic, room.IsNight, isTeam));
        _random = random;
    }

    public string Id { get; }
    public GameRoom Room { get; }
    public TablePhase Phase { get; private set; } = TablePhase.Waiting;

    /// <summary>The referee's board; seats are added when the match starts.</summary>
    public LudoBoard RulesBoard { get; }

    /// <summary>The four slots in board order; an empty slot is null.</summary>
    public IReadOnlyList<TableSeat?> Seats => _seats;

    public int CurrentSlot { get; private set; } = -1;
    public TurnStep Step { get; private set; }

    /// <summary>The turn clock's last value sent.</summary>
    public int ClockValue { get; private set; }

    public PrizeSplit Prizes => PrizeSplit.For(Room.EntryFee, Room.Commission, Room.Players);

    public bool IsFull => _seats.Count(s => s is not null) >= Room.Players;

    /// <summary>A table of invited players starts as soon as this many of them sit, without waiting for its full wait.</summary>
    public int? StartWhenSeated { get; init; }

    public TableSeat? FindSeat(string userId) => _seats.FirstOrDefault(s => s is not null && s.UserId == userId);

    /// <summary>A seat still in the match (or finished), which a rejoin may take back.</summary>
    public bool HoldsSeat(string userId) => FindSeat(userId) is { Status: not SeatStatus.Left } && Phase != TablePhase.Over;

    /// <summary>Seats the player in the first free slot, in join order, and tells the table.</summary>
    public bool Join(PlayerLogin login, IGameConnection connection, DateTimeOffset now)
    {
        if (Phase != TablePhase.Waiting)
            return false;
        if (FindSeat(login.UserId) is { } existing)
        {
            existing.Connection = connection;
        }
        else
        {
            var slot = _slots.FirstOrDefault(s => _seats[s] is null, -1);
            if (slot < 0)
                return false;
            _seats[slot] = new TableSeat(slot, login, login.UserId, login.PlayerId, login.UserName, _settings.Lives) { Connection = connection };
            NoteSeated(login.UserId);
        }
        connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = "Waiting for opponents", ["tableId"] = Id });
        BroadcastList(isStart: false);
        if (IsFull || (StartWhenSeated is { } expected && _seats.Count(s => s is { IsBot: false }) >= expected))
            BeginStart(now);
        return true;
    }

    /// <summary>A player's connection dropped; the seat stays for a rejoin.</summary>
    public void Dropped(string userId, IGameConnection connection)
    {
        if (FindSeat(userId) is { } seat && seat.Connection == connection)
            seat.Connection = null;
    }

    /// <summary>Binds a new connection to a seat held after a drop, and sends it the match as it stands.</summary>
    public bool Rejoin(string userId, IGameConnection connection)
    {
        if (!HoldsSeat(userId))
            return false;
        var seat = FindSeat(userId)!;
        seat.Connection = connection;
        if (seat.Login is { } login)
            seat.Diamonds = _accounts.Diamonds(login.AccountId);
        connection.Emit(GameEvents.UserReconnectMsg, new JsonObject { ["message"] = "Reconnect Success", ["tableId"] = Id });
        connection.Emit(GameEvents.PlayerObject, PlayerList.Write(this, isStart: false));
        SendBoardItems(connection);
        return true;
    }

    public void SendList(IGameConnection connection) => connection.Emit(GameEvents.PlayerObject, PlayerList.Write(this, isStart: false));

    /// <summary>The player leaves: before the start the seat is freed; later it is out of the match for good.</summary>
    public void Leave(string userId, DateTimeOffset now)
    {
        if (FindSeat(userId) is not { } seat || Phase == TablePhase.Over)
            return;
        seat.Connection = null;
        if (Phase == TablePhase.Waiting)
        {
            _seats[seat.Slot] = null;
            if (!_seats.Any(s => s is { IsBot: false }))
                Phase = TablePhase.Over;
            else
                BroadcastList(isStart: false);
            return;
        }
        if (seat.Status == SeatStatus.Left)
            return;
        TakeOut(seat);
        if (Phase == TablePhase.Running && seat.Slot == CurrentSlot)
        {
            NextTurn(now);
            return;
        }
        if (IsMatchOver())
        {
            Finish();
            return;
        }
        BroadcastList(isStart: false);
    }

    /// <summary>
    /// A roll of the turn owner; the face is drawn here (<paramref name="face"/> is only what the device asked for).
    /// An undo is paid in diamonds before its roll. Returns why it was refused, or null when it was played.
    /// </summary>
    public string? Roll(string userId, int face, bool undo, DateTimeOffset now)
    {
        if (CurrentSeat() is not { } seat || seat.UserId != userId)
            return "not your turn";
        if (DiceGenerator.FromFace(face) is not { } asked)
            return "no such face";
        var ruleSeat = RulesBoard.GetSeat(seat.Slot)!;
        if (undo)
        {
            // Only the roll just made can be taken back, as often as the allowance says, and at its price.
            if (!_lastWasRoll)
                return "no undo allowed";
            var allowance = seat.Undo;
            if (allowance.TotalUndoDiceLimit <= 0 || allowance.UsedUndoDiceCount <= 0 || ruleSeat.DiceNumberSet.Count == 0)
                return "no undo allowed";
            var accountId = seat.Login!.AccountId;
            allowance.AvailableDiamond = _accounts.Diamonds(accountId);
            if (!allowance.CanUseDiamond() || !_accounts.TryCharge(accountId, allowance.TotalBuyUndoTokenDiamond, "undo", "table " + Id, Currency.Diamond))
                return "no undo allowed: not enough diamonds";
            allowance.TryUndo(ruleSeat.DiceNumberSet, canReroll: true);
            seat.Diamonds = _accounts.Diamonds(accountId);
        }
        else if (_passAt is not null)
        {
            return "the turn is passing";
        }
        else if (Step != TurnStep.Roll)
        {
            return "a move is due";
        }
        _passAt = null;
        PlayRoll(seat, DrawFor(seat, asked), undo, now);
        return null;
    }

    // The drawn face, or the SIX of a golden die the seat holds, which that roll spends.
    private DiceNumber DrawFor(TableSeat seat, DiceNumber? asked)
    {
        var ruleSeat = RulesBoard.GetSeat(seat.Slot)!;
        var die = _dice.Draw(ruleSeat, asked);
        if (ruleSeat.GoldenDiceCollected <= 0)
            return die;
        ruleSeat.GoldenDiceCollected--;
        return DiceNumber.SIX;
    }

    /// <summary>A move of the turn owner; returns why it was refused, or null when it was played.</summary>
    public string? Move(string userId, int tokenIndex, int face, DateTimeOffset now)
    {
        if (CurrentSeat() is not { } seat || seat.UserId != userId)
            return "not your turn";
        if (Step != TurnStep.Move || _passAt is not null)
            return "a roll is due";
        if (DiceGenerator.FromFace(face) is not { } die)
            return "no such face";
        // A finished team seat plays its partner's tokens with the dice it rolled for them.
        var owner = TurnRules.PileOwner(RulesBoard, RulesBoard.GetSeat(seat.Slot)!);
        var result = RulesBoard.TryPlay(owner.Slot, tokenIndex, die, _move);
        if (!result.Accepted)
            return "illegal move: " + result.Refusal;
        AfterMove(seat, result, now);
        return null;
    }

    /// <summary>Runs the clocks: the matchmaking countdown and bots, the start, the turn clock and the bots' turns.</summary>
    public void Tick(DateTimeOffset now)
    {
        if (HeldForRejoin(now))
            return;
        switch (Phase)
        {
            case TablePhase.Waiting:
                while (now >= _nextWaitStep && now < _waitUntil)
                {
                    var left = (int)Math.Ceiling((_waitUntil - _nextWaitStep).TotalSeconds);
                    // The client gives up at 3 s or less, so those values are never sent.
                    if (left > 3)
                        BroadcastValue(GameEvents.StartRoundWaiting, left);
                    _nextWaitStep += _settings.ClockStep;
                }
                if (now >= _waitUntil)
                    BeginStart(now);
                break;
            case TablePhase.Starting:
                if (now >= _startAt)
                {
                    Phase = TablePhase.Running;
                    CurrentSlot = -1;
                    var first = _slots.FirstOrDefault(s => _seats[s] is { IsPlaying: true }, -1);
                    StartTurn(first, now);
                }
                break;
            case TablePhase.Running:
                RunClock(now);
                break;
        }
    }

    private void RunClock(DateTimeOffset now)
    {
        // Several steps may be due after a long pause; each one is handled in order.
        for (var guard = 0; guard < 1000 && Phase == TablePhase.Running; guard++)
        {
            if (_passAt is { } passAt && now >= passAt)
            {
                _passAt = null;
                NextTurn(now);
                continue;
            }
            var clockDue = now >= _nextClockStep;
            var botDue = _botActsAt is { } at && now >= at;
            if (!clockDue && !botDue)
                return;
            if (botDue && (!clockDue || _botActsAt <= _nextClockStep))
            {
                _botActsAt = null;
                PlayBot(now);
                continue;
            }
            ClockValue--;
            _nextClockStep += _settings.ClockStep;
            BroadcastValue(GameEvents.RollDiceTimer, ClockValue);
            if (ClockValue <= 0)
                MissedTurn(now);
        }
    }

    private void BeginStart(DateTimeOffset now)
    {
        // A player who is away at the start is not charged and gives the seat up.
        foreach (var seat in _seats)
        {
            if (seat is { IsBot: false, Connection: null })
                _seats[seat.Slot] = null;
        }
        foreach (var seat in _seats)
        {
            if (seat is not { IsBot: false })
                continue;
            if (_accounts.TryCharge(seat.Login!.AccountId, Room.EntryFee, "fee", "table " + Id, onLost: () => seat.Paid = false))
            {
                seat.Paid = true;
                seat.Diamonds = _accounts.Diamonds(seat.Login.AccountId);
                continue;
            }
            seat.Connection?.Emit(GameEvents.BalanceMessage, new JsonObject { ["message"] = "Not enough balance to play" });
            _seats[seat.Slot] = null;
        }
        if (!_seats.Any(s => s is { IsBot: false }))
        {
            Phase = TablePhase.Over;
            return;
        }
        foreach (var slot in _slots)
        {
            if (_seats[slot] is null)
                _seats[slot] = _newBot(slot);
        }
        foreach (var seat in _seats)
        {
            if (seat is not null)
                RulesBoard.AddSeat(seat.Slot, seat.UserId);
        }
        Phase = TablePhase.Starting;
        _startAt = now + _settings.StartCountdown;
        _logger.LogInformation("Table {Table} starts with {Bots} bot(s)", Id, _seats.Count(s => s is { IsBot: true }));
        // The squares go out ahead of the start list, so the clients place them as they seat the players.
        PlaceBoardItems();
        BroadcastList(isStart: true);
    }

    private TableSeat? CurrentSeat() =>
        Phase == TablePhase.Running && CurrentSlot >= 0 ? _seats[CurrentSlot] : null;

    private void StartTurn(int slot, DateTimeOffset now)
    {
        foreach (var s in RulesBoard.Seats)
            s?.DiceNumberSet.Clear();
        CurrentSlot = slot;
        var seat = _seats[slot]!;
        var ruleSeat = RulesBoard.GetSeat(slot)!;
        TurnRules.OnTurnStarted(ruleSeat);
        seat.Undo.OnTurnStarted();
        BroadcastList(isStart: false);
        Await(TurnStep.Roll, now);
    }

    // The turn owner gets a fresh clock for each thing it must do.
    private void Await(TurnStep step, DateTimeOffset now)
    {
        Step = step;
        ClockValue = step == TurnStep.Move ? _settings.MoveSeconds ?? _settings.TurnSeconds : _settings.TurnSeconds;
        _nextClockStep = now + _settings.ClockStep;
        BroadcastValue(GameEvents.RollDiceTimer, ClockValue);
        _botActsAt = _seats[CurrentSlot] is { IsBot: true }
            ? now + (step == TurnStep.Roll ? _settings.BotRollDelay : _settings.BotMoveDelay)
            : null;
    }

    private void PlayRoll(TableSeat seat, DiceNumber die, bool undo, DateTimeOffset now)
    {
        var ruleSeat = RulesBoard.GetSeat(seat.Slot)!;
        var outcome = TurnRules.OnDiceNumberFound(ruleSeat, TurnRules.PileOwner(RulesBoard, ruleSeat), die);
        _lastWasRoll = true;
        Broadcast(GameEvents.DiceResult, new JsonObject
        {
            ["userId"] = seat.UserId,
            ["diceNumber"] = DiceGenerator.ToFace(die),
            ["undoDice"] = undo,
        });
        switch (outcome)
        {
            case RollOutcome.RollAgain:
                BroadcastList(isStart: false);
                Await(TurnStep.Roll, now);
                break;
            case RollOutcome.RollingEnds:
                PassAfterRoll(seat, now);
                break;
            default:
                Span<bool> movable = stackalloc bool[Board.TokensPerSeat];
                var owner = TurnRules.PileOwner(RulesBoard, ruleSeat);
                if (TurnRules.FillMovableTokens(RulesBoard, owner.Slot, owner.DiceNumberSet, movable) == 0)
                    PassAfterRoll(seat, now);
                else
                    Await(TurnStep.Move, now);
                break;
        }
    }

    // The device offers to take a roll back for a moment after it; a roll that ended the turn
    // waits that long, so the undo can still be played.
    private void PassAfterRoll(TableSeat seat, DateTimeOffset now)
    {
        var undo = seat.Undo;
        if (seat.IsBot || _settings.UndoWindow <= TimeSpan.Zero || undo.TotalUndoDiceLimit <= 0 || undo.UsedUndoDiceCount <= 0)
        {
            NextTurn(now);
            return;
        }
        _passAt = now + _settings.UndoWindow;
    }

    private void AfterMove(TableSeat seat, MoveResult result, DateTimeOffset now)
    {
        _lastWasRoll = false;
        // The tokens' own seat, a finished team seat's partner included; the experience is the player's who moved.
        var mover = _seats[result.Slot] ?? seat;
        mover.KillCount += result.KillCount;
        CollectPickUps(mover, result);
        EarnForMove(seat, result);
        Broadcast(GameEvents.MoveTokenResult, new JsonObject
        {
            // The tokens' own seat: a partner's move is replayed on the partner's tokens.
            ["userId"] = mover.UserId,
            ["tokenIndex"] = result.TokenId,
            ["diceNum"] = DiceGenerator.ToFace(result.Die),
        });
        if (result.SeatWon)
        {
            mover.Status = SeatStatus.Win;
            mover.WinPosition = result.WinnerPosition;
            NextTurn(now);
            return;
        }
        if (result.ExtraTurn)
        {
            // A kill or a token home earns a roll; dice still in the pile wait for it.
            BroadcastList(isStart: false);
            Await(TurnStep.Roll, now);
            return;
        }
        var ruleSeat = RulesBoard.GetSeat(mover.Slot)!;
        Span<bool> movable = stackalloc bool[Board.TokensPerSeat];
        if (ruleSeat.DiceNumberSet.Count > 0 && TurnRules.FillMovableTokens(RulesBoard, mover.Slot, ruleSeat.DiceNumberSet, movable) > 0)
            Await(TurnStep.Move, now);
        else
            NextTurn(now);
    }

    private void MissedTurn(DateTimeOffset now)
    {
        // A turn that already ended with its roll was not missed.
        if (_passAt is not null)
        {
            NextTurn(now);
            return;
        }
        var seat = _seats[CurrentSlot]!;
        seat.Lives = Math.Max(0, seat.Lives - 1);
        _logger.LogDebug("Table {Table}: seat {Slot} missed its turn, {Lives} li(ves) left", Id, seat.Slot, seat.Lives);
        if (seat.Lives == 0)
            TakeOut(seat);
        NextTurn(now);
    }

    // A seat out of the match: one still playing has left; a finished team seat playing for its partner
    // only takes no more turns, for it got home: its place stands, and its tokens stay where they finished.
    private void TakeOut(TableSeat seat)
    {
        if (seat.Status == SeatStatus.Active)
            MarkLeft(seat);
        else
            RulesBoard.GetSeat(seat.Slot)!.IsLeft = true;
    }

    private void MarkLeft(TableSeat seat)
    {
        seat.Status = SeatStatus.Left;
        RulesBoard.OnPlayerLeft(seat.Slot);
    }

    private void NextTurn(DateTimeOffset now)
    {
        _lastWasRoll = false;
        _passAt = null;
        if (IsMatchOver())
        {
            Finish();
            return;
        }
        var next = TurnRules.NextSeat(RulesBoard, CurrentSlot);
        if (next < 0)
        {
            Finish();
            return;
        }
        StartTurn(next, now);
    }

    // Over when at most one seat still plays, or when only bots are left to play it.
    private bool IsMatchOver()
    {
        if (IsTeamGame)
            return IsTeamMatchOver();
        var playing = _seats.Count(s => s is { IsPlaying: true });
        return playing <= 1 || !_seats.Any(s => s is { IsPlaying: true, IsBot: false });
    }

    private void Finish()
    {
        if (IsTeamGame)
            PlaceAndPayTeams();
        else
            PlaceAndPay();
        EarnForPlaces();
        Phase = TablePhase.Over;
        CurrentSlot = -1;
        _botActsAt = null;
        var first = _seats.FirstOrDefault(s => s is { Status: SeatStatus.Win, WinPosition: 1 });
        _logger.LogInformation("Table {Table} is over", Id);
        BroadcastList(isStart: false);
        Broadcast(GameEvents.IsBotWinner, JsonValue.Create(first is { IsBot: true } ? "Yes" : "No"));
        BroadcastValue(GameEvents.GameOverTime, 0);
    }

    // Experience is the back end's to give: for what it refereed, never for what a client reports.
    private void Earn(TableSeat seat, string action)
    {
        if (seat.IsBot || Room.IsNight)
            return;
        var points = _accounts.AwardExperience(seat.Login!.AccountId, action, Room.Rules, IsMagic);
        // The player sees what the table gave it.
        if (points > 0)
            seat.Connection?.Emit(GameEvents.Notification, new JsonObject
            {
                ["type"] = GameEvents.UpdateExperiencePoints,
                ["message"] = "",
                ["data"] = new JsonObject { ["playerId"] = seat.PlayerId, ["experiencePoint"] = points },
            });
    }

    private void EarnForMove(TableSeat seat, MoveResult result)
    {
        if (result.KillCount > 0)
            Earn(seat, "killTokenAnotherPlayer");
        if (result.ReachedHome)
            Earn(seat, "tokenReachToHome");
        if (result.RocketsTaken > 0)
            Earn(seat, "rocket");
        if (result.GoldenDiceTaken)
            Earn(seat, "goldenDice");
    }

    private void EarnForPlaces()
    {
        var seats = Room.Players;
        foreach (var seat in _seats)
        {
            if (seat is not { Status: SeatStatus.Win, WinPosition: >= 1 } placed || seats is not (2 or 4))
                continue;
            Earn(placed, seats == 2 ? "winning1vs1" : "winning1vs4");
            Earn(placed, placed.WinPosition switch
            {
                1 => "rank1",
                2 when seats == 4 => "rank2",
                3 when seats == 4 => "rank3",
                _ => "rank4",
            });
        }
    }

    private void PlaceAndPay()
    {
        var place = _seats.Count(s => s is { Status: SeatStatus.Win });
        // Seats still playing when others left take the places after the finishers; after a full
        // race the one seat left over has simply lost.
        if (_seats.Any(s => s is { Status: SeatStatus.Left }))
        {
            foreach (var seat in _seats)
            {
                if (seat is { IsPlaying: true })
                {
                    seat.Status = SeatStatus.Win;
                    seat.WinPosition = ++place;
                }
            }
        }
        var prizes = Prizes;
        foreach (var seat in _seats)
        {
            if (seat is not { Status: SeatStatus.Win, IsBot: false, Paid: true })
                continue;
            var prize = seat.WinPosition == 1 ? prizes.First : seat.WinPosition == 2 ? prizes.Second : 0;
            _accounts.Pay(seat.Login!.AccountId, prize, "prize", "table " + Id);
        }
    }

    private void PlayBot(DateTimeOffset now)
    {
        if (CurrentSeat() is not { IsBot: true } seat)
            return;
        var ruleSeat = RulesBoard.GetSeat(seat.Slot)!;
        if (Step == TurnStep.Roll)
        {
            PlayRoll(seat, DrawFor(seat, asked: null), undo: false, now);
            return;
        }
        // The pile's dice in ascending order; the first that the bot can play is played.
        var owner = TurnRules.PileOwner(RulesBoard, ruleSeat);
        for (var d = DiceNumber.ONE; d <= DiceNumber.SIX; d++)
        {
            if (!owner.DiceNumberSet.Contains(d))
                continue;
            _bot.GetTokenStats(RulesBoard, owner.Slot, d, _stats);
            var token = _bot.GetBestTokenToMove(_stats, RulesBoard, owner.Slot, d);
            if (token < 0)
                continue;
            var result = RulesBoard.TryPlay(owner.Slot, token, d, _move);
            if (result.Accepted)
            {
                AfterMove(seat, result, now);
                return;
            }
        }
        NextTurn(now);
    }

    private void BroadcastList(bool isStart) => Broadcast(GameEvents.PlayerObject, PlayerList.Write(this, isStart));

    private void BroadcastValue(string eventName, int value) => Broadcast(eventName, JsonValue.Create(value));

    private void Broadcast(string eventName, JsonNode payload)
    {
        foreach (var seat in _seats)
            seat?.Connection?.Emit(eventName, payload);
        EmitToWatchers(eventName, payload);
    }
}
