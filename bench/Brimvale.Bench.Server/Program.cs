using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Brimvale.Bench.Server;

/// <summary>
/// The local back end under load on loopback, beside a bare floor, each its own process and this program's
/// process only the load: REST requests per second for Login and the player read, and the table relay at fixed
/// open-loop rates with its p50 and p99 and the highest rate it holds.
/// Last, the highest rate of a cluster of two silos on one database beside a cluster of one.
/// Usage: Brimvale.Bench.Server [--game-library] [seconds a step] [rounds] [rest workers]; "floor PORT LOGIN-FILE PLAYER-FILE" is
/// the floor's own process; "load REST-URL SOCKET-URL RATE SECONDS" loads a back end already running (to profile it);
/// "silos [seconds a step]" runs only the cluster line.
/// </summary>
public static class Program
{
    private const string AppToken = "bench-app-token";

    private static readonly CompositeFormat Row = CompositeFormat.Parse("{0,-34} {1,10:F2} {2,10:F2} {3,7:F2}  {4,-9} {5,-8} {6}");

    public static async Task<int> Main(string[] args)
    {
        // The game's own library as the load's client, at the cost of far more of the machine for the load.
        Func<IRelayClient> newClient = args.Contains("--game-library") ? () => new GameLibraryClient() : () => new EioClient();
        args = args.Where(a => a != "--game-library").ToArray();
        switch (args.FirstOrDefault())
        {
            case "floor":
                return await FloorServer.RunAsync(int.Parse(args[1], CultureInfo.InvariantCulture), File.ReadAllText(args[2]), File.ReadAllText(args[3]));
            case "load":
                return await LoadAsync(args[1], args[2], double.Parse(args[3], CultureInfo.InvariantCulture), double.Parse(args[4], CultureInfo.InvariantCulture), newClient);
            case "silos":
                var (oneSilo, twoSilos) = await ClusterLineAsync(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 4, newClient);
                PrintRows([ClusterRow(oneSilo, twoSilos)]);
                return 0;
        }

        double Arg(int i, double fallback) => args.Length > i ? double.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        var seconds = Arg(0, 4);
        var rounds = (int)Arg(1, 3);
        var workers = (int)Arg(2, 32);
        Console.WriteLine($"{RelayBench.Clients} relay clients, {rounds} rounds of {seconds} s a rate, {workers} REST workers, medians; .NET {Environment.Version}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"server: {BackEndProcess.ServerDll()}");

        var rows = new List<(string Name, double Value, double Floor, string Unit, string Goal, bool? Holds)>();
        var folder = Directory.CreateTempSubdirectory("brimvale-bench-floor-").FullName;
        try
        {
            using var server = await BackEndProcess.StartAsync(AppToken);
            var ours = new BackEndClient(server.RestUrl, AppToken);
            var accounts = await ours.SignUpAsync("benchrest", workers);
            var (loginReply, playerReply) = await ours.SampleRepliesAsync(accounts[0]);
            File.WriteAllText(Path.Combine(folder, "login.json"), loginReply);
            File.WriteAllText(Path.Combine(folder, "player.json"), playerReply);
            var floorPort = BackEndProcess.FreePorts(1)[0];
            var floorProcess = BackEndProcess.Start("dotnet", [typeof(Program).Assembly.Location, "floor", floorPort.ToString(CultureInfo.InvariantCulture), Path.Combine(folder, "login.json"), Path.Combine(folder, "player.json")]);
            try
            {
                await BackEndProcess.WaitForPortsAsync(floorProcess, [floorPort]);
                var floorUrl = $"http://127.0.0.1:{floorPort}";
                var bare = new BackEndClient(floorUrl, AppToken);
                var restSeconds = (int)Math.Ceiling(seconds);

                var login = await RestLoad.RunAsync(ours, server.Process, accounts, RestLoad.Kind.Login, restSeconds, rounds);
                var loginFloor = await RestLoad.RunAsync(bare, floorProcess, accounts, RestLoad.Kind.Login, restSeconds, rounds);
                rows.Add(("REST Login", login, loginFloor, "req/s", "", null));
                var read = await RestLoad.RunAsync(ours, server.Process, accounts, RestLoad.Kind.PlayerRead, restSeconds, rounds);
                var readFloor = await RestLoad.RunAsync(bare, floorProcess, accounts, RestLoad.Kind.PlayerRead, restSeconds, rounds);
                rows.Add(("REST player read", read, readFloor, "req/s", "", null));

                var sessions = 0;
                var serverTarget = new RelayTarget("server", server.SocketUrl, server.Process, n => ours.SignUpAsync($"relay{++sessions}x", n), newClient);
                // The floor checks no login: made-up ids do.
                var floorTarget = new RelayTarget("floor", floorUrl, floorProcess, n =>
                {
                    var session = ++sessions;
                    return Task.FromResult(Enumerable.Range(0, n)
                        .Select(i => new Account($"floor{session}x{i:D4}") { UserId = $"{session}{i:D4}", SessionId = "floor" }).ToList());
                }, newClient);
                var (relay, relayFloor) = await RelayBench.RunAsync(serverTarget, floorTarget, seconds, rounds);
                foreach (var rate in RelayBench.FixedRates)
                {
                    var at = $"at {rate:F0}/s";
                    var p50 = Median.Of(relay.AtRate[rate].Select(s => s.P50Ms));
                    var p50Floor = Median.Of(relayFloor.AtRate[rate].Select(s => s.P50Ms));
                    rows.Add(($"relay p50 {at}", p50, p50Floor, "ms", "", null));
                    var p99 = Median.Of(relay.AtRate[rate].Select(s => s.P99Ms));
                    var p99Floor = Median.Of(relayFloor.AtRate[rate].Select(s => s.P99Ms));
                    rows.Add(($"relay p99 {at}", p99, p99Floor, "ms", "<= 1.5x", p99 <= 1.5 * p99Floor));
                }

                rows.Add(($"highest rate, p99 < {RelayBench.P99LimitMs} ms", relay.Highest, relayFloor.Highest, "events/s", ">= 0.8x", relay.Highest >= 0.8 * relayFloor.Highest));
            }
            finally
            {
                BackEndProcess.Stop(floorProcess);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        var (one, two) = await ClusterLineAsync(seconds, newClient);
        rows.Add(ClusterRow(one, two));
        PrintRows(rows);
        return 0;
    }

    private static void PrintRows(IEnumerable<(string Name, double Value, double Floor, string Unit, string Goal, bool? Holds)> rows)
    {
        Console.WriteLine();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, Row, "figure", "value", "floor", "ratio", "unit", "goal", "holds"));
        foreach (var (name, value, floorValue, unit, goal, holds) in rows)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, Row, name, value, floorValue, value / floorValue, unit, goal, holds switch { true => "yes", false => "NO", null => "" }));
        }
    }

    // The floor of this line is the cluster of one: two silos must hold more than one does.
    private static (string, double, double, string, string, bool?) ClusterRow(double one, double two) =>
        ("highest rate, 2 silos (floor: 1)", two, one, "events/s", "> 1x", two > one);

    /// <summary>The highest relay rate of a cluster of one silo, then of two on one database, the clients spread over both.</summary>
    private static async Task<(double One, double Two)> ClusterLineAsync(double seconds, Func<IRelayClient> newClient)
    {
        var one = await ClusterHighestAsync(1, seconds, newClient);
        var two = await ClusterHighestAsync(2, seconds, newClient);
        return (one, two);
    }

    private static async Task<double> ClusterHighestAsync(int silos, double seconds, Func<IRelayClient> newClient)
    {
        var servers = await BackEndProcess.StartClusterAsync(AppToken, silos);
        try
        {
            var rest = new BackEndClient(servers[0].RestUrl, AppToken);
            var sessions = 0;
            var target = new RelayTarget($"{silos} silo" + (silos > 1 ? "s" : ""), [.. servers.Select(s => s.SocketUrl)], [.. servers.Select(s => s.Process)],
                n => rest.SignUpAsync($"silos{silos}x{++sessions}x", n), newClient);
            return await RelayBench.HighestAsync(target, seconds);
        }
        finally
        {
            BackEndProcess.StopAll(servers);
        }
    }

    /// <summary>One relay rate against a back end already running, e.g. under a profiler.</summary>
    private static async Task<int> LoadAsync(string restUrl, string socketUrl, double rate, double seconds, Func<IRelayClient> newClient)
    {
        var rest = new BackEndClient(restUrl, Environment.GetEnvironmentVariable("BRIMVALE_APP_TOKEN") ?? AppToken);
        var players = await rest.SignUpAsync($"load{Environment.ProcessId}x", RelayBench.Clients);
        using var self = Process.GetCurrentProcess();
        await using var session = await RelaySession.OpenAsync([socketUrl], players, [self], newClient);
        // The same warm-up the bench's own steps have, so a profile starts on code the runtime has optimised.
        await session.RunAsync(RelayBench.FixedRates[0], RelayBench.WarmSeconds, 2);
        var step = await session.RunAsync(rate, RelayBench.WarmSeconds, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rate:F0}/s: p50 {step.P50Ms:F2} ms, p99 {step.P99Ms:F2} ms, lost {step.Lost}"));
        return 0;
    }
}

/// <summary>One guest account of the load: its device id, and the user, session and token of its last login.</summary>
public sealed class Account(string deviceId)
{
    public string DeviceId { get; } = deviceId;

    public string UserId { get; set; } = "";

    public string SessionId { get; set; } = "";

    public string Token { get; set; } = "";
}

internal static class Median
{
    public static double Of(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        values.Sort();
        return values[Math.Min(values.Count - 1, (int)Math.Ceiling(p * values.Count) - 1)];
    }
}

/// <summary>HTTP calls of the game's REST shape: POST JSON with a bearer token.</summary>
public sealed class BackEndClient
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024 });
    private readonly string _appToken;

    public BackEndClient(string baseUrl, string appToken)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        _appToken = appToken;
    }

    public string BaseUrl { get; }

    public async Task<List<Account>> SignUpAsync(string prefix, int count)
    {
        var list = Enumerable.Range(0, count).Select(i => new Account($"{prefix}{i:D4}")).ToList();
        await Parallel.ForEachAsync(list, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (a, _) =>
        {
            await PostAsync("/auth/signup", $"{{\"registrationType\":\"0\",\"deviceId\":\"{a.DeviceId}\",\"phoneCode\":\"+971\"}}", _appToken);
            await LoginAsync(a);
        });
        return list;
    }

    public async Task<string> LoginAsync(Account account)
    {
        var text = await PostAsync("/auth/login", $"{{\"registrationType\":\"0\",\"deviceId\":\"{account.DeviceId}\"}}", _appToken);
        if (JsonNode.Parse(text) is JsonObject reply && reply["data"] is JsonObject data)
        {
            account.Token = reply["token"]?.GetValue<string>() ?? "";
            account.SessionId = data["sessionId"]?.GetValue<string>() ?? "";
            account.UserId = data["id"]!.ToJsonString().Trim('"');
        }

        return text;
    }

    public async Task<string> ReadPlayerAsync(Account account) =>
        await PostAsync("/user/getPlayer", $"{{\"sessionId\":\"{account.SessionId}\"}}", account.Token);

    public async Task<(string Login, string Player)> SampleRepliesAsync(Account account)
    {
        var login = await LoginAsync(account);
        var player = await ReadPlayerAsync(account);
        if (!player.Contains("Player found", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the player read failed: " + player);
        }

        return (login, player);
    }

    private async Task<string> PostAsync(string path, string json, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            Content = new StringContent(json, System.Text.Encoding.ASCII, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {text}");
        }

        return text;
    }
}
