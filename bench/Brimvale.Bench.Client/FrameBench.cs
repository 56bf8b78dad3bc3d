using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brimvale.Bench.Floor;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Text;
using Brimvale.Match;

namespace Brimvale.Bench.Client;

/// <summary>
/// The match frame in the window host (update and draw, unpaced, and paced at 60 frames a second) and in the
/// headless host (update).
/// </summary>
public static class FrameBench
{
    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");

    public static int Window(int frames, int rounds)
    {
        using var host = new WindowHost(new WindowOptions
        {
            Title = "Brimvale",
            TargetFps = 0,
            FontPath = FontPath,
            FontCodepoints = GlyphSet.Codepoints,
        });
        var stage = MatchStage.Build(host.Root);
        host.Frame();
        stage.PutAllOnBoard();
        for (var i = 0; i < 300; i++)
        {
            host.Frame();
        }

        var times = new double[frames];
        for (var round = 0; round < rounds; round++)
        {
            stage.PutAllOnBoard();
            // Only frames that begin with a die or a token animating are timed; CPU time counts every thread
            // (the GL driver's too) over the timed frames alone.
            var all = 0;
            var cpu = TimeSpan.Zero;
            for (var i = 0; i < frames; all++)
            {
                stage.PutAllOnBoard();
                var timed = stage.Animating();
                var cpuBefore = timed ? Floor.Program.CpuTime() : TimeSpan.Zero;
                var start = Stopwatch.GetTimestamp();
                host.Frame();
                if (timed)
                {
                    times[i++] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    cpu += Floor.Program.CpuTime() - cpuBefore;
                }
            }

            var animating = frames * 100 / all;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame-ms {Stats.Median(times):F4} cpu-ms {cpu.TotalMilliseconds / frames:F4} animating {animating}% tokens {stage.TokensOnBoard()}"));
        }

        Console.WriteLine($"peak-kb {Stats.PeakKb()}");
        return 0;
    }

    /// <summary>The match as the game runs it, paced at 60 frames a second: frames run and drawn a second, CPU time a second.</summary>
    public static int Paced(double seconds)
    {
        using var host = new WindowHost(new WindowOptions
        {
            Title = "Brimvale",
            FontPath = FontPath,
            FontCodepoints = GlyphSet.Codepoints,
        });
        var stage = MatchStage.Build(host.Root);
        host.Frame();
        for (var i = 0; i < 60; i++)
        {
            stage.PutAllOnBoard();
            host.Frame();
        }

        var frames = 0;
        var drawnBefore = host.DrawCounts.Drawn;
        var cpu = Floor.Program.CpuTime();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            stage.PutAllOnBoard();
            host.Frame();
            frames++;
        }

        var elapsed = watch.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"paced fps {frames / elapsed:F1} drawn {(host.DrawCounts.Drawn - drawnBefore) / elapsed:F1} cpu-ms-a-second {(Floor.Program.CpuTime() - cpu).TotalMilliseconds / elapsed:F1} tokens {stage.TokensOnBoard()}"));
        return 0;
    }

    public static int Headless(int frames, int rounds, string? recordTo)
    {
        var host = new HeadlessHost();
        var stage = MatchStage.Build(host.Root);
        host.Frame();
        stage.PutAllOnBoard();
        host.StepFrames(300);

        var times = new double[frames];
        for (var round = 0; round < rounds; round++)
        {
            stage.PutAllOnBoard();
            // Only frames that begin with a die or a token animating are timed; bytes count every frame.
            var all = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; all++)
            {
                stage.PutAllOnBoard();
                var timed = stage.Animating();
                var start = Stopwatch.GetTimestamp();
                host.Frame();
                if (timed)
                {
                    times[i++] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }

            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)all;
            var animating = frames * 100 / all;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame-ms {Stats.Median(times):F4} bytes {bytes:F0} animating {animating}% tokens {stage.TokensOnBoard()}"));
        }

        Console.WriteLine($"peak-kb {Stats.PeakKb()}");
        if (recordTo != null)
        {
            Record(host, stage, recordTo);
        }

        host.Dispose();
        return 0;
    }

    /// <summary>Saves the draw calls of one frame in which every token is out and something animates.</summary>
    private static void Record(HeadlessHost host, MatchStage stage, string path)
    {
        // The default window: 540 x 960 shows the 1080 x 1920 canvas at half size, no letterbox.
        var recorder = new RecordingRenderer(host.Measurer, 0.5f, Vector2.Zero);
        host.Renderer = recorder;
        stage.PutAllOnBoard();
        for (var i = 0; i < 600 && !(stage.Animating() && stage.TokensOnBoard() == 16); i++)
        {
            host.Frame();
        }

        recorder.Recording = true;
        host.Frame();
        recorder.Recording = false;
        host.Renderer = null;
        var recording = new Recording { Zoom = 0.5f, FontPath = FontPath };
        recording.Calls.AddRange(recorder.Calls);
        recording.Save(path);
        Console.WriteLine($"recorded {recording.Shapes} shapes {recording.Texts} texts {recording.TextCharacters} chars animating {stage.Animating()}");
    }
}
