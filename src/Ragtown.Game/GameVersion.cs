using System.Reflection;

namespace Ragtown.Game;

/// <summary>
/// The game's version, as the build stamped it (the Version property of Directory.Build.props, or the one a release
/// build was given): shown on the main menu, written first in the log and in crash.log, printed by --version.
/// </summary>
public static class GameVersion
{
    public const string Name = "Ragtown";

    /// <summary>"0.3.0" or "0.4.0-rc1": the informational version without any build metadata after a '+'.</summary>
    public static string Number { get; } = Read(typeof(GameVersion).Assembly);

    /// <summary>"Ragtown 0.3.0".</summary>
    public static string Title => $"{Name} {Number}";

    /// <summary>The version an assembly was stamped with; "0.0.0" when it carries none.</summary>
    public static string Read(Assembly assembly)
    {
        var text = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(text)) text = assembly?.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(text)) return "0.0.0";
        int plus = text.IndexOf('+');
        return (plus >= 0 ? text[..plus] : text).Trim();
    }
}
