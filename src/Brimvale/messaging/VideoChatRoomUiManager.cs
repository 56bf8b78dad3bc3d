/*
 * Runs the channel side of a call. StartJoin enters a channel named after the call id, and the
 * wrapper's static events then drive the rest: the own join binds the own picture and starts the
 * wait for an answer, another account's join binds the friend's picture. The wait and OnUserLeft
 * end the call through VideoBroadcastManager. Handlers tell the two sides apart by comparing the
 * uid with OwnUid, and Awake and OnDestroy must subscribe and unsubscribe the same set.
 */
using System.Collections;
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Messaging;

/// <summary>
/// The call screen's channel side: joins "VideoChat" and the call id with the own account id, binds the own
/// and the friend's pictures, offers the microphone, video and camera buttons, and ends a call the friend
/// never joined or left.
/// </summary>
public sealed class VideoChatRoomUiManager : Behaviour
{
    public const string CallChannelPrefix = "VideoChat";
    public const int NoAnswerWaits = 10;

    public static VideoChatRoomUiManager? Instance;

    public Node videoChatMyUi = null!;
    public Node videoChatFrdUi = null!;
    public Node MicMuteObj = null!;
    public Node VideoMuteObj = null!;
    /// <summary>
    /// Null until the friend joins; WaitForFriend takes a non-null value as the answer.
    /// </summary>
    public RawImage? frdimg;

    private uint _friendUid;

    /// <summary>
    /// NumberStyles.None accepts digits alone, so a missing id, "-5" or a number above 4294967295
    /// gives 0.
    /// </summary>
    private static uint OwnUid =>
        uint.TryParse(GlobalGameManager.instance?.USER_ID, NumberStyles.None, CultureInfo.InvariantCulture, out var uid) ? uid : 0;

    protected override void Awake()
    {
        Instance = this;
        AgoraVideoChatManager.OnUserJoinEvent += OnUserJoined;
        AgoraVideoChatManager.OnUserLeftEvent += OnUserLeft;
        AgoraVideoChatManager.OnMicMuted += OnMicMuted;
        AgoraVideoChatManager.OnVideoMuted += OnVideoMuted;
        AgoraVideoChatManager.OnCameraSwitched += OnCameraSwitched;
    }

    protected override void OnDestroy()
    {
        // The events are static and would keep calling a destroyed screen. They are released
        // before the engine goes, so its teardown cannot reach these handlers.
        AgoraVideoChatManager.OnUserJoinEvent -= OnUserJoined;
        AgoraVideoChatManager.OnUserLeftEvent -= OnUserLeft;
        AgoraVideoChatManager.OnMicMuted -= OnMicMuted;
        AgoraVideoChatManager.OnVideoMuted -= OnVideoMuted;
        AgoraVideoChatManager.OnCameraSwitched -= OnCameraSwitched;
        AgoraVideoChatManager.Instance?.DestroyRTCEngine();
        // A newer screen may already have taken the slot, and its reference must survive.
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// A missing or dead wrapper is replaced by a new one under the host's root rather than under
    /// this screen. StartJoin alone creates it; the buttons do nothing without one.
    /// </summary>
    private static AgoraVideoChatManager Wrapper =>
        AgoraVideoChatManager.Instance is { IsAlive: true } wrapper
            ? wrapper
            : Engine.Hosting.Host.Current!.Root.AddChild("AgoraVideoChatManager").AddComponent(new AgoraVideoChatManager());

    public void StartJoin()
    {
        var id = GlobalChatManager.instance?.MyCallingId ?? 0;
        Wrapper.Init(CallChannelPrefix + id.ToString(CultureInfo.InvariantCulture), OwnUid);
    }

    public void LeaveChanal() => AgoraVideoChatManager.Instance?.LeaveChannel(true);

    /// <summary>
    /// The marker is not touched here: it follows the OnMicMuted event, so it shows the state the
    /// wrapper reports.
    /// </summary>
    public void MuteMic() => AgoraVideoChatManager.Instance?.ToggleMicMute();

    public void MuteVideo() => AgoraVideoChatManager.Instance?.ToggleVideoMute(0);

    public void SwitchCamera() => AgoraVideoChatManager.Instance?.ToggleSwitchCamera();

    private static RawImage View(Node area) => area.Find("Mask/Video")!.GetComponent<RawImage>()!;

    private void OnUserJoined(uint uid)
    {
        if (!IsAlive || AgoraVideoChatManager.Instance is not { } wrapper)
            return;
        if (uid == OwnUid)
        {
            wrapper.SetUserVideoRawImage(uid, View(videoChatMyUi), false);
            StartCoroutine(WaitForFriend());
            return;
        }
        _friendUid = uid;
        frdimg = View(videoChatFrdUi);
        wrapper.SetUserVideoRawImage(uid, frdimg, true);
    }

    /// <summary>
    /// Ten waits of one second, then a single check: a friend who joins in the third second leaves
    /// the call running, and the routine ends quietly after the tenth.
    /// </summary>
    private IEnumerator WaitForFriend()
    {
        for (var i = 0; i < NoAnswerWaits; i++)
            yield return new WaitForSecondsRealtime(1);
        if (frdimg is not null)
            yield break;
        LeaveChanal();
        VideoBroadcastManager.instance?.CancelVideoCall();
        CloseAndShowMenu();
    }

    private void OnUserLeft(uint uid)
    {
        // The uid stored at the friend's join is the one that counts, so another account leaving
        // does not end the call.
        if (!IsAlive || uid == OwnUid || uid != _friendUid)
            return;
        if (MainMenuController.instance is { IsAlive: true } && CustomToastMessage.instance is { IsAlive: true } toast)
        {
            VideoBroadcastManager.instance?.CancelVideoCall();
            toast.ShowNormalToastMessage(true, GameText.gameTextData.messageText.friendLeftFromCall);
        }
    }

    private void OnMicMuted(uint uid, bool muted)
    {
        if (IsAlive && uid == OwnUid)
            MicMuteObj.SetActive(muted);
    }

    private void OnVideoMuted(uint uid, bool muted)
    {
        if (IsAlive && uid == OwnUid)
            VideoMuteObj.SetActive(muted);
    }

    private static void OnCameraSwitched(bool switched)
    {
    }

    /// <summary>
    /// Without a live menu both steps are skipped, so the call screen is not taken down with no
    /// menu to show in its place.
    /// </summary>
    internal static void CloseAndShowMenu()
    {
        if (MainMenuController.instance is not { IsAlive: true } menu)
            return;
        menu.DestroyScreen(MainMenuScreens.VideoCallScreen);
        menu.ShowScreen(MainMenuScreens.MainMenu);
    }
}
