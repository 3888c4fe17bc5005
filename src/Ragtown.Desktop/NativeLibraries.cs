using System.Reflection;
using System.Runtime.InteropServices;

namespace Ragtown.Desktop;

/// <summary>
/// The desktop program calls a few OpenGL functions directly under the Linux library name (libGL.so.1); on Windows and
/// macOS the same functions live in the system's OpenGL library, so the name is mapped there when it is loaded. The
/// X11, ALSA and libc calls are made on Linux only and keep their names.
/// </summary>
public static class NativeLibraries
{
    public const string LinuxGl = "libGL.so.1";
    public const string WindowsGl = "opengl32.dll";
    public const string MacGl = "/System/Library/Frameworks/OpenGL.framework/OpenGL";

    /// <summary>Hooks the mapping into this assembly's native calls (once per process, at start).</summary>
    public static void Install()
    {
        try { NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve); }
        catch (InvalidOperationException) { /* already hooked */ }
    }

    /// <summary>The library to load for a native library name on a platform; the name itself where nothing maps it.</summary>
    public static string MapName(string name, OSPlatform platform)
    {
        if (name != LinuxGl) return name;
        if (platform == OSPlatform.Windows) return WindowsGl;
        if (platform == OSPlatform.OSX) return MacGl;
        return name;
    }

    static OSPlatform Current =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX :
        OperatingSystem.IsFreeBSD() ? OSPlatform.FreeBSD : OSPlatform.Linux;

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        string mapped = MapName(name, Current);
        if (mapped == name) return IntPtr.Zero; // the runtime's own search
        return NativeLibrary.TryLoad(mapped, assembly, searchPath, out var handle) ? handle : IntPtr.Zero;
    }
}
