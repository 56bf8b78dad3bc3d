using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server;

namespace Brimvale.Tests.Menu;

/// <summary>
/// The booted game on the headless host, pointed at a real local back end started for the test on free
/// ports with its own data folder, with its own preferences, folders and device id.
/// </summary>
internal sealed class MenuTestHost : IAsyncDisposable
{
    public const string AppToken = "menu-test-app-token";

    private readonly TempFolder _folder = new();

    private MenuTestHost(ServerHost? server, string restUrl, string? tournamentUrl = null)
    {
        Server = server;
        AppFolders.OverrideRoot(Path.Combine(_folder.Path, "home"));
        Prefs.Use(new PrefsStore(Path.Combine(_folder.Path, "home", "prefs.json")));
        Devices = new TestDevices { Online = () => Online };
        Devices.Id = DeviceId;
        GameConstant.SetBaseUrls(restUrl, tournamentUrl ?? restUrl);
        GameConstant.AppToken = AppToken;
        GameBoot.UseDevices(Devices.Services);
        Host = new HeadlessHost();
    }

    public ServerHost? Server { get; }

    public HeadlessHost Host { get; }

    /// <summary>The device services the game is started with.</summary>
    public TestDevices Devices { get; }

    public string DeviceId
    {
        get => _deviceId;
        set
        {
            _deviceId = value;
            Devices.Id = value;
        }
    }

    private string _deviceId = "device-" + Guid.NewGuid().ToString("N");

    public bool Online { get; set; } = true;

    public GlobalGameManager App => GlobalGameManager.instance!;

    public MainMenuController Menu => MainMenuController.instance!;

    /// <summary>Starts a back end and a host pointed at it; with sockets, the game's sockets go to it too.</summary>
    public static async Task<MenuTestHost> StartAsync(bool withServer = true, Brimvale.Server.Game.MatchSettings? sockets = null,
        Brimvale.Rules.IRandomSource? luckySeven = null, TimeProvider? serverTime = null, Brimvale.Server.Game.ITableDice? dice = null)
    {
        ServerHost? server = null;
        var url = "http://127.0.0.1:9";
        if (withServer)
        {
            var data = Path.Combine(Path.GetTempPath(), "brimvale-menu-tests", Guid.NewGuid().ToString("N"));
            server = await ServerHost.StartAsync(new ServerOptions
            {
                DataDirectory = data,
                RestPort = 0,
                TournamentPort = 0,
                AppToken = AppToken,
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                Match = sockets ?? new Brimvale.Server.Game.MatchSettings(),
                LuckySevenRandom = luckySeven,
                TimeProvider = serverTime ?? TimeProvider.System,
                MatchDice = dice,
            });
            url = server.RestUrl;
            if (sockets != null)
            {
                GameConstant.SOCKET_BASE_URL = server.SocketUrl;
            }
        }

        return new MenuTestHost(server, url, server?.TournamentUrl);
    }

    /// <summary>Boots the app and runs the splash until the menu scene has started.</summary>
    public void Boot()
    {
        GameBoot.Start(Host, Devices.Services);
        // Both splash loaders may ask for the menu scene; the test goes on with the one that stays.
        PumpUntil(() => MainMenuController.instance is { IsAlive: true } && Host.Root.Find(SplashScreen.TemplateName) == null);
        var settle = Host.ManualClock.Seconds + 0.5;
        PumpUntil(() => Host.ManualClock.Seconds >= settle);
    }

    /// <summary>
    /// Runs frames until the condition holds: game time moves one frame per turn, and when nothing has come
    /// back from the network the loop waits briefly in real time for it. It gives up once the bound has passed
    /// in real time and in game time both: on a loaded machine game time falls behind, and a countdown of the
    /// game's own must not run out of real time first.
    /// </summary>
    public void PumpUntil(Func<bool> condition, double realSeconds = 30, Func<string>? state = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        var gameDeadline = Host.ManualClock.Seconds + realSeconds;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline || Host.ManualClock.Seconds < gameDeadline,
                "the condition did not hold in time" + (state == null ? "" : ": " + state()));
            Host.Frame();
            if (!condition())
            {
                SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(15));
            }
        }
    }

    public Node? Find(string path) => Host.Root.Find(path);

    /// <summary>The sign-up menu once its companion has started, the first-run chooser closed.</summary>
    public Node SignUpMenu()
    {
        PumpUntil(() => Screen(MainMenuScreens.Registration)?.Find("SubScreens/SignUpMenu") is { IsAlive: true }
            && Brimvale.Account.LoginScreenScript.instance is { IsAlive: true });
        Host.Step(0.2);
        var menu = Screen(MainMenuScreens.Registration)!.Find("SubScreens/SignUpMenu")!;
        if (menu.Find("LanguageSelectionScreen")!.ActiveSelf)
        {
            Click(menu.Find("LanguageSelectionScreen/Window/confirm"));
            return SignUpMenu();
        }

        return menu;
    }

    /// <summary>Ticks the terms on the sign-up menu and presses one of its sign-in buttons.</summary>
    public void PressSignIn(string button)
    {
        var menu = SignUpMenu();
        Click(menu.Find("Content/TermsRow/Terms"));
        Host.Step(0.2);
        Click(menu.Find("Content/" + button));
    }

    /// <summary>Waits until the hub is shown with nothing covering it.</summary>
    public MenuHandller WaitForHub()
    {
        PumpUntil(() => MenuHandller.instance is { IsAlive: true } && Screen(MainMenuScreens.Registration) == null
            && !MainMenuController.instance!.IsScreenActive(MainMenuScreens.LoadingScreen));
        // A new account's welcome gift waits in the claim pop-up over the hub; the player claims it first.
        if (Brimvale.Store.ClaimAmountScript.instance is { IsAlive: true } claim && claim.ScreenObj.ActiveSelf)
        {
            Click(claim.ConfirmClaimBtn.Node);
            Host.Step(Brimvale.Store.ClaimAmountScript.ClaimHideSeconds + 0.1);
        }

        // Past the button lock the hub's own showing took.
        Host.Step(0.2);
        return MenuHandller.instance!;
    }

    /// <summary>The live screen of a kind in its layer, not one that is animating out.</summary>
    public Node? Screen(MainMenuScreens screen)
    {
        var menu = MainMenuController.instance;
        if (menu == null)
        {
            return null;
        }

        var layer = menu.screenLayers[(int)MainMenuController.GetScreenLayer(screen)];
        return layer.Children.FirstOrDefault(c => c.IsAlive && c.GetComponent<ScreenScript>() is { } s
            && Equals(s.GetScreenType(), screen) && !s.IsHiding());
    }

    public void Click(Node? node)
    {
        Assert.NotNull(node);
        AssertReachable(node);
        Host.Driver.Click(node);
        Host.Frame();
    }

    /// <summary>
    /// Fails at once, naming the cover, when a press at the node's centre would land on something else: a pop-up
    /// that opened by itself otherwise shows up much later as a wait that runs out.
    /// </summary>
    private void AssertReachable(Node node)
    {
        if (!node.IsAlive)
        {
            return;
        }

        Host.RenderList.Build(Host.Root);
        var hit = Host.RenderList.HitTest(node.WorldRect.Center)?.Graphic.Node;
        if (hit == null || IsWithin(hit, node) || IsWithin(node, hit))
        {
            return;
        }

        Assert.Fail($"a click on '{node.Path}' would land on '{hit.Path}'");
    }

    private static bool IsWithin(Node inner, Node outer)
    {
        for (var n = inner; n != null; n = n.Parent)
        {
            if (n == outer)
            {
                return true;
            }
        }

        return false;
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        if (Server != null)
        {
            await Server.DisposeAsync();
        }

        TestDevices.Reset();
        GameConstant.SetBaseUrls(GameConstant.DEFAULT_REST_BASE_URL, GameConstant.DEFAULT_TOURNAMENT_BASE_URL);
        GameConstant.AppToken = GameConstant.DEFAULT_APP_TOKEN;
        GameConstant.SOCKET_BASE_URL = GameConstant.DEFAULT_SOCKET_BASE_URL;
        Prefs.Use(null);
        AppFolders.OverrideRoot(null);
        _folder.Dispose();
    }
}
