using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>The seat's video view: the occupant's picture from the room channel while his video runs.</summary>
public sealed partial class SeatScript
{
    private Action? _videoTap;

    public bool IsVideoObjActive() => videoRenderObject.ActiveSelf;

    public void OnUserJoinedForVideo(uint uId, bool IsShow)
    {
        if (IsShow)
        {
            videoRenderObject.SetActive(true);
            AgoraVideoChatManager.Instance?.SetUserVideoRawImage(uId, videoPicture, false);
            Log.Info("Raw image found " + (videoPicture == null));
            return;
        }

        videoRenderObject.SetActive(false);
        Log.Info("ISMEE => " + IsMe() + " UID => " + uId);
        if (ChatRoomVideoEventHandler.Instance is { IsAlive: true } videos)
        {
            videos.CloseVideoRender(uId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The video view's tap, and its state when the seat update comes after its occupant joined the channel (the
    /// room update and the channel's news travel apart): then his view follows his video as the join would have.
    /// </summary>
    private void FollowVideo()
    {
        BindVideoTap();
        if (playerData == null || seatData is not { playerId: > 0 and <= uint.MaxValue } seat || IsVideoObjActive()
            || AgoraVideoChatManager.Instance is not { } voice)
        {
            return;
        }

        var uid = (uint)seat.playerId;
        if (voice.ConnectedUsersVideoData.ContainsKey(uid) && !voice.GetVideoMuteStatus(uid))
        {
            OnUserJoinedForVideo(uid, true);
            ChatRoomVideoEventHandler.Instance?.SetBoolOnVideoJoined();
        }
    }

    private void BindVideoTap()
    {
        _videoTap = null;
        if (ChatRoomVideoEventHandler.Instance is { IsAlive: true } && seatData is { } seat)
        {
            var id = RoomIds.Text(seat.playerId);
            _videoTap = () => ChatRoomVideoEventHandler.Instance?.OnClickVideoRender(id);
        }
    }

    private void BuildVideoView(Node seat)
    {
        videoRenderObject = seat.AddChild("videoRenderObject").Place(0.5f, 0f, 140, 140);
        videoRenderObject.AddComponent(new Image { Color = Color.Black, CornerRadius = 70 });
        videoRenderObject.AddComponent(new Button()).OnClick += () => _videoTap?.Invoke();
        var mask = videoRenderObject.AddChild("Mask").Stretch();
        mask.AddComponent(new Mask());
        mask.AddComponent(new Image { Color = Color.Black, CornerRadius = 70, RaycastTarget = false });
        var picture = mask.AddChild("Video").Stretch();
        videoPicture = picture.AddComponent(new RawImage { Color = Color.White, RaycastTarget = false });
        // Until the first picture comes the seat shows a dark disc with a camera mark, not an empty box.
        var loading = picture.AddChild("VideoLoad").Stretch();
        loading.AddComponent(new Image { Color = Color.Hex("#1B2433"), CornerRadius = 70, RaycastTarget = false });
        GameIcons.Add(loading, GameIcon.Eye, 64, Color.White.WithAlpha(0.7f));
        var paused = picture.AddChild("Paused").Stretch();
        paused.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f), CornerRadius = 70, RaycastTarget = false });
        UiStyle.Label(paused, "Text", "||", UiStyle.HeadingSize, Color.White).Node.Stretch();
        paused.SetActive(false);
        videoRenderObject.SetActive(false);
    }
}
