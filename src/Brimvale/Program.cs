using Brimvale.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Text;
using Brimvale.Platform;

namespace Brimvale;

public static class Program
{
    public static int Main(string[] args)
    {
        // Made on a worker while the window opens and the game boots; the music starts when it is ready.
        SoundBank.PrepareInBackground();
        // The font atlas's code points are worked out meanwhile too; the window asks for them once it is open.
        var codepoints = Task.Run(() => GlyphSet.Codepoints);
        AppSettings settings;
        try
        {
            settings = AppSettings.Load(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (settings.ShowHelp)
        {
            Console.WriteLine(AppSettings.HelpText());
            return 0;
        }

        Log.MinimumLevel = settings.ParsedLogLevel;
        if (settings.Home != null)
        {
            AppFolders.OverrideRoot(settings.Home);
        }

        GameConstant.SetBaseUrls(settings.Server, settings.EffectiveTournamentServer);
        GameConstant.SOCKET_BASE_URL = settings.EffectiveSocketServer;
        GameConstant.HelpPageSetting = settings.HelpPage;
        GameConstant.HowToPlaySiteSetting = settings.HowToPlaySite;
        GameConstant.AppToken = settings.AppToken;

        // Opening the window keeps the main thread in the graphics driver; the boot's first uses are made meanwhile.
        var prepared = Task.Run(GameBoot.PrepareWhileTheWindowOpens);
        using var host = new WindowHost(new WindowOptions
        {
            Width = settings.Width,
            Height = settings.Height,
            Title = "Brimvale",
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
            PendingFontCodepoints = codepoints,
        });

        prepared.Wait();
        GameBoot.Start(host, new DeviceServices { LaunchLink = settings.Link ?? "" });
        var recorder = settings.RecordMatch is { } folder
            ? Brimvale.Match.MatchRecorder.Attach(host.Root, folder, settings.RecordPlayers, settings.RecordSeed, (float)settings.RecordSpeed, host.RequestScreenshot)
            : null;
        var started = host.Clock.Seconds;
        var screenshotTaken = settings.Screenshot == null;
        var marks = FrameMarks.FromEnvironment();
        while (!host.ShouldClose)
        {
            host.Frame();
            marks?.AfterFrame(host);
            if (recorder is { IsDone: true })
            {
                host.Frame(); // lets the last picture be drawn and saved
                break;
            }

            var elapsed = host.Clock.Seconds - started;
            if (!screenshotTaken && elapsed >= settings.ScreenshotAfter)
            {
                host.RequestScreenshot(settings.Screenshot!);
                screenshotTaken = true;
            }
            else if (settings.ExitAfter is { } exitAfter && elapsed >= exitAfter && screenshotTaken)
            {
                host.Frame(); // lets a pending screenshot be drawn and saved
                break;
            }
        }

        return 0;
    }
}
