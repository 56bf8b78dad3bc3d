using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Rules;
using Brimvale.Server;
using Brimvale.Server.Game;
using Brimvale.Tests.Core;
using Microsoft.Extensions.Logging;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Online;

/// <summary>
/// The real local back end in-process with short match clocks, and one game client on the headless host:
/// the app singleton, a guest logged in over REST, and the online match scene on a real game socket.
/// </summary>
internal sealed class OnlineBackEnd : IAsyncDisposable
{
    public const string AppToken = "online-test-app-token";

    /// <summary>Short clocks, and a wait long enough that no bot takes a seat a second person is coming for.</summary>
    public static readonly MatchSettings TwoPeople = new()
    {
        BotWait = TimeSpan.FromSeconds(30),
        StartCountdown = TimeSpan.FromMilliseconds(200),
        TickInterval = TimeSpan.FromMilliseconds(10),
        UndoWindow = TimeSpan.Zero,
    };

    public static readonly MatchSettings Quick = new()
    {
        BotWait = TimeSpan.FromMilliseconds(300),
        StartCountdown = TimeSpan.FromMilliseconds(200),
        BotRollDelay = TimeSpan.FromMilliseconds(20),
        BotMoveDelay = TimeSpan.FromMilliseconds(20),
        TickInterval = TimeSpan.FromMilliseconds(10),
        UndoWindow = TimeSpan.Zero,
        // The server's turn clock runs in real time while the client steps its own clock; on a loaded machine
        // the default 20 s could lapse between two of the client's frames of play.
        TurnSeconds = 60,
    };

    private readonly TempFolder _data;

    private OnlineBackEnd(ServerHost server, RestTestHost rest, TempFolder data)
    {
        Server = server;
        Rest = rest;
        _data = data;
    }

    public ServerHost Server { get; private set; }

    private (int RestPort, int TournamentPort, int SocketPort) _ports;

    /// <summary>Stops the back end as an operator would; <see cref="StartAgainAsync"/> brings it back.</summary>
    public async Task StopServerAsync()
    {
        _ports = (Server.Addresses.RestPort, Server.Addresses.TournamentPort, new Uri(Server.SocketUrl).Port);
        await Server.StopAsync();
    }

    /// <summary>Starts the stopped back end again on the same data folder and the same ports.</summary>
    public async Task StartAgainAsync()
    {
        var options = Server.Options;
        await Server.DisposeAsync();
        Server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = options.DataDirectory,
            RestPort = _ports.RestPort,
            TournamentPort = _ports.TournamentPort,
            SocketPort = _ports.SocketPort,
            AppToken = options.AppToken,
            TextsDirectory = options.TextsDirectory,
            LogLevel = options.LogLevel,
            ExtraLogProvider = options.ExtraLogProvider,
            Match = options.Match,
        });
    }

    /// <summary>Warnings the client logged: a refused move or a dropped list means client and server went apart.</summary>
    public static System.Collections.Concurrent.ConcurrentQueue<string> Warnings { get; } = new();

    public static void ClearWarnings() => Warnings.Clear();

    /// <summary>The warnings that would mean the client's board or turn went its own way.</summary>
    public static string[] Divergences() =>
        Warnings.Where(w => w.StartsWith("Player list dropped", StringComparison.Ordinal) || w.StartsWith("Cannot Move", StringComparison.Ordinal)
                            || w.Contains("not found while switching turn", StringComparison.Ordinal) || w.Contains("dropped:", StringComparison.Ordinal)).ToArray();

    public RestTestHost Rest { get; }

    public GlobalGameManager App { get; private set; } = null!;

    public InGameManager Match { get; private set; } = null!;

    public SocketController Socket => SocketController.instance!;

    public PlayerScript Mine => Match.playersScript[0]!;

    /// <summary>Every line the client logged, when <see cref="StartAsync"/> was asked to keep them.</summary>
    public static System.Collections.Concurrent.ConcurrentQueue<string> ClientLines { get; } = new();

    public static async Task<OnlineBackEnd> StartAsync(MatchSettings? settings = null, LogLevel serverLogLevel = LogLevel.Warning,
        ILoggerProvider? serverLog = null, IRandomSource? random = null, bool restartable = false)
    {
        ClientLines.Clear();
        ClearWarnings();
        var folder = new TempFolder();
        var ports = restartable ? QuietPorts.Free(3) : [0, 0, 0];
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = folder.Path,
            RestPort = ports[0],
            TournamentPort = ports[1],
            SocketPort = ports[2],
            AppToken = AppToken,
            TextsDirectory = Path.Combine(folder.Path, "no-texts"),
            LogLevel = serverLogLevel,
            ExtraLogProvider = serverLog,
            Match = settings ?? Quick,
            MatchRandom = random,
        });
        var rest = new RestTestHost(handler: new SocketsHttpHandler());
        Brimvale.Engine.Diagnostics.Log.Sink = (level, message) =>
        {
            ClientLines.Enqueue(message);
            if (level >= Brimvale.Engine.Diagnostics.LogLevel.Warning)
                Warnings.Enqueue(message);
        };
        GameConstant.SetBaseUrls(server.RestUrl, server.TournamentUrl);
        GameConstant.SOCKET_BASE_URL = server.SocketUrl;
        GameConstant.AppToken = AppToken;
        return new OnlineBackEnd(server, rest, folder);
    }

    /// <summary>Signs a guest up and logs it in through the REST client, as the game does; fills the app singleton.</summary>
    public void LogIn(string deviceId, string roomId, int players)
    {
        Templates.Unregister("Splash");
        App = Rest.Host.Root.AddChild("GlobalGameManager").AddComponent<GlobalGameManager>();
        Rest.Host.Frame(0);
        var replies = new Replies();
        Rest.Web.SendRequest(RequestType.Registration, "{\"registrationType\":\"0\",\"deviceId\":\"" + deviceId + "\",\"phoneCode\":\"+971\"}", true, false, replies.OnReply);
        Rest.PumpUntil(() => replies.Received.Count == 1);
        Rest.Web.SendRequest(RequestType.Login, "{\"registrationType\":\"0\",\"deviceId\":\"" + deviceId + "\"}", true, false, replies.OnReply);
        Rest.PumpUntil(() => replies.Received.Count == 2);
        var login = (JsonObject)Json.Parse(replies.Received[1].Response)!;
        var data = (JsonObject)login["data"]!;
        Rest.Web.token2 = JsonRead.Text(login, "token", "");
        Rest.Web.sessionId = JsonRead.Text(data, "sessionId", "");
        App.USER_ID = JsonRead.Text(data, "id", "");
        App.playerPersonalDetails.playerId = JsonRead.Text(data, "playerId", "");
        StartGold = JsonRead.Int(data, "balance", 0);
        App.gameMode = GameMode.ONLINE;
        App.matchDetails.roomId = roomId;
        App.matchDetails.numberOfPlayers = players;
    }

    public int StartGold { get; private set; }

    /// <summary>The player's gold as the back end has it now, read with the REST client.</summary>
    public int ReadGold()
    {
        var replies = new Replies();
        Rest.Web.SendRequest(RequestType.GetPlayerDetails, Json.Serialize(new GetPlayerData { sessionId = Rest.Web.sessionId }), true, false, replies.OnReply);
        Rest.PumpUntil(() => replies.Received.Count == 1);
        var data = ((JsonObject)Json.Parse(replies.Received[0].Response)!)["data"] as JsonObject;
        return JsonRead.Int(data, "balance", -1);
    }

    /// <summary>The player's diamonds as the back end has them now.</summary>
    public int ReadDiamonds()
    {
        var replies = new Replies();
        Rest.Web.SendRequest(RequestType.GetPlayerDetails, Json.Serialize(new GetPlayerData { sessionId = Rest.Web.sessionId }), true, false, replies.OnReply);
        Rest.PumpUntil(() => replies.Received.Count == 1);
        var data = ((JsonObject)Json.Parse(replies.Received[0].Response)!)["data"] as JsonObject;
        return JsonRead.Int(data, "diamond", -1);
    }

    /// <summary>Loads the online scene: its game socket connects, logs in and joins the room.</summary>
    public void OpenMatch(bool magic = false, bool night = false, bool withScreens = false)
    {
        App.isUsingMagicMode = magic;
        App.isPlayingNightLudo = night;
        var scene = OnlineMatchScene.Create(new MatchSetup(GameMode.ONLINE, RulesType.Classic, App.matchDetails.numberOfPlayers, App.USER_ID, IsMagic: magic, IsNight: night, Seed: 7), withScreens);
        scene.SetParent(Rest.Host.Root);
        Match = scene.GetComponent<InGameManager>()!;
        SearchingScreenManager.Build(scene);
        Rest.Host.Frame(0);
    }

    /// <summary>
    /// Steps the host on its manual clock until the condition holds. Frames run back to back while the
    /// inbox has work; otherwise each waits a little real time for the network. While a connection is
    /// being made the clock keeps to real time, so the socket's own 4 s time-out means 4 real seconds.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double realSeconds, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        const double frame = 0.05;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            var busy = SocketController.instance is { socketResponse.Count: > 0 };
            var connecting = SocketController.instance is { socketManager: { Connected: false } };
            if (connecting)
                SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(frame * 1000));
            else if (!busy)
                SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(4));
            Rest.Host.Frame(frame);
            eachFrame?.Invoke();
        }
        return true;
    }

    private double _nextAction;

    /// <summary>
    /// Plays the local seat as a person would: taps the die when it may roll, a highlighted token, an offered die.
    /// With <paramref name="ask"/> each roll asks for that face, as the chosen-face booster does.
    /// </summary>
    public void PlayMyTurn() => PlayMyTurn(null);

    public void PlayMyTurn(DiceNumber? ask)
    {
        if (!Match.IsSeated || Match.currentPlayer != Mine || Time.Now < _nextAction)
            return;
        var dice = Mine.dice;
        if (dice.isShown && dice.isDiceRollAvailable && !dice.isDiceAnimationRunning && Mine.IsTimeAvailableToPlay())
        {
            dice.OnClickOnDice(false, false, ask ?? DiceNumber.ONE, ask is not null, false);
            _nextAction = Time.Now + 0.3;
            return;
        }
        if (Mine.tokens.Any(t => t!.IsTokenMoving()))
            return;
        var option = Mine.tokenMoveOption;
        if (option.readyForInput && option.options.FirstOrDefault(o => o.ActiveSelf) is { } shown)
        {
            option.OnClickOnOption(shown.Find("Text")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text);
            _nextAction = Time.Now + 0.3;
            return;
        }
        if (!option.container.ActiveSelf && Mine.movableTokens.FirstOrDefault(t => t.canMoveThisToken) is { } token && !dice.isShowBar)
        {
            token.OnClickOnToken(false);
            _nextAction = Time.Now + 0.3;
        }
    }

    /// <summary>The server's board for the table: positions by user id.</summary>
    public Dictionary<string, int[]> ServerBoard()
    {
        var table = Server.Tables.Single();
        return table.Seats.Where(s => s is not null).ToDictionary(s => s!.UserId, s => table.RulesBoard.GetSeat(s!.Slot)!.Positions.ToArray());
    }

    public Dictionary<string, int[]> ClientBoard() =>
        Match.playersScript.Where(p => p is not null).ToDictionary(p => p!.playerDetails.userId!, p => p!.Seat.Positions.ToArray());

    public async ValueTask DisposeAsync()
    {
        DiceScript.SendDiceRequest = null;
        GameSocketLinks.InGameManager = null;
        Rest.Dispose();
        GameConstant.SOCKET_BASE_URL = GameConstant.DEFAULT_SOCKET_BASE_URL;
        await Server.DisposeAsync();
        _data.Dispose();
    }
}
