using System.Runtime.InteropServices;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop;

/// <summary>
/// Ends the process at once, after the log is flushed, without running native teardown. Used when the
/// window or the X connection is gone: unloading GL objects, closing the window or the GL driver's
/// exit handlers would then work on a drawable that no longer exists.
/// </summary>
static class FinalExit
{
    [DllImport("libc", EntryPoint = "_exit")] static extern void _exit(int status);

    sealed class Pending { public Action beforeExit; }

    /// <summary>Files of this engine to finish before the process ends (run once, failures ignored).</summary>
    public static Action BeforeExit
    {
        get => EngineContext.Current.Get<Pending>().beforeExit;
        set => EngineContext.Current.Get<Pending>().beforeExit = value;
    }

    /// <summary>Finishes the files of the engine entered on the calling thread, flushes its log and ends the process.</summary>
    public static void Now(int code)
    {
        var before = BeforeExit;
        BeforeExit = null;
        try { before?.Invoke(); } catch (Exception e) { try { Log.Exception(e, "finishing files before exit"); } catch { } }
        Log.CloseFile();
        try { Console.Out.Flush(); Console.Error.Flush(); } catch { }
        if (OperatingSystem.IsLinux())
        {
            try { _exit(code); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        Environment.Exit(code);
    }
}
