using System.Runtime.InteropServices;

namespace Stairfall.Platform;

/// <summary>
/// The C library's heap in a window, where the drawing library and the software GL keep their memory.
/// Left to itself it keeps one heap for every thread that ever allocated (the GL's many workers among
/// them), grows its threshold for mapping big blocks as each one is freed, so a scene's pictures and
/// mip levels end up in the heap, and holds on to the pages each scene's churn leaves free: a long
/// session's memory crept up a level at a time while what was in use stayed the same. So, in a window
/// on the GNU C library: two heaps, big blocks mapped and given back whole, and the free pages handed
/// back as each scene loads. Elsewhere (another C library, another system) nothing is done.
/// </summary>
internal static partial class NativeHeap
{
    // mallopt's parameters.
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;
    /// <summary>Blocks from this size up are mapped on their own and unmapped when freed.</summary>
    internal const int MappedFrom = 256 * 1024;
    internal const int Heaps = 2;

    static bool tried, usable;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Whether the process runs on the GNU C library, whose heap these calls tune.</summary>
    internal static bool Usable
    {
        get
        {
            if (tried) return usable;
            tried = true;
            if (!OperatingSystem.IsLinux()) return false;
            try { usable = NativeLibrary.TryLoad("libc.so.6", out var lib) && NativeLibrary.TryGetExport(lib, "malloc_trim", out _) && NativeLibrary.TryGetExport(lib, "mallopt", out _); }
            catch (Exception) { usable = false; }
            return usable;
        }
    }

    /// <summary>Sets the heap's policy; called once as the window opens, before the GL starts its threads.</summary>
    public static void Tune()
    {
        if (!Usable) return;
        // Each call answers 1 when taken; a refusal leaves the library's own default, which is harmless.
        Mallopt(ArenaMax, Heaps);
        Mallopt(MmapThreshold, MappedFrom);
        Mallopt(TrimThreshold, 2 * MappedFrom);
    }

    /// <summary>Hands the heap's free pages back to the system (after a scene's leftovers are collected).</summary>
    public static void Trim()
    {
        if (Usable) MallocTrim(0);
    }
}
