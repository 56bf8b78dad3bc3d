/*
 * Joins a running test server with fake socket connections, so one player can post HTTP requests
 * and raise game events under the same login. StartAsync starts the server, JoinAsync adds players
 * to it, and disposing the object shuts the server down. Event replies are read from the player's
 * connection, while balances are fetched afresh over HTTP.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;
using Brimvale.Server.Tests.Game;

namespace Brimvale.Server.Tests.Profiles;

/// <summary>A real back end with players who speak both to its REST endpoints and, logged in, to its sockets.</summary>
internal sealed class ProfilePlayers : IAsyncDisposable
{
    /// <summary>
    /// Numbers the connections profile-1, profile-2 and so on, so that each has its own id within
    /// the game.
    /// </summary>
    private int _connections;

    private ProfilePlayers(TestServer server) => Server = server;

    public TestServer Server { get; }

    public static async Task<ProfilePlayers> StartAsync(TimeProvider? time = null, TimeSpan albumApprovalDelay = default) =>
        new(await TestServer.StartAsync(time: time, albumApprovalDelay: albumApprovalDelay));

    public async Task<Player> JoinAsync(string deviceId)
    {
        var login = await Server.LoginGuestAsync(deviceId);
        var connection = new FakeConnection("profile-" + ++_connections);
        var player = new Player(this, login, connection);
        // The game must know the connection before an event arrives on it, so this comes ahead of
        // doLogin, which in turn needs the session id from the guest login.
        Server.Host.Game.Connected(connection);
        player.Send("doLogin", new { sessionId = login.SessionId, deviceId });
        return player;
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    internal sealed class Player(ProfilePlayers players, Login login, FakeConnection connection)
    {
        public Login Login { get; } = login;
        public FakeConnection Connection { get; } = connection;
        public string PlayerId => Login.Data["playerId"]!.GetValue<string>();
        public long AccountId => Login.AccountId;

        public void Send(string eventName, object payload) =>
            players.Server.Host.Game.Handle(Connection, eventName, JsonSerializer.SerializeToElement(payload));

        /// <summary>Sends an event and returns its reply's "success".</summary>
        public int Ask(string eventName, object payload, string reply)
        {
            // Clearing first means the reply found below belongs to this event. It also drops
            // earlier notifications, so read those before asking again.
            Connection.Clear();
            Send(eventName, payload);
            // Gives -1 when no such reply arrived, which keeps silence apart from a refusal, 0.
            return Connection.Last(reply)?["success"]?.GetValue<int>() ?? -1;
        }

        public async Task<Answer> PostAsync(RequestKind kind, JsonObject body)
        {
            // Writes the session id into the caller's own object, replacing any sessionId already
            // there.
            body["sessionId"] = Login.SessionId;
            return await players.Server.PostAsync(kind, body.ToJsonString(), Login.Token);
        }

        public async Task<JsonObject> RecordAsync() => (await PostAsync(RequestKind.GetPlayerDetails, new JsonObject())).Body!["data"]!.AsObject();

        public async Task<long> GoldAsync() => (await RecordAsync())["balance"]!.GetValue<long>();

        public async Task<long> DiamondsAsync() => (await RecordAsync())["diamond"]!.GetValue<long>();

        public async Task<HttpResponseMessage> UploadAsync(RequestKind kind, string field, byte[] bytes)
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent(Login.SessionId), "sessionId" },
                { new ByteArrayContent(bytes), field, "picture.png" },
            };
            // Disposing the request on return is harmless to callers, because SendAsync by default
            // completes only once the response body has been read.
            using var request = new HttpRequestMessage(HttpMethod.Post, players.Server.UrlOf(kind)) { Content = form };
            request.Headers.Authorization = new("Bearer", Login.Token);
            return await players.Server.Http.SendAsync(request);
        }
    }

    /// <summary>A small whole PNG picture.</summary>
    public static byte[] Png() => Brimvale.Server.Profiles.DrawnPictures.Photo("test.png");
}
