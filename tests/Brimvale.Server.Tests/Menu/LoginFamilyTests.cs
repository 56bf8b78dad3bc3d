/*
 * Checks how a new account is opened and entered, by number or by social id, against a server
 * started for each test. A number goes through Registration, then OtpVerification with the code
 * read from the captured console log, and only then Login. A social id skips the code but must
 * present the token from SignInAsync in both Registration and Login. SignUp and Login build those
 * bodies for the same device, so the requests of a test differ only in kind, number, id and token.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Menu;

public sealed class LoginFamilyTests : IAsyncLifetime
{
    private ConsoleCapture _log = null!;
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        // Redirecting the console first makes sure the codes the server logs can be read back with
        // WaitFor.
        _log = new ConsoleCapture();
        _server = await TestServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The capture outlives the server, so output written while stopping does not reach a
        // disposed writer.
        await _server.DisposeAsync();
        _log.Dispose();
    }

    /// <summary>
    /// An empty playerId with isBind off asks for a new account, not for a link to an existing one.
    /// </summary>
    private static string SignUp(string kind, string mobile = "", string socialId = "", string? token = null)
    {
        var body = new JsonObject
        {
            ["mobile"] = mobile,
            ["socialId"] = socialId,
            ["registrationType"] = kind,
            ["deviceId"] = "device-M",
            ["phoneCode"] = "+971",
            ["profileImg"] = "",
            ["userName"] = "Layla",
            ["playerId"] = "",
            ["advertiserId"] = "",
            ["isBind"] = false,
            ["fireBaseToken"] = "",
        };
        // A null token leaves the field out, which is what the "no token at all" case needs.
        if (token != null)
            body["providerToken"] = token;
        return body.ToJsonString();
    }

    private static string Login(string kind, string mobile = "", string socialId = "", string? token = null)
    {
        var body = JsonNode.Parse(TestServer.LoginBody("device-M"))!.AsObject();
        body["registrationType"] = kind;
        body["mobile"] = mobile;
        body["socialId"] = socialId;
        if (token != null)
            body["providerToken"] = token;
        return body.ToJsonString();
    }

    [Fact]
    public async Task A_mobile_sign_up_logs_its_code_and_only_that_code_verifies_once()
    {
        var signUp = await _server.PostAsync(RequestKind.Registration, SignUp("1", "501234567"), TestServer.AppToken);
        Assert.Equal("Otp send", signUp.Message);
        Assert.Equal(60, signUp.Body!["otpExpireSec"]!.GetValue<int>());
        var code = _log.WaitFor(new Regex(@"One-time code for mobile 501234567: (\d{6})"));

        // Falls back to 111111 when the real code is 000000, so the wrong code can never be right
        // by chance.
        var wrongCode = code == "000000" ? "111111" : "000000";
        // The wrong code goes first to show that a failed try does not spend the real one; the
        // same right code sent twice then works only once.
        var wrong = await _server.PostAsync(RequestKind.OtpVerification, $$"""{"mobile":"501234567","otp":"{{wrongCode}}"}""", TestServer.AppToken);
        Assert.Equal(0, wrong.Success);
        var right = await _server.PostAsync(RequestKind.OtpVerification, $$"""{"mobile":"501234567","otp":"{{code}}"}""", TestServer.AppToken);
        Assert.Equal(1, right.Success);
        var reused = await _server.PostAsync(RequestKind.OtpVerification, $$"""{"mobile":"501234567","otp":"{{code}}"}""", TestServer.AppToken);
        Assert.Equal(0, reused.Success);

        var login = await _server.PostAsync(RequestKind.Login, Login("1", "501234567"), TestServer.AppToken);
        Assert.True(login.Body!["status"]!.GetValue<bool>());
        // The id given at verification must be the account the login opens, and a new account
        // starts with 1000 gold.
        Assert.Equal(right.Body!["playerId"]!.ToString(), login.Body["data"]!["id"]!.ToString());
        Assert.Equal("1000", login.Body["data"]!["balance"]!.ToString());
    }

    [Fact]
    public async Task The_code_is_never_sent_back_in_a_reply()
    {
        var signUp = await _server.PostAsync(RequestKind.Registration, SignUp("1", "509999999"), TestServer.AppToken);
        var code = _log.WaitFor(new Regex(@"One-time code for mobile 509999999: (\d{6})"));
        // Searches the whole reply as text, so the code would be found in whatever field it was
        // placed.
        Assert.DoesNotContain(code, signUp.Body!.ToJsonString());
    }

    [Theory]
    [InlineData("2", "a token for another id", false)]
    [InlineData("2", "no token at all", false)]
    [InlineData("3", "the sign-in's own token", true)]
    [InlineData("2", "the sign-in's own token", true)]
    public async Task A_social_account_needs_the_token_of_its_own_sign_in(string kind, string which, bool granted)
    {
        // Registration types double as provider numbers, hence the parse. Both sign-ins are real,
        // so other.Token is a genuine token that merely belongs to a different id.
        var mine = await SignInAsync(int.Parse(kind), "layla@example.com");
        var other = await SignInAsync(int.Parse(kind), "omar@example.com");
        var token = which switch
        {
            "a token for another id" => other.Token,
            "no token at all" => null,
            _ => mine.Token,
        };

        var signUp = await _server.PostAsync(RequestKind.Registration, SignUp(kind, socialId: mine.Id, token: token), TestServer.AppToken);
        // The login is tried even after a refused sign-up, so both requests are shown to turn the
        // token down.
        var login = await _server.PostAsync(RequestKind.Login, Login(kind, socialId: mine.Id, token: token), TestServer.AppToken);

        Assert.Equal(granted ? 1 : 0, signUp.Success);
        Assert.Equal(granted, login.Body!["status"]!.GetValue<bool>());
        if (!granted)
            Assert.Equal("Invalid sign-in token", signUp.Message);
    }

    [Fact]
    public async Task The_same_e_mail_signs_in_to_the_same_id()
    {
        // The two spellings differ only in letter case and must give one id, so a player does not
        // end up with two accounts; the token is new at each sign-in.
        var first = await SignInAsync(3, "Layla@Example.com");
        var second = await SignInAsync(3, "layla@example.com");
        Assert.Equal(first.Id, second.Id);
        Assert.NotEqual(first.Token, second.Token);
    }

    private async Task<(string Id, string Token)> SignInAsync(int provider, string email)
    {
        var answer = await _server.PostAsync(_server.Host.RestUrl + MenuEndpoints.LocalSignInPath,
            new StringContent($$"""{"provider":{{provider}},"email":"{{email}}","name":"Layla","password":"layla-secret"}""", System.Text.Encoding.UTF8, "application/json"), null);
        // Stops a failed sign-in here, before a missing id or token could confuse the test that
        // asked for it.
        Assert.Equal(1, answer.Success);
        return (answer.Body!["id"]!.ToString(), answer.Body["token"]!.ToString());
    }
}
