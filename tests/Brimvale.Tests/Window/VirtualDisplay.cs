using System.Diagnostics;

namespace Brimvale.Tests.Window;

/// <summary>
/// A display for window tests: the one in DISPLAY when there is one, else an Xvfb started for the test run.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private VirtualDisplay(string display, Process? xvfb)
    {
        Display = display;
        _xvfb = xvfb;
    }

    public string Display { get; }

    public static VirtualDisplay Acquire()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new VirtualDisplay(existing, null);
        }

        for (var number = 90 + Random.Shared.Next(100); number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !xvfb.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    return new VirtualDisplay($":{number}", xvfb);
                }

                Thread.Sleep(50);
            }

            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }
        }

        throw new InvalidOperationException("Could not start Xvfb; is the xvfb package installed?");
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }

        _xvfb?.Dispose();
    }
}
