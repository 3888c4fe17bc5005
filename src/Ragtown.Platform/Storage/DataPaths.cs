namespace Ragtown.Platform.Storage;

/// <summary>Where the game keeps its files: $XDG_DATA_HOME/ragtown, else ~/.local/share/ragtown.</summary>
public static class DataPaths
{
    public static string Root
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ragtown");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            return Path.Combine(home, ".local", "share", "ragtown");
        }
    }

    public static string File(string name) => Path.Combine(Root, name);

    /// <summary>Writes a file so that a crash at any moment leaves either the old or the new content.</summary>
    public static void WriteAtomic(string path, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
        {
            w.Write(content);
            w.Flush();
            fs.Flush(true);
        }
        System.IO.File.Move(tmp, path, overwrite: true);
    }
}
