using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Rules;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// Rooms by code on the menu socket: a private room of friends, or a team room of two partners. Members
/// join by the code; only the creator starts. The match is then played at a table whose id is the code,
/// which the members reach on their game sockets.
/// </summary>
public sealed partial class GameService
{
    public const string CreatePrivateRoomEvent = "createPrivateRoom";
    public const string JoinPrivateRoomEvent = "joinPrivateRoom";
    public const string StartGameEvent = "startGame";
    public const string JoinRoomTableTeamEvent = "joinRoomTableTeam";
    public const string JoinRoomTableTeamRes = "joinRoomTableTeamRes";
    public const string InviteTeamMateEvent = "inviteTeamMate";
    public const string InviteTeamMateRes = "inviteTeamMateRes";
    public const string StartTeamGameEvent = "startTeamGame";
    public const string StartRoundWaitingTeam = "startRoundWaitingTeam";

    /// <summary>A full team room starts by itself this long after it filled, when nobody started it.</summary>
    public static readonly TimeSpan TeamStartFallback = TimeSpan.FromSeconds(12);

    private readonly Dictionary<string, CodeRoom> _codeRooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _codeRoomOfUser = new(StringComparer.Ordinal);

    /// <summary>The code rooms now open, for tests and diagnostics.</summary>
    public IReadOnlyCollection<CodeRoom> CodeRooms
    {
        get
        {
            lock (_gate)
                return [.. _codeRooms.Values];
        }
    }

    private CodeRoom? CodeRoomOf(string userId) =>
        _codeRoomOfUser.TryGetValue(userId, out var code) ? _codeRooms.GetValueOrDefault(code) : null;

    // The room the payload names, when the player is in it.
    private CodeRoom? CodeRoomFor(PlayerLogin login, JsonElement payload) =>
        CodeRoomOf(login.UserId) is { } room && Payload.Text(payload, "tableId") == room.Code ? room : null;

    // The table of a started code room that keeps a seat for the player.
    private MatchTable? CodeTableOf(PlayerLogin login) =>
        TableOf(login.UserId) is { IsCodeRoom: true, Phase: not TablePhase.Over } table && table.IsReservedFor(login.UserId) ? table : null;

    private void CreatePrivateRoom(ConnectionState state, PlayerLogin login, JsonElement payload)
    {
        // Every field has a default, so only a payload that is no object at all is plainly not a request.
        if (payload.ValueKind != JsonValueKind.Object)
            return;
        LeaveCodeRoom(login);
        var room = OpenCodeRoom(CodeRoomKind.Private, RulesOf(payload, "gameMode"), Payload.Int(payload, "isMagic") == 1, null);
        Enter(room, login, state.Connection);
        _logger.LogInformation("Private room {Code} opened by {Player}", room.Code, login);
        SendRoomList(room);
    }

    private void JoinPrivateRoom(ConnectionState state, PlayerLogin login, JsonElement payload)
    {
        var code = (Payload.Text(payload, "tableId") ?? "").Trim();
        var room = _codeRooms.GetValueOrDefault(code);
        string? refusal = room switch
        {
            null or { Kind: not CodeRoomKind.Private } or { IsStarted: true } => "Invalid room code",
            _ when room.Find(login.UserId) is not null => null,
            { IsFull: true } => "Invalid room: it is full",
            _ => null,
        };
        if (refusal is not null)
        {
            state.Connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = refusal, ["tableId"] = "" });
            return;
        }
        if (CodeRoomOf(login.UserId) != room)
            LeaveCodeRoom(login);
        Enter(room!, login, state.Connection);
        SendRoomList(room!);
    }

    private void StartPrivateRoom(ConnectionState state, PlayerLogin login, JsonElement payload, DateTimeOffset now)
    {
        if (CodeRoomFor(login, payload) is not { Kind: CodeRoomKind.Private } room)
            return;
        if (room.CreatorId != login.UserId)
        {
            _logger.LogWarning("Refused the start of room {Code} from {Player}: not its creator", room.Code, login);
            state.Connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = "Only the room's creator can start it", ["tableId"] = room.Code });
            return;
        }
        if (room.Members.Count < 2)
            return;
        StartCodeRoom(room, now);
    }

    private void JoinTeamRoom(ConnectionState state, PlayerLogin login, JsonElement payload, DateTimeOffset now)
    {
        var connection = state.Connection;
        var creating = Payload.Text(payload, "typeOfJoin") == "Creator";
        CodeRoom? room;
        if (creating)
        {
            var listed = _rooms.FindTeam(Payload.Text(payload, "roomId") ?? "");
            if (listed is null)
            {
                TeamRefusal(connection, "Invalid team room");
                return;
            }
            if (_accounts.Gold(login.AccountId) < listed.EntryFee)
            {
                TeamRefusal(connection, "Not enough balance to play");
                return;
            }
            LeaveCodeRoom(login);
            room = OpenCodeRoom(CodeRoomKind.Team, RulesOf(payload, "gameMode"), Payload.Int(payload, "isMagic") == 1, listed);
        }
        else
        {
            room = _codeRooms.GetValueOrDefault(Payload.Text(payload, "tableId") ?? "");
            if (room is not { Kind: CodeRoomKind.Team, IsStarted: false })
            {
                TeamRefusal(connection, "Invalid team code");
                return;
            }
            if (room.Find(login.UserId) is null && room.IsFull)
            {
                TeamRefusal(connection, "The team is full");
                return;
            }
            if (_accounts.Gold(login.AccountId) < room.EntryFee)
            {
                TeamRefusal(connection, "Not enough balance to play");
                return;
            }
            if (CodeRoomOf(login.UserId) != room)
                LeaveCodeRoom(login);
        }
        Enter(room, login, connection);
        connection.Emit(JoinRoomTableTeamRes, new JsonObject { ["status"] = true, ["success"] = 1, ["message"] = "Joined", ["tableId"] = room.Code });
        connection.Emit(GameEvents.SessionMessage, TeamSession(room));
        if (room.IsFull)
            room.StartsAt ??= now + TeamStartFallback;
        SendRoomList(room);
    }

    private static void TeamRefusal(IGameConnection connection, string message) =>
        connection.Emit(JoinRoomTableTeamRes, new JsonObject { ["status"] = false, ["success"] = 0, ["message"] = message });

    // What the team screen shows: the code, and the team's prize (every seat's fee, paid whole).
    private static JsonObject TeamSession(CodeRoom room)
    {
        var fee = room.EntryFee;
        return new JsonObject
        {
            ["message"] = "Team room ready",
            ["tableId"] = room.Code,
            ["teamCode"] = room.Code,
            ["entryAmount"] = fee.ToString(CultureInfo.InvariantCulture),
            ["matchValue1"] = (fee * Board.SeatSlots).ToString(CultureInfo.InvariantCulture),
            ["matchValue2"] = "0",
            ["commission"] = "0",
        };
    }

    private void InviteTeamMate(ConnectionState state, PlayerLogin login, JsonElement payload)
    {
        var connection = state.Connection;
        var friendId = Payload.Text(payload, "playerId") ?? "";
        var targets = _connections.Values.Where(c => c.Login is { } other && other.PlayerId == friendId && other.UserId != login.UserId).ToArray();
        if (CodeRoomFor(login, payload) is not { Kind: CodeRoomKind.Team, IsStarted: false, IsFull: false } room || targets.Length == 0
            || _social?.MayInvite(login.AccountId, friendId) == false)
        {
            connection.Emit(InviteTeamMateRes, new JsonObject { ["status"] = false, ["success"] = 0, ["message"] = "The player cannot be invited now" });
            return;
        }
        // The invitation carries the room's own mode and fee, whatever the inviter wrote.
        var invitation = new JsonObject
        {
            ["type"] = "teamModeInvite",
            ["message"] = "Join my team",
            ["data"] = new JsonObject
            {
                ["playerId"] = login.PlayerId,
                ["userName"] = login.UserName,
                ["profilePic"] = "",
                ["profileFrame"] = "",
                ["teamCode"] = room.Code,
                ["mode"] = room.Rules.ToString(),
                ["betValue"] = room.EntryFee,
            },
        };
        foreach (var target in targets)
            target.Connection.Emit(GameEvents.Notification, invitation);
        connection.Emit(InviteTeamMateRes, new JsonObject { ["status"] = true, ["success"] = 1, ["message"] = "Invitation sent" });
    }

    private void StartTeamRoom(PlayerLogin login, JsonElement payload, DateTimeOffset now)
    {
        // Both partners ask when their countdowns end; the creator's asking is the one that counts.
        if (CodeRoomFor(login, payload) is not { Kind: CodeRoomKind.Team, IsFull: true } room || room.CreatorId != login.UserId)
        {
            _logger.LogDebug("Ignored a team start from {Player}", login);
            return;
        }
        StartCodeRoom(room, now);
    }

    private void LeaveCodeRoom(ConnectionState state, PlayerLogin login, JsonElement payload)
    {
        if (CodeRoomFor(login, payload) is not null)
            LeaveCodeRoom(login);
    }

    /// <summary>Runs the fallback start of full team rooms.</summary>
    private void TickCodeRooms(DateTimeOffset now)
    {
        foreach (var room in _codeRooms.Values.ToArray())
        {
            if (room is { Kind: CodeRoomKind.Team, IsFull: true, StartsAt: { } at } && now >= at)
                StartCodeRoom(room, now);
        }
    }

    // The player leaves the room it is in: the others see the list without it; a room its creator
    // leaves closes, and its members get the empty list.
    private void LeaveCodeRoom(PlayerLogin login)
    {
        if (CodeRoomOf(login.UserId) is not { } room)
            return;
        var wasCreator = room.CreatorId == login.UserId;
        room.Remove(login.UserId);
        _codeRoomOfUser.Remove(login.UserId);
        room.StartsAt = null;
        if (!wasCreator && room.Members.Count > 0)
        {
            SendRoomList(room);
            return;
        }
        foreach (var member in room.Members)
        {
            _codeRoomOfUser.Remove(member.Login.UserId);
            member.Connection.Emit(GameEvents.PlayerObject, new JsonArray());
        }
        _codeRooms.Remove(room.Code);
        _logger.LogInformation("Room {Code} closed", room.Code);
    }

    private CodeRoom OpenCodeRoom(CodeRoomKind kind, GameType rules, bool isMagic, GameRoom? teamRoom)
    {
        string code;
        // Six digits, not guessable in sequence, and never the id of a table in play.
        do
            code = RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);
        while (_codeRooms.ContainsKey(code) || _tables.ContainsKey(code) || _handedOff.ContainsKey(code));
        var room = new CodeRoom(code, kind, rules, isMagic, teamRoom);
        _codeRooms[code] = room;
        return room;
    }

    private void Enter(CodeRoom room, PlayerLogin login, IGameConnection connection)
    {
        if (room.Find(login.UserId) is { } member)
            member.Connection = connection;
        else
            room.Add(login, connection);
        _codeRoomOfUser[login.UserId] = room.Code;
    }

    private static void SendRoomList(CodeRoom room)
    {
        var list = CodeRoomList.Write(room);
        foreach (var member in room.Members)
            member.Connection.Emit(GameEvents.PlayerObject, list);
    }

    private static GameType RulesOf(JsonElement payload, string key) => Payload.Text(payload, key) switch
    {
        "Master" => GameType.Master,
        "Quick" => GameType.Quick,
        _ => GameType.Classic,
    };

    // The room becomes a table under its code, its seats kept for the members: partners sit opposite
    // each other, friends in the order they joined.
    private void StartCodeRoom(CodeRoom room, DateTimeOffset now)
    {
        if (room.IsStarted)
            return;
        room.IsStarted = true;
        var team = room.Kind == CodeRoomKind.Team;
        var seats = team ? Board.SeatSlots : room.Members.Count;
        var slots = team ? [0, 2] : MatchSimulator.SlotsFor(seats);
        var players = room.Members.Select((m, i) => (m.Login, slots[i])).ToArray();
        var gameRoom = team
            ? new GameRoom(room.TeamRoom!.RoomId, room.TeamRoom.Title, room.EntryFee, 0, seats, room.Rules)
            : new GameRoom("private", "Private", 0, 0, seats, room.Rules);
        var table = MatchTable.ForCodeRoom(room.Code, gameRoom, players, team, room.IsMagic, _settings, _accounts, _random, _dice, NewBot, _logger, now);
        foreach (var member in room.Members)
        {
            // A member's earlier table is given up, as a new public join would.
            if (TableOf(member.Login.UserId) is { } earlier && earlier != table)
                earlier.Leave(member.Login.UserId, now);
            LeaveHandedOff(member.Login.UserId);
            _tableOfUser[member.Login.UserId] = table.Id;
            _codeRoomOfUser.Remove(member.Login.UserId);
        }
        _tables[table.Id] = table;
        _codeRooms.Remove(room.Code);
        _logger.LogInformation("Room {Code} starts with {Members} member(s)", room.Code, room.Members.Count);
        foreach (var member in room.Members)
        {
            if (team)
                member.Connection.Emit(StartRoundWaitingTeam, JsonValue.Create((int)_settings.BotWait.TotalSeconds));
            else
                member.Connection.Emit(GameEvents.SessionMessage, new JsonObject { ["message"] = "game start", ["tableId"] = room.Code });
        }
    }

    // A single team match: public matchmaking at a team room of the list. Four seats, the opposite
    // slots partners; the seats nobody takes before the wait runs out go to bots.
    private void JoinTeamMatch(ConnectionState state, PlayerLogin login, GameRoom room, DateTimeOffset now)
    {
        if (_accounts.Gold(login.AccountId) < room.EntryFee)
        {
            state.Connection.Emit(GameEvents.BalanceMessage, new JsonObject { ["message"] = "Not enough balance to play" });
            return;
        }
        StopWatchingAll(login.UserId);
        LeaveCodeRoom(login);
        if (TableOf(login.UserId) is { } earlier)
        {
            earlier.Leave(login.UserId, now);
            _tableOfUser.Remove(login.UserId);
        }
        LeaveHandedOff(login.UserId);
        var table = _tables.Values.FirstOrDefault(t => t is { Phase: TablePhase.Waiting, IsTeamGame: true, IsCodeRoom: false, IsFull: false } && t.Room.RoomId == room.RoomId);
        if (table is null)
        {
            var id = NewTableId();
            table = MatchTable.ForTeamMatch(id, room with { Players = Board.SeatSlots }, _settings, _accounts, _random, _dice, NewBot, _logger, now);
            _tables[id] = table;
        }
        _tableOfUser[login.UserId] = table.Id;
        table.Join(login, state.Connection, now);
    }

    // A member's game socket arrives at the room's table: "joinRoom" for a team, "userReconnect" with
    // the stored table id for friends.
    private void JoinCodeTable(ConnectionState state, PlayerLogin login, MatchTable table, DateTimeOffset now, bool isRejoin)
    {
        if (isRejoin && table.Phase == TablePhase.Waiting)
            state.Connection.Emit(GameEvents.UserReconnectMsg, new JsonObject { ["message"] = "Reconnect Success", ["tableId"] = table.Id });
        if (!table.TakeReservedSeat(login.UserId, state.Connection, now))
            state.Connection.Emit(GameEvents.UserReconnectMsg, new JsonObject { ["message"] = "Match not found", ["tableId"] = table.Id });
    }
}
