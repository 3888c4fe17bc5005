using System.Text;
using Ragtown.Game;

namespace Ragtown.Desktop;

/// <summary>
/// The program's command-line options: the table <see cref="Options"/> that --help prints, and the reading of an
/// argument list. Options the program does not know, and words that belong to no option, are collected in
/// <see cref="Problems"/> (the program logs them and starts anyway); the options that take a file read it themselves.
/// </summary>
public sealed class CommandLine
{
    /// <summary>One option: its name, what follows it (null for nothing, in brackets when it may be left out), and what it does.</summary>
    public sealed record Option(string Name, string Argument, string Help, bool ForDevelopers = false)
    {
        public bool TakesArgument => Argument != null;
        public bool ArgumentOptional => Argument != null && Argument.StartsWith('[');
    }

    public const string Help = "--help", Version = "--version", Record = "--record", Replay = "--replay",
        RenderBench = "--render-bench", PresetBench = "--preset-bench", ExportIcon = "--export-icon",
        RenderFloor = "--render-floor", BenchPlay = "--bench-play", AsShipped = "--as-shipped";

    /// <summary>Every option the program knows, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<Option> Options = new[]
    {
        new Option(Help, null, "print this list of options and exit"),
        new Option(Version, null, "print the game's version and exit"),
        new Option(Record, "FILE", "write every frame's input and time step, with the scene seed, to FILE", true),
        new Option(Replay, "FILE", "play a recording made with --record back in the window, then hand over to the keyboard and mouse", true),
        new Option(RenderBench, "[VIEW]", "after start-up, measure the rendered frame time from fixed views (only those whose name contains VIEW), log it and quit", true),
        new Option(PresetBench, "[PRESETS]", "after start-up, measure the street view's frame time at every quality preset (or those of the comma-separated list), each against its floor (see --render-floor), log it and quit", true),
        new Option(RenderFloor, "N,T,S,SCALE,POST[,SECONDS]", "measure the floor of a frame instead of playing: N unlit draws of T triangles in all at SCALE % of the window, a shadow pass of S texels, one full-screen post pass (POST 1) or the plain upscale (0); print the median and quit", true),
        new Option(BenchPlay, "SECONDS[,PRESET]", "play a fixed route (SECONDS on foot, then SECONDS driving a traffic car) with the frame-rate cap off, at the stored quality preset or PRESET; print the frame rates and quit", true),
        new Option(AsShipped, null, "with " + BenchPlay + ": keep the frame-rate cap and vertical sync as the settings leave them", true),
        new Option(ExportIcon, "DIR", "write the game's icon as DIR/ragtown.png (256 x 256) and DIR/ragtown.svg and exit (no window)", true),
    };

    readonly HashSet<string> present = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly List<string> problems = new();

    /// <summary>What was wrong with the arguments, one sentence each (empty when nothing was).</summary>
    public IReadOnlyList<string> Problems => problems;

    public bool Has(string option) => present.Contains(option);

    /// <summary>The word after an option that takes one; null when the option is absent or was given without it.</summary>
    public string ValueOf(string option) => values.TryGetValue(option, out var v) ? v : null;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        for (int i = 0; i < (args?.Count ?? 0); i++)
        {
            string word = args[i] ?? "";
            var option = Find(word);
            if (option == null)
            {
                line.problems.Add(word.StartsWith('-')
                    ? $"Unknown option \"{word}\" ignored ({Help} lists the options)"
                    : $"Unexpected argument \"{word}\" ignored ({Help} lists the options)");
                continue;
            }
            line.present.Add(option.Name);
            if (!option.TakesArgument) continue;
            bool hasValue = i + 1 < args.Count && !(args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal);
            if (hasValue) line.values[option.Name] = args[++i];
            else if (!option.ArgumentOptional) line.problems.Add($"{option.Name} needs {option.Argument}; ignored");
        }
        return line;
    }

    static Option Find(string name)
    {
        foreach (var o in Options) if (o.Name == name) return o;
        return null;
    }

    /// <summary>The text --help prints.</summary>
    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.Append(GameVersion.Title).Append(": an open-world physics sandbox with an active-ragdoll character in a low-poly city.\n\n");
        sb.Append("Usage: ragtown [OPTION]...\n\n");
        AppendOptions(sb, "Options:", false);
        sb.Append('\n');
        AppendOptions(sb, "For developers:", true);
        sb.Append("\nThe game keeps its preferences, log and crash.log in $XDG_DATA_HOME/ragtown (else ~/.local/share/ragtown).\n");
        sb.Append("Exit codes: 0 a normal quit, 2 no display, 3 a crash (see crash.log), 4 the display connection lost.\n");
        return sb.ToString();
    }

    static void AppendOptions(StringBuilder sb, string heading, bool forDevelopers)
    {
        sb.Append(heading).Append('\n');
        foreach (var o in Options)
        {
            if (o.ForDevelopers != forDevelopers) continue;
            string head = o.TakesArgument ? $"{o.Name} {o.Argument}" : o.Name;
            sb.Append("  ").Append(head.PadRight(22)).Append(' ').Append(o.Help).Append('\n');
        }
    }
}
