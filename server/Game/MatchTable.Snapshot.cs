using Brimvale.Rules;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// The table written down and rebuilt: the game service keeps every open table's snapshot in the
/// database, and a restarted back end rebuilds them. A rebuilt table holds its clocks until its players
/// have rejoined, or until they have had the time a client spends reconnecting.
/// </summary>
public sealed partial class MatchTable
{
    private DateTimeOffset? _heldUntil;

    /// <summary>Whether the table is rebuilt and still waiting for some of its players to come back.</summary>
    public bool IsHeldForRejoin => _heldUntil is not null;

    public TableSnapshot Snapshot()
    {
        var items = RulesBoard.Items;
        var snapshot = new TableSnapshot
        {
            Id = Id,
            RoomId = Room.RoomId,
            EntryFee = Room.EntryFee,
            IsMagic = IsMagic,
            IsTeam = IsTeamGame,
            Phase = Phase,
            CurrentSlot = CurrentSlot,
            Step = Step,
            LastWasRoll = _lastWasRoll,
            Passing = _passAt is not null,
            SeatOrder = [.. _seatOrder],
            Winners = [.. RulesBoard.Winners],
            Rockets = [.. items.RocketPosIndex],
            RocketJumps = [.. items.RocketJumps],
            GoldenDice = [.. items.GoldenDicePosIndex],
            Torches = [.. items.AreaLightPosIndex],
            ReferenceGlobalValue = items.ReferenceGlobalValue,
        };
        foreach (var seat in _seats)
        {
            if (seat is null)
                continue;
            var ruleSeat = RulesBoard.GetSeat(seat.Slot);
            snapshot.Seats.Add(new TableSnapshot.SeatSnapshot
            {
                Slot = seat.Slot,
                AccountId = seat.Login?.AccountId,
                UserId = seat.UserId,
                PlayerId = seat.PlayerId,
                UserName = seat.UserName,
                SelectedItems = seat.Login?.SelectedItems ?? "",
                Lives = seat.Lives,
                Status = seat.Status,
                KillCount = seat.KillCount,
                WinPosition = seat.WinPosition,
                Paid = seat.Paid,
                UndoMatchLeft = seat.Undo.TotalUndoDiceLimit,
                UndoTurnLeft = seat.Undo.UsedUndoDiceCount,
                UndoPrice = seat.Undo.TotalBuyUndoTokenDiamond,
                Board = ruleSeat is null ? null : new TableSnapshot.BoardSeat
                {
                    Positions = [.. ruleSeat.Positions],
                    KilledAnyToken = ruleSeat.IsKilledAnyToken,
                    IsPass = ruleSeat.IsPass,
                    IsLeft = ruleSeat.IsLeft,
                    WinnerPosition = ruleSeat.WinnerPosition,
                    Dice = [.. ruleSeat.DiceNumberSet.Select(d => (int)d)],
                    DiceResult = (int)ruleSeat.DiceResult,
                    RollAgain = ruleSeat.IsGetAgainChanceToRoll,
                    KillOrPassToken = ruleSeat.IsKillOrPassToken,
                    SixesInARow = ruleSeat.ContinuesSixAppearCount,
                    GoldenDice = ruleSeat.GoldenDiceCollected,
                },
            });
        }
        return snapshot;
    }

    /// <summary>
    /// Rebuilds a table from its snapshot. Its players are all away until they rejoin; the clocks start
    /// again when the last of them is back or when <paramref name="holdFor"/> has passed. Throws when the
    /// snapshot does not describe a table that can be played on.
    /// </summary>
    public static MatchTable Restore(
        TableSnapshot snapshot,
        GameRoom room,
        MatchSettings settings,
        GameAccounts accounts,
        IRandomSource random,
        ITableDice dice,
        Func<int, TableSeat> newBot,
        ILogger logger,
        DateTimeOffset now,
        TimeSpan holdFor)
    {
        if (snapshot.Phase == TablePhase.Over)
            throw new InvalidDataException("The table is over.");
        var table = new MatchTable(snapshot.Id, room, settings, accounts, random, dice, newBot, logger, now, snapshot.IsMagic, snapshot.IsTeam);
        foreach (var saved in snapshot.Seats)
        {
            if (saved.Slot is < 0 or >= Board.SeatSlots || table._seats[saved.Slot] is not null)
                throw new InvalidDataException("Seat " + saved.Slot + " is out of place.");
            var login = saved.AccountId is { } accountId
                ? new PlayerLogin(accountId, saved.UserId, saved.PlayerId, saved.UserName, saved.SelectedItems, "")
                : null;
            var seat = new TableSeat(saved.Slot, login, saved.UserId, saved.PlayerId, saved.UserName, saved.Lives)
            {
                Status = saved.Status,
                KillCount = saved.KillCount,
                WinPosition = saved.WinPosition,
                Paid = saved.Paid,
                // Not kept: the balance is the accounts', read as the table comes back.
                Diamonds = login is null ? 0 : accounts.Diamonds(login.AccountId),
            };
            seat.Undo.TotalUndoDiceLimit = saved.UndoMatchLeft;
            seat.Undo.UsedUndoDiceCount = saved.UndoTurnLeft;
            seat.Undo.TotalBuyUndoTokenDiamond = saved.UndoPrice;
            table._seats[saved.Slot] = seat;
            if (saved.Board is { } board)
                RestoreBoardSeat(table.RulesBoard.AddSeat(saved.Slot, saved.UserId), board);
        }
        var started = snapshot.Phase is TablePhase.Starting or TablePhase.Running;
        if (started && table.RulesBoard.SeatCount != table._seats.Count(s => s is not null))
            throw new InvalidDataException("The board and the seats disagree.");
        if (snapshot.Phase == TablePhase.Running && table._seats.ElementAtOrDefault(snapshot.CurrentSlot) is null)
            throw new InvalidDataException("The turn belongs to no seat.");
        table._seatOrder.AddRange(snapshot.SeatOrder);
        table.RulesBoard.RestoreWinners(snapshot.Winners);
        var items = table.RulesBoard.Items;
        items.RocketPosIndex.AddRange(snapshot.Rockets);
        items.RocketJumps.AddRange(snapshot.RocketJumps);
        items.GoldenDicePosIndex.AddRange(snapshot.GoldenDice);
        items.AreaLightPosIndex.AddRange(snapshot.Torches);
        items.ReferenceGlobalValue = snapshot.ReferenceGlobalValue;
        table.Phase = snapshot.Phase;
        table.CurrentSlot = snapshot.Phase == TablePhase.Running ? snapshot.CurrentSlot : -1;
        table.Step = snapshot.Step;
        table._lastWasRoll = snapshot.LastWasRoll;
        // Only whether the turn was passing matters; when it passes is decided once the hold ends.
        table._passAt = snapshot.Passing ? now : null;
        table._heldUntil = now + holdFor;
        return table;
    }

    private static void RestoreBoardSeat(Seat ruleSeat, TableSnapshot.BoardSeat board)
    {
        if (board.Positions.Length != Board.TokensPerSeat || board.Positions.Any(p => p is < 0 or > Board.PathLength))
            throw new InvalidDataException("Token positions are out of range.");
        board.Positions.CopyTo(ruleSeat.Positions, 0);
        ruleSeat.IsKilledAnyToken = board.KilledAnyToken;
        ruleSeat.IsPass = board.IsPass;
        ruleSeat.IsLeft = board.IsLeft;
        ruleSeat.WinnerPosition = board.WinnerPosition;
        foreach (var die in board.Dice)
            ruleSeat.DiceNumberSet.Add(Face(die));
        ruleSeat.DiceResult = Face(board.DiceResult);
        ruleSeat.IsGetAgainChanceToRoll = board.RollAgain;
        ruleSeat.IsKillOrPassToken = board.KillOrPassToken;
        ruleSeat.ContinuesSixAppearCount = board.SixesInARow;
        ruleSeat.GoldenDiceCollected = board.GoldenDice;
    }

    private static DiceNumber Face(int value) =>
        value is >= (int)DiceNumber.ONE and <= (int)DiceNumber.SIX ? (DiceNumber)value : throw new InvalidDataException("No such die.");

    /// <summary>
    /// A started match handed over live to its own grain: the player or watcher on <paramref name="connection"/>
    /// takes up its seat or its watch as it was, with nothing said, for the table already told it all.
    /// </summary>
    public void TakeOver(PlayerLogin login, IGameConnection connection, bool watching)
    {
        if (watching)
        {
            if (FindWatcher(login.UserId) is null && FindSeat(login.UserId) is null)
                _watchers.Add(new TableWatcher(login, connection));
            return;
        }
        if (FindSeat(login.UserId) is { IsBot: false } seat)
            seat.Connection = connection;
    }

    /// <summary>The match is handed over with its players: its clocks run on from now, with nobody to wait for.</summary>
    public void TakenOver(DateTimeOffset now)
    {
        if (_heldUntil is null)
            return;
        _heldUntil = null;
        RestartClocks(now);
    }

    // While held nothing timed happens: no countdown, no bot, no turn clock taking lives from the away.
    private bool HeldForRejoin(DateTimeOffset now)
    {
        if (_heldUntil is not { } until)
            return false;
        if (now < until && _seats.Any(s => s is { IsBot: false, IsPlaying: true, Connection: null }))
            return true;
        _heldUntil = null;
        RestartClocks(now);
        return false;
    }

    private void RestartClocks(DateTimeOffset now)
    {
        switch (Phase)
        {
            case TablePhase.Waiting:
                _waitUntil = now + _settings.BotWait;
                _nextWaitStep = now + _settings.ClockStep;
                break;
            case TablePhase.Starting:
                _startAt = now + _settings.StartCountdown;
                break;
            case TablePhase.Running when _passAt is not null:
                _passAt = now;
                break;
            case TablePhase.Running:
                Await(Step, now);
                break;
        }
    }
}
