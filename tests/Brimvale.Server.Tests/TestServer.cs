/*
 * Runs a complete ServerHost inside the test process and talks to it over HTTP. StartAsync and
 * OnFolderAsync build the options, start the host and wrap it. PostAsync then turns a request kind
 * into a URL on the right port and the reply into an Answer. LoginGuestAsync chains two such
 * requests into a Login, whose token and session id the calls after login carry. Disposing stops
 * the host and then deletes its data folder, so each instance has to be disposed by the test that
 * started it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests;

/// <summary>A real server on free loopback ports with its own data folder, and a client for it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Options gives this token to the host, and the sign-up and login requests carry it because no
    /// login token exists yet.
    /// </summary>
    public const string AppToken = "test-app-token";

    private readonly bool _ownsData;

    private TestServer(ServerHost host, string dataDirectory, bool ownsData)
    {
        Host = host;
        DataDirectory = dataDirectory;
        _ownsData = ownsData;
    }

    /// <summary>
    /// RestartAsync replaces this, so a URL or service taken from it before a restart belongs to a
    /// stopped host.
    /// </summary>
    public ServerHost Host { get; private set; }

    public string DataDirectory { get; }

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// The new GUID in the folder name keeps servers that run at the same time from sharing data. A
    /// null clock means the system clock.
    /// </summary>
    public static async Task<TestServer> StartAsync(string? textsDirectory = null, TimeProvider? time = null, Brimvale.Server.Game.MatchSettings? match = null,
        TimeSpan albumApprovalDelay = default)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "brimvale-server-tests", Guid.NewGuid().ToString("n"));
        var host = await ServerHost.StartAsync(Options(dataDirectory, textsDirectory, time ?? TimeProvider.System, match, albumApprovalDelay));
        return new TestServer(host, dataDirectory, ownsData: true);
    }

    /// <summary>A server on a data folder made beforehand, which it deletes when done.</summary>
    public static async Task<TestServer> OnFolderAsync(string dataDirectory) =>
        new(await ServerHost.StartAsync(Options(dataDirectory, null, TimeProvider.System)), dataDirectory, ownsData: true);

    /// <summary>
    /// Port 0 lets the operating system pick a free port, so the real addresses are known only from
    /// the started host's URLs. Without a texts folder the path points to "no-texts" inside the
    /// data folder.
    /// </summary>
    private static ServerOptions Options(string dataDirectory, string? textsDirectory, TimeProvider time, Brimvale.Server.Game.MatchSettings? match = null, TimeSpan albumApprovalDelay = default) => new()
    {
        AlbumApprovalDelay = albumApprovalDelay,
        DataDirectory = dataDirectory,
        RestPort = 0,
        TournamentPort = 0,
        AppToken = AppToken,
        TextsDirectory = textsDirectory ?? Path.Combine(dataDirectory, "no-texts"),
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        TimeProvider = time,
        MaxRequestBytes = MaxRequestBytes,
        Match = match ?? new Brimvale.Server.Game.MatchSettings(),
    };

    /// <summary>
    /// Handed to the host as its request limit: 1024 * 1024 = 1,048,576 bytes.
    /// </summary>
    public const long MaxRequestBytes = 1024 * 1024;

    /// <summary>Stops this server and starts a new one on the same data folder.</summary>
    public async Task RestartAsync()
    {
        // The old host is stopped completely before the new one opens the same folder. The clock,
        // texts, match settings and approval delay carry over, but the ports are picked anew, so
        // the URLs can change.
        var options = Host.Options;
        await Host.DisposeAsync();
        Host = await ServerHost.StartAsync(Options(DataDirectory, options.TextsDirectory, options.TimeProvider, options.Match, options.AlbumApprovalDelay));
    }

    public string UrlOf(RequestKind kind)
    {
        var route = RequestTable.Get(kind);
        var baseUrl = route.Server == ServerSide.Tournament ? Host.TournamentUrl : Host.RestUrl;
        // An empty path gives the base URL with a closing slash; any other path is joined to it
        // with one slash.
        return route.Path.Length == 0 ? baseUrl + "/" : baseUrl + "/" + route.Path;
    }

    public Task<Answer> PostAsync(RequestKind kind, string body, string? token) =>
        PostAsync(UrlOf(kind), new StringContent(body, Encoding.UTF8, "application/json"), token);

    public async Task<Answer> PostAsync(string url, HttpContent content, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        // A large body asks first, as upload clients do: one the server refuses is then never sent, and its refusal
        // is read instead of a connection closed under the sender.
        if (content.Headers.ContentLength > 64 * 1024)
            request.Headers.ExpectContinue = true;
        // Null sends no Authorization header at all, while an empty string still sends one with
        // the Bearer scheme and no token.
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty reply, or JSON that is not an object, gives a null Body. Text that is not JSON
        // throws here and fails the test.
        return new Answer(response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text) as JsonObject);
    }

    /// <summary>Signs a guest up (when new) and logs it in; returns the login reply's data and token.</summary>
    public async Task<Login> LoginGuestAsync(string deviceId)
    {
        // Sent on every call, so logging the same device in again relies on the server answering 1
        // for a known device too.
        var signUp = await PostAsync(RequestKind.Registration, SignUpBody(deviceId), AppToken);
        Assert.Equal(1, signUp.Success);
        var login = await PostAsync(RequestKind.Login, LoginBody(deviceId), AppToken);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.True(login.Body!["status"]!.GetValue<bool>());
        // The token stands beside "data" in the reply, while the account id (a JSON number) and
        // the session id (a string) stand inside it.
        var data = login.Body["data"]!.AsObject();
        return new Login(data["id"]!.GetValue<long>(), data["sessionId"]!.GetValue<string>(), login.Body["token"]!.GetValue<string>(), data);
    }

    /// <summary>
    /// The device id is the only value that varies, and LoginBody must get the same one to log this
    /// guest in.
    /// </summary>
    public static string SignUpBody(string deviceId) => new JsonObject
    {
        ["mobile"] = "",
        ["socialId"] = "",
        ["registrationType"] = "0",
        ["deviceId"] = deviceId,
        ["phoneCode"] = "+971",
        ["profileImg"] = "",
        ["userName"] = "",
        ["playerId"] = "",
        ["advertiserId"] = "",
        ["isBind"] = false,
        ["fireBaseToken"] = "",
    }.ToJsonString();

    public static string LoginBody(string deviceId) => new JsonObject
    {
        ["password"] = "",
        ["mobile"] = "",
        ["registrationType"] = "0",
        ["socialId"] = "",
        ["deviceId"] = deviceId,
        ["phoneCode"] = null,
        ["fireBaseToken"] = "",
        ["deviceName"] = "desk",
        ["deviceOs"] = "Linux",
        ["deviceRam"] = "16000",
        ["deviceModel"] = "PC",
        ["deviceProcessor"] = "x64",
        ["platform"] = "Linux",
        ["version"] = "1.0.0",
    }.ToJsonString();

    public async ValueTask DisposeAsync()
    {
        // The folder goes last because the host works in it until it has stopped.
        Http.Dispose();
        await Host.DisposeAsync();
        if (_ownsData && Directory.Exists(DataDirectory))
            Directory.Delete(DataDirectory, recursive: true);
    }
}

/// <summary>
/// Success reads both 1 and "1" as 1, while true does not parse as a number and gives -1. A missing
/// body also gives -1, so comparing with 0 or 1 fails cleanly instead of throwing.
/// </summary>
internal sealed record Answer(HttpStatusCode Status, JsonObject? Body)
{
    /// <summary>The reply's "success" as a number; -1 when it has none.</summary>
    public int Success => Body?["success"] is JsonValue value && int.TryParse(value.ToString(), out var n) ? n : -1;

    public string Message => Body?["message"]?.GetValue<string>() ?? "";
}

/// <summary>
/// Data keeps the whole "data" object, for fields without a property here, such as "playerId".
/// </summary>
internal sealed record Login(long AccountId, string SessionId, string Token, JsonObject Data);
