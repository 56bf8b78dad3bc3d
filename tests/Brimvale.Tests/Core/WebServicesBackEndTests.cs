/*
 * Runs the REST client against a server on this machine, covering start-up data, guest
 * registration, login, daily tasks and refused tokens. InitializeAsync starts the server and then
 * points the client's static addresses and app token at it. Requests are answered over real HTTP,
 * so tests pump frames until the reply or failure they expect has arrived. Where a
 * GlobalGameManager is needed, NewManager makes one that has sent nothing yet.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Server;

namespace Brimvale.Tests.Core;

/// <summary>The REST client and the app singleton's handlers against the real local back end, started on free ports.</summary>
[Trait("Category", "BackEnd")]
public sealed class WebServicesBackEndTests : IAsyncLifetime
{
    private const string AppToken = "back-end-test-app-token";
    private readonly TempFolder _data = new();
    private RestTestHost _test = null!;
    private ServerHost _server = null!;
    private readonly Replies _replies = new();

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the addresses are known only after the
        // start and are handed to the client afterwards.
        _server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = _data.Path,
            RestPort = 0,
            TournamentPort = 0,
            AppToken = AppToken,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        // A real network handler takes the place of scripted replies, so the requests reach the
        // server.
        _test = new RestTestHost(handler: new SocketsHttpHandler());
        GameConstant.SetBaseUrls(_server.RestUrl, _server.TournamentUrl);
        GameConstant.AppToken = AppToken;
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, and last the data folder, which the server uses
        // while it runs.
        _test.Dispose();
        await _server.DisposeAsync();
        _data.Dispose();
    }

    private GlobalGameManager NewManager()
    {
        Templates.Unregister("Splash"); // the singleton alone, without the splash's own requests
        // Started offline, so each test sends the requests it reads.
        _test.Online = false;
        var manager = _test.Host.Root.AddChild("GlobalGameManager").AddComponent<GlobalGameManager>();
        // The zero-length frame lets the manager start while offline. Going online earlier would
        // let it send requests of its own, which would mix with those of the test.
        _test.Host.Frame(0);
        _test.Online = true;
        return manager;
    }

    [Fact]
    public void The_start_up_requests_fill_the_catalogues_and_raise_their_events()
    {
        var manager = NewManager();
        var raised = new List<RequestType>();
        // Subscribed before anything is sent, so that no event can be missed.
        manager.OnCatalogueFound_Event += raised.Add;
        // Keeps the list that is present before the requests, because a different object later is
        // the sign that the country reply has been handled.
        var packagedCountries = manager.CountryNames;

        manager.SendStartUpRequests();
        // Five catalogues raise an event. The bundle address, the country code and the country
        // names are not among those events, so their values are watched directly.
        _test.PumpUntil(() => raised.Count == 5 && manager.bundleUrl.Length > 0 && manager.selectedCode.Length > 0
                              && !ReferenceEquals(manager.CountryNames, packagedCountries));

        // Replies may arrive in any order, so the events are sorted by enum value before the
        // comparison.
        Assert.Equal(
            [RequestType.GetSettings, RequestType.GetTips, RequestType.GetExpPointAllocations, RequestType.GetTagList, RequestType.BadWords],
            raised.Order());
        Assert.NotEmpty(manager.allTip.data);
        Assert.NotEmpty(manager.allExpPointAllocation.data);
        Assert.NotEmpty(manager.allChatRoomTags.data);
        Assert.NotEmpty(manager.allBadWord.data);
        Assert.NotNull(manager.GetTag(manager.allChatRoomTags.data[0].tagId.ToString()));
        Assert.Equal(_server.RestUrl + BundleWebLoader.BUNDLE_PATH, manager.bundleUrl);
        Assert.Equal("AE", manager.selectedCode);
        Assert.True(manager.sendCoinBalanceLimit > 0);
        Assert.NotEmpty(GameConstant.GAME_INSTALL_URL);
        Assert.NotEmpty(manager.CountryNames);
        Assert.Empty(_test.Failures);
    }

    [Fact]
    public void A_guest_registers_and_logs_in_and_later_requests_carry_that_login()
    {
        var manager = NewManager();
        var web = _test.Web;
        // Registration comes first because the login that follows names the same device id and
        // needs that account to exist.
        web.SendRequest(RequestType.Registration, "{\"registrationType\":\"0\",\"deviceId\":\"device-42\",\"phoneCode\":\"+971\"}",
            true, false, _replies.OnReply);
        _test.PumpUntil(() => _replies.Received.Count == 1);
        Assert.Equal(1, JsonRead.Int(Json.Parse(_replies.Received[0].Response) as JsonObject, "success", 0));

        web.SendRequest(RequestType.Login, "{\"registrationType\":\"0\",\"deviceId\":\"device-42\"}", true, false, _replies.OnReply);
        _test.PumpUntil(() => _replies.Received.Count == 2);
        var login = (JsonObject)Json.Parse(_replies.Received[1].Response)!;
        // The test copies the token and the session id from the login reply itself, as its own
        // callback receives that reply. The requests below are accepted only because both are set.
        web.token2 = JsonRead.Text(login, "token", "");
        web.sessionId = JsonRead.Text(login["data"] as JsonObject, "sessionId", "");
        Assert.NotEmpty(web.token2);

        PlayerPersonalDetails? announced = null;
        manager.OnPlayerDataFound_Event += p => announced = p;
        manager.FetchUserData();
        _test.PumpUntil(() => announced != null);

        Assert.Same(manager.playerPersonalDetails, announced);
        Assert.False(string.IsNullOrEmpty(announced!.playerId));
        Assert.Equal("device-42", announced.device_id);
        Assert.NotEqual("-1", manager.USER_ID);
        Assert.NotEqual("0", announced.coins); // the sign-up bonus

        // The daily-task blob goes out under the same login and reads back whole.
        manager.SetDailyTasks([new DailyTask { dailyTaskId = 1, no = 3, target = 2, title = "Win" }], new ArrivalChestCheck { target = 5 });
        // A live match controller is what the blob is sent with outside the menu.
        _test.Host.Root.AddChild("Match").AddComponent<Brimvale.Match.InGameManager>();
        // Lets the match manager start before the task update, which needs it in order to send the
        // blob.
        _test.Host.Frame(0);
        manager.UpdateDailyTask(DailyTaskType.WinLudo, 1);
        // The stored text comes back with quotation marks around it, so they are part of the
        // expected value.
        var expected = "\"" + manager.BuildDailyTaskBlob() + "\"";
        var blob = "";
        // The update gives the test no callback, so the blob is read again until it matches or ten
        // seconds pass. After a timeout the loop just ends and the assertion below reports the
        // difference.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (blob != expected && DateTime.UtcNow < deadline)
        {
            // A new collector for each round keeps the count at one and stops an older reply from
            // being read again.
            var read = new Replies();
            web.SendRequest(RequestType.DailyTaskGet, Json.Serialize(new GetPlayerData { sessionId = web.sessionId }), true, false, read.OnReply);
            _test.PumpUntil(() => read.Received.Count == 1);
            blob = JsonRead.Text(Json.Parse(read.Received[0].Response) as JsonObject, "data", "");
        }

        Assert.Equal(expected, blob);
        Assert.Contains("\"myValue\":1", blob);
        Assert.Empty(_test.Failures);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-session-token")]
    public void A_request_without_a_valid_login_token_is_refused_and_the_player_is_told(string loginToken)
    {
        _test.Web.token2 = loginToken;
        _test.Web.SendRequest(RequestType.GetPlayerDetails, "{\"sessionId\":\"x\"}", true, true, _replies.OnReply);
        _test.PumpUntil(() => _test.Failures.Count > 0);
        // A further minute on the test clock shows that the refusal is final: no repeat adds a
        // second failure message or closes the loading display again.
        _test.Host.Step(60);

        Assert.Empty(_replies.Received);
        Assert.Equal([GameText.gameTextData.errorText.authenticationError], _test.Failures);
        Assert.Equal(1, _test.LoadingClosed);
    }

    [Fact]
    public void The_app_token_kinds_are_refused_with_a_wrong_app_token()
    {
        // Only the client's token changes, as the server keeps the one it was started with. The
        // field is static, but InitializeAsync sets it again before each test.
        GameConstant.AppToken = "wrong";
        _test.Web.SendRequest(RequestType.GetSettings, "{}", true, true, _replies.OnReply);
        _test.PumpUntil(() => _test.Failures.Count > 0);

        Assert.Empty(_replies.Received);
        Assert.Equal([GameText.gameTextData.errorText.authenticationError], _test.Failures);
    }
}
