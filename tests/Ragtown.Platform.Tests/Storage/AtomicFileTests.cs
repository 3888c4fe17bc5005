using Ragtown.Platform.Hosting;
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Tests;

/// <summary>Atomic writes: a failed write changes nothing and leaves nothing behind, and writers never share a temporary file.</summary>
public class AtomicFileTests
{
    static string[] Leftovers(string folder) => Directory.GetFiles(folder, "*" + AtomicFile.TemporarySuffix);

    [Fact]
    public void A_full_disk_leaves_the_old_content_and_no_temporary_file()
    {
        if (!File.Exists("/dev/full")) return;
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataHome, "prefs.json");
        AtomicFile.Write(path, "{ \"old\": 1 }");
        // the bytes go to /dev/full, which fails every write with "no space left on the device"
        var e = Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, new byte[4096], _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write)));
        Assert.Contains("space", e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("{ \"old\": 1 }", File.ReadAllText(path));
        Assert.Empty(Leftovers(host.DataHome));
    }

    [Fact]
    public void A_failure_names_the_file_meant_so_the_same_reason_reads_the_same_at_every_write()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataHome, "prefs.json");
        // the system names the file it failed on: here the temporary one, whose name is new at every write
        var messages = Enumerable.Range(0, 2).Select(_ => Assert.ThrowsAny<IOException>(() =>
            AtomicFile.Write(path, new byte[10], tmp => throw new IOException($"No space left on device : '{tmp}'"))).Message).ToList();
        Assert.Equal($"No space left on device : '{path}'", messages[0]);
        Assert.Equal(messages[0], messages[1]);
        Assert.Empty(Leftovers(host.DataHome));
    }

    [Fact]
    public void A_write_that_reports_success_but_left_fewer_bytes_is_a_failure()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataHome, "shot.png");
        // a library that says it wrote the file while nothing reached it (as raylib does on a full disk)
        var e = Assert.Throws<IOException>(() => AtomicFile.Write(path, new byte[100], _ => new MemoryStream()));
        Assert.Contains("0 of 100 bytes", e.Message);
        Assert.False(File.Exists(path));
        Assert.Empty(Leftovers(host.DataHome));
    }

    [Fact]
    public void A_folder_in_the_files_place_fails_the_write_without_a_temporary_file()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataHome, "links.json");
        Directory.CreateDirectory(path);
        Assert.ThrowsAny<IOException>(() => DataPaths.WriteAtomic(path, "{}"));
        Assert.True(Directory.Exists(path));
        Assert.Empty(Leftovers(host.DataHome));
    }

    [Fact]
    public void Two_writers_of_one_file_never_write_into_each_others_temporary_file()
    {
        // two games on one data folder save the same file at the same moments
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataHome, "prefs.json");
        string a = new('a', 64 * 1024), b = new('b', 64 * 1024);
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        void Writer(string content)
        {
            for (int i = 0; i < 200; i++)
            {
                try { AtomicFile.Write(path, content); }
                catch (Exception e) { failures.Add(e); }
            }
        }
        var one = new Thread(() => Writer(a)); var two = new Thread(() => Writer(b));
        one.Start(); two.Start(); one.Join(); two.Join();
        Assert.Empty(failures);
        string last = File.ReadAllText(path);
        Assert.True(last == a || last == b, "the file holds a mixture of both writes");
        Assert.Empty(Leftovers(host.DataHome));
    }

    [Fact]
    public void Temporary_files_of_runs_that_were_killed_are_cleared_and_those_of_a_running_game_kept()
    {
        using var host = new HeadlessHost();
        string dir = host.DataHome;
        // a process number that no process has now (beyond the kernel's largest)
        string dead = Path.Combine(dir, "prefs.json.4194999-0badf00d.tmp");
        string mine = Path.Combine(dir, $"prefs.json.{Environment.ProcessId}-00c0ffee.tmp");
        string oldStyleOld = Path.Combine(dir, "ads.json.tmp"), oldStyleNew = Path.Combine(dir, "links.json.tmp");
        foreach (var f in new[] { dead, mine, oldStyleOld, oldStyleNew }) File.WriteAllText(f, "half");
        File.SetLastWriteTimeUtc(oldStyleOld, DateTime.UtcNow.AddMinutes(-5));
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{}");

        Assert.Equal(2, AtomicFile.RemoveLeftovers(dir));
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(oldStyleOld));
        Assert.True(File.Exists(mine));
        Assert.True(File.Exists(oldStyleNew)); // may be another game's write in progress
        Assert.Equal("{}", File.ReadAllText(Path.Combine(dir, "prefs.json")));
    }
}
