/*
 * Drives registration and code verification through a TestServer whose clock is a ManualTime, so
 * locks and rate windows pass without waiting. SignUpAsync asks for a code, AskForCodeAsync reads
 * that code back from the captured console output, and VerifyAsync submits it. Wrong turns a real
 * code into a miss. The number of codes sent per mobile is kept in _codesSent and must stay in
 * step with the log, so tests that need the code itself go through AskForCodeAsync.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brimvale.Server.Data;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Menu;

/// <summary>
/// One-time codes against a guesser: misses count per number across new codes and lock the number, new codes
/// are rationed per number and per device, and one code verifies once however many use it at the same moment.
/// The server's clock is moved by the test.
/// </summary>
public sealed class OneTimeCodeTests : IAsyncLifetime
{
    /// <summary>
    /// The tests take their counts and time spans from a default CodeLimits, so they rely on the
    /// server running with those same defaults.
    /// </summary>
    private static readonly CodeLimits Limits = new();

    private readonly ManualTime _time = new(new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero));
    private ConsoleCapture _log = null!;
    private TestServer _server = null!;
    private readonly Dictionary<string, int> _codesSent = [];

    public async Task InitializeAsync()
    {
        // The capture opens before the server starts and is disposed after it stops, so it spans
        // the server's whole run.
        _log = new ConsoleCapture();
        _server = await TestServer.StartAsync(time: _time);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _log.Dispose();
    }

    [Fact]
    public async Task After_the_misses_a_number_allows_even_its_right_code_is_refused_until_the_lock_ends()
    {
        const string mobile = "501110001";
        // New codes in between do not start the count again.
        var code = await AskForCodeAsync(mobile);
        // Runs one time fewer than the limit: with a limit of 5, misses 1 to 4 answer WrongCode
        // and the fifth, sent after the loop, already answers LockedNumber. The new code taken
        // after miss 2 must not reset that count.
        for (var miss = 1; miss < Limits.MissesBeforeLock; miss++)
        {
            Assert.Equal(LoginFamily.WrongCode, (await VerifyAsync(mobile, Wrong(code))).Message);
            if (miss == 2)
                code = await AskForCodeAsync(mobile);
        }
        Assert.Equal(LoginFamily.LockedNumber, (await VerifyAsync(mobile, Wrong(code))).Message);

        // A locked number still gets a code, which AskForCodeAsync asserts; only verifying it is
        // refused. Asking from phone-2 charges that device's ration and not phone-1's.
        code = await AskForCodeAsync(mobile, device: "phone-2");
        var refused = await VerifyAsync(mobile, code);
        Assert.Equal(0, refused.Success);
        Assert.Equal(LoginFamily.LockedNumber, refused.Message);

        _time.Advance(Limits.Lock - TimeSpan.FromSeconds(30));
        Assert.Equal(LoginFamily.LockedNumber, (await VerifyAsync(mobile, code)).Message);

        // The clock stood 30 seconds before the end of the lock, so 31 more put it one second
        // past.
        _time.Advance(TimeSpan.FromSeconds(31));
        code = await AskForCodeAsync(mobile, device: "phone-2");
        var verified = await VerifyAsync(mobile, code);
        Assert.True(verified.Success == 1, verified.Message);
    }

    [Fact]
    public async Task A_right_code_clears_the_misses_of_its_number()
    {
        const string mobile = "501110002";
        var code = await AskForCodeAsync(mobile);
        for (var miss = 1; miss < Limits.MissesBeforeLock; miss++)
            await VerifyAsync(mobile, Wrong(code));
        Assert.Equal(1, (await VerifyAsync(mobile, code)).Success);

        // The second round is what proves the clearing: with a limit of 5, four misses before the
        // right code and four after make eight, which would have locked the number if the first
        // four still counted.
        code = await AskForCodeAsync(mobile);
        for (var miss = 1; miss < Limits.MissesBeforeLock; miss++)
            Assert.Equal(LoginFamily.WrongCode, (await VerifyAsync(mobile, Wrong(code))).Message);
        Assert.Equal(1, (await VerifyAsync(mobile, code)).Success);
    }

    [Theory]
    [InlineData("one number from several devices", true)]
    [InlineData("one device for several numbers", false)]
    public async Task New_codes_past_the_rate_are_refused_until_the_window_has_passed(string what, bool sameNumber)
    {
        var allowed = sameNumber ? Limits.CodesPerNumber : Limits.CodesPerDevice;
        // One of the two values stays fixed while the other varies with i, so only the ration
        // under test fills up. For i = 3 the varying number is "502220003".
        string Number(int i) => sameNumber ? "502220000" : "50222000" + i;
        string Device(int i) => sameNumber ? "phone-" + i : "phone-0";

        for (var i = 0; i < allowed; i++)
            Assert.True((await SignUpAsync(Number(i), Device(i))).Message == "Otp send", what);
        var refused = await SignUpAsync(Number(allowed), Device(allowed));
        Assert.Equal(0, refused.Success);
        Assert.Equal(LoginFamily.TooManyCodes, refused.Message);
        // A refused request carries no expiry time.
        Assert.Null(refused.Body!["otpExpireSec"]);

        // The clock has not moved since the first request, so advancing by exactly one window also
        // checks that the boundary itself counts as passed.
        _time.Advance(Limits.RateWindow);
        Assert.Equal("Otp send", (await SignUpAsync(Number(allowed), Device(allowed))).Message);
    }

    [Fact]
    public async Task Twenty_uses_of_one_code_at_the_same_moment_verify_it_once()
    {
        const string mobile = "501110003";
        var code = await AskForCodeAsync(mobile);
        using var start = new ManualResetEventSlim();

        // ToArray forces the lazy Select, so the tasks are queued before the gate opens; without
        // it none would exist when start.Set runs. A task that gets its thread only after that
        // passes the open gate at once.
        var uses = Enumerable.Range(0, 20).Select(_ => Task.Run(async () =>
        {
            start.Wait();
            return await VerifyAsync(mobile, code);
        })).ToArray();
        start.Set();
        var answers = await Task.WhenAll(uses);

        Assert.Single(answers, a => a.Success == 1);
        // A used code is a wrong one: the other uses count as misses, and the last of them lock the number.
        Assert.All(answers.Where(a => a.Success != 1), a => Assert.Contains(a.Message, new[] { LoginFamily.WrongCode, LoginFamily.LockedNumber }));
    }

    private async Task<string> AskForCodeAsync(string mobile, string device = "phone-1")
    {
        var answer = await SignUpAsync(mobile, device);
        Assert.True(answer.Message == "Otp send", answer.Message);
        // Earlier codes for the same number remain in the log, so the running count goes along
        // with the pattern to single out the newest. It rises only after the request was accepted.
        _codesSent[mobile] = _codesSent.GetValueOrDefault(mobile) + 1;
        return _log.WaitFor(new Regex($@"One-time code for mobile {mobile}: (\d{{6}})"), _codesSent[mobile]);
    }

    private Task<Answer> SignUpAsync(string mobile, string device) =>
        _server.PostAsync(RequestKind.Registration, new JsonObject
        {
            ["mobile"] = mobile,
            ["socialId"] = "",
            ["registrationType"] = "1",
            ["deviceId"] = device,
            ["phoneCode"] = "+971",
        }.ToJsonString(), TestServer.AppToken);

    private Task<Answer> VerifyAsync(string mobile, string code) =>
        _server.PostAsync(RequestKind.OtpVerification, $$"""{"mobile":"{{mobile}}","otp":"{{code}}"}""", TestServer.AppToken);

    /// <summary>
    /// Differs from the given code in every case and keeps six digits: "000041" gives "000042", and
    /// "999999" wraps round to "000000".
    /// </summary>
    private static string Wrong(string code) => ((int.Parse(code) + 1) % 1_000_000).ToString("D6");
}
