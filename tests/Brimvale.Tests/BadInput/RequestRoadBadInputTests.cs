/*
 * Answers the game's HTTP requests with bad replies and checks what each caller makes of them. The
 * constructor points the base URLs at test hosts and collects log lines in _logs; Answer then sets
 * one reply for every request of a test. Since requests finish later, tests pump the host until a
 * callback, a log line or a sent request shows up, and only then assert. Claims lets bodies that
 * report success take the success path, and AssertWhole checks that the account and the stored
 * records survived either way. The saved-game test replaces the static send delegate instead of
 * using the transport.
 */
using System.Net;
using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.BadInput;

/// <summary>
/// Hostile replies through the HTTP road itself (a stub transport answers every request with them): the REST
/// client, and the handlers reached only that way (missions, extra missions, the voice upload, the local
/// sign-in, the finished saved game).
/// </summary>
public sealed class RequestRoadBadInputTests : IDisposable
{
    private readonly RestTestHost _test = new();
    private readonly List<string> _logs = [];

    public RequestRoadBadInputTests()
    {
        // The base URLs, the templates and the log sink are static, so they are set before each
        // test sends or logs anything.
        GameConstant.SetBaseUrls("http://rest.test", "http://tournament.test");
        Templates.Unregister("Splash");
        Log.Sink = (_, m) => _logs.Add(m);
    }

    public void Dispose()
    {
        // One test hooks this static callback to count refreshes; clearing it keeps later tests
        // from calling into a finished one.
        GlobalGameManager.RefreshMissions = null;
        _test.Dispose();
        // Registers the scenes again after the constructor took the Splash template away.
        GameBoot.RegisterScenes();
    }

    public static TheoryData<string> Bodies => BadPayloads.BodyNames;

    // Bodies only a transport can deliver: bytes that are not text, a mark before the JSON, a very large reply.
    // The rows carry names only: the test runner copies every row's arguments, and a 5 MB array would cost gigabytes.
    private static readonly Dictionary<string, Func<byte[]>> RawBodyOf = new()
    {
        ["bytes that are not UTF-8"] = () => [0xFF, 0xFE, 0xC3, 0x28, 0xA0, 0xA1, 0x7B],
        ["a byte order mark before the JSON"] = () => [0xEF, 0xBB, 0xBF, .. "{\"success\":1}"u8.ToArray()],
        ["five megabytes of one text"] = () => Encoding.UTF8.GetBytes("{\"success\":1,\"data\":\"" + new string('x', 5_000_000) + "\"}"),
    };

    public static TheoryData<string> RawBodies => [.. RawBodyOf.Keys];

    /// <summary>
    /// The callback records the reply before it throws, so a second delivery would be counted even
    /// though each call fails. The thirty seconds after the first reply leave time for such a
    /// repeat, which Assert.Single would catch.
    /// </summary>
    [Theory]
    [MemberData(nameof(RawBodies))]
    public void The_rest_client_hands_any_body_to_its_callback_once_and_survives_a_callback_that_throws(string what)
    {
        // The bytes are built here from the row's name, once per row.
        var body = RawBodyOf[what]();
        _test.Handler.Respond = _ => Task.FromResult(ScriptedHandler.Bytes(body));
        var replies = new List<string>();
        _test.Web.SendRequest(RequestType.GetTips, "{}", true, true, (_, reply, _, _) =>
        {
            replies.Add(reply);
            throw new FormatException("a handler that trips on the reply");
        });
        _test.PumpUntil(() => replies.Count > 0);
        _test.Host.Step(30);

        Assert.Single(replies);
        Assert.Contains(_logs, l => l.StartsWith("The reply handler of GetTips failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// All three rows send the same HTML page and differ only in status, so the status alone must
    /// keep the reply from the callback. The player sees one failure, and the loading screen closes
    /// once.
    /// </summary>
    [Theory]
    [InlineData("an HTML error page with status 500", HttpStatusCode.InternalServerError)]
    [InlineData("an HTML page with status 404", HttpStatusCode.NotFound)]
    [InlineData("a refusal with status 401", HttpStatusCode.Unauthorized)]
    public void An_error_status_reaches_no_handler_and_tells_the_player(string what, HttpStatusCode status)
    {
        _test.Handler.Respond = _ => Task.FromResult(ScriptedHandler.Json(BadPayloads.Bodies["an HTML error page"], status));
        var replies = 0;
        _test.Web.SendRequest(RequestType.GetTips, "{}", true, true, (_, _, _, _) => replies++);
        _test.PumpUntil(() => _test.Failures.Count > 0);

        Assert.Equal(0, replies);
        Assert.Single(_test.Failures);
        Assert.Equal(1, _test.LoadingClosed);
        // The label only names the row in the test list; this check makes use of the parameter.
        Assert.NotNull(what);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Missions_keep_their_count_and_still_refresh_the_player(string body)
    {
        Answer(body);
        var app = App();
        var hub = MenuHandller.Build(LanguageType.English);
        hub.SetParent(_test.Host.Root);
        _test.Host.Frame(0);
        var missions = hub.GetComponent<MenuHandller>()!;
        // A known count to compare with: a reply that does not claim success must leave it at 2.
        missions.notificationCount = 2;

        missions.GetMissions("", false);
        // The player details request follows the missions reply, so seeing it means that the reply
        // was dealt with, even a bad one.
        _test.PumpUntil(() => Seen(RequestType.GetPlayerDetails));

        Assert.True(Claims(body) || missions.notificationCount == 2, "the mission count moved");
        AssertWhole(app);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void An_extra_mission_reply_that_is_not_a_success_refreshes_nothing(string body)
    {
        Answer(body);
        var app = App();
        var refreshed = 0;
        GlobalGameManager.RefreshMissions = () => refreshed++;

        app.CompleteExtraMissions("share", "1");
        // A seen request only proves that it was sent. The wait for an empty main-thread queue and
        // the extra frame let its reply be handled before the refreshes are counted.
        _test.PumpUntil(() => Seen(RequestType.CompleteMission));
        _test.PumpUntil(() => MainThread.PendingCount == 0);
        _test.Host.Frame(0);

        Assert.True(Claims(body) || refreshed == 0, "the missions were refreshed");
        AssertWhole(app);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_voice_upload_reply_that_is_not_a_success_reports_the_upload_as_failed(string body)
    {
        Answer(body);
        var app = App();
        var clips = _test.Host.Root.AddChild("Clips").AddComponent<AudioClipsManager>();
        // A tenth of a second of mono sound (800 samples at 8000 Hz), so that there is a recording
        // to upload.
        SavWav.Save("rec1", new AudioClip("rec1", 8000, 1, new float[800]));
        // Null means that no callback came, which differs from a reported failure. The final check
        // accepts both and rejects only true.
        bool? stored = null;

        clips.SendAudioClip("rec1", ok => stored = ok);
        // A reply may end in the callback or only in this log line, so either one stops the wait.
        _test.PumpUntil(() => stored != null || _logs.Contains("Unhandled server response found"));

        Assert.True(Claims(body) || stored != true, "the upload counted as stored");
        AssertWhole(app);
    }

    /// <summary>
    /// Has no exception for bodies that claim success: without an id and a token even those must
    /// not sign the player in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_local_sign_in_reply_without_an_id_and_token_ends_in_the_failure_callback(string body)
    {
        Answer(body);
        var outcome = "";

        LocalSignIn.Request(2, "a@b.test", "A", "a-secret", (_, _, _) => outcome = "signed in", _ => outcome = "refused");
        // Stops at either callback or at the logged failure; the check afterwards rules out only
        // the sign-in.
        _test.PumpUntil(() => outcome.Length > 0 || _logs.Exists(l => l.StartsWith("Local sign-in failed", StringComparison.Ordinal)));

        Assert.NotEqual("signed in", outcome);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_finished_saved_game_that_is_not_deleted_is_logged(string body)
    {
        var app = App();
        app.SelectedGameId = "5";
        var sent = MatchEnd.SendRequest;
        // The replacement answers within the call itself, so no pumping is needed. It is static
        // and is put back in the finally block, even when the assertion fails.
        MatchEnd.SendRequest = (kind, _, callback) => callback(kind, BadPayloads.Bodies[body], true, "");
        try
        {
            Assert.True(MatchEnd.DeleteLocalGameOnWin());
        }
        finally
        {
            MatchEnd.SendRequest = sent;
        }

        Assert.True(Claims(body) || _logs.Exists(l => l.StartsWith("Deleting the finished saved game failed", StringComparison.Ordinal)));
        // The selected game is forgotten whether or not the server deleted it.
        Assert.Equal("", app.SelectedGameId);
    }

    // A body that claims success may take the success path; it must only leave everything whole.
    private static bool Claims(string body) => BadPayloads.ClaimingSuccess.Contains(body);

    /// <summary>
    /// Sets up a signed-in player. AssertWhole compares the user id with "55", so the two must
    /// change together.
    /// </summary>
    private GlobalGameManager App()
    {
        var app = _test.Host.Root.AddChild("GlobalGameManager").AddComponent<GlobalGameManager>();
        _test.Host.Frame(0);
        app.SetUserId("55");
        app.playerPersonalDetails.playerId = "P55";
        app.SetPlayerPersonalDetails(app.playerPersonalDetails);
        return app;
    }

    /// <summary>
    /// The same text answers follow-up requests too, such as the player refresh after the missions.
    /// </summary>
    private void Answer(string body)
    {
        var text = BadPayloads.Bodies[body];
        _test.Handler.Respond = _ => Task.FromResult(ScriptedHandler.Json(text));
    }

    /// <summary>
    /// Finds the address by the numeric value of the request type, so it relies on the URL table
    /// being in the order of the enum.
    /// </summary>
    private bool Seen(RequestType kind) => _test.Handler.Seen.Any(r => r.Url.EndsWith(GameConstant.GAME_URLS[(int)kind], StringComparison.Ordinal));

    /// <summary>
    /// The extra second lets late replies land first. A log line fails the test only if it has both
    /// " failed: " and a stack trace line, so a handled failure that is logged as a plain message
    /// passes.
    /// </summary>
    private void AssertWhole(GlobalGameManager app)
    {
        _test.Host.Step(1);
        Assert.DoesNotContain(_logs, l => l.Contains(" failed: ", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal));
        Assert.Equal("55", app.USER_ID);
        StoredRecords.AssertReadable();
    }
}
