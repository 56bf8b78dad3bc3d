/*
 * Holds the records that chat room replies are read into: rooms, members, seats, gifts,
 * invitations and leaderboards. The list and envelope types pair a success mark and message with
 * their data, while the smaller types carry one item. A few records answer questions about the
 * current player by comparing their ids with the one in the game manager or with lists held by the
 * socket handler. Setting a picture property stores the address and starts a download, whose
 * callback fills the texture field later, so a texture can still be null when a record is first
 * shown.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Brimvale.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Rooms;

// The records of chat rooms as the back end sends them. Room, member and seat ids are numbers matched by their
// text form (1234 for 1234.0); texts typed by players travel as Base64.

/// <summary>The text form the room records compare numbers by.</summary>
public static class RoomIds
{
    /// <summary>
    /// The pattern drops trailing zeros and gives no exponent, so 12.50 becomes "12.5"; the
    /// invariant culture keeps the point and the digits alike on every device, which text
    /// comparison depends on.
    /// </summary>
    public static string Text(double value) => value.ToString("0.################", CultureInfo.InvariantCulture);

    /// <summary>
    /// Read afresh on each use, and empty while there is no game manager; PlayerList.IsMe then
    /// fails to parse it and answers false.
    /// </summary>
    public static string MyPlayerId => GlobalGameManager.instance?.playerPersonalDetails.playerId ?? "";
}

public sealed class ChatRoom
{
    public double chatRoomId;
    public string title = "";
    public double playerCount;
    public string playerId = "";
    public string imgUrl = "";
    public double isAudio;
    public double diamonds;
    public string tags = "";
    public string country = "";
    public string announcement = "";
    public double roomLevel;
    public double memberCount;
    public double totalSeats;
    public double chatRoomThemeId;

    /// <summary>
    /// Left out of the JSON because it is filled at run time by the callback in the image setter;
    /// it is null until then.
    /// </summary>
    [JsonIgnore]
    public Texture? roomPic;

    /// <summary>Setting it stores the address and downloads the picture; a failed download gives the default picture.</summary>
    public string image
    {
        get => imgUrl;
        set
        {
            imgUrl = value ?? "";
            // An empty address starts no download, and roomPic keeps what it held.
            if (imgUrl.Length > 0)
            {
                // The callback writes to the record it was started on, so a Copy made before the
                // download ends does not receive the picture.
                RecordLookups.RequestPicture(imgUrl, picture => roomPic = picture ?? GlobalGameManager.instance?.defaultSprite);
            }
        }
    }

    /// <summary>
    /// This record holds its playerId as text, so it can be compared directly, where PlayerList has
    /// to parse the current player's id.
    /// </summary>
    public bool IsMyRoom() => playerId == RoomIds.MyPlayerId;

    /// <summary>
    /// Being in the memberRooms list is what counts; the entry's isMember value is not read. With
    /// no socket handler or an empty list the pattern fails and the answer is false.
    /// </summary>
    public bool IsMyMember() =>
        ChatRoomSocketHandler.instance?.GetMemberFollowRoom().data.memberRooms is { Count: > 0 } rooms && rooms.Any(r => r.chatRoomId == chatRoomId);

    /// <summary>
    /// Works as IsMyMember does but searches followRoom, again without reading the isFollow value.
    /// </summary>
    public bool IsMeFollowing() =>
        ChatRoomSocketHandler.instance?.GetMemberFollowRoom().data.followRoom is { Count: > 0 } rooms && rooms.Any(r => r.chatRoomId == chatRoomId);

    /// <summary>A copy of the record with the picture it downloaded.</summary>
    public ChatRoom Copy() => (ChatRoom)MemberwiseClone();
}

public sealed class AllChatRoom
{
    public bool status;
    public double success;
    public string message = "";
    public List<ChatRoom> data = [];
}

public sealed class JoinedRoomData
{
    public bool status;
    public double success;
    public string message = "";
    public double joinstatus;
    public Data data = new();
}

/// <summary>
/// The two lists belong together by playerId: a seat gives its occupant's number, and the name and
/// picture are in the member's PlayerList record.
/// </summary>
public sealed class Data
{
    public List<PlayerList> playerList = [];
    public List<Seat> seats = [];
}

/// <summary>
/// One member of a room, not a list of them.
/// </summary>
public sealed class PlayerList
{
    public double chatRoomPlayerId;
    public double chatRoomId;
    public double role;
    public double isBan;
    public double playerId;
    public string imgUrl = "";
    /// <summary>
    /// Base64 text, which SeatScript decodes before showing it.
    /// </summary>
    public string user_name = "";
    public double experienceLevel;
    public double profileFrameId;
    public string gender = "";

    [JsonIgnore]
    public Texture? profilePicImg;

    /// <summary>Setting it stores the address; an empty one shows the default picture at once, any other is downloaded.</summary>
    public string playerImage
    {
        get => imgUrl;
        set
        {
            imgUrl = value ?? "";
            if (imgUrl.Length == 0)
            {
                // Replaces a picture left from an earlier address, so a member without one does
                // not keep the old face.
                profilePicImg = GlobalGameManager.instance?.defaultSprite;
                return;
            }

            RecordLookups.RequestPicture(imgUrl, picture => profilePicImg = picture ?? GlobalGameManager.instance?.defaultSprite);
        }
    }

    /// <summary>
    /// An empty or unreadable current id fails to parse and gives false; otherwise "1234" is parsed
    /// to 1234 and compared as a number.
    /// </summary>
    public bool IsMe() =>
        double.TryParse(RoomIds.MyPlayerId, NumberStyles.Float, CultureInfo.InvariantCulture, out var me) && playerId == me;

    public bool IsMyFriend()
    {
        // Tested before the friend list, so the current player is not counted as a friend even if
        // the list held the id.
        if (IsMe())
        {
            return false;
        }

        // Friend records hold ids as text, so the number has to be brought to the same form before
        // the comparison.
        var id = RoomIds.Text(playerId);
        return ChatRoomUiManager.instance?.GetFriendList().data.Any(f => f.playerId == id) ?? false;
    }

    public bool IsBan() => isBan == 1;
}

/// <summary>
/// SeatScript treats a playerId above 0 as an occupant to look up, and 0 or less as a free seat.
/// </summary>
public sealed class Seat
{
    public double chatRoomSeatId;
    public double chatRoomId;
    public double playerId;
    public double isLocked;
}

/// <summary>A member's role in a room, sent and received as its number.</summary>
public enum UserRole
{
    /// <summary>
    /// RoomTexts.Role matches the plain numbers 0 to 3, so a renumbering here has to be made there
    /// as well.
    /// </summary>
    Guest = 0,
    Member = 1,
    Admin = 2,
    Owner = 3,
    /// <summary>
    /// RoomTexts.Role shows an empty text for this value.
    /// </summary>
    Null = 4,
}

public sealed class MemberRoom
{
    public double chatRoomId;
    public double playerId;
    public double isMember;
    public double isFollow;
}

public sealed class FollowRoom
{
    public double chatRoomId;
    public double playerId;
    public double isMember;
    public double isFollow;
}

public sealed class MemberFollowRoomList
{
    public List<MemberRoom> memberRooms = [];
    public List<FollowRoom> followRoom = [];
}

public sealed class AllMemberFollowRoom
{
    public bool status;
    public double success;
    public string message = "";
    public MemberFollowRoomList data = new();
    public double joinstatus;
}

public sealed class RecentRoom
{
    public int chatRoomId;
    public string playerId = "";
}

public sealed class AllRecentRoom
{
    public int success;
    public bool status;
    public string message = "";
    public List<RecentRoom> data = [];
}

public sealed class InvitedFriend
{
    public int chatRoomInviteId;
    public int playerId;
    public int toPlayerId;
    public int chatRoomId;
}

public sealed class AllInvitedFriends
{
    public bool status;
    public int success;
    public string message = "";
    public List<InvitedFriend> data = [];
}

public sealed class GiftDetails
{
    public int userGiftId;
    public string title = "";
    /// <summary>
    /// When this is empty, RoomTexts.GiftName shows title in Arabic too.
    /// </summary>
    public string titleArabic = "";
    public int coins;
    public int resellPercent;
    public int type;
    public int videoMinutesAmount;
    public string imgUrl = "";
    public string inAppTitle = "";

    [JsonIgnore]
    public Texture? giftImage;

    public string image
    {
        get => imgUrl;
        set
        {
            imgUrl = value ?? "";
            if (imgUrl.Length > 0)
            {
                // A null result is stored as it comes, without the default picture that ChatRoom
                // and PlayerList put in its place.
                RecordLookups.RequestPicture(imgUrl, picture => giftImage = picture);
            }
        }
    }
}

public sealed class AllRoomGift
{
    public int success;
    public bool status;
    public string message = "";
    public List<GiftDetails> data = [];
}

/// <summary>A gift sent in the joined room, as its line shows it.</summary>
public sealed class GiftMessage
{
    public string playerId = "";
    public string user_name = "";
    public double qty;
    public string userGiftId = "";
}

public sealed class GiftMessageData
{
    public double success;
    /// <summary>
    /// A number here, whereas the other envelopes carry status as a bool.
    /// </summary>
    public double status;
    public double joinRoomId;
    public string message = "";
    public string method = "";
    public GiftMessage data = new();
}

public sealed class ChatRoomLeaderboard
{
    public int chatRoomId;
    public string title = "";
    public string Img = "";
    public int Diamonds;
}

public sealed class AllChatRoomLeaderboard
{
    public int success;
    public bool status;
    public string message = "";
    public List<ChatRoomLeaderboard> data = [];
}

public sealed class GiftsPlayerLeaderboard
{
    public string playerId = "";
    public string playerName = "";
    public int profileFrameId;
    public int Diamonds;
    public string imgUrl = "";

    [JsonIgnore]
    public Texture? playerPicSprite;

    public string playerImg
    {
        get => imgUrl;
        set
        {
            imgUrl = value ?? "";
            if (imgUrl.Length > 0)
            {
                // As with gifts, a null result is stored and no default picture is set.
                RecordLookups.RequestPicture(imgUrl, picture => playerPicSprite = picture);
            }
        }
    }
}

public sealed class AllGiftsPlayerLeaderboard
{
    public int success;
    public bool status;
    public string message = "";
    public List<GiftsPlayerLeaderboard> data = [];
}
