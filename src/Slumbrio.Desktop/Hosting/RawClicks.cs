using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// The left button's presses and releases as the X server saw them, read on a connection of our own. raylib
/// keeps only the button's state and compares it once a frame, so a press and release that arrive in the same
/// poll (a touchpad tap, a synthetic click) leave no trace there. XInput2's raw button events reach every client
/// that asks for them on the root window, without taking anything from the window's own connection; each press
/// is kept with where the pointer was, and handed out one edge a frame.
/// </summary>
internal sealed unsafe partial class RawClicks : IDisposable
{
    public readonly record struct Edge(bool Press, Vector2 At);

    private const int Expose = 12, VisibilityNotify = 15, MapNotify = 19, ConfigureNotify = 22;
    private const long ExposureMask = 1L << 15, VisibilityChangeMask = 1L << 16, StructureNotifyMask = 1L << 17;
    private bool _exposed;

    /// <summary>True: the server tells us when the window's picture needs drawing again.</summary>
    public bool WatchesExposure => _display != IntPtr.Zero;

    /// <summary>True once after the window was uncovered, mapped or resized (read by <see cref="Drain"/>).</summary>
    public bool TakeExposed()
    {
        bool e = _exposed;
        _exposed = false;
        return e;
    }

    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;

    private IntPtr _display;
    private readonly nuint _window, _root;
    private readonly int _opcode;
    private readonly Queue<Edge> _edges = new();
    private bool _down;

    private RawClicks(IntPtr display, nuint window, nuint root, int opcode)
    {
        _display = display;
        _window = window;
        _root = root;
        _opcode = opcode;
    }

    /// <summary>Null when there is no X server, no XInput2 or our window is not found (the window's own button state is used then).</summary>
    public static RawClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int opcode, ev, err;
            fixed (byte* name = "XInputExtension\0"u8)
                if (XQueryExtension(display, name, &opcode, &ev, &err) == 0) { _ = XCloseDisplay(display); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2) { _ = XCloseDisplay(display); return null; }
            var root = XDefaultRootWindow(display);
            nuint window;
            // other clients' windows come and go while they are looked at: an X error here must not end the game
            var previous = XSetErrorHandler(&IgnoreError);
            try
            {
                window = FindOwnWindow(display, root);
                _ = XSync(display, 0);
            }
            finally { XSetErrorHandler(previous); }
            if (window == 0) { _ = XCloseDisplay(display); return null; }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
            if (XISelectEvents(display, root, &mask, 1) != 0) { _ = XCloseDisplay(display); return null; }
            // and whatever tells that our window's picture was lost (uncovered, mapped again, resized): a frame is
            // drawn only when something changed, so the server's copy must be redrawn when it is gone
            previous = XSetErrorHandler(&IgnoreError);
            try
            {
                _ = XSelectInput(display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
                _ = XSync(display, 0);
            }
            finally { XSetErrorHandler(previous); }
            _ = XFlush(display);
            return new RawClicks(display, window, root, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (display != IntPtr.Zero) _ = XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Reads what arrived since the last frame; presses count only over the window, where nothing covers it.</summary>
    public void Drain(int width, int height)
    {
        if (_display == IntPtr.Zero) return;
        var ev = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            if (*(int*)ev is Expose or VisibilityNotify or MapNotify or ConfigureNotify) { _exposed = true; continue; }
            var cookie = (GenericCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (cookie->EvType is not (RawButtonPress or RawButtonRelease)) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            int button = ((RawEvent*)cookie->Data)->Detail;
            bool press = cookie->EvType == RawButtonPress;
            XFreeEventData(_display, cookie);
            if (Logical(button) != 1) continue;
            if (press)
            {
                if (_down || Guarded(width, height, over: true) is not { } at) continue;
                _down = true;
                _edges.Enqueue(new Edge(true, at));
            }
            else if (_down)
            {
                _down = false;
                _edges.Enqueue(new Edge(false, Guarded(width, height, over: false) ?? default));
            }
        }
    }

    /// <summary>
    /// Raw events carry the device's own button numbers; a left-handed setup swaps them for everyone else, so the
    /// server's mapping is read as the window's connection would see it (asked once a second at most).
    /// </summary>
    private int Logical(int physical)
    {
        long now = Environment.TickCount64;
        if (now - _mappingRead > 1000)
        {
            _mappingRead = now;
            fixed (byte* map = _mapping) _mappingCount = XGetPointerMapping(_display, map, _mapping.Length);
        }
        return physical >= 1 && physical <= _mappingCount ? _mapping[physical - 1] : physical;
    }

    private readonly byte[] _mapping = new byte[32];
    private int _mappingCount;
    private long _mappingRead = long.MinValue / 2;

    /// <summary>The next press or release, oldest first: one a frame, so a quick click is a press and then a release.</summary>
    public bool TryTake(out Edge edge) => _edges.TryDequeue(out edge);

    /// <summary>Lets what waits go (the mouse is not read now: a script or the autoplay player has the pointer).</summary>
    public void Discard() => _edges.Clear();

    /// <summary>
    /// raylib hands out its own window record, not the X window: find the window that carries our process id
    /// (the window layer sets it), at the top or one level down (a window manager's frame).
    /// </summary>
    private static nuint FindOwnWindow(IntPtr display, nuint root)
    {
        nuint pidAtom, cardinal;
        fixed (byte* n = "_NET_WM_PID\0"u8) pidAtom = XInternAtom(display, n, 1);
        fixed (byte* n = "CARDINAL\0"u8) cardinal = XInternAtom(display, n, 1);
        if (pidAtom == 0) return 0;
        return Search(display, root, pidAtom, cardinal, (uint)Environment.ProcessId, 0);
    }

    private static nuint Search(IntPtr display, nuint w, nuint pidAtom, nuint cardinal, uint pid, int depth)
    {
        nuint r, parent;
        nuint* children;
        uint count;
        if (XQueryTree(display, w, &r, &parent, &children, &count) == 0) return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++)
        {
            nuint actualType;
            int format;
            nuint items, after;
            byte* data;
            if (XGetWindowProperty(display, children[i], pidAtom, 0, 1, 0, cardinal, &actualType, &format, &items, &after, &data) == 0 && data != null)
            {
                if (items == 1 && format == 32 && (uint)*(nuint*)data == pid) found = children[i];
                _ = XFree(data);
            }
        }
        for (uint i = 0; i < count && found == 0 && depth < 2; i++) found = Search(display, children[i], pidAtom, cardinal, pid, depth + 1);
        if (children != null) _ = XFree(children);
        return found;
    }

    /// <summary>Where the pointer is, with X errors (a window manager's frame gone meanwhile) read as "not known".</summary>
    private Vector2? Guarded(int width, int height, bool over)
    {
        s_failed = false;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var at = over ? PointerOverWindow(width, height) : PointerInWindow();
            _ = XSync(_display, 0);
            return s_failed ? null : at;
        }
        finally { XSetErrorHandler(previous); }
    }

    [ThreadStatic] private static bool s_failed;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error)
    {
        s_failed = true;
        return 0;
    }

    private Vector2? PointerInWindow()
    {
        nuint root, child;
        int rx, ry, wx, wy;
        uint buttons;
        if (XQueryPointer(_display, _window, &root, &child, &rx, &ry, &wx, &wy, &buttons) == 0) return null;
        return new Vector2(wx, wy);
    }

    private Vector2? PointerOverWindow(int width, int height)
    {
        nuint root, top;
        int rx, ry, wx, wy;
        uint buttons;
        // the top-level window under the pointer must be ours (or the frame a window manager put around it)
        if (XQueryPointer(_display, _root, &root, &top, &rx, &ry, &wx, &wy, &buttons) == 0) return null;
        if (top == 0 || top != TopLevel()) return null;
        var at = PointerInWindow();
        if (at is not { } p || p.X < 0 || p.Y < 0 || p.X >= width || p.Y >= height) return null;
        return p;
    }

    private nuint TopLevel()
    {
        var w = _window;
        for (int guard = 0; guard < 16; guard++)
        {
            nuint root, parent;
            nuint* children;
            uint count;
            if (XQueryTree(_display, w, &root, &parent, &children, &count) == 0) return 0;
            if (children != null) _ = XFree(children);
            if (parent == root || parent == 0) return w;
            w = parent;
        }
        return 0;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GenericCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XQueryExtension(IntPtr display, byte* name, int* opcode, int* firstEvent, int* firstError);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XSelectInput(IntPtr display, nuint window, long mask);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, long* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, GenericCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, GenericCookie* cookie);
    [LibraryImport(X11)] private static partial int XQueryPointer(IntPtr display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [LibraryImport(X11)] private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);
    [LibraryImport(X11)] private static partial nuint XInternAtom(IntPtr display, byte* name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
