/*
 * Checks the ordinary life of PrefsStore: set, save, reload and delete, then how it recovers from
 * a damaged file. Reload stands in for a new process, since the next read has to come from disk.
 */
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Tests;

public class PrefsStoreTests
{
    [Fact]
    public void Values_survive_a_new_process_and_missing_file_reads_empty()
    {
        using var host = new HeadlessHost();
        Assert.False(PrefsStore.HasKey("a"));
        Assert.Equal(7, PrefsStore.GetInt("a", 7));
        PrefsStore.SetInt("a", 3);
        PrefsStore.SetInt("b", -1);
        PrefsStore.Save();
        PrefsStore.Reload();
        Assert.Equal(3, PrefsStore.GetInt("a"));
        Assert.Equal(-1, PrefsStore.GetInt("b"));
        PrefsStore.DeleteKey("a");
        PrefsStore.Save();
        PrefsStore.Reload();
        Assert.False(PrefsStore.HasKey("a"));
        Assert.False(File.Exists(PrefsStore.FilePath + ".tmp"));
    }

    /// <summary>
    /// The first text does not parse; the second is valid JSON, but an array has no keys to read.
    /// Both count as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_file_gives_defaults_a_warning_and_a_backup(string content)
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        File.WriteAllText(PrefsStore.FilePath, content);
        Assert.Equal(5, PrefsStore.GetInt("x", 5));
        Assert.True(Log.Contains("corrupt", LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(PrefsStore.FilePath + ".bad"));
        // The store must stay usable after a corrupt read, with the new file taking the old one's
        // place.
        PrefsStore.SetInt("x", 1);
        PrefsStore.Save();
        PrefsStore.Reload();
        Assert.Equal(1, PrefsStore.GetInt("x"));
    }

    [Fact]
    public void Non_integer_values_are_skipped_without_losing_the_rest()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        // 1e40 is far beyond an int, yet the JSON is well formed, so the key is skipped and no
        // .bad copy is made.
        File.WriteAllText(PrefsStore.FilePath, "{\"good\": 4, \"bad\": \"text\", \"big\": 1e40}");
        Assert.Equal(4, PrefsStore.GetInt("good"));
        Assert.False(PrefsStore.HasKey("bad"));
        Assert.False(File.Exists(PrefsStore.FilePath + ".bad"));
    }
}
