using System.Diagnostics;
using System.Globalization;
using Brimvale.Rules;

namespace Brimvale.Bench;

/// <summary>
/// Simulated bot matches per second and bytes allocated per match for the pure rules model.
/// Each case warms up, then runs several timed rounds on one thread and reports the medians.
/// Usage: Brimvale.Bench [matchesPerRound] [rounds] [case name part, e.g. "Classic 2p"]
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["ab", var other, ..])
        {
            var seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 20;
            var which = args.Length > 3 ? args[3] : "Classic";
            Console.WriteLine($"this build against {other}: {seconds} s a case in alternating slices, the same seeds; .NET {Environment.Version}");
            foreach (var c in Cases.Where(c => c.Name.Contains(which, StringComparison.OrdinalIgnoreCase)))
                Comparison.Run(c, other, seconds);
            return;
        }

        var matchesPerRound = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;

        Console.WriteLine($"{matchesPerRound} matches a round, {rounds} rounds, medians; .NET {Environment.Version}");
        Console.WriteLine($"{"case",-18} {"matches/s",10} {"per CPU s",10} {"floor/s",10} {"/floor",7} {"B/match",7} {"turns",6} {"max",6} {"moves",6} {"draws",6} {"goal",10} {"holds",5}");
        var only = args.Length > 2 ? args[2] : "";
        foreach (var c in Cases)
        {
            if (c.Name.Contains(only, StringComparison.OrdinalIgnoreCase))
                Run(c.Name, c.Setup(), matchesPerRound, rounds);
        }
    }

    internal static readonly BenchCase[] Cases =
    [
        new("Classic 2p", GameType.Classic, 2),
        new("Classic 4p", GameType.Classic, 4),
        new("Classic 4p night", GameType.Classic, 4, Night: true),
        new("Master 2p", GameType.Master, 2),
        new("Master 4p", GameType.Master, 4),
        new("Master 4p magic", GameType.Master, 4, Magic: true),
        new("Quick 4p", GameType.Quick, 4),
        new("Classic 4p team", GameType.Classic, 4, Team: true),
    ];

    private static void Run(string name, SimulationSetup setup, int matchesPerRound, int rounds)
    {
        var simulator = new MatchSimulator(setup);
        ulong seed = 1;
        long warmDraws = 0;
        var warmMatches = 0;
        // Warm up for a while, not for a count, with pauses: the runtime recompiles hot code on a background thread,
        // which on one core gets its turn only when this thread waits.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp || warmMatches < Math.Max(200, matchesPerRound / 4))
        {
            var batch = Stopwatch.StartNew();
            while (batch.ElapsedMilliseconds < 100)
            {
                warmDraws += simulator.Play(seed++).Draws;
                warmMatches++;
            }
            Thread.Sleep(10);
        }
        // The floor: a match that cost only its random numbers, as many as these matches draw, from the same source.
        var drawsPerRound = warmDraws * matchesPerRound / warmMatches;
        var floorRandom = new SeededRandom(1);

        var rates = new double[rounds];
        var cpuRates = new double[rounds];
        var floorRates = new double[rounds];
        var bytes = new double[rounds];
        long turns = 0, moves = 0, draws = 0, matches = 0;
        var maxTurns = 0;
        for (var round = 0; round < rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = ThreadClock.Seconds();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < matchesPerRound; i++)
            {
                var r = simulator.Play(seed++);
                turns += r.Turns;
                moves += r.Moves;
                draws += r.Draws;
                maxTurns = Math.Max(maxTurns, r.Turns);
                matches++;
                if (!r.Finished || !r.PositionsValid || r.Stalls != 0 || r.RefusedMoves != 0)
                    throw new InvalidOperationException($"{name}: seed {r.Seed} broke a rule: {r}");
            }
            watch.Stop();
            cpuRates[round] = matchesPerRound / (ThreadClock.Seconds() - cpuBefore);
            bytes[round] = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / matchesPerRound;
            rates[round] = matchesPerRound / watch.Elapsed.TotalSeconds;

            watch.Restart();
            var sum = 0L;
            for (var i = 0L; i < drawsPerRound; i++)
                sum += floorRandom.Next(20);
            watch.Stop();
            floorRates[round] = matchesPerRound / watch.Elapsed.TotalSeconds;
            FloorSink += sum;
        }

        var rate = Median(rates);
        var floor = Median(floorRates);
        var goal = Goals.GetValueOrDefault(name);
        var holds = goal == 0 ? "" : rate >= goal && Median(bytes) == 0 ? "yes" : "NO";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-18} {rate,10:F0} {Median(cpuRates),10:F0} {floor,10:F0} {rate / floor,7:F3} {Median(bytes),7:F1} {(double)turns / matches,6:F1} {maxTurns,6} {(double)moves / matches,6:F1} {(double)draws / matches,6:F1} {(goal == 0 ? "-" : $">= {goal}"),10} {holds,5}"));
    }

    internal static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    // Keeps the floor's draws from being optimised away.
    private static long FloorSink;

    // Matches a second on one core that the rules model is held to, allocating nothing.
    private static readonly Dictionary<string, int> Goals = new() { ["Classic 2p"] = 100_000, ["Classic 4p"] = 25_000 };

    internal static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}

/// <summary>A case of the bench: the kind of match and its seats.</summary>
internal sealed record BenchCase(string Name, GameType Type, int Players, bool Magic = false, bool Night = false, bool Team = false)
{
    public SimulationSetup Setup() => SimulationSetup.For(Type, Players, Magic, Night, Team);
}
