using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stairfall.Platform;

/// <summary>
/// The Linux sound system's own complaints. Looking for a device on a machine without a sound card, it
/// writes some 35 lines straight to the terminal; they go to the log file instead, and the game says
/// once that it runs silent.
/// </summary>
internal static unsafe class AlsaLog
{
    static bool routed;
    static nint library;
    // Each place in the sound system is logged once: the device search goes through the same few
    // complaints for every name it tries.
    static readonly HashSet<(nint, int)> seen = new();

    /// <summary>Routes the sound system's messages to the log file, each once (Linux; once, before the device opens).</summary>
    public static void Route()
    {
        if (routed || !OperatingSystem.IsLinux()) return;
        routed = true;
        // Loaded here and kept: the sound library loads the same copy, so the handler stays in place.
        if (!NativeLibrary.TryLoad("libasound.so.2", out library) ||
            !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnMessage);
    }

    // The handler is variadic in C; only its fixed arguments are read (the format is logged unfilled).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            lock (seen) if (!seen.Add(((nint)file, line))) return;
            string where = $"{Marshal.PtrToStringUTF8((nint)file)}:{line} {Marshal.PtrToStringUTF8((nint)function)}";
            string what = Marshal.PtrToStringUTF8((nint)format) ?? "";
            Log.Debug(err != 0 ? $"sound system: {where}: {what} (error {err})" : $"sound system: {where}: {what}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }
}
