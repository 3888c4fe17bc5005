using System.Runtime.InteropServices;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop;

/// <summary>
/// Asks the X server, before each frame draws anything, whether the game's window still exists. A window destroyed
/// from outside (a tool, a crashing window manager) must not be drawn into again: the software GL driver then reads
/// the dead window's size from a failed query, gets garbage, makes its back buffer that size (it was 0 bytes) and its
/// rasteriser threads write the frame past the end of it. The native heap was corrupted that way and the process died
/// in glibc ("corrupted double-linked list", SIGABRT) on its way out, more often the longer it had run. The X error a
/// swap into the dead window raises comes back only after that damage: waiting for it is too late.
/// Uses a connection of its own (the window library's is not touched); absent where there is no X11.
/// </summary>
sealed unsafe class X11WindowWatch : IDisposable
{
    const string X11 = "libX11.so.6";
    const ulong XaCardinal = 6;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern ulong XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern ulong XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport(X11)] static extern int XQueryTree(IntPtr d, ulong w, out ulong root, out ulong parent, out ulong* children, out uint count);
    [DllImport(X11)] static extern int XGetWindowProperty(IntPtr d, ulong w, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* data);
    [DllImport(X11)] static extern int XGetWindowAttributes(IntPtr d, ulong w, byte* attributes);
    [DllImport(X11)] static extern int XFree(void* data);

    IntPtr display;
    readonly ulong window;

    X11WindowWatch(IntPtr d, ulong w) { display = d; window = w; }

    /// <summary>The game window's XID, once found (0 while not).</summary>
    public ulong Window => window;

    /// <summary>Finds this process's window (the window library marks it with the process id); null without X11 or without the window.</summary>
    public static X11WindowWatch TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            ulong pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
            ulong w = pidAtom == 0 ? 0 : Find(d, XDefaultRootWindow(d), pidAtom, (ulong)Environment.ProcessId, 0);
            if (w == 0)
            {
                XCloseDisplay(d);
                Log.Warning("The game window was not found on the X server; a window destroyed from outside is noticed late");
                return null;
            }
            return new X11WindowWatch(d, w);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static ulong Find(IntPtr d, ulong w, ulong pidAtom, ulong pid, int depth)
    {
        if (HasPid(d, w, pidAtom, pid)) return w;
        if (depth > 8 || XQueryTree(d, w, out _, out _, out var children, out uint n) == 0) return 0;
        ulong found = 0;
        for (uint i = 0; i < n && found == 0; i++) found = Find(d, children[i], pidAtom, pid, depth + 1);
        if (children != null) XFree(children);
        return found;
    }

    static bool HasPid(IntPtr d, ulong w, ulong pidAtom, ulong pid)
    {
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out ulong items, out _, out byte* data) != 0) return false;
        bool match = data != null && format == 32 && items == 1 && *(ulong*)data == pid; // format-32 items come as longs
        if (data != null) XFree(data);
        return match;
    }

    /// <summary>Whether the window still exists on the server (one round trip; a gone window also shows as an X error).</summary>
    public bool WindowExists()
    {
        if (display == IntPtr.Zero) return true;
        byte* attributes = stackalloc byte[256]; // XWindowAttributes is 136 bytes on 64-bit
        return XGetWindowAttributes(display, window, attributes) != 0;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
