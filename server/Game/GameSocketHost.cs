using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Sockets;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// Puts the game service on a Socket.IO server: every connection's events go to it, and a timer runs
/// the tables' clocks.
/// </summary>
public sealed class GameSocketHost : IDisposable
{
    private readonly ITimer _ticker;

    private readonly ILogger _logger;
    private int _ticking;

    public GameSocketHost(SocketIoServer server, GameService service, MatchSettings settings, TimeProvider ticks, ILogger? logger = null)
    {
        Service = service;
        _logger = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        server.OnConnection(connection =>
        {
            var game = new SocketGameConnection(connection);
            service.Connected(game);
            connection.OnDisconnect(_ => service.Disconnected(game));
            foreach (var name in HandledEvents)
                connection.On(name, args => service.Handle(game, name, args.Length > 0 ? args[0] : default));
        });
        _ticker = ticks.CreateTimer(_ => Tick(), null, settings.TickInterval, settings.TickInterval);
    }

    public GameService Service { get; }

    /// <summary>The game service of one back-end run, on its socket server; the clock ticks in real time.</summary>
    public static GameSocketHost Start(SocketIoServer server, ServerOptions options, Database database, AccountStore accounts, SessionStore sessions, SeedCatalogue seed, ILogger logger)
    {
        var service = new GameService(
            options.Match,
            new GameAccounts(database, accounts, options.TimeProvider, ExperienceTable.From(seed)),
            RoomCatalogue.From(seed),
            options.TimeProvider,
            options.MatchRandom,
            logger,
            new TableStore(database),
            options.MatchDice);
        sessions.Ended += service.EndSession;
        return new GameSocketHost(server, service, options.Match, TimeProvider.System, logger);
    }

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
        _ticker.Dispose();
        // What the last moments changed is written before the back end goes.
        Service.SaveTables();
    }

    private void Tick()
    {
        // A slow tick is not run twice at once, and a failing one must not take the process down.
        if (Interlocked.Exchange(ref _ticking, 1) == 1)
            return;
        try
        {
            Service.Tick();
        }
        catch (Exception e)
        {
            _logger.LogError(e, "The game clock failed");
        }
        finally
        {
            Volatile.Write(ref _ticking, 0);
        }
    }
}
