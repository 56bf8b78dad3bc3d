using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server;
using Microsoft.Extensions.Logging;

namespace Brimvale.Bench.Client;

/// <summary>The local back end in this process on free loopback ports, its data in a temporary folder.</summary>
public sealed class LocalBackEnd : IAsyncDisposable
{
    private readonly string _folder;

    private LocalBackEnd(ServerHost server, string folder)
    {
        Server = server;
        _folder = folder;
    }

    public ServerHost Server { get; }

    public static async Task<LocalBackEnd> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("brimvale-bench-").FullName;
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(folder, "data"),
            RestPort = 0,
            TournamentPort = 0,
            SocketPort = 0,
            LogLevel = LogLevel.Warning,
        });
        return new LocalBackEnd(server, folder);
    }

    /// <summary>Signs a guest up for the device id and returns its user id.</summary>
    public async Task<string> SignUpGuestAsync(string deviceId)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Server.Options.AppToken);
        await http.PostAsync(Server.RestUrl + "/auth/signup", Json($"{{\"registrationType\":\"0\",\"deviceId\":\"{deviceId}\",\"phoneCode\":\"+971\"}}"));
        var reply = await http.PostAsync(Server.RestUrl + "/auth/login", Json($"{{\"registrationType\":\"0\",\"deviceId\":\"{deviceId}\"}}"));
        var data = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["data"]!;
        return data["id"]!.ToJsonString().Trim('"');
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
