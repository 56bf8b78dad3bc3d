namespace Brimvale.Server.Rooms;

/// <summary>One chat room as stored: texts are kept as the client sent them (Base64).</summary>
public sealed record ChatRoomRow(
    long Id,
    long OwnerAccount,
    string OwnerPlayerId,
    string Title,
    string Announcement,
    string Tag,
    string Country,
    int TotalSeats,
    int ThemeId,
    long Diamonds,
    string Picture);

/// <summary>A player present in a room, with what the room shows of him.</summary>
public sealed record RoomPresence(
    long ChatRoomPlayerId,
    long RoomId,
    long AccountId,
    string PlayerId,
    string UserName,
    int Role,
    int IsBan,
    int ExperienceLevel,
    int FrameId,
    int PhotoId,
    string Gender);

/// <summary>One microphone seat of a room; account 0 is a free seat.</summary>
public sealed record RoomSeat(long SeatId, long RoomId, int Number, long AccountId, string PlayerId);

/// <summary>A membership or a follow of one player.</summary>
public sealed record RoomMembership(long RoomId, string PlayerId, bool IsMember, bool IsFollow);

/// <summary>A pending invitation to a room.</summary>
public sealed record RoomInvite(long Id, long RoomId, string FromPlayerId, string ToPlayerId);

/// <summary>What a room's owner may change in its profile, already checked.</summary>
public sealed record RoomProfile(string Title, string Announcement, string Tag, int TotalSeats, long Diamonds);

/// <summary>
/// The stored state of chat rooms: rooms, who is present and on which seat, memberships and follows,
/// invitations, visits and timed removals. Presence is the back end's own record of who is in a room now.
/// </summary>
public interface IRoomStore
{
    IReadOnlyList<ChatRoomRow> Rooms();

    ChatRoomRow? Room(long roomId);

    ChatRoomRow? RoomOf(long ownerAccount);

    /// <summary>The owner's one room: the existing one, or a new one with the given first name.</summary>
    ChatRoomRow CreateRoom(long ownerAccount, string title, string country);

    Dictionary<long, int> PlayerCounts();

    void UpdateProfile(long roomId, RoomProfile profile);

    void SetPicture(long roomId, string picture);

    void SetTheme(long roomId, int themeId);

    /// <summary>Puts the player in the room (out of any other); false when he was there already.</summary>
    bool Enter(long roomId, long accountId);

    /// <summary>Takes the player out of the room and off its seats; false when he was not there.</summary>
    bool Leave(long roomId, long accountId);

    /// <summary>The room the player is present in, or 0.</summary>
    long PresentRoom(long accountId);

    IReadOnlyList<RoomPresence> Present(long roomId);

    IReadOnlyList<RoomSeat> Seats(long roomId);

    /// <summary>Seats the player on a free seat of the room; false when the seat is taken, not the room's, or he holds one.</summary>
    bool TakeSeat(long roomId, long seatId, long accountId);

    /// <summary>Frees a seat of the room; the account that sat there, or 0.</summary>
    long FreeSeat(long roomId, long seatId);

    IReadOnlyList<RoomMembership> Memberships(long accountId);

    /// <summary>Sets a present player's role row (1 member, 2 admin, 0 guest); a guest loses the membership.</summary>
    void SetRole(long roomId, long accountId, int role);

    void SetBan(long roomId, long accountId, bool banned);

    /// <summary>A pending free membership offered by the owner.</summary>
    void OfferMembership(long roomId, long accountId);

    /// <summary>
    /// Makes the player a member: free with a pending offer, which it uses up, else for the room's price in diamonds,
    /// moved in the same transaction. Null when the balance does not cover the price; the price paid otherwise.
    /// </summary>
    long? JoinMembership(long roomId, long accountId, Data.Ledger ledger);

    void LeaveMembership(long roomId, long accountId);

    void SetFollow(long roomId, long accountId, bool follow);

    /// <summary>
    /// Pays a room gift to each receiver: the whole cost leaves the sender in one transaction with one gift row a
    /// receiver, or nothing moves when the balance does not cover it.
    /// </summary>
    bool SendGift(long roomId, long fromAccount, IReadOnlyList<long> toAccounts, int giftId, int quantity, Data.Currency currency, long cost, Data.Ledger ledger);

    IReadOnlyList<RoomInvite> Invites(long roomId);

    /// <summary>Rooms by the diamonds of the gifts sent in them between the two times (null leaves an end open), most first.</summary>
    IReadOnlyList<RoomGiftRank> RoomGiftRanks(string? from, string? to, int limit);

    /// <summary>Players by the diamonds of the room gifts they sent (<paramref name="received"/> false) or received, most first.</summary>
    IReadOnlyList<PlayerGiftRank> PlayerGiftRanks(bool received, string? from, string? to, int limit);

    /// <summary>A pending invitation, with a kind-8 system message to the friend; false when one is pending already.</summary>
    bool Invite(long roomId, long fromAccount, long toAccount, string note);

    /// <summary>The rooms the player visited, most recent first.</summary>
    IReadOnlyList<(long RoomId, string OwnerPlayerId)> Visits(long accountId);

    /// <summary>The end of a removal from the room that runs at <paramref name="now"/>, and its kind (1 hours, 2 days).</summary>
    (DateTimeOffset Until, int Kind)? Removal(long roomId, long accountId, DateTimeOffset now);

    /// <summary>Removes the player from the room until the given time.</summary>
    void Remove(long roomId, long accountId, DateTimeOffset until, int kind);
}

/// <summary>One room of the gift board.</summary>
public sealed record RoomGiftRank(long RoomId, string Title, string Picture, long Diamonds);

/// <summary>One player of a gift board.</summary>
public sealed record PlayerGiftRank(long AccountId, string PlayerId, string UserName, int PhotoId, int FrameId, long Diamonds);
