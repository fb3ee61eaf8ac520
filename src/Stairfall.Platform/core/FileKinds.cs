using System.Runtime.InteropServices;

namespace Stairfall.Platform;

/// <summary>What a path names, links followed (SymbolicLink only where a link itself is asked about).</summary>
public enum FileKind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Other, SymbolicLink }

/// <summary>
/// Tells a regular file from a directory, a FIFO, a device or a socket before it is opened: opening a
/// FIFO waits for a writer, and a device such as /dev/zero reads without end. .NET reports all of these
/// as plain files, so on Linux and macOS the system is asked directly.
/// </summary>
public static unsafe class FileKinds
{
    const int AtFdCwd = -100;          // statx: paths relative to the working directory
    const uint StatxType = 0x1;        // statx: only the type bits of the mode are wanted
    const int StatxModeOffset = 28;    // struct statx: stx_mode, the same on every Linux
    const int MacModeOffset = 4;       // struct stat (64-bit inodes): st_mode after a 4-byte st_dev

    static readonly delegate* unmanaged<int, byte*, int, uint, byte*, int> statx;
    static readonly delegate* unmanaged<byte*, byte*, int> macStat;

    static FileKinds()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) &&
            NativeLibrary.TryGetExport(libc, "statx", out var f))
            statx = (delegate* unmanaged<int, byte*, int, uint, byte*, int>)f;
        else if (OperatingSystem.IsMacOS() && NativeLibrary.TryLoad("/usr/lib/libSystem.dylib", out var sys) &&
                 NativeLibrary.TryGetExport(sys, RuntimeInformation.ProcessArchitecture == Architecture.X64 ? "stat$INODE64" : "stat", out var g))
            macStat = (delegate* unmanaged<byte*, byte*, int>)g;
    }

    const int AtSymlinkNoFollow = 0x100;

    /// <summary>The kind of file at a path (Missing also when it cannot be asked about).</summary>
    public static FileKind Of(string path) => Of(path, follow: true);

    /// <summary>What is at the path itself: a link there is SymbolicLink, wherever it leads (or does not).</summary>
    public static FileKind Entry(string path) => statx != null ? Of(path, follow: false)
        : new FileInfo(path).LinkTarget is not null ? FileKind.SymbolicLink : Of(path);

    static FileKind Of(string path, bool follow)
    {
        if (path.Length == 0 || path.Contains('\0')) return FileKind.Missing;
        int mode = -1;
        if (statx != null || macStat != null)
        {
            // On the stack for an ordinary name: the saver asks before every write.
            int max = System.Text.Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
            Span<byte> name = max <= 1024 ? stackalloc byte[max] : new byte[max];
            name[System.Text.Encoding.UTF8.GetBytes(path, name)] = 0;
            byte* buf = stackalloc byte[512];
            new Span<byte>(buf, 512).Clear();
            fixed (byte* p = name)
            {
                if (statx != null && statx(AtFdCwd, p, follow ? 0 : AtSymlinkNoFollow, StatxType, buf) == 0) mode = *(ushort*)(buf + StatxModeOffset);
                else if (macStat != null && macStat(p, buf) == 0) mode = *(ushort*)(buf + MacModeOffset);
                else return FileKind.Missing;
            }
        }
        if (mode < 0)
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        return FromMode(mode);
    }

    /// <summary>The kind a file's mode bits (as stat gives them) name.</summary>
    internal static FileKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        0xA000 => FileKind.SymbolicLink,
        _ => FileKind.Other,
    };

    /// <summary>"a directory", "a FIFO", ...: for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a directory",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.SymbolicLink => "a symbolic link",
        _ => "not a regular file",
    };
}
