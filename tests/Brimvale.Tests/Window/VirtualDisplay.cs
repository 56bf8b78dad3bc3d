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
            if (InUse(number))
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
                // The lock names its server once it is up; a socket left by a killed server says nothing.
                if (LockOwner(number) == xvfb.Id && File.Exists($"/tmp/.X11-unix/X{number}"))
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

    // A display is taken while the server named in its lock file lives; a killed server leaves its lock and
    // socket behind, and a new server clears them.
    private static bool InUse(int number) =>
        LockOwner(number) is { } pid
            ? Directory.Exists($"/proc/{pid}") || !OperatingSystem.IsLinux()
            : File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}");

    private static int? LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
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
