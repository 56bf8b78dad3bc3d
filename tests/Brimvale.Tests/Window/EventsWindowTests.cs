using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Rewards;
using Brimvale.Server;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>The events panel drawn in a real window in both languages against the local back end: every page and the question.</summary>
[Trait("Category", "Window")]
public sealed class EventsWindowTests
{
    private const string AppToken = "events-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_events_panel_draws_in_a_window(LanguageType language)
    {
        using var display = VirtualDisplay.Acquire();
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display.Display);
        using var folder = new TempFolder();
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(folder.Path, "server"),
            RestPort = 0,
            TournamentPort = 0,
            SocketPort = 0,
            AppToken = AppToken,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        var device = "events-window-" + language;
        await ReturningGuestAsync(server, AppToken, device, Path.Combine(folder.Path, "home"), (int)language);
        var suffix = language == LanguageType.Arabic ? "-ar.png" : "-en.png";
        var host = NewWindow();
        try
        {
            GameBoot.Start(host, new TestDevices { Online = () => true, Id = device }.Services);
            Assert.True(RunUntil(host, () => MenuHandller.instance is { IsAlive: true } && !MainMenuController.instance!.IsScreenActive(MainMenuScreens.LoadingScreen), 30), "no hub");
            Assert.True(RunUntil(host, () => GlobalGameManager.instance!.dailyTaskList.Count > 0, 15), "no tasks");
            Prefs.SetInt("TutoEnd", 0);
            var hub = MenuHandller.instance!;
            hub.OnClickOnFooterButton((int)FooterElements.EVENTS);
            var panel = EventPanelHandler.instance!;
            RunUntil(host, () => false, 0.6);
            Screenshot(host, "events-question" + suffix);
            panel.OnClickOnButton("expert");
            Assert.True(RunUntil(host, () => panel.dailyRewardGameObjects.Count == 7, 10), "no calendar");
            RunUntil(host, () => false, 0.6);
            Screenshot(host, "events-calendar" + suffix);
            foreach (var page in new[] { EventPanelHandler.TasksPage, EventPanelHandler.GoldChestPage, EventPanelHandler.ArrivalPage, EventPanelHandler.LevelsPage })
            {
                panel.ShowPage(page);
                RunUntil(host, () => false, 0.5);
                Screenshot(host, "events-page" + page + suffix);
            }
        }
        finally
        {
            host.Dispose();
            TestDevices.Reset();
            GameConstant.SOCKET_BASE_URL = GameConstant.DEFAULT_SOCKET_BASE_URL;
            GameConstant.SetBaseUrls(GameConstant.DEFAULT_REST_BASE_URL, GameConstant.DEFAULT_TOURNAMENT_BASE_URL);
            GameConstant.AppToken = GameConstant.DEFAULT_APP_TOKEN;
            Prefs.Use(null);
            AppFolders.OverrideRoot(null);
            SetDisplay(oldDisplay);
        }
    }
}
