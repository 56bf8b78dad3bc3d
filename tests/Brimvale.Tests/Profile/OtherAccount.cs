/*
 * Creates a second player on the test's back end, so that a test has someone to send likes and
 * gifts or to befriend. SignUpAsync signs up and then logs in with the app token, and the object
 * keeps the login's data and token for the player's later requests.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server;

namespace Brimvale.Tests.Profile;

/// <summary>A second player of the same back end, signed up and logged in over its REST API.</summary>
internal sealed class OtherAccount
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly ServerHost _server;

    private OtherAccount(ServerHost server, JsonObject data, string token)
    {
        _server = server;
        Data = data;
        Token = token;
    }

    /// <summary>
    /// The data object of the login reply. PlayerId and SessionId are read from it on each use and
    /// throw if the reply lacked them.
    /// </summary>
    public JsonObject Data { get; }
    public string Token { get; }
    public string PlayerId => Data["playerId"]!.GetValue<string>();
    public string SessionId => Data["sessionId"]!.GetValue<string>();

    public static async Task<OtherAccount> SignUpAsync(ServerHost server, string appToken, string deviceId)
    {
        // One body serves both calls, so the login names the same device as the sign-up.
        var body = new JsonObject { ["registrationType"] = "0", ["deviceId"] = deviceId, ["phoneCode"] = "+971" };
        await PostAsync(server.RestUrl + "/auth/signup", body, appToken);
        var login = await PostAsync(server.RestUrl + "/auth/login", body, appToken);
        return new OtherAccount(server, login["data"]!.AsObject(), login["token"]!.GetValue<string>());
    }

    /// <summary>Posts a request of this player to a path of the back end, with his session id in the body.</summary>
    public Task<JsonObject> PostAsync(string path, JsonObject body)
    {
        // Written into the caller's own object, replacing any session id already there.
        body["sessionId"] = SessionId;
        return PostAsync(_server.RestUrl + "/" + path, body, Token);
    }

    /// <summary>
    /// An error status does not throw: its JSON body is returned like any other. A body that is not
    /// a JSON object fails in the parsing.
    /// </summary>
    private static async Task<JsonObject> PostAsync(string url, JsonObject body, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }
}
