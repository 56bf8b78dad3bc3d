using Brimvale.Engine.Hosting;

namespace Brimvale.Platform;

/// <summary>The share sheets' stand-in: the text goes to the window's clipboard (and is kept here as well).</summary>
public static class DesktopClipboard
{
    public static string LastText { get; private set; } = "";

    /// <summary>False when there is no window or its clipboard refused the text.</summary>
    public static bool Copy(string text)
    {
        LastText = text;
        return Host.Current?.SetClipboardText(text) ?? false;
    }
}
