using System.Collections.Concurrent;
using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server.Data;
using Brimvale.Store;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Store;

/// <summary>The real transport, with every request's path and body kept in the order they were sent.</summary>
internal sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    public ConcurrentQueue<(string Path, string Body)> Sent { get; } = new();

    public string[] Paths(string prefix) => Sent.Select(s => s.Path).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is ByteArrayContent content ? Encoding.UTF8.GetString(await content.ReadAsByteArrayAsync(cancellationToken)) : "";
        Sent.Enqueue((request.RequestUri!.AbsolutePath.TrimStart('/'), body));
        return await base.SendAsync(request, cancellationToken);
    }
}

/// <summary>The game from its real start with a new guest at the hub, the real back end, and the diamonds the test gives.</summary>
internal sealed class StoreGame : IAsyncDisposable
{
    private StoreGame(MenuTestHost game, RecordingHandler requests)
    {
        Game = game;
        Requests = requests;
    }

    public MenuTestHost Game { get; }

    public RecordingHandler Requests { get; }

    public GlobalGameManager App => Game.App;

    public static async Task<StoreGame> StartAsync(long diamonds)
    {
        var requests = new RecordingHandler();
        WebServices.UseHandler(requests);
        var game = await MenuTestHost.StartAsync();
        var store = new StoreGame(game, requests);
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        var ledger = new Ledger(new Database(game.Server!.Options.DataDirectory), TimeProvider.System);
        using (var move = ledger.Begin())
        {
            var account = long.Parse(game.App.USER_ID, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(move.TryMove(account, Currency.Diamond, diamonds - move.Balance(account, Currency.Diamond), "test", "top-up"));
            move.Commit();
        }
        // The catalogue gives a new player one free item of each kind at login; the test starts once the back end has them.
        var expected = diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var asks = 0;
        game.PumpUntil(() =>
        {
            if (SelectedItemsReadBack.TryRead<SetPlayerSelectedItemsId>(game.App.playerPersonalDetails.selectedDiceTokenBubbleTheme, out var saved)
                && saved is { diceId: > 0, tokenId: > 0, bubbleId: > 0, themeId: > 0 } && game.App.playerPersonalDetails.diamond == expected)
                return true;
            if (++asks % 5 == 0)
                game.App.FetchUserData();
            game.Host.Step(0.1);
            return false;
        }, 40, () => $"record selection '{game.App.playerPersonalDetails.selectedDiceTokenBubbleTheme}', local {Brimvale.Core.Json.Serialize(game.App.setPlayerSelectedItemsId)}, "
            + $"diamonds {game.App.playerPersonalDetails.diamond}, save pending {SelectedItemsSave.IsPending}, lists {AllStoreImages.instance?.dice.dataList.Count}/{AllStoreImages.instance?.token.dataList.Count}/{AllStoreImages.instance?.bubble.dataList.Count}/{AllStoreImages.instance?.theme.dataList.Count}, "
            + $"saves sent {requests.Paths("shop/setDiceTokenBubbleTheme").Length}, records asked {requests.Paths("user/getPlayer").Length}");
        return store;
    }

    /// <summary>
    /// Presses the hub's store button and waits for the four pages' lists, then for the first opening's use of the
    /// dice in use to be saved and the dice page it asks for again to be drawn.
    /// </summary>
    public StorePanelHandler Open()
    {
        Game.Click(MenuHandller.instance!.Node.FindDeep("Store"));
        Game.PumpUntil(() => StorePanelHandler.Instance is { IsAlive: true } s && s.dice.rows.Count > 0 && s.token.rows.Count > 0
            && s.bubble.rows.Count > 0 && s.theme.rows.Count > 0);
        var store = StorePanelHandler.Instance!;
        Game.PumpUntil(() => !store.IsOpening && !SelectedItemsSave.IsPending);
        var before = store.dice.rows[0];
        Game.PumpUntil(() => store.dice.rows.Count > 0 && store.dice.rows[0] != before);
        Game.Host.Step(0.3);
        return store;
    }

    public Button BuyButton(StorePanelHandler store) => store.zoomImagePanel.FindDeep("Buy Button")!.GetComponent<Button>()!;

    public string BuyText(StorePanelHandler store) => store.zoomImagePanel.FindDeep("Buy Button")!.Find("Text")!.GetComponent<Label>()!.Text;

    public string Message() => Game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    public void PressYes()
    {
        Game.PumpUntil(() => Game.Screen(MainMenuScreens.Message)?.FindDeep("Yes") is { ActiveInHierarchy: true });
        Game.Host.Step(0.3);
        Game.Click(Game.Screen(MainMenuScreens.Message)!.FindDeep("Yes"));
    }

    /// <summary>Taps a row and lets the detail panel open past the button lock.</summary>
    public void Tap(Node row)
    {
        Game.Click(row);
        Game.Host.Step(0.2);
    }

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync();
        WebServices.UseHandler(null);
    }
}
