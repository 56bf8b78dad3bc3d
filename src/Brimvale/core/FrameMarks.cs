using Brimvale.Menu;

namespace Brimvale.Core;

/// <summary>
/// Start-up marks for the benchmarks: with BRIMVALE_FRAME_MARKS=1 the game prints "frame-mark first-frame"
/// after its first drawn frame and "frame-mark hub" after the first drawn frame of the hub, once each.
/// </summary>
public sealed class FrameMarks
{
    public const string EnvironmentVariable = "BRIMVALE_FRAME_MARKS";

    private bool _firstFrame;
    private bool _hub;

    public static FrameMarks? FromEnvironment() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) == "1" ? new FrameMarks() : null;

    public void AfterFrame()
    {
        if (!_firstFrame)
        {
            _firstFrame = true;
            Console.WriteLine("frame-mark first-frame");
        }

        if (!_hub && MenuHandller.instance is { IsAlive: true, IsActiveAndEnabled: true })
        {
            _hub = true;
            Console.WriteLine("frame-mark hub");
        }
    }
}
