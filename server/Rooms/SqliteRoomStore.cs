/*
 * Stores chat rooms with their seats, presence, memberships, invitations, visits, removals and
 * gifts in SQLite, and reads them back as rows and rankings. Building the store creates its tables
 * and empties presence and seats. Reads and single writes go through Many, Scalar and Execute,
 * which open a connection of their own; methods with several steps open one connection with a
 * transaction and pass both to the static Scalar and Run. JoinMembership and SendGift work inside
 * the transaction that the Ledger begins, so the debit and the room rows are committed together.
 */
using System.Globalization;
using Brimvale.Server.Data;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Rooms;

/// <summary>The chat-room tables in the back end's SQLite file.</summary>
public sealed class SqliteRoomStore : IRoomStore
{
    /// <summary>The kind of the system message an invitation leaves in the friend's list.</summary>
    public const int InviteMessageKind = 8;

    /// <summary>
    /// CreateRoom writes this as total_seats and passes the same number to ResizeSeats, so a new
    /// room's stored count and its seat rows agree.
    /// </summary>
    public const int MinSeats = 5;
    /// <summary>
    /// Seed and UpdateProfile write the seat count they are given without comparing it with these
    /// bounds, so a caller has to bring a number already in range.
    /// </summary>
    public const int MaxSeats = 10;

    /// <summary>
    /// ReadRoom reads these columns by position, so a column added, dropped or moved here needs the
    /// same change there. The aliases r and a must exist in each query that uses the list, which is
    /// why the room queries join accounts even when they filter on chat_rooms alone.
    /// </summary>
    private const string RoomColumns = """
        r.id, r.owner_account, a.player_id, r.title, r.announcement, r.tag, r.country, r.total_seats, r.theme_id, r.diamonds, r.picture
        """;

    private readonly Database _database;
    private readonly TimeProvider _time;

    /// <summary>
    /// Runs once per start: a second store built over the same file while players are connected
    /// would empty their presence and seats. The accounts table that these tables refer to is not
    /// created here.
    /// </summary>
    public SqliteRoomStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // IF NOT EXISTS leaves a table that is already in the file as it is, so a column added to
        // this text does not reach an existing database by itself. The UNIQUE and PRIMARY KEY
        // pairs carry rules that the methods lean on: one room an owner, one present room an
        // account, one row per room and seat number. A seat's account_id has no REFERENCES because
        // 0 stands for a free seat and matches no account.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS chat_rooms (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                owner_account INTEGER NOT NULL UNIQUE REFERENCES accounts (id),
                title TEXT NOT NULL,
                announcement TEXT NOT NULL DEFAULT '',
                tag TEXT NOT NULL DEFAULT '0',
                country TEXT NOT NULL DEFAULT '',
                total_seats INTEGER NOT NULL DEFAULT 5,
                theme_id INTEGER NOT NULL DEFAULT 0,
                diamonds INTEGER NOT NULL DEFAULT 0,
                picture TEXT NOT NULL DEFAULT '',
                created TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS chat_room_players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                room_id INTEGER NOT NULL REFERENCES chat_rooms (id),
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                role INTEGER NOT NULL DEFAULT 0,
                is_ban INTEGER NOT NULL DEFAULT 0,
                UNIQUE (room_id, account_id)
            );
            -- Who is in a room now: one room at a time.
            CREATE TABLE IF NOT EXISTS chat_room_present (
                account_id INTEGER PRIMARY KEY REFERENCES accounts (id),
                room_id INTEGER NOT NULL REFERENCES chat_rooms (id),
                joined TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS chat_room_seats (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                room_id INTEGER NOT NULL REFERENCES chat_rooms (id),
                seat_no INTEGER NOT NULL,
                account_id INTEGER NOT NULL DEFAULT 0,
                UNIQUE (room_id, seat_no)
            );
            CREATE TABLE IF NOT EXISTS chat_room_memberships (
                room_id INTEGER NOT NULL REFERENCES chat_rooms (id),
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                is_member INTEGER NOT NULL DEFAULT 0,
                is_follow INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (room_id, account_id)
            );
            CREATE TABLE IF NOT EXISTS chat_room_invites (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                room_id INTEGER NOT NULL REFERENCES chat_rooms (id),
                from_account INTEGER NOT NULL REFERENCES accounts (id),
                to_account INTEGER NOT NULL REFERENCES accounts (id),
                note TEXT NOT NULL DEFAULT '',
                created TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS chat_room_member_offers (
                room_id INTEGER NOT NULL REFERENCES chat_rooms (id),
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                created TEXT NOT NULL,
                PRIMARY KEY (room_id, account_id)
            );
            CREATE TABLE IF NOT EXISTS chat_room_gifts (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                room_id INTEGER NOT NULL REFERENCES chat_rooms (id),
                from_account INTEGER NOT NULL REFERENCES accounts (id),
                to_account INTEGER NOT NULL REFERENCES accounts (id),
                gift_id INTEGER NOT NULL,
                quantity INTEGER NOT NULL,
                currency TEXT NOT NULL,
                amount INTEGER NOT NULL,
                created TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS chat_room_visits (
                room_id INTEGER NOT NULL REFERENCES chat_rooms (id),
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                visited TEXT NOT NULL,
                PRIMARY KEY (room_id, account_id)
            );
            CREATE TABLE IF NOT EXISTS chat_room_removals (
                room_id INTEGER NOT NULL REFERENCES chat_rooms (id),
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                until TEXT NOT NULL,
                kind INTEGER NOT NULL,
                PRIMARY KEY (room_id, account_id)
            );
            """;
        // The tables must exist before the two resets below, which run on connections of their
        // own.
        command.ExecuteNonQuery();
        // Nobody is in a room when the back end starts: the sockets that were are gone.
        Execute("DELETE FROM chat_room_present");
        // A seat is held only by someone present, so the seats are emptied along with the presence
        // rows; otherwise TakeSeat would refuse those seats, and refuse their old holders any
        // other seat.
        Execute("UPDATE chat_room_seats SET account_id = 0");
    }

    /// <summary>
    /// Read afresh at each use, so two values written by one method can differ slightly. Times are
    /// stored as this text and are also compared and sorted as text in SQL.
    /// </summary>
    private string Now => ServerTime.Text(_time.GetUtcNow());

    public IReadOnlyList<ChatRoomRow> Rooms() =>
        Many($"SELECT {RoomColumns} FROM chat_rooms r JOIN accounts a ON a.id = r.owner_account ORDER BY r.id", ReadRoom);

    /// <summary>
    /// Gives null when no room has the id.
    /// </summary>
    public ChatRoomRow? Room(long roomId) =>
        Many($"SELECT {RoomColumns} FROM chat_rooms r JOIN accounts a ON a.id = r.owner_account WHERE r.id = $r", ReadRoom, ("$r", roomId)).FirstOrDefault();

    /// <summary>
    /// An owner has at most one room, by the UNIQUE owner_account, so the first row is the only
    /// one. Null means he has none yet.
    /// </summary>
    public ChatRoomRow? RoomOf(long ownerAccount) =>
        Many($"SELECT {RoomColumns} FROM chat_rooms r JOIN accounts a ON a.id = r.owner_account WHERE r.owner_account = $o", ReadRoom, ("$o", ownerAccount))
            .FirstOrDefault();

    /// <summary>
    /// Returns the owner's room, making it first if he has none. For an owner who already has one,
    /// the title and country passed in are ignored and the existing room comes back unchanged.
    /// </summary>
    public ChatRoomRow CreateRoom(long ownerAccount, string title, string country)
    {
        // With deferred: false the write lock is taken at the start, so no other connection can
        // add a room between the count and the insert. The other transactions opened here with
        // that flag protect their read-then-write steps in the same way.
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            if (Scalar(connection, transaction, "SELECT COUNT(*) FROM chat_rooms WHERE owner_account = $o", ("$o", ownerAccount)) == 0)
            {
                // RETURNING id makes the insert answer with the new key, which Scalar reads like a
                // query result.
                var id = Scalar(connection, transaction, """
                    INSERT INTO chat_rooms (owner_account, title, country, total_seats, created) VALUES ($o, $t, $c, $s, $n) RETURNING id
                    """, ("$o", ownerAccount), ("$t", title), ("$c", country), ("$s", MinSeats), ("$n", Now));
                // total_seats is only a number; the rows that players sit on are made here, in the
                // same transaction, so a room is never seen without them.
                ResizeSeats(connection, transaction, id, MinSeats);
            }
            transaction.Commit();
        }
        // Read back after both using blocks have closed, because RoomOf opens its own connection
        // and sees only committed rows. It cannot be null here: the room was either found or just
        // inserted.
        return RoomOf(ownerAccount)!;
    }

    /// <summary>Adds a seeded room with its owner's account, once; the owner is found by his player id.</summary>
    public void Seed(string ownerPlayerId, string ownerName, string title, string announcement, string tag, string country, int seats, int theme,
        long diamonds, IReadOnlyList<string> memberPlayerIds, long giftDiamonds = 0)
    {
        // The owner, room, seats, members and gifts are committed as one, so a failure part-way
        // leaves no half-seeded room that the room check would then skip on the next run.
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        // Runs even when the room exists, and gives the internal account id that the room and its
        // gifts refer to.
        var owner = SeededAccount(connection, transaction, ownerPlayerId, ownerName, country);
        // An owner who already has a room keeps it with its later changes; members and gifts are
        // not added again either, so seeding on each start does not swell the boards.
        if (Scalar(connection, transaction, "SELECT COUNT(*) FROM chat_rooms WHERE owner_account = $o", ("$o", owner)) == 0)
        {
            // The title and announcement are stored as passed; RoomSeed has already turned them
            // into Base64.
            var id = Scalar(connection, transaction, """
                INSERT INTO chat_rooms (owner_account, title, announcement, tag, country, total_seats, theme_id, diamonds, created)
                VALUES ($o, $t, $a, $g, $c, $s, $th, $d, $n) RETURNING id
                """, ("$o", owner), ("$t", title), ("$a", announcement), ("$g", tag), ("$c", country), ("$s", seats), ("$th", theme), ("$d", diamonds), ("$n", Now));
            ResizeSeats(connection, transaction, id, seats);
            // The position k matters beyond order, since it also sets the size of the member's
            // gift.
            for (var k = 0; k < memberPlayerIds.Count; k++)
            {
                // Members are looked up, not created, so their accounts must exist before the room
                // is seeded. RoomSeed.Apply sees to that by calling SeedPlayer for its whole list
                // first; otherwise a room would miss the members who come later in the list.
                var account = Scalar(connection, transaction, "SELECT id FROM accounts WHERE player_id = $p", ("$p", memberPlayerIds[k]));
                // Scalar answers 0 when no account has the player id; such a member is passed over
                // but still uses up his position k.
                if (account <= 0)
                    continue;
                // Seeded members both belong to and follow the room. OR IGNORE keeps a player id
                // that is listed twice from breaking the primary key.
                Run(connection, transaction, "INSERT OR IGNORE INTO chat_room_memberships (room_id, account_id, is_member, is_follow) VALUES ($r, $a, 1, 1)",
                    ("$r", id), ("$a", account));
                // A seeded room's history: each member gave its owner a share of its gifts, so the gift boards open full.
                var share = giftDiamonds / (k + 1);
                // With giftDiamonds 2400 and three members the shares are 2400, 1200 and 800, so
                // the room starts with 4400 on the gift board. The default of 0 gives no gift
                // rows, and a share that integer division brings down to 0 is not written.
                if (share > 0)
                    Run(connection, transaction, """
                        INSERT INTO chat_room_gifts (room_id, from_account, to_account, gift_id, quantity, currency, amount, created)
                        VALUES ($r, $f, $t, 0, 1, 'diamond', $a, $n)
                        """, ("$r", id), ("$f", account), ("$t", owner), ("$a", share), ("$n", Now));
            }
        }
        transaction.Commit();
    }

    /// <summary>A seeded player's account, made once.</summary>
    public void SeedPlayer(string playerId, string name, string country)
    {
        // Committed by itself, so the account can be found by the later Seed calls, each of which
        // opens its own connection.
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        // The id is not needed here; Seed looks the account up again by player id.
        SeededAccount(connection, transaction, playerId, name, country);
        transaction.Commit();
    }

    /// <summary>
    /// Finds the account by player id or inserts it, and gives its id either way. An existing
    /// account keeps its own name and country. It works in the caller's transaction and leaves the
    /// commit to him.
    /// </summary>
    private long SeededAccount(SqliteConnection connection, SqliteTransaction transaction, string playerId, string name, string country)
    {
        // Account ids are positive, so the 0 that Scalar gives for no row cannot be taken for a
        // real account.
        var existing = Scalar(connection, transaction, "SELECT id FROM accounts WHERE player_id = $p", ("$p", playerId));
        if (existing > 0)
            return existing;
        // A seeded player signs in nowhere: no device, no login id.
        return Scalar(connection, transaction, """
            INSERT INTO accounts (player_id, registration_type, device_hash, user_name, country_code, created)
            VALUES ($p, 1, '', $n, $c, $t) RETURNING id
            """, ("$p", playerId), ("$n", name), ("$c", country), ("$t", Now));
    }

    /// <summary>
    /// Counts the people present by room id. A room with nobody in it has no rows to group and so
    /// no entry, and a caller should read a missing key as 0.
    /// </summary>
    public Dictionary<long, int> PlayerCounts()
    {
        var counts = new Dictionary<long, int>();
        foreach (var (room, count) in Many("SELECT room_id, COUNT(*) FROM chat_room_present GROUP BY room_id", r => (r.GetInt64(0), r.GetInt32(1))))
            counts[room] = count;
        return counts;
    }

    /// <summary>
    /// Writes the profile and brings the seat rows into line with its seat count in one
    /// transaction, so total_seats and the rows do not drift apart. The picture and theme are not
    /// touched; they have their own setters.
    /// </summary>
    public void UpdateProfile(long roomId, RoomProfile profile)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        Run(connection, transaction, "UPDATE chat_rooms SET title = $t, announcement = $a, tag = $g, total_seats = $s, diamonds = $d WHERE id = $r",
            ("$t", profile.Title), ("$a", profile.Announcement), ("$g", profile.Tag), ("$s", profile.TotalSeats), ("$d", profile.Diamonds), ("$r", roomId));
        // Needed even when the count looks unchanged to the caller, since only this step adds or
        // deletes seat rows; when the count is the same it changes nothing.
        ResizeSeats(connection, transaction, roomId, profile.TotalSeats);
        transaction.Commit();
    }

    // Seats past the new count go, with whoever sat there; new seats come free.
    private static void ResizeSeats(SqliteConnection connection, SqliteTransaction transaction, long roomId, int seats)
    {
        // Going from 8 seats to 6 deletes seats 7 and 8, and whoever sat there stays present in
        // the room without a seat. Going back to 8 inserts 7 and 8 under new ids, so a seat id
        // remembered from before no longer matches. Seats 1 to 6 keep their ids and occupants,
        // because OR IGNORE skips a room and seat number that already exist.
        Run(connection, transaction, "DELETE FROM chat_room_seats WHERE room_id = $r AND seat_no > $s", ("$r", roomId), ("$s", seats));
        for (var number = 1; number <= seats; number++)
            Run(connection, transaction, "INSERT OR IGNORE INTO chat_room_seats (room_id, seat_no) VALUES ($r, $n)", ("$r", roomId), ("$n", number));
    }

    public void SetPicture(long roomId, string picture) => Execute("UPDATE chat_rooms SET picture = $p WHERE id = $r", ("$p", picture), ("$r", roomId));

    /// <summary>
    /// The id is stored as given: themes come from the seed catalogue and not from a table, so no
    /// foreign key covers it.
    /// </summary>
    public void SetTheme(long roomId, int themeId) => Execute("UPDATE chat_rooms SET theme_id = $t WHERE id = $r", ("$t", themeId), ("$r", roomId));

    /// <summary>
    /// Puts the account in the room, taking it out of any other room first. True means the player
    /// newly came in; false means he was already there, and then his seat, joined time and visit
    /// time stay as they were.
    /// </summary>
    public bool Enter(long roomId, long accountId)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        // 0 when the account is in no room, which differs from a real room id because those start
        // at 1.
        var current = Scalar(connection, transaction, "SELECT room_id FROM chat_room_present WHERE account_id = $a", ("$a", accountId));
        if (current == roomId)
        {
            transaction.Commit();
            return false;
        }
        // Not limited to one room: the player may hold a seat in the room he is moving from, and
        // Leave need not have been called for it.
        Run(connection, transaction, "UPDATE chat_room_seats SET account_id = 0 WHERE account_id = $a", ("$a", accountId));
        // The key is the account alone, so REPLACE moves the player: the row for the old room
        // gives way to the new one.
        Run(connection, transaction, "INSERT OR REPLACE INTO chat_room_present (account_id, room_id, joined) VALUES ($a, $r, $n)",
            ("$a", accountId), ("$r", roomId), ("$n", Now));
        // The player row outlives the visit. IGNORE keeps the role and ban it already holds, where
        // REPLACE would reset both to 0. Present joins to this row, so a player without one would
        // be missing from the list.
        Run(connection, transaction, "INSERT OR IGNORE INTO chat_room_players (room_id, account_id) VALUES ($r, $a)", ("$r", roomId), ("$a", accountId));
        // Here REPLACE is wanted: a return visit updates the time on the one row kept per room and
        // account, which Visits sorts by.
        Run(connection, transaction, "INSERT OR REPLACE INTO chat_room_visits (room_id, account_id, visited) VALUES ($r, $a, $n)",
            ("$r", roomId), ("$a", accountId), ("$n", Now));
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Takes the account out only if it is in this very room. If a player has moved from room 4 to
    /// room 9 and a leave for room 4 comes late, both statements match nothing, his place and seat
    /// in 9 stay, and the answer is false.
    /// </summary>
    public bool Leave(long roomId, long accountId)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        var left = Run(connection, transaction, "DELETE FROM chat_room_present WHERE account_id = $a AND room_id = $r", ("$a", accountId), ("$r", roomId)) > 0;
        Run(connection, transaction, "UPDATE chat_room_seats SET account_id = 0 WHERE account_id = $a AND room_id = $r", ("$a", accountId), ("$r", roomId));
        transaction.Commit();
        return left;
    }

    /// <summary>
    /// 0 means the account is in no room.
    /// </summary>
    public long PresentRoom(long accountId) => Scalar("SELECT room_id FROM chat_room_present WHERE account_id = $a", ("$a", accountId));

    /// <summary>
    /// Lists the people in a room in the order they came, with the player row id settling equal
    /// times. The lambda reads by column position, so the SELECT list and the indexes must change
    /// together. The role shown is worked out by RoleOf from ownership, the stored role and the
    /// membership flag: a stored role of 1 without a membership shows as 0, and the owner shows as
    /// 3 whatever is stored.
    /// </summary>
    public IReadOnlyList<RoomPresence> Present(long roomId) =>
        Many("""
             SELECT p.id, p.room_id, a.id, a.player_id, a.user_name, p.role, p.is_ban, a.experience_level, a.profile_frame_id, a.profile_photo_id,
                    a.gender, r.owner_account, COALESCE(m.is_member, 0)
             FROM chat_room_present n
             JOIN chat_room_players p ON p.room_id = n.room_id AND p.account_id = n.account_id
             JOIN accounts a ON a.id = n.account_id
             JOIN chat_rooms r ON r.id = n.room_id
             LEFT JOIN chat_room_memberships m ON m.room_id = n.room_id AND m.account_id = n.account_id
             WHERE n.room_id = $r ORDER BY n.joined, p.id
             """,
            r => new RoomPresence(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4),
                RoleOf(r.GetInt64(2) == r.GetInt64(11), r.GetInt32(5), r.GetInt32(12) == 1), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9),
                r.GetString(10)),
            ("$r", roomId));

    // The owner is always the owner; a raised admin stays one; a member is one by membership.
    private static int RoleOf(bool isOwner, int stored, bool isMember) =>
        isOwner ? 3 : stored == 2 ? 2 : isMember ? 1 : 0;

    /// <summary>
    /// The LEFT JOIN keeps free seats in the list, as their account_id of 0 finds no account; they
    /// are given the player id "0".
    /// </summary>
    public IReadOnlyList<RoomSeat> Seats(long roomId) =>
        Many("""
             SELECT s.id, s.room_id, s.seat_no, s.account_id, COALESCE(a.player_id, '0') FROM chat_room_seats s
             LEFT JOIN accounts a ON a.id = s.account_id WHERE s.room_id = $r ORDER BY s.seat_no
             """,
            r => new RoomSeat(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(3) == 0 ? "0" : r.GetString(4)), ("$r", roomId));

    /// <summary>
    /// Seats the account if it holds no seat anywhere and the wanted seat is free. False covers
    /// each refusal: already seated, seat occupied, no such seat, or a seat of another room.
    /// </summary>
    public bool TakeSeat(long roomId, long seatId, long accountId)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        // Looks across all rooms, so changing seats means freeing the old one first. Leaving here
        // without a commit loses nothing, as nothing has been written.
        if (Scalar(connection, transaction, "SELECT COUNT(*) FROM chat_room_seats WHERE account_id = $a", ("$a", accountId)) > 0)
            return false;
        // The account_id = 0 condition makes the update itself the test for a free seat: it
        // changes one row when the claim succeeds and none when it does not.
        var taken = Run(connection, transaction, "UPDATE chat_room_seats SET account_id = $a WHERE id = $s AND room_id = $r AND account_id = 0",
            ("$a", accountId), ("$s", seatId), ("$r", roomId)) == 1;
        transaction.Commit();
        return taken;
    }

    /// <summary>
    /// Empties the seat and tells who sat there; 0 means it was free already or is not a seat of
    /// this room. The occupant stays present in the room.
    /// </summary>
    public long FreeSeat(long roomId, long seatId)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        // Read before the update, which wipes the answer.
        var occupant = Scalar(connection, transaction, "SELECT account_id FROM chat_room_seats WHERE id = $s AND room_id = $r", ("$s", seatId), ("$r", roomId));
        Run(connection, transaction, "UPDATE chat_room_seats SET account_id = 0 WHERE id = $s AND room_id = $r", ("$s", seatId), ("$r", roomId));
        transaction.Commit();
        return occupant;
    }

    /// <summary>
    /// A row stays behind with both flags at 0 after a player has left and unfollowed, so the
    /// filter drops those.
    /// </summary>
    public IReadOnlyList<RoomMembership> Memberships(long accountId) =>
        Many("""
             SELECT m.room_id, a.player_id, m.is_member, m.is_follow FROM chat_room_memberships m JOIN accounts a ON a.id = m.account_id
             WHERE m.account_id = $a AND (m.is_member = 1 OR m.is_follow = 1) ORDER BY m.room_id
             """,
            r => new RoomMembership(r.GetInt64(0), r.GetString(1), r.GetInt32(2) == 1, r.GetInt32(3) == 1), ("$a", accountId));

    /// <summary>
    /// Changes the role on the row that Enter made; for a player who has never been in the room
    /// there is no such row, and no role is stored.
    /// </summary>
    public void SetRole(long roomId, long accountId, int role)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        Run(connection, transaction, "UPDATE chat_room_players SET role = $o WHERE room_id = $r AND account_id = $a", ("$o", role), ("$r", roomId), ("$a", accountId));
        // RoleOf shows a member as 1 even when his stored role is 0, so lowering someone to 0 must
        // clear the membership too or he would still appear as a member. His follow is kept.
        if (role == 0)
            Run(connection, transaction, "UPDATE chat_room_memberships SET is_member = 0 WHERE room_id = $r AND account_id = $a", ("$r", roomId), ("$a", accountId));
        transaction.Commit();
    }

    /// <summary>
    /// Like the role, the ban sits on the row made by Enter, so for an account that has never
    /// entered the room nothing is stored.
    /// </summary>
    public void SetBan(long roomId, long accountId, bool banned) =>
        Execute("UPDATE chat_room_players SET is_ban = $b WHERE room_id = $r AND account_id = $a", ("$b", banned ? 1 : 0), ("$r", roomId), ("$a", accountId));

    /// <summary>
    /// An offer lets the player join once without paying; JoinMembership uses it up. A second offer
    /// replaces the first, so they do not add up.
    /// </summary>
    public void OfferMembership(long roomId, long accountId) =>
        Execute("INSERT OR REPLACE INTO chat_room_member_offers (room_id, account_id, created) VALUES ($r, $a, $n)", ("$r", roomId), ("$a", accountId), ("$n", Now));

    /// <summary>
    /// Makes the account a member, charging the room's price in diamonds unless an offer is
    /// waiting. The result is the amount paid: 0 when an offer or a price of 0 made it free, and
    /// null when the ledger refused the debit.
    /// </summary>
    public long? JoinMembership(long roomId, long accountId, Ledger ledger)
    {
        // The room statements below use the ledger's own connection and transaction; on a separate
        // connection they could be committed without the debit, or the debit without them.
        using var money = ledger.Begin();
        var price = Scalar(money.Connection, money.Transaction, "SELECT diamonds FROM chat_rooms WHERE id = $r", ("$r", roomId));
        // The delete is both the check and the use of the offer: one deleted row proves that it
        // was there and keeps it from serving twice.
        var offered = Run(money.Connection, money.Transaction, "DELETE FROM chat_room_member_offers WHERE room_id = $r AND account_id = $a",
            ("$r", roomId), ("$a", accountId)) > 0;
        var paid = offered ? 0 : price;
        // A refusal returns before money.Commit(), so no membership row is written.
        if (!money.TryMove(accountId, Currency.Diamond, -paid, "room membership", "room " + roomId.ToString(CultureInfo.InvariantCulture)))
            return null;
        // The player may already have a row because he follows the room; the conflict branch then
        // sets only is_member and leaves his follow alone.
        Run(money.Connection, money.Transaction, """
            INSERT INTO chat_room_memberships (room_id, account_id, is_member) VALUES ($r, $a, 1)
            ON CONFLICT (room_id, account_id) DO UPDATE SET is_member = 1
            """, ("$r", roomId), ("$a", accountId));
        // The role = 0 condition keeps an admin's stored role of 2 from being lowered to 1.
        Run(money.Connection, money.Transaction, "UPDATE chat_room_players SET role = 1 WHERE room_id = $r AND account_id = $a AND role = 0", ("$r", roomId), ("$a", accountId));
        money.Commit();
        return paid;
    }

    /// <summary>
    /// Clears both the membership flag and the stored role, whatever that role was, so a raised
    /// admin who leaves gives up that standing too. The row stays, since it may still carry a
    /// follow.
    /// </summary>
    public void LeaveMembership(long roomId, long accountId)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        Run(connection, transaction, "UPDATE chat_room_memberships SET is_member = 0 WHERE room_id = $r AND account_id = $a", ("$r", roomId), ("$a", accountId));
        Run(connection, transaction, "UPDATE chat_room_players SET role = 0 WHERE room_id = $r AND account_id = $a", ("$r", roomId), ("$a", accountId));
        transaction.Commit();
    }

    /// <summary>
    /// Following does not depend on membership: a new row starts with is_member at its default of
    /// 0, and an existing row keeps the flag it has.
    /// </summary>
    public void SetFollow(long roomId, long accountId, bool follow) =>
        Execute("""
                INSERT INTO chat_room_memberships (room_id, account_id, is_follow) VALUES ($r, $a, $f)
                ON CONFLICT (room_id, account_id) DO UPDATE SET is_follow = $f
                """, ("$r", roomId), ("$a", accountId), ("$f", follow ? 1 : 0));

    /// <summary>
    /// Debits the sender once for the whole cost and writes one gift row a receiver. The cost is
    /// the total for all receivers, and toAccounts must not be empty because its count is the
    /// divisor below. False means that the ledger refused the debit and no gift was recorded.
    /// </summary>
    public bool SendGift(long roomId, long fromAccount, IReadOnlyList<long> toAccounts, int giftId, int quantity, Currency currency, long cost, Ledger ledger)
    {
        using var money = ledger.Begin();
        if (!money.TryMove(fromAccount, currency, -cost, "room gift", "room " + roomId.ToString(CultureInfo.InvariantCulture)))
            return false;
        // Whole-number division: a cost of 100 for 4 receivers records 25 on each row. The boards
        // add up these amounts, so writing the full cost on each row would count the gift once per
        // receiver.
        var each = cost / toAccounts.Count;
        foreach (var to in toAccounts)
        {
            Run(money.Connection, money.Transaction, """
                INSERT INTO chat_room_gifts (room_id, from_account, to_account, gift_id, quantity, currency, amount, created)
                VALUES ($r, $f, $t, $g, $q, $c, $a, $n)
                """, ("$r", roomId), ("$f", fromAccount), ("$t", to), ("$g", giftId), ("$q", quantity), ("$c", Ledger.Name(currency)), ("$a", each), ("$n", money.Now));
        }
        money.Commit();
        return true;
    }

    // Gifts count on the boards by their diamonds; a gold gift adds nothing.
    private const string GiftsInPeriod = "g.currency = 'diamond' AND ($from IS NULL OR g.created >= $from) AND ($to IS NULL OR g.created <= $to)";

    /// <summary>
    /// Ranks rooms by the diamonds given in them, with the lower room id first on equal totals; a
    /// room with no gift in the period is left out. A null bound leaves that side open and must be
    /// sent as DBNull, since a parameter with a plain null value is rejected. Both bounds are
    /// inclusive and compared as text, so they have to be in the same format as the stored times.
    /// </summary>
    public IReadOnlyList<RoomGiftRank> RoomGiftRanks(string? from, string? to, int limit) =>
        Many($"""
             SELECT r.id, r.title, r.picture, SUM(g.amount) AS total FROM chat_room_gifts g JOIN chat_rooms r ON r.id = g.room_id
             WHERE {GiftsInPeriod} GROUP BY r.id ORDER BY total DESC, r.id LIMIT $limit
             """,
            r => new RoomGiftRank(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)),
            ("$from", (object?)from ?? DBNull.Value), ("$to", (object?)to ?? DBNull.Value), ("$limit", limit));

    /// <summary>
    /// One query serves both boards: the flag only picks whether a gift is joined to its receiver
    /// or its sender. That piece of SQL is one of two fixed column names, while the period and
    /// limit travel as parameters.
    /// </summary>
    public IReadOnlyList<PlayerGiftRank> PlayerGiftRanks(bool received, string? from, string? to, int limit) =>
        Many($"""
             SELECT a.id, a.player_id, a.user_name, a.profile_photo_id, a.profile_frame_id, SUM(g.amount) AS total
             FROM chat_room_gifts g JOIN accounts a ON a.id = {(received ? "g.to_account" : "g.from_account")}
             WHERE {GiftsInPeriod} GROUP BY a.id ORDER BY total DESC, a.id LIMIT $limit
             """,
            r => new PlayerGiftRank(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt64(5)),
            ("$from", (object?)from ?? DBNull.Value), ("$to", (object?)to ?? DBNull.Value), ("$limit", limit));

    public IReadOnlyList<RoomInvite> Invites(long roomId) =>
        Many("""
             SELECT i.id, i.room_id, f.player_id, t.player_id FROM chat_room_invites i
             JOIN accounts f ON f.id = i.from_account JOIN accounts t ON t.id = i.to_account WHERE i.room_id = $r ORDER BY i.id
             """,
            r => new RoomInvite(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3)), ("$r", roomId));

    /// <summary>
    /// One invitation is kept per room and receiver, whoever sends it, so a second friend inviting
    /// the same player to the same room gets false.
    /// </summary>
    public bool Invite(long roomId, long fromAccount, long toAccount, string note)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        if (Scalar(connection, transaction, "SELECT COUNT(*) FROM chat_room_invites WHERE room_id = $r AND to_account = $t", ("$r", roomId), ("$t", toAccount)) > 0)
            return false;
        Run(connection, transaction, "INSERT INTO chat_room_invites (room_id, from_account, to_account, note, created) VALUES ($r, $f, $t, $m, $n)",
            ("$r", roomId), ("$f", fromAccount), ("$t", toAccount), ("$m", note), ("$n", Now));
        // Written in the same transaction as the invitation, so the friend never has one without
        // the other. link_id carries the room id. The system_messages table is not created by this
        // class and must already exist.
        Run(connection, transaction, "INSERT INTO system_messages (account_id, kind, from_account, message, link_id, created) VALUES ($t, $k, $f, $m, $r, $n)",
            ("$t", toAccount), ("$k", InviteMessageKind), ("$f", fromAccount), ("$m", note), ("$r", roomId), ("$n", Now));
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Newest visit first. A room appears once however often the player came, because Enter keeps a
    /// single row per room and account.
    /// </summary>
    public IReadOnlyList<(long RoomId, string OwnerPlayerId)> Visits(long accountId) =>
        Many("""
             SELECT v.room_id, a.player_id FROM chat_room_visits v JOIN chat_rooms r ON r.id = v.room_id JOIN accounts a ON a.id = r.owner_account
             WHERE v.account_id = $a ORDER BY v.visited DESC, v.room_id
             """,
            r => (r.GetInt64(0), r.GetString(1)), ("$a", accountId));

    /// <summary>
    /// Tells whether the account is still kept out of the room, and until when. An expired row is
    /// not deleted, only ignored: with an end of 12:00 it still counts at 11:59 and gives null from
    /// 12:00 on.
    /// </summary>
    public (DateTimeOffset Until, int Kind)? Removal(long roomId, long accountId, DateTimeOffset now)
    {
        // With no row, FirstOrDefault gives a tuple whose text is null, which is what the next
        // test looks for; until itself is NOT NULL in the table.
        var row = Many("SELECT until, kind FROM chat_room_removals WHERE room_id = $r AND account_id = $a", r => (r.GetString(0), r.GetInt32(1)),
            ("$r", roomId), ("$a", accountId)).FirstOrDefault();
        // AssumeUniversal reads a time written without an offset as UTC, so the result does not
        // depend on the server's time zone.
        if (row.Item1 is null || !DateTimeOffset.TryParse(row.Item1, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var until))
            return null;
        return until > now ? (until, row.Item2) : null;
    }

    /// <summary>
    /// A later removal replaces the earlier one entirely, even if it ends sooner. It only records
    /// the removal; the presence and seat are cleared by Leave.
    /// </summary>
    public void Remove(long roomId, long accountId, DateTimeOffset until, int kind) =>
        Execute("INSERT OR REPLACE INTO chat_room_removals (room_id, account_id, until, kind) VALUES ($r, $a, $u, $k)",
            ("$r", roomId), ("$a", accountId), ("$u", ServerTime.Text(until)), ("$k", kind));

    /// <summary>
    /// The positions follow RoomColumns, and several neighbours are text, so a swapped pair would
    /// compile and run but mix up the fields.
    /// </summary>
    private static ChatRoomRow ReadRoom(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7), r.GetInt32(8),
            r.GetInt64(9), r.GetString(10));

    /// <summary>
    /// Reads the whole result into a list before the reader and connection close, so callers can
    /// use it freely afterwards. The read function has to take its values out of the reader at once
    /// and not keep the reader.
    /// </summary>
    private List<T> Many<T>(string sql, Func<SqliteDataReader, T> read, params (string, object)[] parameters)
    {
        using var connection = _database.Open();
        using var command = Command(connection, null, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(read(reader));
        return rows;
    }

    private long Scalar(string sql, params (string, object)[] parameters)
    {
        using var connection = _database.Open();
        return Scalar(connection, null, sql, parameters);
    }

    /// <summary>
    /// Gives the first column of the first row, or 0 when there is no row, the value is NULL or it
    /// is not an integer. Callers therefore treat 0 as nothing found, which works because the ids
    /// start at 1.
    /// </summary>
    private static long Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar() is long value ? value : 0;
    }

    /// <summary>
    /// For a single statement that stands alone. Inside an open write transaction use Run instead:
    /// this opens a second connection, which would have to wait for the lock that the first one
    /// holds.
    /// </summary>
    private int Execute(string sql, params (string, object)[] parameters)
    {
        using var connection = _database.Open();
        return Run(connection, null, sql, parameters);
    }

    /// <summary>
    /// Returns the number of rows changed, which Leave, TakeSeat and JoinMembership use to learn
    /// whether their condition matched.
    /// </summary>
    private static int Run(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the command and disposes it, as Many, Scalar and Run do with using.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command whose Transaction is not the one open on
        // its connection, so a caller inside a transaction must pass it; null is right only on a
        // connection without one.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }
}
