/*
 * Builds a game service with its stores on a temporary database and lets tests play it through
 * Client objects. A client's call becomes a JSON payload handed straight to Service.Handle, and
 * the answers are read back from its FakeConnection. Nothing happens by itself: Advance moves the
 * clock and ticks the service. Restart swaps the service while the database, clock and clients
 * stay, so each client has to connect and log in again before it plays on.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Rules;
using Brimvale.Server.Data;
using Brimvale.Server.Game;
using Brimvale.Server.Social;

namespace Brimvale.Server.Tests.Game;

/// <summary>
/// The game service over a real SQLite folder, on a hand-moved clock, with clients that are fake
/// connections: the referee is driven event by event, without sockets.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const long StartingGold = 1000;
    public const long StartingDiamonds = 10;
    /// <summary>
    /// These ids must match the rooms listed in the constructor.
    /// </summary>
    public const string TwoSeats = "1";
    public const string FourSeats = "4";
    public const string QuickTwo = "8";
    public const string QuickFour = "9";
    public const string TeamRoom = "10";
    public const string NightFour = "11";

    /// <summary>
    /// Short waits keep the number of ticks low. Values not set here, such as Lives and RejoinWait,
    /// keep their defaults, and tests read them from this object rather than repeat them.
    /// </summary>
    public static readonly MatchSettings Settings = new()
    {
        BotWait = TimeSpan.FromSeconds(8),
        StartCountdown = TimeSpan.FromSeconds(1),
        TurnSeconds = 10,
        BotRollDelay = TimeSpan.FromSeconds(0.5),
        BotMoveDelay = TimeSpan.FromSeconds(0.3),
        UndoWindow = TimeSpan.Zero,
    };

    /// <summary>
    /// A fresh folder for each fixture, so that tests running side by side do not share a database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimvale-game-tests", Guid.NewGuid().ToString("n"));
    private readonly AccountStore _accounts;
    private readonly SessionStore _sessions;
    private readonly Func<GameService> _newService;
    private int _connections;

    /// <summary>
    /// With <paramref name="serverDice"/> false the table plays the faces the tests send, so a referee test can
    /// set up the board it needs; the back end itself always draws them.
    /// </summary>
    public GameFixture(ulong seed = 7, MatchSettings? settings = null, bool keepTables = false, bool serverDice = false)
    {
        var database = new Database(_folder);
        Database = database;
        // A fixed start keeps times the same from run to run.
        Time = new ManualTime(new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero));
        _accounts = new AccountStore(database, Time);
        _sessions = new SessionStore(database, Time, TimeSpan.FromDays(1));
        Accounts = new GameAccounts(database, _accounts, Time, new ExperienceTable(new()
        {
            ["tokenReachToHome"] = (5, 6, 4, 7),
            ["killTokenAnotherPlayer"] = (3, 4, 2, 5),
            ["winning1vs1"] = (20, 25, 15, 30),
            ["winning1vs4"] = (40, 50, 30, 60),
            ["rank1"] = (30, 35, 25, 40),
            ["rank2"] = (20, 25, 15, 30),
            ["rank4"] = (5, 6, 4, 7),
        }));
        var rooms = new RoomCatalogue(
        [
            new GameRoom(TwoSeats, "Beginner", 100, 10, 2, GameType.Classic),
            new GameRoom(FourSeats, "Beginner", 200, 10, 4, GameType.Classic),
            new GameRoom(QuickTwo, "Quick", 300, 10, 2, GameType.Quick),
            new GameRoom(QuickFour, "Quick", 600, 10, 4, GameType.Quick),
            new GameRoom("5", "Casual", 5000, 10, 2, GameType.Classic),
            new GameRoom(NightFour, "Night", 100, 10, 4, GameType.Classic, IsNight: true),
        ],
        [
            new GameRoom(TeamRoom, "Team", 100, 10, 4, GameType.Classic),
        ]);
        Rooms = rooms;
        // Social and Profiles use the same ledger as the game accounts, so gold moved by any of
        // them shows in one balance.
        Social = new SqliteSocialStore(database, Accounts.Ledger, Time);
        Profiles = new Brimvale.Server.Profiles.ProfileStore(database, Accounts.Ledger);
        // Reads the Rooms property at each call, not the local variable, so a catalogue a test
        // puts there takes effect at the next Restart.
        _newService = () =>
        {
            // Every new service starts the seed's sequence from the beginning, and the asked dice
            // draw from the same source as the service.
            var random = new SeededRandom(seed);
            var service = new GameService(settings ?? Settings, Accounts, Rooms, Time, random,
                tableStore: keepTables ? new TableStore(database) : null, dice: serverDice ? null : new AskedDice(random));
            service.AttachSocial(Social, GoldRules, Profiles.IsLiked);
            return service;
        };
        Service = _newService();
    }

    public Database Database { get; }

    /// <summary>The seeded transfer limits: a 5 % fee, at least 100 a transfer, 5000 kept.</summary>
    public static readonly SendGoldRules GoldRules = new(5, 100, 5000);

    public SqliteSocialStore Social { get; }

    public Brimvale.Server.Profiles.ProfileStore Profiles { get; }

    /// <summary>The rooms the next <see cref="Restart"/> knows.</summary>
    public RoomCatalogue Rooms { get; set; }

    /// <summary>A new game service over the same database, as after the back end was stopped and started again.</summary>
    public void Restart()
    {
        // Saving has to come first, since the new service knows only what the database holds.
        // Connections made to the old service are unknown to the new one.
        Service.SaveTables();
        Service = _newService();
    }

    public ManualTime Time { get; }
    public GameAccounts Accounts { get; }
    public GameService Service { get; private set; }

    /// <summary>The open tables, wherever the game holds them.</summary>
    public IReadOnlyCollection<MatchTable> Tables => Service.Tables;

    /// <summary>A guest with a live session, connected and logged in.</summary>
    public Client Player(string deviceId, bool login = true)
    {
        var (account, _) = _accounts.RegisterGuest(deviceId, "", "", new SignupBonus(StartingGold, StartingDiamonds, 0));
        var (session, _) = _sessions.Start(account.Id);
        var client = new Client(this, account.Id, account.Id.ToString(), account.PlayerId, session.SessionId);
        // With login false the client stays connected but not logged in, for tests of what comes
        // before doLogin.
        client.Connect();
        if (login)
            client.Login();
        return client;
    }

    public FakeConnection NewConnection() => new("c" + ++_connections);

    /// <summary>Moves the clock in small steps, ticking the tables at each, as the host's timer does.</summary>
    public void Advance(double seconds)
    {
        // Rounding matters because 0.3 / 0.05 comes out just under 6 and a plain cast would lose a
        // step. Anything up to 0.025 seconds gives no step at all.
        var steps = (int)Math.Round(seconds / 0.05);
        for (var i = 0; i < steps; i++)
        {
            // The clock moves before the tick, so a deadline reached in this step is seen in this
            // step.
            Time.Advance(TimeSpan.FromSeconds(0.05));
            Service.Tick();
        }
    }

    public long Gold(Client client) => Accounts.Gold(client.AccountId);

    public long Diamonds(Client client) => Accounts.Diamonds(client.AccountId);

    /// <summary>Spends gold outside any table, as a purchase in the menu would.</summary>
    public void Spend(Client client, long amount, Currency currency = Currency.Gold)
    {
        using var transaction = Accounts.Ledger.Begin();
        // The amount is given as a positive number and negated here. A refused move fails the test
        // before anything is committed.
        Assert.True(transaction.TryMove(client.AccountId, currency, -amount, "test", "spent"));
        transaction.Commit();
    }

    public int Experience(Client client) => _accounts.Get(client.AccountId)!.ExperiencePoint;

    public void Dispose()
    {
        // The database is released before its folder is deleted, as open files can block that; a
        // folder that still cannot be removed does not fail the test.
        Database.Release();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Property names go out exactly as written in the anonymous objects, so they must match the
    /// event's field names.
    /// </summary>
    public static JsonElement Json(object payload) => JsonSerializer.SerializeToElement(payload);

    /// <summary>One player: its ids and its current connection.</summary>
    internal sealed class Client(GameFixture fixture, long accountId, string userId, string playerId, string sessionId)
    {
        public long AccountId { get; } = accountId;
        public string UserId { get; } = userId;
        public string PlayerId { get; } = playerId;
        public string SessionId { get; } = sessionId;
        public FakeConnection Connection { get; private set; } = null!;

        public void Connect()
        {
            // The new connection is in place before the service hears of it, so whatever it sends
            // on connecting is recorded there. The records of the earlier connection are no longer
            // reachable from the client.
            Connection = fixture.NewConnection();
            fixture.Service.Connected(Connection);
        }

        /// <summary>
        /// The dropped connection stays in Connection, so what it received can still be read.
        /// </summary>
        public void Drop() => fixture.Service.Disconnected(Connection);

        public void Login() => Send("doLogin", new { sessionId = SessionId, deviceId = "device" });

        public void Send(string eventName, object payload)
        {
            fixture.Service.Handle(Connection, eventName, Json(payload));
            // Reading the property is done for its side effect: it stores the table id now, while
            // this connection still holds the message that names it.
            _ = TableId;
        }

        public void Join(string roomId, int isMagic = 0) =>
            Send("joinRoom", new { sessionId = SessionId, roomId, color = "Blue", isMagic, isSpectator = false });

        /// <summary>
        /// The face is played only when the fixture runs without serverDice. Passing asUser sends
        /// another player's id over this client's connection.
        /// </summary>
        public void Roll(int face, string? tableId = null, string? asUser = null, bool undo = false, bool golden = false) =>
            Send("diceRoll", new
            {
                isTest = "Yes",
                diceNumber = face,
                tableId = tableId ?? TableId,
                userId = asUser ?? UserId,
                playerType = "Real",
                isGoldenDice = golden,
                undoDice = undo,
            });

        /// <summary>
        /// The face is the die to spend on the token, not the square to reach.
        /// </summary>
        public void Move(int token, int face) =>
            Send("moveToken", new { status = "Active", tokenIndex = token, tableId = TableId, userId = UserId, playerType = "Real", diceNumber = face });

        private string _tableId = "";

        /// <summary>The table the server named last; kept across a new connection.</summary>
        public string TableId
        {
            get
            {
                // Empty ids are skipped, so a later message without a table does not wipe the
                // known one. After a reconnect there may be no such message yet, and the stored id
                // is returned.
                var named = Connection.All("sessionMessage").Select(m => m?["tableId"]?.GetValue<string>()).LastOrDefault(t => !string.IsNullOrEmpty(t));
                if (named is not null)
                    _tableId = named;
                return _tableId;
            }
        }

        /// <summary>
        /// Null until the current connection has been sent a list, so a list from before a
        /// reconnect is not mistaken for a new one.
        /// </summary>
        public JsonArray? LastList => Connection.Last("playerObject")?.AsArray();
    }
}
