using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Data;

/// <summary>How hard one-time codes are to guess or to ask for in bulk.</summary>
public sealed record CodeLimits
{
    /// <summary>How long a code can be entered.</summary>
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Wrong codes a number may be given, across new codes, before it is locked.</summary>
    public int MissesBeforeLock { get; init; } = 5;

    /// <summary>How long a locked number refuses every code, the right one too.</summary>
    public TimeSpan Lock { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>The span over which new codes are counted.</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>New codes one number may be sent within the window.</summary>
    public int CodesPerNumber { get; init; } = 3;

    /// <summary>New codes one device may ask for within the window, whatever the numbers.</summary>
    public int CodesPerDevice { get; init; } = 5;
}

/// <summary>The outcome of entering a code.</summary>
public enum CodeCheck
{
    Verified,
    Wrong,
    Locked,
}

/// <summary>
/// One-time codes of mobile sign-ups. Wrong guesses are counted per number across new codes, new codes are
/// limited per number and per device, and a code is checked and used up in one transaction, so it verifies once.
/// Codes and device ids are kept only as hashes.
/// </summary>
public sealed class MobileCodeStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    public MobileCodeStore(Database database, TimeProvider time, CodeLimits limits)
    {
        _database = database;
        _time = time;
        Limits = limits;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS mobile_codes (
                mobile TEXT PRIMARY KEY,
                code_hash TEXT NOT NULL,
                expires TEXT NOT NULL
            );
            -- The device each pending code was sent for, and the devices that proved a number with a code.
            CREATE TABLE IF NOT EXISTS mobile_code_devices (
                mobile TEXT PRIMARY KEY,
                device_hash TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS verified_mobile_devices (
                mobile TEXT NOT NULL,
                device_hash TEXT NOT NULL,
                PRIMARY KEY (mobile, device_hash)
            );
            -- Wrong codes given for a number since its last right one, and the end of its lock.
            CREATE TABLE IF NOT EXISTS mobile_code_misses (
                mobile TEXT PRIMARY KEY,
                misses INTEGER NOT NULL,
                locked_until TEXT NOT NULL
            );
            -- Every code sent, by number and device, for the rate limits.
            CREATE TABLE IF NOT EXISTS mobile_code_requests (
                mobile TEXT NOT NULL,
                device_hash TEXT NOT NULL,
                created TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS mobile_code_requests_created ON mobile_code_requests (created);
            """;
        command.ExecuteNonQuery();
        var hashed = Database.HashColumn(connection, "mobile_code_devices", "device_id", "device_hash");
        hashed |= Database.HashColumn(connection, "verified_mobile_devices", "device_id", "device_hash");
        if (hashed)
            Database.Scrub(connection);
    }

    public CodeLimits Limits { get; }

    private DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>
    /// A new code for a number, sent for one device, replacing any earlier one; null when the number or the
    /// device has been sent as many codes as the window allows.
    /// </summary>
    public string? Issue(string mobile, string deviceId)
    {
        var device = StoredKey.Of(deviceId);
        var now = Now;
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        Run(connection, "DELETE FROM mobile_code_requests WHERE created <= $since", ("$since", ServerTime.Text(now - Limits.RateWindow)));
        if (Count(connection, "mobile = $key", mobile) >= Limits.CodesPerNumber || Count(connection, "device_hash = $key", device) >= Limits.CodesPerDevice)
            return null;

        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        Run(connection, """
            INSERT INTO mobile_codes (mobile, code_hash, expires) VALUES ($m, $h, $e)
            ON CONFLICT (mobile) DO UPDATE SET code_hash = excluded.code_hash, expires = excluded.expires;
            INSERT INTO mobile_code_devices (mobile, device_hash) VALUES ($m, $d)
            ON CONFLICT (mobile) DO UPDATE SET device_hash = excluded.device_hash;
            INSERT INTO mobile_code_requests (mobile, device_hash, created) VALUES ($m, $d, $now);
            """,
            ("$m", mobile), ("$h", CodeKey(mobile, code)), ("$e", ServerTime.Text(now + Limits.Lifetime)), ("$d", device), ("$now", ServerTime.Text(now)));
        transaction.Commit();
        return code;
    }

    /// <summary>
    /// Checks a code and, when it is right, uses it up and marks its device as having proved the number.
    /// A locked number refuses every code; the last of the allowed misses locks it.
    /// </summary>
    public CodeCheck Check(string mobile, string code)
    {
        var now = ServerTime.Text(Now);
        using var connection = _database.Open();
        // One writer at a time from the first read on: two uses of one code cannot both find it.
        using var transaction = connection.BeginTransaction(deferred: false);
        var (misses, lockedUntil) = Misses(connection, mobile);
        if (string.CompareOrdinal(lockedUntil, now) > 0)
            return CodeCheck.Locked;

        var used = Run(connection, "DELETE FROM mobile_codes WHERE mobile = $m AND code_hash = $h AND expires > $now",
            ("$m", mobile), ("$h", CodeKey(mobile, code)), ("$now", now));
        if (used == 1)
        {
            Run(connection, """
                INSERT OR IGNORE INTO verified_mobile_devices (mobile, device_hash) SELECT mobile, device_hash FROM mobile_code_devices WHERE mobile = $m;
                DELETE FROM mobile_code_devices WHERE mobile = $m;
                DELETE FROM mobile_code_misses WHERE mobile = $m;
                """, ("$m", mobile));
            transaction.Commit();
            return CodeCheck.Verified;
        }

        misses++;
        var locks = misses >= Limits.MissesBeforeLock;
        Run(connection, """
            INSERT INTO mobile_code_misses (mobile, misses, locked_until) VALUES ($m, $n, $until)
            ON CONFLICT (mobile) DO UPDATE SET misses = excluded.misses, locked_until = excluded.locked_until;
            """,
            ("$m", mobile), ("$n", locks ? 0 : misses), ("$until", locks ? ServerTime.Text(Now + Limits.Lock) : ""));
        transaction.Commit();
        return locks ? CodeCheck.Locked : CodeCheck.Wrong;
    }

    /// <summary>Whether the device proved the number with a code; only such a device may log in by it.</summary>
    public bool IsVerifiedDevice(string mobile, string deviceId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM verified_mobile_devices WHERE mobile = $m AND device_hash = $d";
        command.Parameters.AddWithValue("$m", mobile);
        command.Parameters.AddWithValue("$d", StoredKey.Of(deviceId));
        return command.ExecuteScalar() is not null;
    }

    private static string CodeKey(string mobile, string code) => StoredKey.Of(mobile + ":" + code);

    private static (int Misses, string LockedUntil) Misses(SqliteConnection connection, string mobile)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT misses, locked_until FROM mobile_code_misses WHERE mobile = $m";
        command.Parameters.AddWithValue("$m", mobile);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt32(0), reader.GetString(1)) : (0, "");
    }

    private static long Count(SqliteConnection connection, string condition, string key)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM mobile_code_requests WHERE " + condition;
        command.Parameters.AddWithValue("$key", key);
        return (long)command.ExecuteScalar()!;
    }

    private static int Run(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command.ExecuteNonQuery();
    }
}
