using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Rules;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brimvale.Server.Game;

/// <summary>
/// The game side of both sockets: "doLogin" binds a connection to a REST session, and every later event
/// acts only as that player. It matches players into tables, hands match events to their table's
/// referee and answers the requests of features still to come. On the back end it lives in the game grain
/// (<see cref="GameGrain"/>), which runs one call at a time, and hands a started public match to that table's
/// own grain, where another of it holds the one table; its lock is for what reads it from elsewhere, and for
/// the tests that drive it without a silo, where every table stays with it.
/// </summary>
public sealed partial class GameService
{
    private const long FirstTableId = 1000;
    private const long FirstBotId = 2_000_000_000;

    private static readonly string[] BotNames = ["Layla", "Omar", "Sara", "Yousef", "Noor", "Hamza", "Mira", "Adam", "Rana", "Karim"];

    private readonly object _gate = new();
    private readonly Dictionary<string, ConnectionState> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MatchTable> _tables = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tableOfUser = new(StringComparer.Ordinal);
    private readonly MatchSettings _settings;
    private readonly GameAccounts _accounts;
    private readonly RoomCatalogue _rooms;
    private readonly TimeProvider _time;
    private readonly IRandomSource _random;
    private readonly ITableDice _dice;
    private readonly ILogger _logger;
    private long _nextTableId = FirstTableId;
    private long _nextBotId = FirstBotId;

    public GameService(
        MatchSettings settings,
        GameAccounts accounts,
        RoomCatalogue rooms,
        TimeProvider time,
        IRandomSource? random = null,
        ILogger? logger = null,
        TableStore? tableStore = null,
        ITableDice? dice = null,
        Players.PlayerSockets? players = null,
        string? tableOnly = null)
    {
        _tableOnly = tableOnly;
        _players = players;
        _settings = settings;
        _accounts = accounts;
        _rooms = rooms;
        _time = time;
        _random = random ?? new SystemRandomSource();
        _dice = dice ?? new ServerDice(_random);
        _logger = logger ?? NullLogger.Instance;
        RestoreTables(tableStore);
    }

    private readonly PresenceRegistry _presence = new();

    // The player grains, which know the player's connections on every silo; null in tests of the referee alone.
    private readonly Players.PlayerSockets? _players;

    // A login's tie to its player grain, which the login's answer waits for.
    private readonly List<Task> _linkWork = [];

    /// <summary>The player grain calls the last event started, which its caller waits for before it answers.</summary>
    internal Task TakeLinkWork()
    {
        lock (_gate)
        {
            if (_linkWork.Count == 0)
                return Task.CompletedTask;
            var work = Task.WhenAll(_linkWork);
            _linkWork.Clear();
            return work;
        }
    }

    /// <summary>Whether the player has a logged-in connection on either socket.</summary>
    public bool IsOnline(string userId)
    {
        lock (_gate)
            return _presence.IsOnline(userId);
    }

    /// <summary>The id of the open table the player sits at, or null.</summary>
    public string? TableOfUser(string userId)
    {
        lock (_gate)
            return TableOf(userId) is { Phase: not TablePhase.Over } table && table.FindSeat(userId) is not null ? table.Id : HandedOffTableOf(userId);
    }

    /// <summary>The tables now open, for tests and diagnostics.</summary>
    public IReadOnlyCollection<MatchTable> Tables
    {
        get
        {
            lock (_gate)
                return [.. _tables.Values];
        }
    }

    public void Connected(IGameConnection connection)
    {
        lock (_gate)
            _connections[connection.Id] = new ConnectionState(new HeldConnection(connection, _held)) { Link = _players?.Link(connection) };
    }

    /// <summary>A connection ended: presence drops, and a seat it held waits for a rejoin.</summary>
    public void Disconnected(IGameConnection connection)
    {
        lock (_gate)
        {
            if (!_connections.Remove(connection.Id, out var state))
                return;
            state.Link?.Close();
            if (state.Login is not { } login)
                return;
            if (_presence.Remove(login.UserId))
                _social?.PresenceChanged(login, online: false);
            WatcherDropped(login.UserId, state.Connection);
            if (TableOf(login.UserId) is { } table)
                table.Dropped(login.UserId, state.Connection);
            DroppedFromHandedOff(login.UserId, state.Connection.Id);
            foreach (var feature in _menuEvents.OfType<IMenuConnections>())
                feature.Dropped(login, state.Connection, _time.GetUtcNow());
            SendHeld();
        }
    }

    /// <summary>One event from a client; its first argument is the payload.</summary>
    public void Handle(IGameConnection connection, string eventName, JsonElement payload)
    {
        // Text that cannot be read is no payload at all: each event refuses it as it refuses a missing one.
        if (!Payload.IsReadable(payload))
            payload = default;
        lock (_gate)
        {
            if (!_connections.TryGetValue(connection.Id, out var state))
                return;
            try
            {
                Handle(state, eventName, payload);
            }
            finally
            {
                SendHeld();
            }
        }
    }

    private void Handle(ConnectionState state, string eventName, JsonElement payload)
    {
        var connection = state.Connection;
        if (eventName == GameEvents.DoLogin)
        {
            Login(state, payload);
            return;
        }
        // A table's own grain takes its table's events only; the rest is the lobby's.
        if (_tableOnly is not null && !IsTableEvent(eventName, payload))
            return;
        // Nothing acts before a login, not even a rejoin naming some user and table.
        if (state.Login is not { } login)
        {
            _logger.LogDebug("Refused {Event} on a connection that has not logged in", eventName);
            return;
        }
        if (!SenderIsPlayer(eventName, payload, login))
        {
            _logger.LogWarning("Refused {Event} from {Player}: the payload names another sender", eventName, login);
            return;
        }
        var now = _time.GetUtcNow();
        switch (eventName)
        {
            case GameEvents.JoinRoom when CodeTableOf(login) is { } codeTable:
                JoinCodeTable(state, login, codeTable, now, isRejoin: false);
                break;
            case GameEvents.JoinRoom when !Payload.Flag(payload, "isSpectator") && _rooms.FindTeam(Payload.Text(payload, "roomId") ?? "") is { } teamRoom:
                JoinTeamMatch(state, login, teamRoom, now);
                break;
            case GameEvents.UserReconnect when CodeTableOf(login) is { Phase: TablePhase.Waiting } codeTable && Payload.Text(payload, "tableId") == codeTable.Id:
                JoinCodeTable(state, login, codeTable, now, isRejoin: true);
                break;
            case GameEvents.LeftFromTable when CodeRoomFor(login, payload) is not null:
                LeaveCodeRoom(state, login, payload);
                break;
            case CreatePrivateRoomEvent:
                CreatePrivateRoom(state, login, payload);
                break;
            case JoinPrivateRoomEvent:
                JoinPrivateRoom(state, login, payload);
                break;
            case StartGameEvent:
                StartPrivateRoom(state, login, payload, now);
                break;
            case JoinRoomTableTeamEvent:
                JoinTeamRoom(state, login, payload, now);
                break;
            case InviteTeamMateEvent:
                InviteTeamMate(state, login, payload);
                break;
            case StartTeamGameEvent:
                StartTeamRoom(login, payload, now);
                break;
            case GameEvents.JoinRoom:
                JoinRoom(state, login, payload, now);
                break;
            case GameEvents.JoinTournament when _tournaments is not null:
                JoinTournament(state, login, payload, now);
                break;
            case GameEvents.UserReconnect:
                Rejoin(state, login, payload);
                break;
            case GameEvents.DiceRoll:
                Roll(connection, login, payload, now);
                break;
            case GameEvents.MoveToken:
                Move(connection, login, payload, now);
                break;
            case GameEvents.SkipTurn:
                // The roll that earned another roll was already refereed; nothing more is due.
                return;
            case GameEvents.LeftFromTable:
                Leave(state, login, payload, now);
                break;
            // These two change no table and move no money, so there is nothing to sweep or write after them.
            case GameEvents.GetPlayerObject:
                (TableFor(login, payload) ?? WatchedTableFor(login, payload))?.SendList(connection);
                return;
            case GameEvents.SendMessage:
                RelayMessage(login, payload);
                return;
            case GameEvents.SendGiftToUserInTable:
                RelayGift(connection, login, payload);
                break;
            case GameEvents.KickOut:
                KickOut(login, payload);
                break;
            default:
                if (OfferToMenuEvents(login, connection, eventName, payload))
                    break;
                if (LaterFeatureReplies.For(eventName) is { } reply)
                    connection.Emit(reply.Event, reply.Payload);
                break;
        }
        Sweep();
    }

    /// <summary>Runs every table's clocks at the current time.</summary>
    public void Tick()
    {
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            foreach (var table in _tables.Values.ToArray())
                table.Tick(now);
            TickCodeRooms(now);
            foreach (var feature in _menuEvents.OfType<IMenuTick>())
                feature.Tick(now);
            TickTournaments(now);
            RefreshPresence(now);
            Sweep();
            SendHeld();
        }
    }

    /// <summary>How often every logged-in connection is told again to its player grain; well inside the grain's lease.</summary>
    public static readonly TimeSpan PresenceRefresh = TimeSpan.FromSeconds(20);

    private DateTimeOffset _nextPresenceRefresh;

    private void RefreshPresence(DateTimeOffset now)
    {
        if (now < _nextPresenceRefresh)
            return;
        _nextPresenceRefresh = now + PresenceRefresh;
        foreach (var state in _connections.Values)
        {
            if (state.Login is not null)
                state.Link?.Refresh();
        }
    }

    // What the tables said while handling one event or tick: sent once it is written down (Sweep).
    private readonly List<(IGameConnection To, string Event, JsonNode? Payload)> _held = [];

    private void SendHeld()
    {
        if (_held.Count == 0)
            return;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (to, eventName, payload) in held)
            to.Emit(eventName, payload);
    }

    /// <summary>
    /// A connection whose events wait until the event or tick that caused them has been written: no client
    /// hears of a fee, a roll or a prize that a stop of the back end could still take back.
    /// </summary>
    private sealed class HeldConnection(IGameConnection connection, List<(IGameConnection, string, JsonNode?)> held) : IGameConnection
    {
        public string Id => connection.Id;

        public void Emit(string eventName, JsonNode? payload) => held.Add((connection, eventName, payload));

        public void Disconnect() => connection.Disconnect();
    }

    private void Login(ConnectionState state, JsonElement payload)
    {
        var sessionId = Payload.Text(payload, "sessionId") ?? "";
        if (_accounts.FindBySessionId(sessionId) is not { } login)
        {
            _logger.LogInformation("Refused a socket login: unknown or ended session");
            return;
        }
        if (state.Login is { } previous)
        {
            if (previous.UserId == login.UserId)
            {
                state.Login = login;
                return;
            }
            // A connection seated at a table stays that player's.
            if ((TableOf(previous.UserId) is { } table && table.FindSeat(previous.UserId)?.Connection == state.Connection)
                || SeatedAtHandedOff(previous.UserId, state.Connection.Id))
            {
                _logger.LogWarning("Refused a socket login as another player on a connection seated at a table");
                return;
            }
            if (_presence.Remove(previous.UserId))
                _social?.PresenceChanged(previous, online: false);
        }
        state.Login = login;
        if (_presence.Add(login.UserId))
            _social?.PresenceChanged(login, online: true);
        if (state.Link is { } link)
        {
            link.LogIn(login.UserId);
            _linkWork.Add(link.Settled);
        }
        _logger.LogDebug("Socket {Id} logged in as {Player}", state.Connection.Id, login);
    }

    // Every id in a payload that names the acting player must be the logged-in player. A gift may
    // name a server bot of the sender's own table as its giver; that is checked with the gift.
    private static bool SenderIsPlayer(string eventName, JsonElement payload, PlayerLogin login) =>
        SenderIsPlayer(eventName, payload, login.SessionId, login.UserId, login.PlayerId);

    internal static bool SenderIsPlayer(string eventName, JsonElement payload, string sessionId, string userId, string playerId)
    {
        if (eventName == GameEvents.KickOut)
            return true;
        if (Payload.Has(payload, "sessionId") && Payload.Text(payload, "sessionId") != sessionId)
            return false;
        if (Payload.Has(payload, "userId") && Payload.Text(payload, "userId") != userId)
            return false;
        if (Payload.Has(payload, "from") && Payload.Text(payload, "from") != userId)
            return false;
        // A gift and a team invitation name the other player by its player id.
        // The room list is everybody's: its "playerId" is sent empty.
        if (eventName is not (GameEvents.SendGiftToUserInTable or InviteTeamMateEvent)
            && Payload.Has(payload, "playerId") && Payload.Text(payload, "playerId") != playerId
            && !(eventName == "getChatRoom" && Payload.Text(payload, "playerId") == "")
            // A timed removal names the removed member; the rooms feature checks who may do it.
            && !(eventName == "leaveChatRoom" && Payload.Int(payload, "isForbidden") == 1))
            return false;
        return true;
    }

    private void JoinRoom(ConnectionState state, PlayerLogin login, JsonElement payload, DateTimeOffset now)
    {
        var connection = state.Connection;
        if (Payload.Flag(payload, "isSpectator"))
        {
            WatchTable(state, login, payload);
            return;
        }
        var room = _rooms.Find(Payload.Text(payload, "roomId") ?? "");
        if (room is null)
        {
            connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = "Invalid room", ["tableId"] = "" });
            return;
        }
        if (_accounts.Gold(login.AccountId) < room.EntryFee)
        {
            connection.Emit(GameEvents.BalanceMessage, new JsonObject { ["message"] = "Not enough balance to play" });
            return;
        }
        StopWatchingAll(login.UserId);
        // A new join gives up the player's earlier table: its seat is freed, or its match forfeited.
        if (TableOf(login.UserId) is { } earlier)
        {
            earlier.Leave(login.UserId, now);
            _tableOfUser.Remove(login.UserId);
        }
        LeaveHandedOff(login.UserId);
        // Magic boards and plain boards of one room are matched apart.
        var magic = Payload.Int(payload, "isMagic") == 1 && !room.IsNight;
        var table = _tables.Values.FirstOrDefault(t => t.Phase == TablePhase.Waiting && t.Room.RoomId == room.RoomId && t.IsMagic == magic && !t.IsFull);
        if (table is null)
        {
            var id = NewTableId();
            table = new MatchTable(id, room, _settings, _accounts, _random, _dice, NewBot, _logger, now, magic);
            _tables[id] = table;
        }
        _tableOfUser[login.UserId] = table.Id;
        table.Join(login, connection, now);
    }

    private void Rejoin(ConnectionState state, PlayerLogin login, JsonElement payload)
    {
        var tableId = Payload.Text(payload, "tableId") ?? "";
        var table = TableOf(login.UserId);
        if ((table is null || table.Id != tableId || !table.Rejoin(login.UserId, state.Connection))
            && !RejoinWatchedTable(state, login, tableId))
            state.Connection.Emit(GameEvents.UserReconnectMsg, new JsonObject { ["message"] = "Match not found", ["tableId"] = tableId });
    }

    private void Leave(ConnectionState state, PlayerLogin login, JsonElement payload, DateTimeOffset now)
    {
        if (LeaveWatchedTable(login, payload))
            return;
        if (TableFor(login, payload) is not { } table)
            return;
        KeepRecent(table);
        table.Leave(login.UserId, now);
        _tableOfUser.Remove(login.UserId);
    }

    private void RelayMessage(PlayerLogin login, JsonElement payload)
    {
        if (TableFor(login, payload) is not { } table
            || TableChat.Line(table.Id, login.UserId, payload, to => table.FindSeat(to) is not null) is not { } message)
            return;
        // A line that came here rather than to the table's grain: that grain may have lost what it knew.
        RosterLost(table.Id);
        foreach (var seat in table.Seats)
            seat?.Connection?.Emit(GameEvents.SendMessage, message);
        table.EmitToWatchers(GameEvents.SendMessage, message);
    }

    // A bot's gift is free and drawn from positions 1 to 9, past the priced ones too.
    private const int BotGiftPositions = 10;

    private void RelayGift(IGameConnection connection, PlayerLogin login, JsonElement payload)
    {
        if (TableFor(login, payload) is not { } table)
            return;
        var giver = table.Seats.FirstOrDefault(s => s is not null && s.PlayerId == Payload.Text(payload, "playerId"));
        var receiver = table.Seats.FirstOrDefault(s => s is not null && s.PlayerId == Payload.Text(payload, "toPlayerId"));
        var giftIndex = Payload.Int(payload, "giftIndex");
        // The giver is the sender itself, or a server bot at the sender's table; never another person.
        // The price is the back end's for the gift's position; a request quoting another price is refused.
        var price = giftIndex is { } index ? giver is { IsBot: true } && index is >= 0 and < BotGiftPositions ? 0 : Profiles.MatchGifts.Price(index) : null;
        if (giver is null || (giver.UserId != login.UserId && !giver.IsBot) || receiver is null || price is null
            || (!giver.IsBot && Payload.Int(payload, "coins") != price))
        {
            _logger.LogWarning("Refused a table gift from {Player}", login);
            return;
        }
        var coins = giver.IsBot ? 0 : price.Value;
        if (coins > 0 && !_accounts.TryCharge(login.AccountId, coins, "table gift", "table " + table.Id))
        {
            connection.Emit(GameEvents.SendGiftToUserInTableRes, new JsonObject { ["status"] = false, ["success"] = 0, ["message"] = "Not enough gold" });
            return;
        }
        var notice = new JsonObject
        {
            ["type"] = "GiftReceivedTable",
            ["message"] = "",
            ["data"] = new JsonObject
            {
                ["playerId"] = giver.PlayerId,
                ["toPlayerId"] = receiver.PlayerId,
                ["giftIndex"] = giftIndex!.Value,
            },
        };
        foreach (var seat in table.Seats)
            seat?.Connection?.Emit(GameEvents.Notification, notice);
        table.EmitToWatchers(GameEvents.Notification, notice);
        connection.Emit(GameEvents.SendGiftToUserInTableRes, new JsonObject { ["status"] = true, ["success"] = 1, ["message"] = "Gift sent" });
    }

    private void Roll(IGameConnection connection, PlayerLogin login, JsonElement payload, DateTimeOffset now)
    {
        var table = TableFor(login, payload);
        var face = Payload.Int(payload, "diceNumber") ?? 0;
        // "isGoldenDice" is the device's view; whether the seat holds a golden die is the table's to know.
        var why = table is null ? "no table" : table.Roll(login.UserId, face, Payload.Flag(payload, "undoDice"), now);
        Refused(connection, login, GameEvents.DiceRoll, table, why);
    }

    private void Move(IGameConnection connection, PlayerLogin login, JsonElement payload, DateTimeOffset now)
    {
        var table = TableFor(login, payload);
        var token = Payload.Int(payload, "tokenIndex") ?? -1;
        var face = Payload.Int(payload, "diceNumber") ?? 0;
        var why = table is null ? "no table" : table.Move(login.UserId, token, face, now);
        Refused(connection, login, GameEvents.MoveToken, table, why);
    }

    private void Refused(IGameConnection connection, PlayerLogin login, string eventName, MatchTable? table, string? why)
    {
        if (why is null)
            return;
        _logger.LogDebug("Refused {Event} from {Player}: {Why}", eventName, login, why);
        // The sender's board went its own way; the list as it stands brings it back in line.
        table?.SendList(connection);
    }

    private MatchTable? TableOf(string userId) =>
        _tableOfUser.TryGetValue(userId, out var id) ? _tables.GetValueOrDefault(id) : null;

    // The player's table, when the payload names it: the menu socket sends some of the same events
    // for its own rooms, which must never touch a match.
    private MatchTable? TableFor(PlayerLogin login, JsonElement payload)
    {
        var table = TableOf(login.UserId);
        return table is not null && Payload.Text(payload, "tableId") == table.Id ? table : null;
    }

    private TableSeat NewBot(int slot)
    {
        var id = _nextBotId++;
        var name = BotNames[_random.Next(BotNames.Length)] + _random.Next(100).ToString("00", CultureInfo.InvariantCulture);
        // Real player ids never start with 0, so these never meet an account's.
        var playerId = "0" + (id % 10_000_000).ToString("0000000", CultureInfo.InvariantCulture);
        return new TableSeat(slot, null, id.ToString(CultureInfo.InvariantCulture), playerId, name, _settings.Lives);
    }

    // What a sweep found to remove; kept between events, since a sweep follows every one of them.
    private readonly List<MatchTable> _closing = [];
    private readonly List<string> _unseated = [];

    // Closed tables go, and with them the players' seats.
    private void Sweep()
    {
        // An earlier sweep that failed half way leaves nothing behind for this one.
        _closing.Clear();
        _unseated.Clear();
        foreach (var table in _tables.Values)
        {
            if (table.Phase == TablePhase.Over)
                _closing.Add(table);
        }
        foreach (var table in _closing)
        {
            TableOver(table);
            KeepRecent(table);
        }
        // A closed table's players, and players whose seat their table no longer holds, sit nowhere.
        foreach (var (user, id) in _tableOfUser)
        {
            if (_tables.TryGetValue(id, out var table) && (table.Phase == TablePhase.Over || table.FindSeat(user) is null))
                _unseated.Add(user);
        }
        foreach (var table in _closing)
            _tables.Remove(table.Id);
        foreach (var user in _unseated)
            _tableOfUser.Remove(user);
        PickHandOffs();
        KeepTables();
        FinishHandOffs();
        WriteRecent();
        CheckVoiceMembers();
    }

    private sealed class ConnectionState(IGameConnection connection)
    {
        public IGameConnection Connection { get; } = connection;
        public PlayerLogin? Login { get; set; }

        public Players.SocketLink? Link { get; init; }
    }
}
