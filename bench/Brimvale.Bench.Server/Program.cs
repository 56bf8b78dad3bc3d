using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Server;
using Brimvale.Server.Game;
using Microsoft.Extensions.Logging;

namespace Brimvale.Bench.Server;

/// <summary>
/// The local back end under load on loopback, beside a bare Kestrel floor run in the same process: REST
/// requests per second for Login and the player read, and table messages relayed per second with their
/// p99 latency, 50 tables of four. Usage: Brimvale.Bench.Server [tables] [seconds a round] [rounds] [rest workers]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.FirstOrDefault() == "profile")
        {
            return await Profile(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        }

        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        var tables = Arg(0, 50);
        var seconds = Arg(1, 3);
        var rounds = Arg(2, 5);
        var workers = Arg(3, 32);
        Console.WriteLine($"{tables} tables of four, {rounds} rounds of {seconds} s after a warm-up round, {workers} REST workers, medians; .NET {Environment.Version}, {Environment.ProcessorCount} cores");

        var folder = Directory.CreateTempSubdirectory("brimvale-bench-server-").FullName;
        var rows = new List<(string Name, double Value, double Floor, string Unit)>();
        try
        {
            await using var server = await ServerHost.StartAsync(new ServerOptions
            {
                DataDirectory = Path.Combine(folder, "data"),
                RestPort = 0,
                TournamentPort = 0,
                SocketPort = 0,
                LogLevel = LogLevel.Warning,
                // Seated players who never roll must neither be replaced by bots nor time out while messages flow.
                Match = new MatchSettings { BotWait = TimeSpan.FromHours(1), TurnSeconds = 3600 },
            });
            var ours = new BackEndClient(server.RestUrl, server.Options.AppToken);
            var accounts = await ours.SignUpAsync("benchrest", workers);
            var (loginReply, playerReply) = await ours.SampleRepliesAsync(accounts[0]);
            await using var floor = await FloorServer.StartAsync(loginReply, playerReply);
            var bare = new BackEndClient(floor.Url, server.Options.AppToken);

            var login = await RestLoad.RunAsync(ours, accounts, RestLoad.Kind.Login, seconds, rounds);
            var loginFloor = await RestLoad.RunAsync(bare, accounts, RestLoad.Kind.Login, seconds, rounds);
            rows.Add(("REST Login", login, loginFloor, "req/s"));
            var read = await RestLoad.RunAsync(ours, accounts, RestLoad.Kind.PlayerRead, seconds, rounds);
            var readFloor = await RestLoad.RunAsync(bare, accounts, RestLoad.Kind.PlayerRead, seconds, rounds);
            rows.Add(("REST player read", read, readFloor, "req/s"));

            var players = await ours.SignUpAsync("benchseat", tables * 4);
            var relay = await RelayLoad.RunAsync(ours, server.SocketUrl, players, seconds, rounds);
            // The floor checks no login: the same ids, as they are.
            var floorPlayers = players.Select(p => new Account(p.DeviceId) { UserId = p.UserId, SessionId = p.SessionId }).ToList();
            var relayFloor = await RelayLoad.RunAsync(null, floor.Url, floorPlayers, seconds, rounds);
            rows.Add(("socket events relayed", relay.EventsPerSecond, relayFloor.EventsPerSecond, "events/s"));
            rows.Add(("socket relay latency p50", relay.P50Ms, relayFloor.P50Ms, "ms"));
            rows.Add(("socket relay latency p99", relay.P99Ms, relayFloor.P99Ms, "ms"));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        PrintRows(rows);
        return 0;
    }

    /// <summary>One load alone against the local back end for a while, to run under a profiler.</summary>
    private static async Task<int> Profile(string kind, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("brimvale-bench-server-").FullName;
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(folder, "data"),
            RestPort = 0,
            TournamentPort = 0,
            SocketPort = 0,
            LogLevel = LogLevel.Warning,
            Match = new MatchSettings { BotWait = TimeSpan.FromHours(1), TurnSeconds = 3600 },
        });
        var ours = new BackEndClient(server.RestUrl, server.Options.AppToken);
        var accounts = await ours.SignUpAsync("benchrest", 32);
        switch (kind)
        {
            case "login":
                await RestLoad.RunAsync(ours, accounts, RestLoad.Kind.Login, seconds, 1);
                break;
            case "read":
                await RestLoad.RunAsync(ours, accounts, RestLoad.Kind.PlayerRead, seconds, 1);
                break;
            default:
                await RelayLoad.RunAsync(ours, server.SocketUrl, await ours.SignUpAsync("benchseat", 200), seconds, 1);
                break;
        }

        Directory.Delete(folder, recursive: true);
        return 0;
    }

    private static void PrintRows(List<(string Name, double Value, double Floor, string Unit)> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"{"figure",-28} {"value",12} {"floor",12} {"ratio",7}  unit");
        foreach (var (name, value, floorValue, unit) in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-28} {value,12:F2} {floorValue,12:F2} {value / floorValue,7:F2}  {unit}"));
        }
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
