/*
 * Walks through a password reset: a number is signed up, ForgotPassword issues a code, SetPassword
 * redeems it, and the device that asked logs in by the number. Codes travel on two channels that
 * must not be mixed up: SignUpAsync reads the sign-up code from the captured console log, while
 * PhoneCode reads reset codes from the number's PhoneOutbox file. The reset tests call SignUpAsync
 * first, because ForgotPassword refuses a number with no account behind it.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brimvale.Server.Auth;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Server.Tests.Menu;

/// <summary>
/// A forgotten password: the code goes to the number's phone stand-in (never the log), proves the number once,
/// sets the password and lets the asking device log in by the number.
/// </summary>
public sealed class ForgotPasswordTests : IAsyncLifetime
{
    private const string Mobile = "501112233";
    private ConsoleCapture _log = null!;
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        // The console is redirected before the server starts, so that its log lines land in the
        // buffer from the beginning.
        _log = new ConsoleCapture();
        _server = await TestServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _log.Dispose();
    }

    /// <summary>
    /// Builds a body with the fields of a registration, but with isBind off and an empty playerId,
    /// as the caller has no session yet. phoneCode goes out as a JSON null unless SignUpAsync
    /// replaces it.
    /// </summary>
    private static string Forgot(string mobile, string device = "device-B") => new JsonObject
    {
        ["mobile"] = mobile,
        ["socialId"] = "",
        ["registrationType"] = "1",
        ["deviceId"] = device,
        ["phoneCode"] = null,
        ["profileImg"] = "",
        ["userName"] = "",
        ["playerId"] = "",
        ["advertiserId"] = "",
        ["isBind"] = false,
        ["fireBaseToken"] = "",
    }.ToJsonString();

    /// <summary>
    /// The playerId is "-1", so the number and the code have to identify the account; the reply
    /// then names the real id, which the first test compares with the login that follows.
    /// </summary>
    private static string SetPassword(string code, string password, string mobile = Mobile) =>
        new JsonObject { ["playerId"] = "-1", ["password"] = password, ["mobile"] = mobile, ["otp"] = code }.ToJsonString();

    private static string MobileLogin(string device)
    {
        var body = JsonNode.Parse(TestServer.LoginBody(device))!.AsObject();
        body["registrationType"] = "1";
        body["mobile"] = Mobile;
        return body.ToJsonString();
    }

    /// <summary>Signs the number up on another device, as its owner once did.</summary>
    private async Task<string> SignUpAsync(string mobile)
    {
        // Reuses the reset body as a Registration, with the dialling code filled in and device-A
        // as sender, so that device-B is still a stranger to the number. The code is returned but
        // not verified: registering alone is enough for ForgotPassword to accept the number.
        var body = JsonNode.Parse(Forgot(mobile, "device-A"))!.AsObject();
        body["phoneCode"] = "+971";
        var reply = await _server.PostAsync(RequestKind.Registration, body.ToJsonString(), TestServer.AppToken);
        Assert.Equal("Otp send", reply.Message);
        return _log.WaitFor(new Regex($@"One-time code for mobile {mobile}: (\d{{6}})"));
    }

    /// <summary>
    /// Returns the reset code at position count in the number's outbox file, counting from 1. A
    /// missing file is read as empty text, so the assertion fails with its own message instead of a
    /// file error. Nothing waits here: the code must be in the file by the time ForgotPassword has
    /// answered.
    /// </summary>
    private string PhoneCode(int count = 1)
    {
        var file = _server.Host.Services.GetRequiredService<PhoneOutbox>().FileOf(Mobile);
        var matches = Regex.Matches(File.Exists(file) ? File.ReadAllText(file) : "", @"password is (\d{6})\.");
        Assert.True(matches.Count >= count, "no code reached the phone");
        return matches[count - 1].Groups[1].Value;
    }

    [Fact]
    public async Task The_code_reaches_only_the_phone_sets_the_password_once_and_lets_the_asking_device_log_in()
    {
        await SignUpAsync(Mobile);
        // The number alone does not let device-B in yet, so the login that works further down is
        // owed to the reset.
        Assert.False((await _server.PostAsync(RequestKind.Login, MobileLogin("device-B"), TestServer.AppToken)).Body!["status"]!.GetValue<bool>());

        // Sent before any login, with the empty token the client has then.
        var forgot = await _server.PostAsync(RequestKind.ForgotPassword, Forgot(Mobile), "");
        Assert.Equal("Otp send", forgot.Message);
        Assert.Equal(60, forgot.Body!["otpExpireSec"]!.GetValue<int>());
        var code = PhoneCode();
        Assert.DoesNotContain(code, forgot.Body.ToJsonString());
        // Unix file modes cannot be read on Windows, where the call throws. Elsewhere the match is
        // exact: a single permission bit for group or others fails it.
        if (!OperatingSystem.IsWindows())
        {
            var file = _server.Host.Services.GetRequiredService<PhoneOutbox>().FileOf(Mobile);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // The order of the four attempts carries the test: a password of five characters and a
        // wrong code must both leave the code usable, the third attempt succeeds with it, and the
        // fourth shows that success used it up.
        var shortOne = await _server.PostAsync(RequestKind.SetPassword, SetPassword(code, "12345"), TestServer.AppToken);
        Assert.Equal(0, shortOne.Success);
        // Picks a code that is sure to differ from the real one, even if that happens to be
        // 000000.
        var wrong = await _server.PostAsync(RequestKind.SetPassword, SetPassword(code == "000000" ? "111111" : "000000", "new-secret"), TestServer.AppToken);
        Assert.Equal(LoginFamily.WrongCode, wrong.Message);
        var set = await _server.PostAsync(RequestKind.SetPassword, SetPassword(code, "new-secret"), TestServer.AppToken);
        Assert.Equal(PasswordEndpoints.PasswordSet, set.Message);
        var reused = await _server.PostAsync(RequestKind.SetPassword, SetPassword(code, "other-secret"), TestServer.AppToken);
        Assert.Equal(LoginFamily.WrongCode, reused.Message);

        var login = await _server.PostAsync(RequestKind.Login, MobileLogin("device-B"), TestServer.AppToken);
        Assert.True(login.Body!["status"]!.GetValue<bool>());
        var id = login.Body["data"]!["id"]!.GetValue<long>();
        Assert.Equal(set.Body!["playerId"]!.ToString(), id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var passwords = _server.Host.Services.GetRequiredService<MobilePasswords>();
        // Asks the password store directly, since the replayed code must not have changed the
        // password behind its refusal.
        Assert.True(passwords.Verify(id, "new-secret"));
        Assert.False(passwords.Verify(id, "other-secret"));

        // The logger writes in order: once a later sign-up's line is there, the reset code would be too.
        await SignUpAsync("509990001");
        Assert.DoesNotContain(code, _log.Text);
        Assert.DoesNotContain("new-secret", _log.Text);
    }

    [Theory]
    [InlineData("a number no account uses", "509000000", PasswordEndpoints.NoAccount)]
    [InlineData("not a number", "50-111", "Enter a valid mobile number")]
    public async Task A_reset_is_refused_without_an_account_behind_the_number(string _, string mobile, string refusal)
    {
        // Another number has an account, so the refusal is about the number asked for and not
        // about an empty server.
        await SignUpAsync(Mobile);
        var forgot = await _server.PostAsync(RequestKind.ForgotPassword, Forgot(mobile), "");
        Assert.Equal(0, forgot.Success);
        Assert.Equal(refusal, forgot.Message);
    }

    [Fact]
    public async Task New_codes_are_rationed_and_wrong_ones_lock_the_number()
    {
        await SignUpAsync(Mobile);
        for (var i = 0; i < 2; i++)
            Assert.Equal("Otp send", (await _server.PostAsync(RequestKind.ForgotPassword, Forgot(Mobile), "")).Message);
        // The sign-up's code counts too: the number has had its three.
        Assert.Equal(LoginFamily.TooManyCodes, (await _server.PostAsync(RequestKind.ForgotPassword, Forgot(Mobile), "")).Message);

        // Two resets were granted, so position 2 is the newest code, the one tried against the
        // lock at the end.
        var code = PhoneCode(2);
        var wrongCode = code == "000000" ? "111111" : "000000";
        // Four wrong codes are answered as wrong and the fifth locks the number. After that even
        // the right code gets the lock's answer, so the lock takes precedence over the code.
        for (var i = 0; i < 4; i++)
            Assert.Equal(LoginFamily.WrongCode, (await _server.PostAsync(RequestKind.SetPassword, SetPassword(wrongCode, "new-secret"), TestServer.AppToken)).Message);
        Assert.Equal(LoginFamily.LockedNumber, (await _server.PostAsync(RequestKind.SetPassword, SetPassword(wrongCode, "new-secret"), TestServer.AppToken)).Message);
        Assert.Equal(LoginFamily.LockedNumber, (await _server.PostAsync(RequestKind.SetPassword, SetPassword(code, "new-secret"), TestServer.AppToken)).Message);
    }

    [Fact]
    public async Task Setting_a_password_needs_the_app_token()
    {
        // The code has six digits and the password is long enough, so the empty token is what
        // draws the 401. ForgotPassword, by contrast, accepts an empty token.
        var reply = await _server.PostAsync(RequestKind.SetPassword, SetPassword("123456", "new-secret"), "");
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
    }
}
