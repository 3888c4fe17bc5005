using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Desktop;

/// <summary>
/// F12: the window's picture as a PNG in the data folder (the newest <see cref="Kept"/> are kept). The picture is
/// encoded in memory and written with the data folder's atomic write, which checks that every byte reached the disk:
/// on a full disk the log says the screenshot was not saved, and neither a 0-byte PNG nor a temporary file is left.
/// </summary>
public static class Screenshots
{
    public const int Kept = 40;
    public const string Pattern = "screenshot-*.png";

    /// <summary>Takes the screenshot (inside the frame's drawing, after everything is drawn). Failures are logged, never thrown.</summary>
    public static void Take()
    {
        if (!DataPaths.Writable) return; // said once at start
        string path = DataPaths.File($"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        var img = RL.LoadImageFromScreen();
        try { Save(img, path); }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>
    /// Writes <paramref name="image"/> as a PNG at <paramref name="path"/> and logs the outcome; true when the whole file is
    /// on the disk. <paramref name="openTemporary"/> is the atomic write's test seam (a stream that fails as a full disk does).
    /// </summary>
    internal static bool Save(Image image, string path, Func<string, Stream> openTemporary = null)
    {
        byte[] png = Encode(image);
        if (png is null)
        {
            Log.Warning($"Screenshot could not be written to {path}: the picture could not be encoded");
            return false;
        }
        try
        {
            AtomicFile.Write(path, png, openTemporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        Log.Info($"Screenshot saved to {path}");
        string folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) FileRotation.KeepNewest(folder, Pattern, Kept);
        return true;
    }

    /// <summary>The image as PNG bytes, or null when raylib could not encode it.</summary>
    static unsafe byte[] Encode(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null) return null;
        try { return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null; }
        finally { RL.MemFree(data); }
    }
}
