using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Stairfall.Platform;

/// <summary>The few file-system calls .NET does not offer: syncing a directory, opening without following a link.</summary>
internal static partial class Posix
{
    const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2, OCreat = 0x40, ONoCtty = 0x100, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    const int EPerm = 1, ENoEnt = 2, EAccess = 13, EIsDirectory = 21, EWouldBlock = 11, EReadOnlyFs = 30, ELoop = 40, ENoDeviceOrAddress = 6;
    const int LockExclusive = 2, LockNoWait = 4;
    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    const uint StatxTypeAndIno = 0x1 | 0x100;   // STATX_TYPE | STATX_INO

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static unsafe partial int OpenZ(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static unsafe partial int Unlink(byte* path);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static unsafe partial int Rename(byte* from, byte* to);

    const int OExcl = 0x80, EIntr = 4, EBadF = 9;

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

    /// <summary>Whether the calls below can be made here (Linux, a known O_NOFOLLOW).</summary>
    public static bool CanLockWithoutFollowing => OperatingSystem.IsLinux() && NoFollow != 0;

    /// <summary>What trying to lock a file came to.</summary>
    public enum LockTry { Held, Busy, Absent, Unusable }

    /// <summary>
    /// Opens a lock file without following a link at its name (made when absent, with create) and takes
    /// the system's exclusive lock on it without waiting: the same lock another run of the game takes
    /// through .NET's exclusive share, let go of when the process ends however it ends. A file that can
    /// only be read is locked through a read-only handle. Unusable names what is at the path instead.
    /// </summary>
    public static LockTry TryLock(string path, bool create, out SafeFileHandle? held, out string? unusable)
    {
        held = null;
        unusable = null;
        int flags = OCloExec | ONonBlock | ONoCtty | NoFollow;
        int fd = Open(path, ORdWr | flags | (create ? OCreat : 0), Convert.ToInt32("644", 8));
        int errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd < 0 && errno is EAccess or EPerm or EReadOnlyFs)
        {
            fd = Open(path, ORdOnly | flags, 0);
            if (fd < 0) errno = Marshal.GetLastPInvokeError();
        }
        if (fd < 0)
        {
            if (errno == ENoEnt && !create) return LockTry.Absent;
            unusable = errno switch
            {
                ELoop => "is a symbolic link",
                EIsDirectory => "is a directory",
                _ => $"cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})",
            };
            return LockTry.Unusable;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = KindOf(fd);
        if (kind != FileKind.Regular)
        {
            handle.Dispose();
            unusable = $"is {FileKinds.Describe(kind)}, not a regular file";
            return LockTry.Unusable;
        }
        if (Flock(fd, LockExclusive | LockNoWait) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno == EWouldBlock) return LockTry.Busy;
            unusable = $"cannot be locked ({Marshal.GetPInvokeErrorMessage(errno)})";
            return LockTry.Unusable;
        }
        held = handle;
        return LockTry.Held;
    }

    /// <summary>
    /// Whether the name still leads to the file the handle has open (not replaced or removed since it
    /// was opened): a lock on a file no longer under the name keeps no one else out.
    /// </summary>
    public static unsafe bool StillAt(SafeFileHandle handle, string path)
    {
        byte* a = stackalloc byte[256], b = stackalloc byte[256];
        new Span<byte>(a, 256).Clear();
        new Span<byte>(b, 256).Clear();
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxTypeAndIno, a) != 0) return false;
        }
        finally { if (added) handle.DangerousRelease(); }
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxTypeAndIno, b) != 0) return false;
        // The inode number, then the device's major and minor numbers.
        return *(ulong*)(a + 32) == *(ulong*)(b + 32) && *(ulong*)(a + 136) == *(ulong*)(b + 136);
    }

    /// <summary>
    /// Takes the system's exclusive lock on a directory, waiting at most a moment: the runs that would
    /// mend a lock file in it take turns. Null when it cannot be had.
    /// </summary>
    public static SafeFileHandle? LockDirectory(string directory, TimeSpan wait)
    {
        int fd = Open(directory, ORdOnly | OCloExec, 0);
        if (fd < 0) return null;
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var until = DateTime.UtcNow + wait;
        while (Flock(fd, LockExclusive | LockNoWait) != 0)
        {
            if (Marshal.GetLastPInvokeError() != EWouldBlock || DateTime.UtcNow > until)
            {
                handle.Dispose();
                return null;
            }
            Thread.Sleep(5);
        }
        return handle;
    }

    /// <summary>
    /// <see cref="AtomicFile.Write"/> straight through the system, for names given as zero-ended bytes:
    /// nothing is allocated on the way (the saver writes the same files all game long). Throws as the
    /// .NET calls would: UnauthorizedAccessException for a refusal, IOException for the rest.
    /// </summary>
    public static unsafe void ReplaceFile(byte[] tmp, byte[] path, byte[] dir, ReadOnlySpan<byte> contents, string shownPath)
    {
        fixed (byte* t = tmp, p = path, d = dir)
        {
            // Whatever is in the way (a leftover, a link someone put there) is removed, never written through.
            if (Unlink(t) != 0 && Marshal.GetLastPInvokeError() != ENoEnt) Fail(shownPath);
            int fd = OpenZ(t, OWrOnly | OCreat | OExcl | OCloExec, Convert.ToInt32("666", 8));
            if (fd < 0) Fail(shownPath);
            bool written = false;
            try
            {
                fixed (byte* c = contents)
                {
                    nint done = 0;
                    while (done < contents.Length)
                    {
                        nint n = Write(fd, c + done, contents.Length - done);
                        if (n < 0) { if (Marshal.GetLastPInvokeError() == EIntr) continue; Fail(shownPath); }
                        done += n;
                    }
                }
                if (Fsync(fd) != 0) Fail(shownPath);
                written = true;
            }
            finally
            {
                int errno = written ? 0 : Marshal.GetLastPInvokeError();
                Close(fd);
                if (!written) { Unlink(t); Marshal.SetLastPInvokeError(errno); }
            }
            // A rename would put a plain file in place of a pipe or a device (even /dev/full, for root).
            if (AtomicFile.Unreplaceable(shownPath) is { } what)
            {
                Unlink(t);
                throw new IOException($"{shownPath} is {what}, not a regular file; it is left as it is");
            }
            if (Rename(t, p) != 0) { int errno = Marshal.GetLastPInvokeError(); Unlink(t); Marshal.SetLastPInvokeError(errno); Fail(shownPath); }
            // The new name on disk too, best effort (as SyncDirectory).
            int dfd = OpenZ(d, ORdOnly | OCloExec, 0);
            if (dfd >= 0) { Fsync(dfd); Close(dfd); }
        }
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void Fail(string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        string message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
        if (errno is EAccess or EPerm or EBadF) throw new UnauthorizedAccessException(message);
        throw new IOException(message, errno);
    }

    static unsafe FileKind KindOf(int fd)
    {
        byte* buf = stackalloc byte[256];
        new Span<byte>(buf, 256).Clear();
        if (Statx(fd, "", AtEmptyPath, StatxTypeAndIno, buf) != 0) return FileKind.Other;
        return FileKinds.FromMode(*(ushort*)(buf + 28));
    }
}
