using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Stairfall.Platform;

/// <summary>
/// What a short-lived helper program writes on its standard output (the font search asks fontconfig's
/// command this way). On Linux it is started straight through the C library: the runtime's own process
/// class brings its pipe streams, which on Linux read through the socket layer and start its event
/// thread, about 2 MB of assemblies mapped for one line of text. Elsewhere, or where the C library does
/// not offer the calls, the runtime's process class starts it as before.
/// </summary>
internal static unsafe partial class ChildOutput
{
    /// <summary>How long a helper that has closed its output is waited for before it is left to itself.</summary>
    internal const int ExitWaitMs = 2000;

    /// <summary>
    /// Everything the program writes on its standard output, whatever it writes on its error output
    /// dropped; null when it cannot be started.
    /// </summary>
    public static string? Read(string program, params string[] args)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return Spawned(program, args); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Started(program, args);
    }

    // The runtime's process class: Windows, macOS, or a C library without the calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static string? Started(string program, string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(ExitWaitMs);
            return text;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    const int CloseOnExec = 0x80000, WriteOnly = 1, NoHang = 1, Interrupted = 4;

    internal static string? Spawned(string program, string[] args)
    {
        int* fds = stackalloc int[2];
        if (Pipe2(fds, CloseOnExec) != 0) return null;
        // Room for the C library's file-actions record (80 bytes on glibc and musl).
        byte* actions = stackalloc byte[256];
        var strings = new List<nint>();
        int pid = 0, failed;
        bool actionsMade = false;
        try
        {
            byte** argv = Strings(strings, [program, .. args]);
            byte** envp = Strings(strings, EnvironmentStrings());
            byte* devNull = (byte*)Utf8(strings, "/dev/null");
            failed = ActionsInit(actions);
            actionsMade = failed == 0;
            // The pipe's ends close as the program starts; its copy on the output stays open for it.
            if (failed == 0) failed = ActionsDup2(actions, fds[1], 1);
            if (failed == 0) failed = ActionsOpen(actions, 2, devNull, WriteOnly, 0);
            if (failed == 0) failed = SpawnP(&pid, argv[0], actions, null, argv, envp);
        }
        finally
        {
            if (actionsMade) ActionsDestroy(actions);
            foreach (var s in strings) Marshal.FreeCoTaskMem(s);
            Close(fds[1]);
        }
        if (failed != 0)
        {
            Close(fds[0]);
            return null;
        }
        var text = new MemoryStream();
        byte* buffer = stackalloc byte[4096];
        while (true)
        {
            nint n = ReadFd(fds[0], buffer, 4096);
            if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
            if (n <= 0) break;
            text.Write(new ReadOnlySpan<byte>(buffer, (int)n));
        }
        Close(fds[0]);
        Reap(pid);
        return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    // The helper has closed its output and is on its way out; one that lingers is not waited on for ever.
    static void Reap(int pid)
    {
        int status;
        for (int waited = 0; waited < ExitWaitMs; waited += 5)
        {
            int r = WaitPid(pid, &status, NoHang);
            if (r == pid || (r < 0 && Marshal.GetLastPInvokeError() != Interrupted)) return;
            if (r == 0) Thread.Sleep(5);
        }
    }

    // The environment the runtime's process class would hand on: the process's own, as the runtime sees it.
    static List<string> EnvironmentStrings()
    {
        var list = new List<string>();
        foreach (DictionaryEntry e in System.Environment.GetEnvironmentVariables())
            list.Add($"{e.Key}={e.Value}");
        return list;
    }

    static byte** Strings(List<nint> owned, IReadOnlyList<string> items)
    {
        var array = (byte**)Marshal.AllocCoTaskMem((items.Count + 1) * sizeof(nint));
        owned.Add((nint)array);
        for (int i = 0; i < items.Count; i++) array[i] = (byte*)Utf8(owned, items[i]);
        array[items.Count] = null;
        return array;
    }

    static nint Utf8(List<nint> owned, string s)
    {
        nint p = Marshal.StringToCoTaskMemUTF8(s);
        owned.Add(p);
        return p;
    }

    [LibraryImport("libc", EntryPoint = "pipe2", SetLastError = true)]
    private static partial int Pipe2(int* fds, int flags);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_init")]
    private static partial int ActionsInit(void* actions);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_adddup2")]
    private static partial int ActionsDup2(void* actions, int fd, int target);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_addopen")]
    private static partial int ActionsOpen(void* actions, int fd, byte* path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_destroy")]
    private static partial int ActionsDestroy(void* actions);

    [LibraryImport("libc", EntryPoint = "posix_spawnp")]
    private static partial int SpawnP(int* pid, byte* file, void* actions, void* attributes, byte** argv, byte** envp);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint ReadFd(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "waitpid", SetLastError = true)]
    private static partial int WaitPid(int pid, int* status, int options);
}
