using System.Diagnostics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>Opens web pages in the system browser; only http and https addresses are ever handed on.</summary>
public static class SystemBrowser
{
    /// <summary>Replaces the browser (tests record the addresses instead).</summary>
    public static Action<Uri>? Override { get; set; }

    public static bool IsWebAddress(string? url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Hands the address to the system's opener. When no opener starts, or it exits reporting that nothing could
    /// show the page (no browser), <paramref name="cannotOpen"/> runs on the main thread.
    /// </summary>
    public static bool Open(string? url, Action? cannotOpen = null)
    {
        if (!IsWebAddress(url, out var uri) || uri == null)
        {
            Log.Warn("Not a web address; nothing is opened.");
            cannotOpen?.Invoke();
            return false;
        }

        if (Override != null)
        {
            Override(uri);
            return true;
        }

        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            var process = Process.Start(start);
            if (process != null && cannotOpen != null)
            {
                process.EnableRaisingEvents = true;
                process.Exited += (_, _) =>
                {
                    // The opener's own failure codes (no browser, no handler) come back after it started.
                    var failed = process.ExitCode != 0 && !OperatingSystem.IsWindows();
                    process.Dispose();
                    if (failed)
                    {
                        Log.Warn("The browser could not show the page.");
                        MainThread.Post(cannotOpen);
                    }
                };
            }
            else
            {
                process?.Dispose();
            }

            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"The browser could not be started: {e.Message}");
            cannotOpen?.Invoke();
            return false;
        }
    }
}
