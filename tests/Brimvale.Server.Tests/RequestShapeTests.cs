/*
 * Checks the outer shape of the request interface: which bodies are refused and with what message,
 * that each client request type reaches a route, and that routes answer on one port only. xUnit
 * builds a new instance for each test case, so InitializeAsync gives each one a fresh server and
 * guest login. The route sweep redirects the client's shared URL table to that server, and
 * DisposeAsync puts the default addresses back.
 */
using System.Net;
using System.Text;
using Brimvale.Core;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests;

public sealed class RequestShapeTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Login _login = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _login = await _server.LoginGuestAsync("device-shape");
    }

    /// <summary>
    /// The base URLs are static and outlive this instance. Without the reset, later tests in the
    /// same process would find the address of a stopped server.
    /// </summary>
    public async Task DisposeAsync()
    {
        GameConstant.SetBaseUrls(GameConstant.DEFAULT_REST_BASE_URL, GameConstant.DEFAULT_TOURNAMENT_BASE_URL);
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Each row holds a case name, the kind, the raw body and the exact message expected. The rows
    /// run from text that does not parse, through JSON of the wrong type, to single fields that are
    /// missing or mistyped.
    /// </summary>
    public static TheoryData<string, RequestKind, string, string> BadBodies => new()
    {
        { "not JSON", RequestKind.Login, "{\"deviceId\":", "Invalid JSON body" },
        { "empty body", RequestKind.GetTips, "", "Invalid JSON body" },
        { "an array", RequestKind.Registration, "[]", "The body must be a JSON object" },
        { "no device id", RequestKind.Registration, """{"registrationType":"0"}""", "Missing field: deviceId" },
        { "device id as an object", RequestKind.Login, """{"registrationType":"0","deviceId":{}}""", "Field deviceId must be a text" },
        { "login kind code not a number", RequestKind.LoginNew, """{"registrationType":"guest","deviceId":"d"}""", "Field registrationType must be a whole number" },
        { "no session id", RequestKind.GetPlayerDetails, "{}", "Missing field: sessionId" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_body_gets_a_clear_failure_reply(string why, RequestKind kind, string body, string message)
    {
        // The token matches what the route asks for, so the failure under test comes from the body
        // and not from the login.
        var token = RequestTable.Get(kind).Access == TokenAccess.Session ? _login.Token : TestServer.AppToken;
        var answer = await _server.PostAsync(kind, body, token);

        // A bad body is not an HTTP error here: the status stays 200 and the failure is told by
        // success 0 and the message.
        Assert.True(answer.Status == HttpStatusCode.OK, why);
        Assert.Equal(0, answer.Success);
        Assert.Equal(message, answer.Message);
    }

    [Fact]
    public async Task Every_kind_the_client_can_send_is_answered_on_its_own_url()
    {
        GameConstant.SetBaseUrls(_server.Host.RestUrl, _server.Host.TournamentUrl);
        // Logout ends the session the others use, so it goes last; account deletion removes its own account.
        var kinds = Enum.GetValues<RequestType>().OrderBy(k => k == RequestType.Logout);
        // False sorts before true and the sort is stable, so Logout comes last and the other kinds
        // keep their enum order.
        foreach (var kind in kinds)
        {
            // The client's enum is cast to the server's by number, and the next check compares the
            // names. A member inserted in only one of the two enums would shift the numbers and
            // fail here.
            var route = RequestTable.Get((RequestKind)(int)kind);
            Assert.Equal(kind.ToString(), route.Kind.ToString());
            var login = kind == RequestType.DeleteAccount ? await _server.LoginGuestAsync("device-shape-deleted") : _login;
            var token = route.Access switch
            {
                TokenAccess.AppToken => TestServer.AppToken,
                TokenAccess.Session => login.Token,
                _ => null,
            };
            // Only the session id is sent, so many kinds may well refuse the request. That is
            // enough, since the checks below accept success 0 as well as 1.
            var content = new StringContent($$"""{"sessionId":"{{login.SessionId}}"}""", Encoding.UTF8, "application/json");
            if (kind == RequestType.GetServerTime)
            {
                // The tournament server's clock answers in plain text, not in an envelope.
                using var timeRequest = new HttpRequestMessage(HttpMethod.Post, GameConstant.GAME_URLS[(int)kind]) { Content = content };
                timeRequest.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                using var timeReply = await _server.Http.SendAsync(timeRequest);
                // Matches text such as "12/1/2026, 9:05:00 AM": month, day and hour may have one
                // digit, minutes and seconds need two.
                Assert.Matches(@"^\d{1,2}/\d{1,2}/\d{4}, \d{1,2}:\d{2}:\d{2} (AM|PM)$", await timeReply.Content.ReadAsStringAsync());
                continue;
            }

            var answer = await _server.PostAsync(GameConstant.GAME_URLS[(int)kind], content, token);

            Assert.True(answer.Status == HttpStatusCode.OK, $"{kind}: {answer.Status}");
            Assert.True(answer.Success is 0 or 1, $"{kind}: no success key");
        }
    }

    [Fact]
    public async Task A_kind_not_served_yet_answers_a_failure_naming_it()
    {
        var answer = await _server.PostAsync(RequestKind.PurchaseItem, $$"""{"sessionId":"{{_login.SessionId}}"}""", _login.Token);
        Assert.Equal(0, answer.Success);
        Assert.Equal("PurchaseItem is not available on this server yet", answer.Message);

        // A kind of the tournament server must fail in an envelope as well; its message is left
        // open.
        var tournament = await _server.PostAsync(RequestKind.GetParticipantsDetails, "{}", _login.Token);
        Assert.Equal(0, tournament.Success);
    }

    [Fact]
    public async Task A_kind_is_served_only_on_its_own_port()
    {
        // A tournament route asked for on the REST port. The reverse case follows, and both must
        // give 404 even though a token is sent.
        var wrongPort = _server.Host.RestUrl + "/getTournaments";
        var answer = await _server.PostAsync(wrongPort, new StringContent("{}"), _login.Token);
        Assert.Equal(HttpStatusCode.NotFound, answer.Status);

        var loginOnTournamentPort = _server.Host.TournamentUrl + "/auth/login";
        var login = await _server.PostAsync(loginOnTournamentPort, new StringContent(TestServer.LoginBody("device-shape")), TestServer.AppToken);
        Assert.Equal(HttpStatusCode.NotFound, login.Status);
    }
}
