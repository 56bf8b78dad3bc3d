using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Storage;

namespace Brimvale.Bench.Client;

/// <summary>
/// Start-up, frame and memory figures of the game, each beside a bare Raylib-cs floor measured in the same run.
/// Needs a display (DISPLAY, e.g. an Xvfb). Usage: Brimvale.Bench.Client [repeats] [frames] [rounds];
/// "match-window F R" and "match-headless F R [FILE]" are the child runs it starts itself.
/// </summary>
public static class Program
{
    private const string FloorDll = "Brimvale.Bench.Floor.dll";
    private const string GameDll = "Brimvale.dll";
    private const string SelfDll = "Brimvale.Bench.Client.dll";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static async Task<int> Main(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        switch (args.FirstOrDefault())
        {
            case "match-window":
                return FrameBench.Window(Arg(1, 600), Arg(2, 5));
            case "startup-steps":
                return StartupSteps.Run(args[1]);
            case "match-headless":
                return FrameBench.Headless(Arg(1, 600), Arg(2, 5), args.Length > 3 ? args[3] : null);
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("Set DISPLAY to an X display (e.g. Xvfb :71 & export DISPLAY=:71).");
            return 2;
        }

        var repeats = Arg(0, 5);
        var frames = Arg(1, 300);
        var rounds = Arg(2, 3);
        var report = new Report();
        Console.WriteLine($"{repeats} start-ups each after one warm-up, {rounds} rounds of {frames} frames, medians; .NET {Environment.Version}, {Environment.ProcessorCount} cores");
        await StartUp(report, repeats);
        Frames(report, frames, rounds);
        report.Print();
        return 0;
    }

    private static async Task StartUp(Report report, int repeats)
    {
        await using var backEnd = await LocalBackEnd.StartAsync();
        var server = backEnd.Server;
        string[] serverArgs = ["--server", server.RestUrl, "--socket-server", server.SocketUrl, "--tournament-server", server.TournamentUrl, "--log-level", "warning"];
        var marks = new Dictionary<string, string> { [FrameMarks.EnvironmentVariable] = "1" };
        const string deviceId = "benchdevice0001";
        var userId = await backEnd.SignUpGuestAsync(deviceId);
        var newcomer = Home(null, null);
        var returning = Home(userId, deviceId);

        var floorFirst = new List<double>();
        var floorPeak = new List<double>();
        var splash = new List<double>();
        var hubFirst = new List<double>();
        var hub = new List<double>();
        var hubPeak = new List<double>();
        // The floor and the game take turns, so load from elsewhere on the machine falls on both alike.
        for (var i = 0; i <= repeats; i++)
        {
            using (var floor = Child.Start(FloorDll, ["window", "1.5"]))
            {
                var (ms, _) = floor.WaitFor("frame-mark first-frame", Patience);
                var peak = ParseLast(floor.WaitFor("peak-kb", Patience).Line);
                if (i > 0)
                {
                    floorFirst.Add(ms);
                    floorPeak.Add(peak);
                }
            }

            using (var game = Child.Start(GameDll, ["--home", newcomer, .. serverArgs], marks))
            {
                var (ms, _) = game.WaitFor("frame-mark first-frame", Patience);
                if (i > 0)
                {
                    splash.Add(ms);
                }
            }

            using (var game = Child.Start(GameDll, ["--home", returning, .. serverArgs], marks))
            {
                var first = game.WaitFor("frame-mark first-frame", Patience).Ms;
                var atHub = game.WaitFor("frame-mark hub", Patience).Ms;
                // The hub's own requests and show animation settle before the peak is read.
                Thread.Sleep(1500);
                var peak = Stats.PeakKb(game.Pid);
                if (i > 0)
                {
                    hubFirst.Add(first);
                    hub.Add(atHub);
                    hubPeak.Add(peak);
                }
            }
        }

        string List(List<double> values) => string.Join(' ', values.Select(v => Stats.F(v, 0)));
        Console.WriteLine($"start-up ms: floor [{List(floorFirst)}] splash [{List(splash)}] splash logged in [{List(hubFirst)}] hub [{List(hub)}]");
        var floorMs = Stats.Median(floorFirst);
        report.Add("start-up: first splash frame", Stats.Median(splash), floorMs, "ms");
        report.Add("start-up: first splash frame (logged-in run)", Stats.Median(hubFirst), floorMs, "ms");
        report.Add("start-up: first hub frame", Stats.Median(hub), floorMs, "ms");
        report.Add("start-up: hub less the splash's fixed 3.3 s", Stats.Median(hub) - SplashSeconds * 1000, floorMs, "ms");
        report.Add("start-up: splash to hub, less the fixed 3.3 s", Stats.Median(hub.Zip(hubFirst, (h, f) => h - f)) - SplashSeconds * 1000, 0, "ms");
        report.Add("memory: peak working set at the hub", Stats.Median(hubPeak) / 1024, Stats.Median(floorPeak) / 1024, "MiB");
        _floorWindowPeak = Stats.Median(floorPeak);
    }

    // The splash's progress runs 3 % every 0.1 s to 99 % before the menu opens: 33 steps by design.
    private const double SplashSeconds = 3.3;

    private static double _floorWindowPeak;

    private static void Frames(Report report, int frames, int rounds)
    {
        var recording = Path.Combine(Path.GetTempPath(), $"brimvale-bench-frame-{Environment.ProcessId}.tsv");
        try
        {
            var headless = RunRounds(SelfDll, ["match-headless", Num(frames), Num(rounds), recording], out var headlessPeak, out var headlessLines);
            var bytes = Stats.Median(headlessLines.Where(l => l.StartsWith("frame-ms", StringComparison.Ordinal)).Select(l => Field(l, "bytes")));
            Console.WriteLine(headlessLines.First(l => l.StartsWith("recorded", StringComparison.Ordinal)));
            // The window and its floor take turns, so load from elsewhere on the machine falls on both alike.
            var windowTimes = new List<double>();
            var floorTimes = new List<double>();
            double windowPeak = 0, floorPeak = 0;
            for (var turn = 0; turn < 3; turn++)
            {
                windowTimes.Add(RunRounds(SelfDll, ["match-window", Num(frames), Num(rounds)], out windowPeak, out _));
                floorTimes.Add(RunRounds(FloorDll, ["replay", recording, Num(frames), Num(rounds)], out floorPeak, out _));
            }

            var window = Stats.Median(windowTimes);
            var floor = Stats.Median(floorTimes);
            report.Add("match frame: window update + draw", window, floor, "ms");
            report.Add("match frame: headless update", headless, floor, "ms");
            report.Add("match frame: headless bytes allocated", bytes, 0, "B/frame");
            report.Add("memory: peak working set in a match (window)", windowPeak / 1024, _floorWindowPeak / 1024, "MiB");
            report.Add("memory: match window vs floor drawing the frame", windowPeak / 1024, floorPeak / 1024, "MiB");
            report.Add("memory: peak working set in a match (headless)", headlessPeak / 1024, 0, "MiB");
        }
        finally
        {
            File.Delete(recording);
        }
    }

    private static double RunRounds(string dll, string[] args, out double peakKb, out List<string> lines)
    {
        using var child = Child.Start(dll, args);
        lines = child.WaitForExit(TimeSpan.FromMinutes(5));
        var times = lines.Where(l => l.StartsWith("frame-ms", StringComparison.Ordinal)).Select(l => Field(l, "frame-ms")).ToList();
        if (times.Count == 0)
        {
            throw new InvalidOperationException($"{dll} {string.Join(' ', args)} gave no times:\n{string.Join('\n', lines.TakeLast(30))}");
        }

        peakKb = ParseLast(lines.Last(l => l.StartsWith("peak-kb", StringComparison.Ordinal)));
        Console.WriteLine($"{dll} {args[0]}: {string.Join(" | ", lines.Where(l => l.StartsWith("frame-ms", StringComparison.Ordinal)))}");
        return Stats.Median(times);
    }

    private static double Field(string line, string name)
    {
        var parts = line.Split(' ');
        var i = Array.IndexOf(parts, name);
        return double.Parse(parts[i + 1], CultureInfo.InvariantCulture);
    }

    private static double ParseLast(string line) => double.Parse(line.Split(' ')[^1], CultureInfo.InvariantCulture);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A home folder of a returning player (past the first-run wipe, English chosen), with an account when given.</summary>
    private static string Home(string? userId, string? deviceId)
    {
        var home = Directory.CreateTempSubdirectory("brimvale-bench-home-").FullName;
        var config = Path.Combine(home, "config");
        Directory.CreateDirectory(config);
        var prefs = "{\"NewOpen\":{\"int\":1},\"Language\":{\"int\":0}" + (userId != null ? $",\"USER_ID\":{{\"text\":\"{userId}\"}}" : "") + "}";
        File.WriteAllText(Path.Combine(config, "prefs.json"), prefs);
        if (deviceId != null)
        {
            File.WriteAllText(Path.Combine(config, "device-id"), deviceId);
        }

        return home;
    }
}
