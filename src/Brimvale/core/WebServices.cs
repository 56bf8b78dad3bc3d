using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Text;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Platform;

namespace Brimvale.Core;

/// <summary>
/// The one REST client of the app. A request kind selects the URL, the caller gives a JSON text (or a form),
/// and the reply text comes back to the caller's callback on the main thread. Each attempt is limited to
/// 25 s on the engine's clock; a timed-out request is sent once more when asked to. HTTP runs on a
/// background task and its result is handed to the main thread through <see cref="MainThread.Post"/>.
/// </summary>
public sealed class WebServices : Behaviour
{
    public const string RETRY_EXCEEDED_MESSAGE = "Retry count exceeded.";
    public const float NO_INTERNET_REPLY_DELAY = 0.4f;

    // Made on first use, so the boot does not wait for the HTTP stack (see GameBoot.PrepareWhileTheWindowOpens).
    private static HttpClient? _http;

    public static WebServices? instance;

    /// <summary>The bearer token of the last login; empty until a login reply sets it. Never log it.</summary>
    public string token2 = "";

    /// <summary>The session id of the last login; sent in most bodies and in the socket logins. Never log it.</summary>
    public string sessionId = "";

    public string lastGoldChestClaimDateTime = "";

    public DateTime currentServerDateTime;

    /// <summary>The client every transfer of the app goes through (REST, pictures, clips, text files).</summary>
    public static HttpClient Http => LazyInitializer.EnsureInitialized(ref _http, static () => CreateClient(null));

    /// <summary>Raised after the player was told of a failed request, with the text shown or null when none was.</summary>
    public static event Action<string?>? PlayerToldOfFailure;

    /// <summary>
    /// Raised with the kind and the error after a connection error or an HTTP error status, which reach no callback;
    /// a screen that must not wait forever (the splash) listens for its own kind.
    /// </summary>
    public static event Action<RequestType, string>? RequestFailed;

    /// <summary>The app token sent before or outside a login (a setting). Never log it.</summary>
    public string token => GameConstant.AppToken;

    /// <summary>Replaces the HTTP transport (tests hand in their own handler); null goes back to the network.</summary>
    public static void UseHandler(HttpMessageHandler? handler) => _http = CreateClient(handler);

    public static bool IsInternetAvailable()
    {
        try
        {
            return DeviceServices.Current.Network.IsInternetAvailable();
        }
        catch (Exception e) when (e is NetworkInformationException or InvalidOperationException)
        {
            return true;
        }
    }

    /// <summary>
    /// Posts <paramref name="requestData"/> (or the form) to the URL of <paramref name="requestType"/> and returns at once.
    /// The callback is called at most once, on the main thread: with the reply text; with empty text and
    /// "Retry count exceeded." when every attempt timed out; with empty text and the no-internet message 0.4 s
    /// later when the device is offline and <paramref name="isShowErrorMessage"/> is set. A connection error or
    /// an HTTP error status reaches no callback; with the show-error flag the player is told.
    /// </summary>
    public void SendRequest(RequestType requestType, string requestData, bool isShowErrorMessage, bool isRetry,
        ServerResponseCallback? callback, WebForm? form = null)
    {
        var request = new APIRequests
        {
            // UTF-8, so names typed in Arabic arrive as they were written.
            pdata = form == null ? Encoding.UTF8.GetBytes(requestData ?? "") : [],
            form = form,
            url = GameConstant.GAME_URLS[(int)requestType],
            isShowErrorMessage = isShowErrorMessage,
            requestCode = requestType,
            retryCount = isRetry ? 0 : 1,
            callbackMethod = callback,
        };
        SendAttempt(request);
    }

    /// <summary>
    /// Uploads a multipart form with the login token, with no retry and, unless <paramref name="withTimeOut"/> is
    /// set, no time-out. The callback receives the reply text and whether a network error occurred; offline with a
    /// network error it receives the no-internet message and true. An upload given the REST time-out that has no
    /// answer in time is stopped and reported once as ("Retry count exceeded.", true).
    /// </summary>
    public void SendFormDataRequest(RequestType requestType, WebForm form, Action<string, bool>? callback, bool withTimeOut = false)
    {
        ArgumentNullException.ThrowIfNull(form);
        var url = GameConstant.GAME_URLS[(int)requestType];
        var authorization = "Bearer " + token2;
        var cancel = new CancellationTokenSource();
        var answered = false;
        void Answer(string text, bool isNetworkError)
        {
            if (answered)
            {
                return;
            }

            answered = true;
            callback?.Invoke(text, isNetworkError);
        }

        // Bodies and tokens never go to the log: the kind and the size say enough.
        Log.Info($"Upload {requestType}: {form.Count} parts, {form.FileBytes} bytes");
        if (withTimeOut)
        {
            StartCoroutine(UploadTimeOut(requestType, cancel, () => Answer(RETRY_EXCEEDED_MESSAGE, true), () => answered));
        }

        var token = cancel.Token;
        _ = Task.Run(async () =>
        {
            var outcome = await TransferAsync(url, authorization, form.ToContent(), token);
            MainThread.Post(() =>
            {
                if (answered)
                {
                    return;
                }

                if (IsInternetAvailable())
                {
                    Log.Info($"Upload {requestType} answered: {outcome.Describe()}");
                    Answer(outcome.Body, outcome.IsNetworkError);
                }
                else if (outcome.IsNetworkError)
                {
                    Answer(NoInternetMessage(), true);
                }
            });
        });
    }

    private static IEnumerator UploadTimeOut(RequestType requestType, CancellationTokenSource cancel, Action timedOut, Func<bool> answered)
    {
        yield return new WaitForSecondsRealtime(GameConstant.API_TIME_OUT_LIMIT);
        if (answered())
        {
            yield break;
        }

        cancel.Cancel();
        Log.Warn($"Upload {requestType}: no reply within {GameConstant.API_TIME_OUT_LIMIT} s.");
        timedOut();
    }

    protected override void Awake()
    {
        if (instance is { IsAlive: true } && instance != this)
        {
            Log.Warn("A second REST client was created; the first one stays.");
            DestroyComponent(this);
            return;
        }

        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void SendAttempt(APIRequests request)
    {
        if (request.retryCount > 1)
        {
            Finish(request);
            Log.Warn($"{request.requestCode}: no reply in time, no attempt left.");
            TellPlayer(request, RETRY_EXCEEDED_MESSAGE);
            request.callbackMethod?.Invoke(request.requestCode, "", request.isShowErrorMessage, RETRY_EXCEEDED_MESSAGE);
            return;
        }

        request.retryCount++;
        request.attempt++;
        if (!IsInternetAvailable())
        {
            StartCoroutine(NoInternetAnswer(request));
            return;
        }

        var attempt = request.attempt;
        var cancel = new CancellationTokenSource();
        request.cancel = cancel;
        StartCoroutine(TimeOut(request, attempt));

        var authorization = "Bearer " + (UsesAppToken(request.requestCode) ? token : token2);
        var url = request.url;
        var body = request.pdata;
        var form = request.form;
        var cancelToken = cancel.Token;
        Log.Debug($"Request {request.requestCode}, attempt {request.retryCount}: {body.Length} bytes");
        _ = Task.Run(async () =>
        {
            HttpContent content;
            if (form != null)
            {
                content = form.ToContent();
            }
            else
            {
                content = new ByteArrayContent(body);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }

            var outcome = await TransferAsync(url, authorization, content, cancelToken);
            MainThread.Post(() => Complete(request, attempt, outcome));
        });
    }

    private IEnumerator TimeOut(APIRequests request, int attempt)
    {
        yield return new WaitForSecondsRealtime(GameConstant.API_TIME_OUT_LIMIT);
        if (request.isFinished || request.attempt != attempt)
        {
            yield break;
        }

        // Stopped for real, so a slow first attempt cannot reach the back end as well as the retry.
        request.cancel?.Cancel();
        request.cancel?.Dispose();
        request.cancel = null;
        Log.Warn($"{request.requestCode}: no reply within {GameConstant.API_TIME_OUT_LIMIT} s.");
        SendAttempt(request);
    }

    private IEnumerator NoInternetAnswer(APIRequests request)
    {
        yield return new WaitForSecondsRealtime(NO_INTERNET_REPLY_DELAY);
        Finish(request);
        Log.Warn($"{request.requestCode}: the device is offline.");
        if (!request.isShowErrorMessage)
        {
            yield break;
        }

        var message = NoInternetMessage();
        TellPlayer(request, message);
        request.callbackMethod?.Invoke(request.requestCode, "", true, message);
    }

    private void Complete(APIRequests request, int attempt, TransferOutcome outcome)
    {
        if (request.isFinished || request.attempt != attempt)
        {
            return; // a reply to an attempt the time-out already gave up
        }

        Finish(request);
        if (outcome.IsNetworkError || outcome.IsHttpError)
        {
            Log.Error($"Error: {request.requestCode} {outcome.Describe()}");
            RequestFailed?.Invoke(request.requestCode, outcome.Describe());
            TellPlayer(request, outcome.Status == HttpStatusCode.Unauthorized
                ? GameText.gameTextData.errorText.authenticationError
                : GameText.gameTextData.errorText.responseNotFound);
            return;
        }

        InvokeCallback(request, outcome.Body, "");
    }

    private static void InvokeCallback(APIRequests request, string response, string error)
    {
        try
        {
            request.callbackMethod?.Invoke(request.requestCode, response, request.isShowErrorMessage, error);
        }
        catch (Exception e)
        {
            Log.Error($"The reply handler of {request.requestCode} failed: {e}");
        }
    }

    private static void Finish(APIRequests request)
    {
        request.isFinished = true;
        request.cancel?.Dispose();
        request.cancel = null;
    }

    // Requests sent quietly (the start-up catalogues) stay quiet; the others never leave the player waiting.
    private static void TellPlayer(APIRequests request, string message)
    {
        try
        {
            // A spinner never stays up for a reply that will not come.
            if (Brimvale.Menu.MainMenuController.instance is { IsAlive: true } menu)
            {
                menu.OnRequestFailed();
            }
            else if (Brimvale.Match.InGameUiManager.instance is { IsAlive: true } matchScreens)
            {
                matchScreens.CloseLoading();
            }

            var shown = request.isShowErrorMessage && !string.IsNullOrEmpty(message) ? message : null;
            if (shown != null)
            {
                // No back end is part of a match recording; its failures are logged rather than laid over the pictures.
                if (Brimvale.Match.MatchRecorder.Active is { IsAlive: true })
                {
                    Log.Info("Not shown while recording: " + shown);
                }
                else
                {
                    CustomToastMessage.instance?.ShowNormalToastMessage(true, shown);
                }
            }

            PlayerToldOfFailure?.Invoke(shown);
        }
        catch (Exception e)
        {
            Log.Error($"Showing the failure of {request.requestCode} failed: {e.Message}");
        }
    }

    private static string NoInternetMessage() => GameText.gameTextData.messageText.NoInternetMessage;

    /// <summary>The kinds sent before or outside a login carry the app token; every other kind the login token.</summary>
    public static bool UsesAppToken(RequestType kind) => kind is RequestType.Registration or RequestType.Login
        or RequestType.LoginNew or RequestType.SetPassword or RequestType.GetSettings or RequestType.GetTips
        or RequestType.GetExpPointAllocations or RequestType.GetTagList or RequestType.BadWords;

    private static async Task<TransferOutcome> TransferAsync(string url, string authorization, HttpContent content, CancellationToken cancel)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            message.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = await Http.SendAsync(message, cancel).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return new TransferOutcome(response.StatusCode, body, null);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return new TransferOutcome(null, "", e.GetType().Name + ": " + e.Message);
        }
    }

    private static HttpClient CreateClient(HttpMessageHandler? handler)
    {
        // Time-outs are kept on the engine's clock, so the client itself never gives up.
        var client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        client.Timeout = Timeout.InfiniteTimeSpan;
        return client;
    }

    private readonly record struct TransferOutcome(HttpStatusCode? Status, string Body, string? NetworkError)
    {
        public bool IsNetworkError => NetworkError != null;

        public bool IsHttpError => Status is { } s && ((int)s < 200 || (int)s > 299);

        public string Describe() => NetworkError ?? $"HTTP {(int)Status!.Value} {Status}, {Body.Length} characters";
    }
}
