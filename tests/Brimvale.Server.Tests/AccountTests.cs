/*
 * Checks guest accounts end to end against a running test server: sign-up, login, session
 * ownership, logout, expiry and restart. xUnit builds a new instance for each test, so
 * InitializeAsync starts a server before the test body and DisposeAsync stops it afterwards.
 * Sign-up and login requests carry the shared AppToken, while later requests carry the token that
 * the login returned together with its session id. The expiry test starts a second server of its
 * own because it needs a clock it can move.
 */
using System.Net;
using System.Text;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests;

public sealed class AccountTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_guest_signs_up_once_and_every_login_finds_the_same_account()
    {
        var first = await _server.PostAsync(RequestKind.Registration, TestServer.SignUpBody("device-A"), TestServer.AppToken);
        Assert.Equal("Guest Signup Successfully", first.Message);
        Assert.Equal(1, first.Body!["isnew"]!.GetValue<int>());
        Assert.Equal("1000", first.Body["data"]!["balance"]!.ToString());

        // Repeating a sign-up counts as success, not as an error; only the message tells the two
        // answers apart.
        var again = await _server.PostAsync(RequestKind.Registration, TestServer.SignUpBody("device-A"), TestServer.AppToken);
        Assert.Equal(1, again.Success);
        Assert.Equal("Guest already signup", again.Message);

        var one = await _server.LoginGuestAsync("device-A");
        var two = await _server.LoginGuestAsync("device-A");
        // This device has not signed up in the test, so the helper must also be able to give a new
        // device its account.
        var other = await _server.LoginGuestAsync("device-B");

        Assert.Equal(one.AccountId, two.AccountId);
        Assert.Equal(one.Data["playerId"]!.ToString(), two.Data["playerId"]!.ToString());
        // The account is stable but the credentials are not: a second login of the same device
        // gets a fresh token and a fresh session id.
        Assert.NotEqual(one.Token, two.Token);
        Assert.NotEqual(one.SessionId, two.SessionId);
        Assert.NotEqual(one.AccountId, other.AccountId);
        Assert.Equal("0", one.Data["registrationType"]!.ToString());
        Assert.Equal("0000-00-00 00:00:00", one.Data["lastGoldChestClaimDateTime"]!.ToString());
        // The name travels as Base64 of UTF-8 text, so it has to be decoded before its prefix can
        // be compared.
        Assert.StartsWith("Guest", Encoding.UTF8.GetString(Convert.FromBase64String(one.Data["userName"]!.ToString())));
    }

    [Fact]
    public async Task The_login_token_serves_later_requests_and_outlives_a_restart()
    {
        var login = await _server.LoginGuestAsync("device-R");
        var body = $$"""{"sessionId":"{{login.SessionId}}"}""";

        var player = await _server.PostAsync(RequestKind.GetPlayerDetails, body, login.Token);
        Assert.Equal(1, player.Success);
        Assert.Equal(login.AccountId, player.Body!["data"]!["id"]!.GetValue<long>());
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", player.Body["currentDate"]!.ToString());

        // The token and session id issued before the restart are used again after it, so the test
        // fails if the server keeps sessions only in memory.
        await _server.RestartAsync();

        var afterRestart = await _server.PostAsync(RequestKind.GetPlayerDetails, body, login.Token);
        Assert.Equal(1, afterRestart.Success);
        var relogin = await _server.LoginGuestAsync("device-R");
        Assert.Equal(login.AccountId, relogin.AccountId);
        Assert.Equal(login.Data["playerId"]!.ToString(), relogin.Data["playerId"]!.ToString());
    }

    [Fact]
    public async Task A_token_acts_only_for_its_own_session_and_logout_ends_it()
    {
        var mine = await _server.LoginGuestAsync("device-M");
        var theirs = await _server.LoginGuestAsync("device-T");

        // The token is valid and the session exists, but they belong to different logins. That is
        // answered with success 0 and a message, whereas a token whose session has ended gets HTTP
        // 401, as the last request here shows.
        var borrowed = await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{theirs.SessionId}}"}""", mine.Token);
        Assert.Equal(0, borrowed.Success);
        Assert.Equal("The session id does not belong to this login", borrowed.Message);

        var logout = await _server.PostAsync(RequestKind.Logout, $$"""{"sessionId":"{{mine.SessionId}}"}""", mine.Token);
        Assert.Equal(1, logout.Success);
        var after = await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{mine.SessionId}}"}""", mine.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, after.Status);
    }

    [Fact]
    public async Task Unknown_devices_and_other_account_kinds_are_refused_with_a_reason()
    {
        var unknown = await _server.PostAsync(RequestKind.Login, TestServer.LoginBody("never-signed-up"), TestServer.AppToken);
        Assert.Equal(0, unknown.Success);
        Assert.False(unknown.Body!["status"]!.GetValue<bool>());
        Assert.Equal("No record found", unknown.Message);

        // Replace must find exactly this text in the sign-up body. If the helper spelled the field
        // differently, an ordinary guest sign-up would be sent and the success 0 expected below
        // would not come.
        var mobile = await _server.PostAsync(RequestKind.Registration,
            TestServer.SignUpBody("device-X").Replace("\"registrationType\":\"0\"", "\"registrationType\":\"1\""), TestServer.AppToken);
        Assert.Equal(0, mobile.Success);
    }

    [Fact]
    public async Task The_direct_guest_login_signs_a_new_device_up_and_finds_it_again()
    {
        // No Registration comes first: this one request both creates the account and, when
        // repeated, finds it. Here registrationType is a number, while the sign-up body carries it
        // as text.
        const string body = """{"registrationType":3,"deviceId":"device-N","userName":"","socialId":"","email":""}""";
        var first = await _server.PostAsync(RequestKind.LoginNew, body, TestServer.AppToken);
        var second = await _server.PostAsync(RequestKind.LoginNew, body, TestServer.AppToken);

        Assert.True(first.Body!["status"]!.GetValue<bool>());
        Assert.Equal(first.Body["data"]!["id"]!.GetValue<long>(), second.Body!["data"]!["id"]!.GetValue<long>());
        // The same name must be present under both keys, userName and user_name.
        Assert.Equal(first.Body["data"]!["userName"]!.ToString(), first.Body["data"]!["user_name"]!.ToString());
        var viaLogin = await _server.LoginGuestAsync("device-N");
        Assert.Equal(first.Body["data"]!["id"]!.GetValue<long>(), viaLogin.AccountId);
    }

    [Fact]
    public async Task Simultaneous_sign_ups_of_one_device_make_one_account()
    {
        // Select is lazy, so nothing is sent on this line. Task.WhenAll enumerates the sequence
        // and starts the twelve requests without awaiting one before the next, which makes them
        // overlap.
        var signUps = Enumerable.Range(0, 12).Select(_ =>
            _server.PostAsync(RequestKind.Registration, TestServer.SignUpBody("device-race"), TestServer.AppToken));

        var answers = await Task.WhenAll(signUps);

        Assert.All(answers, a => Assert.Equal(1, a.Success));
        // Exactly one answer may report a creation; the other eleven succeed with a different
        // message.
        Assert.Single(answers, a => a.Message == "Guest Signup Successfully");
    }

    [Fact]
    public async Task A_login_token_stops_working_when_its_session_expires()
    {
        // The server reads its time from this clock, which the test moves with Advance, so a month
        // passes without waiting.
        var time = new ManualTime(new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(time: time);
        var login = await server.LoginGuestAsync("device-E");
        var body = $$"""{"sessionId":"{{login.SessionId}}"}""";

        // The session still works on day 29 and is refused on day 31, so its lifetime must end
        // between the two. The two requests made on day 29 must not prolong it past that.
        time.Advance(TimeSpan.FromDays(29));
        Assert.Equal(1, (await server.PostAsync(RequestKind.GetPlayerDetails, body, login.Token)).Success);
        Assert.Equal("2027-01-25 12:00:00", (await server.PostAsync(RequestKind.GetPlayerDetails, body, login.Token)).Body!["currentDate"]!.ToString());

        time.Advance(TimeSpan.FromDays(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(RequestKind.GetPlayerDetails, body, login.Token)).Status);
    }
}
