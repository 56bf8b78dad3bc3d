/*
 * Plays the menu's consumers with one object, so calls made to different consumers can be read in
 * order from a single list. RegisterAll puts the object into the static links through which
 * consumers are reached, and UnregisterAll empties them again. The links outlive a test, so a test
 * that registers must also unregister, or later code would still find the old recorder. Where two
 * interfaces share a method name, the recorded text starts with a word that tells them apart.
 */
using Brimvale.Core;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Tests.Net;

/// <summary>Every menu-side consumer of the menu socket in one recorder: each call is kept as "Name(arguments)".</summary>
internal sealed class FakeMenu : IMainMenuController, ISocialPanelHandler, IGlobalChatManager, IChatRoomSocketHandler,
    IPrivateLocalPlayerSelection, ITeamSelectionScript, IAlbumManager, IProfileLikesManager, IMenuHandller, ISendGoldManager,
    IRequestGiftScript, IOtherPlayerProfile
{
    /// <summary>
    /// One flag answers for each role the object plays, so setting it to false makes the registered
    /// consumers look gone together. To play a single missing consumer, set its link to null.
    /// </summary>
    public bool IsAlive { get; set; } = true;

    public List<string> Calls { get; } = [];

    /// <summary>
    /// Starts with the main menu shown, so a test that needs it hidden has to remove it first.
    /// </summary>
    public HashSet<MainMenuScreens> Shown { get; } = [MainMenuScreens.MainMenu];

    public List<(string Text, Action Yes, Action No)> Messages { get; } = [];

    public bool IsJoinedRoomOpen { get; set; }

    public string teamCode { get; set; } = "";

    public string winAmount { get; set; } = "";

    public bool canJoinRoom { get; set; }

    public MatchDetails matchDetails { get; } = new();

    public TeamRoomData teamRoomData { get; set; } = new();

    /// <summary>
    /// A fixed id keeps the recorded text of a call that uses it predictable.
    /// </summary>
    public string currentUsedImageId => "IMG1";

    public bool IsScreenActive(MainMenuScreens screen) => Shown.Contains(screen);

    /// <summary>
    /// The lock flag isn't recorded, and screen changes appear in Shown rather than in Calls.
    /// </summary>
    public void ShowScreen(MainMenuScreens screen, bool isLockScreen = false) => Shown.Add(screen);

    public void DestroyScreen(MainMenuScreens screen) => Shown.Remove(screen);

    /// <summary>
    /// The actions come before the button texts here, the reverse of the two-button ShowMessage in
    /// FakeMatch. They are stored unrun, and the button texts are dropped.
    /// </summary>
    public void ShowMessage(string message, Action onYes, Action onNo, string yesText, string noText) => Messages.Add((message, onYes, onNo));

    public void WaitAndLoadInGameScene() => Calls.Add("WaitAndLoadInGameScene()");

    /// <summary>
    /// The social and chat handlers both take a ListenType, so the prefix "Social" or "Chat" is
    /// what tells their entries apart.
    /// </summary>
    public void OnGetSocialSocketResponse(string serverResponse, ListenType dataType) => Calls.Add($"Social({dataType},{serverResponse})");

    public void SendRequestForGetAllTypeFriend(string type) => Calls.Add($"SendRequestForGetAllTypeFriend({type})");

    public void GetSeenCount() => Calls.Add("GetSeenCount()");

    public void GetSystemMessages() => Calls.Add("GetSystemMessages()");

    public void SetMessageAction(int action) => Calls.Add($"SetMessageAction({action})");

    public void OnGetChatSocketResponse(string serverResponse, ListenType dataType) => Calls.Add($"Chat({dataType},{serverResponse})");

    /// <summary>
    /// The type of the second argument picks this overload. Its entries begin with "Rooms", so they
    /// can't be mistaken for the "Chat" entries of the overload above.
    /// </summary>
    public void OnGetChatSocketResponse(string serverResponse, MainMenuSocketEvetns eventName) => Calls.Add($"Rooms({eventName},{serverResponse})");

    public void RejoinRoom() => Calls.Add("RejoinRoom()");

    /// <summary>
    /// Two interfaces declare this same signature. One public method would serve both and lose
    /// which consumer was called, so each is implemented explicitly and can be reached only through
    /// its interface.
    /// </summary>
    void IPrivateLocalPlayerSelection.OnPlayerDataFound(string response) => Calls.Add($"Private({response})");

    void ITeamSelectionScript.OnPlayerDataFound(string response) => Calls.Add($"Team({response})");

    public void HideWaitScreen() => Calls.Add("HideWaitScreen()");

    public void StartMatch() => Calls.Add("StartMatch()");

    public void EnableLikeButton() => Calls.Add("EnableLikeButton()");

    public void GetAlbumImages(string playerId) => Calls.Add($"GetAlbumImages({playerId})");

    public void GetComments(string playerId, string imageId) => Calls.Add($"GetComments({playerId},{imageId})");

    public void GetProfileLikes(string isLikeSeen) => Calls.Add($"GetProfileLikes({isLikeSeen})");

    /// <summary>
    /// The flag is written the .NET way, with a capital, so an expected entry ends in ",True)" or
    /// ",False)".
    /// </summary>
    public void GetMissions(string type, bool isRefresh) => Calls.Add($"GetMissions({type},{isRefresh})");

    public void GetGoldRecords() => Calls.Add("GetGoldRecords()");

    public void HideConfirmPanel() => Calls.Add("HideConfirmPanel()");

    public void OnBackClick() => Calls.Add("OnBackClick()");

    public void UpdateOtherPlayer() => Calls.Add("UpdateOtherPlayer()");

    public void onClickOnButton(string eventName) => Calls.Add($"onClickOnButton({eventName})");

    /// <summary>Registers this recorder as every consumer; the chat-room handler only when asked (its life changes the resume rules).</summary>
    public void RegisterAll(bool withChatRooms)
    {
        MenuSocketLinks.MainMenuController = this;
        MenuSocketLinks.SocialPanelHandler = this;
        MenuSocketLinks.GlobalChatManager = this;
        // Assigned in both cases, so registering without chat rooms also clears a handler left by
        // an earlier registration.
        MenuSocketLinks.ChatRoomSocketHandler = withChatRooms ? this : null;
        MenuSocketLinks.PrivateLocalPlayerSelection = this;
        MenuSocketLinks.TeamSelectionScript = this;
        MenuSocketLinks.AlbumManager = this;
        MenuSocketLinks.ProfileLikesManager = this;
        MenuSocketLinks.MenuHandller = this;
        MenuSocketLinks.SendGoldManager = this;
        MenuSocketLinks.RequestGiftScript = this;
        SocketLinks.OtherPlayerProfile = this;
    }

    /// <summary>
    /// Needs no instance and clears the links whichever recorder they hold, so clean-up code can
    /// call it without keeping the recorder.
    /// </summary>
    public static void UnregisterAll()
    {
        MenuSocketLinks.MainMenuController = null;
        MenuSocketLinks.SocialPanelHandler = null;
        MenuSocketLinks.GlobalChatManager = null;
        MenuSocketLinks.ChatRoomSocketHandler = null;
        MenuSocketLinks.PrivateLocalPlayerSelection = null;
        MenuSocketLinks.TeamSelectionScript = null;
        MenuSocketLinks.AlbumManager = null;
        MenuSocketLinks.ProfileLikesManager = null;
        MenuSocketLinks.MenuHandller = null;
        MenuSocketLinks.SendGoldManager = null;
        MenuSocketLinks.RequestGiftScript = null;
        // RegisterAll doesn't touch this one. It goes back to a function that answers false, not
        // to null, so it can still be invoked.
        MenuSocketLinks.IsJoiningByDeepLink = () => false;
        // This link lives in SocketLinks, apart from the others, so it needs its own line here as
        // it does in RegisterAll.
        SocketLinks.OtherPlayerProfile = null;
    }
}
