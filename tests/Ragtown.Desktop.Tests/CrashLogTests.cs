/*
 * Checks what CrashLog.Write leaves in crash.log and what it passes to CrashLog.Hook, including
 * when the hook itself throws. A headless host supplies the data directory that the log is read
 * back from. The hook is static, so both tests clear it in a finally block; left set, it would
 * leak into later tests.
 */
using Ragtown.Platform.Hosting;

namespace Ragtown.Desktop.Tests;

public class CrashLogTests
{
    [Fact]
    public void Crashes_are_appended_whole_and_the_hook_sees_them()
    {
        using var host = new HeadlessHost();
        var seen = new List<Exception>();
        CrashLog.Hook = seen.Add;
        try
        {
            var first = new InvalidOperationException("first failure");
            var second = new ArgumentException("second failure");
            CrashLog.Write(first);
            CrashLog.Write(second);
            var text = File.ReadAllText(Path.Combine(host.DataDir, "crash.log"));
            // IndexOf gives -1 for missing text, so these bounds prove that both records exist and
            // that the second follows the first instead of replacing it.
            int a = text.IndexOf("first failure", StringComparison.Ordinal), b = text.IndexOf("second failure", StringComparison.Ordinal);
            Assert.True(a >= 0 && b > a, text);
            Assert.Contains("InvalidOperationException", text);
            Assert.Equal(new[] { (Exception)first, second }, seen);
        }
        finally { CrashLog.Hook = null; }
    }

    [Fact]
    public void A_throwing_hook_does_not_stop_the_record()
    {
        using var host = new HeadlessHost();
        CrashLog.Hook = _ => throw new Exception("hook broke");
        try
        {
            CrashLog.Write(new Exception("still written"));
            Assert.Contains("still written", File.ReadAllText(Path.Combine(host.DataDir, "crash.log")));
        }
        finally { CrashLog.Hook = null; }
    }
}
