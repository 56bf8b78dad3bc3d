using Brimvale.Rules;

namespace Brimvale.Server.Game;

/// <summary>
/// A room friends meet in by its code before their match: a private room of two to four players, or a
/// team room of two partners who play against the server's bots. The first member made it and is the
/// only one who may start it. Not thread-safe: the game service holds it under its lock.
/// </summary>
public sealed class CodeRoom
{
    public const int PrivateSeats = 4;
    public const int TeamSeats = 2;

    private readonly List<CodeRoomMember> _members = [];

    public CodeRoom(string code, CodeRoomKind kind, GameType rules, bool isMagic, GameRoom? teamRoom)
    {
        Code = code;
        Kind = kind;
        Rules = rules;
        IsMagic = isMagic;
        TeamRoom = teamRoom;
    }

    /// <summary>The room's code, which is also the id of the table its match is played at.</summary>
    public string Code { get; }

    public CodeRoomKind Kind { get; }
    public GameType Rules { get; }
    public bool IsMagic { get; }

    /// <summary>The team room of the list whose fee the team pays; null for a private room.</summary>
    public GameRoom? TeamRoom { get; }

    public long EntryFee => TeamRoom?.EntryFee ?? 0;

    /// <summary>The members in joining order; the first is the creator.</summary>
    public IReadOnlyList<CodeRoomMember> Members => _members;

    public int Capacity => Kind == CodeRoomKind.Team ? TeamSeats : PrivateSeats;

    public bool IsFull => _members.Count >= Capacity;

    public bool IsStarted { get; set; }

    /// <summary>When a full team room starts by itself if nobody started it; null while it is not full.</summary>
    public DateTimeOffset? StartsAt { get; set; }

    public string? CreatorId => _members.Count > 0 ? _members[0].Login.UserId : null;

    public CodeRoomMember? Find(string userId) => _members.FirstOrDefault(m => m.Login.UserId == userId);

    public void Add(PlayerLogin login, IGameConnection connection) => _members.Add(new CodeRoomMember(login, connection));

    public void Remove(string userId) => _members.RemoveAll(m => m.Login.UserId == userId);
}

/// <summary>One player in a code room and the menu connection its room events go to.</summary>
public sealed class CodeRoomMember(PlayerLogin login, IGameConnection connection)
{
    public PlayerLogin Login { get; } = login;
    public IGameConnection Connection { get; set; } = connection;
}

public enum CodeRoomKind
{
    Private,
    Team,
}
