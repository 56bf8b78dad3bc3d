/*
 * Measures how many requests a second the back end answers in repeated timed rounds, prints each
 * round's rate with the cost per request taken from the target process, and returns the median
 * rate.
 */
using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Bench.Server;

/// <summary>One worker per account, each sending its next request when the last is answered.</summary>
public static class RestLoad
{
    public enum Kind
    {
        Login,
        PlayerRead,
    }

    public static async Task<double> RunAsync(BackEndClient client, System.Diagnostics.Process target, List<Account> accounts, Kind kind, int seconds, int rounds)
    {
        // Logging in ahead of the rounds keeps its time out of the read rates.
        if (kind == Kind.PlayerRead)
        {
            foreach (var a in accounts)
            {
                await client.LoginAsync(a);
            }
        }

        var rates = new List<double>();
        var probe = default(Probe);
        long requests = 0;
        // Round 0 only warms up, so rounds = 3 runs four and keeps three.
        for (var round = 0; round <= rounds; round++)
        {
            if (round == 1)
            {
                // Starts after the warm-up, to span the same rounds that requests counts.
                probe = Probe.Of(target);
            }

            var watch = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(seconds);
            var counts = await Task.WhenAll(accounts.Select(a => Task.Run(async () =>
            {
                var n = 0;
                while (watch.Elapsed < until)
                {
                    _ = kind == Kind.Login ? await client.LoginAsync(a) : await client.ReadPlayerAsync(a);
                    n++;
                }

                return n;
            })));
            // Workers check the deadline only between requests, so the last answers overrun it;
            // dividing by real elapsed time accounts for that.
            var rate = counts.Sum() / watch.Elapsed.TotalSeconds;
            if (round > 0)
            {
                rates.Add(rate);
                requests += counts.Sum();
            }
        }

        var cost = probe.PerUnit(requests, "request");

        var median = Median.Of(rates);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind} at {client.BaseUrl}: [{string.Join(' ', rates.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))}] req/s; {cost}"));
        return median;
    }
}
