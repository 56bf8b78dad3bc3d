#if SOCKETIOCLIENT
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Tests.Game;
using Brimvale.Tests;
using SocketIOClient;

namespace Brimvale.Server.Tests.Faults;

/// <summary>
/// The back end as its own process, killed outright (no chance to save anything) at the worst moments of a
/// match: on the start list, in the middle of a turn and just after the prize. After every restart each
/// player's gold is what the ledger says happened, no fee or prize is there twice, and the match plays on.
/// </summary>
[Trait("Category", "Crash")]
public sealed class ServerCrashTests
{
    private const int Rounds = 3;
    private const string Room = "1";
    private const long Fee = 100;
    private const long Prize = 180;

    [Fact]
    public async Task Killed_at_the_start_list_mid_turn_and_after_the_prize_every_balance_is_its_ledger()
    {
        await using var server = new ServerProcess();
        await server.StartAsync();
        var a = await server.LoginAsync("crash-a");
        var b = await server.LoginAsync("crash-b");

        for (var round = 0; round < Rounds; round++)
        {
            var (first, second) = await JoinAsync(server, a, b);
            var start = await first.NextAsync("playerObject", list => list[0].GetProperty("isStart").GetBoolean());
            var tableId = start[0].GetProperty("tableId").GetString()!;
            await server.KillAsync();

            // The start list went out only once both fees and the table were written.
            server.AssertBooks(a, b);
            Assert.Equal(1, server.Moves(a, "fee", tableId));
            Assert.Equal(1, server.Moves(b, "fee", tableId));

            await server.StartAsync();
            (first, second) = await RejoinAsync(server, a, b, tableId);
            var owner = await first.NextAsync("playerObject", list => list.EnumerateArray().Any(e => e.GetProperty("isturn").GetBoolean()));
            var roller = owner.EnumerateArray().First(e => e.GetProperty("isturn").GetBoolean()).GetProperty("userId").GetString() == a.UserId ? (first, a) : (second, b);
            await roller.Item1.Socket.EmitAsync("diceRoll", [new { isTest = "Yes", diceNumber = 6, tableId, userId = roller.Item2.UserId, playerType = "Real", isGoldenDice = false, undoDice = false }]);
            var roll = await first.NextAsync("diceResult");
            Assert.Equal(roller.Item2.UserId, roll.GetProperty("userId").GetString());
            await server.KillAsync();
            server.AssertBooks(a, b);

            await server.StartAsync();
            (first, second) = await RejoinAsync(server, a, b, tableId);
            // One of them gives up; the other is paid the prize, and then the back end is killed.
            var (leaver, stayer, winner) = round % 2 == 0 ? (first, second, b) : (second, first, a);
            await leaver.Socket.EmitAsync("leftFromTable", [new { tableId, userId = (round % 2 == 0 ? a : b).UserId }]);
            await stayer.NextAsync("gameOverTime");
            await server.KillAsync();

            server.AssertBooks(a, b);
            Assert.Equal(1, server.Moves(winner, "prize", tableId));
            Assert.Equal(Prize, server.Sum(winner, "prize", tableId));
            await server.StartAsync();
            // Over is over: no rebuilt table pays the prize again.
            await using var again = await ConnectAsync(server, winner);
            await again.Socket.EmitAsync("userReconnect", [new { userId = winner.UserId, tableId, playerType = "Real" }]);
            Assert.Equal("Match not found", (await again.NextAsync("userReconnectMsg")).GetProperty("message").GetString());
            Assert.Equal(1, server.Moves(winner, "prize", tableId));
            await first.DisposeAsync();
            await second.DisposeAsync();
        }

        // Every round took two fees and paid one prize; nothing else moved.
        Assert.Equal(2 * 1000 + Rounds * (Prize - 2 * Fee), server.Gold(a) + server.Gold(b));
    }

    [Fact]
    public async Task A_table_that_cannot_come_back_after_a_kill_refunds_its_fees_once()
    {
        await using var server = new ServerProcess();
        await server.StartAsync();
        var a = await server.LoginAsync("lost-a");
        var b = await server.LoginAsync("lost-b");
        var (first, second) = await JoinAsync(server, a, b);
        var start = await first.NextAsync("playerObject", list => list[0].GetProperty("isStart").GetBoolean());
        var tableId = start[0].GetProperty("tableId").GetString()!;
        await server.KillAsync();
        await first.DisposeAsync();
        await second.DisposeAsync();

        // The stored table is damaged while the back end is down; each of several starts finds it.
        server.Execute($$"""
            UPDATE match_tables SET state = '{"Id":"{{tableId}}","RoomId":"gone","EntryFee":{{Fee}},"Seats":[{"Slot":0,"AccountId":{{a.AccountId}},"Paid":true},{"Slot":2,"AccountId":{{b.AccountId}},"Paid":true}]}'
            WHERE id = '{{tableId}}'
            """);
        for (var start2 = 0; start2 < Rounds; start2++)
        {
            await server.StartAsync();
            await server.KillAsync();
        }

        server.AssertBooks(a, b);
        Assert.Equal(1, server.Moves(a, "refund", tableId));
        Assert.Equal(1, server.Moves(b, "refund", tableId));
        Assert.Equal(1000, server.Gold(a));
        Assert.Equal(1000, server.Gold(b));

        // Table ids handed out before the kill are never handed out again.
        await server.StartAsync();
        var (next, other) = await JoinAsync(server, a, b);
        await using var _ = other;
        await using var __ = next;
        var nextStart = await next.NextAsync("playerObject", list => list[0].GetProperty("isStart").GetBoolean());
        Assert.True(long.Parse(nextStart[0].GetProperty("tableId").GetString()!) > long.Parse(tableId));
    }

    private static async Task<(SocketMatchTests.Client, SocketMatchTests.Client)> JoinAsync(ServerProcess server, Account a, Account b)
    {
        var first = await ConnectAsync(server, a);
        var second = await ConnectAsync(server, b);
        await first.Socket.EmitAsync("joinRoom", [new { sessionId = a.SessionId, roomId = Room, color = "Blue", isMagic = 0, isSpectator = false }]);
        await first.NextAsync("sessionMessage");
        await second.Socket.EmitAsync("joinRoom", [new { sessionId = b.SessionId, roomId = Room, color = "Blue", isMagic = 0, isSpectator = false }]);
        return (first, second);
    }

    private static async Task<(SocketMatchTests.Client, SocketMatchTests.Client)> RejoinAsync(ServerProcess server, Account a, Account b, string tableId)
    {
        var first = await ConnectAsync(server, a);
        var second = await ConnectAsync(server, b);
        foreach (var (client, account) in new[] { (first, a), (second, b) })
        {
            await client.Socket.EmitAsync("userReconnect", [new { userId = account.UserId, tableId, playerType = "Real" }]);
            Assert.Equal("Reconnect Success", (await client.NextAsync("userReconnectMsg")).GetProperty("message").GetString());
        }
        return (first, second);
    }

    internal static async Task<SocketMatchTests.Client> ConnectAsync(ServerProcess server, Account account)
    {
        var client = await SocketMatchTests.Client.ConnectAsync(server.SocketUrl, SocketIOClient.Common.TransportProtocol.WebSocket);
        await client.Socket.EmitAsync("doLogin", [new { sessionId = account.SessionId, deviceId = "device" }]);
        return client;
    }

    internal sealed record Account(long AccountId, string UserId, string SessionId);

    /// <summary>
    /// The server program started as players start it, on free ports over one data folder; a silo of a
    /// cluster when given that folder and the cluster's options.
    /// </summary>
    internal sealed class ServerProcess(string? folder = null, params string[] options) : IAsyncDisposable
    {
        private readonly string _folder = folder ?? Path.Combine(Path.GetTempPath(), "brimvale-crash-tests", Guid.NewGuid().ToString("n"));
        // Rest, socket and tournament, the same at every start.
        private readonly int[] _ports = QuietPorts.Free(3);
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
        private Process? _process;

        public string SocketUrl => $"http://127.0.0.1:{_ports[1]}";

        private string RestUrl => $"http://127.0.0.1:{_ports[0]}";

        /// <summary>A port for a process that binds it later, and again after a kill.</summary>
        public static int FreePort() => QuietPorts.Free(1)[0];

        public async Task StartAsync()
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[]
                     {
                         Path.Combine(AppContext.BaseDirectory, "Brimvale.Server.dll"), "--data", _folder, "--rest-port", _ports[0].ToString(),
                         "--socket-port", _ports[1].ToString(), "--tournament-port", _ports[2].ToString(), "--app-token", TestServer.AppToken,
                         "--log-level", "Warning",
                     }.Concat(options))
                start.ArgumentList.Add(argument);
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.StartsWith("Brimvale server:", StringComparison.Ordinal) == true)
                    ready.TrySetResult();
            };
            var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
            process.ErrorDataReceived += (_, line) =>
            {
                if (line.Data != null)
                    said.Enqueue(line.Data);
            };
            // A process that ends before it is up says why at once, rather than after the whole wait.
            process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException(
                $"the server ended before it was up; it said: {string.Join(" | ", said.TakeLast(20))}"));
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            _process = process;
            var started = Stopwatch.StartNew();
            try
            {
                await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            }
            catch (TimeoutException)
            {
                throw new TimeoutException($"the server did not start in {started.Elapsed.TotalSeconds:0} s; it said: {string.Join(" | ", said.TakeLast(20))}");
            }
        }

        /// <summary>Ends the process at once, as a crash or a power cut would: nothing it holds is saved.</summary>
        public async Task KillAsync()
        {
            var process = _process!;
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
            _process = null;
        }

        public async Task<Account> LoginAsync(string deviceId)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, RestUrl + "/auth/signup") { Content = Body(TestServer.SignUpBody(deviceId)) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.AppToken);
            (await _http.SendAsync(request)).EnsureSuccessStatusCode();
            using var login = new HttpRequestMessage(HttpMethod.Post, RestUrl + "/auth/login") { Content = Body(TestServer.LoginBody(deviceId)) };
            login.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.AppToken);
            var data = JsonNode.Parse(await (await _http.SendAsync(login)).Content.ReadAsStringAsync())!["data"]!;
            var id = data["id"]!.GetValue<long>();
            return new Account(id, id.ToString(), data["sessionId"]!.GetValue<string>());
        }

        /// <summary>The gold this server's REST login reports for the device's player.</summary>
        public async Task<long> BalanceAsync(string deviceId)
        {
            using var login = new HttpRequestMessage(HttpMethod.Post, RestUrl + "/auth/login") { Content = Body(TestServer.LoginBody(deviceId)) };
            login.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.AppToken);
            return JsonNode.Parse(await (await _http.SendAsync(login)).Content.ReadAsStringAsync())!["data"]!["balance"]!.GetValue<long>();
        }

        private static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");

        private Ledger Ledger => new(new Database(_folder), TimeProvider.System);

        public long Gold(Account account)
        {
            using var connection = new Database(_folder).Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT gold FROM accounts WHERE id = $id";
            command.Parameters.AddWithValue("$id", account.AccountId);
            return (long)command.ExecuteScalar()!;
        }

        /// <summary>Each balance is its starting gold and every move the ledger holds, no more and no less.</summary>
        public void AssertBooks(params Account[] accounts)
        {
            foreach (var account in accounts)
                Assert.Equal(1000 + Ledger.Sum(account.AccountId, Currency.Gold), Gold(account));
        }

        public int Moves(Account account, string reason, string tableId) =>
            Ledger.Moves(account.AccountId, Currency.Gold).Count(m => m.Reason == reason && m.Reference == "table " + tableId);

        public long Sum(Account account, string reason, string tableId) =>
            Ledger.Moves(account.AccountId, Currency.Gold).Where(m => m.Reason == reason && m.Reference == "table " + tableId).Sum(m => m.Delta);

        public void Execute(string sql)
        {
            using var connection = new Database(_folder).Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        public async ValueTask DisposeAsync()
        {
            if (_process is not null)
                await KillAsync();
            _http.Dispose();
            Database.Release();
            // A silo of a cluster leaves the shared folder to the test that made it.
            if (folder is not null)
                return;
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
#endif
