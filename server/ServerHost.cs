/*
 * Assembles and runs the back end in one process: a web app with three loopback listeners, the
 * stores over one shared database, an Orleans silo, and the socket-driven game that is reached
 * through a grain. StartAsync checks the options and calls StartOnceAsync, again if need be, until
 * a whole attempt succeeds. An attempt has a fixed order: register services, configure the silo,
 * build the app, map middleware and endpoints, start the app, then start the game. Ports are known
 * only after binding, so code that needs one earlier is given a lambda or the listener object.
 * StopAsync and DisposeAsync take the parts down again.
 */
using System.Net;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Game;
using Brimvale.Server.Messages;
using Brimvale.Server.Players;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;
using Brimvale.Server.Sockets;
using Brimvale.Server.Store;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Brimvale.Server;

/// <summary>
/// One running local back end, listening on 127.0.0.1 only. The command line, the game's run script
/// and the tests all start it through <see cref="StartAsync"/>.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GameSocketHost _game;
    /// <summary>
    /// Kept as the listener, not as a number, because ServerAddresses covers just the REST and
    /// tournament ports and this one is read from its endpoint on demand.
    /// </summary>
    private readonly ListenOptions _socketListen;
    /// <summary>
    /// Set by the first StopAsync call; later calls, including the one DisposeAsync makes, return
    /// at once.
    /// </summary>
    private bool _stopped;

    /// <summary>
    /// Called at the end of StartOnceAsync, when the app and the game have both started, so the URL
    /// properties of a ServerHost read endpoints that are already bound.
    /// </summary>
    private ServerHost(WebApplication app, ServerAddresses addresses, ServerOptions options, GameSocketHost game, ListenOptions socketListen)
    {
        _app = app;
        Addresses = addresses;
        Options = options;
        _game = game;
        _socketListen = socketListen;
    }

    public ServerOptions Options { get; }

    public ServerAddresses Addresses { get; }

    /// <summary>The REST base URL, e.g. http://127.0.0.1:4001, without a trailing "/".</summary>
    public string RestUrl => Addresses.RestBaseUrl;

    /// <summary>The tournament lobby's base URL.</summary>
    public string TournamentUrl => Addresses.TournamentBaseUrl;

    /// <summary>The socket server's base URL; its endpoint is "/socket.io/" there.</summary>
    public string SocketUrl => $"http://127.0.0.1:{SocketPort(_socketListen)}";

    /// <summary>The server's services, for tests that read back what a request stored.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>The game side of the sockets.</summary>
    public GameService Game => _game.Service;

    /// <summary>The open tables of this process, for tests and diagnostics.</summary>
    public IReadOnlyCollection<MatchTable> Tables => _app.Services.GetRequiredService<TableRegistry>().All;

    /// <summary>
    /// Reads the endpoint anew at each call, because a requested port 0 is replaced by the real one
    /// at binding; a number copied earlier would stay 0. The cast holds because the listener is
    /// opened on an IP address and port.
    /// </summary>
    private static int SocketPort(ListenOptions listen) => ((IPEndPoint)listen.EndPoint).Port;

    /// <summary>Opens the data folder, binds both ports and starts serving.</summary>
    public static async Task<ServerHost> StartAsync(ServerOptions options, CancellationToken cancel = default)
    {
        // Checked ahead of the retry loop, so a missing token fails before any folder, port or
        // service is touched.
        if (string.IsNullOrEmpty(options.AppToken))
            throw new ArgumentException("The app token must not be empty.", nameof(options));

        // The silo's port is one the system had free a moment before it binds; another process can take it in
        // between, so a start that lost that race tries again on another.
        for (var attempt = 1; ; attempt++)
        {
            // The filter lets attempts 1 to 4 try again and the fifth failure reach the caller. It
            // retries when Cluster is null or its SiloPort is 0, since then the next attempt can
            // get another port. With a fixed SiloPort, say 5000, the same port would be tried
            // again, so the exception goes straight out.
            try
            {
                // The await must stay: returning the bare task would leave the try block before
                // the start had failed, and the catch would never see the exception.
                return await StartOnceAsync(options, cancel);
            }
            catch (Exception e) when (attempt < 5 && options.Cluster is not { SiloPort: not 0 } && LostPortRace(e))
            {
            }
        }
    }

    /// <summary>
    /// Tells a lost silo port from other start failures by walking the inner exceptions of e.
    /// </summary>
    private static bool LostPortRace(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            // Kestrel throws the same exception type when a listener's port is taken, so the stack
            // trace decides: only one that passes through Orleans counts. An exception without a
            // stack trace gives null here, which is not true, and the walk goes on.
            if (x is Microsoft.AspNetCore.Connections.AddressInUseException && x.StackTrace?.Contains("Orleans", StringComparison.Ordinal) == true)
                return true;
        }

        // InnerException of an aggregate is just the first of its InnerExceptions, so the loop
        // above misses the others; each is searched here by recursion.
        return e is AggregateException all && all.InnerExceptions.Any(LostPortRace);
    }

    /// <summary>
    /// One complete attempt. Builder, database object, stores and listeners are all created anew,
    /// so a retry shares none of these objects with the attempt that failed.
    /// </summary>
    private static async Task<ServerHost> StartOnceAsync(ServerOptions options, CancellationToken cancel)
    {

        // Args is empty, so the process's command line does not become configuration here;
        // settings come in through options. The content root is the program's own folder, whatever
        // the working directory is.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Removes the builder's default providers first; otherwise a line could be written twice,
        // by a default console and by the one added next.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss ";
        });
        if (options.ExtraLogProvider != null)
        {
            builder.Logging.AddProvider(options.ExtraLogProvider);
        }

        builder.Logging.SetMinimumLevel(options.LogLevel);
        // The framework's own request logs stay quiet unless asked for.
        builder.Logging.AddFilter("Microsoft", options.LogLevel > LogLevel.Warning ? options.LogLevel : LogLevel.Warning);
        // Takes the stricter of the chosen level and Warning, as for "Microsoft": Debug gives
        // Warning, Error gives Error. Lowering LogLevel therefore does not open these categories.
        builder.Logging.AddFilter("Orleans", options.LogLevel > LogLevel.Warning ? options.LogLevel : LogLevel.Warning);
        builder.Logging.AddFilter("Polly", options.LogLevel > LogLevel.Warning ? options.LogLevel : LogLevel.Warning);
        // A failed start reaches the caller as an exception; the host's own report of it is a duplicate.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        // Created empty and registered as a service below; the listen callbacks fill this same
        // object, so whoever holds it sees the ports once they are bound.
        var addresses = new ServerAddresses();
        // Filled by the Kestrel callback, not here. The lambdas below capture the variable itself
        // and read it when a request arrives, by which time it is set.
        ListenOptions? socketListen = null;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            kestrel.Listen(IPAddress.Loopback, options.RestPort, listen => addresses.Rest = listen);
            kestrel.Listen(IPAddress.Loopback, options.TournamentPort, listen => addresses.Tournament = listen);
            kestrel.Listen(IPAddress.Loopback, options.SocketPort, listen => socketListen = listen);
        });

        // The stores below share this one object. Those passed to AddSingleton as instances are
        // built right here, before the container exists, and the container does not dispose
        // instances it did not create.
        var database = new Database(options.DataDirectory);
        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(addresses);
        services.AddSingleton(database);
        services.AddSingleton(new AccountStore(database, options.TimeProvider));
        services.AddSingleton(new SessionStore(database, options.TimeProvider, options.SessionLifetime));
        services.AddSingleton(new DailyTaskStore(database, options.TimeProvider));
        services.AddSingleton(new VoiceClipStore(database, options.TimeProvider, options.DataDirectory));
        services.AddSingleton(new SeedCatalogue(options.SeedFile ?? SeedCatalogue.DefaultSeedFile));
        services.AddSingleton(new TextFiles(options.TextsDirectory));
        services.AddSingleton(new MenuStore(database, options.TimeProvider));
        // One ledger is handed to each store that takes one, and to the game factory below.
        var ledger = new Ledger(database, options.TimeProvider);
        services.AddSingleton(ledger);
        services.AddSingleton(new LuckySevenTable(ledger, options.LuckySevenRandom ?? new Brimvale.Rules.SystemRandomSource()));
        services.AddSingleton(new MobileCodeStore(database, options.TimeProvider, options.Codes));
        services.AddSingleton(new AccountLinkStore(database));
        services.AddSingleton(new PhoneOutbox(options.DataDirectory));
        services.AddSingleton(new MobilePasswords(database));
        services.AddSingleton(new SupportStore(database, options.TimeProvider, options.DataDirectory));
        // Kept in a local as well as registered, so the game and table factories below use the
        // same object that ISocialStore resolves to.
        var social = new Brimvale.Server.Social.SqliteSocialStore(database, ledger, options.TimeProvider);
        services.AddSingleton<Brimvale.Server.Social.ISocialStore>(social);
        services.AddSingleton(new StoreCatalogue(StoreCatalogue.DefaultSeedFile));
        services.AddSingleton<ICosmeticStore>(new SqliteCosmeticStore(database, ledger));
        services.AddSingleton(new StorePictures());
        services.AddSingleton<Rewards.IRewardStore>(new Rewards.SqliteRewardStore(database, ledger));
        services.AddSingleton(new Rewards.RewardSeed());
        var boards = new Competition.SqliteBoardStore(database);
        services.AddSingleton<Competition.IBoardStore>(boards);
        var tournaments = new Competition.TournamentStore(database, ledger);
        services.AddSingleton(tournaments);
        // Runs during registration, so the seed has been applied before the first request can be
        // served. It runs at each start attempt, not just on a new data folder.
        Competition.CompetitionSeed.Apply(database, tournaments, options.TimeProvider);
        // A factory, because its parameters come from the container, which does not exist yet; it
        // runs when RewardContext is first resolved.
        services.AddSingleton(sp => new Rewards.RewardContext(sp.GetRequiredService<Rewards.IRewardStore>(), sp.GetRequiredService<Rewards.RewardSeed>(),
            sp.GetRequiredService<SeedCatalogue>(), sp.GetRequiredService<AccountStore>(), options.TimeProvider));
        services.AddSingleton<ServedKinds>();
        var callStore = new Voice.SqliteCallStore(database, options.TimeProvider);
        services.AddSingleton<Voice.ICallStore>(callStore);
        // One instance for the room voice channels, the calls, the game and the table services, so
        // what one of them records is there for the others.
        var voiceMembership = new Voice.VoiceMembership();
        services.AddSingleton(voiceMembership);
        services.AddSingleton(new Voice.RoomVoiceChannels(voiceMembership));
        var videoMeter = new Voice.VideoMeter();
        services.AddSingleton(videoMeter);
        services.AddSingleton(new Rooms.RoomVideoBilling(database, videoMeter, callStore));
        services.AddSingleton(options.TimeProvider);
        var profiles = new Profiles.ProfileStore(database, ledger);
        services.AddSingleton<Profiles.IProfileStore>(profiles);
        services.AddSingleton<Profiles.ProfileCatalogue>();
        services.AddSingleton<Profiles.ProfileLinks>();
        services.AddSingleton(new Profiles.PictureFiles(options.DataDirectory));
        var wallet = new Wallet.SqliteWalletStore(database, ledger);
        services.AddSingleton<Wallet.IWalletStore>(wallet);
        services.AddSingleton(new Wallet.WalletCatalogue(Wallet.WalletCatalogue.DefaultSeedFile));
        services.AddSingleton(new Wallet.StoreReceipts(options.DataDirectory, wallet, options.TimeProvider));
        services.AddSingleton(new Profiles.AlbumSettings(options.AlbumApprovalDelay));
        services.AddSingleton<Profiles.IFriendships>(new Brimvale.Server.Social.SocialFriendships(social));
        var chatRooms = new Rooms.SqliteRoomStore(database, options.TimeProvider);
        Rooms.RoomSeed.Apply(chatRooms);
        services.AddSingleton<Rooms.IRoomStore>(chatRooms);
        services.AddSingleton<Rooms.RoomThemes>();
        // The URL is passed as a lambda because RestBaseUrl throws while no listener is set, and
        // would not show the real port before binding.
        services.AddSingleton(sp => new Rooms.RoomPictures(sp.GetRequiredService<Profiles.PictureFiles>(), () => addresses.RestBaseUrl));
        services.AddSingleton(provider => new PlayerSockets(provider.GetRequiredService<IGrainFactory>(), provider.GetRequiredService<ILogger<PlayerSockets>>()));
        // Forwards to the registration above so both types resolve to one object; registering the
        // class again under the interface would create a second one.
        services.AddSingleton<IPlayerSockets>(provider => provider.GetRequiredService<PlayerSockets>());
        // Only the recipe is stored here. The slot gets a factory for a fully equipped game
        // service, together with the tick interval, and the container builds the slot when it is
        // first asked for.
        services.AddSingleton(provider => new GameServiceSlot(
            () =>
            {
                var service = GameSocketHost.NewService(
                    options, database, provider.GetRequiredService<AccountStore>(), provider.GetRequiredService<SessionStore>(),
                    provider.GetRequiredService<SeedCatalogue>(), provider.GetRequiredService<PlayerSockets>(),
                    provider.GetRequiredService<ILoggerFactory>().CreateLogger("Brimvale.Server.Game"));
                // The menu socket's features go wherever the game comes up; the welcome messages join the
                // system-message list before the social side answers it.
                service.AddMenuEvents(new WelcomeMessages(database, ledger, WelcomeReward.Default, () => service.Social, provider.GetRequiredService<StoreCatalogue>()), first: true);
                // WelcomeMessages, added before this line, takes service.Social as a lambda so
                // that it is read at use and not before this call has attached the social side.
                service.AttachSocial(social, Brimvale.Server.Social.SendGoldRules.From(provider.GetRequiredService<SeedCatalogue>().Settings("")), profiles.IsLiked);
                service.AddMenuEvents(new MessageEvents(
                    new SqliteMessageStore(database, options.TimeProvider), new Brimvale.Server.Social.SocialFriendships(social), new GamePlayerNotifier(service),
                    provider.GetRequiredService<AccountStore>(), () => addresses.RestBaseUrl + VoiceClipEndpoints.DownloadPath + "/"));
                // The channel is passed by hand because it wraps this particular service; the
                // remaining constructor parameters are filled from the container.
                service.AddMenuEvents(ActivatorUtilities.CreateInstance<Profiles.ProfileSocketEvents>(provider, new Profiles.GamePlayerChannel(service)));
                service.AddMenuEvents(ActivatorUtilities.CreateInstance<Rooms.RoomEvents>(provider, new Profiles.GamePlayerChannel(service), options.RoomDropGrace));
                var calls = new Voice.CallEvents(provider.GetRequiredService<Voice.ICallStore>(), social, new Brimvale.Server.Social.SocialFriendships(social),
                    service.IsOnline, new GamePlayerNotifier(service), options.TimeProvider, options.CallRingTimeout,
                    provider.GetRequiredService<ILoggerFactory>().CreateLogger("Brimvale.Server.Voice"), voiceMembership);
                // The same calls object is added twice, here for its menu events and below as a
                // voice channel, so both sides work on one state.
                service.AddMenuEvents(calls);
                service.TellVoiceMembership(voiceMembership);
                service.AddVoiceChannels(calls);
                var roomVoice = provider.GetRequiredService<Voice.RoomVoiceChannels>();
                // RoomVoiceChannels is a singleton that outlives a single run of this factory, so
                // ??= keeps the first delegate. That stays valid for a later service, since it
                // captures the room store and not the service.
                roomVoice.Members ??= (login, room) => Rooms.RoomEvents.VoiceSeatOf(chatRooms, login, room);
                service.AddVoiceChannels(roomVoice);
                service.AttachCompetition(tournaments, boards);
                return service;
            },
            options.Match.TickInterval));
        services.AddSingleton<TableRegistry>();
        services.AddSingleton(provider =>
        {
            // The table store and the room catalogue are made once and captured, so the tables
            // share them; the inner lambda runs per table id.
            var tables = new TableStore(database);
            var rooms = RoomCatalogue.From(provider.GetRequiredService<SeedCatalogue>());
            return new TableServices(
            tableId =>
            {
                // A null result means no service for this id; it is passed on as null before
                // anything is attached.
                if (GameSocketHost.NewTableService(
                    tableId, options, database, provider.GetRequiredService<AccountStore>(), provider.GetRequiredService<SeedCatalogue>(), tables, rooms,
                    provider.GetRequiredService<ILoggerFactory>().CreateLogger("Brimvale.Server.Game")) is not { } service)
                    return null;
                service.AttachRecentPlayers(social);
                service.AttachBoards(boards);
                service.TellVoiceMembership(voiceMembership);
                return service;
            },
            provider.GetRequiredService<TableRegistry>(),
            options.Match.TickInterval);
        });
        // Must come before Build, after which the service collection can no longer be changed.
        Silo.Configure(builder, options, database);

        var app = builder.Build();
        // The socket endpoint answers on the socket port only.
        var sockets = new SocketIoServer(
            new SocketIoOptions
            {
                TimeProvider = TimeProvider.System,
                AcceptRequest = c => c.Connection.LocalPort == SocketPort(socketListen!),
                // Both clients connect at once after the handshake; one that does not is let go soon.
                ConnectTimeout = options.SocketConnectTimeout,
            },
            app.Logger);
        // Middleware runs in the order added. This one is outermost, so it encloses the bearer
        // check and the endpoints and can answer for failures in either.
        app.UseMiddleware<FailureReplies>();
        app.UseWebSockets();
        // Placed before BearerCheck so that the matched endpoint is already known when the check
        // runs.
        app.UseRouting();
        app.UseMiddleware<BearerCheck>();

        StartupEndpoints.Map(app);
        AccountEndpoints.Map(app);
        PasswordEndpoints.Map(app);
        DailyTaskEndpoints.Map(app);
        VoiceClipEndpoints.Map(app);
        FileEndpoints.Map(app);
        MenuEndpoints.Map(app);
        SupportEndpoints.Map(app);
        LuckySevenEndpoints.Map(app);
        RoomEndpoints.Map(app);
        LocalGameEndpoints.Map(app);
        Brimvale.Server.Social.SocialEndpoints.Map(app);
        StoreEndpoints.Map(app);
        Rewards.RewardEndpoints.Map(app);
        Rewards.MissionEndpoints.Map(app);
        Rewards.SpinEndpoints.Map(app);
        Rewards.FreeGoldEndpoints.Map(app);
        Rewards.TowerEndpoints.Map(app);
        Profiles.ProfileEndpoints.Map(app);
        Profiles.AlbumEndpoints.Map(app);
        Rooms.ChatRoomEndpoints.Map(app);
        Wallet.WalletEndpoints.Map(app);
        Voice.CallEndpoints.Map(app);
        Competition.BoardEndpoints.Map(app);
        Competition.TournamentEndpoints.Map(app);
        PendingEndpoints.Map(app);
        app.MapSocketIo("/socket.io/", sockets);
        // Routes are shared by the three listeners, so this endpoint too is given the socket port,
        // as a lambda because nothing is bound yet.
        Voice.VoiceEndpoint.Map(app, app.Services.GetRequiredService<IGrainFactory>(), () => SocketPort(socketListen!));

        var grains = app.Services.GetRequiredService<IGrainFactory>();
        var game = GameSocketHost.On(sockets, grains, app.Services.GetRequiredService<GameServiceSlot>(), options.Cluster?.WatchEvery, app.Logger);
        // The event is synchronous, so whoever ends a session waits here until the grain has
        // answered. EndSessionAsync catches its own exceptions, so a failed call does not turn
        // into a failed logout.
        app.Services.GetRequiredService<SessionStore>().Ended += key => EndSessionAsync(grains, key, app.Logger).GetAwaiter().GetResult();
        // Told by the silo the game is on, which reaches every player's sockets wherever they are.
        var settingsWatcher = new SettingsWatcher(app.Services.GetRequiredService<SeedCatalogue>(), new ActiveGameNotifier(app.Services.GetRequiredService<GameServiceSlot>()));
        // The watcher is not a container service, so nothing else would dispose it; it is tied to
        // the app's shutdown instead.
        app.Lifetime.ApplicationStopping.Register(settingsWatcher.Dispose);
        try
        {
            // The app goes first because it brings up the listeners and the silo, and the game's
            // start calls a grain that needs a running silo.
            await app.StartAsync(cancel);
            // The caller goes on on a pool thread of its own, never on the silo's thread that answered the grain.
            await game.StartAsync().ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        }
        catch
        {
            // Undoes the attempt before the caller may try again on the same data folder. The bare
            // throw keeps the stack trace, which LostPortRace searches for Orleans.
            game.Dispose();
            await app.DisposeAsync();
            Database.Release();
            throw;
        }
        return new ServerHost(app, addresses, options, game, socketListen!);
    }

    private static async Task EndSessionAsync(IGrainFactory grains, string sessionKey, ILogger logger)
    {
        try
        {
            // The key is fixed, so each ended session is reported to the same grain, whichever
            // silo it is on.
            await grains.GetGrain<IGameGrain>(0).EndSession(sessionKey);
        }
        catch (Exception e)
        {
            logger.LogWarning("The sockets of an ended session could not be closed: {Why}", e.Message);
        }
    }

    /// <summary>Stops serving and closes the database; safe to call more than once.</summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (_stopped)
            return;
        // Set before the first await, so a call made while the stop is under way does not run the
        // steps again.
        _stopped = true;
        _game.Dispose();
        await _app.StopAsync(cancel);
        // Comes last, because requests that finish while the app is stopping may still use the
        // database.
        Database.Release();
    }

    /// <summary>
    /// Stops first, which does nothing if StopAsync has already run, then disposes the app and its
    /// container. Services must not be used after this.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }
}
