using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Raylib_cs;

namespace Brimvale.Engine.Hosting;

public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "";
    /// <summary>Frames a second; 0 runs frames back to back, unpaced.</summary>
    public int TargetFps { get; init; } = 60;
    public string? FontPath { get; init; }
    public int[] FontCodepoints { get; init; } = PrintableAscii();

    /// <summary>The atlas's code points still being worked out (in place of <see cref="FontCodepoints"/>): awaited once the window is open.</summary>
    public Task<int[]>? PendingFontCodepoints { get; init; }
    public Core.Color Letterbox { get; init; } = new(0.04f, 0.05f, 0.09f);

    // A plain loop: this runs before the window opens, where compiling a query's generic code would be waited for.
    private static int[] PrintableAscii()
    {
        var codepoints = new int[95];
        for (var i = 0; i < codepoints.Length; i++)
        {
            codepoints[i] = 32 + i;
        }

        return codepoints;
    }

    /// <summary>
    /// Four samples a pixel. Off by default: under software rendering it costs most of a frame, and the
    /// renderer smooths the edges of its shapes itself.
    /// </summary>
    public bool Multisample { get; init; }
}

/// <summary>
/// The real window: Raylib at 60 frames a second, the portrait canvas letterboxed into a resizable window,
/// the mouse as the finger, Escape as the back key. Input is polled while a frame waits for its turn as well
/// as at each frame, and every press, release, key and character is queued, so none shorter than a frame is lost.
/// </summary>
public sealed class WindowHost : Host
{
    private static readonly (KeyboardKey Raylib, Key Ours)[] _keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
    };

    // By Raylib's key code, Key.None where the game has no use for the key: a table, as a dictionary of these
    // two enums would have its code compiled at the first frame.
    private static readonly Key[] _keyOf = BuildKeyMap();

    // How often input is polled while a frame waits: well under the shortest tap a player makes.
    private const double PollSeconds = 0.002;

    // Frames a second while the window is minimised, or has lost the focus it had: the game runs on (timers,
    // sockets) and an unfocused window stays current, at a small part of the cost. A window that never had the
    // focus (a display with no window manager to give it) runs at its full rate.
    private const int BackgroundFps = 10;

    // A frame that would look like the last one is not drawn; the picture is still drawn anew this often,
    // in case the window system lost what was shown.
    private const double RedrawSeconds = 0.5;

    // In the background the unchanged picture is drawn anew only this rarely: each such frame is most of what a
    // window behind another costs under software rendering.
    private const double BackgroundRedrawSeconds = 3;

    // In the background with the pointer elsewhere, input is polled only this often: no key reaches a window
    // without the focus, and a click needs the pointer over it.
    private const double BackgroundPollSeconds = 0.02;

    private readonly WindowOptions _options;
    private bool _pointerDown;
    private readonly RaylibRenderer _renderer = new();
    private string? _screenshotPath;
    private bool _focused = true;
    private bool _everFocused;
    private readonly FrameFingerprint _fingerprint;
    private ulong _lastFingerprint;
    private double _lastDrawnAt = double.NegativeInfinity;
    private bool _inBackground;

    public WindowHost(WindowOptions options)
        : base(new SystemClock())
    {
        _options = options;
        _fingerprint = new FrameFingerprint(_renderer);
        NativeHeap.ReturnLargeBlocksWhenFreed();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The atlas is made while the window opens.
        if (options.FontPath != null)
        {
            _renderer.LoadFont(options.FontPath, options.PendingFontCodepoints ?? Task.FromResult(options.FontCodepoints));
        }

        // Minimised, Raylib would otherwise wait for the next window event at each frame, and the game would stand still.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        Raylib.SetConfigFlags(options.Multisample ? flags | ConfigFlags.Msaa4xHint : flags);
        // The sound device is looked for meanwhile (without one, as under Xvfb, the search fails after a few ms).
        var audioDevice = Task.Run(RaylibAudioBackend.OpenDevice);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        _renderer.QuietWhileTheAtlasIsMade();
        _renderer.Multisampled = options.Multisample;
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame waits for its turn itself (see WaitForNextFrame), polling input meanwhile.
        Raylib.SetTargetFPS(0);

        Texture.ReleaseGpu = _renderer.Release;

        // Without a sound device (as under Xvfb) the silent backend stays.
        var device = new RaylibAudioBackend(audioDevice.GetAwaiter().GetResult());
        if (device.Available)
        {
            Audio.Dispose();
            Audio = device;
        }
        else
        {
            device.Dispose();
        }

        ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public override ITextMeasurer TextMeasurer => _renderer;

    public bool ShouldClose => QuitRequested || Raylib.WindowShouldClose();

    /// <summary>Runs frames until the window closes or the game quits.</summary>
    public void Run()
    {
        while (!ShouldClose)
        {
            Frame();
        }
    }

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void Frame()
    {
        var now = Clock.Seconds;
        var dt = Math.Clamp(now - LastClockSeconds, 0, 0.25);
        LastClockSeconds = now;

        ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var zoom = MathF.Min(ScreenSize.X / CanvasSize.X, ScreenSize.Y / CanvasSize.Y);
        _renderer.Zoom = zoom;
        _renderer.Offset = (ScreenSize - CanvasSize * zoom) / 2;

        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Log.Debug(focused ? "The window has the focus." : "The window lost the focus.");
            RaisePause(!focused);
        }

        RunFrame(dt);

        // Drawing ended with a poll, whose keys and characters the next poll would drop: collect them now.
        CollectInput();
        _everFocused |= focused;
        var fps = _options.TargetFps;
        _inBackground = fps > 0 && ((_everFocused && !focused) || Raylib.IsWindowMinimized());
        if (_inBackground)
        {
            fps = Math.Min(fps, BackgroundFps);
        }

        // A frame rate of 0 runs unpaced (the benchmarks do).
        if (fps > 0)
        {
            WaitForNextFrame(now + 1.0 / fps);
        }
    }

    /// <summary>Waits for the frame's turn, polling input every few milliseconds so short presses are seen.</summary>
    private void WaitForNextFrame(double deadline)
    {
        while (!ShouldClose)
        {
            var left = deadline - Clock.Seconds;
            if (left <= 0)
            {
                return;
            }

            var poll = _inBackground && !Raylib.IsCursorOnScreen() ? BackgroundPollSeconds : PollSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, poll)));
            Raylib.PollInputEvents();
            CollectInput();
        }
    }

    /// <summary>Frames drawn to the screen, and frames left undrawn because they looked like the last one.</summary>
    public (long Drawn, long Skipped) DrawCounts => (_drawn, _skipped);

    private long _drawn;
    private long _skipped;

    protected override void Draw()
    {
        var now = Clock.Seconds;
        var minimised = Raylib.IsWindowMinimized();
        // A minimised window shows nothing, so its frame is not even compared with the last.
        var fingerprint = minimised ? _lastFingerprint : CurrentFingerprint();
        var redraw = _inBackground ? BackgroundRedrawSeconds : RedrawSeconds;
        if (_screenshotPath == null && (minimised || (fingerprint == _lastFingerprint && now - _lastDrawnAt < redraw)))
        {
            _skipped++;
            // What the end of drawing would have done: read the window's events.
            Raylib.PollInputEvents();
            return;
        }

        _drawn++;
        _lastFingerprint = fingerprint;
        _lastDrawnAt = now;
        Raylib.BeginDrawing();
        // The smooth shapes come in either winding.
        Rlgl.DisableBackfaceCulling();
        var (r, g, b, a) = _options.Letterbox.ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        var camera = new Camera2D { Offset = _renderer.Offset, Target = Vector2.Zero, Rotation = 0, Zoom = _renderer.Zoom };
        Raylib.BeginMode2D(camera);
        DrawRenderList(_renderer);
        Raylib.EndMode2D();
        if (_screenshotPath != null)
        {
            SaveScreen(_screenshotPath);
            _screenshotPath = null;
        }

        Raylib.EndDrawing();
    }

    private ulong CurrentFingerprint()
    {
        Fingerprint(_fingerprint);
        return _fingerprint.Mix(ScreenSize.X).Mix(ScreenSize.Y).Mix(_renderer.Zoom).Value;
    }

    private static void SaveScreen(string path)
    {
        try
        {
            var image = Raylib.LoadImageFromScreen();
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }

            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot failed: {e.Message}");
        }
    }

    /// <summary>Adds what the last poll saw to this frame's input: button edges, wheel, characters and keys in order.</summary>
    private void CollectInput()
    {
        var zoom = _renderer.Zoom <= 0 ? 1 : _renderer.Zoom;
        var mouse = (Raylib.GetMousePosition() - _renderer.Offset) / zoom;
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != _pointerDown)
        {
            _pointerDown = down;
            Input.AddPointerEdge(down, mouse);
        }
        else
        {
            Input.PointerPosition = mouse;
        }

        Input.Wheel += Raylib.GetMouseWheelMove();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32)
            {
                Input.Type(char.ConvertFromUtf32(c));
            }
        }

        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if ((int)k < _keyOf.Length && _keyOf[(int)k] is var key and not Key.None)
            {
                Input.PressKey(key);
            }
        }

        // Held editing and arrow keys repeat; the press itself came through the queue above.
        foreach (var (raylibKey, key) in _keys)
        {
            if (Raylib.IsKeyPressedRepeat(raylibKey))
            {
                Input.PressKey(key);
            }
        }
    }

    private static Key[] BuildKeyMap()
    {
        var map = new Key[(int)KeyboardKey.KeyboardMenu + 1];
        foreach (var (raylibKey, key) in _keys)
        {
            map[(int)raylibKey] = key;
        }

        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            map[(int)k] = Key.A + (k - KeyboardKey.A);
        }

        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++)
        {
            map[(int)k] = Key.F1 + (k - KeyboardKey.F1);
        }

        return map;
    }

    // The window's own clipboard; reading it back tells whether the system took the text.
    public override bool SetClipboardText(string text)
    {
        Raylib.SetClipboardText(text);
        return Raylib.GetClipboardText_() == text;
    }

    public override void Dispose()
    {
        base.Dispose();
        _renderer.Dispose();
        Texture.ReleaseGpu = null;
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
