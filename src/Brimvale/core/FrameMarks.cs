using System.Globalization;
using Brimvale.Engine.Hosting;
using Brimvale.Menu;

namespace Brimvale.Core;

/// <summary>
/// Start-up marks for the benchmarks: with BRIMVALE_FRAME_MARKS=1 the game prints "frame-mark first-frame"
/// after its first drawn frame and "frame-mark hub" after the first drawn frame of the hub, once each; from the
/// hub on, "frame-rate FRAMES DRAWN" each second: frames run and frames drawn to the screen in that second.
/// </summary>
public sealed class FrameMarks
{
    public const string EnvironmentVariable = "BRIMVALE_FRAME_MARKS";

    private bool _firstFrame;
    private bool _hub;
    private double _secondStarted;
    private long _frames;
    private long _drawnBefore;

    public static FrameMarks? FromEnvironment() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) == "1" ? new FrameMarks() : null;

    public void AfterFrame(WindowHost host)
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
            _secondStarted = host.Clock.Seconds;
            _drawnBefore = host.DrawCounts.Drawn;
            return;
        }

        if (!_hub)
        {
            return;
        }

        _frames++;
        if (host.Clock.Seconds - _secondStarted >= 1)
        {
            var drawn = host.DrawCounts.Drawn;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-rate {_frames} {drawn - _drawnBefore}"));
            _secondStarted = host.Clock.Seconds;
            _frames = 0;
            _drawnBefore = drawn;
        }
    }
}
