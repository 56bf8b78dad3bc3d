using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Brimvale.Bench.Floor;

/// <summary>
/// Bare Raylib-cs programs, the floors the game is measured against.
/// "window SECONDS": opens the game's window, draws one frame, prints "frame-mark first-frame", keeps drawing
/// for SECONDS and prints its peak working set.
/// "replay FILE FRAMES ROUNDS": draws a recorded frame's shapes and texts with plain Raylib calls, unpaced,
/// and prints the median frame time of each round and the peak working set.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "window")
        {
            var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
            return Window(seconds);
        }

        if (args.Length >= 4 && args[0] == "replay")
        {
            return Replay(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        }

        Console.Error.WriteLine("usage: Brimvale.Bench.Floor window SECONDS | replay FILE FRAMES ROUNDS");
        return 2;
    }

    private static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Brimvale");
    }

    private static int Window(double seconds)
    {
        Open();
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(10, 13, 23, 255));
        Raylib.EndDrawing();
        Console.WriteLine("frame-mark first-frame");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(10, 13, 23, 255));
            Raylib.EndDrawing();
        }

        Console.WriteLine($"peak-kb {PeakKb()}");
        Raylib.CloseWindow();
        return 0;
    }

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
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                scene.DrawFrame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-ms {times[frames / 2]:F4}"));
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
