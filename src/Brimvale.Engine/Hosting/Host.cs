using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Tweens;

namespace Brimvale.Engine.Hosting;

/// <summary>
/// Runs the tree and the clock, one frame at a time, on one thread. The window host adds a window and drawing;
/// the headless host adds a stepped clock and a test driver. Only one host runs at a time.
/// </summary>
public abstract class Host : IDisposable
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private readonly List<Node> _destroyQueue = new();
    private readonly List<Behaviour> _frameBehaviours = new();
    private bool _disposed;

    protected Host(IClock clock)
    {
        if (Current is { _disposed: false })
        {
            Log.Warn("A new host replaces one that was not disposed.");
            Current.Dispose();
        }

        Clock = clock;
        Current = this;
        Time.Reset(clock.StartUtc);
        MainThread.Bind();
        Templates.Clear();
        Root = Node.CreateSceneRoot("App");
        Root.SizeDelta = Vector2.Zero;
        LastClockSeconds = clock.Seconds;
        Audio = new NullAudioBackend(clock);
    }

    public static Host? Current { get; private set; }

    /// <summary>The persistent app node; scenes are instantiated beneath it.</summary>
    public Node Root { get; }

    public IClock Clock { get; }

    public Scheduler Scheduler { get; } = new();

    public TweenRunner Tweens { get; } = new();

    public EventSystem Events { get; } = new();

    public InputState Input { get; } = new();

    public RenderList RenderList { get; } = new();

    /// <summary>Where sound goes: silent bookkeeping unless a host with a device replaces it. Updated once a frame.</summary>
    public IAudioBackend Audio { get; set; }

    /// <summary>The canvas every layout is computed in: the portrait reference size.</summary>
    public Vector2 CanvasSize { get; protected set; } = ReferenceSize;

    /// <summary>Pixel size of the screen or window (what the game's layout helpers ask for).</summary>
    public Vector2 ScreenSize { get; protected set; } = new(540, 960);

    public abstract ITextMeasurer TextMeasurer { get; }

    /// <summary>Raised when the app loses or regains focus (the platform's pause and resume).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once before the host shuts down.</summary>
    public event Action? Quitting;

    public bool QuitRequested { get; private set; }

    protected double LastClockSeconds { get; set; }

    /// <summary>Puts a text on the system clipboard; false when the clipboard did not take it.</summary>
    public abstract bool SetClipboardText(string text);

    /// <summary>Asks the host to stop after this frame (the window closes).</summary>
    public void Quit() => QuitRequested = true;

    protected void RaisePause(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>One frame: posted work, input, Start, Update, timed work, tweens, LateUpdate, layout, draw.</summary>
    protected void RunFrame(double unscaledSeconds)
    {
        Time.Advance(unscaledSeconds);
        MainThread.Drain();

        Root.SizeDelta = Vector2.Zero;
        Root.Layout(Vector2.Zero, Vector2.One, CanvasSize);
        RenderList.Build(Root);
        Events.Process(Input, RenderList);

        CollectBehaviours();
        foreach (var b in _frameBehaviours)
        {
            if (!b.IsStarted && b.IsActiveAndEnabled)
            {
                b.IsStarted = true;
                Call(b, static x => x.RunStart());
            }
        }

        foreach (var b in _frameBehaviours)
        {
            if (b.IsStarted && b.WantsUpdate && b.IsActiveAndEnabled)
            {
                Call(b, static x => x.RunUpdate());
            }
        }

        Scheduler.Tick();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Audio.Update();

        foreach (var b in _frameBehaviours)
        {
            if (b.IsStarted && b.WantsLateUpdate && b.IsActiveAndEnabled)
            {
                Call(b, static x => x.RunLateUpdate());
            }
        }

        Root.Layout(Vector2.Zero, Vector2.One, CanvasSize);
        RenderList.Build(Root);
        Draw();
        Scheduler.EndOfFrame();
        FlushDestroys();
        Input.ClearFrame();
        // A kill or crash between frames keeps every value set so far.
        Storage.Prefs.SaveChanges();
    }

    /// <summary>Draws the frame's render list; the headless host draws nothing.</summary>
    protected virtual void Draw()
    {
    }

    /// <summary>The number that sums up what the frame's render list draws (equal for frames that look alike).</summary>
    public ulong Fingerprint(FrameFingerprint fingerprint)
    {
        fingerprint.Reset();
        DrawRenderList(fingerprint);
        return fingerprint.Value;
    }

    /// <summary>Draws every entry of the render list through the renderer, with clipping.</summary>
    protected void DrawRenderList(IRenderer renderer)
    {
        Rect? currentClip = null;
        foreach (var entry in RenderList.Entries)
        {
            if (entry.Clip != currentClip)
            {
                if (currentClip != null)
                {
                    renderer.PopClip();
                }

                if (entry.Clip is { } clip)
                {
                    renderer.PushClip(clip);
                }

                currentClip = entry.Clip;
            }

            if (entry.Alpha <= 0.001f)
            {
                continue;
            }

            try
            {
                entry.Graphic.Draw(renderer, entry.Alpha);
            }
            catch (Exception e)
            {
                Log.Error($"Drawing '{entry.Graphic.Node.Path}' failed: {e.Message}");
            }
        }

        if (currentClip != null)
        {
            renderer.PopClip();
        }
    }

    internal void QueueDestroy(Node node) => _destroyQueue.Add(node);

    private void FlushDestroys()
    {
        // Destroying can queue more (OnDestroy handlers), so drain until empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var node in batch)
            {
                node.DestroyImmediate();
            }
        }
    }

    private void CollectBehaviours()
    {
        _frameBehaviours.Clear();
        Collect(Root);
    }

    private void Collect(Node node)
    {
        if (!node.ActiveSelf || !node.IsAlive)
        {
            return;
        }

        foreach (var b in node.BehaviourList)
        {
            if (b.IsActiveAndEnabled)
            {
                _frameBehaviours.Add(b);
            }
        }

        foreach (var child in node.ChildList)
        {
            Collect(child);
        }
    }

    private static void Call(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} on '{b.Node?.Path}' failed: {e}");
        }
    }

    public virtual void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Quit handler failed: {e}");
        }

        Root.DestroyImmediate();
        Scheduler.Clear();
        Audio.Dispose();
        _disposed = true;
        if (Current == this)
        {
            Current = null;
        }

        GC.SuppressFinalize(this);
    }
}
