using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Storage;

/// <summary>
/// Where the game keeps its files: $XDG_DATA_HOME/ragtown, else ~/.local/share/ragtown; an engine context made
/// with a data home of its own (every headless host) keeps them in that folder's ragtown/ instead.
/// </summary>
public static class DataPaths
{
    sealed class Checked { public string unwritableRoot; }

    public static string Root
    {
        get
        {
            var home = EngineContext.Current.DataHome;
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, "ragtown");
            return UserRoot;
        }
    }

    /// <summary>The user's own data directory, whatever context runs.</summary>
    public static string UserRoot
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

    /// <summary>
    /// False when <see cref="CheckWritable"/> found that nothing can be written under <see cref="Root"/>;
    /// the store, the log file and screenshots then skip their writes without a line each.
    /// </summary>
    public static bool Writable => EngineContext.Current.Get<Checked>().unwritableRoot != Root;

    /// <summary>
    /// Tries to write in the data folder (made if missing). When that fails (a read-only folder, a file
    /// in its place) logs one warning that nothing will be saved this session; the log keeps going to the console.
    /// When it works, the temporary files of writes that an earlier run was killed in are cleared away.
    /// </summary>
    public static bool CheckWritable()
    {
        string root = Root;
        try
        {
            Directory.CreateDirectory(root);
            string probe = Path.Combine(root, $".write-probe-{Environment.ProcessId}");
            System.IO.File.WriteAllText(probe, "");
            System.IO.File.Delete(probe);
            EngineContext.Current.Get<Checked>().unwritableRoot = null;
            AtomicFile.RemoveLeftovers(root);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineContext.Current.Get<Checked>().unwritableRoot = root;
            Log.Warning($"The data folder {root} cannot be written ({e.Message}); nothing will be saved this session " +
                        "(preferences, log file, analytics, screenshots), the log goes to the console only");
            return false;
        }
    }

    /// <summary>Writes a file so that a crash at any moment leaves either the old or the new content (see <see cref="AtomicFile"/>).</summary>
    public static void WriteAtomic(string path, string content) => AtomicFile.Write(path, content);
}
