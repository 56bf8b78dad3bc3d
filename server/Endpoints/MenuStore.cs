/*
 * Reads and writes the menu tables through short-lived connections, and also looks up, creates and
 * updates rows of the accounts table. The constructor must run first, since it creates the tables
 * and adds the password column where it is missing. For a social account the usual path is SignIn,
 * which stores a token hash, then VerifySocialToken, then FindAccount and, if that gives null,
 * CreateAccount. FindAccount and CreateAccount must agree on which column holds which kind of
 * login. Methods that write more than once use a transaction, so a failure halfway leaves nothing
 * behind.
 */
using System.Security.Cryptography;
using System.Text;
using Brimvale.Server.Data;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// The menu's own state beside the accounts: Lucky 7 history, claimed level frames and the identities of the
/// local social sign-in. Tokens and passwords are kept only as hashes.
/// </summary>
public sealed class MenuStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    /// <summary>
    /// Existing tables are left as they are by IF NOT EXISTS, so a new column needs its own
    /// AddColumn call as well as a place in the CREATE text.
    /// </summary>
    public MenuStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS lucky7_history (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                roll INTEGER NOT NULL,
                amount INTEGER NOT NULL,
                is_add INTEGER NOT NULL,
                created TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS account_frames (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                frame_id INTEGER NOT NULL,
                PRIMARY KEY (account_id, frame_id)
            );
            CREATE TABLE IF NOT EXISTS social_identities (
                provider INTEGER NOT NULL,
                social_id TEXT NOT NULL,
                email TEXT NOT NULL,
                name TEXT NOT NULL,
                token_hash TEXT NOT NULL,
                password_hash TEXT NOT NULL DEFAULT '',
                PRIMARY KEY (provider, social_id)
            );
            """;
        command.ExecuteNonQuery();
        // Identities signed in before passwords existed take one on their next sign-in.
        Database.AddColumn(connection, "social_identities", "password_hash", "TEXT NOT NULL DEFAULT ''");
    }

    /// <summary>
    /// Serves both token hashes and the social ids built in SignIn. A change to its result would
    /// therefore give every e-mail a new id and cut it off from its stored identity.
    /// </summary>
    public static string Hash(string text) => StoredKey.Of(text);

    public DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>
    /// Newest first by id, at most limit rows; an account that never rolled gets an empty list.
    /// </summary>
    public List<(long Id, int Roll, int Amount, string Created)> LuckyHistory(long accountId, int limit)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, roll, amount, created FROM lucky7_history WHERE account_id = $a ORDER BY id DESC LIMIT $n";
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$n", limit);
        using var reader = command.ExecuteReader();
        var rows = new List<(long, int, int, string)>();
        while (reader.Read())
            rows.Add((reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3)));
        return rows;
    }

    public HashSet<int> Frames(long accountId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT frame_id FROM account_frames WHERE account_id = $a";
        command.Parameters.AddWithValue("$a", accountId);
        using var reader = command.ExecuteReader();
        var frames = new HashSet<int>();
        while (reader.Read())
            frames.Add(reader.GetInt32(0));
        return frames;
    }

    /// <summary>
    /// Records the frame as claimed and makes it the profile frame, both or neither. Claiming a
    /// frame twice adds no second row, because the primary key makes the insert a no-op, but it
    /// still selects that frame again.
    /// </summary>
    public void ClaimFrame(long accountId, int frameId)
    {
        using var connection = _database.Open();
        // Commands made by CreateCommand from here on carry this transaction, so both writes wait
        // for the Commit below.
        using var transaction = connection.BeginTransaction();
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT OR IGNORE INTO account_frames (account_id, frame_id) VALUES ($a, $f)";
            insert.Parameters.AddWithValue("$a", accountId);
            insert.Parameters.AddWithValue("$f", frameId);
            insert.ExecuteNonQuery();
        }

        using (var update = connection.CreateCommand())
        {
            update.CommandText = "UPDATE accounts SET profile_frame_id = $f WHERE id = $a";
            update.Parameters.AddWithValue("$a", accountId);
            update.Parameters.AddWithValue("$f", frameId);
            update.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// Overwrites all seven columns at once, so a caller changing one field must pass the current
    /// values of the others. An unknown account id changes no row and raises no error.
    /// </summary>
    public void UpdateProfile(long accountId, string userName, string countryCode, string phoneCode, string gender, string bio, int photoId, int frameId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE accounts SET user_name = $name, country_code = $country, phone_code = $phone, gender = $gender,
                bio = $bio, profile_photo_id = $photo, profile_frame_id = $frame WHERE id = $id
            """;
        command.Parameters.AddWithValue("$name", userName);
        command.Parameters.AddWithValue("$country", countryCode);
        command.Parameters.AddWithValue("$phone", phoneCode);
        command.Parameters.AddWithValue("$gender", gender);
        command.Parameters.AddWithValue("$bio", bio);
        command.Parameters.AddWithValue("$photo", photoId);
        command.Parameters.AddWithValue("$frame", frameId);
        command.Parameters.AddWithValue("$id", accountId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The stable id of a local sign-in identity and a fresh token for it; null when the password is not the one
    /// the identity was given on its first sign-in. An identity without a password takes the one given now.
    /// </summary>
    public (string SocialId, string Token)? SignIn(int provider, string email, string name, string password)
    {
        var socialId = "local-" + provider + "-" + Hash(provider + ":" + email.ToLowerInvariant())[..16];
        // 24 random bytes become 32 Base64 characters with no padding, well under the 128 that
        // LoginFamily.RequireToken reads.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        using var connection = _database.Open();
        // Takes the write lock before the password is read. Otherwise two first sign-ins could
        // both find no password; this way the second waits and is checked against the hash the
        // first one stored.
        using var transaction = connection.BeginTransaction(deferred: false);
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT password_hash FROM social_identities WHERE provider = $p AND social_id = $s";
            select.Parameters.AddWithValue("$p", provider);
            select.Parameters.AddWithValue("$s", socialId);
            // A missing row gives null and a row without a password gives a blank text; neither
            // matches the pattern, so both go on to the write below. Returning here disposes the
            // uncommitted transaction, so a wrong password leaves the previous token working.
            if (select.ExecuteScalar() is string { Length: > 0 } stored && !LocalPassword.Verify(stored, password))
                return null;
        }

        using var command = connection.CreateCommand();
        // On a conflict the name and token hash are replaced, so the identity's earlier token
        // stops working. The e-mail keeps its first spelling, and a password already set is kept
        // by the CASE.
        command.CommandText = """
            INSERT INTO social_identities (provider, social_id, email, name, token_hash, password_hash) VALUES ($p, $s, $e, $n, $t, $w)
            ON CONFLICT (provider, social_id) DO UPDATE SET name = excluded.name, token_hash = excluded.token_hash,
                password_hash = CASE WHEN password_hash = '' THEN excluded.password_hash ELSE password_hash END
            """;
        command.Parameters.AddWithValue("$p", provider);
        command.Parameters.AddWithValue("$s", socialId);
        command.Parameters.AddWithValue("$e", email);
        command.Parameters.AddWithValue("$n", name);
        command.Parameters.AddWithValue("$t", Hash(token));
        command.Parameters.AddWithValue("$w", LocalPassword.Hash(password));
        command.ExecuteNonQuery();
        transaction.Commit();
        return (socialId, token);
    }

    /// <summary>
    /// True only for the latest token SignIn issued to this identity; an unknown identity gives
    /// false.
    /// </summary>
    public bool VerifySocialToken(int provider, string socialId, string token)
    {
        if (token.Length == 0)
            return false;
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash FROM social_identities WHERE provider = $p AND social_id = $s";
        command.Parameters.AddWithValue("$p", provider);
        command.Parameters.AddWithValue("$s", socialId);
        // Both sides are hashes, compared in a time that does not depend on where they differ;
        // unequal lengths simply give false.
        return command.ExecuteScalar() is string stored
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(Hash(token)));
    }

    /// <summary>The column an account holds a login of this kind in: number, Facebook id or Google id.</summary>
    public static string LoginColumn(int registrationType) => registrationType switch
    {
        1 => "mobile",
        3 => "google_id",
        _ => "social_id",
    };

    /// <summary>The account that holds a mobile number or a social id, whatever kind it signed up with.</summary>
    public long? FindAccount(int registrationType, string mobile, string socialId)
    {
        var key = registrationType == 1 ? mobile : socialId;
        // CreateAccount leaves the login columns an account does not use blank, so searching for a
        // blank key would match somebody's unrelated account.
        if (key.Length == 0)
            return null;
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // A column name cannot be a parameter, so it is put into the text; it comes from
        // LoginColumn's fixed names, not from the request. If several accounts share the key, the
        // lowest id wins.
        command.CommandText = $"SELECT id FROM accounts WHERE {LoginColumn(registrationType)} = $key ORDER BY id LIMIT 1";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() is long id ? id : null;
    }

    /// <summary>
    /// Inserts the account with its sign-up bonus and gives its row id, not the player id. It does
    /// not look for an existing login itself; LoginFamily.Register calls FindAccount first.
    /// </summary>
    public long CreateAccount(int registrationType, string deviceId, string mobile, string socialId, string userName, string phoneCode, SignupBonus bonus)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            // The upper bound is exclusive, so the number runs from 10,000,000 to 99,999,999 and
            // has eight digits, enough for the four-character suffix below.
            var playerId = RandomNumberGenerator.GetInt32(10_000_000, 100_000_000).ToString();
            using var connection = _database.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO accounts (player_id, registration_type, device_hash, user_name, social_id, google_id, mobile, phone_code,
                                      gold, diamond, video_seconds, created)
                VALUES ($player, $kind, $device, $name, $social, $google, $mobile, $phone, $gold, $diamond, $video, $created)
                RETURNING id
                """;
            command.Parameters.AddWithValue("$player", playerId);
            command.Parameters.AddWithValue("$kind", registrationType);
            command.Parameters.AddWithValue("$device", StoredKey.Of(deviceId));
            // Without a name, player id 12345678 becomes "Player5678".
            command.Parameters.AddWithValue("$name", userName.Length > 0 ? userName : "Player" + playerId[^4..]);
            // Kind 3 goes to google_id and leaves social_id blank, matching LoginColumn; written
            // elsewhere, FindAccount would not find the account again.
            command.Parameters.AddWithValue("$social", registrationType == 3 ? "" : socialId);
            command.Parameters.AddWithValue("$google", registrationType == 3 ? socialId : "");
            command.Parameters.AddWithValue("$mobile", mobile);
            command.Parameters.AddWithValue("$phone", phoneCode);
            command.Parameters.AddWithValue("$gold", bonus.Gold);
            command.Parameters.AddWithValue("$diamond", bonus.Diamond);
            command.Parameters.AddWithValue("$video", bonus.VideoSeconds);
            command.Parameters.AddWithValue("$created", ServerTime.Text(Now));
            // Error 19 is SQLite's constraint failure and leads to another attempt with a new
            // number; other database errors go straight to the caller.
            try
            {
                return (long)command.ExecuteScalar()!;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                // The player id was taken; try another.
            }
        }

        // Reached only after 20 attempts have each failed on a constraint.
        throw new InvalidOperationException("No free player id found.");
    }
}
