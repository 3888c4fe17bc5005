/*
 * Feeds argument arrays to CommandLine.Parse and checks which options count as present, which word
 * each one took and what was put in Problems; a bad argument is expected as an entry there, not as
 * an exception.
 */
namespace Ragtown.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_with_and_without_their_words_are_read_and_the_rest_is_reported_not_fatal()
    {
        var line = CommandLine.Parse(new[] { "--record", "run.rtin", "--render-bench", "--preset-bench", "--fullscreen", "stray" });
        Assert.True(line.Has(CommandLine.Record));
        Assert.Equal("run.rtin", line.ValueOf(CommandLine.Record));
        // the view filter may be left out: the next option is not taken for it
        Assert.True(line.Has(CommandLine.RenderBench));
        Assert.Null(line.ValueOf(CommandLine.RenderBench));
        Assert.True(line.Has(CommandLine.PresetBench));
        Assert.False(line.Has(CommandLine.Version));
        // The unknown --fullscreen does not take the word after it, so stray is a second problem
        // of its own, and the list keeps the order of the arguments.
        Assert.Equal(2, line.Problems.Count);
        Assert.Contains("\"--fullscreen\"", line.Problems[0]);
        Assert.Contains("--help", line.Problems[0]);
        Assert.Contains("\"stray\"", line.Problems[1]);
    }

    [Fact]
    public void An_option_that_needs_a_word_and_gets_another_option_is_reported_and_takes_nothing()
    {
        // If --replay took the next argument as its file, its value would be "--version" and
        // Has(Version) would be false.
        var line = CommandLine.Parse(new[] { "--replay", "--version" });
        Assert.True(line.Has(CommandLine.Version));
        Assert.Null(line.ValueOf(CommandLine.Replay));
        Assert.Contains(line.Problems, p => p.Contains("--replay needs FILE"));

        var last = CommandLine.Parse(new[] { "--export-icon" });
        Assert.Null(last.ValueOf(CommandLine.ExportIcon));
        Assert.Single(last.Problems);
        Assert.Empty(CommandLine.Parse(System.Array.Empty<string>()).Problems);
        // Null counts as no arguments, just like the empty array.
        Assert.Empty(CommandLine.Parse(null).Problems);
    }

    [Fact]
    public void Help_names_every_option_the_program_reads_with_its_word()
    {
        string usage = CommandLine.Usage();
        Assert.StartsWith("Ragtown " + Ragtown.Game.GameVersion.Number, usage);
        // The spaces around the flag tie the match to a whole entry, so an option listed without
        // its word fails.
        foreach (var flag in new[] { "--help", "--version", "--record FILE", "--replay FILE", "--render-bench [VIEW]", "--preset-bench", "--export-icon DIR" })
            Assert.Contains("  " + flag + " ", usage);
        Assert.Contains("crash.log", usage);
    }
}
