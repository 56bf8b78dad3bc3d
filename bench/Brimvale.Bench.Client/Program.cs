/*
 * Drives the whole benchmark, and also serves as the child process for its own match runs when the
 * first argument is a mode word. The driver first runs StartUp, which alternates the bare floor
 * window with the game against a local back end, then Frames, which times a match and replays one
 * recorded frame of it on the floor. That order matters, because StartUp leaves the floor's peak
 * memory in a static field that Frames compares against. Children report as space-separated names
 * and values on standard output, which Field and ParseLast read back. Medians go into one Report,
 * printed at the end.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Text;

namespace Brimvale.Bench.Client;

/// <summary>
/// Start-up, idle, frame and memory figures of the game, each beside a bare Raylib-cs floor measured in the same
/// run, and the goals they are held to. Needs a display (DISPLAY, e.g. an Xvfb).
/// Usage: Brimvale.Bench.Client [repeats] [frames] [rounds]; "match-window F R", "match-paced S" and
/// "match-headless F R [FILE]" are the child runs it starts itself.
/// The game measured is the one ./run.sh publishes (artifacts/run/Brimvale, compiled ahead) when it is there,
/// or BRIMVALE_BENCH_GAME, else this program's own copy.
/// </summary>
public static class Program
{
    private const string FloorDll = "Brimvale.Bench.Floor.dll";
    private const string SelfDll = "Brimvale.Bench.Client.dll";
    /// <summary>
    /// Limits each single wait for a line or a window, not a whole start-up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // The idle window: after the hub (or the floor's first frame) and 1.5 s to settle, this long.
    private const double IdleSeconds = 3;

    public static async Task<int> Main(string[] args)
    {
        // Reads a positional number, or the fallback when the argument is absent; text that is not
        // a number throws. Child modes count from 1, since args[0] is the mode word, while the
        // driver counts from 0: "5 300 3" means 5 repeats, 300 frames and 3 rounds.
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        switch (args.FirstOrDefault())
        {
            case "match-window":
                return FrameBench.Window(Arg(1, 600), Arg(2, 5));
            case "match-paced":
                return FrameBench.Paced(Arg(1, 5));
            case "startup-steps":
                return StartupSteps.Run(args[1]);
            case "match-headless":
                return FrameBench.Headless(Arg(1, 600), Arg(2, 5), args.Length > 3 ? args[3] : null);
        }

        // The child modes have returned by now, so this check does not stop a headless match from
        // running without a display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("Set DISPLAY to an X display (e.g. Xvfb :71 & export DISPLAY=:71).");
            return 2;
        }

        var repeats = Arg(0, 5);
        var frames = Arg(1, 300);
        var rounds = Arg(2, 3);
        var report = new Report();
        var game = GameDll();
        Console.WriteLine($"{repeats} start-ups each after one warm-up, {rounds} rounds of {frames} frames, medians; .NET {Environment.Version}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"game: {game}");
        // The glyph list for the floor's command line, one number a line. The process id in the
        // name keeps two benches running at once from sharing the file.
        var codepoints = Path.Combine(Path.GetTempPath(), $"brimvale-bench-codepoints-{Environment.ProcessId}.txt");
        File.WriteAllLines(codepoints, GlyphSet.Codepoints.Select(c => c.ToString(CultureInfo.InvariantCulture)));
        try
        {
            await StartUp(report, game, codepoints, repeats);
            Frames(report, frames, rounds);
        }
        finally
        {
            File.Delete(codepoints);
        }

        report.Print();
        return 0;
    }

    /// <summary>
    /// Takes the first that applies: the environment variable, the published build under the
    /// nearest parent folder holding run.sh, or the copy beside this program. The search ends at
    /// that first run.sh folder even when nothing is published there.
    /// </summary>
    private static string GameDll()
    {
        if (Environment.GetEnvironmentVariable("BRIMVALE_BENCH_GAME") is { Length: > 0 } given)
        {
            // Made absolute against the current folder, because Child.Start would resolve a
            // relative path against the bench's own folder.
            return Path.GetFullPath(given);
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var published = Path.Combine(dir.FullName, "artifacts", "run", "Brimvale", "Brimvale.dll");
            if (File.Exists(Path.Combine(dir.FullName, "run.sh")))
            {
                return File.Exists(published) ? published : Path.Combine(AppContext.BaseDirectory, "Brimvale.dll");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "Brimvale.dll");
    }

    private static async Task StartUp(Report report, string gameDll, string codepoints, int repeats)
    {
        // Lives until StartUp returns, so the back end is stopped before the match frames are
        // timed.
        using var backEnd = await LocalBackEnd.StartAsync();
        var server = backEnd.Server;
        string[] serverArgs = ["--server", server.RestUrl, "--socket-server", server.SocketUrl, "--tournament-server", server.TournamentUrl, "--log-level", "warning"];
        var marks = new Dictionary<string, string> { [FrameMarks.EnvironmentVariable] = "1" };
        // The same id goes into the sign-up and into the returning player's home folder; the two
        // must agree for the stored account and device to belong together.
        const string deviceId = "benchdevice0001";
        var userId = await backEnd.SignUpGuestAsync(deviceId);
        // Two home folders, each reused by every repeat: one without an account, to time the first
        // splash frame, and one with an account, which goes on to the hub.
        var newcomer = Home(null, null);
        var returning = Home(userId, deviceId);

        var floorFirst = new List<double>();
        var floorPeak = new List<double>();
        var floorIdle = new List<double>();
        var floorRate = new List<double>();
        var splash = new List<double>();
        var hubFirst = new List<double>();
        var hub = new List<double>();
        var hubPeak = new List<double>();
        var hubIdle = new List<double>();
        var hubRate = new List<double>();
        var hubDrawn = new List<double>();
        var unfocused = new Background();
        var minimised = new Background();
        using var desktop = Desktop.Open();
        // The floor is asked to run for the settling time plus the idle window, the same spans
        // that Idle spends on the game.
        var floorArgs = new[] { "window", Stats.F(Floor.Program.SettleSeconds + IdleSeconds, 1), FrameBench.FontPath, codepoints };
        // The floor and the game take turns, so load from elsewhere on the machine falls on both alike.
        for (var i = 0; i <= repeats; i++)
        {
            using (var floor = Child.Start(FloorDll, floorArgs))
            {
                // The three waits follow the order of the floor's output. Asking for the peak
                // first would consume the idle line on the way and leave the next wait to time
                // out.
                var (ms, _) = floor.WaitFor("frame-mark first-frame", Patience);
                var idle = floor.WaitFor("idle-cpu-ms", Patience).Line;
                var peak = ParseLast(floor.WaitFor("peak-kb", Patience).Line);
                // Pass 0 is the warm-up: it runs in full but records nothing, so 5 repeats make
                // six passes and five values.
                if (i > 0)
                {
                    floorFirst.Add(ms);
                    floorPeak.Add(peak);
                    // Divides by the span the floor itself reports: 90 ms of CPU over 3 seconds
                    // gives 30 ms a second, and 180 frames give 60 a second.
                    floorIdle.Add(Field(idle, "idle-cpu-ms") / Field(idle, "seconds"));
                    floorRate.Add(Field(idle, "frames") / Field(idle, "seconds"));
                }
            }

            // The game path is absolute, and Path.Combine in Child.Start then ignores the bench's
            // folder. This run is stopped as soon as its first frame is seen.
            using (var game = Child.Start(gameDll, ["--home", newcomer, .. serverArgs], marks))
            {
                var (ms, _) = game.WaitFor("frame-mark first-frame", Patience);
                if (i > 0)
                {
                    splash.Add(ms);
                }
            }

            using (var game = Child.Start(gameDll, ["--home", returning, .. serverArgs], marks))
            {
                var first = game.WaitFor("frame-mark first-frame", Patience).Ms;
                var atHub = game.WaitFor("frame-mark hub", Patience).Ms;
                // The hub's own requests and show animation settle before the idle window and the peak are read.
                var (idleCpu, rates) = Idle(game);
                // Read before the window is switched away or minimised, so the peak belongs to the
                // hub in the foreground.
                var peak = Stats.PeakKb(game.Pid);
                // Then the player switches to another program, and later minimises the game's window.
                var window = WindowOf(desktop, game.Pid);
                // A display without a window manager gives no window the focus by itself; the game
                // has to hold it first in order to lose it below.
                desktop.Focus(window);
                // Gives the focus change half a second to take effect; the lines collected here
                // enter no figure.
                game.Collect(TimeSpan.FromSeconds(0.5));
                desktop.FocusAnotherWindow();
                var (unfocusedCpu, unfocusedRates) = Idle(game);
                // The other window still has the focus, so the minimised figures are for a window
                // that is both unfocused and unmapped.
                desktop.Minimise(window);
                var (minimisedCpu, minimisedRates) = Idle(game);
                if (i > 0)
                {
                    unfocused.Add(unfocusedCpu, unfocusedRates);
                    minimised.Add(minimisedCpu, minimisedRates);
                    hubFirst.Add(first);
                    hub.Add(atHub);
                    hubPeak.Add(peak);
                    hubIdle.Add(idleCpu);
                    // The idle window yields about one rate line a second; their median makes one
                    // value for this start-up, so each start-up weighs the same.
                    hubRate.Add(Stats.Median(rates.Select(r => r.Run)));
                    hubDrawn.Add(Stats.Median(rates.Select(r => r.Drawn)));
                }
            }
        }

        string List(List<double> values) => string.Join(' ', values.Select(v => Stats.F(v, 0)));
        Console.WriteLine($"start-up ms: floor [{List(floorFirst)}] splash [{List(splash)}] splash logged in [{List(hubFirst)}] hub [{List(hub)}]");
        Console.WriteLine($"idle CPU ms a second: floor [{List(floorIdle)}] hub [{List(hubIdle)}]; frames a second: floor [{List(floorRate)}] hub run [{List(hubRate)}] drawn [{List(hubDrawn)}]");
        Console.WriteLine($"hub unfocused: CPU ms a second [{List(unfocused.Cpu)}], frames run [{List(unfocused.Run)}] drawn [{List(unfocused.Drawn)}]; minimised: [{List(minimised.Cpu)}], run [{List(minimised.Run)}] drawn [{List(minimised.Drawn)}]");
        var floorMs = Stats.Median(floorFirst);
        report.Goal("launch to first drawn frame", Stats.Median(splash), floorMs, "ms", 1.5);
        // Peaks arrive in kilobytes; dividing by 1024 gives the MiB shown.
        report.Goal("peak memory at the hub", Stats.Median(hubPeak) / 1024, Stats.Median(floorPeak) / 1024, "MiB", 1.5);
        report.Goal("idle at the hub: CPU time a second", Stats.Median(hubIdle), Stats.Median(floorIdle), "ms/s", 1.5);
        // Held to the foreground floor's idle cost: if the bare window uses 30 ms a second, a
        // ratio of 0.1 allows the background hub 3 ms a second.
        report.Goal("the hub unfocused: CPU time a second", Stats.Median(unfocused.Cpu), Stats.Median(floorIdle), "ms/s", BackgroundRatio);
        report.Goal("the hub minimised: CPU time a second", Stats.Median(minimised.Cpu), Stats.Median(floorIdle), "ms/s", BackgroundRatio);
        report.AtLeast("hub frame rate (frames run a second)", Stats.Median(hubRate), Stats.Median(floorRate), "fps", 58);
        report.Info("hub frames drawn a second (the rest looked alike)", Stats.Median(hubDrawn), "fps");
        report.Info("the hub unfocused: frames run a second", Stats.Median(unfocused.Run), "fps");
        report.Info("the hub minimised: frames run a second (none drawn)", Stats.Median(minimised.Run), "fps");
        report.Info("first splash frame, logged-in run", Stats.Median(hubFirst), "ms");
        report.Info("first hub frame (the splash takes 3.3 s by design)", Stats.Median(hub), "ms");
        // The difference is taken within each start-up before the median, which works because both
        // lists gain one value in the same pass. A hub at 4000 ms after a first frame at 500 ms
        // leaves 3500, less 3300 for the splash: 200 ms.
        report.Info("splash to hub, less the splash's fixed 3.3 s", Stats.Median(hub.Zip(hubFirst, (h, f) => h - f)) - SplashSeconds * 1000, "ms");
        _floorWindowPeak = Stats.Median(floorPeak);
    }

    // "Almost nothing": a window in the background costs at most this part of what the bare window costs at 60 fps.
    private const double BackgroundRatio = 0.1;

    /// <summary>The game's top-level window, once it is there.</summary>
    private static IntPtr WindowOf(Desktop desktop, int pid)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            // The lookup gives zero while no window matches both process and title, so it is
            // repeated every 50 ms until the deadline.
            if (desktop.WindowOf(pid, "Brimvale") is var window && window != IntPtr.Zero)
            {
                return window;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"no window of process {pid} on the display");
    }

    /// <summary>After the settling time, the CPU time a second over the idle window, and its frame-rate lines.</summary>
    private static (double CpuMsASecond, List<(double Run, double Drawn)> Rates) Idle(Child game)
    {
        // Lets the change of state just made die down; these lines are left out of the rates.
        // Callers therefore need no pause of their own before Idle.
        game.Collect(TimeSpan.FromSeconds(Floor.Program.SettleSeconds));
        var cpu = game.CpuTime();
        var lines = game.Collect(TimeSpan.FromSeconds(IdleSeconds));
        // CPU time is the difference of two readings around the window, so start-up work does not
        // count: 60 ms used in 3 seconds gives 20 ms a second.
        return ((game.CpuTime() - cpu).TotalMilliseconds / IdleSeconds, FrameRates(lines));
    }

    // "frame-rate RUN DRAWN", printed each second from the hub on.
    private static List<(double Run, double Drawn)> FrameRates(List<string> lines) =>
        lines.Where(l => l.StartsWith("frame-rate", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .Select(p => (double.Parse(p[1], CultureInfo.InvariantCulture), double.Parse(p[2], CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>The figures of the hub in the background, one value a start-up each.</summary>
    private sealed class Background
    {
        public List<double> Cpu { get; } = new();

        public List<double> Run { get; } = new();

        public List<double> Drawn { get; } = new();

        /// <summary>
        /// One call adds one value to each list, which keeps the three in step by start-up.
        /// </summary>
        public void Add(double cpu, List<(double Run, double Drawn)> rates)
        {
            Cpu.Add(cpu);
            Run.Add(Stats.Median(rates.Select(r => r.Run)));
            Drawn.Add(Stats.Median(rates.Select(r => r.Drawn)));
        }
    }

    // The splash's progress runs 3 % every 0.1 s to 99 % before the menu opens: 33 steps by design.
    private const double SplashSeconds = 3.3;

    /// <summary>
    /// In kilobytes, and 0 until StartUp has finished.
    /// </summary>
    private static double _floorWindowPeak;

    private static void Frames(Report report, int frames, int rounds)
    {
        // Written by the headless run and replayed by the floor, so the floor draws the same
        // shapes and texts as a real match frame.
        var recording = Path.Combine(Path.GetTempPath(), $"brimvale-bench-frame-{Environment.ProcessId}.tsv");
        try
        {
            // Has to come first: the recording it saves after its rounds is the input of each
            // replay below.
            var headless = RunRounds(SelfDll, ["match-headless", Num(frames), Num(rounds), recording], out var headlessPeak, out var headlessLines);
            var bytes = Stats.Median(headlessLines.Where(l => l.StartsWith("frame-ms", StringComparison.Ordinal)).Select(l => Field(l, "bytes")));
            Console.WriteLine(headlessLines.First(l => l.StartsWith("recorded", StringComparison.Ordinal)));
            // The window and its floor take turns, so load from elsewhere on the machine falls on both alike.
            var windowTimes = new List<double>();
            var floorTimes = new List<double>();
            var windowCpu = new List<double>();
            var floorCpu = new List<double>();
            var paced = new List<string>();
            // Overwritten on each turn, so the memory comparisons use the peaks of the last turn,
            // whereas the times are medians over all three.
            double windowPeak = 0, floorPeak = 0;
            for (var turn = 0; turn < 3; turn++)
            {
                // A median of medians: the child prints the median frame of each round, RunRounds
                // takes the median of the rounds, and the report takes the median of the turns.
                windowTimes.Add(RunRounds(SelfDll, ["match-window", Num(frames), Num(rounds)], out windowPeak, out var windowLines));
                windowCpu.Add(Stats.Median(windowLines.Where(l => l.StartsWith("frame-ms", StringComparison.Ordinal)).Select(l => Field(l, "cpu-ms"))));
                floorTimes.Add(RunRounds(FloorDll, ["replay", recording, Num(frames), Num(rounds)], out floorPeak, out var floorLines));
                floorCpu.Add(Stats.Median(floorLines.Where(l => l.StartsWith("frame-ms", StringComparison.Ordinal)).Select(l => Field(l, "cpu-ms"))));
                // Disposed at the end of the turn, so the paced match is stopped before the next
                // turn's window is timed.
                using var pacedRun = Child.Start(SelfDll, ["match-paced", "4"]);
                paced.Add(pacedRun.WaitFor("paced", TimeSpan.FromMinutes(2)).Line);
                Console.WriteLine(paced[^1]);
            }

            report.Goal("four-seat match frame, wall time", Stats.Median(windowTimes), Stats.Median(floorTimes), "ms", 2);
            report.Goal("four-seat match frame, CPU time", Stats.Median(windowCpu), Stats.Median(floorCpu), "ms", 2);
            // No floor run is paced like this, so 0 stands in the floor's place and the figure is
            // judged by the minimum of 58 alone.
            report.AtLeast("four-seat match frame rate at 60 (frames run a second)", Stats.Median(paced.Select(l => Field(l, "fps"))), 0, "fps", 58);
            report.Info("four-seat match frames drawn a second", Stats.Median(paced.Select(l => Field(l, "drawn"))), "fps");
            report.Info("four-seat match at 60: CPU time a second", Stats.Median(paced.Select(l => Field(l, "cpu-ms-a-second"))), "ms/s");
            report.Info("match frame: headless update alone", headless, "ms");
            report.Info("match frame: headless bytes allocated", bytes, "B/frame");
            // Two different floors: this one is the bare window from StartUp, the next is the
            // floor process that replays the match frame.
            report.Compare("peak memory in a match (window) vs the bare window", windowPeak / 1024, _floorWindowPeak / 1024, "MiB");
            report.Compare("peak memory in a match vs the floor drawing its frame", windowPeak / 1024, floorPeak / 1024, "MiB");
            report.Info("peak memory in a match (headless)", headlessPeak / 1024, "MiB");
        }
        finally
        {
            File.Delete(recording);
        }
    }

    /// <summary>
    /// Runs a child to its end and returns the median of its "frame-ms" lines, one a round. The raw
    /// lines go back too, so that callers can read other fields such as cpu-ms or bytes.
    /// </summary>
    private static double RunRounds(string dll, string[] args, out double peakKb, out List<string> lines)
    {
        using var child = Child.Start(dll, args);
        lines = child.WaitForExit(TimeSpan.FromMinutes(5));
        var times = lines.Where(l => l.StartsWith("frame-ms", StringComparison.Ordinal)).Select(l => Field(l, "frame-ms")).ToList();
        if (times.Count == 0)
        {
            // A child that failed early shows itself by the missing lines, so its last output goes
            // into the message.
            throw new InvalidOperationException($"{dll} {string.Join(' ', args)} gave no times:\n{string.Join('\n', lines.TakeLast(30))}");
        }

        peakKb = ParseLast(lines.Last(l => l.StartsWith("peak-kb", StringComparison.Ordinal)));
        Console.WriteLine($"{dll} {args[0]}: {string.Join(" | ", lines.Where(l => l.StartsWith("frame-ms", StringComparison.Ordinal)))}");
        return Stats.Median(times);
    }

    /// <summary>
    /// Returns the number in the word after the name, matched as a whole word: in "frame-ms 1.2500
    /// cpu-ms 0.9000", cpu-ms gives 0.9, and it would not match cpu-ms-a-second. The name must be
    /// in the line.
    /// </summary>
    private static double Field(string line, string name)
    {
        var parts = line.Split(' ');
        var i = Array.IndexOf(parts, name);
        return double.Parse(parts[i + 1], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// For lines whose value is the last word: "peak-kb 204800" gives 204800.
    /// </summary>
    private static double ParseLast(string line) => double.Parse(line.Split(' ')[^1], CultureInfo.InvariantCulture);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A home folder of a returning player (past the first-run wipe, English chosen), with an account when given.</summary>
    private static string Home(string? userId, string? deviceId)
    {
        // A fresh folder for each call, so no settings from an earlier bench or from the user's
        // own game are picked up.
        var home = Directory.CreateTempSubdirectory("brimvale-bench-home-").FullName;
        var config = Path.Combine(home, "config");
        Directory.CreateDirectory(config);
        // The account entry is added only when there is a user id; without one the file is
        // {"NewOpen":{"int":1},"Language":{"int":0}}. The id is inserted without escaping, so it
        // must hold no quotes or backslashes.
        var prefs = "{\"NewOpen\":{\"int\":1},\"Language\":{\"int\":0}" + (userId != null ? $",\"USER_ID\":{{\"text\":\"{userId}\"}}" : "") + "}";
        File.WriteAllText(Path.Combine(config, "prefs.json"), prefs);
        if (deviceId != null)
        {
            File.WriteAllText(Path.Combine(config, "device-id"), deviceId);
        }

        return home;
    }
}
