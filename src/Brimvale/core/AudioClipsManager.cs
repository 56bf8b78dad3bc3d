using System.Collections;
using System.Text.Json.Nodes;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;

namespace Brimvale.Core;

/// <summary>
/// The app-wide player and cache of voice messages: a clip is fetched once a run, kept in the "AudioClips"
/// folder until the weekly purge, played on one player while it drives the bound voice-message widget,
/// and a recording is uploaded from that folder.
/// </summary>
public sealed class AudioClipsManager : Behaviour
{
    public const float DOWNLOAD_TIMEOUT = 15f;
    public const int MAX_DOWNLOADING_PROCESS_ALLOWED = 3;
    public const string LAST_VALIDATED_CACHED_PREF_KEY = "LastCachedAudioClips";
    public const float PROGRESS_TICK = 0.2f;
    public static readonly TimeSpan CLEAR_CACHE_SPAN_TIME = CacheFolders.CLEAR_CACHE_SPAN_TIME;

    private readonly Dictionary<string, AudioClip> _DownloadedClips = new(StringComparer.Ordinal);
    private readonly Queue<DownloadingRequest> _DownloadQueue = new();
    private int _ConcurrentProcessCount;
    private IAudioClipUi? _CurrentClipUiManager;
    private Action<bool>? OnSuccessSend;

    // The one player: its clip, its voice on the audio back end and where in the clip it is.
    private AudioClip? _playerClip;
    private int _voice;
    private bool _paused;
    private double _playedBefore;
    private double _playingSince;

    public static AudioClipsManager? Instance { get; private set; }

    private static string BuildAudioUrl(string name) => GlobalGameManager.BuildAudioUrl(name);

    public int ConcurrentProcessCount => _ConcurrentProcessCount;

    public int QueuedCount => _DownloadQueue.Count;

    public bool IsPlaying => _voice != 0 && !_paused;

    /// <summary>Delivers the clip: from memory at once, else after a read from disk or a download; nothing when it cannot be had.</summary>
    public void DownloadAudioClip(string name, Action<AudioClip?>? callback, bool cached)
    {
        name ??= "";
        if (_DownloadedClips.TryGetValue(name, out var known))
        {
            callback?.Invoke(known);
            return;
        }

        var fromFiles = SavWav.IsAudioClipDownloaded(name);
        if (!fromFiles && !CacheFolders.IsWebUrl(BuildAudioUrl(name)))
        {
            Log.Warn("A voice clip address that is not http(s) was refused.");
            callback?.Invoke(null);
            return;
        }

        _DownloadQueue.Enqueue(new DownloadingRequest(name, cached, fromFiles, callback));
        StartQueued();
    }

    /// <summary>Binds the widget and plays the clip; pressing play on a paused clip resumes it.</summary>
    public void PlayAudioClip(string fileName, IAudioClipUi widget, bool isCached)
    {
        SoundManager.instance?.StopBgMusic();
        _CurrentClipUiManager?.ResetUi();
        _CurrentClipUiManager = widget;
        widget.ResetUi();
        DownloadAudioClip(fileName, clip =>
        {
            if (_CurrentClipUiManager != widget)
            {
                return; // another widget was bound while this clip loaded
            }

            if (clip == null)
            {
                widget.SetState(ClipState.Stopped);
                SoundManager.instance?.PlayBgMusic();
                return;
            }

            if (_playerClip == clip && _voice != 0 && _paused)
            {
                Audio?.Resume(_voice);
                _paused = false;
                _playingSince = Time.RealTime;
            }
            else
            {
                StopVoice();
                _playerClip = clip;
                _voice = Audio?.Play(clip, 1f, false) ?? 0;
                _paused = false;
                _playedBefore = 0;
                _playingSince = Time.RealTime;
            }

            widget.SetState(ClipState.Playing);
            CancelInvoke(ProgressTick);
            ProgressTick();
            if (_voice != 0)
            {
                InvokeRepeating(ProgressTick, PROGRESS_TICK, PROGRESS_TICK);
            }
        }, isCached);
    }

    /// <summary>Pauses the bound widget's clip while it plays; true when it paused.</summary>
    public bool PauseClip(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || _CurrentClipUiManager is not { } widget || widget.ClipName != fileName || !IsPlaying)
        {
            return false;
        }

        Audio?.Pause(_voice);
        _playedBefore = Position;
        _paused = true;
        widget.SetState(ClipState.Paused);
        CancelInvoke(ProgressTick);
        return true;
    }

    /// <summary>Stops the player; the widget is not told.</summary>
    public void StopAudioClip()
    {
        CancelInvoke(ProgressTick);
        StopVoice();
    }

    /// <summary>Uploads the recording <paramref name="name"/> from the clip folder; the callback hears whether the back end stored it.</summary>
    public void SendAudioClip(string name, Action<bool>? OnSuccess)
    {
        OnSuccessSend = OnSuccess;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(SavWav.GenerateFilePath(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The recording to upload could not be read: {e.Message}");
            OnSuccessSend = null;
            return;
        }

        var form = new WebForm();
        form.AddField("sessionId", WebServices.instance?.sessionId ?? "");
        form.AddField("audioName", name);
        form.AddBinaryData("audio", bytes, "audio.wav", "audio");
        if (WebServices.instance is not { IsAlive: true } web)
        {
            Log.Warn("No REST client to upload the recording with.");
            return;
        }

        web.SendFormDataRequest(RequestType.UploadAudio, form, (response, _) => OnUploaded(response));
    }

    protected override void Awake()
    {
        if (Instance is { IsAlive: true } && Instance != this)
        {
            Node.Destroy(Node);
            return;
        }

        Instance = this;
        CacheFolders.PurgeIfDue(LAST_VALIDATED_CACHED_PREF_KEY, SavWav.FolderPath);
    }

    protected override void OnDestroy()
    {
        StopVoice();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static IAudioBackend? Audio => Host.Current?.Audio;

    private double Position => _paused || _voice == 0 ? _playedBefore : _playedBefore + (Time.RealTime - _playingSince);

    private void OnUploaded(string response)
    {
        if (Json.Parse(response) is not JsonObject reply)
        {
            Log.Warn("Unhandled server response found");
            return;
        }

        var stored = JsonRead.Int(reply, "success", 0) == 1;
        if (stored)
        {
            var clipName = JsonRead.Text(reply, "data", "");
            if (Messaging.GlobalChatManager.instance is { IsAlive: true } hub)
            {
                hub.audioFileName = clipName;
            }

            DownloadAudioClip(clipName, null, true);
        }

        var callback = OnSuccessSend;
        OnSuccessSend = null;
        callback?.Invoke(stored);
    }

    private void ProgressTick()
    {
        if (_playerClip is not { } clip)
        {
            CancelInvoke(ProgressTick);
            return;
        }

        var playing = _voice != 0 && Audio?.IsPlaying(_voice) == true;
        if (playing && Position < clip.LengthSeconds)
        {
            _CurrentClipUiManager?.ShowProgress(Position, clip.LengthSeconds);
            return;
        }

        // Finished: the music comes back and the widget shows the clip from its start.
        CancelInvoke(ProgressTick);
        StopVoice();
        SoundManager.instance?.PlayBgMusic();
        if (_CurrentClipUiManager is { IsAlive: true } widget)
        {
            widget.OnClipFinished(clip.LengthSeconds);
            widget.SetState(ClipState.Stopped);
        }

        _playerClip = null;
    }

    private void StopVoice()
    {
        if (_voice != 0)
        {
            Audio?.Stop(_voice);
            _voice = 0;
        }

        _paused = false;
        _playedBefore = 0;
    }

    private void StartQueued()
    {
        while (_ConcurrentProcessCount < MAX_DOWNLOADING_PROCESS_ALLOWED && _DownloadQueue.Count > 0)
        {
            var request = _DownloadQueue.Dequeue();
            _ConcurrentProcessCount++;
            StartCoroutine(Transfer(request));
        }
    }

    private IEnumerator Transfer(DownloadingRequest request)
    {
        using var cancel = new CancellationTokenSource();
        var token = cancel.Token;
        var done = false;
        AudioClip? result = null;
        var name = request.fileName;
        var source = request.isLoadingFromFiles ? SavWav.GenerateFilePath(name) : BuildAudioUrl(name);
        var fromFiles = request.isLoadingFromFiles;
        _ = Task.Run(async () =>
        {
            byte[]? bytes;
            if (fromFiles)
            {
                try
                {
                    bytes = await File.ReadAllBytesAsync(source, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
                {
                    bytes = null;
                }
            }
            else
            {
                bytes = await CacheFolders.GetBytesAsync(source, token).ConfigureAwait(false);
            }

            AudioClip? clip = null;
            try
            {
                clip = WavCodec.TryDecode(bytes, out var decoded, name) ? decoded : null;
            }
            catch (Exception e)
            {
                // Whatever the bytes did to the decoder, the answer is "no clip" now rather than after the time-out.
                Log.Warn($"A downloaded voice clip could not be used: {e.GetType().Name}");
            }

            MainThread.Post(() =>
            {
                result = clip;
                done = true;
            });
        });

        var deadline = Time.RealTime + DOWNLOAD_TIMEOUT;
        yield return new WaitUntil(() => done || Time.RealTime >= deadline - 1e-6);
        if (!done)
        {
            cancel.Cancel();
            Log.Warn($"A voice clip took longer than {DOWNLOAD_TIMEOUT} s and was given up.");
        }

        if (result != null)
        {
            if (!request.isLoadingFromFiles && request.cached)
            {
                SavWav.Save(name, result);
            }

            _DownloadedClips[name] = result;
        }

        try
        {
            request.TriggerCallback(result);
        }
        finally
        {
            // A widget whose callback fails must not keep the transfer's place: after three, no clip would come again.
            _ConcurrentProcessCount--;
            StartQueued();
        }
    }

    /// <summary>One queued clip transfer, from the disk folder or from the back end.</summary>
    public sealed class DownloadingRequest(string fileName, bool cached, bool isLoadingFromFiles, Action<AudioClip?>? onAudioClipDownloaded)
    {
        public string fileName = fileName;
        public bool cached = cached;
        public bool isLoadingFromFiles = isLoadingFromFiles;
        public Action<AudioClip?>? OnAudioClipDownloaded = onAudioClipDownloaded;

        public void SetCallback(Action<AudioClip?>? callback) => OnAudioClipDownloaded = callback;

        public void TriggerCallback(AudioClip? clip) => OnAudioClipDownloaded?.Invoke(clip);
    }
}
