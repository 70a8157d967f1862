/*
 * Finds another process's window on an X display and clicks in it through direct calls to libX11.
 * The constructor opens the connection that the later calls share, and Dispose closes it, so the
 * object is of no use after that. A caller gets a handle from FindWindow, which searches the
 * window tree from the root, and gives it to Click with a point counted from that window's top
 * left corner.
 */
using System.Runtime.InteropServices;

namespace Keyfall.Desktop.Tests;

/// <summary>
/// The mouse of an X display (Xvfb in CI), through libX11 alone: finds a window by its title, moves the
/// pointer over it and presses the left button there. The window gets real pointer motion (a warp)
/// and button events sent to it, as a user's mouse would give them.
/// </summary>
internal sealed class X11Pointer : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const long ButtonPressMask = 1L << 2;
    private const long ButtonReleaseMask = 1L << 3;
    private const int Button1 = 1;
    /// <summary>
    /// This bit goes into an event's State to say that button one is down. The two event masks
    /// above serve another purpose: they tell XSendEvent which kind of listener to deliver to.
    /// </summary>
    private const uint Button1Mask = 1 << 8;
    private const int RevertToParent = 2;

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XWarpPointer(IntPtr display, IntPtr src, IntPtr dest, int srcX, int srcY, uint srcW, uint srcH, int destX, int destY);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, ref XButtonEvent e);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(Lib)] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);
    [DllImport(Lib)] private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, IntPtr reqType,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport(Lib)] private static extern int XTranslateCoordinates(IntPtr display, IntPtr src, IntPtr dest, int x, int y, out int destX, out int destY, out IntPtr child);

    /// <summary>XButtonEvent, padded to the size of an XEvent.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XButtonEvent
    {
        /// <summary>
        /// The offsets follow the C layout on 64-bit Linux, where a long has eight bytes and the
        /// int before it is padded. The full size is that of 24 longs, 192 bytes, because Xlib
        /// handles the event as a whole XEvent.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public IntPtr Window;
        [FieldOffset(40)] public IntPtr Root;
        [FieldOffset(48)] public IntPtr Subwindow;
        [FieldOffset(56)] public ulong Time;
        [FieldOffset(64)] public int X;
        [FieldOffset(68)] public int Y;
        [FieldOffset(72)] public int XRoot;
        [FieldOffset(76)] public int YRoot;
        [FieldOffset(80)] public uint State;
        [FieldOffset(84)] public uint Button;
        [FieldOffset(88)] public int SameScreen;
    }

    private readonly IntPtr _display;
    private readonly IntPtr _root;

    public X11Pointer()
    {
        // A null name makes Xlib use the DISPLAY variable.
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>The window of process <paramref name="pid"/> whose title is <paramref name="title"/>, or zero (other games may be open).</summary>
    public IntPtr FindWindow(string title, int pid) => Find(_root, title, pid, XInternAtom(_display, "_NET_WM_PID", 0), 0);

    /// <summary>
    /// Searches depth first and tests a window before its children. The first match ends the
    /// search, and zero means that none was found in this branch.
    /// </summary>
    private IntPtr Find(IntPtr window, string title, int pid, IntPtr pidAtom, int depth)
    {
        // A window without a title gives status 0 and is passed over, though its children are
        // still searched. The text is copied to a managed string before Xlib's buffer is freed.
        if (XFetchName(_display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            var text = Marshal.PtrToStringAnsi(name);
            XFree(name);
            if (text == title && PidOf(window, pidAtom) == pid) return window;
        }
        // The root has depth 0 and children are listed down to depth 6, so windows up to seven
        // levels below the root are tested.
        if (depth > 6 || XQueryTree(_display, window, out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        // Xlib allocates the child list, so it is freed on every way out of the loop, an early
        // return included. The pointer is zero when there are no children.
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                var found = Find(child, title, pid, pidAtom, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    /// <summary>
    /// Returns -1 when the window does not carry the property in the expected form, and no process
    /// has that number.
    /// </summary>
    private long PidOf(IntPtr window, IntPtr pidAtom)
    {
        const int anyPropertyType = 0;
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, 0, anyPropertyType, out _, out var format, out var items, out _, out var prop) != 0 || prop == IntPtr.Zero)
            return -1;
        // Xlib hands over items of format 32 as C longs, so eight bytes are read for a 32-bit
        // value.
        try { return format == 32 && items > 0 ? Marshal.ReadInt64(prop) : -1; }
        finally { XFree(prop); }
    }

    /// <summary>Moves the pointer to (x, y) of the window, presses and releases the left button there.</summary>
    public void Click(IntPtr window, int x, int y)
    {
        XSetInputFocus(_display, window, RevertToParent, IntPtr.Zero);
        XWarpPointer(_display, IntPtr.Zero, window, 0, 0, 0, 0, x, y);
        // XSync waits until the server has handled the focus and the warp, where a flush would
        // merely send them. The sleep after it gives the game time to notice the motion before the
        // press.
        XSync(_display, 0);
        Thread.Sleep(150);
        // An event carries its position twice, relative to the window and to the root, so the
        // point is translated for the second pair.
        XTranslateCoordinates(_display, window, _root, x, y, out var rx, out var ry, out _);
        var e = new XButtonEvent
        {
            Type = ButtonPress,
            SendEvent = 1,
            Display = _display,
            Window = window,
            Root = _root,
            X = x,
            Y = y,
            XRoot = rx,
            YRoot = ry,
            Button = Button1,
            SameScreen = 1,
        };
        XSendEvent(_display, window, 1, ButtonPressMask, ref e);
        XFlush(_display);
        // The button stays down for 120 ms, about seven frames at 60 a second, so a game that
        // reads input once a frame can see it pressed.
        Thread.Sleep(120);
        e.Type = ButtonRelease;
        // State describes the buttons just before an event. It is therefore zero for the press and
        // holds button one for the release.
        e.State = Button1Mask;
        XSendEvent(_display, window, 1, ButtonReleaseMask, ref e);
        XFlush(_display);
        Thread.Sleep(150);
    }

    public void Dispose() => XCloseDisplay(_display);
}
