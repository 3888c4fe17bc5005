/*
 * Collects raw button presses from the X server through its own connection, apart from the
 * window's. TryOpen checks for the input extension, subscribes on the root window and returns a
 * watcher, or null if a step fails. Drain then empties the event queue without waiting and sets
 * flags for the caller. Dispose closes the connection, after which Drain does nothing.
 */
using System.Runtime.InteropServices;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop;

/// <summary>
/// Catches mouse clicks whose press and release both arrive between two frames (the window library
/// only sees the final button state then). Listens to raw button presses on the X root window through
/// a second display connection; absent (null) when X11 or its input extension is unavailable.
/// </summary>
sealed unsafe class X11ClickWatcher : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1;

    /// <summary>
    /// Passed straight to the native library, so field order and types must match its C struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XPending(IntPtr d);
    [DllImport(X11)] static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int ev, out int err);
    [DllImport(X11)] static extern int XGetEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr d, byte* cookie);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr d, IntPtr win, XIEventMask* masks, int n);

    IntPtr display;
    /// <summary>
    /// The number the server gave the input extension at run time; Drain uses it to recognise that
    /// extension's events.
    /// </summary>
    readonly int opcode;

    X11ClickWatcher(IntPtr d, int op) { display = d; opcode = op; }

    public static X11ClickWatcher TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0) { XCloseDisplay(d); return null; }
            int major = 2, minor = 0;
            // Zero means success here, unlike XQueryExtension above, where zero means absent.
            if (XIQueryVersion(d, ref major, ref minor) != 0) { XCloseDisplay(d); return null; }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            // The mask has one bit per event type: 15 >> 3 is byte 1 and 15 & 7 is bit 7, so byte
            // 1 becomes 0x80.
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            // Requests wait in a client-side buffer; flushing starts the subscription now.
            XFlush(d);
            return new X11ClickWatcher(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Raw click events unavailable ({e.Message}); fast clicks may be missed");
            return null;
        }
    }

    /// <summary>Marks buttons (0 left, 1 right, 2 middle) pressed since the last call.</summary>
    public void Drain(bool[] pressed)
    {
        if (display == IntPtr.Zero) return;
        // Must hold a whole XEvent, which is 192 bytes on 64-bit systems.
        byte* ev = stackalloc byte[256];
        // XNextEvent blocks on an empty queue, so it is called only when an event is pending.
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            // The fixed offsets follow the 64-bit layout of the generic event: type at 0,
            // extension at 32, event type at 36, data pointer at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            if (XGetEventData(display, ev) == 0) continue;
            if (*(int*)(ev + 36) == XI_RawButtonPress)
            {
                byte* data = *(byte**)(ev + 48);
                // Offset 56 is the detail field of the raw event, which holds the button number.
                int button = *(int*)(data + 56);
                // X counts 1 left, 2 middle, 3 right, so 2 and 3 swap places. Other buttons, such
                // as the wheel's 4 and 5, are ignored.
                int index = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                // Flags are only ever set here, so the caller clears them; the array needs at
                // least three entries.
                if (index >= 0) pressed[index] = true;
            }
            // Each successful XGetEventData must be paired with this call, or the event data
            // leaks.
            XFreeEventData(display, ev);
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        // Zeroing the handle makes a second Dispose harmless.
        display = IntPtr.Zero;
    }
}
