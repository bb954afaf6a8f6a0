using System.Runtime.InteropServices;

namespace Quorvel.Desktop.Input;

/// <summary>
/// The left button's presses and releases as the X server reports them, through a connection of
/// our own that listens to the input extension's raw button events on the root window (the
/// window's own connection turns them into a per-frame state, in which a press and a release
/// between two frames cancel out). Raw events come from the whole screen; the caller keeps only
/// those made over the window. Unavailable (null from <see cref="TryOpen"/>) without an X
/// display or its input extension.
/// </summary>
public sealed partial class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int LeftButton = 1;

    private readonly List<bool> pending = new();
    private readonly int opcode;
    private IntPtr display;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Connects and starts listening, or gives null and the reason.</summary>
    public static X11ButtonEvents? TryOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "no X display";
            return null;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                problem = "the X display cannot be opened";
                return null;
            }
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0)
            {
                XCloseDisplay(d);
                problem = "the X server has no input extension";
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                problem = "the X input extension is older than 2.0";
                return null;
            }
            var mask = new byte[4];
            mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var eventMask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                XISelectEvents(d, XDefaultRootWindow(d), ref eventMask, 1);
            }
            finally
            {
                handle.Free();
            }
            XFlush(d);
            return new X11ButtonEvents(d, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The left button's changes since the last call, oldest first: true for a press.</summary>
    public IReadOnlyList<bool> Drain()
    {
        pending.Clear();
        if (display == IntPtr.Zero) return pending;
        var ev = new XEvent();
        while (XPending(display) > 0)
        {
            XNextEvent(display, ref ev);
            if (ev.cookie.type != GenericEvent || ev.cookie.extension != opcode) continue;
            if (XGetEventData(display, ref ev.cookie) == 0) continue;
            try
            {
                if (ev.cookie.evtype is RawButtonPress or RawButtonRelease && ev.cookie.data != IntPtr.Zero)
                {
                    var raw = Marshal.PtrToStructure<XIRawEvent>(ev.cookie.data);
                    if (raw.detail == LeftButton) pending.Add(ev.cookie.evtype == RawButtonPress);
                }
            }
            finally
            {
                XFreeEventData(display, ref ev.cookie);
            }
        }
        return pending;
    }

    /// <summary>
    /// Where the pointer is on the screen now, asked of the X server on this connection. The window's
    /// own idea of the pointer comes from the events its connection has read so far and can lag a
    /// press read here; it also never hears of the pointer when its window opened right under it.
    /// </summary>
    public bool TryPointer(out int rootX, out int rootY)
    {
        rootX = rootY = 0;
        if (display == IntPtr.Zero) return false;
        return XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out rootX, out rootY, out _, out _, out _) != 0;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public IntPtr data;
    }

    // An X event is a union of 24 longs; only its cookie form is read here.
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public XGenericEventCookie cookie;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, ref XEvent ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, ref XGenericEventCookie cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, ref XGenericEventCookie cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask mask, int count);
}
