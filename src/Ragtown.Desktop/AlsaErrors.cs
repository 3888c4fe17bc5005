using System.Runtime.InteropServices;

namespace Ragtown.Desktop;

/// <summary>
/// ALSA prints every failed lookup of its configuration to stderr: on a machine without a sound card
/// opening the device gives some forty such lines before the game's own one-line warning. A handler
/// that drops them keeps stderr for the game's messages.
/// </summary>
static unsafe class AlsaErrors
{
    [DllImport("libasound.so.2")] static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Drop); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); the extra arguments are simply not read
    [UnmanagedCallersOnly]
    static void Drop(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
