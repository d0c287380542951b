using System.Runtime.InteropServices;

namespace Crushpit.Desktop.Devices;

/// <summary>
/// Every mouse button press and release the X server reports, read on a connection of our own. The window library
/// keeps only the held state of the mouse buttons, so a click pressed and let go within one of its polls would
/// leave no trace; the server's raw button events are queued on this connection until read, so none is lost.
/// Raw events carry no window, so the caller counts them only while the pointer is over the game's window.
/// Null (and the polls alone) where there is no X display or no XInput 2.
/// </summary>
internal sealed unsafe class X11ButtonEdges : IDisposable
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly delegate* unmanaged<IntPtr, int> pending;
    private readonly delegate* unmanaged<IntPtr, byte*, int> nextEvent;
    private readonly delegate* unmanaged<IntPtr, byte*, int> getEventData;
    private readonly delegate* unmanaged<IntPtr, byte*, void> freeEventData;
    private readonly delegate* unmanaged<IntPtr, int> closeDisplay;
    // XEvent is a union of 24 longs.
    private readonly byte* ev = (byte*)NativeMemory.AllocZeroed(24 * 8);

    private X11ButtonEdges(IntPtr display, int opcode, IntPtr x11)
    {
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Opens the watch on the display the window is on (or <paramref name="displayName"/>); null where that cannot be done.</summary>
    public static X11ButtonEdges? TryOpen(string? displayName = null)
    {
        displayName ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(displayName)) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<IntPtr, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            var nameBytes = System.Text.Encoding.UTF8.GetBytes(displayName + "\0");
            IntPtr display;
            fixed (byte* dn = nameBytes) display = open(dn);
            if (display == IntPtr.Zero) return null;
            int op, evBase, errBase;
            var name = "XInputExtension\0"u8;
            int has;
            fixed (byte* n = name) has = queryExtension(display, n, &op, &evBase, &errBase);
            // 2.2: raw events reach the root window whatever grabs are active.
            int major = 2, minor = 2;
            if (has == 0 || queryVersion(display, &major, &minor) != 0 || major < 2) { close(display); return null; }

            // XIEventMask { int deviceid; int mask_len; unsigned char* mask; }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            byte* mask = stackalloc byte[16];
            *(int*)mask = XiAllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            select(display, root(display), mask, 1);
            flush(display);
            return new X11ButtonEdges(display, op, x11);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The next button edge queued on the connection: the X button number (1 left, 2 middle, 3 right, 4 and up the
    /// wheel), negative when let go; 0 when none is queued. Does not block.
    /// </summary>
    public int Next()
    {
        while (pending(display) > 0)
        {
            nextEvent(display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode || getEventData(display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: detail (the button) at 56.
            int button = data != null && type is XiRawButtonPress or XiRawButtonRelease ? *(int*)(data + 56) : 0;
            freeEventData(display, ev);
            if (button > 0) return type == XiRawButtonPress ? button : -button;
        }
        return 0;
    }

    public void Dispose()
    {
        closeDisplay(display);
        NativeMemory.Free(ev);
    }
}
