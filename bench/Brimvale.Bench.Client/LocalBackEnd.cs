using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Core;

namespace Brimvale.Bench.Client;

/// <summary>The built local back end as its own process on free loopback ports, with the game's own app token.</summary>
public sealed class LocalBackEnd : IDisposable
{
    private LocalBackEnd(BackEndProcess server) => Server = server;

    public BackEndProcess Server { get; }

    public static async Task<LocalBackEnd> StartAsync() => new(await BackEndProcess.StartAsync(GameConstant.DEFAULT_APP_TOKEN));

    /// <summary>Signs a guest up for the device id and returns its user id.</summary>
    public async Task<string> SignUpGuestAsync(string deviceId)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", GameConstant.DEFAULT_APP_TOKEN);
        await http.PostAsync(Server.RestUrl + "/auth/signup", Json($"{{\"registrationType\":\"0\",\"deviceId\":\"{deviceId}\",\"phoneCode\":\"+971\"}}"));
        var reply = await http.PostAsync(Server.RestUrl + "/auth/login", Json($"{{\"registrationType\":\"0\",\"deviceId\":\"{deviceId}\"}}"));
        var data = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["data"]!;
        return data["id"]!.ToJsonString().Trim('"');
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    public void Dispose() => Server.Dispose();
}
