using System.Runtime.InteropServices;

namespace Ragtown.Platform.Storage;

/// <summary>
/// What a path names on disk. Opening a FIFO for reading waits for a writer, and a device may never
/// end, so store files are read only when they are regular files.
/// </summary>
public static unsafe class FileKind
{
    public enum Kind { Missing, Regular, Directory, Other }

    // statx(2) has one layout on every Linux architecture: stx_mode (u16) at byte 28
    const int AtFdCwd = -100, StatxType = 1, ModeOffset = 28, StatxSize = 256;
    const int TypeMask = 0xF000, Regular = 0x8000, Dir = 0x4000;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    public static Kind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                byte* buf = stackalloc byte[StatxSize];
                if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return Kind.Missing;
                int type = *(ushort*)(buf + ModeOffset) & TypeMask;
                return type == Regular ? Kind.Regular : type == Dir ? Kind.Directory : Kind.Other;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (Directory.Exists(path)) return Kind.Directory;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }
}
