/*
 * Writes crash records through CrashLog inside headless engines and reads the resulting crash.log
 * back as text. The hook, the log lines and the file belong to the engine that is current, so each
 * test creates its HeadlessHost before it sets a hook or writes a record. Most checks compare
 * positions in the text, because the order of a record's sections matters as much as their
 * presence.
 */
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop.Tests;

public class CrashLogTests
{
    [Fact]
    public void Crashes_are_appended_whole_and_the_hook_sees_them()
    {
        using var host = new HeadlessHost();
        var seen = new List<Exception>();
        CrashLog.Hook = seen.Add;
        var first = new InvalidOperationException("first failure");
        var second = new ArgumentException("second failure");
        CrashLog.Write(first);
        CrashLog.Write(second);
        var text = File.ReadAllText(Path.Combine(host.DataDir, "crash.log"));
        // Were the file overwritten by the second write, a would be -1 and the check below would
        // fail.
        int a = text.IndexOf("first failure", StringComparison.Ordinal), b = text.IndexOf("second failure", StringComparison.Ordinal);
        Assert.True(a >= 0 && b > a, text);
        Assert.Contains("InvalidOperationException", text);
        // The cast gives the array its element type, as the two exception types have no common one
        // among themselves. Exceptions compare by reference, so the hook must have received these
        // very objects, in this order.
        Assert.Equal(new[] { (Exception)first, second }, seen);
    }

    [Fact]
    public void A_record_names_the_version_system_driver_and_preset_and_ends_with_the_log_before_the_crash()
    {
        using var host = new HeadlessHost();
        CrashLog.Install();
        Log.Info("the player entered a car");
        Log.Warning("a wheel lost contact");
        CrashLog.Write(new InvalidOperationException("the physics step failed"));
        var text = File.ReadAllText(CrashLog.Path);

        int head = text.IndexOf($"Ragtown {Ragtown.Game.GameVersion.Number} (", StringComparison.Ordinal);
        int os = text.IndexOf("\nOS: ", StringComparison.Ordinal);
        int gl = text.IndexOf("\nOpenGL", StringComparison.Ordinal);
        int preset = text.IndexOf("\nQuality preset: ", StringComparison.Ordinal);
        int exception = text.IndexOf("InvalidOperationException: the physics step failed", StringComparison.Ordinal);
        int last = text.IndexOf("last log lines:", StringComparison.Ordinal);
        // A section that is missing has index -1, which breaks the chain at that point. The
        // version must be above 0, not merely found, since the record has text in front of it.
        Assert.True(head > 0 && head < os && os < gl && gl < preset && preset < exception && exception < last, text);
        // no window in a test: the record says so rather than leaving the driver out
        Assert.Contains("OpenGL: no window opened yet", text);
        // Cutting at the heading keeps the searches below from matching the exception part higher
        // up in the record.
        string tail = text[last..];
        Assert.Contains("[INFO] frame ", tail);
        Assert.True(tail.IndexOf("the player entered a car", StringComparison.Ordinal) < tail.IndexOf("[WARN] frame", StringComparison.Ordinal), tail);
        // the crash's own log line comes after its record, so the record does not repeat the stack
        Assert.DoesNotContain("Unhandled exception", tail);
        Assert.True(Log.Contains("Unhandled exception: InvalidOperationException", LogLevel.Error));
    }

    [Fact]
    public void A_throwing_hook_does_not_stop_the_record()
    {
        using var host = new HeadlessHost();
        // Write has to contain this exception: if it escaped, the test would end before the file
        // is read.
        CrashLog.Hook = _ => throw new Exception("hook broke");
        CrashLog.Write(new Exception("still written"));
        Assert.Contains("still written", File.ReadAllText(Path.Combine(host.DataDir, "crash.log")));
    }

    [Fact]
    public async Task A_crash_goes_to_its_own_engines_log_and_hook_only()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        var seenByFirst = new List<Exception>();
        // The first engine is entered just for this assignment, so the hook is stored with it and
        // not with the second.
        using (first.Enter()) CrashLog.Hook = seenByFirst.Add;
        var crash = new InvalidOperationException("the second engine failed");
        // written from another thread, as the process's crash handler does: it enters the engine it holds
        await Task.Run(() => { using (second.Enter()) CrashLog.Write(crash); });
        Assert.Empty(seenByFirst);
        Assert.Contains("the second engine failed", File.ReadAllText(Path.Combine(second.DataDir, "crash.log")));
        // The first engine wrote no record, so its file must not even have been created.
        Assert.False(File.Exists(Path.Combine(first.DataDir, "crash.log")));
    }
}
