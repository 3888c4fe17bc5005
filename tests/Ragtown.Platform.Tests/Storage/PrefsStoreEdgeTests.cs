/*
 * Drives PrefsStore through damaged, oversized, odd and unwritable storage, and checks what it
 * returns, what it leaves on disk and how much it logs. Each test opens a HeadlessHost and puts a
 * prepared file, pipe, link or blocking file where the store expects its own data. It then calls
 * the static store, whose values stay in memory until Save writes them and Reload makes the next
 * read come from disk. The data folder has to be created by hand before a file is planted, because
 * the host does not promise that it exists.
 */
using System.Diagnostics;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Tests;

/// <summary>The store's edge cases: repeated corruption, values it cannot keep, files that are not files, and a data folder that cannot be written.</summary>
public class PrefsStoreEdgeTests
{
    /// <summary>
    /// Plants a file and makes the store look at it. Reload drops what an earlier round left in
    /// memory, and the GetInt makes sure a read has happened by the time the method returns.
    /// </summary>
    static void WriteAndRead(string content)
    {
        File.WriteAllText(PrefsStore.FilePath, content);
        PrefsStore.Reload();
        PrefsStore.GetInt("x");
    }

    [Fact]
    public void Every_corrupt_file_is_kept_up_to_five_copies_with_the_newest_always_among_them()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        // Three rounds stay below the limit, so the copies take the suffixes .bad, .bad.1 and
        // .bad.2 in order of arrival.
        for (int i = 0; i < 3; i++) WriteAndRead($"{{ broken {i}");
        Assert.Equal("{ broken 0", File.ReadAllText(PrefsStore.FilePath + ".bad"));
        Assert.Equal("{ broken 1", File.ReadAllText(PrefsStore.FilePath + ".bad.1"));
        Assert.Equal("{ broken 2", File.ReadAllText(PrefsStore.FilePath + ".bad.2"));

        // Five more rounds make eight corrupt files in all, more than the limit. The pause keeps
        // their write times apart, so that newer and older copies can be told from each other.
        for (int i = 3; i < 8; i++) { Thread.Sleep(15); WriteAndRead($"{{ broken {i}"); }
        var copies = Directory.GetFiles(host.DataDir, PrefsStore.FileName + ".bad*").Select(File.ReadAllText).ToList();
        Assert.Equal(PrefsStore.MaxBadCopies, copies.Count);
        // The names are not checked here, because a suffix may be used again; only the contents
        // show that the last file was kept and the first was dropped.
        Assert.Contains("{ broken 7", copies);
        Assert.DoesNotContain("{ broken 0", copies);
    }

    [Fact]
    public void A_file_with_values_that_are_not_integers_is_kept_aside_once_before_the_first_save()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        // Valid JSON, so not corrupt, but only "good" fits an int: 4294967296 is 2^32, and the
        // others are text, a fraction and an object. A save writes back just what the store holds,
        // so the rest would be lost without a copy.
        const string original = "{\"good\": 4, \"name\": \"text\", \"big\": 4294967296, \"f\": 0.5, \"o\": {\"a\": 1}}";
        File.WriteAllText(PrefsStore.FilePath, original);
        Assert.Equal(4, PrefsStore.GetInt("good"));
        Assert.False(File.Exists(PrefsStore.FilePath + PrefsStore.OriginalSuffix)); // reading writes nothing

        PrefsStore.SetInt("good", 5);
        PrefsStore.Save();
        Assert.Equal(original, File.ReadAllText(PrefsStore.FilePath + PrefsStore.OriginalSuffix));
        PrefsStore.SetInt("good", 6);
        PrefsStore.Save();
        // The trailing wildcard would also catch a second, numbered copy, so a single match proves
        // that the second save made none.
        Assert.Single(Directory.GetFiles(host.DataDir, PrefsStore.FileName + PrefsStore.OriginalSuffix + "*"));
        PrefsStore.Reload();
        Assert.Equal(6, PrefsStore.GetInt("good"));
    }

    [Fact]
    public void A_clean_file_is_saved_over_without_a_copy()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        File.WriteAllText(PrefsStore.FilePath, "{\"good\": 4}");
        PrefsStore.SetInt("good", 5);
        PrefsStore.Save();
        // The pattern matches the preferences file and anything named after it, so one match rules
        // out backups and leftover temporary files alike.
        Assert.Single(Directory.GetFiles(host.DataDir, PrefsStore.FileName + "*"));
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_file_gives_defaults_at_once_and_is_never_opened()
    {
        // Elsewhere the test passes without checking anything, since it needs mkfifo.
        if (!OperatingSystem.IsLinux()) return;
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        // Opening a FIFO for reading blocks until someone opens it for writing, so a store that
        // opened this path without looking at its kind would hang.
        using (var mk = Process.Start("mkfifo", PrefsStore.FilePath)) mk.WaitForExit();
        Assert.Equal(FileKind.Kind.Other, FileKind.Of(PrefsStore.FilePath));

        // on a thread of its own, so that a pool busy with other tests' engines cannot make a quick read look blocked
        var read = Task.Factory.StartNew(() =>
        {
            int v = PrefsStore.GetInt("x", 9);
            PrefsStore.SetInt("x", 1);
            PrefsStore.Save();
            PrefsStore.SetInt("x", 2);
            PrefsStore.Save();
            return v;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        bool done = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(5))) == read;
        // Opening the write end frees a blocked reader. It comes before the assertion, which would
        // otherwise end the test with that thread still stuck.
        if (!done) using (var w = new FileStream(PrefsStore.FilePath, FileMode.Open, FileAccess.Write)) { } // let the reader go
        Assert.True(done, "reading the preferences waited on the FIFO");
        Assert.Equal(9, await read);
        Assert.True(Log.Contains("not a regular file", LogLevel.Warning));
        // Two saves were tried but only one error is logged, so a failure that repeats does not
        // fill the log.
        Assert.Equal(1, Log.Count("could not be saved", LogLevel.Error));
        // Still a FIFO, so neither save replaced it with a regular file.
        Assert.Equal(FileKind.Kind.Other, FileKind.Of(PrefsStore.FilePath));
    }

    [Fact]
    public void A_huge_store_of_keys_is_kept_aside_whole_and_a_setting_change_writes_only_the_games_own()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        // far more keys than the game has: each change would otherwise rewrite all of them
        var big = new System.Text.StringBuilder("{");
        // Entries run from "0":0 to "59999":59999, which comes to 817,781 bytes with commas and
        // braces.
        for (int i = 0; i < 60_000; i++) big.Append(i == 0 ? "" : ",").Append('"').Append(i).Append("\":").Append(i);
        big.Append('}');
        File.WriteAllText(PrefsStore.FilePath, big.ToString());
        long original = new FileInfo(PrefsStore.FilePath).Length;
        Assert.True(original > PrefsStore.MaxFileBytes);

        Assert.Equal(7, PrefsStore.GetInt("QualityPreset", 7));
        Assert.Equal(1, Log.Count("kept aside as prefs.json.bad", LogLevel.Warning));
        Assert.Equal(original, new FileInfo(PrefsStore.FilePath + ".bad").Length); // nothing of it lost
        PrefsStore.SetInt("QualityPreset", 2);
        PrefsStore.Save();
        // Under 100 bytes leaves room for the one key set here and none of the 60,000.
        Assert.True(new FileInfo(PrefsStore.FilePath).Length < 100);
        PrefsStore.Reload();
        Assert.Equal(2, PrefsStore.GetInt("QualityPreset"));
    }

    [Fact]
    public void Thousands_of_keys_without_integers_give_a_few_lines_not_one_each()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        // Of these 2000 keys the summary line counts 1995, which leaves five to be reported one by
        // one.
        var odd = string.Join(",", Enumerable.Range(0, 2000).Select(i => $"\"k{i}\": \"text\""));
        File.WriteAllText(PrefsStore.FilePath, "{\"good\": 3, " + odd + "}");
        Assert.Equal(3, PrefsStore.GetInt("good"));
        Assert.InRange(Log.Count("Preferences", LogLevel.Warning), 2, 8);
        Assert.True(Log.Contains("1995 more keys without an integer value ignored", LogLevel.Warning));
    }

    [Fact]
    public async Task A_link_to_an_endless_device_gives_defaults_at_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        // The path itself is only a link, so the check has to look at what it points to; reading
        // /dev/zero to its end would never finish.
        File.CreateSymbolicLink(PrefsStore.FilePath, "/dev/zero");
        Assert.Equal(4, await DataFileTests.WithinSeconds(() => PrefsStore.GetInt("x", 4)));
        Assert.True(Log.Contains("not a regular file", LogLevel.Warning));
    }

    [Fact]
    public void An_unwritable_data_folder_gives_one_warning_at_start_and_none_per_save()
    {
        string home = Path.Combine(Path.GetTempPath(), "ragtown-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(home);
        try
        {
            using var host = new HeadlessHost(home);
            // A plain file takes the name the data folder needs, so the folder cannot be created.
            // Unlike permission bits, this also holds for a user with full rights.
            File.WriteAllText(Path.Combine(home, "ragtown"), "not a folder");
            Assert.False(DataPaths.CheckWritable());
            Assert.False(DataPaths.Writable);
            for (int i = 0; i < 5; i++) { PrefsStore.SetInt("shots", i + 1); PrefsStore.Save(); Log.Info($"line {i}"); }

            Assert.Equal(1, Log.Count("nothing will be saved", LogLevel.Warning));
            Assert.Equal(0, Log.Count("could not be saved"));
            Assert.Equal(5, PrefsStore.GetInt("shots")); // still kept in memory for the session
            Assert.True(Log.Contains("line 4")); // the log goes on
            Assert.Equal("not a folder", File.ReadAllText(Path.Combine(home, "ragtown")));

            // a writable folder again (next session): the check says so and saving works
            File.Delete(Path.Combine(home, "ragtown"));
            Assert.True(DataPaths.CheckWritable());
            // No value is set after the folder became writable, so this save has to write what the
            // earlier ones could not.
            PrefsStore.Save();
            Assert.True(File.Exists(PrefsStore.FilePath));
        }
        finally { try { Directory.Delete(home, true); } catch { } }
    }
}
