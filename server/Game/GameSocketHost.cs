using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Sockets;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// Puts the game on a Socket.IO server: every connection of this silo hands its events to the game grain,
/// wherever it lives, and hears the grain's answers through its own observer.
/// </summary>
public sealed class GameSocketHost : IDisposable
{
    private readonly IGrainFactory _grains;
    private readonly GameServiceSlot _slot;
    private readonly ILogger _logger;
    private readonly HashSet<GameLink> _links = [];
    private readonly SiloSockets _silo;
    private readonly ITimer? _watch;
    private readonly CancellationTokenSource _stopping = new();
    private Guid _epoch;
    private int _watching;

    private GameSocketHost(SocketIoServer server, IGrainFactory grains, GameServiceSlot slot, TimeSpan? watchEvery, ILogger logger)
    {
        _grains = grains;
        _slot = slot;
        _logger = logger;
        _silo = new SiloSockets(grains);
        server.OnConnection(connection =>
        {
            var link = new GameLink(grains, _silo, new SocketGameConnection(connection), logger, _stopping.Token);
            lock (_links)
                _links.Add(link);
            connection.Pending = () => link.Pending;
            link.Open();
            connection.OnDisconnect(_ =>
            {
                lock (_links)
                    _links.Remove(link);
                link.Close();
            });
            foreach (var name in HandledEvents)
                connection.On(name, args => link.Send(name, args.Length > 0 ? args[0] : default));
        });
        if (watchEvery is { } every)
            _watch = TimeProvider.System.CreateTimer(_ => _ = WatchAsync(), null, every, every);
    }

    /// <summary>The game service, while the game grain is active on this silo.</summary>
    public GameService Service => _slot.Service ?? _slot.Last ?? throw new InvalidOperationException("The game never came up on this silo.");

    /// <summary>
    /// The sockets of one back-end run. With <paramref name="watchEvery"/> the silo checks that often whether
    /// the game grain came up anew elsewhere, and tells it its connections again.
    /// </summary>
    public static GameSocketHost On(SocketIoServer server, IGrainFactory grains, GameServiceSlot slot, TimeSpan? watchEvery, ILogger logger) =>
        new(server, grains, slot, watchEvery, logger);

    /// <summary>Brings the game grain up once the silo runs: the open tables come back at the start, not at the first event.</summary>
    public async Task StartAsync() => _epoch = await _grains.GetGrain<IGameGrain>(0).Epoch();

    /// <summary>The game service of one back-end run, as the game grain opens it on a silo.</summary>
    public static GameService NewService(ServerOptions options, Database database, AccountStore accounts, SessionStore sessions, SeedCatalogue seed, Players.PlayerSockets players, ILogger logger) =>
        new(options.Cluster is null ? options.Match : options.Match with { TableSaveInterval = TimeSpan.Zero },
            new GameAccounts(database, accounts, options.TimeProvider, ExperienceTable.From(seed)),
            RoomCatalogue.From(seed),
            options.TimeProvider,
            options.MatchRandom,
            logger,
            new TableStore(database),
            options.MatchDice,
            players);

    /// <summary>The game service of one table's grain holding its match, or null when the grain holds none.</summary>
    public static GameService? NewTableService(string tableId, ServerOptions options, Database database, AccountStore accounts, SeedCatalogue seed, TableStore tables, RoomCatalogue rooms, ILogger logger) =>
        tables.LoadHeld(tableId) is null
            ? null
            : new(options.Cluster is null ? options.Match : options.Match with { TableSaveInterval = TimeSpan.Zero },
                new GameAccounts(database, accounts, options.TimeProvider, ExperienceTable.From(seed)),
                rooms,
                options.TimeProvider,
                options.MatchRandom,
                logger,
                tables,
                options.MatchDice,
                tableOnly: tableId);

    /// <summary>Every event either socket of the game may send.</summary>
    public static IReadOnlyList<string> HandledEvents { get; } =
    [
        GameEvents.DoLogin, GameEvents.JoinRoom, GameEvents.JoinTournament, GameEvents.UserReconnect,
        GameEvents.DiceRoll, GameEvents.SkipTurn, GameEvents.MoveToken, GameEvents.LeftFromTable,
        GameEvents.GetPlayerObject, GameEvents.SendMessage, GameEvents.SendGiftToUserInTable,
        GameEvents.UpdateExperiencePoints, GameEvents.KickOut,
        "addFriends", "getFriends", "friendRequestAction", "sendMessageToFriend", "getFriendMessage",
        "getSystemMsgs", "sysyemMessageAction", "getSeenCount", "videoCallRequest", "sendGiftToUser",
        "requestGift", "getChatChannelData", "unFriend", "blockUnblockFriend", "getSendFriendRequest",
        "getblockFriend", "getRecentPlayers", "profileLike", "createChatRoom", "getChatRoom", "joinChatRoom",
        "leaveChatRoom", "inChatRoomSendGift", "sendImoji", "joinRoomMemeber", "getMemeberRoomList",
        "chatRoomInvites", "chatRoomThemeChange", "chatRoomVideoMinuteDeduct", "chatRoomInvitesList",
        "addLikeToUserImg", "addCommentToUserImg", "deleteGalleryIComment", "changeLikesAndCommentsStatus",
        "sendGold", "inviteTeamMate", "joinRoomTableTeam", "createPrivateRoom", "joinPrivateRoom",
        "startGame", "startTeamGame", "setChatChannelData", "videoCallRequestAction", "updateVideoCallSeconds",
        "roomRejoin", "JoinChatSeat", "leaveChatSeat", "joinRoomFollow", "changeRole", "roomInvites", "banPlayer",
    ];

    public void Dispose()
    {
        _stopping.Cancel();
        _watch?.Dispose();
        // What the last moments changed is written before the back end goes.
        _slot.Service?.SaveTables();
    }

    private async Task WatchAsync()
    {
        if (Interlocked.Exchange(ref _watching, 1) == 1)
            return;
        try
        {
            var epoch = await _grains.GetGrain<IGameGrain>(0).Epoch();
            if (epoch == _epoch)
                return;
            _epoch = epoch;
            _logger.LogInformation("The game came up anew; telling it this silo's connections");
            GameLink[] links;
            lock (_links)
                links = [.. _links];
            foreach (var link in links)
                link.Retell();
        }
        catch (Exception e)
        {
            _logger.LogDebug("The game could not be reached: {Why}", e.Message);
        }
        finally
        {
            Volatile.Write(ref _watching, 0);
        }
    }
}
