using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Bench.Server;

/// <summary>
/// Where a relay load goes: its socket endpoints (one, or one for each silo of a cluster), the processes behind
/// them, a way to get fresh players, and their socket client.
/// </summary>
public sealed record RelayTarget(string Name, IReadOnlyList<string> SocketUrls, IReadOnlyList<Process> Processes, Func<int, Task<List<Account>>> Players, Func<IRelayClient> NewClient)
{
    public RelayTarget(string name, string socketUrl, Process process, Func<int, Task<List<Account>>> players, Func<IRelayClient> newClient)
        : this(name, [socketUrl], [process], players, newClient)
    {
    }
}

/// <summary>
/// 200 clients at fixed open-loop rates against the back end and the bare relay, taking turns at each rate;
/// then, for each alone, the highest rate whose p99 stays under the limit.
/// </summary>
public static class RelayBench
{
    public const double P99LimitMs = 50;
    public const int Clients = 200;
    public static readonly double[] FixedRates = [800, 4_000, 16_000];
    public const double WarmSeconds = 1;
    private const double HighestTried = 64_000;

    public sealed record Figures(Dictionary<double, List<RelaySession.Step>> AtRate, double Highest);

    public static async Task<(Figures Server, Figures Floor)> RunAsync(RelayTarget server, RelayTarget floor, double seconds, int rounds)
    {
        var ours = new Figures(FixedRates.ToDictionary(r => r, _ => new List<RelaySession.Step>()), 0);
        var bare = new Figures(FixedRates.ToDictionary(r => r, _ => new List<RelaySession.Step>()), 0);
        // A session is fresh players at fresh tables, short enough that no turn clock takes a seat away.
        for (var round = 0; round < rounds; round++)
        {
            await using var a = await OpenAsync(server);
            await using var b = await OpenAsync(floor);
            if (round == 0)
            {
                await a.RunAsync(FixedRates[0], WarmSeconds, 2);
                await b.RunAsync(FixedRates[0], WarmSeconds, 2);
            }

            foreach (var rate in FixedRates)
            {
                // Each takes the first turn every other round, so neither always runs on the other's leftovers.
                var turns = round % 2 == 0 ? new[] { (b, floor, bare), (a, server, ours) } : new[] { (a, server, ours), (b, floor, bare) };
                foreach (var (session, target, figures) in turns)
                {
                    var step = await session.RunAsync(rate, WarmSeconds, seconds);
                    Print(target, step);
                    figures.AtRate[rate].Add(step);
                }
            }
        }

        var floorHighest = await HighestAsync(floor, seconds);
        var serverHighest = await HighestAsync(server, seconds);
        return (ours with { Highest = serverHighest }, bare with { Highest = floorHighest });
    }

    /// <summary>Doubles the rate from the lowest until p99 breaks the limit, then halves the gap three times.</summary>
    public static async Task<double> HighestAsync(RelayTarget target, double seconds)
    {
        RelaySession? session = null;
        async Task<bool> HoldsAsync(double rate)
        {
            if (session == null)
            {
                session = await OpenAsync(target);
                await session.RunAsync(FixedRates[0], WarmSeconds, 2);
            }

            var step = await session.RunAsync(rate, WarmSeconds, seconds);
            Print(target, step);
            if (!step.Holds)
            {
                // An overload can leave queues or dropped sockets behind: the next rate starts on fresh ones.
                await session.DisposeAsync();
                session = null;
            }

            return step.Holds;
        }

        try
        {
            double held = 0, broke = double.PositiveInfinity;
            for (var rate = FixedRates[0]; rate <= HighestTried; rate *= 2)
            {
                if (!await HoldsAsync(rate))
                {
                    broke = rate;
                    break;
                }

                held = rate;
            }

            for (var i = 0; i < 3 && held > 0 && !double.IsInfinity(broke); i++)
            {
                var rate = Math.Round(Math.Sqrt(held * broke) / 100) * 100;
                if (await HoldsAsync(rate))
                {
                    held = rate;
                }
                else
                {
                    broke = rate;
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{target.Name}: highest rate with p99 under {P99LimitMs} ms: {held:F0} events/s"));
            return held;
        }
        finally
        {
            if (session != null)
            {
                await session.DisposeAsync();
            }
        }
    }

    private static async Task<RelaySession> OpenAsync(RelayTarget target) =>
        await RelaySession.OpenAsync(target.SocketUrls, await target.Players(Clients), target.Processes, target.NewClient);

    private static void Print(RelayTarget target, RelaySession.Step s) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{target.Name,-8} {s.Rate,7:F0}/s: sent {s.SentPerSecond,7:F0}/s, p50 {s.P50Ms,8:F2} ms, p99 {s.P99Ms,8:F2} ms, lost {s.Lost}, {s.CpuUsPerEvent,6:F1} CPU-us a message, the load {s.LoadCpuUsPerEvent,6:F1}{(s.Holds ? "" : "  (over the limit)")}"));
}
