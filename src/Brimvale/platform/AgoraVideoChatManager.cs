/*
 * Keeps a table of participants in step with a voice engine and passes the engine's callbacks on
 * as static events. Init obtains and attaches the engine, then JoinChannel empties the table and
 * asks to join; the join callback sets MyUID and adds the local participant, and later callbacks
 * add, remove or update the others. The channel name, empty when in no channel, decides whether a
 * join, leave or pause has anything to do. Whether a room screen is alive is asked afresh at each
 * step and picks between keeping the engine and releasing it.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;

namespace Brimvale.Platform;

/// <summary>
/// The voice and video wrapper of chat rooms and one-to-one calls on our voice engine: one participant
/// (<see cref="VideoUser"/>) per uid of the joined channel, the engine's callbacks turned into the wrapper's
/// events, the mute, camera and volume operations, and the room music's mixing. In a room (while the joined-room
/// screen is shown) the local camera starts off, the text channel goes with the voice channel and a leave
/// keeps the engine; in a call a leave releases it.
/// </summary>
public sealed class AgoraVideoChatManager : Behaviour
{
    public const int SPEAKER_INDICATOR_REFRESH_INTERVAL = 500;
    public const int GameProfile = 2;

    /// <summary>Remote mute reasons of the engine.</summary>
    public const int RemoteMuted = 5;
    public const int RemoteUnmuted = 6;

    public static AgoraVideoChatManager? Instance;

    /// <summary>
    /// Set from the uid the engine reports on a successful join; leaving a channel does not reset
    /// it here.
    /// </summary>
    public static uint MyUID;
    public static bool isMicMuted;
    public static bool isCameraSwitched;

    /// <summary>The joined-room screen while it is shown (it sets this when it opens and clears it when it closes).</summary>
    public static Behaviour? JoinedRoomScreen { get; set; }

    /// <summary>The room's own player id, read for the local speaker's report in a room.</summary>
    public static string RoomPlayerId => GlobalGameManager.instance?.playerPersonalDetails.playerId ?? "";

    /// <summary>
    /// May still hold a disposed engine, so calls go through Engine, which treats a disposed one as
    /// absent.
    /// </summary>
    private VoiceEngine? _engine;
    private string _channelName = "";

    /// <summary>
    /// AddUser and RemoveUser keep this table, the child nodes and the join and left events
    /// together, so entries should not be changed directly. Init puts a new dictionary here, so a
    /// reference held from before goes stale.
    /// </summary>
    public Dictionary<uint, VideoUser> ConnectedUsersVideoData { get; private set; } = [];

    public int setLoopCycle = -1;
    public bool isObserving;

    /// <summary>
    /// These events are static, so a subscriber stays attached across instances of this class until
    /// it unsubscribes.
    /// </summary>
    public static event Action<uint>? OnUserJoinEvent;
    public static event Action<uint>? OnUserLeftEvent;
    public static event Action<uint, bool>? OnMicMuted;
    public static event Action<uint, bool>? OnVideoMuted;
    public static event Action<bool>? OnCameraSwitched;
    public static event Action<Dictionary<string, int>?>? OnVideoSpeakerIndicationFound;

    /// <summary>Each state change of the music mixing (state, reason), for the room's music player while it is shown.</summary>
    public static event Action<int, int>? OnAudioMixingStateChanged;

    /// <summary>
    /// Evaluated at the moment of the call: a LeaveChannel made after the room screen is cleared
    /// takes the call branch and releases the engine.
    /// </summary>
    public static bool InRoom => JoinedRoomScreen is { IsAlive: true };

    /// <summary>In a room whose video handler says no member may be sending video, no frame is pulled.</summary>
    internal static bool PullsVideo => !InRoom || Rooms.ChatRoomVideoEventHandler.Instance is not { IsAlive: true } videos || videos.IsAnyPlayerJoinedVideo;

    public VoiceEngine? Engine => _engine is { IsDisposed: false } engine ? engine : null;

    public string ChannelName => _channelName;

    internal static void RaiseMicMuted(uint uid, bool muted) => OnMicMuted?.Invoke(uid, muted);

    internal static void RaiseVideoMuted(uint uid, bool muted) => OnVideoMuted?.Invoke(uid, muted);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        DestroyRTCEngine();
        // The static is cleared only if it still points here, so a newer instance that has taken
        // over stays reachable.
        if (Instance == this)
            Instance = null;
    }

    // ---- Lifecycle ----

    public void Init(string channelName, uint uid)
    {
        // The room screen asks again on every room update: the channel it is in stays as it is, its participants,
        // camera and mutes kept, or the own video could no longer be switched (nor its camera stay on) and no seat
        // could show a participant's picture.
        if (channelName.Length > 0 && channelName == _channelName && Engine is not null)
            return;
        ConnectedUsersVideoData = [];
        if (Engine is null)
        {
            _engine = VoiceEngine.GetOrCreate(GameConstant.VoiceAppId);
            Attach(_engine);
        }
        // Not null here: either Engine just returned it or the block above created it.
        var engine = _engine!;
        engine.SetVideoEncoderConfiguration(180, 180, 15);
        engine.EnableLocalVideo(!InRoom);
        engine.SetChannelProfile(GameProfile);
        isMicMuted = false;
        isCameraSwitched = false;
        JoinChannel(channelName, uid, false);
    }

    public void JoinChannel(string channelName, uint uid, bool force)
    {
        if (Engine is not { } engine)
        {
            Log.Info("No voice engine to join a channel with.");
            return;
        }
        // Without force, an empty name or the current one is ignored; force lets the same channel
        // be joined again, with the participants rebuilt.
        if ((channelName.Length == 0 || channelName == _channelName) && !force)
            return;
        // Leaves first only when moving between two different channels; a forced rejoin of the
        // same one skips this.
        if (channelName != _channelName && _channelName.Length > 0)
            engine.LeaveChannel();
        engine.EnableVideo();
        engine.SetVideoObserver(true);
        RemoveAll();
        // Stored before the join is confirmed, so a late leave callback for the previous channel
        // no longer matches and OnLeave keeps the new name.
        _channelName = channelName;
        engine.MuteLocalAudioStream(false);
        engine.MuteLocalVideoStream(false);
        engine.JoinChannel(channelName, "extra", uid);
        // A room's text channel takes the voice channel's name with a prefix: "42" becomes
        // "Text42".
        if (InRoom)
            TextChatManager.instance?.JoinChannel("Text" + channelName);
    }

    /// <summary>
    /// Does nothing when in no channel. With isPause the name is not cleared at this step, but
    /// outside a room DestroyRTCEngine clears it anyway, and OnLeave does so when the engine
    /// reports that same channel.
    /// </summary>
    public void LeaveChannel(bool isPause)
    {
        if (_channelName.Length == 0)
            return;
        Engine?.LeaveChannel();
        if (!isPause)
            _channelName = "";
        RemoveAll();
        Engine?.DisableVideo();
        Engine?.SetVideoObserver(false);
        if (InRoom)
            TextChatManager.instance?.LeaveChannel();
        else
            DestroyRTCEngine();
    }

    /// <summary>
    /// Can be called without an engine: the name and participants are still cleared, and each
    /// removed participant raises the left event.
    /// </summary>
    public void DestroyRTCEngine()
    {
        if (_engine is { } engine)
        {
            engine.LeaveChannel();
            // Handlers come off before disposal, so nothing the engine raises while being disposed
            // reaches this object.
            Detach(engine);
            engine.Dispose();
            _engine = null;
        }
        _channelName = "";
        RemoveAll();
    }

    /// <summary>A call ends on pause (its screen says so); a room keeps its channel with its music and the own video paused.</summary>
    public void OnApplicationPause(bool paused)
    {
        // Only the pause acts, and only while in a channel; the return from a pause changes
        // nothing here.
        if (!paused || _channelName.Length == 0)
            return;
        if (InRoom)
        {
            Rooms.MusicHandler.instance?.OnPauseMusic();
            ToggleRoomVideoMute(true);
        }
        else
        {
            DestroyRTCEngine();
        }
    }

    // ---- Participants ----

    public VideoUser? GetUserData(uint uid)
    {
        if (ConnectedUsersVideoData.TryGetValue(uid, out var user))
            return user;
        // An unknown uid in a room returns null now and starts a delayed check, so a caller can
        // find the participant on a later call. Uid 0 is left out because the volume report uses
        // it for the local speaker.
        if (InRoom && uid != 0)
            StartCoroutine(Revalidate(uid));
        return null;
    }

    /// <summary>
    /// Gives the engine's own join callback two seconds to add the uid. If it is still missing, a
    /// node bearing its name is destroyed before AddUser creates a new one. When several checks run
    /// for one uid, the first adds it and the later ones stop at the table lookup.
    /// </summary>
    private IEnumerator<object?> Revalidate(uint uid)
    {
        yield return new WaitForSecondsRealtime(2);
        if (ConnectedUsersVideoData.ContainsKey(uid))
            yield break;
        Node.Destroy(Node.Find(uid.ToString(CultureInfo.InvariantCulture)));
        AddUser(uid);
    }

    public void SetUserVideoRawImage(uint uid, RawImage view, bool apply)
    {
        if (ConnectedUsersVideoData.TryGetValue(uid, out var user))
            user.SetRawImage(view, apply);
    }

    public void SetVideoData(uint uid, VideoData data)
    {
        if (ConnectedUsersVideoData.TryGetValue(uid, out var user))
            user.SetVideoData(data);
    }

    public bool GetVideoMuteStatus(uint uid) => ConnectedUsersVideoData.TryGetValue(uid, out var user) && user.IsVideoPaused;

    /// <summary>
    /// The local user's answer comes from the shared isMicMuted flag. A remote user counts as muted
    /// when flagged so or when the playback volume here is 0, and an unknown uid counts as not
    /// muted.
    /// </summary>
    public bool GetMicMuteStatus(uint uid)
    {
        if (!ConnectedUsersVideoData.TryGetValue(uid, out var user))
            return false;
        return user.IsLocalUser ? isMicMuted : user.IsMuted || user.audioVolume == 0;
    }

    /// <summary>
    /// An unknown uid reads as full volume, 100.
    /// </summary>
    public int GetUserVolume(uint uid) => ConnectedUsersVideoData.TryGetValue(uid, out var user) ? user.audioVolume : 100;

    public void SetUserVolume(uint uid, int volume)
    {
        if (!ConnectedUsersVideoData.TryGetValue(uid, out var user))
            return;
        // Keeps the stored volume within 0 to 100, so 130 becomes 100 and -5 becomes 0; the latter
        // is then announced as muted on the next lines.
        user.audioVolume = Math.Clamp(volume, 0, 100);
        Engine?.AdjustUserPlaybackSignalVolume(uid, user.audioVolume);
        OnMicMuted?.Invoke(uid, user.audioVolume == 0 || user.IsMuted);
    }

    /// <summary>
    /// Passes the volume straight to the engine, neither clamped nor stored, so GetUserVolume does
    /// not reflect it.
    /// </summary>
    public void SetSpeakerVolume(uint uid, int volume) => Engine?.AdjustUserPlaybackSignalVolume(uid, volume);

    // ---- Own microphone, camera and video ----

    public void ToggleMicMute() => ToggleRoomMicMute(!isMicMuted);

    /// <summary>
    /// The flag, the engine and the event are handled even when the own participant is not in the
    /// table yet; only its IsMuted depends on the entry.
    /// </summary>
    public void ToggleRoomMicMute(bool muted)
    {
        isMicMuted = muted;
        Engine?.MuteLocalAudioStream(muted);
        if (ConnectedUsersVideoData.TryGetValue(MyUID, out var me))
            me.IsMuted = muted;
        OnMicMuted?.Invoke(MyUID, isMicMuted);
    }

    public void ToggleVideoMute(int unused)
    {
        _ = unused;
        if (ConnectedUsersVideoData.TryGetValue(MyUID, out var me))
            ToggleRoomVideoMute(!me.IsVideoPaused);
    }

    public void ToggleRoomVideoMute(bool muted)
    {
        // Unlike the microphone, the own video can't be muted or unmuted until the join has added
        // the own participant.
        if (!ConnectedUsersVideoData.TryGetValue(MyUID, out var me))
            return;
        me.IsVideoPaused = muted;
        Engine?.MuteLocalVideoStream(muted);
    }

    /// <summary>A set flag switches the camera off.</summary>
    public void SetVideoCamera(bool flag) => Engine?.EnableLocalVideo(!flag);

    public void ToggleSwitchCamera()
    {
        isCameraSwitched = !isCameraSwitched;
        Engine?.SwitchCamera();
        OnCameraSwitched?.Invoke(isCameraSwitched);
    }

    public void SetVideoObserverData(bool observe)
    {
        if (Engine is not { } engine)
            return;
        if (observe && !isObserving)
        {
            engine.EnableVideo();
            engine.SetVideoObserver(true);
            isObserving = true;
            return;
        }
        engine.DisableVideo();
        engine.SetVideoObserver(false);
        isObserving = false;
    }

    // ---- Music mixing ----

    public void StartAudioMixer(string filePath)
    {
        // A missing engine or an empty path is ignored. The loop count is read from setLoopCycle
        // at this moment, so it must be set before the call.
        if (Engine is { } engine && !string.IsNullOrEmpty(filePath))
            engine.StartAudioMixing(filePath, loopback: false, replace: false, setLoopCycle);
    }

    public void StopAudioMixing() => Engine?.StopAudioMixing();

    public void AdjustAudioMixingVolume(int volume) => Engine?.AdjustAudioMixingVolume(volume);

    /// <summary>
    /// Without a live engine, pausing and resuming give -1, while the duration and position below
    /// give 0.
    /// </summary>
    public int PauseAudioMixing() => Engine?.PauseAudioMixing() ?? -1;

    public int ResumeAudioMixing() => Engine?.ResumeAudioMixing() ?? -1;

    public int GetAudioMixingDuration() => Engine?.GetAudioMixingDuration() ?? 0;

    public int GetAudioMixingCurrentPosition() => Engine?.GetAudioMixingCurrentPosition() ?? 0;

    private void OnMixingState(int state, int reason)
    {
        Log.Info($"Audio mixing state {state}, reason {reason}");
        OnAudioMixingStateChanged?.Invoke(state, reason);
    }

    private void OnMixingFinished() => Log.Info("Audio mixing finished");

    // ---- Engine callbacks ----

    private void Attach(VoiceEngine engine)
    {
        engine.JoinChannelSuccess += OnJoinSuccess;
        engine.LeaveChannelDone += OnLeave;
        engine.UserJoined += AddUser;
        engine.UserOffline += OnUserOffline;
        engine.UserMutedAudio += OnUserMutedAudio;
        engine.VolumeIndication += OnVolumeIndication;
        engine.RemoteAudioStateChanged += OnRemoteAudio;
        engine.RemoteVideoStateChanged += OnRemoteVideo;
        engine.AudioMixingStateChanged += OnMixingState;
        engine.AudioMixingFinished += OnMixingFinished;
    }

    /// <summary>
    /// Must mirror Attach: a handler added there needs its removal here, or the engine keeps
    /// calling this object after the release.
    /// </summary>
    private void Detach(VoiceEngine engine)
    {
        engine.JoinChannelSuccess -= OnJoinSuccess;
        engine.LeaveChannelDone -= OnLeave;
        engine.UserJoined -= AddUser;
        engine.UserOffline -= OnUserOffline;
        engine.UserMutedAudio -= OnUserMutedAudio;
        engine.VolumeIndication -= OnVolumeIndication;
        engine.RemoteAudioStateChanged -= OnRemoteAudio;
        engine.RemoteVideoStateChanged -= OnRemoteVideo;
        engine.AudioMixingStateChanged -= OnMixingState;
        engine.AudioMixingFinished -= OnMixingFinished;
    }

    private void OnJoinSuccess(string channel, uint uid)
    {
        _channelName = channel;
        // The reported uid is stored before AddUser, because the new participant's Init is given
        // MyUID along with its own uid.
        MyUID = uid;
        AddUser(uid);
        Engine?.EnableAudioVolumeIndication(SPEAKER_INDICATOR_REFRESH_INTERVAL, 1, false);
    }

    /// <summary>
    /// Clears the name only if the channel left is still the current one: after a move from "A" to
    /// "B", a late report for "A" leaves "B" in place.
    /// </summary>
    private void OnLeave(string channel) => _channelName = _channelName == channel ? "" : _channelName;

    private void OnUserOffline(uint uid, int reason) => RemoveUser(uid);

    private void OnUserMutedAudio(uint uid, bool muted)
    {
        if (ConnectedUsersVideoData.TryGetValue(uid, out var user))
            user.IsMuted = muted;
    }

    private void OnRemoteAudio(uint uid, int reason)
    {
        // The two reasons form one pattern, so the own-uid check and the lookup apply to both: 5
        // sets muted, 6 clears it, and any other reason leaves the state alone.
        if (uid != MyUID && reason is RemoteMuted or RemoteUnmuted && ConnectedUsersVideoData.TryGetValue(uid, out var user))
            user.IsMuted = reason == RemoteMuted;
    }

    private void OnRemoteVideo(uint uid, int reason)
    {
        // Filters as the audio handler does, but the result goes to the participant's paused
        // video.
        if (uid != MyUID && reason is RemoteMuted or RemoteUnmuted && ConnectedUsersVideoData.TryGetValue(uid, out var user))
            user.IsVideoPaused = reason == RemoteMuted;
    }

    private void OnVolumeIndication(IReadOnlyList<(uint Uid, int Volume)> speakers, int count)
    {
        // A report with no speakers is passed on as null, so subscribers must accept null as well
        // as a map.
        if (count == 0)
        {
            OnVideoSpeakerIndicationFound?.Invoke(null);
            return;
        }
        // The local speaker arrives as uid 0 and is keyed by the player's own id, which comes from
        // a different field in a room than in a call. With own id "A1", the speakers (0, 40) and
        // (17, 90) give "A1" = 40 and "17" = 90.
        var own = InRoom ? RoomPlayerId : GlobalGameManager.instance?.USER_ID ?? "";
        var map = new Dictionary<string, int>();
        foreach (var (uid, volume) in speakers)
            map[uid == 0 ? own : uid.ToString(CultureInfo.InvariantCulture)] = volume;
        OnVideoSpeakerIndicationFound?.Invoke(map);
    }

    /// <summary>
    /// Reached from the join callbacks and from Revalidate, so a uid already present is ignored.
    /// The entry is stored before the event is raised, so that handlers can look the participant
    /// up.
    /// </summary>
    private void AddUser(uint uid)
    {
        if (ConnectedUsersVideoData.ContainsKey(uid))
            return;
        var user = Node.AddChild(uid.ToString(CultureInfo.InvariantCulture)).AddComponent(new VideoUser());
        user.Init(uid, MyUID);
        ConnectedUsersVideoData[uid] = user;
        OnUserJoinEvent?.Invoke(uid);
    }

    /// <summary>
    /// The entry is gone before the event is raised, so handlers no longer find the uid in the
    /// table; an unknown uid raises nothing.
    /// </summary>
    private void RemoveUser(uint uid)
    {
        if (!ConnectedUsersVideoData.Remove(uid, out var user))
            return;
        Node.Destroy(user.Node);
        OnUserLeftEvent?.Invoke(uid);
    }

    private void RemoveAll()
    {
        // Works on a snapshot of the keys, since RemoveUser and the handlers of its event can
        // change the table during the loop.
        foreach (var uid in ConnectedUsersVideoData.Keys.ToArray())
            RemoveUser(uid);
    }
}
