namespace Brimvale.Net;

/// <summary>The kind of a social or chat reply handed on by the menu socket.</summary>
public enum ListenType
{
    AddFriend = 0,
    Notification = 1,
    GetFriends = 2,
    ActionOnFrd = 3,
    SendMessage = 4,
    AllFriendsMessage = 5,
    SystemMessage = 6,
    AfterDeleteMessage = 7,
    SeenCount = 8,
    Online = 9,
    Offline = 10,
    VideoCallRes = 11,
    AllPublicMessage = 12,
    UnFriend = 13,
    Block_Unblock = 14,
    PendingFrdRequest = 15,
    BlockListRes = 16,
    RecentPlayers = 17,
}
