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
        var first = new InvalidOperationException("first failure");
        var second = new ArgumentException("second failure");
        CrashLog.Write(first);
        CrashLog.Write(second);
        var text = File.ReadAllText(Path.Combine(host.DataDir, "crash.log"));
        int a = text.IndexOf("first failure", StringComparison.Ordinal), b = text.IndexOf("second failure", StringComparison.Ordinal);
        Assert.True(a >= 0 && b > a, text);
        Assert.Contains("InvalidOperationException", text);
        Assert.Equal(new[] { (Exception)first, second }, seen);
    }

    [Fact]
    public void A_throwing_hook_does_not_stop_the_record()
    {
        using var host = new HeadlessHost();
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
        using (first.Enter()) CrashLog.Hook = seenByFirst.Add;
        var crash = new InvalidOperationException("the second engine failed");
        // written from another thread, as the process's crash handler does: it enters the engine it holds
        await Task.Run(() => { using (second.Enter()) CrashLog.Write(crash); });
        Assert.Empty(seenByFirst);
        Assert.Contains("the second engine failed", File.ReadAllText(Path.Combine(second.DataDir, "crash.log")));
        Assert.False(File.Exists(Path.Combine(first.DataDir, "crash.log")));
    }
}
