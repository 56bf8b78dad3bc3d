using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>
/// The voice service wrapper, as a desktop stand-in without audio: it keeps the joined channel, the
/// microphone mute, the microphone permission and each remote speaker's playback volume, and raises the
/// service's events. Speaker volumes arrive only through <see cref="ReportSpeakers"/>.
/// </summary>
public sealed class VoiceChatManager
{
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";

    private readonly Dictionary<uint, int> _volumes = [];

    /// <summary>The live wrapper; one for the whole run, replaceable in tests.</summary>
    public static VoiceChatManager Instance { get; set; } = new();

    public static event Action<uint>? OnJoinVoiceChannelSuccess;

    /// <summary>Volumes by voice user id (decimal text), 0 to 255.</summary>
    public static event Action<Dictionary<string, int>>? OnSpeakerIndicationFound;

    /// <summary>True when the microphone is muted.</summary>
    public static event Action<bool>? OnMicMuted;

    /// <summary>The joined channel's name; empty when none is remembered.</summary>
    public string ChannelName { get; private set; } = "";

    public uint VoiceUserId { get; private set; }
    public bool IsJoined { get; private set; }
    public bool IsMicMuted { get; private set; }

    /// <summary>Whether the microphone may be used; a desktop grants it when asked.</summary>
    public bool HasMicPermission { get; set; }

    public IReadOnlyDictionary<uint, int> UserVolumes => _volumes;

    public void InitVoiceChat(string channelName, uint voiceUserId)
    {
        IsMicMuted = false;
        ChannelName = channelName ?? "";
        VoiceUserId = voiceUserId;
        IsJoined = true;
        Log.Info("Voice channel joined.");
        OnJoinVoiceChannelSuccess?.Invoke(voiceUserId);
    }

    /// <summary>Leaves the channel; unless pausing, the channel's name is forgotten too.</summary>
    public void LeaveChannel(bool isPause)
    {
        IsJoined = false;
        _volumes.Clear();
        if (!isPause)
            ChannelName = "";
    }

    public void CheckPermission()
    {
        if (!HasMicPermission)
            HasMicPermission = true;
    }

    public void ToggleMicMute()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        IsMicMuted = !IsMicMuted;
        OnMicMuted?.Invoke(IsMicMuted);
    }

    /// <summary>A remote speaker's playback volume, 0 (silent) to 100 (normal).</summary>
    public void SetUserVolume(uint uid, int volume) => _volumes[uid] = Math.Clamp(volume, 0, 100);

    /// <summary>Raises the service's volume indication: voice user id to volume.</summary>
    public void ReportSpeakers(IReadOnlyDictionary<uint, int> volumes)
    {
        if (!IsJoined)
            return;
        var map = volumes.ToDictionary(v => v.Key.ToString(CultureInfo.InvariantCulture), v => v.Value);
        OnSpeakerIndicationFound?.Invoke(map);
    }
}
