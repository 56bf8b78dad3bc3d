using System.Runtime.InteropServices;

namespace Brimvale.Tests.Window;

/// <summary>
/// Drives an X server's keyboard and mouse as a player would, through the XTest extension. Each event carries
/// the delay the server waits before it, so a whole sequence of short presses is sent at once and the server
/// plays it out in real time while the window runs its frames.
/// </summary>
internal sealed partial class XTestInput : IDisposable
{
    private readonly IntPtr _display;

    public XTestInput(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero)
            throw new InvalidOperationException($"cannot open display {display}");
        if (!XTestQueryExtension(_display, out _, out _, out _, out _))
            throw new InvalidOperationException("the X server has no XTest extension");
    }

    public void MoveTo(int x, int y, uint delayMs = 0) => XTestFakeMotionEvent(_display, -1, x, y, delayMs);

    public void Button(bool down, uint delayMs) => XTestFakeButtonEvent(_display, 1, down, delayMs);

    /// <summary>A key by its X keysym (a Latin letter's keysym is its lower-case code).</summary>
    public void Key(uint keysym, bool down, uint delayMs) =>
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down, delayMs);

    public void Flush() => XFlush(_display);

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
