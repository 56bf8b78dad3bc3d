/*
 * Drives the REST client in Web through a test host whose clock the tests step by hand, with
 * ScriptedHandler standing at the HTTP end. Each test scripts Handler.Respond, sends a request,
 * moves time or pumps frames, then compares three records: what the handler saw, what reached the
 * callback, and the messages shown to the player in Failures. Stepping suits the timing tests,
 * where exact seconds matter, while PumpUntil suits those that only need the answer to come
 * through. xUnit builds a new instance for each test, so the hosts and recorded replies start
 * fresh.
 */
using System.Net;
using Brimvale.Core;

namespace Brimvale.Tests.Core;

public sealed class WebServicesTests : IDisposable
{
    private readonly RestTestHost _test = new();
    private readonly Replies _replies = new();

    public WebServicesTests()
    {
        // These are static settings, so they are set again before each test rather than relying on
        // what an earlier test left behind.
        GameConstant.SetBaseUrls("http://rest.test", "http://tournament.test");
        GameConstant.AppToken = "app-token";
    }

    public void Dispose() => _test.Dispose();

    [Theory]
    [InlineData(true, 2, 50.0)] // with the retry flag: two posts 25 s apart, the answer after 50 s
    [InlineData(false, 1, 25.0)] // without it: one post, the answer after 25 s
    public void A_back_end_that_never_answers_runs_out_of_attempts(bool retry, int posts, double answeredAfter)
    {
        _test.Handler.Respond = ScriptedHandler.Never;
        _test.Web.SendRequest(RequestType.GetTips, "{}", true, retry, _replies.OnReply);
        // The first post has to be in the handler before the clock moves, so that the 25 s are
        // measured from a request already under way.
        _test.Handler.WaitForRequests(1);

        // Tracks the time already stepped, so the final wait can stop 0.1 s short of the deadline.
        // With retry the loop uses 25.1 s, the next step is 50 - 0.1 - 25.1 = 24.8 s, and the last
        // 0.2 s crosses from 49.9 to 50.1. Without retry the loop is skipped and the steps are
        // 24.9 and 0.2.
        var elapsed = 0.0;
        for (var post = 2; post <= posts; post++)
        {
            _test.Host.Step(24.9);
            Assert.Single(_test.Handler.Seen);
            _test.Host.Step(0.2);
            _test.Handler.WaitForRequests(post);
            // The timed-out attempt was stopped, so it cannot reach the back end behind the retry.
            Assert.True(_test.Handler.Seen[0].Cancel.IsCancellationRequested);
            elapsed += 25.1;
        }

        _test.Host.Step(answeredAfter - 0.1 - elapsed);
        Assert.Empty(_replies.Received);
        _test.Host.Step(0.2);

        var reply = Assert.Single(_replies.Received);
        // Giving up still calls the callback, with an empty body and the message in the error
        // slot. A failed transfer, by contrast, reaches no callback.
        Assert.Equal((RequestType.GetTips, "", true, WebServices.RETRY_EXCEEDED_MESSAGE), reply);
        Assert.Equal(posts, _test.Handler.Seen.Count);
        Assert.All(_test.Handler.Seen, r => Assert.True(r.Cancel.IsCancellationRequested));
        Assert.Equal([WebServices.RETRY_EXCEEDED_MESSAGE], _test.Failures);

        // Another minute shows that the request is finished: no further post goes out and the
        // callback is not called again.
        _test.Host.Step(60);
        Assert.Single(_replies.Received);
        Assert.Equal(posts, _test.Handler.Seen.Count);
    }

    /// <summary>
    /// The answer arrives one second before the 25 s limit. The 60 s stepped afterwards would
    /// expose a timer left running, either as a second reply or, since retry is on, as a second
    /// post.
    /// </summary>
    [Fact]
    public void A_reply_after_24_seconds_is_delivered_once_and_the_time_out_does_not_fire()
    {
        // Holds the response back until the test releases it, which lets the simulated clock reach
        // 24 s while the request is still open.
        var release = new TaskCompletionSource();
        _test.Handler.Respond = async _ =>
        {
            await release.Task;
            return ScriptedHandler.Json("{\"success\":1}");
        };
        _test.Web.SendRequest(RequestType.GetTips, "{}", true, true, _replies.OnReply);
        _test.Handler.WaitForRequests(1);

        _test.Host.Step(24);
        release.SetResult();
        _test.PumpUntil(() => _replies.Received.Count > 0);
        _test.Host.Step(60);

        Assert.Equal((RequestType.GetTips, "{\"success\":1}", true, ""), Assert.Single(_replies.Received));
        Assert.Single(_test.Handler.Seen);
        Assert.Empty(_test.Failures);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_nothing_is_posted_and_only_a_caller_asking_for_errors_hears_of_it(bool showError)
    {
        _test.Online = false;
        _test.Web.SendRequest(RequestType.GetPlayerDetails, "{}", showError, true, _replies.OnReply);

        // The offline answer is delayed by about 0.4 s: nothing at 0.39 s, and it is due by 0.41
        // s. The further 60 s would reveal a late post or a repeated reply.
        _test.Host.Step(0.39);
        Assert.Empty(_replies.Received);
        _test.Host.Step(0.02);
        _test.Host.Step(60);

        Assert.Empty(_test.Handler.Seen);
        var noInternet = GameText.gameTextData.messageText.NoInternetMessage;
        // Guards the comparisons below, which would prove little if the text were empty.
        Assert.NotEmpty(noInternet);
        if (showError)
        {
            Assert.Equal((RequestType.GetPlayerDetails, "", true, noInternet), Assert.Single(_replies.Received));
            Assert.Equal([noInternet], _test.Failures);
        }
        else
        {
            // With showError false the caller gets no callback at all, so code waiting for a reply
            // must not count on one while offline.
            Assert.Empty(_replies.Received);
            Assert.Empty(_test.Failures);
        }
    }

    /// <summary>
    /// Settings and registration use the app token even when a login token is present; the other
    /// kinds listed use the login token, even when it is empty.
    /// </summary>
    [Theory]
    [InlineData(RequestType.GetSettings, "", "Bearer app-token")] // app-token kinds before any login
    [InlineData(RequestType.Registration, "login-token", "Bearer app-token")]
    [InlineData(RequestType.GetPlayerDetails, "", "Bearer")] // "Bearer " with the empty login token
    [InlineData(RequestType.GetPlayerDetails, "login-token", "Bearer login-token")]
    [InlineData(RequestType.GetBundleUrl, "", "Bearer")]
    public void Each_kind_carries_its_bearer_token(RequestType kind, string loginToken, string expected)
    {
        _test.Web.token2 = loginToken;
        _test.Web.SendRequest(kind, "{}", false, false, _replies.OnReply);
        _test.PumpUntil(() => _replies.Received.Count > 0);

        var seen = Assert.Single(_test.Handler.Seen);
        // The end is trimmed because an empty token leaves only the scheme and a space, and the
        // test does not depend on whether that space survives.
        Assert.Equal(expected, seen.Authorization?.TrimEnd());
        Assert.Equal(HttpMethod.Post, seen.Method);
        // The enum value is the index into GAME_URLS, so reordering either one without the other
        // would send requests to the wrong address.
        Assert.Equal(GameConstant.GAME_URLS[(int)kind], seen.Url);
        Assert.StartsWith("application/json", seen.ContentType);
    }

    [Fact]
    public void The_body_travels_as_utf8_so_arabic_and_accents_arrive_intact()
    {
        const string body = "{\"userName\":\"مرحبا é\"}";
        _test.Web.SendRequest(RequestType.UpdateProfile, body, false, false, _replies.OnReply);
        _test.PumpUntil(() => _replies.Received.Count > 0);

        Assert.Equal(body, Assert.Single(_test.Handler.Seen).BodyText);
    }

    public enum Failure { Http500, Http401, ConnectionRefused }

    /// <summary>
    /// Retry is on in every row, yet only one post is expected: a transfer that fails outright is
    /// not tried again, unlike one that times out. The showError flag decides whether the player is
    /// told, but the loading screen is closed either way.
    /// </summary>
    [Theory]
    [InlineData(Failure.Http500, true)]
    [InlineData(Failure.Http500, false)]
    [InlineData(Failure.Http401, true)]
    [InlineData(Failure.ConnectionRefused, true)]
    public void A_failed_transfer_reaches_no_callback_but_closes_the_loading_screen_and_tells_the_player(Failure failure, bool showError)
    {
        var logged = new List<string>();
        Brimvale.Engine.Diagnostics.Log.Sink = (_, m) => logged.Add(m);
        _test.Handler.Respond = _ => failure switch
        {
            Failure.Http500 => Task.FromResult(ScriptedHandler.Json("{\"success\":0,\"message\":\"boom\"}", HttpStatusCode.InternalServerError)),
            Failure.Http401 => Task.FromResult(ScriptedHandler.Json("{\"success\":0}", HttpStatusCode.Unauthorized)),
            _ => throw new HttpRequestException("Connection refused"),
        };

        // The body carries a recognisable session id so that the log check below can detect
        // request content leaking into the messages.
        _test.Web.SendRequest(RequestType.GetPlayerDetails, "{\"sessionId\":\"secret-session\"}", showError, true, _replies.OnReply);
        _test.PumpUntil(() => _test.LoadingClosed > 0);
        _test.Host.Step(60);

        Assert.Empty(_replies.Received);
        Assert.Single(_test.Handler.Seen);
        Assert.Equal(1, _test.LoadingClosed);
        Assert.Contains(logged, m => m.StartsWith("Error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(logged, m => m.Contains("secret-session", StringComparison.Ordinal));
        var errors = GameText.gameTextData.errorText;
        // Only the 401 has its own text; a 500 and a refused connection share responseNotFound,
        // and the message in the 500 body is not shown.
        var expected = failure == Failure.Http401 ? errors.authenticationError : errors.responseNotFound;
        Assert.Equal(showError ? [expected] : [], _test.Failures);
    }

    [Fact]
    public void An_upload_that_fails_while_offline_hears_the_no_internet_message()
    {
        // The connection drops while the upload is in flight: it is still online when sent, so the
        // handler is reached, and the message has to be chosen from the state at the moment of
        // failure.
        _test.Handler.Respond = _ =>
        {
            _test.Online = false;
            throw new HttpRequestException("Network is unreachable");
        };
        (string Text, bool NetworkError)? result = null;

        _test.Web.SendFormDataRequest(RequestType.UploadImage, new WebForm(), (text, error) => result = (text, error));
        _test.PumpUntil(() => result != null);

        Assert.Equal((GameText.gameTextData.messageText.NoInternetMessage, true), result);
    }

    [Fact]
    public void An_upload_sends_the_form_with_the_login_token_and_logs_no_body_or_token()
    {
        var logged = new List<string>();
        Brimvale.Engine.Diagnostics.Log.Sink = (_, m) => logged.Add(m);
        _test.Web.token2 = "login-token";
        _test.Handler.Respond = _ => Task.FromResult(ScriptedHandler.Json("{\"success\":1,\"data\":\"x\"}"));
        var form = new WebForm();
        form.AddField("sessionId", "secret-session");
        form.AddBinaryData("audio", [1, 2, 3, 4], "audio.wav", "audio");
        (string Text, bool NetworkError)? result = null;

        _test.Web.SendFormDataRequest(RequestType.UploadAudio, form, (text, error) => result = (text, error));
        _test.PumpUntil(() => result != null);

        Assert.Equal(("{\"success\":1,\"data\":\"x\"}", false), result);
        var seen = Assert.Single(_test.Handler.Seen);
        Assert.Equal("Bearer login-token", seen.Authorization);
        Assert.StartsWith("multipart/form-data", seen.ContentType);
        // Quotes are stripped before comparing, so the check holds whether or not the form writer
        // quotes the field and file names.
        Assert.Contains("name=audio; filename=audio.wav", seen.BodyText.Replace("\"", ""));
        Assert.DoesNotContain(logged, m => m.Contains("secret-session") || m.Contains("login-token"));
    }
}
