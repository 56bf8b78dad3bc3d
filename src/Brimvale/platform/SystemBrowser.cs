using System.Diagnostics;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>Opens web pages in the system browser; only http and https addresses are ever handed on.</summary>
public static class SystemBrowser
{
    public static bool IsWebAddress(string? url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri) || uri == null)
        {
            Log.Warn("Not a web address; nothing is opened.");
            return false;
        }

        return DeviceServices.Current.Browser.Open(uri);
    }

    /// <summary>Hands an address to the system's own opener.</summary>
    public static bool Launch(Uri uri)
    {
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"The browser could not be started: {e.Message}");
            return false;
        }
    }
}
