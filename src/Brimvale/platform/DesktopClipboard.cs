using System.Diagnostics;

namespace Brimvale.Platform;

/// <summary>The share sheets' stand-in: the text goes to the desktop clipboard (and is kept here as well).</summary>
public static class DesktopClipboard
{
    public static string LastText { get; private set; } = "";

    public static void Copy(string text)
    {
        LastText = text;
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // The text goes through standard input, never through a command line.
            var start = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardInput = true };
            start.ArgumentList.Add("-selection");
            start.ArgumentList.Add("clipboard");
            using var process = Process.Start(start);
            if (process != null)
            {
                process.StandardInput.Write(text);
                process.StandardInput.Close();
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Without a clipboard tool the text stays in the app.
        }
    }
}
