using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>
/// What a name in the file system is, asked without opening it. Opening a named pipe to read waits for a writer
/// that never comes, and a device can be read without end, so the game reads only regular files and names
/// anything else by its kind.
/// </summary>
public static class FileKind
{
    public enum Kind { Missing, Regular, Folder, Other }

    /// <summary>The kind of what the path names, after symbolic links; for <see cref="Kind.Other"/>, a word for it.</summary>
    public static Kind Of(string path, out string what)
    {
        what = "";
        if (Directory.Exists(path)) { what = "a folder"; return Kind.Folder; }
        if (!File.Exists(path)) return Kind.Missing;
        int type = TypeBits(path);
        if (type < 0 || type == RegularBits) return Kind.Regular;
        what = type switch
        {
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
        return Kind.Other;
    }

    /// <summary>Null when the path names a regular file (or nothing); else why it is not read, for a message.</summary>
    public static string? NotReadable(string path) =>
        Of(path, out var what) is Kind.Folder or Kind.Other ? $"it is {what}, not a regular file" : null;

    const int RegularBits = 0x8000;
    [SharedAcrossThreads("a volatile flag that only ever turns true, the same for every world")]
    static volatile bool noStatx;

    /// <summary>The S_IFMT bits of the file's mode, or -1 where the system cannot tell us.</summary>
    static int TypeBits(string path)
    {
        if (noStatx || !OperatingSystem.IsLinux()) return -1;
        // struct statx has the same layout on every Linux architecture; stx_mode is the 16 bits at byte 28.
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return -1;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            noStatx = true;
            return -1;
        }
        return BitConverter.ToUInt16(buffer, 28) & 0xF000;
    }

    const int AtFdCwd = -100;
    const uint StatxType = 0x1;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] statxbuf);
}
