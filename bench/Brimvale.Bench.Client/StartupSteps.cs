using System.Diagnostics;
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Text;

namespace Brimvale.Bench.Client;

/// <summary>
/// The game's start-up in its steps, each timed in a fresh process, to find where the time to the first
/// frame goes: runtime, window with its font atlas (and audio probe), another audio probe, sound synthesis, the rest of
/// the boot, first frame.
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

        AppFolders.OverrideRoot(home);
        var codepoints = GlyphSet.Codepoints;
        Step("glyph-set");
        using var host = new WindowHost(new WindowOptions { Title = "Brimvale", FontPath = FrameBench.FontPath, FontCodepoints = codepoints });
        Step("window-and-font");
        using (var audio = new RaylibAudioBackend())
        {
            Step("audio-probe");
        }

        for (var i = 0; i < SoundBank.VoiceOverCount; i++)
        {
            SoundBank.VoiceOver(i, LanguageType.English);
            SoundBank.VoiceOver(i, LanguageType.Arabic);
        }

        Step("voice-overs");
        GameBoot.Start(host, new Brimvale.Platform.DeviceServices { Network = new Brimvale.Platform.OfflineNetwork() });
        Step("boot-rest");
        host.Frame();
        Step("first-frame");
        return 0;
    }
}
