using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;

namespace Brimvale.Tests.Window;

/// <summary>What the window tests share: the display they draw on, frames in real time, screenshots.</summary>
internal static class WindowFrames
{
    /// <summary>Points the process (and the window library, which reads the process's own environment) at a display.</summary>
    public static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null)
            unsetenv("DISPLAY");
        else
            setenv("DISPLAY", display, 1);
    }

    /// <summary>Puts back what a game started in a test changed for the whole process: devices, addresses, preferences, folders, display.</summary>
    public static void ResetGame(string? display)
    {
        TestDevices.Reset();
        GameConstant.SOCKET_BASE_URL = GameConstant.DEFAULT_SOCKET_BASE_URL;
        GameConstant.SetBaseUrls(GameConstant.DEFAULT_REST_BASE_URL, GameConstant.DEFAULT_TOURNAMENT_BASE_URL);
        GameConstant.AppToken = GameConstant.DEFAULT_APP_TOKEN;
        Brimvale.Engine.Storage.Prefs.Use(null);
        Brimvale.Engine.Storage.AppFolders.OverrideRoot(null);
        SetDisplay(display);
    }

    /// <summary>The game's window, with its font and every glyph the texts use.</summary>
    public static WindowHost NewWindow() => new(new WindowOptions
    {
        Title = "Brimvale",
        FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
        FontCodepoints = Brimvale.Engine.Text.GlyphSet.Codepoints,
    });

    /// <summary>Signs a new guest of this device up and in over REST, with the app's records filled in for an online match.</summary>
    public static GlobalGameManager SignIn(WindowHost host, string deviceId)
    {
        Templates.Unregister("Splash");
        var web = host.Root.AddChild("WebServices").AddComponent<WebServices>();
        var app = host.Root.AddChild("GlobalGameManager").AddComponent<GlobalGameManager>();
        host.Frame();
        var replies = new List<string>();
        void OnReply(RequestType type, string response, bool showError, string error) => replies.Add(response);
        web.SendRequest(RequestType.Registration, "{\"registrationType\":\"0\",\"deviceId\":\"" + deviceId + "\",\"phoneCode\":\"+971\"}", true, false, OnReply);
        Assert.True(RunUntil(host, () => replies.Count == 1, 10), "no sign-up");
        web.SendRequest(RequestType.Login, "{\"registrationType\":\"0\",\"deviceId\":\"" + deviceId + "\"}", true, false, OnReply);
        Assert.True(RunUntil(host, () => replies.Count == 2, 10), "no login");
        var login = (JsonObject)Json.Parse(replies[1])!;
        var data = (JsonObject)login["data"]!;
        web.token2 = JsonRead.Text(login, "token", "");
        web.sessionId = JsonRead.Text(data, "sessionId", "");
        app.USER_ID = JsonRead.Text(data, "id", "");
        app.playerPersonalDetails.playerId = JsonRead.Text(data, "playerId", "");
        app.playerPersonalDetails.coins = JsonRead.Text(data, "balance", "0");
        app.gameMode = GameMode.ONLINE;
        return app;
    }

    /// <summary>
    /// A returning guest of this device: signed up on the back end over plain HTTP, its id stored in fresh
    /// preferences under <paramref name="home"/> with the language, and the game pointed at the back end.
    /// </summary>
    public static async Task<string> ReturningGuestAsync(Brimvale.Server.ServerHost server, string appToken, string device, string home, int language)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", appToken);
        var body = new StringContent($"{{\"registrationType\":\"0\",\"deviceId\":\"{device}\",\"phoneCode\":\"+971\"}}", System.Text.Encoding.UTF8, "application/json");
        await http.PostAsync(server.RestUrl + "/auth/signup", body);
        var login = new StringContent($"{{\"registrationType\":\"0\",\"deviceId\":\"{device}\"}}", System.Text.Encoding.UTF8, "application/json");
        var reply = JsonNode.Parse(await (await http.PostAsync(server.RestUrl + "/auth/login", login)).Content.ReadAsStringAsync())!;
        var userId = reply["data"]!["id"]!.ToJsonString().Trim('"');

        Brimvale.Engine.Storage.AppFolders.OverrideRoot(home);
        var prefs = new Brimvale.Engine.Storage.PrefsStore(Path.Combine(home, "prefs.json"));
        prefs.SetInt("NewOpen", 1);
        prefs.SetInt("Language", language);
        prefs.SetString(PrefsKey.USER_ID.ToString(), userId);
        Brimvale.Engine.Storage.Prefs.Use(prefs);
        GameConstant.SetBaseUrls(server.RestUrl, server.TournamentUrl);
        GameConstant.SOCKET_BASE_URL = server.SocketUrl;
        GameConstant.AppToken = appToken;
        return userId;
    }

    /// <summary>A local back end of the window test's own, on free ports, with the given app token.</summary>
    public static Task<Brimvale.Server.ServerHost> StartServerAsync(string dataDirectory, string appToken, TimeProvider? clock = null) =>
        Brimvale.Server.ServerHost.StartAsync(new Brimvale.Server.ServerOptions
        {
            DataDirectory = dataDirectory,
            RestPort = 0,
            TournamentPort = 0,
            SocketPort = 0,
            AppToken = appToken,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            TimeProvider = clock ?? TimeProvider.System,
        });

    /// <summary>Runs the window's frames in real time until the condition holds; false when the time ran out.</summary>
    public static bool RunUntil(WindowHost host, Func<bool> condition, double seconds, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            host.Frame();
            eachFrame?.Invoke();
        }
        return true;
    }

    // The window's drawing context belongs to this thread: the window runs while the task does, and the task
    // is awaited only once it is done, so the test goes on here rather than on a pool thread.
    public static async Task<T> OnThisThread<T>(WindowHost host, Task<T> task)
    {
        Assert.True(RunUntil(host, () => task.IsCompleted, 15), "the task did not finish");
        return await task;
    }

    public static async Task OnThisThread(WindowHost host, Task task)
    {
        RunUntil(host, () => task.IsCompleted, 15);
        await task;
    }

    /// <summary>Saves the next drawn frame under the artifacts' screenshots and returns its path.</summary>
    public static string Screenshot(WindowHost host, string name)
    {
        var path = Path.Combine(Artifacts.Folder("screenshots"), name);
        File.Delete(path);
        host.RequestScreenshot(path);
        host.Frame();
        host.Frame();
        Assert.True(File.Exists(path), "no screenshot");
        return path;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);
}
