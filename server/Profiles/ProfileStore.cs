using Brimvale.Server.Data;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Profiles;

/// <summary>A player as another player's screens show him.</summary>
public sealed record PublicPlayer(long AccountId, string PlayerId, string UserName, int PhotoId, int FrameId);

/// <summary>One like of a profile, with the reward the liked player may claim for it.</summary>
public sealed record ProfileLike(long LikeRewardId, PublicPlayer From, bool RewardClaimed);

/// <summary>A kind of gift holding: what one unit sells back for, and in which currency.</summary>
public enum GiftKind
{
    Gold = 1,
    Diamond = 2,
    Video = 3,
}

/// <summary>A catalogue gift as the back end prices it.</summary>
public sealed record GiftPrice(int GiftId, GiftKind Kind, long Price, string ProductId);

/// <summary>A received gift: how many units are held and what one sells for.</summary>
public sealed record GiftHolding(long UserGiftBuyId, int GiftId, int Quantity);

/// <summary>A gift paid and waiting for its receiver to claim or reject it.</summary>
public sealed record PendingGift(long Id, long FromAccount, long ToAccount, int GiftId, GiftKind Kind, long Price);

/// <summary>A gift one player asked a friend for.</summary>
public sealed record GiftRequest(long Id, long FromAccount, long ToAccount, int GiftId, bool Answered);

/// <summary>One photo of an album.</summary>
public sealed record AlbumPhoto(long Id, long OwnerAccount, string FileName, string Created, int Likes, int Comments, bool LikedByViewer);

/// <summary>One comment under an album photo.</summary>
public sealed record AlbumComment(long Id, long PhotoId, long OwnerAccount, PublicPlayer From, string Comment, bool Read, string Created);

/// <summary>
/// The stored state of profiles: likes and their rewards, uploaded pictures, bought frames, gifts (sent,
/// pending, held, asked for), store receipts of video gifts, and albums with their likes and comments. Every
/// change that moves money runs in one transaction with the balance it moves.
/// </summary>
public interface IProfileStore
{
    PublicPlayer? FindPlayer(string playerId);

    PublicPlayer? Player(long accountId);

    // Likes
    bool IsLiked(long fromAccount, long toAccount);

    /// <summary>A like from one player to another, counted once; false when it was there already.</summary>
    bool Like(long fromAccount, long toAccount);

    List<ProfileLike> LikesOf(long accountId, bool markSeen);

    List<long> UnseenLikes(long accountId);

    /// <summary>Pays the reward of one like to the liked player, once; false when it is not his or was paid.</summary>
    bool ClaimLikeReward(long accountId, long likeRewardId, long coins);

    // Pictures and frames
    string? UploadedPhoto(long accountId);

    /// <summary>Keeps a new uploaded picture under the name given, makes it the player's picture and returns the name it replaced.</summary>
    string? SetUploadedPhoto(long accountId, string fileName);

    /// <summary>The frames bought and not yet expired at the time given.</summary>
    HashSet<int> BoughtFrames(long accountId, DateTimeOffset now);

    /// <summary>
    /// Buys a frame for a number of days; not bought when the balance does not cover the price. A request id seen
    /// before moves nothing and gives the reply stored with it; a new one is remembered with <paramref name="reply"/>.
    /// </summary>
    (bool Bought, string? EarlierReply) BuyFrame(long accountId, int frameId, Currency currency, long price, int days, DateTimeOffset now,
        string requestId, string reply);

    // Gifts
    /// <summary>
    /// Pays a gift from the sender and leaves it waiting for the receiver; a video gift spends its receipt instead.
    /// Null when the balance does not cover it, the receipt is not unused, or the request it answers is not the
    /// receiver's own request to the sender.
    /// </summary>
    PendingGift? SendGift(long fromAccount, long toAccount, GiftPrice gift, long answersRequest, string receiptTransaction);

    PendingGift? Pending(long giftId);

    /// <summary>The receiver takes a waiting gift into his holdings; false when it is not his or not waiting.</summary>
    bool ClaimGift(long accountId, long giftId);

    /// <summary>The receiver refuses a waiting gift and its price goes back to the sender.</summary>
    PendingGift? RejectGift(long accountId, long giftId);

    List<GiftHolding> Holdings(long accountId);

    /// <summary>Sells units of one's own holding back for their value; false when fewer are held.</summary>
    bool Resell(long accountId, long userGiftBuyId, int quantity, Func<int, GiftPrice?> price);

    long RequestGift(long fromAccount, long toAccount, int giftId);

    GiftRequest? Request(long requestId);

    // Album
    List<AlbumPhoto> Album(long ownerAccount, long viewerAccount);

    AlbumPhoto? Photo(long photoId, long viewerAccount);

    int PhotoCount(long ownerAccount);

    /// <summary>Adds a photo to an album of fewer than the limit; null when the album is full.</summary>
    long? AddPhoto(long ownerAccount, string fileName, int limit, DateTimeOffset now);

    /// <summary>Deletes the owner's own photo with its likes and comments; the file name it held, or null.</summary>
    string? DeletePhoto(long ownerAccount, long photoId);

    /// <summary>A viewer's like of a photo, counted once; false when it was there already.</summary>
    bool LikePhoto(long photoId, long fromAccount);

    long AddComment(long photoId, long fromAccount, string comment, DateTimeOffset now);

    AlbumComment? Comment(long commentId);

    void DeleteComment(long commentId);

    List<AlbumComment> Comments(long photoId);

    /// <summary>The owner marks the comments read and/or the likes seen of one of his photos.</summary>
    bool MarkRead(long ownerAccount, long photoId, bool comments, bool likes);

    List<long> PhotosWithUnreadComments(long ownerAccount);

    List<long> PhotosWithUnseenLikes(long ownerAccount);
}

/// <summary>The profile store over the server's SQLite file, in tables of its own.</summary>
public sealed partial class ProfileStore : IProfileStore
{
    private readonly Database _database;
    private readonly Ledger _ledger;

    public ProfileStore(Database database, Ledger ledger)
    {
        _database = database;
        _ledger = ledger;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS profile_likes (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                from_account INTEGER NOT NULL REFERENCES accounts (id),
                to_account INTEGER NOT NULL REFERENCES accounts (id),
                seen INTEGER NOT NULL DEFAULT 0,
                reward_claimed INTEGER NOT NULL DEFAULT 0,
                created TEXT NOT NULL,
                UNIQUE (from_account, to_account)
            );
            CREATE TABLE IF NOT EXISTS profile_uploads (
                account_id INTEGER PRIMARY KEY REFERENCES accounts (id),
                file_name TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS frame_purchases (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                frame_id INTEGER NOT NULL,
                expires TEXT NOT NULL,
                PRIMARY KEY (account_id, frame_id)
            );
            CREATE TABLE IF NOT EXISTS gift_sends (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                from_account INTEGER NOT NULL REFERENCES accounts (id),
                to_account INTEGER NOT NULL REFERENCES accounts (id),
                gift_id INTEGER NOT NULL,
                kind INTEGER NOT NULL,
                price INTEGER NOT NULL,
                status INTEGER NOT NULL DEFAULT 0,
                answers_request INTEGER NOT NULL DEFAULT 0,
                created TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS gift_holdings (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                gift_id INTEGER NOT NULL,
                quantity INTEGER NOT NULL,
                UNIQUE (account_id, gift_id)
            );
            CREATE TABLE IF NOT EXISTS gift_requests (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                from_account INTEGER NOT NULL REFERENCES accounts (id),
                to_account INTEGER NOT NULL REFERENCES accounts (id),
                gift_id INTEGER NOT NULL,
                answered INTEGER NOT NULL DEFAULT 0,
                created TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS store_receipts (
                transaction_id TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                product_id TEXT NOT NULL,
                used INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS album_photos (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                file_name TEXT NOT NULL,
                created TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS album_likes (
                photo_id INTEGER NOT NULL,
                from_account INTEGER NOT NULL REFERENCES accounts (id),
                seen INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (photo_id, from_account)
            );
            CREATE TABLE IF NOT EXISTS album_comments (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                photo_id INTEGER NOT NULL,
                from_account INTEGER NOT NULL REFERENCES accounts (id),
                comment TEXT NOT NULL,
                read INTEGER NOT NULL DEFAULT 0,
                created TEXT NOT NULL
            );
            """;
        command.ExecuteNonQuery();
    }

    private const string PlayerColumns = "a.id, a.player_id, a.user_name, a.profile_photo_id, a.profile_frame_id";

    private static PublicPlayer ReadPlayer(SqliteDataReader reader, int at) =>
        new(reader.GetInt64(at), reader.GetString(at + 1), reader.GetString(at + 2), reader.GetInt32(at + 3), reader.GetInt32(at + 4));

    public PublicPlayer? FindPlayer(string playerId) =>
        One($"SELECT {PlayerColumns} FROM accounts a WHERE a.player_id = $p", r => ReadPlayer(r, 0), ("$p", playerId));

    public PublicPlayer? Player(long accountId) =>
        One($"SELECT {PlayerColumns} FROM accounts a WHERE a.id = $a", r => ReadPlayer(r, 0), ("$a", accountId));

    public bool IsLiked(long fromAccount, long toAccount) =>
        Scalar("SELECT COUNT(*) FROM profile_likes WHERE from_account = $f AND to_account = $t", ("$f", fromAccount), ("$t", toAccount)) > 0;

    public bool Like(long fromAccount, long toAccount)
    {
        using var transaction = _ledger.Begin();
        using (var insert = transaction.Command("INSERT OR IGNORE INTO profile_likes (from_account, to_account, created) VALUES ($f, $t, $n)"))
        {
            Bind(insert, ("$f", fromAccount), ("$t", toAccount), ("$n", transaction.Now));
            if (insert.ExecuteNonQuery() != 1)
                return false;
        }
        using (var count = transaction.Command("UPDATE accounts SET like_count = like_count + 1 WHERE id = $t"))
        {
            Bind(count, ("$t", toAccount));
            count.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    }

    public List<ProfileLike> LikesOf(long accountId, bool markSeen)
    {
        var likes = Many($"""
            SELECT l.id, l.reward_claimed, {PlayerColumns} FROM profile_likes l JOIN accounts a ON a.id = l.from_account
            WHERE l.to_account = $t ORDER BY l.id DESC
            """, r => new ProfileLike(r.GetInt64(0), ReadPlayer(r, 2), r.GetInt32(1) != 0), ("$t", accountId));
        if (markSeen)
            Execute("UPDATE profile_likes SET seen = 1 WHERE to_account = $t", ("$t", accountId));
        return likes;
    }

    public List<long> UnseenLikes(long accountId) =>
        Many("SELECT id FROM profile_likes WHERE to_account = $t AND seen = 0 ORDER BY id", r => r.GetInt64(0), ("$t", accountId));

    public bool ClaimLikeReward(long accountId, long likeRewardId, long coins)
    {
        using var transaction = _ledger.Begin();
        using (var claim = transaction.Command("UPDATE profile_likes SET reward_claimed = 1 WHERE id = $id AND to_account = $t AND reward_claimed = 0"))
        {
            Bind(claim, ("$id", likeRewardId), ("$t", accountId));
            if (claim.ExecuteNonQuery() != 1)
                return false;
        }
        transaction.TryMove(accountId, Currency.Gold, coins, "like reward", "like:" + likeRewardId);
        transaction.Commit();
        return true;
    }

    public string? UploadedPhoto(long accountId) =>
        One("SELECT file_name FROM profile_uploads WHERE account_id = $a", r => r.GetString(0), ("$a", accountId));

    public string? SetUploadedPhoto(long accountId, string fileName)
    {
        using var transaction = _ledger.Begin();
        string? old;
        using (var select = transaction.Command("SELECT file_name FROM profile_uploads WHERE account_id = $a"))
        {
            Bind(select, ("$a", accountId));
            old = select.ExecuteScalar() as string;
        }
        using (var upsert = transaction.Command("""
            INSERT INTO profile_uploads (account_id, file_name) VALUES ($a, $f)
            ON CONFLICT (account_id) DO UPDATE SET file_name = excluded.file_name
            """))
        {
            Bind(upsert, ("$a", accountId), ("$f", fileName));
            upsert.ExecuteNonQuery();
        }
        // The uploaded picture is the player's picture until a stock photo is chosen again.
        using (var account = transaction.Command("UPDATE accounts SET profile_photo_id = 0 WHERE id = $a"))
        {
            Bind(account, ("$a", accountId));
            account.ExecuteNonQuery();
        }
        transaction.Commit();
        return old;
    }

    public HashSet<int> BoughtFrames(long accountId, DateTimeOffset now) =>
        [.. Many("SELECT frame_id FROM frame_purchases WHERE account_id = $a AND expires > $n", r => r.GetInt32(0),
            ("$a", accountId), ("$n", ServerTime.Text(now)))];

    public (bool Bought, string? EarlierReply) BuyFrame(long accountId, int frameId, Currency currency, long price, int days, DateTimeOffset now,
        string requestId, string reply)
    {
        using var transaction = _ledger.Begin();
        var remembered = "frame:" + requestId;
        if (requestId.Length > 0 && transaction.EarlierReply(accountId, remembered) is { } earlier)
            return (true, earlier);
        if (!transaction.TryMove(accountId, currency, -price, "frame", "frame:" + frameId))
            return (false, null);
        // A frame bought again while it still holds adds its days to what is left.
        string? held;
        using (var select = transaction.Command("SELECT expires FROM frame_purchases WHERE account_id = $a AND frame_id = $f"))
        {
            Bind(select, ("$a", accountId), ("$f", frameId));
            held = select.ExecuteScalar() as string;
        }
        var from = held is not null && DateTimeOffset.TryParse(held, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal, out var until) && until > now ? until : now;
        var expires = days > 0 ? from.AddDays(days) : DateTimeOffset.MaxValue.AddDays(-1);
        using (var upsert = transaction.Command("""
            INSERT INTO frame_purchases (account_id, frame_id, expires) VALUES ($a, $f, $e)
            ON CONFLICT (account_id, frame_id) DO UPDATE SET expires = excluded.expires
            """))
        {
            Bind(upsert, ("$a", accountId), ("$f", frameId), ("$e", ServerTime.Text(expires)));
            upsert.ExecuteNonQuery();
        }
        using (var account = transaction.Command("UPDATE accounts SET profile_frame_id = $f WHERE id = $a"))
        {
            Bind(account, ("$a", accountId), ("$f", frameId));
            account.ExecuteNonQuery();
        }
        if (requestId.Length > 0)
            transaction.Remember(accountId, remembered, reply);
        transaction.Commit();
        return (true, null);
    }

    // Small helpers over one short-lived connection.

    private static void Bind(SqliteCommand command, params (string Name, object Value)[] values)
    {
        foreach (var (name, value) in values)
            command.Parameters.AddWithValue(name, value);
    }

    private T? One<T>(string sql, Func<SqliteDataReader, T> read, params (string, object)[] values)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        Bind(command, values);
        using var reader = command.ExecuteReader();
        return reader.Read() ? read(reader) : default;
    }

    private List<T> Many<T>(string sql, Func<SqliteDataReader, T> read, params (string, object)[] values)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        Bind(command, values);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(read(reader));
        return rows;
    }

    private long Scalar(string sql, params (string, object)[] values)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        Bind(command, values);
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    private int Execute(string sql, params (string, object)[] values)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        Bind(command, values);
        return command.ExecuteNonQuery();
    }
}
