/*
 * Starts the built desktop program as a child process and checks its exit code, its output and the
 * files it leaves. Run does the launching: it strips the display variables, points the data folder
 * at a fresh path and waits for the exit. It does not create or delete that folder, so a test can
 * check that none appeared, and a test whose run writes there has to remove it.
 */
using System.Diagnostics;

namespace Ragtown.Desktop.Tests;

/// <summary>
/// The built program, started as a separate process as a player or a script starts it: the options that answer and
/// exit, and a start without a display (its log's first line, the exit code). No window is opened.
/// </summary>
public class ProgramTests
{
    static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Ragtown.Desktop.dll");

    /// <summary>
    /// Prefers the host named in DOTNET_HOST_PATH if that file exists, then the current process if
    /// it is dotnet itself, and last the bare name, which is looked up on the PATH.
    /// </summary>
    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>Runs the program with the arguments, without a display, its data in a folder of its own.</summary>
    static (int code, string stdout, string stderr, string dataHome) Run(params string[] args)
    {
        // Eight random hex digits keep parallel or repeated runs from sharing a log.
        string dataHome = Path.Combine(Path.GetTempPath(), "ragtown-program-" + Guid.NewGuid().ToString("N")[..8]);
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        start.ArgumentList.Add(ProgramDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits the parent's environment, so both variables must go or a run on a
        // desktop machine would find a display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(start)!;
        // Both pipes are drained while the program runs; a child blocked on a full pipe would
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result, dataHome);
    }

    [Fact]
    public void Version_and_help_answer_on_stdout_exit_0_and_write_nothing()
    {
        var (code, stdout, stderr, dataHome) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal("Ragtown " + Ragtown.Game.GameVersion.Number, stdout.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", Ragtown.Game.GameVersion.Number);
        Assert.Equal("", stderr);
        // The folder is new for each run, so its absence shows that answering the option wrote no
        // log there.
        Assert.False(Directory.Exists(dataHome));

        (code, stdout, _, dataHome) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--record FILE", stdout);
        Assert.Contains("--version", stdout);
        Assert.False(Directory.Exists(dataHome));
    }

    [Fact]
    public void Without_a_display_the_log_starts_with_the_version_reports_bad_options_and_the_exit_code_is_2()
    {
        var (code, _, stderr, dataHome) = Run("--no-such-option");
        try
        {
            Assert.Equal(Program.ExitNoDisplay, code);
            Assert.Contains("No display found", stderr);
            var lines = File.ReadAllLines(Path.Combine(dataHome, "ragtown", "ragtown.log"));
            Assert.Contains($"[INFO] Ragtown {Ragtown.Game.GameVersion.Number} (", lines[0]);
            Assert.Contains("[INFO] OS: ", lines[1]);
            // The warning may stand on any line; only the first two lines have fixed places.
            Assert.Contains(lines, l => l.Contains("[WARN] Unknown option \"--no-such-option\" ignored"));
        }
        finally { if (Directory.Exists(dataHome)) Directory.Delete(dataHome, recursive: true); }
    }

    [Fact]
    public void Export_icon_writes_the_png_and_svg_into_the_folder_it_is_given()
    {
        // The extra "icons" level does not exist yet, so the export has to create the folder; the
        // clean-up deletes its parent.
        string folder = Path.Combine(Path.GetTempPath(), "ragtown-icon-" + Guid.NewGuid().ToString("N")[..8], "icons");
        try
        {
            var (code, stdout, _, _) = Run("--export-icon", folder);
            Assert.Equal(0, code);
            Assert.Contains("ragtown.png", stdout);
            var png = File.ReadAllBytes(Path.Combine(folder, "ragtown.png"));
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
            Assert.StartsWith("<?xml", File.ReadAllText(Path.Combine(folder, "ragtown.svg")));

            (code, _, var stderr, _) = Run("--export-icon");
            // Without a folder the option fails with code 1, distinct from the no-display code.
            Assert.Equal(1, code);
            Assert.Contains("needs the folder", stderr);
        }
        finally { var root = Path.GetDirectoryName(folder)!; if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
    }
}
