using System.Diagnostics;
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Text;

namespace Brimvale.Bench.Client;

/// <summary>
/// The game's start-up in its steps, each timed in a fresh process, to find where the time to the first
/// frame goes: runtime, window with its font atlas (and audio probe), another audio probe, the rest of the boot,
/// first frame, and how much longer the sounds made in the background took.
/// </summary>
public static class StartupSteps
{
    public static int Run(string home)
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"step runtime {sinceStart.TotalMilliseconds:F1}");
        var watch = Stopwatch.StartNew();
        void Step(string name)
        {
            Console.WriteLine($"step {name} {watch.Elapsed.TotalMilliseconds:F1}");
            watch.Restart();
        }

        SoundBank.PrepareInBackground();
        AppFolders.OverrideRoot(home);
        var codepoints = GlyphSet.Codepoints;
        Step("glyph-set");
        using var host = new WindowHost(new WindowOptions { Title = "Brimvale", FontPath = FrameBench.FontPath, FontCodepoints = codepoints });
        Step("window-and-font");
        using (var audio = new RaylibAudioBackend())
        {
            Step("audio-probe");
        }

        GameBoot.Start(host);
        Step("boot-rest");
        host.Frame();
        Step("first-frame");
        SoundBank.PrepareInBackground().Wait();
        Step("sounds-ready-after");
        return 0;
    }
}
