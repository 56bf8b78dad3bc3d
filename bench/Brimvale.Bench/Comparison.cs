using System.Diagnostics;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.Loader;
using Brimvale.Rules;

namespace Brimvale.Bench;

/// <summary>
/// This build of the rules model against another build's Brimvale.Rules.dll in one process, on one thread: both play
/// the same seeds in short alternating slices, so whatever else the machine does falls on both alike, and a change
/// shows as the ratio of the two even where single runs swing by a fifth. Each slice's wall and thread CPU time are
/// kept; the median of the slice-by-slice ratios is the figure to read.
/// </summary>
internal static class Comparison
{
    private const int MatchesPerSlice = 400;

    public static void Run(BenchCase bench, string otherFolder, double seconds)
    {
        var other = Path.Combine(Path.GetFullPath(otherFolder), "Brimvale.Rules.dll");
        var theirs = Player(new AssemblyLoadContext("other build").LoadFromAssemblyPath(other), bench);
        var ours = Player(typeof(MatchSimulator).Assembly, bench);

        // As in a plain run: warm both up for a while, with pauses for the background recompilation.
        var warm = Stopwatch.StartNew();
        ulong warmSeed = 1;
        while (warm.Elapsed < Program.WarmUp)
        {
            theirs(warmSeed, MatchesPerSlice / 4);
            ours(warmSeed, MatchesPerSlice / 4);
            warmSeed += MatchesPerSlice / 4;
            Thread.Sleep(10);
        }

        var theirTimes = new List<(double Wall, double Cpu)>();
        var ourTimes = new List<(double Wall, double Cpu)>();
        var sameDecisions = true;
        ulong seed = 1_000_000;
        var run = Stopwatch.StartNew();
        for (var slice = 0; run.Elapsed.TotalSeconds < seconds; slice++)
        {
            // Who goes first changes every slice, so neither always runs on the other's caches and predictors.
            (Func<ulong, int, (long, long)> first, Func<ulong, int, (long, long)> second) = slice % 2 == 0 ? (theirs, ours) : (ours, theirs);
            var (firstTime, firstTotals) = Time(first, seed);
            var (secondTime, secondTotals) = Time(second, seed);
            sameDecisions &= firstTotals == secondTotals;
            theirTimes.Add(slice % 2 == 0 ? firstTime : secondTime);
            ourTimes.Add(slice % 2 == 0 ? secondTime : firstTime);
            seed += MatchesPerSlice;
        }

        var matches = (double)theirTimes.Count * MatchesPerSlice;
        double Rate(List<(double Wall, double Cpu)> times, bool cpu) => matches / times.Sum(t => cpu ? t.Cpu : t.Wall);
        var wallRatios = theirTimes.Zip(ourTimes, (t, o) => t.Wall / o.Wall).ToArray();
        var cpuRatios = theirTimes.Zip(ourTimes, (t, o) => t.Cpu / o.Cpu).ToArray();
        var faster = wallRatios.Count(r => r > 1) / (double)wallRatios.Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{bench.Name,-18} other {Rate(theirTimes, false),9:F0}/s {Rate(theirTimes, true),9:F0}/CPU s   this {Rate(ourTimes, false),9:F0}/s {Rate(ourTimes, true),9:F0}/CPU s   this/other median x{Program.Median(wallRatios):F3} wall x{Program.Median(cpuRatios):F3} CPU, faster in {faster:P0} of {wallRatios.Length} slices, same decisions: {(sameDecisions ? "yes" : "NO")}"));
    }

    private static ((double Wall, double Cpu) Time, (long, long) Totals) Time(Func<ulong, int, (long, long)> play, ulong seed)
    {
        var cpu = ThreadClock.Seconds();
        var start = Stopwatch.GetTimestamp();
        var totals = play(seed, MatchesPerSlice);
        var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return ((wall, ThreadClock.Seconds() - cpu), totals);
    }

    /// <summary>
    /// Plays matches from a seed on a build's simulator and sums their turns and draws; a match that broke a rule
    /// throws, as in a plain run. Compiled against the build's own types, so neither build pays for reflection.
    /// </summary>
    private static Func<ulong, int, (long, long)> Player(Assembly rules, BenchCase bench)
    {
        Type Named(string name) => rules.GetType("Brimvale.Rules." + name, throwOnError: true)!;
        var setup = Named(nameof(SimulationSetup)).GetMethod(nameof(SimulationSetup.For))!
            .Invoke(null, [Enum.ToObject(Named(nameof(GameType)), (int)bench.Type), bench.Players, bench.Magic, bench.Night, bench.Team]);
        var simulatorType = Named(nameof(MatchSimulator));
        var simulator = Activator.CreateInstance(simulatorType, setup, null)!;
        var play = simulatorType.GetMethod(nameof(MatchSimulator.Play))!;

        var seed = Expression.Parameter(typeof(ulong), "seed");
        var count = Expression.Parameter(typeof(int), "count");
        var i = Expression.Variable(typeof(int), "i");
        var turns = Expression.Variable(typeof(long), "turns");
        var draws = Expression.Variable(typeof(long), "draws");
        var result = Expression.Variable(play.ReturnType, "result");
        var done = Expression.Label("done");
        Expression Field(string name) => Expression.Property(result, name);
        var broken = Expression.OrElse(
            Expression.Not(Expression.AndAlso(Field(nameof(SimulationResult.Finished)), Field(nameof(SimulationResult.PositionsValid)))),
            Expression.NotEqual(Expression.Add(Field(nameof(SimulationResult.Stalls)), Field(nameof(SimulationResult.RefusedMoves))), Expression.Constant(0)));
        var body = Expression.Block([i, turns, draws, result],
            Expression.Loop(Expression.Block(
                Expression.IfThen(Expression.GreaterThanOrEqual(i, count), Expression.Break(done)),
                Expression.Assign(result, Expression.Call(Expression.Constant(simulator), play,
                    Expression.Add(seed, Expression.Convert(i, typeof(ulong))), Expression.Constant(null, play.GetParameters()[1].ParameterType))),
                Expression.IfThen(broken, Expression.Throw(Expression.Constant(new InvalidOperationException($"{bench.Name}: a match broke a rule")))),
                Expression.AddAssign(turns, Expression.Convert(Field(nameof(SimulationResult.Turns)), typeof(long))),
                Expression.AddAssign(draws, Field(nameof(SimulationResult.Draws))),
                Expression.PreIncrementAssign(i)), done),
            Expression.New(typeof((long, long)).GetConstructor([typeof(long), typeof(long)])!, turns, draws));
        return Expression.Lambda<Func<ulong, int, (long, long)>>(body, seed, count).Compile();
    }
}
