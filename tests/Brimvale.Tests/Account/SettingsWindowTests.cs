/*
 * Walks through Settings and the screens around it in a real window, once in English and once in
 * Arabic, and saves a screenshot at each stop. It starts a local server, prepares a returning
 * guest, boots the game and then presses buttons in one long sequence, where each step relies on
 * the screen the step before left open. Press clicks a button and lets frames pass, RunUntil waits
 * for data that arrives later, and Settle lets animations finish before a picture is taken. The
 * asserts only prove that the screens came up; how they look is left to whoever views the
 * pictures. The window and the static game state are released in the finally block.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Messaging;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Tests.Window;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Account;

/// <summary>
/// Settings and the screens it opens, drawn in a real window against the local back end, in both languages:
/// the pictures are saved for a person to look at.
/// </summary>
[Trait("Category", "Window")]
public sealed class SettingsWindowTests
{
    private const string AppToken = "settings-window-app-token";

    [Theory]
    [InlineData(0, "en")]
    [InlineData(1, "ar")]
    public async Task Settings_and_its_screens_are_drawn(int language, string tag)
    {
        using var display = VirtualDisplay.Acquire();
        // The old value is read before SetDisplay replaces it, and ResetGame gets it back at the
        // end.
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display.Display);
        using var folder = new TempFolder();
        // Port 0 lets the system choose free ports, so the server does not clash with another one
        // on the machine.
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(folder.Path, "server"),
            RestPort = 0,
            TournamentPort = 0,
            SocketPort = 0,
            AppToken = AppToken,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        var device = "settings-window-" + tag;
        // The guest is registered before the game boots, with the same device id that the test
        // devices report below. The boot therefore goes to the menu in the chosen language, with
        // no sign-up screen to pass.
        await ReturningGuestAsync(server, AppToken, device, Path.Combine(folder.Path, "home"), language);
        var devices = new TestDevices { Online = () => true, Id = device };
        var pictures = Path.Combine(folder.Path, "pictures");
        Directory.CreateDirectory(pictures);
        // The gallery needs a picture to list. This one is written before the game starts and is
        // picked later as Picture0.
        File.WriteAllBytes(Path.Combine(pictures, "board.png"), ImageCodec.EncodePng(Checkers(640, 480)));
        devices.PictureFolder = pictures;
        var host = NewWindow();
        try
        {
            GameBoot.Start(host, devices.Services);
            // RunUntil returns false when the seconds run out, so the assert turns a menu that
            // never loads into a readable failure.
            Assert.True(RunUntil(host, () => MenuHandller.instance is { IsAlive: true }
                && MainMenuController.instance?.IsScreenActive(MainMenuScreens.LoadingScreen) == false, 30), "the menu never came up");
            var menu = MainMenuController.instance!;
            Settle(host);
            Press(MenuHandller.instance!.Node.Find("ChestStrip/settings"));
            // Also waits for the questions to load, because the FAQ screen opened further down
            // shows them.
            Assert.True(RunUntil(host, () => SettingsManager.Instance is { IsAlive: true } s && s.allFAQ.data.Count > 0, 10), "no settings");
            Settle(host);
            var settings = SettingsManager.Instance!;
            Screenshot(host, $"settings-{tag}.png");

            Press(settings.Node.FindDeep("selectTheme"));
            Settle(host);
            Screenshot(host, $"settings-theme-{tag}.png");
            // Green at once, on Settings and the hub behind it alike.
            Press(settings.Node.FindDeep("theme2"));
            Settle(host);
            Screenshot(host, $"settings-green-{tag}.png");
            // The theme change brings up a message, which has to be dismissed before Settings is
            // used again. Its OK button is looked up on the message layer only.
            Press(menu.screenLayers[(int)MainMenuController.GetScreenLayer(MainMenuScreens.Message)].FindDeep("OkButton"));

            Press(settings.Node.FindDeep("bindAccount"));
            Settle(host);
            Screenshot(host, $"settings-bind-{tag}.png");
            // The summary of an account with all three logins, as the panel draws it.
            var record = GlobalGameManager.instance!.playerPersonalDetails;
            record.mobileNo = "501234567";
            record.socialId = "local-2-0000000000000000";
            record.googleId = "local-3-0000000000000000";
            record.country_code = "AE";
            BindAccountScript.Instance!.OnPlayerdetailsFound(record);
            Settle(host);
            Screenshot(host, $"settings-bind-summary-{tag}.png");
            settings.ShowBindScreen(false);

            Press(settings.Node.FindDeep("faq"));
            Assert.True(RunUntil(host, () => FAQScript.instance?.faqContainer.Children.Count > 0, 10), "no questions");
            Settle(host);
            // Pressing the first question unfolds its answer, which is what the picture is meant
            // to show.
            Press(FAQScript.instance!.faqContainer.Children[0]);
            Settle(host);
            Screenshot(host, $"faq-answer-{tag}.png");
            FAQScript.instance.CloseFaq();
            Settle(host);

            Press(settings.Node.FindDeep("support"));
            Assert.True(RunUntil(host, () => host.Root.FindDeep("NewSupportScreen") is { } form
                && form.GetComponent<SupportScript>()!.ProtestPrefSpawnPos.Children.Count > 0, 10), "no reasons");
            var support = host.Root.FindDeep("NewSupportScreen")!.GetComponent<SupportScript>()!;
            Settle(host);
            // The first and third reasons are chosen, so the picture shows chosen and unchosen
            // rows together.
            Press(support.ProtestPrefSpawnPos.Children[0].Find("Select"));
            Press(support.ProtestPrefSpawnPos.Children[2].Find("Select"));
            support.descriptionText.Text = tag == "ar" ? "توقفت اللعبة بعد الرمية" : "The game froze after my roll";
            Press(support.Node.FindDeep("attach"));
            Assert.True(RunUntil(host, () => host.Root.FindDeep("Picture0") != null, 5), "no gallery");
            Settle(host);
            Screenshot(host, $"gallery-{tag}.png");
            Press(host.Root.FindDeep("Picture0"));
            Settle(host);
            Screenshot(host, $"support-{tag}.png");
            menu.DestroyScreen(MainMenuScreens.NewSupportScreen);
            Settle(host);

            // The report can be drawn without a chat manager; when there is one, it supplies the
            // reported player and message, so it is filled before the screen opens.
            if (GlobalChatManager.instance is { } chat)
            {
                chat.reportingPlayerId = "12345678";
                chat.reportedMessage = tag == "ar" ? "رسالة مسيئة" : "You play like a bot, loser";
            }

            menu.ShowScreen(MainMenuScreens.MessageReportScreen);
            Assert.True(RunUntil(host, () => host.Root.FindDeep("MessageReportScreen") is { } form
                && form.GetComponent<ReportMessageScript>()!.ProtestPrefSpawnPos.Children.Count > 0, 10), "no message reasons");
            Settle(host);
            var report = host.Root.FindDeep("MessageReportScreen")!.GetComponent<ReportMessageScript>()!;
            Press(report.ProtestPrefSpawnPos.Children[0].Find("Select"));
            Settle(host);
            Screenshot(host, $"message-report-{tag}.png");
            menu.DestroyScreen(MainMenuScreens.MessageReportScreen);
            Settle(host);

            // The forms share Settings' layer, so Settings comes back for the last two links.
            menu.ShowScreen(MainMenuScreens.Settings);
            // Comparing with the old reference makes the wait end at the new Settings screen and
            // not at the one the forms replaced.
            Assert.True(RunUntil(host, () => SettingsManager.Instance is { IsAlive: true } s && s != settings, 10), "no settings again");
            Settle(host);
            settings = SettingsManager.Instance!;
            Press(settings.Node.FindDeep("terms_conditions"));
            // The screen must have its text as well as exist, or the picture would show an empty
            // page.
            Assert.True(RunUntil(host, () => host.Root.FindDeep("TermsAndConditions")?.GetComponent<ConvertHtmlToPlainText>() is { storeInfo.Count: > 0 }, 10),
                "the terms did not open");
            Settle(host);
            Screenshot(host, $"terms-{tag}.png");
            menu.DestroyScreen(MainMenuScreens.TermsAndConditions);
            menu.DestroyScreen(MainMenuScreens.Settings);
            Settle(host);

            // The invite screen is given a code to draw by setting it on the same in-memory record
            // before the screen opens.
            record.referralCode = "BRIM-7Q2X";
            menu.ShowScreen(MainMenuScreens.InviteFriends);
            Settle(host);
            Screenshot(host, $"invite-{tag}.png");
        }
        finally
        {
            // The window goes first, while its display is still set; the game's static state is
            // reset after it.
            host.Dispose();
            ResetGame(oldDisplay);
        }

        // Calls the button's Click directly instead of sending pointer input, so it does not prove
        // that the button can be reached on screen. A missing node fails the assert; a node
        // without a Button throws.
        void Press(Node? node)
        {
            Assert.NotNull(node);
            node.GetComponent<Button>()!.Click();
            host.Frame();
            // The condition is never true, so this simply runs frames for 0.15 seconds.
            RunUntil(host, () => false, 0.15);
        }
    }

    // Past the screens' 0.1 s show animations and the button lock.
    private static void Settle(WindowHost host) => RunUntil(host, () => false, 0.5);

    /// <summary>
    /// Draws squares 80 pixels wide, so 640 by 480 gives 8 columns and 6 rows, a pattern that is
    /// easy to recognise in the gallery and on the form.
    /// </summary>
    private static ImageData Checkers(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Four bytes a pixel, row after row: at width 640, the pixel x 1, y 2 starts at (2
                // * 640 + 1) * 4 = 5124.
                var i = (y * width + x) * 4;
                // An even sum of column and row is dark: x 80, y 0 gives 1 and is light, while x
                // 80, y 80 gives 2 and is dark.
                var dark = (x / 80 + y / 80) % 2 == 0;
                rgba[i] = dark ? (byte)200 : (byte)250;
                rgba[i + 1] = dark ? (byte)40 : (byte)220;
                rgba[i + 2] = dark ? (byte)40 : (byte)60;
                rgba[i + 3] = 255;
            }
        }

        return new ImageData(width, height, rgba);
    }
}
