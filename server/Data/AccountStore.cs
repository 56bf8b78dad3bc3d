/*
 * Looks up player accounts in the accounts table and creates a guest account for a device that has
 * none. RegisterGuest searches through FindGuest, inserts a row when nothing is found, and reads
 * the new row back the same way. FindGuest and Get select one shared column list and pass their
 * command to ReadOne, which builds the Account by column position. Each query runs on its own
 * connection, so simultaneous sign-ups are settled by the table's unique indexes, not by a lock
 * here.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Data;

/// <summary>Player accounts. Guests are keyed by their device id, stored as its hash.</summary>
public sealed class AccountStore(Database database, TimeProvider time)
{
    /// <summary>
    /// The queries below and the partial unique index on device_hash write this value as a literal
    /// 0, so it cannot be changed here alone.
    /// </summary>
    public const int GuestRegistration = 0;

    /// <summary>
    /// The order is a contract with ReadOne, which reads by ordinal: id is 0, google_id is 29.
    /// Inserting a name in the middle shifts all later ordinals.
    /// </summary>
    private const string Columns = """
        id, player_id, registration_type, device_hash, user_name, social_id, mobile, phone_code, country_code,
        gender, bio, advertiser_id, gold, main_wallet, win_wallet, diamond, video_seconds, experience_point,
        experience_level, total_win, total_loss, tokens_killed_by_other, tokens_killed_by_you, profile_photo_id,
        profile_frame_id, selected_items, like_count, last_gold_chest_claim, last_spin_claim, google_id
        """;

    /// <summary>
    /// At most one row can match, because device_hash is unique among rows with registration_type
    /// 0. Null means the device has no guest account.
    /// </summary>
    public Account? FindGuest(string deviceId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM accounts WHERE registration_type = 0 AND device_hash = $device";
        command.Parameters.AddWithValue("$device", StoredKey.Of(deviceId));
        return ReadOne(command);
    }

    public Account? Get(long id)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM accounts WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return ReadOne(command);
    }

    /// <summary>The guest account of a device, created with the sign-up bonus when it is new.</summary>
    public (Account Account, bool Created) RegisterGuest(string deviceId, string phoneCode, string advertiserId, SignupBonus bonus)
    {
        // A returning device stops here: its stored row is unchanged, and no second bonus is
        // given.
        if (FindGuest(deviceId) is { } existing)
            return (existing, false);

        for (var attempt = 0; attempt < 20; attempt++)
        {
            // The upper bound is exclusive, so ids run from 10000000 to 99999999: eight digits, no
            // leading zero.
            var playerId = RandomNumberGenerator.GetInt32(10_000_000, 100_000_000).ToString();
            using var connection = database.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO accounts (player_id, registration_type, device_hash, user_name, phone_code, advertiser_id,
                                      gold, diamond, video_seconds, created)
                VALUES ($player, 0, $device, $name, $phone, $advertiser, $gold, $diamond, $video, $created)
                """;
            command.Parameters.AddWithValue("$player", playerId);
            command.Parameters.AddWithValue("$device", StoredKey.Of(deviceId));
            // Player id 48213077 gives "Guest3077". Names may repeat; only player_id is unique.
            command.Parameters.AddWithValue("$name", "Guest" + playerId[^4..]);
            command.Parameters.AddWithValue("$phone", phoneCode);
            command.Parameters.AddWithValue("$advertiser", advertiserId);
            command.Parameters.AddWithValue("$gold", bonus.Gold);
            command.Parameters.AddWithValue("$diamond", bonus.Diamond);
            command.Parameters.AddWithValue("$video", bonus.VideoSeconds);
            command.Parameters.AddWithValue("$created", ServerTime.Text(time.GetUtcNow()));
            try
            {
                // Only SQLite's constraint error, code 19, leads to another attempt; other
                // database errors go straight to the caller.
                command.ExecuteNonQuery();
                // Reading the row back supplies the generated id and the column defaults, which
                // the insert does not return.
                return (FindGuest(deviceId)!, true);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                // A constraint: either the player id was taken (try another) or the same device
                // signed up at the same moment (then that account is the answer).
                if (FindGuest(deviceId) is { } raced)
                    return (raced, false);
            }
        }
        // Reached only after twenty inserts hit a constraint while the device still had no
        // account.
        throw new InvalidOperationException("No free player id found.");
    }

    /// <summary>
    /// Reads the first row only, or returns null when there is none. The caller owns the command
    /// and its connection, which must stay open until this returns.
    /// </summary>
    private static Account? ReadOne(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        // Only the two claim columns may be NULL in the schema, so only they are tested; GetString
        // throws on NULL.
        return new Account
        {
            Id = reader.GetInt64(0),
            PlayerId = reader.GetString(1),
            RegistrationType = reader.GetInt32(2),
            DeviceHash = reader.GetString(3),
            UserName = reader.GetString(4),
            SocialId = reader.GetString(5),
            Mobile = reader.GetString(6),
            PhoneCode = reader.GetString(7),
            CountryCode = reader.GetString(8),
            Gender = reader.GetString(9),
            Bio = reader.GetString(10),
            AdvertiserId = reader.GetString(11),
            Gold = reader.GetInt64(12),
            MainWallet = reader.GetInt64(13),
            WinWallet = reader.GetInt64(14),
            Diamond = reader.GetInt64(15),
            VideoSeconds = reader.GetDouble(16),
            ExperiencePoint = reader.GetInt32(17),
            ExperienceLevel = reader.GetInt32(18),
            TotalWin = reader.GetInt32(19),
            TotalLoss = reader.GetInt32(20),
            TokensKilledByOther = reader.GetInt32(21),
            TokensKilledByYou = reader.GetInt32(22),
            ProfilePhotoId = reader.GetInt32(23),
            ProfileFrameId = reader.GetInt32(24),
            SelectedItems = reader.GetString(25),
            LikeCount = reader.GetInt64(26),
            LastGoldChestClaim = reader.IsDBNull(27) ? null : reader.GetString(27),
            LastSpinClaim = reader.IsDBNull(28) ? null : reader.GetString(28),
            GoogleId = reader.GetString(29),
        };
    }
}
