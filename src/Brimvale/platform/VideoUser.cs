/*
 * Init must run first, because it stores the ids and allocates the buffer that Update fills with
 * engine frames. Update copies each accepted frame into nativeTexture, which the main view and the
 * optional second view in videoData share. The paused and loading states are kept here apart from
 * the views, so they survive while none is bound. OnDestroy releases the texture and puts the
 * markers back to their starting states.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Platform;

/// <summary>
/// One participant of the room or call channel: its mute and pause states, the playback volume the local
/// player chose for it, and its picture, pulled from the engine one rendered frame in three into a texture
/// that is reused while the size stays.
/// </summary>
public sealed class VideoUser : Behaviour
{
    public const int videoFps = 30;
    public const int videoFilter = 15;

    private uint _uid;
    private bool _isMuted;
    private bool _isVideoPaused;
    private byte[]? _buffer;
    private RawImage? _RawImage;
    private Node? _videoLoading;
    private Node? _videoPaused;
    /// <summary>
    /// Starts true, so ShowLoading(true) does nothing until a bound picture has first turned the
    /// marker off.
    /// </summary>
    private bool _loadingShown = true;
    private bool _pausedShown;
    private int updateVideoFrameCount;
    private bool _initialized;

    public bool IsLocalUser { get; private set; }

    /// <summary>The engine's id of the picture: 0 for the local participant.</summary>
    public uint Uid => IsLocalUser ? 0 : _uid;

    /// <summary>
    /// The real channel id, for the local participant too, where Uid gives 0.
    /// </summary>
    public uint ChannelUid => _uid;

    public int audioVolume = 100;
    public int defWidth;
    public int defHeight;
    public Texture? nativeTexture;
    public VideoData? videoData;

    public RawImage? BoundView => _RawImage;

    public bool IsMuted
    {
        get => _isMuted;
        set
        {
            // The event is raised on every assignment, even when the value stays the same.
            _isMuted = value;
            AgoraVideoChatManager.RaiseMicMuted(_uid, value);
        }
    }

    public bool IsVideoPaused
    {
        get => _isVideoPaused;
        set
        {
            _isVideoPaused = value;
            AgoraVideoChatManager.RaiseVideoMuted(_uid, value);
            ShowPaused(value);
        }
    }

    public void Init(uint uid, uint myUid)
    {
        // Set before the two state properties below, whose setters raise events carrying this id.
        _uid = uid;
        IsLocalUser = uid == myUid;
        _buffer = new byte[VoiceEngine.MaxFrameBytes];
        IsMuted = false;
        IsVideoPaused = false;
        audioVolume = 100;
        _initialized = true;
    }

    /// <summary>
    /// With apply, an existing picture shows at once; otherwise the next pulled frame binds it.
    /// Passing null unbinds the view, and the next pulled frame then turns the loading marker on.
    /// </summary>
    public void SetRawImage(RawImage? view, bool apply)
    {
        if (view == _RawImage)
            return;
        _RawImage = view;
        _videoLoading = view?.Node.Find("VideoLoad");
        _videoPaused = view?.Node.Find("Paused");
        if (view is not null && apply && nativeTexture is not null)
            view.Texture = nativeTexture;
    }

    public void SetVideoData(VideoData data)
    {
        videoData = data;
        if (data.rawImage is not null)
            data.rawImage.Texture = nativeTexture;
        // The new view has missed earlier changes, so it is given the stored marker states
        // directly.
        data.ToggleLoadingImage(_loadingShown);
        data.TogglePausedImage(_pausedShown);
    }

    protected override void Update()
    {
        if (!_initialized || !AgoraVideoChatManager.PullsVideo || AgoraVideoChatManager.Instance?.Engine is not { } engine)
            return;
        // 30 / 15 gives 2: the counter goes 0, 1, 2 over two skipped updates, and the third resets
        // it and pulls a frame.
        if (updateVideoFrameCount < videoFps / videoFilter)
        {
            updateVideoFrameCount++;
            return;
        }
        updateVideoFrameCount = 0;
        if (engine.GetVideoFrame(Uid, _buffer!, out var width, out var height) < 0 || width <= 0 || height <= 0)
            return;
        // A picture bigger than the participant's buffer never reaches it.
        if ((long)width * height * 4 > _buffer!.Length)
            return;
        try
        {
            if (nativeTexture is null || width != defWidth || height != defHeight)
            {
                // The views still hold the disposed texture here; the assignments further down
                // replace it within the same update.
                nativeTexture?.Dispose();
                nativeTexture = new Texture(width, height, new byte[width * height * 4]);
                (defWidth, defHeight) = (width, height);
            }
            // Only the front of the buffer is used: a 640 by 480 frame copies 1,228,800 bytes.
            Buffer.BlockCopy(_buffer, 0, nativeTexture.Rgba, 0, width * height * 4);
            nativeTexture.MarkChanged();
        }
        catch (ArgumentException e)
        {
            Log.Info($"A video frame was dropped: {e.Message}");
            return;
        }
        if (_RawImage is not null)
        {
            // Frames of an unchanged size reuse the texture object, so this branch runs only for a
            // new texture or a view not yet showing it.
            if (_RawImage.Texture != nativeTexture)
            {
                _RawImage.Texture = nativeTexture;
                ShowLoading(false);
            }
        }
        else
        {
            ShowLoading(true);
        }
        if (videoData?.rawImage is { } second)
            second.Texture = nativeTexture;
    }

    protected override void OnDestroy()
    {
        _buffer = null;
        nativeTexture?.Dispose();
        nativeTexture = null;
        // Clears the view only if its texture is disposed; a live picture set by someone else
        // stays.
        if (_RawImage is not null && _RawImage.Texture is { IsDisposed: true })
            _RawImage.Texture = null;
        ShowLoading(true);
        ShowPaused(false);
    }

    private void ShowPaused(bool show)
    {
        if (_pausedShown == show)
            return;
        // Stored even with no view bound, so that SetVideoData can apply it later.
        _pausedShown = show;
        _videoPaused?.SetActive(show);
        videoData?.TogglePausedImage(show);
    }

    private void ShowLoading(bool show)
    {
        if (_loadingShown == show)
            return;
        _loadingShown = show;
        _videoLoading?.SetActive(show);
        videoData?.ToggleLoadingImage(show);
    }
}
