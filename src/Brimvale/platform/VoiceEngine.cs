/*
 * Carries voice, camera pictures and text messages over one WebSocket and hands them to event
 * handlers and buffer readers. Requests and captured media go into an outbox. The first entry
 * starts the connection task, which connects and then sends the entries one by one. A reader
 * beside it decodes incoming media straight into per-speaker state under a lock, and puts control
 * messages into an inbox. Update must be called each frame: it empties the inbox, raising the
 * events, then captures, reports levels and plays. A join is only a request, and nothing is
 * captured until the back end has confirmed it.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;
using Concentus;
using Concentus.Enums;
using Concentus.Structs;
using StbImageWriteSharp;

namespace Brimvale.Platform;

/// <summary>Where the engine connects and what it captures with.</summary>
public sealed class VoiceEngineOptions
{
    /// <summary>The back end's socket address (http or https); the engine's WebSocket is "/voice" there.</summary>
    public required Func<string> SocketBaseUrl { get; init; }

    /// <summary>The session's bearer token; without one nothing connects.</summary>
    public required Func<string> Token { get; init; }

    public IVoiceCapture Capture { get; init; } = new SilentVoiceCapture();

    /// <summary>The cameras in the order a switch goes through them.</summary>
    public IReadOnlyList<IVideoSource> Cameras { get; init; } = [new TestPatternVideo()];

    /// <summary>Plays what is heard; null plays nothing (what is heard is still decoded and kept).</summary>
    public Func<IAudioBackend?>? Audio { get; init; }
}

/// <summary>
/// Our own real-time voice and video engine: one WebSocket to the local back end carries the voice channel,
/// its media and the text channel. Sound is 48 kHz mono Opus in 20 ms frames, pictures 320 × 240 JPEG about
/// ten a second. Capture and sending follow the engine clock (<see cref="Update"/> each frame), so tests step
/// them; what arrives is decoded off the main thread and handed over in <see cref="Update"/>, where every event
/// is raised.
/// </summary>
public sealed class VoiceEngine : IDisposable
{
    public const int SampleRate = 48_000;
    /// <summary>
    /// 48,000 / 50 = 960 samples, which is 20 ms. The 0.02 step in CaptureAudio must agree with it.
    /// </summary>
    public const int FrameSamples = SampleRate / 50;
    public const int VideoWidth = 320;
    public const int VideoHeight = 240;
    public const double VideoInterval = 0.1;

    /// <summary>The largest picture a participant's buffer holds; a bigger one is dropped.</summary>
    public const int MaxFrameBytes = 4_147_200;

    /// <summary>
    /// These two values go out through ConnectionStateChanged: 3 once the socket is open, 5 when
    /// connecting failed or reading ended.
    /// </summary>
    public const int ConnectionConnected = 3;
    public const int ConnectionFailed = 5;

    // Decoded sound kept per speaker for whoever reads it (the tests, a device-less run): the last 5 s.
    private const int KeptSamples = SampleRate * 5;

    /// <summary>
    /// Set by GetOrCreate and cleared when that engine is disposed; an engine built directly with
    /// the constructor does not become the shared one.
    /// </summary>
    private static VoiceEngine? _shared;

    private readonly VoiceEngineOptions _options;
    /// <summary>
    /// Work for the main thread. The connection, the reader and the music decoder queue closures
    /// here, and Update runs them in order of arrival.
    /// </summary>
    private readonly ConcurrentQueue<Action> _inbox = new();
    /// <summary>
    /// Holds messages until the socket is open, in the order they were asked for, so a join goes
    /// out before whatever depends on it.
    /// </summary>
    private readonly Channel<(WebSocketMessageType Type, byte[] Bytes)> _outbox = System.Threading.Channels.Channel.CreateUnbounded<(WebSocketMessageType, byte[])>();
    /// <summary>
    /// Cancelled by Dispose, which ends a pending connect, send or receive.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards _remotes and what each Remote holds, _userVolumes and _localRgba, because Receive
    /// works off the main thread. The lock is re-entrant: Receive calls UserVolume while holding
    /// it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Keyed by uid, filled by "userJoined" and emptied by "userOffline" or by leaving. Media from
    /// a uid that is not here is dropped.
    /// </summary>
    private readonly Dictionary<uint, Remote> _remotes = [];
    /// <summary>
    /// Kept apart from _remotes, so a volume can be set before the speaker joins and outlasts a
    /// change of channel.
    /// </summary>
    private readonly Dictionary<uint, int> _userVolumes = [];
    private readonly float[] _captured = new float[FrameSamples];
    private readonly short[] _pcm = new short[FrameSamples];
    private readonly byte[] _encoded = new byte[4000];
    private readonly byte[] _localRgba = new byte[VideoWidth * VideoHeight * 4];
    private OpusEncoder? _encoder;
    private ClientWebSocket? _socket;
    private Task? _connecting;
    /// <summary>
    /// The time up to which sound has been captured, in seconds. Null while not sending, so a new
    /// start counts from the present instead of catching up on the gap.
    /// </summary>
    private double? _audioClock;
    /// <summary>
    /// When the next picture is due. It stays 0 until the first capture is attempted, and
    /// GetVideoFrame takes 0 to mean there is no local picture yet.
    /// </summary>
    private double _nextVideo;
    private double _nextIndication;
    /// <summary>
    /// The sum of the frames' RMS levels since the last indication; Indicate divides it by
    /// _localLevelFrames to get the mean, then resets both.
    /// </summary>
    private double _localLevel;
    private int _localLevelFrames;
    private IAudioStreamVoice? _playback;
    private int _camera;
    /// <summary>
    /// Set once the capture source has been asked to open, so that it is opened once and Dispose
    /// closes it only in that case.
    /// </summary>
    private bool _captureOpen;
    private bool _disposed;

    /// <summary>
    /// Opens nothing: the connection starts with the first queued message and the capture source
    /// with the first sound to send.
    /// </summary>
    public VoiceEngine(string appId, VoiceEngineOptions options)
    {
        AppId = appId;
        _options = options;
    }

    /// <summary>The app's one engine, when made.</summary>
    public static VoiceEngine? Shared => _shared is { IsDisposed: false } engine ? engine : null;

    /// <summary>The app's engine, made on first use with the device's sources and the session of the last login.</summary>
    public static VoiceEngine GetOrCreate(string appId)
    {
        if (Shared is { } engine)
            return engine;
        // Without the driver nothing steps the shared engine, so no event would be raised and no
        // media captured.
        VoiceEngineDriver.Ensure();
        var devices = DeviceServices.Current;
        // The address and token are functions read at each connection attempt, so a login made
        // after the engine was created still counts.
        return _shared = new VoiceEngine(appId, new VoiceEngineOptions
        {
            SocketBaseUrl = () => Core.GameConstant.SOCKET_BASE_URL,
            Token = () => Core.WebServices.instance?.token2 ?? "",
            Capture = devices.VoiceCapture,
            Cameras = devices.Cameras,
            Audio = () => Engine.Hosting.Host.Current?.Audio,
        });
    }

    public string AppId { get; }

    public bool IsDisposed => _disposed;

    // ---- Callbacks, raised on the main thread ----
    public event Action<string, uint>? JoinChannelSuccess;
    /// <summary>
    /// Raised when the back end refuses the join, and also when the connection itself fails while a
    /// channel is wanted.
    /// </summary>
    public event Action<string>? JoinChannelFailed;
    /// <summary>
    /// Raised by the back end's "left" message and not by LeaveChannel itself, so it can also come
    /// unasked.
    /// </summary>
    public event Action<string>? LeaveChannelDone;
    public event Action<uint>? UserJoined;
    /// <summary>
    /// The second argument is the message's reason number, or 0 when it has none.
    /// </summary>
    public event Action<uint, int>? UserOffline;
    /// <summary>
    /// Follows each RemoteAudioStateChanged; the flag is true when the reason is 5.
    /// </summary>
    public event Action<uint, bool>? UserMutedAudio;
    public event Action<uint, int>? RemoteAudioStateChanged;
    public event Action<uint, int>? RemoteVideoStateChanged;

    /// <summary>Each speaker's level 0 to 255 (uid 0 is the local player), and how many there are.</summary>
    public event Action<IReadOnlyList<(uint Uid, int Volume)>, int>? VolumeIndication;

    public event Action<int>? ConnectionStateChanged;

    /// <summary>The music mixing's state and the reason (the service's codes: 710 playing, 711 paused, 713 stopped, 714 failed; 701 the file would not open).</summary>
    public event Action<int, int>? AudioMixingStateChanged;

    /// <summary>
    /// Raised when the last pass has run out, just before the stopped state. StopAudioMixing raises
    /// only the state.
    /// </summary>
    public event Action? AudioMixingFinished;
    public event Action<string>? TextChannelJoined;
    public event Action<string>? TextChannelJoinFailed;
    public event Action<string>? TextChannelLeft;

    /// <summary>A text message of the text channel: the sender's id as the back end knows it, and the text.</summary>
    public event Action<string, string>? TextMessageReceived;

    // ---- State the wrappers set and read ----
    public string Channel { get; private set; } = "";
    /// <summary>
    /// The uid asked for, until "joined" replaces it with the one the back end reports.
    /// </summary>
    public uint Uid { get; private set; }
    /// <summary>
    /// True from "joined" until leaving. It gates capture, volume reports and the handling of
    /// messages about participants.
    /// </summary>
    public bool IsInChannel { get; private set; }
    /// <summary>
    /// The text channel asked for, set before the back end confirms it; texts that name another
    /// channel are ignored.
    /// </summary>
    public string TextChannel { get; private set; } = "";
    public bool LocalAudioEnabled { get; private set; } = true;
    public bool LocalAudioMuted { get; private set; }
    public bool LocalVideoEnabled { get; private set; }
    public bool LocalVideoMuted { get; private set; }
    /// <summary>
    /// While false, no camera picture is taken and received pictures are dropped without being
    /// decoded.
    /// </summary>
    public bool VideoEnabled { get; private set; }
    public bool VideoObserver { get; private set; }
    public bool Speakerphone { get; private set; }
    public int ChannelProfile { get; private set; }
    public (int Width, int Height, int FrameRate) EncoderConfiguration { get; private set; }
    public int AllRemoteVolume { get; private set; } = 100;
    public int IndicationInterval { get; private set; }
    public IVideoSource Camera => _options.Cameras[_camera];

    /// <summary>What the microphone source is; empty when it is silence.</summary>
    public string CaptureName => _options.Capture.Name;

    // ---- Channel ----
    public int JoinChannel(string channel, string info, uint uid)
    {
        _ = info;
        if (_disposed || channel.Length == 0)
            return -1;
        // Set before the answer comes, because Control compares names with it to ignore answers
        // about a channel that has since been replaced.
        Channel = channel;
        Uid = uid;
        IsInChannel = false;
        Send(new JsonObject { ["op"] = "join", ["channel"] = channel, ["uid"] = uid });
        // 0 means only that the request was accepted here; the outcome comes later as
        // JoinChannelSuccess or JoinChannelFailed.
        return 0;
    }

    /// <summary>
    /// Drops the local state at once without waiting for the back end. When "left" arrives
    /// IsInChannel is already false, so Control just raises LeaveChannelDone.
    /// </summary>
    public int LeaveChannel()
    {
        if (Channel.Length == 0)
            return 0;
        Send(new JsonObject { ["op"] = "leave" });
        Channel = "";
        IsInChannel = false;
        ForgetRemotes();
        return 0;
    }

    public void JoinTextChannel(string channel)
    {
        if (_disposed || channel.Length == 0)
            return;
        TextChannel = channel;
        Send(new JsonObject { ["op"] = "textJoin", ["channel"] = channel });
    }

    public void LeaveTextChannel()
    {
        if (TextChannel.Length == 0)
            return;
        Send(new JsonObject { ["op"] = "textLeave" });
        TextChannel = "";
    }

    public void SendTextMessage(string text)
    {
        if (TextChannel.Length > 0)
            Send(new JsonObject { ["op"] = "text", ["message"] = text });
    }

    // ---- Local streams ----
    public int EnableLocalAudio(bool enabled)
    {
        LocalAudioEnabled = enabled;
        return 0;
    }

    public int MuteLocalAudioStream(bool muted)
    {
        if (LocalAudioMuted == muted)
            return 0;
        LocalAudioMuted = muted;
        // Channel is set from the join request on, so a mute made before "joined" is queued behind
        // the join. With no channel only the local flag changes.
        if (Channel.Length > 0)
            Send(new JsonObject { ["op"] = "mute", ["audio"] = muted });
        return 0;
    }

    public int EnableLocalVideo(bool enabled)
    {
        LocalVideoEnabled = enabled;
        return 0;
    }

    public int MuteLocalVideoStream(bool muted)
    {
        if (LocalVideoMuted == muted)
            return 0;
        LocalVideoMuted = muted;
        if (Channel.Length > 0)
            Send(new JsonObject { ["op"] = "mute", ["video"] = muted });
        return 0;
    }

    public int EnableVideo()
    {
        VideoEnabled = true;
        return 0;
    }

    public int DisableVideo()
    {
        VideoEnabled = false;
        return 0;
    }

    public void SetVideoObserver(bool observe) => VideoObserver = observe;

    public int SetVideoEncoderConfiguration(int width, int height, int frameRate)
    {
        EncoderConfiguration = (width, height, frameRate);
        return 0;
    }

    public int SetChannelProfile(int profile)
    {
        ChannelProfile = profile;
        return 0;
    }

    public int SetEnableSpeakerphone(bool on)
    {
        Speakerphone = on;
        return 0;
    }

    /// <summary>Takes the next camera; with one only, it stays.</summary>
    public int SwitchCamera()
    {
        // The remainder wraps the index: three cameras go 0, 1, 2, 0, and a single one gives (0 +
        // 1) % 1 = 0. The list must hold at least one camera, as a remainder by zero throws.
        _camera = (_camera + 1) % _options.Cameras.Count;
        return 0;
    }

    public int EnableAudioVolumeIndication(int intervalMs, int smooth, bool voiceActivity)
    {
        _ = smooth;
        _ = voiceActivity;
        // Zero or a negative interval turns the reports off; otherwise the first comes one whole
        // interval from now.
        IndicationInterval = Math.Max(0, intervalMs);
        _nextIndication = Time.RealTime + IndicationInterval / 1000.0;
        return 0;
    }

    // ---- Music mixed into the sent sound ----
    public const int MixingPlaying = 710;
    public const int MixingPaused = 711;
    public const int MixingStopped = 713;
    public const int MixingFailed = 714;
    public const int MixingCanNotOpen = 701;

    /// <summary>
    /// The decoded file at the engine's sample rate, one value for each microphone sample. Null
    /// while nothing is loaded, which includes the time a file is still being decoded.
    /// </summary>
    private float[]? _music;
    private int _musicAt;
    /// <summary>
    /// Passes left, counting the one now playing; -1 repeats without end.
    /// </summary>
    private int _musicLoopsLeft;
    private bool _musicPaused;
    private bool _musicReplaces;
    /// <summary>
    /// Goes up with each start and each stop. A decoded file is taken only if the number is still
    /// the one it began with.
    /// </summary>
    private int _musicStart;

    public int AudioMixingVolume { get; private set; } = 100;

    /// <summary>
    /// Mixes a WAV, OGG or MP3 file into the sent sound (replacing the microphone when asked), decoded off the main
    /// thread; played once for a cycle of 0 or 1, that many times above, without end for -1. Only what is sent
    /// carries it: the local player does not hear it back.
    /// </summary>
    public int StartAudioMixing(string path, bool loopback, bool replace, int cycle)
    {
        _ = loopback;
        if (_disposed || path.Length == 0)
            return -1;
        // The old music ends here without an event, and the new one begins only after its decoding
        // has finished and an Update has run.
        StopMusic();
        var start = ++_musicStart;
        // The task itself touches no engine state. It leaves that to the queued closure, so the
        // music fields are changed in Update, between captured frames.
        _ = Task.Run(() =>
        {
            var samples = MusicFiles.Decode(path, SampleRate);
            _inbox.Enqueue(() =>
            {
                // A later start or a stop took its place while it was decoded.
                if (start != _musicStart || _disposed)
                    return;
                if (samples is null)
                {
                    AudioMixingStateChanged?.Invoke(MixingFailed, MixingCanNotOpen);
                    return;
                }
                (_music, _musicAt, _musicPaused, _musicReplaces) = (samples, 0, false, replace);
                // Cycles 0 and 1 both give one pass, 3 gives three, and any negative number gives
                // -1.
                _musicLoopsLeft = cycle < 0 ? -1 : Math.Max(1, cycle);
                AudioMixingStateChanged?.Invoke(MixingPlaying, 0);
            });
        });
        return 0;
    }

    public int StopAudioMixing()
    {
        var was = _music is not null;
        // Also discards a file still being decoded; as nothing was playing yet, no stopped event
        // is raised for it.
        _musicStart++;
        StopMusic();
        if (was)
            AudioMixingStateChanged?.Invoke(MixingStopped, 0);
        return 0;
    }

    public int PauseAudioMixing()
    {
        // Also -1 while the file is still being decoded.
        if (_music is null)
            return -1;
        _musicPaused = true;
        AudioMixingStateChanged?.Invoke(MixingPaused, 0);
        return 0;
    }

    public int ResumeAudioMixing()
    {
        if (_music is null)
            return -1;
        _musicPaused = false;
        AudioMixingStateChanged?.Invoke(MixingPlaying, 0);
        return 0;
    }

    public int AdjustAudioMixingVolume(int volume)
    {
        AudioMixingVolume = Math.Clamp(volume, 0, 100);
        return 0;
    }

    /// <summary>The mixed file's length in milliseconds; 0 when none plays.</summary>
    public int GetAudioMixingDuration() => _music is { } music ? (int)(music.Length * 1000L / SampleRate) : 0;

    /// <summary>
    /// The long factor prevents overflow: in int arithmetic the product would overflow after about
    /// 45 seconds of music. Position 72,000 gives 1,500 ms.
    /// </summary>
    public int GetAudioMixingCurrentPosition() => _music is null ? 0 : (int)(_musicAt * 1000L / SampleRate);

    /// <summary>
    /// Raises no event and leaves _musicStart alone; both are the caller's task.
    /// </summary>
    private void StopMusic()
    {
        _music = null;
        _musicAt = 0;
        _musicPaused = false;
    }

    /// <summary>
    /// Adds the music to the microphone frame in place. With none loaded or while paused the frame
    /// is left as it is, so the microphone is sent even when replacing was asked for.
    /// </summary>
    private void MixMusic(Span<float> frame)
    {
        if (_music is not { } music || _musicPaused)
            return;
        var volume = AudioMixingVolume / 100f;
        for (var i = 0; i < frame.Length; i++)
        {
            if (_musicAt >= music.Length)
            {
                // With two passes the first end lowers the count to 1 and starts over, and the
                // second lowers it to 0 and stops. -1 fails the first test, so it always starts
                // over.
                if (_musicLoopsLeft > 0 && --_musicLoopsLeft == 0)
                {
                    // Cleared before the events, so handlers find no music loaded. The rest of the
                    // frame stays as the microphone gave it.
                    StopMusic();
                    AudioMixingFinished?.Invoke();
                    AudioMixingStateChanged?.Invoke(MixingStopped, 0);
                    return;
                }
                _musicAt = 0;
            }
            // The sum may go beyond ±1; CaptureAudio clamps it afterwards.
            frame[i] = (_musicReplaces ? 0 : frame[i]) + music[_musicAt++] * volume;
        }
    }

    // ---- Playback volumes, applied where the sound is heard ----
    public int AdjustUserPlaybackSignalVolume(uint uid, int volume)
    {
        lock (_gate)
            _userVolumes[uid] = Math.Clamp(volume, 0, 100);
        return 0;
    }

    public int AdjustPlaybackSignalVolume(int volume)
    {
        // Applied when a packet is decoded, so sound already waiting to be played keeps its old
        // volume.
        AllRemoteVolume = Math.Clamp(volume, 0, 100);
        return 0;
    }

    public int UserVolume(uint uid)
    {
        lock (_gate)
            return _userVolumes.GetValueOrDefault(uid, 100);
    }

    /// <summary>The sound heard from a speaker, decoded at its playback volume: the last few seconds.</summary>
    public short[] HeardAudio(uint uid)
    {
        // Returns a copy made under the lock, because the reader may be adding samples meanwhile.
        lock (_gate)
            return _remotes.TryGetValue(uid, out var remote) ? [.. remote.Heard] : [];
    }

    public void ClearHeardAudio()
    {
        lock (_gate)
        {
            foreach (var remote in _remotes.Values)
                remote.Heard.Clear();
        }
    }

    /// <summary>
    /// Copies a participant's latest picture (uid 0: the local one) into the buffer; -1 when there is none or it
    /// would not fit.
    /// </summary>
    public int GetVideoFrame(uint uid, byte[] buffer, out int width, out int height)
    {
        width = height = 0;
        lock (_gate)
        {
            byte[]? rgba;
            if (uid == 0)
            {
                // _localRgba holds a picture only after CaptureVideo has run, which a non-zero
                // _nextVideo shows.
                if (!LocalVideoEnabled || !VideoEnabled || _nextVideo == 0)
                    return -1;
                (rgba, width, height) = (_localRgba, VideoWidth, VideoHeight);
            }
            else if (_remotes.TryGetValue(uid, out var remote) && remote.Frame is { } frame)
            {
                (rgba, width, height) = (frame, remote.Width, remote.Height);
            }
            else
            {
                return -1;
            }
            // The size is already set here, so a caller whose buffer is too small can work out
            // what it needs: 320 × 240 × 4 = 307,200 bytes for the local picture.
            if (rgba.Length > buffer.Length)
                return -1;
            Buffer.BlockCopy(rgba, 0, buffer, 0, rgba.Length);
            return 0;
        }
    }

    /// <summary>Own pictures sent so far.</summary>
    public int VideoFramesSent { get; private set; }

    /// <summary>Pictures received from a participant so far.</summary>
    public int FramesReceived(uint uid)
    {
        lock (_gate)
            return _remotes.TryGetValue(uid, out var remote) ? remote.FrameCount : 0;
    }

    // ---- The frame ----

    /// <summary>Hands over what arrived, raising its events, then captures and sends what the clock says is due.</summary>
    public void Update()
    {
        if (_disposed)
            return;
        // Comes first, so a "joined" that has just arrived starts capture in this same frame.
        while (_inbox.TryDequeue(out var action))
            action();
        var now = Time.RealTime;
        CaptureAudio(now);
        CaptureVideo(now);
        Indicate(now);
        Play();
    }

    private void CaptureAudio(double now)
    {
        var sending = IsInChannel && LocalAudioEnabled;
        if (!sending)
        {
            _audioClock = null;
            return;
        }
        if (!_captureOpen)
            _captureOpen = _options.Capture.Open(SampleRate) || true;
        // The first frame is due 20 ms after sending starts.
        _audioClock ??= now;
        // A long stall is not caught up with a burst: at most a second's frames at once.
        if (now - _audioClock > 1)
            _audioClock = now - 1;
        // Runs once for each whole frame due: 50 ms behind gives two frames and leaves 10 ms for
        // the next Update. The tiny tolerance keeps rounding in the repeated additions from
        // holding back a frame that is due.
        while (now - _audioClock >= 0.02 - 1e-9)
        {
            // Moves by the frame's length and not to the present time, so the remainder carries
            // over and the average stays at 50 frames a second.
            _audioClock += 0.02;
            _options.Capture.Read(_captured);
            // Mixed in before the level is measured, so the local player's reported volume
            // includes the music.
            MixMusic(_captured);
            double sum = 0;
            for (var i = 0; i < FrameSamples; i++)
            {
                // Without the clamp a mixed sample of 1.2 would become about 39,320, which does
                // not fit a short.
                var s = Math.Clamp(_captured[i], -1f, 1f);
                sum += s * s;
                _pcm[i] = (short)(s * short.MaxValue);
            }
            // Muting skips only the level and the sending. The source is still read and the music
            // still advances, so both are in step with the clock when the sound returns.
            if (!LocalAudioMuted)
            {
                _localLevel += Math.Sqrt(sum / FrameSamples);
                _localLevelFrames++;
                // One encoder is kept for the engine's life, since Opus carries state from frame
                // to frame.
                _encoder ??= NewEncoder();
                var length = _encoder.Encode(_pcm, FrameSamples, _encoded, _encoded.Length);
                if (length > 0)
                    SendMedia(1, _encoded.AsSpan(0, length));
            }
        }
    }

    // The managed codec, the same on every machine, rather than a native library that may or may not be there.
#pragma warning disable CS0618
    private static OpusEncoder NewEncoder() => new(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);

    private static OpusDecoder NewDecoder() => new(SampleRate, 1);
#pragma warning restore CS0618

    private void CaptureVideo(double now)
    {
        if (!IsInChannel || !VideoEnabled || !LocalVideoEnabled || now < _nextVideo)
            return;
        // Keeps the rhythm when slightly late and drops what was missed when very late. Due at 5.0
        // and run at 5.03, the next is at 5.1; run at 7.0, it is set to 7.0 and not to a row of
        // past times.
        _nextVideo = Math.Max(now, _nextVideo + VideoInterval);
        lock (_gate)
        {
            if (!Camera.Capture(_localRgba, VideoWidth, VideoHeight))
                return;
        }
        // Checked after the capture, so the local picture stays fresh for GetVideoFrame while
        // nothing is sent.
        if (LocalVideoMuted)
            return;
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(_localRgba, VideoWidth, VideoHeight, ColorComponents.RedGreenBlueAlpha, jpeg, 75);
        // GetBuffer returns the stream's whole inner array, which can be longer than the picture,
        // hence the cut to Length. SendMedia copies the bytes before the stream is disposed.
        SendMedia(2, jpeg.GetBuffer().AsSpan(0, (int)jpeg.Length));
        VideoFramesSent++;
    }

    private void Indicate(double now)
    {
        if (IndicationInterval <= 0 || now < _nextIndication)
            return;
        _nextIndication = now + IndicationInterval / 1000.0;
        var speakers = new List<(uint, int)>();
        var total = 0;
        if (_localLevelFrames > 0 && !LocalAudioMuted)
            Add(0, _localLevel / _localLevelFrames);
        // Reset whether or not the level was reported, so each report covers its own interval
        // only.
        _localLevel = 0;
        _localLevelFrames = 0;
        lock (_gate)
        {
            foreach (var (uid, remote) in _remotes)
            {
                if (remote.LevelFrames > 0)
                    Add(uid, remote.Level / remote.LevelFrames);
                remote.Level = 0;
                remote.LevelFrames = 0;
            }
        }
        // Raised after the lock is released, so handlers do not hold up decoding. It comes even
        // when nobody spoke, with an empty list.
        if (IsInChannel)
            VolumeIndication?.Invoke(speakers, speakers.Count);

        void Add(uint uid, double rms)
        {
            // A full-scale sine has an RMS of 0.707: that is 255.
            var volume = (int)Math.Clamp(Math.Round(rms / 0.707 * 255), 0, 255);
            // Levels that round to 0 are left out of the list. An RMS of 0.1 gives 0.1 / 0.707 ×
            // 255, which rounds to 36.
            if (volume <= 0)
                return;
            speakers.Add((uid, volume));
            total = Math.Max(total, volume);
        }
    }

    /// <summary>
    /// Adds up what the speakers said since the last Update, aligned at the first sample. Lists of
    /// 960 and 1,920 samples give 1,920, of which the first 960 are sums.
    /// </summary>
    private void Play()
    {
        List<short>? mixed = null;
        lock (_gate)
        {
            foreach (var remote in _remotes.Values)
            {
                if (remote.ToPlay.Count == 0)
                    continue;
                mixed ??= [];
                for (var i = 0; i < remote.ToPlay.Count; i++)
                {
                    // Two samples of 20,000 add up to 40,000, which the clamp holds at 32,767
                    // instead of letting it wrap to a negative value.
                    if (i < mixed.Count)
                        mixed[i] = (short)Math.Clamp(mixed[i] + remote.ToPlay[i], short.MinValue, short.MaxValue);
                    else
                        mixed.Add(remote.ToPlay[i]);
                }
                // Emptied even when no audio device takes the sound, so old speech is not played
                // late.
                remote.ToPlay.Clear();
            }
        }
        if (mixed is null || _options.Audio?.Invoke() is not { Available: true } audio)
            return;
        _playback ??= audio.OpenStream(SampleRate);
        _playback?.Push(mixed.ToArray());
    }

    // ---- The connection ----

    private void Send(JsonObject message) => Queue(WebSocketMessageType.Text, Encoding.UTF8.GetBytes(message.ToJsonString()));

    /// <summary>
    /// Sent media is one kind byte, 1 for sound or 2 for a picture, then the data. Received media
    /// also has the sender's uid between the two.
    /// </summary>
    private void SendMedia(byte kind, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[payload.Length + 1];
        frame[0] = kind;
        payload.CopyTo(frame.AsSpan(1));
        Queue(WebSocketMessageType.Binary, frame);
    }

    private void Queue(WebSocketMessageType type, byte[] bytes)
    {
        if (_disposed)
            return;
        // The first message starts the connection and later ones share it; Failed clears the field
        // so that a new attempt can begin.
        _connecting ??= RunAsync();
        _outbox.Writer.TryWrite((type, bytes));
    }

    private async Task RunAsync()
    {
        var socket = new ClientWebSocket();
        try
        {
            var token = _options.Token();
            if (token.Length == 0)
                throw new InvalidOperationException("not logged in");
            socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            // Setting the path replaces any path in the base address. The host stays, and the
            // scheme becomes wss for https and ws otherwise.
            var address = new UriBuilder(_options.SocketBaseUrl()) { Path = "/voice" };
            address.Scheme = address.Scheme == "https" ? "wss" : "ws";
            await socket.ConnectAsync(address.Uri, _stop.Token);
            _socket = socket;
            _inbox.Enqueue(() => ConnectionStateChanged?.Invoke(ConnectionConnected));
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or OperationCanceledException or UriFormatException or HttpRequestException)
        {
            Log.Info($"The voice engine could not connect: {e.Message}");
            socket.Dispose();
            // Queued and not called directly, because a missing token fails before the first
            // await. Queue has then still to store the task and write its message, and Failed must
            // clear both.
            _inbox.Enqueue(() => Failed());
            return;
        }
        // Started before the sending loop so that both run at once on the same socket.
        var reading = ReadAsync(socket);
        try
        {
            // Begins with what was queued while connecting. A single loop awaits each send, as a
            // WebSocket allows only one outstanding send at a time.
            await foreach (var (type, bytes) in _outbox.Reader.ReadAllAsync(_stop.Token))
                await socket.SendAsync(bytes, type, endOfMessage: true, _stop.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        await reading;
    }

    private void Failed()
    {
        // What was asked of a connection that never came is answered as failed, and the next request tries again.
        _connecting = null;
        // Emptied before the events are raised, so a retry does not send requests already reported
        // as failed, and a handler may ask again at once.
        while (_outbox.Reader.TryRead(out _))
        {
        }
        ConnectionStateChanged?.Invoke(ConnectionFailed);
        if (Channel.Length > 0)
            JoinChannelFailed?.Invoke(Channel);
        if (TextChannel.Length > 0)
            TextChannelJoinFailed?.Invoke(TextChannel);
    }

    private async Task ReadAsync(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                // The stream is reused. A message larger than the 64 KB buffer arrives in pieces,
                // which are joined until EndOfMessage.
                message.SetLength(0);
                WebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer, _stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    message.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);
                var bytes = message.ToArray();
                // Media is handled right here, while control messages wait for Update, so the two
                // kinds can overtake each other.
                if (result.MessageType == WebSocketMessageType.Binary)
                    Receive(bytes);
                else if (JsonNode.Parse(bytes) is JsonObject control)
                    _inbox.Enqueue(() => Control(control));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or JsonException or ObjectDisposedException)
        {
        }
        finally
        {
            // Reached on a close, an error or a cancellation alike. After Dispose it has no
            // effect, as Update no longer empties the inbox.
            _inbox.Enqueue(() => ConnectionStateChanged?.Invoke(ConnectionFailed));
        }
    }

    // Off the main thread: sound is decoded and pictures unpacked as they come.
    private void Receive(byte[] frame)
    {
        // The shortest useful frame is one kind byte, four uid bytes and one byte of data.
        if (frame.Length < 6)
            return;
        var kind = frame[0];
        // Lowest byte first: 2A 01 00 00 is uid 298.
        var uid = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(1));
        var payload = frame.AsSpan(5);
        lock (_gate)
        {
            // Also drops media that overtakes its sender's "userJoined", which is still waiting in
            // the inbox.
            if (!_remotes.TryGetValue(uid, out var remote))
                return;
            // The two percentages multiply: a speaker at 50 with the overall volume at 80 is heard
            // at 40.
            if (kind == 1)
                remote.Hear(payload, UserVolume(uid) * AllRemoteVolume / 100);
            else if (kind == 2 && VideoEnabled && ImageCodec.TryDecode(payload, out var picture) && picture.Rgba.Length <= MaxFrameBytes)
                remote.Show(picture);
        }
    }

    /// <summary>
    /// Runs in Update, through the inbox. A missing uid or reason counts as 0 and a missing channel
    /// as empty; an unknown op does nothing.
    /// </summary>
    private void Control(JsonObject message)
    {
        var uid = message["uid"] is JsonValue v && v.TryGetValue<double>(out var n) ? (uint)n : 0;
        var channel = message["channel"]?.GetValue<string>() ?? "";
        var reason = message["reason"] is JsonValue r && r.TryGetValue<int>(out var why) ? why : 0;
        switch (message["op"]?.GetValue<string>())
        {
            case "joined" when channel == Channel:
                IsInChannel = true;
                Uid = uid;
                JoinChannelSuccess?.Invoke(channel, uid);
                break;
            case "joinFailed" when channel == Channel:
                JoinChannelFailed?.Invoke(channel);
                break;
            case "left":
                // The back end puts out a member who no longer belongs (a call over, a seat gone) as if it had left.
                if (channel == Channel && IsInChannel)
                {
                    // LeaveChannel has already done this for a leave asked for here, so this
                    // serves a "left" that comes while still in the channel.
                    IsInChannel = false;
                    ForgetRemotes();
                }
                LeaveChannelDone?.Invoke(channel);
                break;
            case "userJoined" when IsInChannel:
                // Added before the event, so a handler can already ask for this speaker's sound or
                // picture.
                lock (_gate)
                    _remotes.TryAdd(uid, new Remote());
                UserJoined?.Invoke(uid);
                break;
            case "userOffline" when IsInChannel:
                // The speaker's kept sound, last picture and counts go with the entry; the volume
                // set for the uid stays.
                lock (_gate)
                    _remotes.Remove(uid);
                UserOffline?.Invoke(uid, reason);
                break;
            case "remoteAudio" when IsInChannel:
                RemoteAudioStateChanged?.Invoke(uid, reason);
                UserMutedAudio?.Invoke(uid, reason == 5);
                break;
            case "remoteVideo" when IsInChannel:
                RemoteVideoStateChanged?.Invoke(uid, reason);
                break;
            case "textJoined":
                TextChannelJoined?.Invoke(channel);
                break;
            case "textJoinFailed":
                TextChannelJoinFailed?.Invoke(channel);
                break;
            case "textLeft":
                TextChannelLeft?.Invoke(channel);
                break;
            case "text" when channel == TextChannel:
                TextMessageReceived?.Invoke(message["sender"]?.GetValue<string>() ?? "", message["message"]?.GetValue<string>() ?? "");
                break;
        }
    }

    private void ForgetRemotes()
    {
        lock (_gate)
            _remotes.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set first, because Queue, Update and a music file still being decoded check it and then
        // do nothing.
        _disposed = true;
        _outbox.Writer.TryComplete();
        _stop.Cancel();
        try
        {
            // Breaks the connection off without a closing handshake; Dispose does not wait for the
            // connection task to end.
            _socket?.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
        if (_captureOpen)
            _options.Capture.Close();
        _playback?.Dispose();
        _playback = null;
        if (_shared == this)
            _shared = null;
    }

    /// <summary>One remote participant as the engine hears and sees it.</summary>
    private sealed class Remote
    {
        /// <summary>
        /// One decoder for each speaker, because Opus decoding depends on the packets that came
        /// before.
        /// </summary>
        private readonly OpusDecoder _decoder = NewDecoder();
        /// <summary>
        /// Six frames are 5,760 samples or 120 ms, the most one Opus packet can hold.
        /// </summary>
        private readonly short[] _pcm = new short[FrameSamples * 6];

        public List<short> Heard { get; } = [];
        /// <summary>
        /// Emptied by Play at each Update, whereas Heard keeps its sound for later reading.
        /// </summary>
        public List<short> ToPlay { get; } = [];
        public double Level { get; set; }
        public int LevelFrames { get; set; }
        public byte[]? Frame { get; private set; }
        public int Width { get; private set; }
        public int Height { get; private set; }
        public int FrameCount { get; private set; }

        /// <summary>
        /// The caller holds _gate. The volume, 0 to 100, is already worked into the samples in
        /// Heard and ToPlay and into the level.
        /// </summary>
        public void Hear(ReadOnlySpan<byte> packet, int volume)
        {
            int samples;
            try
            {
                samples = _decoder.Decode(packet, _pcm, FrameSamples * 6, false);
            }
            catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
            {
                // A packet that cannot be decoded is skipped, and the next is tried with the same
                // decoder.
                return;
            }
            double sum = 0;
            for (var i = 0; i < samples; i++)
            {
                // A volume of at most 100 can only shrink the sample, so the cast back to short
                // does not overflow.
                var s = (short)(_pcm[i] * volume / 100);
                sum += (double)s / short.MaxValue * s / short.MaxValue;
                Heard.Add(s);
                ToPlay.Add(s);
            }
            if (Heard.Count > KeptSamples)
                Heard.RemoveRange(0, Heard.Count - KeptSamples);
            // Nobody plays what a device-less run never takes: keep a little only.
            if (ToPlay.Count > SampleRate)
                ToPlay.RemoveRange(0, ToPlay.Count - SampleRate);
            // A speaker turned down to 0 adds no level and so is not listed by Indicate; an empty
            // packet would divide by zero.
            if (samples > 0 && volume > 0)
            {
                Level += Math.Sqrt(sum / samples);
                LevelFrames++;
            }
        }

        /// <summary>
        /// The caller holds _gate, so the picture and its size change together for GetVideoFrame.
        /// </summary>
        public void Show(ImageData picture)
        {
            Frame = picture.Rgba;
            Width = picture.Width;
            Height = picture.Height;
            FrameCount++;
        }
    }
}
