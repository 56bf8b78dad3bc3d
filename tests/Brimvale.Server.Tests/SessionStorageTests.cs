/*
 * Tests how login sessions are stored, converted from an older folder layout, and ended. Each test
 * runs its own server, and two of them look past the HTTP interface into the data folder, by
 * searching raw file bytes or by reading the SQLite tables. Socket checks rest on UntilPongAsync:
 * an empty list means that the connection still answers but sent nothing else, while null means
 * that it was closed. The private helpers log in a phone number, open a logged-in socket and read
 * the stored hashes, and OldFolder supplies the earlier tables.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brimvale.Server.Data;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;
using Brimvale.Server.Tests.BadInput;
using Brimvale.Server.Tests.Menu;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Tests;

/// <summary>
/// What the data folder keeps of a login is of no use to whoever copies it, folders written before that are
/// brought over with their players still signed in, and a logout ends the session's sockets too.
/// </summary>
public sealed class SessionStorageTests
{
    [Fact]
    public async Task The_data_folder_holds_no_usable_session_id_device_id_or_token()
    {
        // The capture has to be in place before the phone login, because MobileLoginAsync reads
        // the one-time code from the server's console output.
        using var log = new ConsoleCapture();
        await using var server = await TestServer.StartAsync();
        // Random ids make the byte search below meaningful: a match can't come from ordinary text
        // in the files.
        var guestDevice = "guest-" + Guid.NewGuid().ToString("N");
        var phoneDevice = "phone-" + Guid.NewGuid().ToString("N");
        var guest = await server.LoginGuestAsync(guestDevice);
        var mobile = await MobileLoginAsync(server, log, "504443322", phoneDevice);
        // Signs in by email and password with no token, which adds a provider token and a password
        // to the values that must not show up in the folder.
        var signIn = await server.PostAsync(server.Host.RestUrl + MenuEndpoints.LocalSignInPath, new StringContent(
            """{"provider":3,"email":"sam@example.com","name":"Sam","password":"sam-password-1"}""", Encoding.UTF8, "application/json"), null);
        var providerToken = signIn.Body!["token"]!.GetValue<string>();

        // The login still reads its own device id back.
        var player = await server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{guest.SessionId}}"}""", guest.Token);
        Assert.Equal(guestDevice, player.Body!["data"]!["device_id"]!.GetValue<string>());

        var secrets = new[] { guest.SessionId, guest.Token, guestDevice, mobile.SessionId, mobile.Token, phoneDevice, providerToken, "sam-password-1" };
        // Reads whole files in all subfolders while the server is running, so whatever SQLite
        // keeps beside the main database file is searched as well. Without the check for an empty
        // list, a wrong folder would let the search pass with nothing to look at.
        var stored = Directory.EnumerateFiles(server.DataDirectory, "*", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToList();
        Assert.NotEmpty(stored);
        foreach (var secret in secrets)
            Assert.False(stored.Any(bytes => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) >= 0), $"the data folder holds {secret} in clear");

        // What the folder does hold of a session cannot stand for it.
        var (sessionKey, tokenKey) = StoredKeysOf(server.DataDirectory, guest.AccountId);
        // Three attempts with what the sessions table holds. With the stored token hash or the
        // stored session hash as the bearer token, the request ends in 401. With the guest's real
        // token it gets past that check, and the stored session hash in the body is then refused
        // with success 0.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{sessionKey}}"}""", tokenKey)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{sessionKey}}"}""", sessionKey)).Status);
        Assert.Equal(0, (await server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{sessionKey}}"}""", guest.Token)).Success);
        await using var socket = await RawSocket.OpenAsync(server.Host.SocketUrl);
        await socket.ConnectAsync();
        await socket.LoginAsync(sessionKey);
        // The connection stays open and answers the ping, but the login brought no event, and the
        // account doesn't count as online afterwards.
        Assert.Equal([], await socket.UntilPongAsync());
        Assert.False(server.Host.Game.IsOnline(guest.AccountId.ToString()));
    }

    /// <summary>
    /// Builds a database in the earlier layout by hand, starts a server on it, and checks that the
    /// old session, guest device and phone device all still work while their clear values have left
    /// the file.
    /// </summary>
    [Fact]
    public async Task A_folder_with_ids_kept_in_clear_is_brought_over_with_its_players_still_signed_in()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brimvale-server-tests", Guid.NewGuid().ToString("n"));
        Directory.CreateDirectory(folder);
        const string sessionId = "00112233445566778899aabbccddeeff";
        const string token = "a-bearer-token-of-the-old-server";
        // The block closes the connection before the server starts, and Pooling=False makes that
        // release the file instead of keeping it open in a pool.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "brimvale.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Only the token goes in hashed, as the old tables had a token_hash column but a plain
            // session_id. The session expires in 2099, so expiry can't be what ends it. The two
            // device tables get different device ids, so that each table's conversion shows up
            // separately in the byte search.
            command.CommandText = OldFolder.Schema + $"""
                INSERT INTO accounts (id, player_id, registration_type, device_id, user_name, mobile, gold, created)
                VALUES (1, '11112222', 0, 'old-guest-device', 'Old guest', '', 700, '2026-01-01 00:00:00'),
                       (2, '33334444', 1, 'old-phone-device', 'Old mobile', '505556666', 800, '2026-01-01 00:00:00');
                INSERT INTO sessions (session_id, token_hash, account_id, created, expires)
                VALUES ('{sessionId}', '{StoredKey.Of(token)}', 1, '2026-01-01 00:00:00', '2099-01-01 00:00:00');
                INSERT INTO verified_mobile_devices (mobile, device_id) VALUES ('505556666', 'old-phone-device');
                INSERT INTO mobile_code_devices (mobile, device_id) VALUES ('505556666', 'old-pending-device');
                """;
            command.ExecuteNonQuery();
        }

        await using var server = await TestServer.OnFolderAsync(folder);

        var player = await server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{sessionId}}"}""", token);
        Assert.True(player.Success == 1, player.Message);
        Assert.Equal(1, player.Body!["data"]!["id"]!.GetValue<long>());
        // Getting account 1 back shows that the device id was matched to the old guest and no new
        // account was made for it.
        Assert.Equal(1, (await server.LoginGuestAsync("old-guest-device")).AccountId);
        // Login is sent straight away, without the registration and one-time code that
        // MobileLoginAsync goes through, so the number and its verified device must be recognised
        // from the converted rows.
        var mobile = await server.PostAsync(RequestKind.Login, """{"registrationType":"1","deviceId":"old-phone-device","mobile":"505556666"}""", TestServer.AppToken);
        Assert.True(mobile.Success == 1, mobile.Message);
        Assert.Equal(2, mobile.Body!["data"]!["id"]!.GetValue<long>());

        // Searching the raw bytes is stricter than querying the tables: SQLite can leave old text
        // in pages it no longer uses, and that would be found here too.
        var bytes = File.ReadAllBytes(Path.Combine(folder, "brimvale.db"));
        foreach (var secret in new[] { sessionId, "old-guest-device", "old-phone-device", "old-pending-device" })
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, $"{secret} is still in clear");

        // A second start finds the folder already brought over and changes nothing.
        await server.RestartAsync();
        Assert.Equal(1, (await server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{sessionId}}"}""", token)).Success);
        Assert.Equal(1, (await server.LoginGuestAsync("old-guest-device")).AccountId);
    }

    [Fact]
    public async Task A_logout_closes_the_game_and_menu_sockets_of_its_session_and_no_other()
    {
        await using var server = await TestServer.StartAsync();
        // Logging in twice from one device gives two sessions of the same account, which lets the
        // test tell ending a session from ending all of a player's connections.
        var first = await server.LoginGuestAsync("device-logout");
        var second = await server.LoginGuestAsync("device-logout");
        // Both sockets are opened the same way with the first session, so the logout has to find
        // more than one connection for it. The third belongs to the second session and must stay
        // open.
        await using var game = await LoggedInSocketAsync(server, first.SessionId);
        await using var menu = await LoggedInSocketAsync(server, first.SessionId);
        await using var otherSession = await LoggedInSocketAsync(server, second.SessionId);

        var logout = await server.PostAsync(RequestKind.Logout, $$"""{"sessionId":"{{first.SessionId}}"}""", first.Token);
        Assert.Equal(1, logout.Success);

        Assert.Null(await game.UntilPongAsync());
        Assert.Null(await menu.UntilPongAsync());
        Assert.Equal([], await otherSession.UntilPongAsync());
        // Presence is kept by account and not by session, so the second session's socket is enough
        // to keep the player online.
        Assert.True(server.Host.Game.IsOnline(first.AccountId.ToString()), "the player's other session went too");
        // A new connection cannot log in with the ended session either.
        await using var again = await RawSocket.OpenAsync(server.Host.SocketUrl);
        await again.ConnectAsync();
        await again.LoginAsync(first.SessionId);
        await again.EmitAsync("getFriends", "{}");
        // The new connection itself is accepted and still answers the ping. It is getFriends that
        // goes unanswered, since the login before it had no effect.
        Assert.Equal([], await again.UntilPongAsync());
    }

    /// <summary>
    /// Opens a socket, logs it in and proves that the login worked before handing it over. The
    /// caller owns the socket and has to dispose it.
    /// </summary>
    private static async Task<RawSocket> LoggedInSocketAsync(TestServer server, string sessionId)
    {
        var socket = await RawSocket.OpenAsync(server.Host.SocketUrl);
        await socket.ConnectAsync();
        await socket.LoginAsync(sessionId);
        // Only a logged-in connection is answered.
        await socket.EmitAsync("getFriends", "{}");
        // In Socket.IO framing, 4 marks a message and 2 an event, so the frame starts with 42
        // followed by the JSON array that holds the event name. Exactly one frame may arrive
        // before the pong.
        Assert.StartsWith("42[\"getFriendsRes\"", Assert.Single((await socket.UntilPongAsync())!));
        return socket;
    }

    /// <summary>
    /// The order matters: registration makes the server print a code, verification uses it up, and
    /// the same body then logs in. The pattern includes the number, so a code printed for another
    /// phone isn't picked up.
    /// </summary>
    private static async Task<Login> MobileLoginAsync(TestServer server, ConsoleCapture log, string number, string device)
    {
        var body = new JsonObject { ["registrationType"] = "1", ["deviceId"] = device, ["mobile"] = number, ["phoneCode"] = "+971" }.ToJsonString();
        await server.PostAsync(RequestKind.Registration, body, TestServer.AppToken);
        var code = log.WaitFor(new Regex($@"One-time code for mobile {number}: (\d{{6}})"));
        Assert.Equal(1, (await server.PostAsync(RequestKind.OtpVerification, $$"""{"mobile":"{{number}}","otp":"{{code}}"}""", TestServer.AppToken)).Success);
        var login = await server.PostAsync(RequestKind.Login, body, TestServer.AppToken);
        var data = login.Body!["data"]!.AsObject();
        return new Login(data["id"]!.GetValue<long>(), data["sessionId"]!.GetValue<string>(), login.Body["token"]!.GetValue<string>(), data);
    }

    /// <summary>
    /// Reads the first session row of the account, so it suits an account that has logged in once,
    /// as the guest above has. The database is opened read-only and unpooled, because the running
    /// server is using the same file.
    /// </summary>
    private static (string SessionKey, string TokenKey) StoredKeysOf(string folder, long accountId)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "brimvale.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT session_hash, token_hash FROM sessions WHERE account_id = $a";
        command.Parameters.AddWithValue("$a", accountId);
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        return (reader.GetString(0), reader.GetString(1));
    }

    /// <summary>The tables as the back end wrote them while it kept session and device ids in clear.</summary>
    private static class OldFolder
    {
        /// <summary>
        /// These tables are the starting point of the conversion, so they must keep the earlier
        /// layout when the server's own tables change. session_id and the device_id columns hold
        /// clear text here, while StoredKeysOf reads a session_hash column from a current folder.
        /// The closing semicolon is needed, since the test appends its INSERT statements directly
        /// to this text.
        /// </summary>
        public const string Schema = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE accounts (
                id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL UNIQUE, registration_type INTEGER NOT NULL,
                device_id TEXT NOT NULL, user_name TEXT NOT NULL, social_id TEXT NOT NULL DEFAULT '', mobile TEXT NOT NULL DEFAULT '',
                phone_code TEXT NOT NULL DEFAULT '', country_code TEXT NOT NULL DEFAULT '', gender TEXT NOT NULL DEFAULT '',
                bio TEXT NOT NULL DEFAULT '', advertiser_id TEXT NOT NULL DEFAULT '', gold INTEGER NOT NULL DEFAULT 0,
                main_wallet INTEGER NOT NULL DEFAULT 0, win_wallet INTEGER NOT NULL DEFAULT 0, diamond INTEGER NOT NULL DEFAULT 0,
                video_seconds REAL NOT NULL DEFAULT 0, experience_point INTEGER NOT NULL DEFAULT 0, experience_level INTEGER NOT NULL DEFAULT 0,
                total_win INTEGER NOT NULL DEFAULT 0, total_loss INTEGER NOT NULL DEFAULT 0, tokens_killed_by_other INTEGER NOT NULL DEFAULT 0,
                tokens_killed_by_you INTEGER NOT NULL DEFAULT 0, profile_photo_id INTEGER NOT NULL DEFAULT 0, profile_frame_id INTEGER NOT NULL DEFAULT 0,
                selected_items TEXT NOT NULL DEFAULT '', like_count INTEGER NOT NULL DEFAULT 0, last_gold_chest_claim TEXT, last_spin_claim TEXT,
                created TEXT NOT NULL);
            CREATE UNIQUE INDEX accounts_guest_device ON accounts (device_id) WHERE registration_type = 0;
            CREATE TABLE sessions (
                session_id TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, account_id INTEGER NOT NULL REFERENCES accounts (id),
                created TEXT NOT NULL, expires TEXT NOT NULL, ended INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE mobile_codes (mobile TEXT PRIMARY KEY, code_hash TEXT NOT NULL, expires TEXT NOT NULL, attempts INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE mobile_code_devices (mobile TEXT PRIMARY KEY, device_id TEXT NOT NULL);
            CREATE TABLE verified_mobile_devices (mobile TEXT NOT NULL, device_id TEXT NOT NULL, PRIMARY KEY (mobile, device_id));
            """;
    }
}
