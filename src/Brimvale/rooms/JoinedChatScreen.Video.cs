using System.Collections;
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The own video in the room and its billing: the video button, the seats' video views following each
/// participant's video state, and the countdown of the player's video time while his own video runs, whose
/// seconds are reported when it stops, runs out or the player leaves. The back end bills by its own measure.
/// </summary>
public sealed partial class JoinedChatScreen
{
    /// <summary>How long the countdown waits for the fresh player record before it starts.</summary>
    public const float RecordWaitSeconds = 2;

    public readonly TimeSpan oneSecond = TimeSpan.FromSeconds(1);
    public TimeSpan currentRemainTime;
    public TimeSpan durationTime;
    public bool IsRunning;
    public Label timeText = null!;
    public Node videoButton = null!;
    public Node timeBadge = null!;
    public ChatRoomVideoEventHandler videoHandler = null!;

    private Coroutine? _countdown;

    private void StartVideo()
    {
        AgoraVideoChatManager.OnVideoMuted += OnVideoMute;
        timeBadge.SetActive(false);
        timeText.Text = "";
    }

    private void StopVideo()
    {
        AgoraVideoChatManager.OnVideoMuted -= OnVideoMute;
        IsRunning = false;
        StopCountdown();
    }

    public double GetVideoSeconds() => GlobalGameManager.instance?.playerPersonalDetails.videoSeconds ?? 0;

    /// <summary>The video button: own video on or off. Switching off always works; the balance guards switching on.</summary>
    public void OnClickOnVideoMute()
    {
        var voice = AgoraVideoChatManager.Instance;
        var own = AgoraVideoChatManager.MyUID;
        var running = voice != null && voice.ConnectedUsersVideoData.ContainsKey(own) && !voice.GetVideoMuteStatus(own);
        if (!running && GetVideoSeconds() <= 1)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.notEnoughMinutes, null, "OK");
            return;
        }

        voice?.ToggleVideoMute(0);
    }

    public void OnVideoMute(uint id, bool isMuted)
    {
        Log.Info("IsVideo Muted " + isMuted + "id  " + id);
        var uid = id.ToString(CultureInfo.InvariantCulture);
        if (uid == MyId)
        {
            videoButton.Find("Muted")?.SetActive(isMuted);
            timeBadge.SetActive(false);
            AgoraVideoChatManager.Instance?.SetVideoCamera(isMuted);
            // Stopped here, not at the seat: a seat left takes the video with it, and the seat is gone by then.
            if (isMuted && _countdown != null)
            {
                ShowVideoTimer(false);
            }
        }

        foreach (var seat in allSeats)
        {
            if (seat.GetSeatData() is not { } data)
            {
                continue;
            }

            if (seat.IsMe() && id == MyUid && !isMuted)
            {
                ShowVideoTimer(true);
            }

            if (RoomIds.Text(data.playerId) == uid)
            {
                seat.OnUserJoinedForVideo(id, !isMuted);
                videoHandler.SetBoolOnVideoJoined();
                break;
            }
        }
    }

    public void ShowVideoTimer(bool IsShow)
    {
        StopCountdown();
        timeText.Text = "";
        timeBadge.SetActive(IsShow);
        if (IsShow)
        {
            GlobalGameManager.instance?.FetchUserData();
            durationTime = TimeSpan.Zero;
            _countdown = StartCoroutine(Countdown());
            return;
        }

        IsRunning = false;
        if (currentRemainTime > TimeSpan.Zero)
        {
            Report(durationTime);
            durationTime = TimeSpan.Zero;
        }
    }

    /// <summary>The last report of a visit, made on leaving whether or not the video ran.</summary>
    public void DeductMinute()
    {
        IsRunning = false;
        StopCountdown();
        Report(durationTime);
        timeBadge.SetActive(false);
        timeText.Text = "";
        durationTime = TimeSpan.Zero;
        // Reported once: a stop that follows has nothing more to tell.
        currentRemainTime = TimeSpan.Zero;
    }

    /// <summary>The time left on the badge: minutes and seconds, two digits each, with the hours before them when there are any.</summary>
    public static string BadgeText(TimeSpan left)
    {
        var seconds = (long)Math.Max(0, Math.Floor(left.TotalSeconds));
        var (hours, minutes) = (seconds / 3600, seconds / 60 % 60);
        return hours > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}", hours, minutes, seconds % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, seconds % 60);
    }

    private IEnumerator Countdown()
    {
        yield return new WaitForSecondsRealtime(RecordWaitSeconds);
        currentRemainTime = TimeSpan.FromSeconds(Math.Floor(GetVideoSeconds()));
        IsRunning = true;
        while (IsRunning)
        {
            currentRemainTime -= oneSecond;
            durationTime += oneSecond;
            timeText.Text = BadgeText(currentRemainTime);
            yield return new WaitForSecondsRealtime(1);
            if (currentRemainTime <= oneSecond && IsRunning)
            {
                IsRunning = false;
                MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.notEnoughMinutes,
                    () => AgoraVideoChatManager.Instance?.ToggleRoomVideoMute(true), "OK");
                Report(durationTime);
                currentRemainTime = TimeSpan.Zero;
                durationTime = TimeSpan.Zero;
                _countdown = null;
                yield break;
            }
        }
    }

    private void StopCountdown()
    {
        if (_countdown != null)
        {
            StopCoroutine(_countdown);
            _countdown = null;
        }
    }

    private static void Report(TimeSpan duration) => Rooms?.SendVideoMinuteToDeduct(Math.Floor(duration.TotalSeconds));

    private static void BuildVideo(Node root, JoinedChatScreen screen, bool rtl)
    {
        var bar = root.AddChild("VideoControls").Place(0.5f, 1f, 1000, 110, 0, -375);
        var side = rtl ? 1f : 0f;
        screen.videoButton = Toggle(bar, "Video", GameIcon.Eye, side, screen.OnClickOnVideoMute);
        screen.videoButton.Place(side, 0.5f, 110, 110);
        screen.videoButton.Find("Muted")?.SetActive(true);
        screen.videoButton.SetActive(false);
        screen.timeBadge = bar.AddChild("TimeBadge").Place(side, 0.5f, 230, 76, rtl ? -126 : 126, 0);
        screen.timeBadge.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f), CornerRadius = 38, OutlineColor = Color.Hex("#E06CE0"), OutlineThickness = 4 });
        screen.timeText = UiStyle.Label(screen.timeBadge, "Time", "", UiStyle.BodySize, Color.White);
        screen.timeText.Node.Stretch();
        screen.timeBadge.SetActive(false);
        screen.videoHandler = ChatRoomVideoEventHandler.Build(root, rtl);
    }
}
