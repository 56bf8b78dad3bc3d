using System.Runtime.InteropServices;

namespace Brimvale.Bench.Client;

/// <summary>
/// What a window manager does to another program's window, done through Xlib on the bench's own display
/// (an Xvfb has no window manager): give a window the focus, let a second window take it, minimise a window.
/// Minimising is what a window manager does on iconify: the window is unmapped and its WM_STATE set to
/// IconicState, which the window's toolkit reads as minimised.
/// </summary>
public sealed class Desktop : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int IconicState = 3;
    private const int RevertToParent = 2;
    private const int PropModeReplace = 0;
    private const long AnyPropertyType = 0;

    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private IntPtr _other;

    private Desktop(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
    }

    /// <summary>The display named by DISPLAY.</summary>
    public static Desktop Open()
    {
        var display = XOpenDisplay(null);
        return display == IntPtr.Zero ? throw new InvalidOperationException("cannot open the X display") : new Desktop(display);
    }

    /// <summary>The top-level window titled <paramref name="title"/> of process <paramref name="pid"/>; 0 while it has none.</summary>
    public IntPtr WindowOf(int pid, string title)
    {
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", false);
        if (XQueryTree(_display, _root, out _, out _, out var children, out var count) == 0)
        {
            return IntPtr.Zero;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (CardinalOf(window, pidAtom) == pid && NameOf(window) == title)
                {
                    return window;
                }
            }
        }
        finally
        {
            XFree(children);
        }

        return IntPtr.Zero;
    }

    /// <summary>Gives <paramref name="window"/> the keyboard focus.</summary>
    public void Focus(IntPtr window)
    {
        XSetInputFocus(_display, window, RevertToParent, 0);
        XSync(_display, false);
    }

    /// <summary>Opens a small window of the bench's own and gives it the focus and the pointer, as a player switching programs does.</summary>
    public void FocusAnotherWindow()
    {
        if (_other == IntPtr.Zero)
        {
            // In a corner the game's window (centred) does not reach, so the pointer is plainly elsewhere.
            _other = XCreateSimpleWindow(_display, _root, 0, 0, 200, 200, 0, 0, 0);
            XStoreName(_display, _other, "another program");
            XMapWindow(_display, _other);
            XSync(_display, false);
        }

        XWarpPointer(_display, IntPtr.Zero, _other, 0, 0, 0, 0, 100, 100);
        Focus(_other);
    }

    /// <summary>Minimises <paramref name="window"/> the way a window manager does.</summary>
    public void Minimise(IntPtr window)
    {
        var wmState = XInternAtom(_display, "WM_STATE", false);
        XUnmapWindow(_display, window);
        // WM_STATE is two 32-bit items, the state and an icon window; Xlib takes format 32 data as C longs.
        long[] state = [IconicState, 0];
        XChangeProperty(_display, window, wmState, wmState, 32, PropModeReplace, state, state.Length);
        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_other != IntPtr.Zero)
        {
            XDestroyWindow(_display, _other);
        }

        XCloseDisplay(_display);
    }

    private long CardinalOf(IntPtr window, IntPtr atom)
    {
        if (XGetWindowProperty(_display, window, atom, 0, 1, false, AnyPropertyType, out _, out var format, out var items, out _, out var data) != 0
            || data == IntPtr.Zero)
        {
            return -1;
        }

        try
        {
            return format == 32 && items > 0 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    private string? NameOf(IntPtr window)
    {
        if (XFetchName(_display, window, out var name) == 0 || name == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(name);
        }
        finally
        {
            XFree(name);
        }
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete,
        long requestedType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int count);

    [DllImport(X11)]
    private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport(X11)]
    private static extern int XStoreName(IntPtr display, IntPtr window, string name);

    [DllImport(X11)]
    private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);

    [DllImport(X11)]
    private static extern int XMapWindow(IntPtr display, IntPtr window);

    [DllImport(X11)]
    private static extern int XUnmapWindow(IntPtr display, IntPtr window);

    [DllImport(X11)]
    private static extern int XDestroyWindow(IntPtr display, IntPtr window);

    [DllImport(X11)]
    private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, ulong time);

    [DllImport(X11)]
    private static extern int XWarpPointer(IntPtr display, IntPtr source, IntPtr destination, int sourceX, int sourceY, uint sourceWidth, uint sourceHeight, int x, int y);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);
}
