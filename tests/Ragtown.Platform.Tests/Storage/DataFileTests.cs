/*
 * Checks how data files are opened, limited in size and moved aside when damaged. Paths that could
 * block, such as a FIFO, are tried on a separate thread through WithinSeconds, so a hang becomes a
 * failed assert instead of a stuck run. The tests make real files, links and FIFOs in the host's
 * own folders, and those that need Linux features return early where these are absent.
 */
using System.Diagnostics;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Tests;

/// <summary>The shared reader: what it opens, what it refuses without blocking, and where a damaged file goes.</summary>
public class DataFileTests
{
    /// <summary>Reads on a worker and fails the test (after letting a blocked reader go) when the read does not return at once.</summary>
    internal static async Task<T> WithinSeconds<T>(Func<T> read, string fifoToRelease = null)
    {
        // on a thread of its own, so that a pool busy with other tests' engines cannot make a quick read look blocked
        var task = Task.Factory.StartNew(read, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // WhenAny hands back whichever task finished first, so done is false when the five-second
        // delay wins.
        bool done = await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(5))) == task;
        // A reader stuck opening a FIFO waits for a writer. Opening it for writing and closing it
        // at once lets that reader go on to end of file. This has to come before the assert, which
        // throws and would leave the thread blocked.
        if (!done && fifoToRelease != null) using (new FileStream(fifoToRelease, FileMode.Open, FileAccess.Write)) { }
        Assert.True(done, "the read waited on the file");
        // The task has finished by now, so this only unwraps its result or rethrows what the read
        // threw.
        return await task;
    }

    internal static void MakeFifo(string path)
    {
        using var mk = Process.Start("mkfifo", path);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    [Fact]
    public async Task A_fifo_a_device_behind_a_link_and_a_folder_are_refused_at_once_and_a_regular_file_is_read()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new HeadlessHost();
        string dir = host.DataHome;
        string fifo = Path.Combine(dir, "fifo.json"), zero = Path.Combine(dir, "zero.json"), folder = Path.Combine(dir, "folder.json");
        MakeFifo(fifo);
        File.CreateSymbolicLink(zero, "/dev/zero");
        Directory.CreateDirectory(folder);

        // Nobody writes to this FIFO, so a plain open for reading would wait. The tuple is
        // evaluated left to right, so p is set by the call before it is returned as the second
        // item.
        var (fifoStatus, fifoProblem) = await WithinSeconds(() => (DataFile.TryReadText(fifo, 1024, out _, out var p), p), fifo);
        Assert.Equal(DataFile.Status.NotRegular, fifoStatus);
        Assert.Contains("not a regular file", fifoProblem);
        // /dev/zero never ends, and the name here is a link to it, so the check must look at what
        // the link leads to.
        var (zeroStatus, _) = await WithinSeconds(() => (DataFile.TryReadBytes(zero, 1024, out var b, out var p), p));
        Assert.Equal(DataFile.Status.NotRegular, zeroStatus);
        Assert.Equal(DataFile.Status.NotRegular, DataFile.TryReadText(folder, 1024, out _, out var folderProblem));
        Assert.Contains("folder", folderProblem);
        Assert.Equal(DataFile.Status.Missing, DataFile.TryReadText(Path.Combine(dir, "none.json"), 1024, out var none, out _));
        Assert.Null(none);

        // a link to a regular file is that file; a byte-order mark is not part of the text
        string real = Path.Combine(dir, "real.json"), link = Path.Combine(dir, "link.json");
        // Five bytes on disk, three of them the UTF-8 mark, must come back as the two characters
        // {}.
        File.WriteAllBytes(real, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        File.CreateSymbolicLink(link, real);
        Assert.Equal(DataFile.Status.Read, DataFile.TryReadText(link, 1024, out var text, out _));
        Assert.Equal("{}", text);
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_log_the_analytics_or_the_crash_log_never_holds_the_writer()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        string log = Path.Combine(host.DataDir, "ragtown.log");
        MakeFifo(log);
        Assert.True(await WithinSeconds(() => { Ragtown.Platform.Logging.Log.Info("a line for the log"); return true; }, log));
        Assert.True(Ragtown.Platform.Logging.Log.Contains("a line for the log")); // kept in memory and on the console
        foreach (var name in new[] { "analytics.jsonl", "crash.log" })
        {
            string path = Path.Combine(host.DataDir, name);
            MakeFifo(path);
            // Record.Exception turns the refusal into a return value, so a quick IOException can
            // be told apart from a wait.
            var e = await WithinSeconds(() => Record.Exception(() => DataFile.OpenAppend(path)), path);
            Assert.IsAssignableFrom<IOException>(e);
        }
        // An ordinary new file still opens for appending, so the refusals above come from the FIFO
        // and not from the folder.
        using (var fresh = DataFile.OpenAppend(Path.Combine(host.DataDir, "new.log"))) fresh.WriteByte(1);
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_unread_and_one_at_the_limit_is_read_whole()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataHome, "big.json");
        // One byte over the limit of 4096; the second half of the test uses exactly 4096 to fix
        // the boundary as inclusive.
        File.WriteAllBytes(path, new byte[4097]);
        Assert.Equal(DataFile.Status.TooLarge, DataFile.TryReadBytes(path, 4096, out var refused, out var problem));
        Assert.Null(refused);
        Assert.Equal("is 4097 bytes, more than the 4096 bytes such a file can be", problem);
        File.WriteAllBytes(path, new byte[4096]);
        Assert.Equal(DataFile.Status.Read, DataFile.TryReadBytes(path, 4096, out var whole, out _));
        Assert.Equal(4096, whole.Length);
    }

    [Fact]
    public void A_file_that_reports_no_size_is_still_held_to_the_limit()
    {
        // files under /proc say they are empty and then give content: the limit counts what is read
        if (!File.Exists("/proc/self/maps")) return;
        // The reported size of 0 passes any check made up front, so the 16-byte limit can only
        // trip while reading. That is why the message says the file grew instead of naming a size.
        Assert.Equal(DataFile.Status.TooLarge, DataFile.TryReadBytes("/proc/self/maps", 16, out _, out var problem));
        Assert.Contains("grew past", problem);
        Assert.Equal(DataFile.Status.Read, DataFile.TryReadBytes("/proc/self/maps", 16 * 1024 * 1024, out var maps, out _));
        Assert.True(maps.Length > 16);
    }

    [Fact]
    public void Damaged_files_move_aside_to_five_numbered_copies_and_the_newest_is_always_kept()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataHome, "controls.json");
        var names = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            File.WriteAllText(path, $"damaged {i}");
            // Spaces the write times apart, so the copies can be ordered by age.
            Thread.Sleep(15);
            names.Add(Path.GetFileName(DataFile.MoveAside(path, out var error)));
            Assert.Null(error);
            Assert.False(File.Exists(path));
        }
        // Only the first five names are compared, because by then all the places are taken and the
        // last two moves must reuse one.
        Assert.Equal(new[] { "controls.json.bad", "controls.json.bad.1", "controls.json.bad.2", "controls.json.bad.3", "controls.json.bad.4" }, names.Take(5));
        var kept = Directory.GetFiles(host.DataHome, "controls.json.bad*").Select(File.ReadAllText).ToList();
        // Seven files went into five places, so two are gone. The first must be among them and the
        // last must remain.
        Assert.Equal(DataFile.MaxBadCopies, kept.Count);
        Assert.Contains("damaged 6", kept);
        Assert.DoesNotContain("damaged 0", kept);
    }
}
