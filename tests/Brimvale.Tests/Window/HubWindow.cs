using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// A returning guest's game in a real window on a display of its own, against a local back end of its own:
/// what most window tests start from. Disposing it puts every process-wide setting back.
/// </summary>
internal sealed class HubWindow : IAsyncDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string? _oldDisplay;
    private readonly TempFolder _folder;

    private HubWindow(VirtualDisplay display, string? oldDisplay, TempFolder folder, ServerHost server, string device, LanguageType language, string userId)
    {
        _display = display;
        _oldDisplay = oldDisplay;
        _folder = folder;
        Server = server;
        Device = device;
        UserId = userId;
        Suffix = language == LanguageType.Arabic ? "-ar.png" : "-en.png";
    }

    public ServerHost Server { get; }

    private WindowHost? _host;

    /// <summary>
    /// The window, opened by the first call that asks for it: its drawing context belongs to the thread that opens it, and
    /// the test goes on after <see cref="OpenAsync"/> on whatever thread its await resumes on.
    /// </summary>
    public WindowHost Host => _host ??= NewWindow();

    public string Device { get; }

    /// <summary>The guest's account id, as the back end gave it.</summary>
    public string UserId { get; }

    public long Id => long.Parse(UserId, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The screenshot names' ending for the guest's language.</summary>
    public string Suffix { get; }

    /// <summary>
    /// The guest is signed up on a fresh back end and the window is open; the game is not started yet, so the back end can be seeded first.
    /// <paramref name="clock"/> is the back end's, the real one unless given.
    /// </summary>
    public static async Task<HubWindow> OpenAsync(string appToken, string device, LanguageType language, TimeProvider? clock = null)
    {
        var display = VirtualDisplay.Acquire();
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display.Display);
        var folder = new TempFolder();
        ServerHost? server = null;
        try
        {
            server = await StartServerAsync(Path.Combine(folder.Path, "server"), appToken, clock);
            var userId = await ReturningGuestAsync(server, appToken, device, Path.Combine(folder.Path, "home"), (int)language);
            return new HubWindow(display, oldDisplay, folder, server, device, language, userId);
        }
        catch
        {
            if (server is not null)
                await server.DisposeAsync();
            ResetGame(oldDisplay);
            folder.Dispose();
            display.Dispose();
            throw;
        }
    }

    /// <summary>Starts the game and waits for the hub, its loading screen gone and <paramref name="alsoUntil"/> true.</summary>
    public void Boot(TestDevices? devices = null, Func<bool>? alsoUntil = null, string what = "no hub")
    {
        devices ??= new TestDevices { Online = () => true };
        devices.Id ??= Device;
        GameBoot.Start(Host, devices.Services);
        Assert.True(RunUntil(Host, () => MenuHandller.instance is { IsAlive: true }
            && MainMenuController.instance?.IsScreenActive(MainMenuScreens.LoadingScreen) == false
            && (alsoUntil?.Invoke() ?? true), 30), what);
    }

    public async ValueTask DisposeAsync()
    {
        _host?.Dispose();
        ResetGame(_oldDisplay);
        await Server.DisposeAsync();
        _folder.Dispose();
        _display.Dispose();
    }
}
