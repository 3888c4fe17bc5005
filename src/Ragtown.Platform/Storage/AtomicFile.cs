using System.Text;
using System.Text.RegularExpressions;

namespace Ragtown.Platform.Storage;

/// <summary>
/// Writes a file so that a crash or a kill at any moment leaves either the old or the new content: the bytes go to a
/// temporary file beside it (named for this process and this write, so two games on one data folder never write into
/// each other's), are flushed to the disk, and the temporary file is renamed over the target. A write that fails (a
/// full disk, a folder in the file's place) throws and leaves neither a temporary file nor a changed target.
/// </summary>
public static partial class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    /// <summary>Writes <paramref name="content"/> as UTF-8 (without a byte-order mark).</summary>
    public static void Write(string path, string content) => Write(path, new UTF8Encoding(false).GetBytes(content));

    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, null);

    /// <summary>
    /// As <see cref="Write(string, ReadOnlySpan{byte})"/>; <paramref name="openTemporary"/>, when given, opens the
    /// stream the bytes go through in place of the temporary file itself (after it was made), so a test can hand it
    /// a stream that fails as a full disk does.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream> openTemporary)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string tmp = TemporaryName(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                if (openTemporary is null)
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                else
                {
                    using var other = openTemporary(tmp);
                    other.Write(bytes);
                    other.Flush();
                }
            }
            // what is on the disk is what was meant to be: a short write that reported no error is a failure too
            long written = new FileInfo(tmp).Length;
            if (written != bytes.Length) throw new IOException($"only {written} of {bytes.Length} bytes reached the disk");
            File.Move(tmp, path, overwrite: true);
        }
        // the temporary file's name is new with every write: the failure names the file that was meant instead, so
        // that the same reason reads the same each time (callers say a reason once, not once per write)
        catch (UnauthorizedAccessException e) when (e.Message.Contains(tmp, StringComparison.Ordinal))
        {
            throw new UnauthorizedAccessException(e.Message.Replace(tmp, path, StringComparison.Ordinal), e);
        }
        catch (IOException e) when (e.Message.Contains(tmp, StringComparison.Ordinal))
        {
            throw new IOException(e.Message.Replace(tmp, path, StringComparison.Ordinal), e.HResult);
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>name.PID-NNNNNNNN.tmp: this process and a number of this write.</summary>
    static string TemporaryName(string path) =>
        $"{path}.{Environment.ProcessId}-{Random.Shared.Next():x8}{TemporarySuffix}";

    [GeneratedRegex(@"\.(\d+)-[0-9a-f]{8}\.tmp$")]
    private static partial Regex OurTemporary();

    /// <summary>
    /// Deletes the temporary files that writes cut short by a kill or a crash left in <paramref name="folder"/>: those
    /// of processes that no longer run, and the single-name ones of older builds once they are a minute old. Returns
    /// how many went. Files of a game still running are left alone.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (FileKind.Of(folder) != FileKind.Kind.Directory) return 0;
        int removed = 0;
        string[] names;
        try { names = Directory.GetFiles(folder, "*" + TemporarySuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in names)
        {
            try
            {
                if (FileKind.Of(file) != FileKind.Kind.Regular) continue;
                var m = OurTemporary().Match(Path.GetFileName(file));
                bool stale = m.Success
                    ? int.TryParse(m.Groups[1].ValueSpan, out int pid) && pid != Environment.ProcessId && !ProcessRuns(pid)
                    : DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > TimeSpan.FromMinutes(1);
                if (!stale) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    static bool ProcessRuns(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception) { return false; }
    }
}
