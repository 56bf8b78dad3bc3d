using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;

namespace Brimvale.Tests.Core;

/// <summary>One request as the transport saw it.</summary>
internal sealed record SeenRequest(HttpMethod Method, string Url, string? Authorization, string? ContentType, byte[] Body, CancellationToken Cancel)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A transport in the test: records every request and answers with the test's reply, which may wait on purpose
/// (until released or until the client cancels it).
/// </summary>
internal sealed class ScriptedHandler : HttpMessageHandler
{
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private readonly SemaphoreSlim _arrived = new(0);

    public Func<SeenRequest, Task<HttpResponseMessage>> Respond { get; set; } = _ => Task.FromResult(Json("{}"));

    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();

    public static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    public static HttpResponseMessage Bytes(byte[] body) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };

    /// <summary>A reply that never comes: the request ends only when the client cancels it.</summary>
    public static async Task<HttpResponseMessage> Never(SeenRequest request)
    {
        await Task.Delay(Timeout.Infinite, request.Cancel);
        throw new InvalidOperationException("unreachable");
    }

    /// <summary>Waits (in real time, for the transfer thread) until <paramref name="count"/> requests have arrived.</summary>
    public void WaitForRequests(int count) => WaitUntil(seen => seen.Count >= count, $"{count} requests");

    /// <summary>Waits (in real time, for the transfer thread) until the requests that have arrived hold what is asked.</summary>
    public void WaitUntil(Func<IReadOnlyList<SeenRequest>, bool> holds, string what)
    {
        while (!holds(Seen))
        {
            Assert.True(_arrived.Wait(TimeSpan.FromSeconds(30)), $"only {_seen.Count} requests arrived, not {what}");
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        var auth = request.Headers.TryGetValues("Authorization", out var values) ? string.Join(",", values) : null;
        var seen = new SeenRequest(request.Method, request.RequestUri!.ToString(), auth,
            request.Content?.Headers.ContentType?.ToString(), body, cancellationToken);
        _seen.Enqueue(seen);
        _arrived.Release();
        return await Respond(seen);
    }
}

/// <summary>
/// A headless host on the manual clock with the REST client on the app node, a scripted transport,
/// its own preference store and cache folder, and the failures the client shows to the player.
/// </summary>
internal sealed class RestTestHost : IDisposable
{
    private readonly TempFolder _folder = new();

    public RestTestHost(DateTime? startUtc = null, HttpMessageHandler? handler = null, bool online = true)
    {
        AppFolders.OverrideRoot(_folder.Path);
        Prefs.Use(new PrefsStore(Path.Combine(_folder.Path, "prefs.json")));
        Host = new HeadlessHost(new ManualClock(startUtc));
        Online = online;
        TestDevices.Use(online: () => Online);
        WebServices.UseHandler(handler ?? Handler);
        WebServices.PlayerToldOfFailure += OnFailureTold;
        Web = Host.Root.AddChild("WebServices").AddComponent<WebServices>();
        Host.Frame(0);
    }

    public HeadlessHost Host { get; }

    public ScriptedHandler Handler { get; } = new();

    public WebServices Web { get; }

    public bool Online { get; set; }

    public string Folder => _folder.Path;

    public List<string> Failures { get; } = new();

    /// <summary>How often a failure closed the loading screen of the live screen manager.</summary>
    public int LoadingClosed { get; private set; }

    private void OnFailureTold(string? shown)
    {
        LoadingClosed++;
        if (shown != null)
        {
            Failures.Add(shown);
        }
    }

    /// <summary>
    /// Runs zero-length frames until work posted by the transfer threads has run and the condition holds.
    /// The manual clock does not move: real time passes only for the network, never for the game.
    /// </summary>
    public void PumpUntil(Func<bool> condition, double realSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (true)
        {
            Host.Frame(0);
            if (condition())
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold in time");
            SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(50));
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        WebServices.UseHandler(null);
        TestDevices.Reset();
        WebServices.PlayerToldOfFailure -= OnFailureTold;
        GameConstant.SetBaseUrls(GameConstant.DEFAULT_REST_BASE_URL, GameConstant.DEFAULT_TOURNAMENT_BASE_URL);
        GameConstant.AppToken = GameConstant.DEFAULT_APP_TOKEN;
        Prefs.Use(null);
        AppFolders.OverrideRoot(null);
        Log.Sink = null!;
        _folder.Dispose();
    }
}

/// <summary>The callbacks one test received.</summary>
internal sealed class Replies
{
    public List<(RequestType Kind, string Response, bool ShowError, string Error)> Received { get; } = new();

    public void OnReply(RequestType kind, string response, bool showError, string error) => Received.Add((kind, response, showError, error));
}
