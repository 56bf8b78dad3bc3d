using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Engine.Hosting;

/// <summary>
/// The same tree and clock with no window and no GPU. Time moves only through Step, in frames of a fixed
/// length, so timed behaviour is tested exactly and fast.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(ManualClock? clock = null, float frameSeconds = 1f / 60f)
        : base(clock ?? new ManualClock())
    {
        ManualClock = (ManualClock)Clock;
        FrameSeconds = frameSeconds;
        Driver = new HostDriver(this);
    }

    public ManualClock ManualClock { get; }

    public float FrameSeconds { get; set; }

    public HostDriver Driver { get; }

    /// <summary>When set, each frame is also drawn through it (tests record or rasterise draws).</summary>
    public IRenderer? Renderer { get; set; }

    public ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    public override ITextMeasurer TextMeasurer => Renderer ?? Measurer;

    /// <summary>What the clipboard holds; tests read it.</summary>
    public string ClipboardText { get; private set; } = "";

    /// <summary>Whether the clipboard takes texts (tests switch it off to see a failed copy).</summary>
    public bool ClipboardWorks { get; set; } = true;

    public override bool SetClipboardText(string text)
    {
        if (!ClipboardWorks)
        {
            return false;
        }

        ClipboardText = text;
        return true;
    }

    /// <summary>Reports the app going to the background (true) or coming back (false), as the window does on focus.</summary>
    public void SetPaused(bool paused) => RaisePause(paused);

    public void SetScreenSize(int width, int height) => ScreenSize = new System.Numerics.Vector2(width, height);

    /// <summary>Runs one frame of the given length (default: the host's frame length).</summary>
    public void Frame(double? seconds = null)
    {
        var dt = seconds ?? FrameSeconds;
        ManualClock.Advance(dt);
        RunFrame(dt);
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs whole frames covering the given seconds; a remainder becomes one shorter frame.</summary>
    public void Step(double seconds)
    {
        var whole = (int)Math.Floor(seconds / FrameSeconds + 1e-6);
        for (var i = 0; i < whole; i++)
        {
            Frame();
        }

        var rest = seconds - whole * (double)FrameSeconds;
        if (rest > 1e-7)
        {
            Frame(rest);
        }
    }

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        var elapsed = 0.0;
        while (!condition())
        {
            if (elapsed >= maxSeconds)
            {
                return false;
            }

            Frame();
            elapsed += FrameSeconds;
        }

        return true;
    }

    protected override void Draw()
    {
        if (Renderer != null)
        {
            DrawRenderList(Renderer);
        }
    }
}
