/*
 * Checks the text that CrashReporter writes to its file when a failure is recorded. Each test
 * starts a headless host, sets the Describe callback, records an exception and reads the file
 * back: first the header and description, then the exception, then the latest log messages.
 */
using Ragtown.Platform.Analytics;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Tests;

public class CrashReporterTests
{
    [Fact]
    public void A_record_starts_with_the_description_and_ends_with_the_last_log_lines_multi_line_ones_indented()
    {
        using var host = new HeadlessHost();
        int asked = 0;
        CrashReporter.Describe = () => { asked++; return "Game 1.2.3 (test)\nOS: a test machine\n"; };
        // With N as the limit, N + 10 numbered lines and one warning make N + 11 messages. The
        // oldest 11, 000 to 010, drop out, so the list begins at 011. The warning spans two lines,
        // so N messages take N + 1 lines of text.
        for (int i = 0; i < CrashReporter.LogLinesInRecord + 10; i++) Log.Info($"line {i:000}");
        Log.Warning("first part\nsecond part");
        Assert.Equal(0, asked); // asked at the moment of the failure, not before
        CrashReporter.Record(new InvalidOperationException("broken"), "recorded");
        var text = File.ReadAllText(CrashReporter.FilePath);

        Assert.Equal(1, asked);
        var lines = text.Split('\n');
        Assert.StartsWith("=== ", lines[0]);
        Assert.Equal("Game 1.2.3 (test)", lines[1]);
        Assert.Equal("OS: a test machine", lines[2]);
        Assert.StartsWith("System.InvalidOperationException: broken", lines[3]);
        int last = Array.IndexOf(lines, "last log lines:");
        Assert.True(last > 3);
        var logged = lines[(last + 1)..].TakeWhile(l => l.Length > 0).ToList();
        // the newest lines only, up to the limit, oldest first; a message's later lines indented under it
        Assert.Equal(CrashReporter.LogLinesInRecord + 1, logged.Count);
        Assert.EndsWith("line 011", logged[0]);
        Assert.Contains("[WARN]", logged[^2]);
        Assert.EndsWith("first part", logged[^2]);
        Assert.Equal("    second part", logged[^1]);
        Assert.DoesNotContain("line 010", text);
    }

    [Fact]
    public void A_failing_description_is_noted_and_the_record_still_written()
    {
        using var host = new HeadlessHost();
        // A description that throws must not cost the record: its error is noted in the text
        // beside the failure being reported.
        CrashReporter.Describe = () => throw new InvalidOperationException("no driver");
        CrashReporter.Record(new Exception("the real failure"));
        var text = File.ReadAllText(CrashReporter.FilePath);
        Assert.Contains("could not describe itself: InvalidOperationException: no driver", text);
        Assert.Contains("the real failure", text);
    }
}
