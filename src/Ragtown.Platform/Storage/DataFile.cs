using System.Globalization;
using System.Text;

namespace Ragtown.Platform.Storage;

/// <summary>
/// The one way the game reads a file it did not write this session: its data files (preferences, controls, web
/// addresses, advertising settings) and a recording named on the command line. Only a regular file is opened (a
/// FIFO blocks the reader until something writes into it, a device such as /dev/zero never ends), and never more
/// than a size that fits the file's purpose: a bigger file is refused before it is read, and a file that grows
/// while it is read is cut off at the limit and refused too. The caller gets what went wrong in words, logs one
/// warning with it and takes its defaults; nothing here deletes or changes the file.
/// </summary>
public static class DataFile
{
    public enum Status
    {
        /// <summary>The file was read whole.</summary>
        Read,
        /// <summary>Nothing is there.</summary>
        Missing,
        /// <summary>A folder, a FIFO, a device or a socket: not opened.</summary>
        NotRegular,
        /// <summary>Larger than the limit: not read (or not read to its end).</summary>
        TooLarge,
        /// <summary>Opening or reading it failed.</summary>
        Unreadable,
    }

    /// <summary>How many copies of damaged files <see cref="MoveAside"/> keeps (name.bad, then .bad.1 … .bad.4).</summary>
    public const int MaxBadCopies = 5;

    /// <summary>
    /// Reads the file at <paramref name="path"/> whole when it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes. On anything but <see cref="Status.Read"/> <paramref name="bytes"/> is null and <paramref name="problem"/>
    /// says what is wrong, worded to follow the file's name ("is not a regular file (a FIFO)").
    /// </summary>
    public static Status TryReadBytes(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = null;
        problem = null;
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing:
                problem = "does not exist";
                return Status.Missing;
            case FileKind.Kind.Directory:
                problem = "is a folder, not a file";
                return Status.NotRegular;
            case FileKind.Kind.Other:
                problem = "is not a regular file (a FIFO, a device or a socket)";
                return Status.NotRegular;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            long length = fs.Length;
            if (length > maxBytes)
            {
                problem = $"is {Size(length)}, more than the {Size(maxBytes)} such a file can be";
                return Status.TooLarge;
            }
            // the length is a hint (a file in /proc says 0, a file can grow): read to the end, one byte past the limit at most
            var buffer = new byte[Math.Max(1, Math.Min((int)length + 1, maxBytes + 1))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes)
            {
                problem = $"grew past the {Size(maxBytes)} such a file can be while it was read";
                return Status.TooLarge;
            }
            if (total != buffer.Length) Array.Resize(ref buffer, total);
            bytes = buffer;
            return Status.Read;
        }
        catch (FileNotFoundException) { problem = "does not exist"; return Status.Missing; }
        catch (DirectoryNotFoundException) { problem = "does not exist"; return Status.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"could not be read ({e.Message})";
            return Status.Unreadable;
        }
    }

    /// <summary>As <see cref="TryReadBytes"/>, decoded as UTF-8 text (a byte-order mark is dropped; bad bytes become U+FFFD).</summary>
    public static Status TryReadText(string path, int maxBytes, out string text, out string problem)
    {
        var status = TryReadBytes(path, maxBytes, out var bytes, out problem);
        text = status == Status.Read ? Utf8(bytes) : null;
        return status;
    }

    static string Utf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Opens a file of the data folder to add to its end (the log, the analytics events, the crash log): a regular
    /// file, or a new one. Anything else throws <see cref="IOException"/> without being opened: a FIFO holds the writer
    /// until something reads it, and a device may swallow what is written or fill the disk.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var kind = FileKind.Of(path);
        if (kind is not (FileKind.Kind.Missing or FileKind.Kind.Regular))
            throw new IOException(kind == FileKind.Kind.Directory ? $"{path} is a folder, not a file" : $"{path} is not a regular file (a FIFO, a device or a socket)");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>A byte count as a person reads it: "4097 bytes" (exact below 64 KB), "256 KB", "49.2 MB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 64 * 1024 => $"{bytes} bytes",
        < 1024 * 1024 => (bytes / 1024.0).ToString(bytes % 1024 == 0 ? "0" : "0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };

    /// <summary>
    /// Moves a damaged file out of the way so that the next start finds none and nothing of it is lost: to name.bad,
    /// else the first free of name.bad.1 … .bad.4, else over the oldest of them. Returns the name it went to, or null
    /// (with the reason) when it could not be moved.
    /// </summary>
    public static string MoveAside(string path, out string error)
    {
        error = null;
        try
        {
            string aside = FreeBadCopyName(path);
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    static string FreeBadCopyName(string path)
    {
        string oldest = null;
        var oldestTime = DateTime.MaxValue;
        for (int i = 0; i < MaxBadCopies; i++)
        {
            string name = i == 0 ? path + ".bad" : $"{path}.bad.{i}";
            if (FileKind.Of(name) == FileKind.Kind.Missing) return name;
            var t = File.GetLastWriteTimeUtc(name);
            if (t < oldestTime) { oldestTime = t; oldest = name; }
        }
        return oldest;
    }
}
