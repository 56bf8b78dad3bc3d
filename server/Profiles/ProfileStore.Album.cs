/*
 * Keeps the photo albums of profiles: photo rows, their likes and comments, and the marks that
 * tell an owner what is new. Reads pair a shared column list with a reader that takes columns by
 * position, and go through the One, Many and Scalar helpers, which open a connection per call.
 * Adding and deleting a photo take several statements that must hold together, so they run in a
 * ledger transaction and count only once Commit is reached. Only file names are stored here; the
 * picture files themselves are not touched.
 */
using Brimvale.Server.Data;

namespace Brimvale.Server.Profiles;

public sealed partial class ProfileStore
{
    /// <summary>
    /// A query using this list must name album_photos p and bind $viewer. The last count is 0 or 1,
    /// since album_likes holds one row per photo and account. With likes from accounts 5 and 7 and
    /// viewer 7, the like count is 2 and the last column 1.
    /// </summary>
    private const string PhotoColumns = """
        p.id, p.account_id, p.file_name, p.created,
        (SELECT COUNT(*) FROM album_likes l WHERE l.photo_id = p.id),
        (SELECT COUNT(*) FROM album_comments c WHERE c.photo_id = p.id),
        (SELECT COUNT(*) FROM album_likes l WHERE l.photo_id = p.id AND l.from_account = $viewer)
        """;

    /// <summary>
    /// Reads by position, so the order must match PhotoColumns; column 6 above zero becomes
    /// LikedByViewer.
    /// </summary>
    private static AlbumPhoto ReadPhoto(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6) > 0);

    /// <summary>
    /// Ids grow with each insert, so ordering by id lists the oldest photo first.
    /// </summary>
    public List<AlbumPhoto> Album(long ownerAccount, long viewerAccount) =>
        Many($"SELECT {PhotoColumns} FROM album_photos p WHERE p.account_id = $a ORDER BY p.id", ReadPhoto, ("$a", ownerAccount), ("$viewer", viewerAccount));

    public AlbumPhoto? Photo(long photoId, long viewerAccount) =>
        One($"SELECT {PhotoColumns} FROM album_photos p WHERE p.id = $id", ReadPhoto, ("$id", photoId), ("$viewer", viewerAccount));

    public int PhotoCount(long ownerAccount) => (int)Scalar("SELECT COUNT(*) FROM album_photos WHERE account_id = $a", ("$a", ownerAccount));

    /// <summary>
    /// Counts and inserts in one transaction, so the count that passed the limit belongs to the
    /// same unit of work as the new row. With a limit of 10, a tenth photo is accepted at a count
    /// of 9 and the next call returns null.
    /// </summary>
    public long? AddPhoto(long ownerAccount, string fileName, int limit, DateTimeOffset now)
    {
        using var transaction = _ledger.Begin();
        using (var count = transaction.Command("SELECT COUNT(*) FROM album_photos WHERE account_id = $a"))
        {
            Bind(count, ("$a", ownerAccount));
            if ((long)count.ExecuteScalar()! >= limit)
                return null;
        }
        using var insert = transaction.Command("INSERT INTO album_photos (account_id, file_name, created) VALUES ($a, $f, $n) RETURNING id");
        Bind(insert, ("$a", ownerAccount), ("$f", fileName), ("$n", ServerTime.Text(now)));
        var id = (long)insert.ExecuteScalar()!;
        transaction.Commit();
        return id;
    }

    /// <summary>
    /// Returns the file name the row held, which is the last record of it here, so a caller that
    /// wants to remove the file must use this result.
    /// </summary>
    public string? DeletePhoto(long ownerAccount, long photoId)
    {
        using var transaction = _ledger.Begin();
        string? file;
        // The owner is part of the condition, so another player's photo matches no row, exactly
        // like an unknown id, and both give null.
        using (var delete = transaction.Command("DELETE FROM album_photos WHERE id = $id AND account_id = $a RETURNING file_name"))
        {
            Bind(delete, ("$id", photoId), ("$a", ownerAccount));
            file = delete.ExecuteScalar() as string;
        }
        if (file is null)
            return null;
        // photo_id has no foreign key in either table, so nothing cascades; without this step the
        // likes and comments would stay behind as orphans.
        using (var likes = transaction.Command("DELETE FROM album_likes WHERE photo_id = $id; DELETE FROM album_comments WHERE photo_id = $id"))
        {
            Bind(likes, ("$id", photoId));
            likes.ExecuteNonQuery();
        }
        transaction.Commit();
        return file;
    }

    /// <summary>
    /// The primary key on photo and account makes a second like an ignored insert that changes 0
    /// rows, hence false.
    /// </summary>
    public bool LikePhoto(long photoId, long fromAccount) =>
        Execute("INSERT OR IGNORE INTO album_likes (photo_id, from_account) VALUES ($p, $f)", ("$p", photoId), ("$f", fromAccount)) == 1;

    public long AddComment(long photoId, long fromAccount, string comment, DateTimeOffset now)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO album_comments (photo_id, from_account, comment, created) VALUES ($p, $f, $c, $n) RETURNING id";
        Bind(command, ("$p", photoId), ("$f", fromAccount), ("$c", comment), ("$n", ServerTime.Text(now)));
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Needs the aliases c, p and a, where a is the commenter's account and p.account_id the
    /// album's owner. Six columns come before the player's, which is why ReadComment starts the
    /// player at 6; a column added in front must move that number too.
    /// </summary>
    private const string CommentColumns = $"c.id, c.photo_id, p.account_id, c.comment, c.read, c.created, {PlayerColumns}";

    private static AlbumComment ReadComment(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), ReadPlayer(r, 6), r.GetString(3), r.GetInt32(4) != 0, r.GetString(5));

    public AlbumComment? Comment(long commentId) =>
        One($"""
            SELECT {CommentColumns} FROM album_comments c JOIN album_photos p ON p.id = c.photo_id
            JOIN accounts a ON a.id = c.from_account WHERE c.id = $id
            """, ReadComment, ("$id", commentId));

    public void DeleteComment(long commentId) => Execute("DELETE FROM album_comments WHERE id = $id", ("$id", commentId));

    public List<AlbumComment> Comments(long photoId) =>
        Many($"""
            SELECT {CommentColumns} FROM album_comments c JOIN album_photos p ON p.id = c.photo_id
            JOIN accounts a ON a.id = c.from_account WHERE c.photo_id = $p ORDER BY c.id
            """, ReadComment, ("$p", photoId));

    /// <summary>
    /// False means the photo does not exist or belongs to someone else. With both flags off, the
    /// owner still gets true and nothing changes.
    /// </summary>
    public bool MarkRead(long ownerAccount, long photoId, bool comments, bool likes)
    {
        if (Scalar("SELECT COUNT(*) FROM album_photos WHERE id = $p AND account_id = $a", ("$p", photoId), ("$a", ownerAccount)) == 0)
            return false;
        if (comments)
            Execute("UPDATE album_comments SET read = 1 WHERE photo_id = $p", ("$p", photoId));
        if (likes)
            Execute("UPDATE album_likes SET seen = 1 WHERE photo_id = $p", ("$p", photoId));
        return true;
    }

    /// <summary>
    /// DISTINCT gives a photo once however many unread comments it has. The owner's own comments
    /// are left out, so answering under one's own photo raises no notice.
    /// </summary>
    public List<long> PhotosWithUnreadComments(long ownerAccount) =>
        Many("""
            SELECT DISTINCT p.id FROM album_photos p JOIN album_comments c ON c.photo_id = p.id
            WHERE p.account_id = $a AND c.read = 0 AND c.from_account <> $a ORDER BY p.id
            """, r => r.GetInt64(0), ("$a", ownerAccount));

    public List<long> PhotosWithUnseenLikes(long ownerAccount) =>
        Many("""
            SELECT DISTINCT p.id FROM album_photos p JOIN album_likes l ON l.photo_id = p.id
            WHERE p.account_id = $a AND l.seen = 0 AND l.from_account <> $a ORDER BY p.id
            """, r => r.GetInt64(0), ("$a", ownerAccount));
}
