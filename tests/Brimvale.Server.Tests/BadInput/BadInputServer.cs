/*
 * Starts a test server and fills it with two guest logins, a saved game for each, one registered
 * social account and one sign-in left unregistered, then raises the first guest's level straight
 * in the SQLite file. xUnit runs InitializeAsync before the first test of a class that takes the
 * fixture and DisposeAsync after the last, so the properties hold only placeholder values until
 * setup is done. Tests take a Snapshot before a bad request, compare it with a second one
 * afterwards, and then call AssertAliveAsync. The tests of a class share this state, so a test
 * that changes it would alter what later ones start from.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Tests.BadInput;

/// <summary>
/// One server shared by the bad-input tables, with two guests that each have a saved game and a social
/// account, and a snapshot of everything it keeps, to prove a refused request changed nothing.
/// </summary>
public sealed class BadInputServer : IAsyncLifetime
{
    internal TestServer Server { get; private set; } = null!;

    internal Login Player { get; private set; } = null!;

    internal Login Other { get; private set; } = null!;

    public long PlayerGameId { get; private set; }

    public long OtherGameId { get; private set; }

    public string SocialId { get; private set; } = "";

    public string ProviderToken { get; private set; } = "";

    /// <summary>A Google sign-in with no account yet.</summary>
    public (string SocialId, string Token) FreshSocial { get; private set; }

    /// <summary>The player's level, at which frame 1 is granted.</summary>
    public const int PlayerLevel = 5;

    /// <summary>
    /// Kept as text because SaveGameAsync sends it as a string value inside the request's JSON, not
    /// as a nested array.
    /// </summary>
    public const string SeatList = """[{"name":"QW5u","color":0}]""";

    /// <summary>
    /// The order matters: saving needs the guests' sessions, the sign-up needs the id and token
    /// from the sign-in, and the level update needs the player's account id.
    /// </summary>
    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        Player = await Server.LoginGuestAsync("bad-input-player");
        Other = await Server.LoginGuestAsync("bad-input-other");
        PlayerGameId = await SaveGameAsync(Player);
        OtherGameId = await SaveGameAsync(Other);

        (SocialId, ProviderToken) = await SignInAsync(2, "social@example.com");
        // No registration follows this sign-in, which is what keeps it fresh for tests that need
        // an unregistered identity.
        FreshSocial = await SignInAsync(3, "fresh@example.com");
        var signUp = await Server.PostAsync(RequestKind.Registration, new JsonObject
        {
            ["registrationType"] = "2",
            ["deviceId"] = "bad-input-social",
            ["socialId"] = SocialId,
            ["providerToken"] = ProviderToken,
        }.ToJsonString(), TestServer.AppToken);
        // Stops here if setup failed, so that the tests do not fail later for an unrelated reason.
        Assert.Equal(1, signUp.Success);

        // ReadWrite opens an existing database and does not create one, so a wrong path fails here
        // instead of leaving an empty file.
        using var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWrite));
        connection.Open();
        using var level = connection.CreateCommand();
        level.CommandText = $"UPDATE accounts SET experience_level = {PlayerLevel} WHERE id = {Player.AccountId}";
        level.ExecuteNonQuery();
    }

    private async Task<(string, string)> SignInAsync(int provider, string email)
    {
        var signIn = await Server.PostAsync(Server.Host.RestUrl + MenuEndpoints.LocalSignInPath, Json(new JsonObject
        {
            ["provider"] = provider,
            ["email"] = email,
            ["name"] = "Sam",
            ["password"] = "sam-secret",
        }), null);
        return (signIn.Body!["id"]!.GetValue<string>(), signIn.Body["token"]!.GetValue<string>());
    }

    /// <summary>
    /// With pooling off, disposing a connection really closes it, so no idle handle stays on the
    /// database file when the server shuts down.
    /// </summary>
    private string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = Path.Combine(Server.DataDirectory, "brimvale.db"),
        Mode = mode,
        Pooling = false,
    }.ToString();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    private async Task<long> SaveGameAsync(Login login)
    {
        var saved = await Server.PostAsync(RequestKind.SaveLocalPlayerGame, new JsonObject
        {
            ["sessionId"] = login.SessionId,
            ["gameData"] = SeatList,
        }.ToJsonString(), login.Token);
        // A reply without data.id throws here, which fails the setup.
        return saved.Body!["data"]!["id"]!.GetValue<long>();
    }

    internal static StringContent Json(JsonObject body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    /// <summary>Every row of every table and every stored file, as one text.</summary>
    public string Snapshot()
    {
        var text = new StringBuilder();
        using (var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly)))
        {
            connection.Open();
            var tables = new List<string>();
            using (var list = connection.CreateCommand())
            {
                // A fixed table order, like the row and file orders below, lets two snapshots of
                // the same state compare equal as plain strings.
                list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
                using var reader = list.ExecuteReader();
                while (reader.Read())
                    tables.Add(reader.GetString(0));
            }
            foreach (var table in tables)
            {
                text.Append("# ").AppendLine(table);
                using var rows = connection.CreateCommand();
                rows.CommandText = $"SELECT * FROM \"{table}\" ORDER BY rowid";
                using var reader = rows.ExecuteReader();
                while (reader.Read())
                {
                    // Each value ends with a bar, so a row of 7 and null becomes "7|NULL|".
                    for (var i = 0; i < reader.FieldCount; i++)
                        text.Append(reader.IsDBNull(i) ? "NULL" : reader.GetValue(i).ToString()).Append('|');
                    text.AppendLine();
                }
            }
        }
        foreach (var file in Directory.EnumerateFiles(Server.DataDirectory, "*", SearchOption.AllDirectories).Order())
        {
            // The prefix also leaves out SQLite's side files, such as the write-ahead log, which
            // may come and go while the rows stay the same. Other files go in by relative path.
            if (!Path.GetFileName(file).StartsWith("brimvale.db", StringComparison.Ordinal))
                text.Append("file ").AppendLine(Path.GetRelativePath(Server.DataDirectory, file));
        }
        return text.ToString();
    }

    /// <summary>The server still answers a plain request of the player as before.</summary>
    public async Task AssertAliveAsync()
    {
        var answer = await Server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{Player.SessionId}}"}""", Player.Token);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(1, answer.Success);
    }
}
