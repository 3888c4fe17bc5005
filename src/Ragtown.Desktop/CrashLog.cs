using System.Text;

namespace Ragtown.Desktop;

/// <summary>Writes an unhandled exception to crash.log in the data directory (appended whole, flushed to disk).</summary>
public static class CrashLog
{
    /// <summary>Called with every crash before it is written; a game module may forward it elsewhere.</summary>
    public static Action<Exception> Hook;

    public static string Path => DataPaths.File("crash.log");

    public static void Write(Exception e)
    {
        try { Hook?.Invoke(e); } catch { }
        try { Log.Exception(e, "Unhandled exception"); } catch { }
        try
        {
            Directory.CreateDirectory(DataPaths.Root);
            var text = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} frame {Time.FrameCount} scene \"{SceneManager.ActiveScene?.Name}\"\n{e}\n\n";
            var bytes = new UTF8Encoding(false).GetBytes(text);
            // one write of the whole record, then a flush to disk: a kill leaves the old file or the old file plus this record
            using var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(true);
        }
        catch (Exception io)
        {
            try { Console.Error.WriteLine($"crash.log could not be written: {io.Message}"); } catch { }
        }
    }
}
