using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Server.Data;
using Brimvale.Store;
using Brimvale.Tests.Menu;
using Brimvale.Tests.Store;
using Brimvale.Wallet;

namespace Brimvale.Tests.Wallet;

/// <summary>
/// The game from its real start with a guest at the hub, against a back end of the test's own that it may stop
/// and start again on the same data folder and port; the game's home folder may outlive one start of the game.
/// </summary>
internal sealed class WalletGame : IAsyncDisposable
{
    private readonly TempFolder _folder;
    private readonly bool _ownsFolder;
    // The same address after a restart.
    private readonly int _restPort = QuietPorts.Free(1)[0];
    private bool _started;

    private WalletGame(TempFolder folder, bool ownsFolder)
    {
        _folder = folder;
        _ownsFolder = ownsFolder;
    }

    public MenuTestHost Game { get; private set; } = null!;

    public ServerHost? Server { get; private set; }

    public RecordingHandler Requests { get; } = new();

    public GlobalGameManager App => Game.App;

    public string DataFolder => Path.Combine(_folder.Path, "server");

    public string Home => Path.Combine(_folder.Path, "home");

    /// <summary>Runs just after the purchase sheet's receipt has come back from the back end, before the game sees it.</summary>
    public Func<Task>? AfterReceipt { get; set; }

    public static async Task<WalletGame> StartAsync(string device = "")
    {
        var game = new WalletGame(new TempFolder(), ownsFolder: true);
        await game.StartServerAsync();
        await game.StartGameAsync(device.Length > 0 ? device : "wallet-" + Guid.NewGuid().ToString("N")[..10]);
        return game;
    }

    public async Task StartServerAsync()
    {
        Server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = DataFolder,
            RestPort = _restPort,
            TournamentPort = 0,
            AppToken = MenuTestHost.AppToken,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        GameConstant.SetBaseUrls(Server.RestUrl, Server.RestUrl);
    }

    public async Task StopServerAsync()
    {
        if (Server != null)
            await Server.DisposeAsync();
        Server = null;
    }

    /// <summary>Starts the game on the kept home folder (a returning player logs in by himself) and waits for the hub.</summary>
    public async Task StartGameAsync(string device)
    {
        WebServices.UseHandler(new ReceiptHook(this, Requests));
        Game = await MenuTestHost.StartAsync(withServer: false);
        Game.DeviceId = device;
        GameConstant.SetBaseUrls(Server!.RestUrl, Server.RestUrl);
        AppFolders.OverrideRoot(Home);
        Prefs.Use(new PrefsStore(Path.Combine(Home, "prefs.json")));
        Game.Boot();
        if (!_started)
            Game.PressSignIn("guest");
        _started = true;
        Game.WaitForHub();
        AccountId = long.Parse(App.USER_ID, CultureInfo.InvariantCulture);
        // The store's products come at the hub; the wallet lists their prices.
        Game.PumpUntil(() => InAppIntegration.SharedInstance.HasProducts, 30);
    }

    /// <summary>Ends this start of the game; the home folder stays for the next.</summary>
    public async Task StopGameAsync() => await Game.DisposeAsync();

    /// <summary>The guest's account, known from the first start on.</summary>
    public long AccountId { get; private set; }

    public (long Gold, long Diamond) Balances()
    {
        var ledger = new Ledger(new Database(DataFolder), TimeProvider.System);
        using var read = ledger.Begin();
        return (read.Balance(AccountId, Currency.Gold), read.Balance(AccountId, Currency.Diamond));
    }

    public void SetGold(long gold)
    {
        var ledger = new Ledger(new Database(DataFolder), TimeProvider.System);
        using var move = ledger.Begin();
        Assert.True(move.TryMove(AccountId, Currency.Gold, gold - move.Balance(AccountId, Currency.Gold), "test", "top-up"));
        move.Commit();
    }

    /// <summary>Opens the wallet from the hub's gold counter (or diamond) and waits for its four lists.</summary>
    public NewInAppScript OpenFromHub(string counter = "walletGold")
    {
        Game.Click(MenuHandller.instance!.Node.FindDeep(counter));
        return WaitForWallet();
    }

    public NewInAppScript WaitForWallet()
    {
        Game.PumpUntil(() => NewInAppScript.Insatnce is { IsAlive: true } w && w.goldContainer.Children.Count > 0 && w.diamondContainer.Children.Count > 0
            && w.videoContainer.Children.Count > 0 && w.specialItems.Count > 0, 30);
        var wallet = NewInAppScript.Insatnce!;
        // Past the first page turn and the button lock.
        Game.Host.Step(NewInAppScript.FirstPageDelay + 0.3);
        return wallet;
    }

    /// <summary>Turns the wallet's pages with its right arrow up to a page.</summary>
    public void TurnTo(NewInAppScript wallet, int page)
    {
        while (wallet.counter < page)
        {
            Game.Click(wallet.rightArrow.Node);
            Game.Host.Step(0.4);
        }
    }

    /// <summary>Scrolls a page's list so that a row stands in the middle of its view, as a drag would.</summary>
    public void ScrollTo(InAppItemScript row)
    {
        var node = row.Node.Parent;
        while (node != null && node.GetComponent<ScrollView>() == null)
            node = node.Parent;
        var scroll = node!.GetComponent<ScrollView>()!;
        var content = row.Node.Parent!;
        var hidden = content.Size.Y - scroll.Node.Size.Y;
        var top = row.Node.WorldRect.Y - content.WorldRect.Y;
        var offset = Math.Clamp(top + row.Node.Size.Y / 2 - scroll.Node.Size.Y / 2, 0, Math.Max(hidden, 0));
        scroll.VerticalNormalizedPosition = hidden <= 0 ? 1 : 1 - offset / hidden;
        Game.Host.Step(0.1);
    }

    public static InAppItemScript Row(Node container, int index) => container.Children.Where(c => c.IsAlive).ElementAt(index).GetComponent<InAppItemScript>()!;

    public Node? Sheet() => Game.Host.Root.Find(PurchaseSheet.NodeName) is { IsAlive: true } sheet ? sheet : null;

    public Node WaitForSheet()
    {
        Game.PumpUntil(() => Sheet() != null, 30);
        Game.Host.Step(0.3);
        return Sheet()!;
    }

    public void Confirm() => Game.Click(WaitForSheet().FindDeep("Confirm"));

    public void Cancel() => Game.Click(WaitForSheet().FindDeep("Cancel"));

    public string Message() => Game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    public ClaimAmountScript Claim() => ClaimAmountScript.instance!;

    public bool ClaimShown => ClaimAmountScript.instance is { IsAlive: true } c && c.ScreenObj.ActiveSelf;

    public string Toast() => CustomToastMessage.instance is { IsAlive: true } t && t.ToastMessagePopup.ActiveSelf ? t.txtMessage.Text : "";

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync();
        WebServices.UseHandler(null);
        await StopServerAsync();
        Database.Release();
        if (_ownsFolder)
            _folder.Dispose();
    }

    /// <summary>The real transport, recording as the store tests do, that lets the test act between a receipt and its use.</summary>
    private sealed class ReceiptHook(WalletGame game, RecordingHandler recorder) : DelegatingHandler(recorder)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            if (request.RequestUri!.AbsolutePath == LocalPurchaseService.PurchasePath && game.AfterReceipt is { } after)
            {
                // The reply is read whole before the back end goes.
                await response.Content.LoadIntoBufferAsync(cancellationToken);
                game.AfterReceipt = null;
                await after();
            }

            return response;
        }
    }
}
