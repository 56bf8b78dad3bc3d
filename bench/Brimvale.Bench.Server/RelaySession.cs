using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Brimvale.Bench.Server;

/// <summary>
/// Socket clients speaking the game's wire, seated four to a table, each sending the game's in-match chat
/// message ("sendMessage") to a table mate on a fixed schedule, open loop: a message goes out when it is due
/// whether or not the last one came back, so a relay that falls behind shows as latency, not as a slower load.
/// A copy's latency runs from the moment its message was due (not sent) to its arrival at each of the
/// sender's three table mates; a copy that never arrives counts as infinitely late.
/// </summary>
public sealed class RelaySession : IAsyncDisposable
{
    private const int Mates = 3;

    private readonly List<Client> _clients;
    private readonly IReadOnlyList<Process> _targets;
    private long _from;
    private long _to = long.MinValue;
    private long _arrivedAny;

    private static Process Self { get; } = Process.GetCurrentProcess();

    private RelaySession(List<Client> clients, IReadOnlyList<Process> targets)
    {
        _clients = clients;
        _targets = targets;
    }

    public sealed record Step(double Rate, double SentPerSecond, double P50Ms, double P99Ms, long Lost, double CpuUsPerEvent, double LoadCpuUsPerEvent)
    {
        public bool Holds => P99Ms < RelayBench.P99LimitMs;
    }

    private sealed class Client(Account account, IRelayClient io)
    {
        public Account Account { get; } = account;

        public IRelayClient Io { get; } = io;

        public string TableId { get; set; } = "";

        public string To { get; set; } = "";

        public TaskCompletionSource<string> Seated { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<double> Latencies { get; } = [];
    }

    /// <summary>
    /// Connects a client for each account, logs it in and seats the clients four to a table in order. With
    /// several socket endpoints (the silos of one cluster) the clients take them in turn, so every table has
    /// players on more than one.
    /// </summary>
    public static async Task<RelaySession> OpenAsync(IReadOnlyList<string> socketUrls, List<Account> accounts, IReadOnlyList<Process> targets, Func<IRelayClient> newClient)
    {
        var clients = accounts.Select(a => new Client(a, newClient())).ToList();
        var session = new RelaySession(clients, targets);
        await Parallel.ForEachAsync(clients.Select((c, i) => (c, i)), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (ci, _) =>
        {
            var (c, i) = ci;
            await c.Io.ConnectAsync(socketUrls[i % socketUrls.Count], ["sessionMessage", "sendMessage"], (name, text) =>
            {
                if (name == "sendMessage")
                {
                    session.Arrived(c, text);
                }
                else if (JsonNode.Parse(text) is JsonArray { Count: > 1 } array && array[1] is JsonObject seated && seated["tableId"] is { } table)
                {
                    c.Seated.TrySetResult(table.ToString());
                }
            });
            await c.Io.EmitAsync("doLogin", new JsonObject { ["sessionId"] = c.Account.SessionId, ["deviceId"] = c.Account.DeviceId });
        });
        // One after another, so each four that follow each other share a table.
        foreach (var c in clients)
        {
            await c.Io.EmitAsync("joinRoom", new JsonObject
            {
                ["sessionId"] = c.Account.SessionId,
                ["roomId"] = "4",
                ["color"] = "Red",
                ["isMagic"] = 0,
                ["isSpectator"] = false,
            });
            c.TableId = await c.Seated.Task.WaitAsync(TimeSpan.FromSeconds(20));
        }

        for (var i = 0; i < clients.Count; i++)
        {
            var first = i / 4 * 4;
            clients[i].To = clients[first + (i + 1) % 4].Account.UserId;
            if (clients[i].TableId != clients[first].TableId)
            {
                throw new InvalidOperationException($"client {i} sits at table {clients[i].TableId}, not {clients[first].TableId}");
            }
        }

        return session;
    }

    /// <summary>
    /// Sends <paramref name="rate"/> messages a second in all for <paramref name="warmSeconds"/> and then
    /// <paramref name="seconds"/> more, and measures the copies of the messages due in the second span.
    /// </summary>
    public async Task<Step> RunAsync(double rate, double warmSeconds, double seconds)
    {
        foreach (var c in _clients)
        {
            lock (c.Latencies)
            {
                c.Latencies.Clear();
            }
        }

        var interval = Stopwatch.Frequency * _clients.Count / rate;
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
        var from = start + (long)(warmSeconds * Stopwatch.Frequency);
        var to = from + (long)(seconds * Stopwatch.Frequency);
        Volatile.Write(ref _from, from);
        Volatile.Write(ref _to, to);
        var random = new Random(1);
        var phases = _clients.Select(_ => random.NextDouble() * interval).ToArray();
        var cpu = TimeSpan.Zero;
        var loadCpu = TimeSpan.Zero;
        var cpuTask = Task.Run(async () =>
        {
            await WaitUntil(from);
            cpu = TargetCpu();
            loadCpu = BackEndProcess.CpuTime(Self);
        });
        var sent = await Task.WhenAll(_clients.Select((c, i) => Task.Run(() => SendAsync(c, start + phases[i], interval, from, to))));
        await cpuTask;
        var due = sent.Sum();
        await DrainAsync(due * Mates);
        cpu = TargetCpu() - cpu;
        loadCpu = BackEndProcess.CpuTime(Self) - loadCpu;
        Volatile.Write(ref _to, long.MinValue);

        var all = new List<double>();
        foreach (var c in _clients)
        {
            lock (c.Latencies)
            {
                all.AddRange(c.Latencies);
            }
        }

        var lost = Math.Max(0, due * Mates - all.Count);
        all.AddRange(Enumerable.Repeat(double.PositiveInfinity, (int)lost));
        all.Sort();
        return new Step(rate, due / seconds, Percentile(all, 0.50), Percentile(all, 0.99), lost, cpu.TotalMicroseconds / Math.Max(1, due), loadCpu.TotalMicroseconds / Math.Max(1, due));
    }

    private TimeSpan TargetCpu() => _targets.Aggregate(TimeSpan.Zero, (sum, p) => sum + BackEndProcess.CpuTime(p));

    private static async Task<long> SendAsync(Client c, double first, double interval, long from, long to)
    {
        long counted = 0;
        for (var k = 0L; ; k++)
        {
            var due = (long)(first + k * interval);
            if (due >= to)
            {
                return counted;
            }

            await WaitUntil(due);
            await c.Io.EmitAsync("sendMessage", new JsonObject
            {
                ["from"] = c.Account.UserId,
                ["to"] = c.To,
                ["title"] = "m",
                ["desc"] = due.ToString(CultureInfo.InvariantCulture),
                ["tableId"] = c.TableId,
                ["userId"] = c.Account.UserId,
                ["playerType"] = "Real",
            });
            if (due >= from)
            {
                counted++;
            }
        }
    }

    private static async Task WaitUntil(long timestamp)
    {
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
        if (left > TimeSpan.FromMilliseconds(1))
        {
            await Task.Delay(left);
        }
    }

    // Until every copy is in, or none has come for a second (the rest are lost), and the relay is quiet again.
    private async Task DrainAsync(long expected)
    {
        var watch = Stopwatch.StartNew();
        long last = -1;
        var still = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            var arrived = Interlocked.Read(ref _arrivedAny);
            var measured = _clients.Sum(c =>
            {
                lock (c.Latencies)
                {
                    return (long)c.Latencies.Count;
                }
            });
            if (arrived != last)
            {
                last = arrived;
                still.Restart();
            }
            else if (still.Elapsed > TimeSpan.FromMilliseconds(measured >= expected ? 300 : 1000))
            {
                return;
            }

            await Task.Delay(20);
        }
    }

    private void Arrived(Client at, string text)
    {
        var now = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref _arrivedAny);
        // The sender's own copy shows the message to itself; only table mates count.
        var from = Field(text, "\"from\":\"");
        if (from.Equals(at.Account.UserId, StringComparison.Ordinal) || !long.TryParse(Field(text, "\"desc\":\""), NumberStyles.None, CultureInfo.InvariantCulture, out var due))
        {
            return;
        }

        if (due >= Volatile.Read(ref _from) && due < Volatile.Read(ref _to))
        {
            lock (at.Latencies)
            {
                at.Latencies.Add((now - due) * 1000.0 / Stopwatch.Frequency);
            }
        }
    }

    private static ReadOnlySpan<char> Field(string text, string key)
    {
        var at = text.IndexOf(key, StringComparison.Ordinal);
        if (at < 0)
        {
            return [];
        }

        var rest = text.AsSpan(at + key.Length);
        var end = rest.IndexOf('"');
        return end < 0 ? [] : rest[..end];
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients)
        {
            try
            {
                await c.Io.EmitAsync("leftFromTable", new JsonObject { ["tableId"] = c.TableId, ["userId"] = c.Account.UserId });
            }
            catch (Exception)
            {
                // A client the relay already dropped has nothing left to say.
            }

            await c.Io.DisposeAsync();
        }
    }
}
