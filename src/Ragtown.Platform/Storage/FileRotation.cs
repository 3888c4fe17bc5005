namespace Ragtown.Platform.Storage;

/// <summary>Keeps the newest few files of a kind in a folder (screenshots, numbered copies) and deletes the rest.</summary>
public static class FileRotation
{
    /// <summary>Deletes all but the <paramref name="keep"/> newest files matching the pattern (newest by write time, then by name); returns how many went.</summary>
    public static int KeepNewest(string folder, string pattern, int keep)
    {
        if (!Directory.Exists(folder)) return 0;
        var files = new DirectoryInfo(folder).GetFiles(pattern);
        if (files.Length <= keep) return 0;
        Array.Sort(files, static (a, b) =>
        {
            int c = b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc);
            return c != 0 ? c : string.CompareOrdinal(b.Name, a.Name);
        });
        int deleted = 0;
        for (int i = Math.Max(0, keep); i < files.Length; i++)
        {
            try { files[i].Delete(); deleted++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return deleted;
    }
}
