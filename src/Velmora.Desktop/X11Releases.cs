using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Hears the left button's (and a finger's) quick taps through a second connection to the X server. The window's
/// own event loop runs once a frame and keeps only the button's state at that moment, so a press and a release
/// that both arrive between two frames (a synthetic click, a quick touchpad tap) leave no trace there. The press
/// and the release are heard as raw input events, which reach every client that asks, whoever holds the pointer
/// and whichever window was clicked; a thread of this connection asks the server where the pointer is the moment
/// each arrives. A tap counts only when the pointer was over the game's own window, with no other window lying
/// over it there, at both ends, and moved no further than a tap does: a quick swipe is no tap (it would open the
/// level under the finger's end). Without X (Wayland, no libX11 or libXi, no input extension) it hears nothing
/// and the game plays on as before.
/// </summary>
sealed unsafe class X11Releases : IDisposable
{
    const int GenericEvent = 35;
    const int RawButtonPress = 15, RawButtonRelease = 16, RawTouchBegin = 22, RawTouchEnd = 24;
    const int AllMasterDevices = 1;
    const int LeftButton = 1;

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")]
    static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* prop);
    [DllImport("libX11.so.6")] static extern int XFree(void* data);
    [DllImport("libX11.so.6")] static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport("libX11.so.6")] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern bool XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")]
    static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport("libX11.so.6")] static extern int XConnectionNumber(IntPtr display);
    [DllImport("libc", SetLastError = true)] static extern int poll(PollFd* fds, ulong count, int timeoutMs);
    [StructLayout(LayoutKind.Sequential)] struct PollFd { public int Fd; public short Events; public short Revents; }
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    // Another client's window that goes away while the search looks at it must not end the game, so X errors are
    // passed over during the search, and only then: the handler is the whole process's, and the window library's
    // own errors must still be heard. The search runs on the thread that runs the window library.
    delegate int ErrorHandler(IntPtr display, IntPtr error);
    static readonly ErrorHandler Ignore = static (_, _) => 0;

    IntPtr display;
    readonly IntPtr window, topLevel, root;
    readonly int opcode;
    readonly byte[] ev = new byte[192];   // sizeof(XEvent) on 64-bit systems
    readonly Thread listener;
    volatile bool stopping;

    // Written by the listening thread, taken by the frame.
    readonly object gate = new();
    int taps;
    Vector2 tapAt;

    // The press being followed (listening thread only).
    bool pressedOverGame;
    Vector2 pressedAt;

    X11Releases(IntPtr display, IntPtr window, IntPtr topLevel, IntPtr root, int opcode)
    {
        this.display = display; this.window = window; this.topLevel = topLevel; this.root = root; this.opcode = opcode;
        listener = new Thread(Listen) { IsBackground = true, Name = "X releases" };
        listener.Start();
    }

    /// <summary>Starts listening for this process's window; null where there is no X server, input extension or window.</summary>
    public static X11Releases? Watch()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;   // from 2.1 on, raw events come whoever grabs the pointer
            if (!XQueryExtension(d, "XInputExtension", out int op, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0) { XCloseDisplay(d); return null; }
            var pidAtom = XInternAtom(d, "_NET_WM_PID", true);
            var root = XDefaultRootWindow(d);
            IntPtr window = IntPtr.Zero, topLevel = IntPtr.Zero;
            if (pidAtom != IntPtr.Zero)
            {
                var before = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(Ignore));
                try
                {
                    window = FindByPid(d, root, pidAtom, Environment.ProcessId, 0);
                    if (window != IntPtr.Zero) topLevel = TopLevelOf(d, window, root);
                    XSync(d, false);   // every error of the search is in before the handler goes back
                }
                finally { XSetErrorHandler(before); }
            }
            if (window == IntPtr.Zero || topLevel == IntPtr.Zero) { XCloseDisplay(d); return null; }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            foreach (int type in new[] { RawButtonPress, RawButtonRelease, RawTouchBegin, RawTouchEnd })
                bits[type >> 3] |= (byte)(1 << (type & 7));
            var mask = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, root, &mask, 1);   // raw events are only offered on the root window
            XFlush(d);
            return new X11Releases(d, window, topLevel, root, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != IntPtr.Zero) XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>The window (under a window manager's frame, too) whose _NET_WM_PID is this process.</summary>
    static IntPtr FindByPid(IntPtr d, IntPtr window, IntPtr pidAtom, int pid, int depth)
    {
        if (depth > 0 && XGetWindowProperty(d, window, pidAtom, 0, 1, false, IntPtr.Zero, out _, out int format, out ulong items, out _, out byte* prop) == 0 && prop != null)
        {
            bool mine = format == 32 && items == 1 && (int)*(long*)prop == pid;
            XFree(prop);
            if (mine) return window;
        }
        if (depth >= 3 || XQueryTree(d, window, out _, out _, out IntPtr* children, out uint count) == 0) return IntPtr.Zero;
        var found = IntPtr.Zero;
        for (uint i = 0; i < count && found == IntPtr.Zero; i++) found = FindByPid(d, children[i], pidAtom, pid, depth + 1);
        if (children != null) XFree(children);
        return found;
    }

    /// <summary>The child of the root that holds the window: the window manager's frame around it, or the window itself.</summary>
    static IntPtr TopLevelOf(IntPtr d, IntPtr window, IntPtr root)
    {
        var w = window;
        for (int depth = 0; depth < 8; depth++)
        {
            if (XQueryTree(d, w, out _, out IntPtr parent, out IntPtr* children, out _) == 0) return IntPtr.Zero;
            if (children != null) XFree(children);
            if (parent == root) return w;
            if (parent == IntPtr.Zero) return IntPtr.Zero;
            w = parent;
        }
        return IntPtr.Zero;
    }

    /// <summary>Quick taps over the game's window since the last call, and the window pixel where the last one ended.</summary>
    public int TakeReleases(out Vector2 at)
    {
        lock (gate)
        {
            at = tapAt;
            int n = taps;
            taps = 0;
            return n;
        }
    }

    /// <summary>Waits on the connection (a fiftieth of a second at a time, so that it can be stopped) and follows each press to its release.</summary>
    void Listen()
    {
        var fd = new PollFd { Fd = XConnectionNumber(display), Events = 1 /* POLLIN */ };
        while (!stopping)
        {
            if (XPending(display) == 0)
            {
                poll(&fd, 1, 20);
                continue;
            }
            fixed (byte* e = ev)
            {
                XNextEvent(display, e);
                // XGenericEventCookie: type at 0, extension at 32, evtype at 36; the raw event's button ("detail") at 56.
                if (*(int*)e != GenericEvent || *(int*)(e + 32) != opcode || !XGetEventData(display, e)) continue;
                int type = *(int*)(e + 36);
                byte* data = *(byte**)(e + 48);
                bool left = *(int*)(data + 56) == LeftButton;
                XFreeEventData(display, e);
                if (type == RawTouchBegin || (type == RawButtonPress && left)) pressedOverGame = PointerOverGame(out pressedAt);
                else if (type == RawTouchEnd || (type == RawButtonRelease && left))
                {
                    bool over = PointerOverGame(out var releasedAt);
                    bool tap = LostTaps.IsTap(pressedOverGame, pressedAt, over, releasedAt);
                    pressedOverGame = false;
                    if (tap) lock (gate) { taps++; tapAt = releasedAt; }
                }
            }
        }
    }

    /// <summary>Where the pointer is in the game's window, when it is over it and the game's window is the topmost there.</summary>
    bool PointerOverGame(out Vector2 at)
    {
        at = default;
        if (!XQueryPointer(display, root, out _, out IntPtr over, out _, out _, out _, out _, out _) || over != topLevel) return false;
        if (!XQueryPointer(display, window, out _, out _, out _, out _, out int x, out int y, out _)) return false;
        if (XGetGeometry(display, window, out _, out _, out _, out uint width, out uint height, out _, out _) == 0) return false;
        if (x < 0 || y < 0 || x >= width || y >= height) return false;   // on the frame's title or border
        at = new Vector2(x, y);
        return true;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        stopping = true;
        listener.Join();
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
