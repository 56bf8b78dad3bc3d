using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>
/// In-match voice on our voice engine: every player of an online match joins the channel named by the match,
/// hears the others, can switch the own microphone off and on, and silences single players or everybody.
/// Joins and leaves the match's text channel with it. A watcher hears the table but is never heard.
/// </summary>
public sealed class VoiceChatManager
{
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";

    /// <summary>The game channel profile of the engine.</summary>
    public const int GameProfile = 2;

    public const int IndicationIntervalMs = 500;

    private readonly Dictionary<uint, int> _volumes = [];
    private VoiceEngine? _engine;

    /// <summary>The live wrapper; one for the whole run, replaceable in tests.</summary>
    public static VoiceChatManager Instance { get; set; } = new();

    public static event Action<uint>? OnJoinVoiceChannelSuccess;

    /// <summary>Levels by voice user id (decimal text), 0 to 255; null when nobody speaks or the channel was left.</summary>
    public static event Action<Dictionary<string, int>?>? OnSpeakerIndicationFound;

    /// <summary>True when the microphone is muted.</summary>
    public static event Action<bool>? OnMicMuted;

    /// <summary>The new everybody-silenced state.</summary>
    public static event Action<bool>? OnAllMuted;

    /// <summary>The channel asked for or joined; kept over a pause, empty when none.</summary>
    public string ChannelName { get; private set; } = "";

    public uint VoiceUserId { get; private set; }

    /// <summary>True once the back end took the join.</summary>
    public bool IsJoined { get; private set; }

    public bool IsMicMuted { get; private set; }

    public bool IsAllMuted { get; private set; }

    /// <summary>The last connection state the engine reported.</summary>
    public int State { get; private set; }

    /// <summary>Whether the microphone may be used; a desktop grants it when asked.</summary>
    public bool HasMicPermission { get; set; }

    public IReadOnlyDictionary<uint, int> UserVolumes => _volumes;

    /// <summary>The engine in use, or null.</summary>
    public VoiceEngine? Engine => _engine is { IsDisposed: false } engine ? engine : null;

    private static bool IsSpectating => GlobalGameManager.instance is { IsAlive: true, IsGameSpecting: true };

    public void CheckPermission()
    {
        if (!HasMicPermission)
            HasMicPermission = true;
    }

    public void InitVoiceChat(string channelName, uint voiceUserId)
    {
        Log.Info("Init voice chat");
        Attach();
        Engine?.SetChannelProfile(GameProfile);
        IsMicMuted = false;
        IsAllMuted = false;
        _volumes.Clear();
        JoinChannel(channelName, voiceUserId, false);
    }

    public void JoinChannel(string channelName, uint voiceUserId, bool force)
    {
        channelName ??= "";
        if (channelName.Length == 0 || (channelName == ChannelName && !force))
            return;
        OnSpeakerIndicationFound?.Invoke(null);
        ChannelName = channelName;
        VoiceUserId = voiceUserId;
        IsJoined = false;
        if (Engine is { } engine)
        {
            // A watcher hears the table and is never heard, whatever its microphone button says.
            engine.EnableLocalAudio(!IsMicMuted && !IsSpectating);
            engine.MuteLocalAudioStream(IsMicMuted);
            engine.JoinChannel(channelName, "extra", voiceUserId);
            engine.SetEnableSpeakerphone(true);
        }
        TextChatManager.instance?.JoinChannel("Text" + channelName);
        Match.InGameManager.instance?.CheckMiceStatus();
    }

    /// <summary>Leaves the channel; unless pausing, the channel's name is forgotten too.</summary>
    public void LeaveChannel(bool isPause)
    {
        if (ChannelName.Length == 0)
            return;
        if (Engine is { } engine)
        {
            engine.SetEnableSpeakerphone(false);
            engine.LeaveChannel();
        }
        IsJoined = false;
        _volumes.Clear();
        Log.Info($"left channel name {ChannelName}");
        if (!isPause)
            ChannelName = "";
        TextChatManager.instance?.LeaveChannel();
        OnSpeakerIndicationFound?.Invoke(null);
        DestroyRTC();
    }

    public void DestroyRTC()
    {
        if (_engine is not { } engine)
            return;
        Detach(engine);
        engine.Dispose();
        _engine = null;
    }

    public void ToggleMicMute()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        IsMicMuted = !IsMicMuted;
        Engine?.EnableLocalAudio(!IsMicMuted && !IsSpectating);
        OnMicMuted?.Invoke(IsMicMuted);
    }

    public void MuteMic(bool muted)
    {
        IsMicMuted = muted;
        Engine?.EnableLocalAudio(!muted && !IsSpectating);
        Engine?.MuteLocalAudioStream(muted);
        OnMicMuted?.Invoke(IsMicMuted);
    }

    public void ToggleAllUserAudio()
    {
        IsAllMuted = !IsAllMuted;
        Engine?.AdjustPlaybackSignalVolume(IsAllMuted ? 0 : 100);
        OnAllMuted?.Invoke(IsAllMuted);
    }

    public int GetUserVolume(uint uid)
    {
        if (!_volumes.TryGetValue(uid, out var volume))
        {
            volume = _volumes[uid] = 100;
            Engine?.AdjustUserPlaybackSignalVolume(uid, 100);
        }
        return volume;
    }

    /// <summary>A remote speaker's playback volume, 0 (silent) to 100 (normal).</summary>
    public void SetUserVolume(uint uid, int volume)
    {
        _volumes[uid] = Math.Clamp(volume, 0, 100);
        Engine?.AdjustUserPlaybackSignalVolume(uid, _volumes[uid]);
    }

    public void SetSpeakerVolume(uint uid, int volume) => Engine?.AdjustUserPlaybackSignalVolume(uid, volume);

    /// <summary>The engine's volume indication: voice user id to level; the local player is uid 0.</summary>
    public void ReportSpeakers(IReadOnlyDictionary<uint, int> volumes)
    {
        if (ChannelName.Length == 0)
            return;
        if (volumes.Count == 0)
        {
            OnSpeakerIndicationFound?.Invoke(null);
            return;
        }
        var own = GlobalGameManager.instance?.USER_ID ?? VoiceUserId.ToString(CultureInfo.InvariantCulture);
        var map = volumes.ToDictionary(v => v.Key == 0 ? own : v.Key.ToString(CultureInfo.InvariantCulture), v => v.Value);
        OnSpeakerIndicationFound?.Invoke(map);
    }

    /// <summary>
    /// On pause the channel is left, its name kept; on resume the same channel is joined again with the uid
    /// it was joined with (not whatever the account id reads now).
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        if (ChannelName.Length == 0)
            return;
        if (paused)
        {
            LeaveChannel(true);
            return;
        }
        Attach();
        JoinChannel(ChannelName, VoiceUserId, true);
    }

    /// <summary>On quit the engine goes.</summary>
    public void OnApplicationQuit() => DestroyRTC();

    private void Attach()
    {
        if (Engine is not null)
            return;
        var engine = _engine = VoiceEngine.GetOrCreate(GameConstant.VoiceAppId);
        engine.JoinChannelSuccess += OnJoinSuccess;
        engine.LeaveChannelDone += OnLeave;
        engine.UserJoined += OnUserJoined;
        engine.VolumeIndication += OnVolumeIndication;
        engine.ConnectionStateChanged += OnConnectionState;
        engine.UserMutedAudio += OnUserMuted;
    }

    private void Detach(VoiceEngine engine)
    {
        engine.JoinChannelSuccess -= OnJoinSuccess;
        engine.LeaveChannelDone -= OnLeave;
        engine.UserJoined -= OnUserJoined;
        engine.VolumeIndication -= OnVolumeIndication;
        engine.ConnectionStateChanged -= OnConnectionState;
        engine.UserMutedAudio -= OnUserMuted;
    }

    private void OnJoinSuccess(string channel, uint uid)
    {
        IsJoined = true;
        OnJoinVoiceChannelSuccess?.Invoke(uid);
        if (Engine?.EnableAudioVolumeIndication(IndicationIntervalMs, 1, false) is < 0 and var code)
            Log.Info($"Unable to enable voice indicators, Error Code = {code}");
        foreach (var (user, volume) in _volumes)
            Engine?.AdjustUserPlaybackSignalVolume(user, volume);
    }

    private void OnLeave(string channel) => OnSpeakerIndicationFound?.Invoke(null);

    private static void OnUserJoined(uint uid) => Log.Info($"User joined the voice channel: {uid}");

    private static void OnUserMuted(uint uid, bool muted) => Log.Info($"User {uid} muted: {muted}");

    private void OnConnectionState(int state) => State = state;

    private void OnVolumeIndication(IReadOnlyList<(uint Uid, int Volume)> speakers, int count)
    {
        if (count == 0)
        {
            OnSpeakerIndicationFound?.Invoke(null);
            return;
        }
        ReportSpeakers(speakers.ToDictionary(s => s.Uid, s => s.Volume));
    }
}
