using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The seated players' video in the joined room: a participant who joins the room channel gets his seat's video
/// view, the room keeps a flag of whether anyone may be sending video (no frames are pulled while it is clear),
/// one seat's video opens full-screen, and the own camera switches. Hiding it ends the room's voice engine.
/// </summary>
public sealed class ChatRoomVideoEventHandler : Behaviour
{
    public const float ReevaluateSeconds = 2;

    public static ChatRoomVideoEventHandler? Instance { get; private set; }

    public Node videoRenderObject = null!;
    public bool IsAnyPlayerJoinedVideo;
    public string viewingPlayerId = "";

    private static string MyId => RoomIds.MyPlayerId;

    private RawImage? Viewer => videoRenderObject.Find("Mask/Video")?.GetComponent<RawImage>();

    protected override void OnEnable()
    {
        Instance = this;
        AgoraVideoChatManager.OnUserJoinEvent += OnUserJoined;
        AgoraVideoChatManager.OnUserLeftEvent += OnUserLeft;
        AgoraVideoChatManager.OnCameraSwitched += OnCameraSwitched;
    }

    protected override void OnDisable()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        AgoraVideoChatManager.OnUserJoinEvent -= OnUserJoined;
        AgoraVideoChatManager.OnUserLeftEvent -= OnUserLeft;
        AgoraVideoChatManager.OnCameraSwitched -= OnCameraSwitched;
        AgoraVideoChatManager.Instance?.DestroyRTCEngine();
    }

    public bool IsAnyPlayerJoinedVideoRoom() => IsAnyPlayerJoinedVideo;

    /// <summary>Looks again, 2 s from now, whether any member may be sending video; each call looks once.</summary>
    public void SetBoolOnVideoJoined() => Invoke(Reevaluate, ReevaluateSeconds);

    private void Reevaluate()
    {
        IsAnyPlayerJoinedVideo = false;
        var voice = AgoraVideoChatManager.Instance;
        var members = JoinedChatScreen.instance?.GetJoinedRoomData().data.playerList ?? [];
        foreach (var member in members)
        {
            // A member the channel does not know counts as not paused.
            if (member.playerId != 0 && !(voice?.GetVideoMuteStatus(Uid(member.playerId)) ?? false))
            {
                IsAnyPlayerJoinedVideo = true;
                break;
            }
        }
    }

    private void OnUserJoined(uint uid)
    {
        var voice = AgoraVideoChatManager.Instance;
        if (uid.ToString(CultureInfo.InvariantCulture) == MyId)
        {
            // Whatever came before, one comes into the room's channel with the mic and the camera off.
            voice?.ToggleRoomMicMute(true);
            voice?.ToggleRoomVideoMute(true);
            return;
        }

        foreach (var seat in JoinedChatScreen.instance?.GetSeatsScript() ?? [])
        {
            if (seat.GetSeatData() is { } data && data.playerId == uid && !(voice?.GetVideoMuteStatus(uid) ?? false))
            {
                seat.OnUserJoinedForVideo(uid, true);
                SetBoolOnVideoJoined();
                return;
            }
        }
    }

    private static void OnUserLeft(uint uid) => Log.Info("User left the room channel " + uid);

    private static void OnCameraSwitched(bool switched)
    {
    }

    /// <summary>A seat's video tapped: the viewer shows that participant's live picture.</summary>
    public void OnClickVideoRender(string playerId)
    {
        viewingPlayerId = playerId;
        // Over everything the room shows, whatever was added to the screen after the viewer.
        videoRenderObject.SetAsLastSibling();
        videoRenderObject.SetActive(true);
        var uid = uint.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        var picture = AgoraVideoChatManager.Instance?.GetUserData(uid)?.BoundView?.Texture;
        if (Viewer is { } view)
        {
            view.Texture = picture;
        }
    }

    public void CloseManuallyVideoRender()
    {
        viewingPlayerId = "";
        HideViewer();
    }

    public void CloseVideoRender(string playerId)
    {
        if (viewingPlayerId.Length > 0 && viewingPlayerId == playerId)
        {
            viewingPlayerId = "";
            HideViewer();
        }
    }

    public void SwitchCamera() => AgoraVideoChatManager.Instance?.ToggleSwitchCamera();

    private void HideViewer()
    {
        videoRenderObject.SetActive(false);
        if (Viewer is { } view)
        {
            view.Texture = null;
        }
    }

    private static uint Uid(double playerId) => playerId is > 0 and <= uint.MaxValue ? (uint)playerId : 0;

    public static ChatRoomVideoEventHandler Build(Node root, bool rtl)
    {
        var palette = UiStyle.Current;
        var handler = new ChatRoomVideoEventHandler();
        var viewer = root.AddChild("VideoViewer").Stretch();
        viewer.AddComponent(new Image { Color = new Color(0, 0, 0, 0.92f) });
        var mask = viewer.AddChild("Mask").Place(0.5f, 0.5f, 1040, 780);
        mask.AddComponent(new Mask());
        mask.AddComponent(new Image { Color = Color.Black, CornerRadius = UiStyle.PanelRadius });
        mask.AddChild("Video").Stretch().AddComponent(new RawImage { Color = Color.White, RaycastTarget = false });
        var close = UiStyle.IconButton(viewer, "Close", GameIcon.Close, palette, primary: true);
        close.Node.Place(rtl ? 0f : 1f, 0f, 120, 120, rtl ? 40 : -40, 220);
        close.OnClick += handler.CloseManuallyVideoRender;
        var camera = UiStyle.IconButton(viewer, "SwitchCamera", GameIcon.Next, palette, primary: true);
        camera.Node.Place(0.5f, 1f, 120, 120, 0, -300);
        camera.OnClick += handler.SwitchCamera;
        viewer.SetActive(false);
        handler.videoRenderObject = viewer;
        root.AddComponent(handler);
        return handler;
    }
}
