using System.Runtime.InteropServices;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop;

/// <summary>
/// Xlib's default error handler ends the process on any protocol error. A window destroyed from
/// outside (a tool, a crashing window manager) would then kill the game without a word; instead we
/// note the error, and the main loop quits cleanly when the window is gone. A lost connection to
/// the X server (the server ended, the client was killed) cannot be survived: it is logged and the
/// process ends with <see cref="Program.ExitDisplayLost"/> instead of Xlib's bare exit.
/// </summary>
static unsafe class X11Errors
{
    const string X11 = "libX11.so.6";
    const byte BadWindow = 3, BadDrawable = 9;

    [DllImport(X11)] static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(X11)] static extern IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);
    [DllImport(X11)] static extern IntPtr XOpenDisplay(byte* name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Whether an X server answers at $DISPLAY (true when DISPLAY is unset, e.g. on Wayland, or when
    /// libX11 is missing: the window library then reports for itself). Opening the window on a display
    /// without a server would crash inside the window library.
    /// </summary>
    public static bool DisplayReachable(out string display)
    {
        display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return true;
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    // Xlib keeps one error handler for the process, and the process has one window: what it reports is the process's.
    // The handlers run inside Xlib calls on the main loop's thread, the I/O one from wherever the connection broke,
    // so the engine to finish before the process ends is held by reference.
    static volatile bool windowLost;
    static int errorCount;
    static byte lastErrorCode, lastRequest;
    static volatile EngineContext engine;

    /// <summary>True once the X server reported our window (or its drawable) as gone.</summary>
    public static bool WindowLost => windowLost;

    /// <summary>Installs the handlers; a lost connection finishes <paramref name="context"/>'s files before the process ends.</summary>
    public static void Install(EngineContext context)
    {
        engine = context;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { XSetErrorHandler(&OnError); XSetIOErrorHandler(&OnIOError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"X error handler not installed: {e.Message}");
        }
    }

    [UnmanagedCallersOnly]
    static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent on 64-bit: int type, Display*, XID resourceid, unsigned long serial, then error_code, request_code
        byte code = *((byte*)errorEvent + 32);
        byte request = *((byte*)errorEvent + 33);
        lastErrorCode = code; lastRequest = request;
        errorCount++;
        if (code == BadWindow || code == BadDrawable) windowLost = true;
        return 0;
    }

    [UnmanagedCallersOnly]
    static int OnIOError(IntPtr display)
    {
        // Xlib ends the process if this returns: log and end it ourselves, with nothing native run after
        var target = engine;
        if (target is not null) target.Enter(); // never left: the process ends here
        try { Log.Error("The connection to the X server was lost; quitting"); } catch { }
        FinalExit.Now(Program.ExitDisplayLost);
        return 0;
    }

    /// <summary>Logs what was caught since the last call (from the main loop, never from inside Xlib).</summary>
    public static void Report()
    {
        if (errorCount == 0) return;
        Log.Warning($"X server reported {errorCount} error(s), last code {lastErrorCode} on request {lastRequest}{(windowLost ? "; the window is gone" : "")}");
        errorCount = 0;
    }
}
