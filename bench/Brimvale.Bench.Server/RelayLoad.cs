/*
 * Measures how fast a relay passes table messages when each sender waits for its own echo.
 * RunAsync connects and seats the accounts one by one, gives each a neighbour to address, starts a
 * SendLoop per seat and then samples timed windows while the loops keep running. The socket
 * callback joins the parts: it completes the seat's join, records latencies while the measuring
 * flag is set, and releases the semaphore its SendLoop waits on. Latencies and the received count
 * are shared with the sampling code under a lock on the seat's list.
 */
using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Bench.Server;

/// <summary>
/// Every seat of every table keeps one table message in flight: it sends, waits for the relay of its own
/// message back, and sends again. Each relayed copy a seat receives is one event; its latency runs from the
/// sender's timestamp in the message to its arrival.
/// </summary>
public static class RelayLoad
{
    /// <summary>
    /// Each figure is the median of the per-round figures, not a percentile of all rounds pooled.
    /// </summary>
    public sealed record Result(double EventsPerSecond, double P50Ms, double P99Ms);

    private sealed class Seat
    {
        public required Account Account { get; init; }

        public required EioClient Socket { get; init; }

        public string TableId { get; set; } = "";

        /// <summary>
        /// User id of the next seat at the table, filled in only once everyone is seated.
        /// </summary>
        public string To { get; set; } = "";

        /// <summary>
        /// Continuations run asynchronously so that completing the join does not run the rest of
        /// RunAsync inside the socket callback.
        /// </summary>
        public TaskCompletionSource<string> Joined { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Starts at zero, so the first wait blocks until the seat's first message has come back.
        /// </summary>
        public SemaphoreSlim OwnEcho { get; } = new(0);

        public List<double> Latencies { get; } = new();

        /// <summary>
        /// Changes only together with Latencies, under the same lock, so it equals the number of
        /// latencies held.
        /// </summary>
        public int Received;
    }

    /// <summary>Runs the load; with a REST client each account logs in first, without one the ids stand as they are.</summary>
    public static async Task<Result> RunAsync(BackEndClient? rest, string socketUrl, List<Account> accounts, int seconds, int rounds)
    {
        if (rest != null)
        {
            foreach (var a in accounts)
            {
                await rest.LoginAsync(a);
            }
        }

        var measuring = false;
        var seats = new List<Seat>();
        foreach (var a in accounts)
        {
            var socket = await EioClient.ConnectAsync(socketUrl);
            var seat = new Seat { Account = a, Socket = socket };
            // Set before the first emit, so the reply to joinRoom finds a handler.
            socket.OnEvent = (name, payload) =>
            {
                if (name == "sessionMessage")
                {
                    seat.Joined.TrySetResult(payload.GetProperty("tableId").GetString() ?? "");
                }
                else if (name == "sendMessage")
                {
                    // The desc field carries the sender's Stopwatch timestamp. It can be compared
                    // on arrival because all seats run in this process and share one clock.
                    var sent = long.Parse(payload.GetProperty("desc").GetString()!, CultureInfo.InvariantCulture);
                    if (Volatile.Read(ref measuring))
                    {
                        lock (seat.Latencies)
                        {
                            seat.Latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                            seat.Received++;
                        }
                    }

                    // A table's four seats each get a copy, so one message counts as four events,
                    // but only the sender's copy lets its loop go on. This happens outside a
                    // window too, or the loops would stall between rounds.
                    if (payload.GetProperty("from").GetString() == a.UserId)
                    {
                        seat.OwnEcho.Release();
                    }
                }
            };
            await socket.EmitAsync("doLogin", new { sessionId = a.SessionId, deviceId = a.DeviceId });
            // Seated one after another, so each four that follow each other share a table.
            await socket.EmitAsync("joinRoom", new { sessionId = a.SessionId, roomId = "4", color = "Red", isMagic = 0, isSpectator = false });
            // Waiting here before the next account joins is what keeps the join order; a seat with
            // no answer in 10 s throws.
            seat.TableId = await seat.Joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
            seats.Add(seat);
        }

        for (var i = 0; i < seats.Count; i++)
        {
            // Integer division gives the first seat of the table: seat 6 maps to 4. The neighbour
            // wraps within the table, so seat 6 writes to 7 and seat 7 to 4. The account count
            // must be a multiple of four: with six, seat 5 would look up a seat 6 that does not
            // exist.
            var table = i / 4 * 4;
            seats[i].To = seats[table + (i + 1) % 4].Account.UserId;
            if (seats[i].TableId != seats[table].TableId)
            {
                throw new InvalidOperationException($"seat {i} sits at table {seats[i].TableId}, not {seats[table].TableId}");
            }
        }

        var rates = new List<double>();
        var p50 = new List<double>();
        var p99 = new List<double>();
        using var stop = new CancellationTokenSource();
        var senders = seats.Select(s => Task.Run(() => SendLoop(s, stop.Token))).ToArray();
        var probe = default(Probe);
        long events = 0;
        // Runs one round more than asked for: round 0 warms up and its figures are discarded, so
        // three rounds take four windows.
        for (var round = 0; round <= rounds; round++)
        {
            if (round == 1)
            {
                // Taken after the warm-up, so the cost baseline leaves that round out.
                probe = Probe.Now();
            }

            foreach (var s in seats)
            {
                // The senders are still running, so a late callback may touch the list; clearing
                // both under the lock keeps them in step.
                lock (s.Latencies)
                {
                    s.Latencies.Clear();
                    s.Received = 0;
                }
            }

            Volatile.Write(ref measuring, true);
            var watch = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            Volatile.Write(ref measuring, false);
            // Rates divide by the time really elapsed, since a delay can overrun the seconds asked
            // for.
            var elapsed = watch.Elapsed.TotalSeconds;
            // Gives callbacks that saw the flag still set time to add their latency before the
            // lists are read.
            await Task.Delay(100);
            var all = new List<double>();
            var received = 0;
            foreach (var s in seats)
            {
                lock (s.Latencies)
                {
                    all.AddRange(s.Latencies);
                    received += s.Received;
                }
            }

            if (round > 0)
            {
                events += received;
                rates.Add(received / elapsed);
                // Percentile sorts the list and takes the value at rank ceil(p * count): of ten
                // latencies, p50 is the fifth smallest.
                p50.Add(Median.Percentile(all, 0.50));
                p99.Add(Median.Percentile(all, 0.99));
            }
        }

        var cost = Probe.Now().PerUnit(probe, events, "event");
        stop.Cancel();
        // Loops waiting for an echo return on cancellation, while one that timed out earlier
        // rethrows here. The sockets are disposed only afterwards, because the loops emit on them.
        await Task.WhenAll(senders);
        foreach (var s in seats)
        {
            await s.Socket.DisposeAsync();
        }

        var result = new Result(Median.Of(rates), Median.Of(p50), Median.Of(p99));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay at {socketUrl}: [{string.Join(' ', rates.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))}] events/s, p99 [{string.Join(' ', p99.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}] ms; {cost}"));
        return result;
    }

    private static async Task SendLoop(Seat seat, CancellationToken stop)
    {
        var a = seat.Account;
        while (!stop.IsCancellationRequested)
        {
            await seat.Socket.EmitAsync("sendMessage", new
            {
                from = a.UserId,
                to = seat.To,
                title = "m",
                desc = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture),
                tableId = seat.TableId,
                userId = a.UserId,
            });
            try
            {
                // Yields false after 5 s without the echo, which ends this loop with an exception;
                // cancellation throws instead and is the normal way out.
                if (!await seat.OwnEcho.WaitAsync(TimeSpan.FromSeconds(5), stop))
                {
                    throw new TimeoutException($"no relay of {a.UserId}'s message in 5 s");
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
