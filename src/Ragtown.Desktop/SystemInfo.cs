using System.Runtime.InteropServices;
using Ragtown.Game;
using Ragtown.Platform.Core;

namespace Ragtown.Desktop;

/// <summary>
/// What the program says about itself and the machine: the version and platform written first in the log, and the
/// lines at the head of every crash record (version, operating system, the graphics driver's strings, the quality
/// preset). The driver's strings are read once the window's GL context exists.
/// </summary>
public static unsafe class SystemInfo
{
    const int GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;
    [DllImport("libGL.so.1")] static extern byte* glGetString(int name);

    /// <summary>This engine's graphics driver, as the window's context reported it.</summary>
    sealed class Graphics { public string renderer, version, vendor; }

    /// <summary>"Debian GNU/Linux 12 (bookworm); Linux kernel 6.1.0.18" on Linux (the distribution's name, then the kernel's version); the system's own description elsewhere.</summary>
    public static string OperatingSystem { get; } = ReadOperatingSystem();

    /// <summary>"Ragtown 0.3.0 (linux-x64, .NET 10.0.1)".</summary>
    public static string Title => $"{GameVersion.Title} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";

    /// <summary>Reads the driver's strings from the current GL context (call once the window is open).</summary>
    public static void ReadGraphicsDriver()
    {
        var g = EngineContext.Current.Get<Graphics>();
        g.renderer = GlString(GL_RENDERER);
        g.version = GlString(GL_VERSION);
        g.vendor = GlString(GL_VENDOR);
    }

    /// <summary>"OpenGL renderer: llvmpipe (...); version: 4.5 (Core Profile) Mesa 22.3.6; vendor: Mesa", or that no window was opened.</summary>
    public static string DescribeGraphicsDriver()
    {
        var g = EngineContext.Current.Get<Graphics>();
        if (g.renderer == null && g.version == null) return "OpenGL: no window opened yet";
        return $"OpenGL renderer: {g.renderer ?? "?"}; version: {g.version ?? "?"}; vendor: {g.vendor ?? "?"}";
    }

    /// <summary>"Quality preset: Medium (2)", or that the first start has not picked one yet.</summary>
    public static string DescribeQualityPreset()
    {
        var pref = Ragtown.Game.Preferences.UserPreferences.QualityPreset;
        if (pref == null) return "Quality preset: not loaded";
        int value = pref.CurrentValue;
        if (value < 0) return $"Quality preset: not chosen yet ({value}; the first start measures one)";
        return Enum.IsDefined(typeof(Ragtown.Game.Settings.SettingsEnums.QualityPreset), value)
            ? $"Quality preset: {(Ragtown.Game.Settings.SettingsEnums.QualityPreset)value} ({value})"
            : $"Quality preset: unknown value {value}";
    }

    /// <summary>The lines every crash record of this program starts with.</summary>
    public static string Describe()
    {
        string preset;
        try { preset = DescribeQualityPreset(); }
        catch (Exception e) { preset = $"Quality preset: unreadable ({e.GetType().Name})"; }
        return $"{Title}\nOS: {OperatingSystem}\n{DescribeGraphicsDriver()}\n{preset}";
    }

    static string GlString(int name)
    {
        try
        {
            var p = glGetString(name);
            return p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static string ReadOperatingSystem()
    {
        string description = RuntimeInformation.OSDescription.Trim();
        if (!System.OperatingSystem.IsLinux()) return description;
        string pretty = null;
        try { if (File.Exists("/etc/os-release")) pretty = OsReleaseName(File.ReadLines("/etc/os-release")); }
        catch (Exception) { }
        return $"{pretty ?? description}; Linux kernel {Environment.OSVersion.Version}";
    }

    /// <summary>The PRETTY_NAME of an os-release file's lines (quotes taken off), else its NAME, else null.</summary>
    public static string OsReleaseName(IEnumerable<string> lines)
    {
        string name = null, pretty = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0 || line.StartsWith('#')) continue;
            string key = line[..eq], value = line[(eq + 1)..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            if (key == "PRETTY_NAME") pretty = value;
            else if (key == "NAME") name = value;
        }
        return !string.IsNullOrWhiteSpace(pretty) ? pretty : !string.IsNullOrWhiteSpace(name) ? name : null;
    }
}
