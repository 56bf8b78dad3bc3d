using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Net;

namespace Brimvale.Tests.Net;

/// <summary>
/// A headless host on the manual clock with the app singleton, the REST client's session id, fake socket
/// connections and a recorded match side; the log is captured so tests can look for secrets in it.
/// </summary>
internal sealed class NetTestHost : IDisposable
{
    public const string SessionId = "sess-SECRET-42";
    public const string DeviceId = "dev-9";

    private readonly TempFolder _folder = new();
    private readonly Func<string> _deviceId = SocketLinks.DeviceId;

    public NetTestHost(GameMode mode = GameMode.ONLINE)
    {
        AppFolders.OverrideRoot(_folder.Path);
        Prefs.Use(new PrefsStore(Path.Combine(_folder.Path, "prefs.json")));
        Log.Sink = (_, message) => Logs.Add(message);
        Host = new HeadlessHost(frameSeconds: 0.05f);
        TestDevices.Use(online: () => Online);
        SocketClientFactory.Create = options =>
        {
            var client = new FakeSocketClient(options);
            Clients.Add(client);
            return client;
        };
        SocketLinks.DeviceId = () => DeviceId;
        WebServices.UseHandler(Rest);
        GameSocketLinks.InGameManager = Match;
        GameSocketLinks.InGameUiManager = Match;

        Ggm = Host.Root.AddChild("App").AddComponent<GlobalGameManager>();
        Ggm.gameMode = mode;
        Ggm.USER_ID = "12";
        Ggm.playerPersonalDetails.playerId = "P12";
        Web = Host.Root.AddChild("WebServices").AddComponent<WebServices>();
        Web.sessionId = SessionId;
        Host.Frame(0);
    }

    public HeadlessHost Host { get; }

    public GlobalGameManager Ggm { get; }

    public WebServices Web { get; }

    public FakeMatch Match { get; } = new();

    public FakeMenu Menu { get; } = new();

    public List<FakeSocketClient> Clients { get; } = [];

    public FakeSocketClient Last => Clients[^1];

    public List<string> Logs { get; } = [];

    public bool Online { get; set; } = true;

    /// <summary>The REST transport: every request the client really sends, answered with an empty object.</summary>
    public Brimvale.Tests.Core.ScriptedHandler Rest { get; } = new();

    /// <summary>
    /// Checks how many reads of the player record reached the transport. Requests go out on transfer threads in
    /// no fixed order, so the check waits for the reads it expects and for a settings request sent now, which
    /// gives one that should not have been sent the time to show.
    /// </summary>
    public void AssertFetches(int expected)
    {
        var settings = GameConstant.GAME_URLS[(int)RequestType.GetSettings];
        var reads = GameConstant.GAME_URLS[(int)RequestType.GetPlayerDetails];
        int Count(string url) => Rest.Seen.Count(r => r.Url == url);
        var barrier = Count(settings) + 1;
        Web.SendRequest(RequestType.GetSettings, "{}", false, false, null);
        SpinWait.SpinUntil(() => Count(settings) >= barrier && Count(reads) >= expected, TimeSpan.FromSeconds(30));
        Assert.Equal(expected, Count(reads));
    }

    /// <summary>Builds the in-game scene's game socket and runs its first frame (Start): the first client is open.</summary>
    public SocketController StartGameSocket()
    {
        var controller = Host.Root.AddChild("InGame").AddComponent<SocketController>();
        Host.Frame(0);
        return controller;
    }

    /// <summary>Builds the online match scene (no in-game screens) and runs its first frame; its game socket is open and drained.</summary>
    public Brimvale.Match.InGameManager OpenMatch(Brimvale.Match.MatchSetup setup)
    {
        var scene = Brimvale.Match.OnlineMatchScene.Create(setup, withScreens: false);
        scene.SetParent(Host.Root);
        Host.Frame(0);
        var match = scene.GetComponent<Brimvale.Match.InGameManager>()!;
        Last.Accept();
        Drain(SocketController.instance!);
        return match;
    }

    /// <summary>Builds the menu socket with every menu consumer registered (the chat-room handler only when asked) and opens it.</summary>
    public MainMenuSocketController StartMenuSocket(bool withChatRooms = false)
    {
        Menu.RegisterAll(withChatRooms);
        var controller = Host.Root.AddChild("MainMenu").AddComponent<MainMenuSocketController>();
        Host.Frame(0);
        controller.ConnectMenuSocket();
        return controller;
    }

    public void Step(double seconds) => Host.Step(seconds);

    /// <summary>Runs the ticks until both queues are empty (at most 10 s of game time).</summary>
    public void Drain(SocketController socket) =>
        Assert.True(Host.StepUntil(() => socket.socketResponse.Count == 0 && socket.socketRequest.Count == 0, 30), "queues did not drain");

    public void Dispose()
    {
        Host.Dispose();
        SocketClientFactory.UseDefault();
        SocketLinks.DeviceId = _deviceId;
        WebServices.UseHandler(null);
        GameSocketLinks.InGameManager = null;
        GameSocketLinks.InGameUiManager = null;
        FakeMenu.UnregisterAll();
        GlobalGameManager.isPreviousMatchTableFound = false;
        TestDevices.Reset();
        Prefs.Use(null);
        AppFolders.OverrideRoot(null);
        Log.Sink = null!;
        _folder.Dispose();
    }
}
