using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Stairfall.Platform;

/// <summary>The few file-system calls .NET does not offer: syncing a directory, opening without following a link.</summary>
internal static partial class Posix
{
    const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    const int EAccess = 13, ELoop = 40, ENoDeviceOrAddress = 6;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    // O_NOFOLLOW is the one flag whose value differs between the Linux machines the game runs on.
    static int NoFollow => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => 0,
    };

    /// <summary>
    /// Makes a rename inside the directory survive a power cut (the new name is on disk, not only the
    /// new file). Best effort: where it cannot be done, a kill still loses nothing.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = Open(directory, ORdOnly | OCloExec, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Opens a file for appending, creating it if needed, and never through a symbolic link: a link at
    /// the path is refused (the returned reason says so) instead of writing to whatever it points at.
    /// </summary>
    public static FileStream? OpenAppendNoFollow(string path, out string? refused)
    {
        refused = null;
        if (OperatingSystem.IsLinux() && NoFollow != 0)
        {
            // Without waiting: a pipe put where the file belongs would hold the start until a reader came.
            int fd = Open(path, OWrOnly | OCreat | OAppend | OCloExec | ONonBlock | NoFollow, Convert.ToInt32("644", 8));
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                refused = errno switch
                {
                    ELoop => "it is a symbolic link",
                    ENoDeviceOrAddress => "it is a FIFO (named pipe), not a regular file",
                    _ => Marshal.GetPInvokeErrorMessage(errno),
                };
                return null;
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (FileKinds.Of(path) != FileKind.Regular)
            {
                handle.Dispose();
                refused = "it is not a regular file";
                return null;
            }
            // Every write goes to the end (O_APPEND), so two logs appending to one file keep whole lines.
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        if (new FileInfo(path).LinkTarget is not null) { refused = "it is a symbolic link"; return null; }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>Opens a file for reading without waiting: a pipe put where a file belongs opens at once (and cannot seek).</summary>
    public static FileStream OpenReadNoWait(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        int fd = Open(path, ORdOnly | ONonBlock | OCloExec, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == EAccess) throw new UnauthorizedAccessException(message);
            throw new IOException(message, errno);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
    }
}
