/*
 * Drives a running server over HTTP to check how extra logins get attached to a guest's account,
 * and what deletion does to that account. xUnit builds a new instance of the class for each test
 * and runs InitializeAsync before it and DisposeAsync after it, so the server and the captured log
 * belong to one test. Bind makes the link request and LoginBody the login that follows.
 * SignInAsync supplies the id and token of a social login, and CodeFor reads a one-time code out
 * of the log. A number takes two steps, Registration and then OtpVerification, while a social id
 * is linked by Registration alone.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Menu;

/// <summary>Linking a number, a Facebook and a Google login to the caller's own account, and deleting an account.</summary>
public sealed class AccountBindingTests : IAsyncLifetime
{
    private ConsoleCapture _log = null!;
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        // The capture replaces Console.Out in its constructor, so it has to exist before the
        // server starts; a writer picked up during start-up would otherwise bypass the buffer.
        _log = new ConsoleCapture();
        _server = await TestServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server stops first, while its last output still goes to the capture; only then is
        // the former console writer put back.
        await _server.DisposeAsync();
        _log.Dispose();
    }

    /// <summary>
    /// Builds a Registration body with isBind set, which asks for a link to an existing account
    /// instead of a new one. Kind "1" is a number, "2" Facebook and "3" Google. A null playerId or
    /// sessionId falls back to the given login's own value, but an empty string is sent as it
    /// stands, which is how the "no session id" case gets its body.
    /// </summary>
    private static string Bind(string kind, Login login, string mobile = "", string socialId = "", string? token = null,
        string? playerId = null, string? sessionId = null, string device = "device-B")
    {
        var body = new JsonObject
        {
            ["mobile"] = mobile,
            ["socialId"] = socialId,
            ["registrationType"] = kind,
            ["deviceId"] = device,
            ["phoneCode"] = "+971",
            ["profileImg"] = "",
            ["userName"] = "Layla",
            ["playerId"] = playerId ?? login.Data["playerId"]!.GetValue<string>(),
            ["advertiserId"] = "",
            ["isBind"] = true,
            ["fireBaseToken"] = "",
            ["sessionId"] = sessionId ?? login.SessionId,
        };
        // Without a token the field is left out of the body altogether, not sent as a JSON null.
        if (token != null)
            body["providerToken"] = token;
        return body.ToJsonString();
    }

    /// <summary>
    /// Takes the JSON of TestServer.LoginBody for the device and overwrites only the fields that
    /// pick the login, so the rest stays as that helper sets it.
    /// </summary>
    private static string LoginBody(string kind, string mobile = "", string socialId = "", string? token = null, string device = "device-B")
    {
        var body = JsonNode.Parse(TestServer.LoginBody(device))!.AsObject();
        body["registrationType"] = kind;
        body["mobile"] = mobile;
        body["socialId"] = socialId;
        if (token != null)
            body["providerToken"] = token;
        return body.ToJsonString();
    }

    /// <summary>
    /// Signs in by e-mail and returns the id and token a social link or login has to carry. The
    /// provider number matches the registration type used afterwards: 2 goes with "2", 3 with "3".
    /// The e-mail is pasted into the JSON unescaped, so it must not hold quotes or backslashes.
    /// </summary>
    private async Task<(string Id, string Token)> SignInAsync(int provider, string email)
    {
        var answer = await _server.PostAsync(_server.Host.RestUrl + "/brimvale/local-signin",
            new StringContent($$"""{"provider":{{provider}},"email":"{{email}}","name":"Layla","password":"layla-secret"}""", System.Text.Encoding.UTF8, "application/json"), null);
        return (answer.Body!["id"]!.GetValue<string>(), answer.Body["token"]!.GetValue<string>());
    }

    /// <summary>
    /// Returns the nth code logged for the number, counting from 1. WaitFor gives the first match
    /// up to ten seconds and throws if none comes; the loop then gives later matches about five
    /// more seconds, 100 rounds of 50 ms.
    /// </summary>
    private async Task<string> CodeFor(string mobile, int nth = 1)
    {
        // WaitFor sleeps on its thread, so the yield first hands the caller a pending task and
        // leaves the blocking wait to the continuation.
        await Task.Yield();
        var pattern = new Regex($@"One-time code for mobile {mobile}: (\d{{6}})");
        _log.WaitFor(pattern);
        for (var i = 0; i < 100 && pattern.Matches(_log.Text).Count < nth; i++)
            await Task.Delay(50);
        // If the nth match is still missing here, the indexer throws and the test fails.
        return pattern.Matches(_log.Text)[nth - 1].Groups[1].Value;
    }

    [Fact]
    public async Task A_guest_links_a_number_then_Facebook_and_Google_and_each_login_reaches_the_same_account()
    {
        var guest = await _server.LoginGuestAsync("device-B");
        var bind = await _server.PostAsync(RequestKind.Registration, Bind("1", guest, mobile: "501112233"), TestServer.AppToken);
        Assert.Equal("Otp send", bind.Message);
        // Not before the code: the number is only waiting.
        var early = await _server.PostAsync(RequestKind.Login, LoginBody("1", mobile: "501112233"), TestServer.AppToken);
        Assert.Equal("No record found", early.Message);
        var code = await CodeFor("501112233");
        var verified = await _server.PostAsync(RequestKind.OtpVerification, $$"""{"mobile":"501112233","otp":"{{code}}"}""", TestServer.AppToken);
        Assert.Equal(1, verified.Success);
        // The verification names the guest's own id, so the code was redeemed for the existing
        // account and opened no second one. Comparing as text works whether the id comes as a JSON
        // number or a string.
        Assert.Equal(guest.AccountId.ToString(), verified.Body!["playerId"]!.ToString());

        var (facebookId, facebookToken) = await SignInAsync(2, "layla@example.com");
        var facebook = await _server.PostAsync(RequestKind.Registration, Bind("2", guest, socialId: facebookId, token: facebookToken), TestServer.AppToken);
        Assert.Equal((1, "Account bind Successfully"), (facebook.Success, facebook.Message));
        var (googleId, googleToken) = await SignInAsync(3, "layla@example.com");
        var google = await _server.PostAsync(RequestKind.Registration, Bind("3", guest, socialId: googleId, token: googleToken), TestServer.AppToken);
        Assert.Equal(1, google.Success);

        // The logins run only after all three links are made, so each answer must show all three
        // on the account, whichever one was used to get in.
        foreach (var login in new[]
        {
            LoginBody("1", mobile: "501112233"),
            LoginBody("2", socialId: facebookId, token: facebookToken),
            LoginBody("3", socialId: googleId, token: googleToken),
        })
        {
            var answer = await _server.PostAsync(RequestKind.Login, login, TestServer.AppToken);
            var data = answer.Body!["data"]!;
            Assert.Equal(guest.AccountId, data["id"]!.GetValue<long>());
            // The balance must still be the one from the guest's first login, so linking neither
            // pays out gold nor loses any.
            Assert.Equal(guest.Data["balance"]!.ToString(), data["balance"]!.ToString());
            // Facebook's id comes back in socialId and Google's in gmailSocialId, so the second
            // link must not overwrite the first.
            Assert.Equal(("501112233", facebookId, googleId),
                (data["mobile"]!.GetValue<string>(), data["socialId"]!.GetValue<string>(), data["gmailSocialId"]!.GetValue<string>()));
        }
    }

    /// <summary>
    /// The first two shapes have no live session behind them; the last two pair a live session with
    /// a player it does not belong to.
    /// </summary>
    [Theory]
    [InlineData("no session id")]
    [InlineData("an unknown session")]
    [InlineData("another player's id under my session")]
    [InlineData("my player id under another's session id")]
    public async Task A_link_only_goes_to_the_account_of_the_callers_live_session(string shape)
    {
        var victim = await _server.LoginGuestAsync("device-victim");
        var me = await _server.LoginGuestAsync("device-B");
        var victimPlayer = victim.Data["playerId"]!.GetValue<string>();
        // Bind fills in whatever is not overridden: the third shape sends my session with the
        // victim's player id, the last one the victim's session with mine.
        var body = shape switch
        {
            "no session id" => Bind("1", me, mobile: "502223344", sessionId: ""),
            "an unknown session" => Bind("1", me, mobile: "502223344", sessionId: "0123456789abcdef0123456789abcdef"),
            "another player's id under my session" => Bind("1", me, mobile: "502223344", playerId: victimPlayer),
            _ => Bind("1", victim, mobile: "502223344", playerId: me.Data["playerId"]!.GetValue<string>()),
        };
        var answer = await _server.PostAsync(RequestKind.Registration, body, TestServer.AppToken);
        Assert.Equal(0, answer.Success);
        Assert.DoesNotContain("One-time code for mobile 502223344", _log.Text);
        var victimNow = await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{victim.SessionId}}"}""", victim.Token);
        // An account without a number reports an empty string, so this shows the number did not
        // reach the victim; the login by number below shows that no other account took it either.
        Assert.Equal("", victimNow.Body!["data"]!["mobile"]!.GetValue<string>());
        var logged = await _server.PostAsync(RequestKind.Login, LoginBody("1", mobile: "502223344"), TestServer.AppToken);
        Assert.Equal("No record found", logged.Message);
    }

    [Fact]
    public async Task A_login_that_belongs_to_another_account_answers_with_the_conflict_texts_and_changes_nothing()
    {
        var owner = await _server.LoginGuestAsync("device-owner");
        var other = await _server.LoginGuestAsync("device-B");
        // The device is passed because Bind defaults to device-B, which is the other account's
        // device here.
        await _server.PostAsync(RequestKind.Registration, Bind("1", owner, mobile: "503334455", device: "device-owner"), TestServer.AppToken);
        var code = await CodeFor("503334455");
        // The number belongs to the owner only once its code is verified; without this step there
        // would be no conflict to test.
        await _server.PostAsync(RequestKind.OtpVerification, $$"""{"mobile":"503334455","otp":"{{code}}"}""", TestServer.AppToken);
        var (facebookId, facebookToken) = await SignInAsync(2, "owner@example.com");
        var (googleId, googleToken) = await SignInAsync(3, "owner@example.com");
        await _server.PostAsync(RequestKind.Registration, Bind("2", owner, socialId: facebookId, token: facebookToken, device: "device-owner"), TestServer.AppToken);
        await _server.PostAsync(RequestKind.Registration, Bind("3", owner, socialId: googleId, token: googleToken, device: "device-owner"), TestServer.AppToken);

        var mobile = await _server.PostAsync(RequestKind.Registration, Bind("1", other, mobile: "503334455"), TestServer.AppToken);
        var facebook = await _server.PostAsync(RequestKind.Registration, Bind("2", other, socialId: facebookId, token: facebookToken), TestServer.AppToken);
        var google = await _server.PostAsync(RequestKind.Registration, Bind("3", other, socialId: googleId, token: googleToken), TestServer.AppToken);
        // The success flag differs by kind: a taken number answers 0, but a taken social id
        // answers 1, the same as a link that worked. For social links only the message tells the
        // two apart.
        Assert.Equal((0, "Mobile Already exist"), (mobile.Success, mobile.Message));
        Assert.Equal((1, "socialId Already Exist"), (facebook.Success, facebook.Message));
        Assert.Equal((1, "Google ID Already Exist"), (google.Success, google.Message));

        // Since two of the refusals answer with success 1, the account is read back to show that
        // none of the three logins was stored on it.
        var otherNow = await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{other.SessionId}}"}""", other.Token);
        var data = otherNow.Body!["data"]!;
        Assert.Equal(("", "", ""), (data["mobile"]!.GetValue<string>(), data["socialId"]!.GetValue<string>(), data["gmailSocialId"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_social_link_needs_the_sign_in_token()
    {
        var me = await _server.LoginGuestAsync("device-B");
        // The id comes from a real sign-in, so the token is the only thing left to refuse.
        var (facebookId, _) = await SignInAsync(2, "layla@example.com");
        var forged = await _server.PostAsync(RequestKind.Registration, Bind("2", me, socialId: facebookId, token: "forged"), TestServer.AppToken);
        Assert.Equal((0, "Invalid sign-in token"), (forged.Success, forged.Message));
    }

    [Fact]
    public async Task Deleting_an_account_ends_every_session_and_removes_it()
    {
        // Logging in twice from one device gives the loop below two logins to try: the one that
        // asked for the deletion and the earlier one.
        var first = await _server.LoginGuestAsync("device-B");
        var second = await _server.LoginGuestAsync("device-B");
        var deleted = await _server.PostAsync(RequestKind.DeleteAccount, $$"""{"sessionId":"{{second.SessionId}}"}""", second.Token);
        Assert.Equal((1, "Account deleted Successfully"), (deleted.Success, deleted.Message));

        foreach (var session in new[] { first, second })
        {
            var refused = await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{session.SessionId}}"}""", session.Token);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.Status);
        }

        // The device signs up afresh: a new account, not the removed one.
        var again = await _server.LoginGuestAsync("device-B");
        Assert.NotEqual(first.AccountId, again.AccountId);
    }
}
