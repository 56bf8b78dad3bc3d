using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Platform;

namespace Brimvale.Net;

/// <summary>The menu screen manager as the menu socket uses it.</summary>
public interface IMainMenuController : ILiveComponent
{
    bool IsScreenActive(MainMenuScreens screen);

    void ShowScreen(MainMenuScreens screen, bool isLockScreen = false);

    void DestroyScreen(MainMenuScreens screen);

    /// <summary>The two-button message; the manager puts the language's own captions on "Yes" and "No".</summary>
    void ShowMessage(string message, Action onYes, Action onNo, string yesText, string noText);

    /// <summary>Closes every menu screen and loads the InGame scene 0.1 s later.</summary>
    void WaitAndLoadInGameScene();
}

/// <summary>The social hub: friends, requests, blocks, presence and system messages.</summary>
public interface ISocialPanelHandler : ILiveComponent
{
    void OnGetSocialSocketResponse(string serverResponse, ListenType dataType);

    /// <summary>Sends "getFriends" with the type ("Accept" or "Request").</summary>
    void SendRequestForGetAllTypeFriend(string type);

    /// <summary>Sends "getSeenCount".</summary>
    void GetSeenCount();

    /// <summary>Sends "getSystemMsgs".</summary>
    void GetSystemMessages();

    /// <summary>Chooses the toast the next system-message list shows (the row action that asked for it).</summary>
    void SetMessageAction(int action)
    {
    }
}

/// <summary>The message hub: friend, public and system messages, calls.</summary>
public interface IGlobalChatManager : ILiveComponent
{
    void OnGetChatSocketResponse(string serverResponse, ListenType dataType);
}

/// <summary>The owner of all chat-room state.</summary>
public interface IChatRoomSocketHandler : ILiveComponent
{
    /// <summary>Whether the joined-chat-room screen is alive.</summary>
    bool IsJoinedRoomOpen { get; }

    void OnGetChatSocketResponse(string serverResponse, MainMenuSocketEvetns eventName);

    /// <summary>Sends "roomRejoin" for the joined room.</summary>
    void RejoinRoom();
}

/// <summary>The private-room player screen.</summary>
public interface IPrivateLocalPlayerSelection : ILiveComponent
{
    void OnPlayerDataFound(string response);
}

/// <summary>The team-room screen.</summary>
public interface ITeamSelectionScript : ILiveComponent
{
    string teamCode { get; set; }

    string winAmount { get; set; }

    bool canJoinRoom { get; set; }

    MatchDetails matchDetails { get; }

    TeamRoomData teamRoomData { get; set; }

    void OnPlayerDataFound(string response);

    void HideWaitScreen();

    /// <summary>Hands its descriptor to the app singleton and loads the match scene.</summary>
    void StartMatch();
}

/// <summary>The photo album screen.</summary>
public interface IAlbumManager : ILiveComponent
{
    string currentUsedImageId { get; }

    void EnableLikeButton();

    void GetAlbumImages(string playerId);

    void GetComments(string playerId, string imageId);
}

/// <summary>The profile-likes screen.</summary>
public interface IProfileLikesManager : ILiveComponent
{
    void GetProfileLikes(string isLikeSeen);
}

/// <summary>The main menu hub.</summary>
public interface IMenuHandller : ILiveComponent
{
    void GetMissions(string type, bool isRefresh);
}

/// <summary>The gold-transfer screen.</summary>
public interface ISendGoldManager : ILiveComponent
{
    void GetGoldRecords();

    void HideConfirmPanel();
}

/// <summary>The request-gift screen.</summary>
public interface IRequestGiftScript : ILiveComponent
{
    void OnBackClick();
}

/// <summary>
/// The menu-side components the menu socket calls. Each registers itself while it lives; a call to one that
/// is missing or no longer alive is skipped.
/// </summary>
public static class MenuSocketLinks
{
    public static IMainMenuController? MainMenuController { get; set; }

    public static ISocialPanelHandler? SocialPanelHandler { get; set; }

    public static IGlobalChatManager? GlobalChatManager { get; set; }

    public static IChatRoomSocketHandler? ChatRoomSocketHandler { get; set; }

    public static IPrivateLocalPlayerSelection? PrivateLocalPlayerSelection { get; set; }

    public static ITeamSelectionScript? TeamSelectionScript { get; set; }

    public static IAlbumManager? AlbumManager { get; set; }

    public static IProfileLikesManager? ProfileLikesManager { get; set; }

    public static IMenuHandller? MenuHandller { get; set; }

    public static ISendGoldManager? SendGoldManager { get; set; }

    public static IRequestGiftScript? RequestGiftScript { get; set; }

    /// <summary>Whether a room-link join is in progress (the deep-link handler plugs it in).</summary>
    public static Func<bool> IsJoiningByDeepLink { get; set; } = () => false;

    internal static T? Live<T>(T? component) where T : class, ILiveComponent => component is { IsAlive: true } ? component : null;

    /// <summary>Sets a record's "isVerify" the way the album expects before it is announced.</summary>
    internal static JsonObject? Verified(JsonNode? data)
    {
        if (data is not JsonObject obj)
        {
            return null;
        }

        var copy = (JsonObject)obj.DeepClone();
        copy["isVerify"] = true;
        return copy;
    }
}
