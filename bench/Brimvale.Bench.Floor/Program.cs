using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Brimvale.Bench.Floor;

/// <summary>
/// Bare Raylib-cs programs, the floors the game is measured against. Add "--msaa" to open the window with four
/// samples a pixel (when the game does).
/// "window SECONDS [FONT CODEPOINTS]": opens the game's window, loads the font atlas with Raylib's LoadFontEx
/// (the code points are a file of numbers, one a line), draws one frame, prints "frame-mark first-frame", keeps
/// drawing at 60 frames a second for SECONDS, and prints the CPU time of its last SECONDS - 1.5 (the idle
/// window) and its peak working set.
/// "replay FILE FRAMES ROUNDS": draws a recorded frame's shapes and texts with plain Raylib calls, unpaced,
/// and prints the median frame time and the CPU time a frame of each round, and the peak working set.
/// </summary>
public static class Program
{
    public const double SettleSeconds = 1.5;

    private static bool _msaa;

    public static int Main(string[] args)
    {
        _msaa = args.Contains("--msaa");
        args = args.Where(a => a != "--msaa").ToArray();
        if (args.Length >= 1 && args[0] == "window")
        {
            var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
            return Window(seconds, args.Length > 3 ? args[2] : null, args.Length > 3 ? args[3] : null);
        }

        if (args.Length >= 4 && args[0] == "replay")
        {
            return Replay(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        }

        Console.Error.WriteLine("usage: Brimvale.Bench.Floor [--msaa] window SECONDS [FONT CODEPOINTS] | replay FILE FRAMES ROUNDS");
        return 2;
    }

    private static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(_msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Brimvale");
    }

    private static int Window(double seconds, string? fontPath, string? codepointsFile)
    {
        Open();
        Raylib.SetTargetFPS(60);
        var font = Raylib.GetFontDefault();
        if (fontPath != null && codepointsFile != null)
        {
            var codepoints = File.ReadAllLines(codepointsFile).Where(l => l.Length > 0)
                .Select(l => int.Parse(l, CultureInfo.InvariantCulture)).ToArray();
            font = Raylib.LoadFontEx(fontPath, 72, codepoints, codepoints.Length);
        }

        void DrawFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(10, 13, 23, 255));
            Raylib.DrawTextEx(font, "Brimvale", new System.Numerics.Vector2(20, 20), 32, 0, Color.White);
            Raylib.EndDrawing();
        }

        DrawFrame();
        Console.WriteLine("frame-mark first-frame");
        var watch = Stopwatch.StartNew();
        TimeSpan? idleStart = null;
        var frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            DrawFrame();
            if (idleStart == null && watch.Elapsed.TotalSeconds >= SettleSeconds)
            {
                idleStart = CpuTime();
                frames = 0;
            }

            frames++;
        }

        if (idleStart is { } start)
        {
            var idleSeconds = watch.Elapsed.TotalSeconds - SettleSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle-cpu-ms {(CpuTime() - start).TotalMilliseconds:F1} seconds {idleSeconds:F2} frames {frames}"));
        }

        Console.WriteLine($"peak-kb {PeakKb()}");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>CPU time of every thread of this process (the GL driver's included).</summary>
    public static TimeSpan CpuTime() => Process.GetCurrentProcess().TotalProcessorTime;

    private static int Replay(string file, int frames, int rounds)
    {
        var recording = Recording.Load(file);
        Open();
        Raylib.SetTargetFPS(0);
        var scene = new ReplayScene(recording);
        for (var i = 0; i < Math.Max(60, frames / 4); i++)
        {
            scene.DrawFrame();
        }

        var times = new double[frames];
        for (var round = 0; round < rounds; round++)
        {
            var cpu = CpuTime();
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                scene.DrawFrame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            var cpuPerFrame = (CpuTime() - cpu).TotalMilliseconds / frames;
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-ms {times[frames / 2]:F4} cpu-ms {cpuPerFrame:F4}"));
        }

        Console.WriteLine($"peak-kb {PeakKb()}");
        scene.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>VmHWM of this process, in kB.</summary>
    public static long PeakKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        return -1;
    }
}
