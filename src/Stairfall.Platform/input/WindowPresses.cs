using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// Presses the window saw between two reads, however short. The window library keeps only whether a key
/// or button is down when it reads the system's events once a frame, so a click or key let go within
/// the same frame would leave no trace: at 10 frames a second a 60 ms click is often lost.
/// Keys: the library queues every key that went down since its last read; that queue is read once a
/// frame. The mouse: the library's own button handler is wrapped so that every press is counted as it
/// arrives. The library exports no way to reach it, so its symbol table is read from the loaded file; where
/// that cannot be done (a stripped build, another system) the mouse is read once a frame as before.
/// </summary>
public static unsafe class WindowPresses
{
    static readonly HashSet<KeyboardKey> keys = [];
    static bool keysRead;
    static KeyboardKey? firstKey;
    static int pointerPresses;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> libraryButtonHandler;
    static Task<Handler>? lookup;

    /// <summary>Where the library's setter and its own handler are, or why they cannot be reached (both 0).</summary>
    internal readonly record struct Handler(nint Set, nint Library, string? Problem);

    /// <summary>True once every mouse press is counted as it arrives.</summary>
    public static bool CountsEveryClick => libraryButtonHandler != null;

    /// <summary>True when the key went down since the window's last read, even if it is up again.</summary>
    public static bool KeyPressed(KeyboardKey key)
    {
        ReadKeys();
        return keys.Contains(key) || Raylib.IsKeyPressed(key);
    }

    /// <summary>The first key that went down since the window's last read, or null.</summary>
    public static KeyboardKey? FirstKeyPressed()
    {
        ReadKeys();
        return firstKey;
    }

    static void ReadKeys()
    {
        if (keysRead) return;
        keysRead = true;
        keys.Clear();
        firstKey = null;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            keys.Add((KeyboardKey)k);
            firstKey ??= (KeyboardKey)k;
        }
    }

    /// <summary>True when a press of the left button began since the last call, even one let go again.</summary>
    public static bool TakePointerPress()
    {
        bool any = pointerPresses > 0;
        pointerPresses = 0;
        return any;
    }

    /// <summary>The window read the system's events again: the keys queued before are gone.</summary>
    internal static void NextRead() => keysRead = false;

    /// <summary>
    /// Starts reading the library's file for its button handler on another core: reading and searching
    /// the file takes a few milliseconds, which the window's start need not wait for. Once the library
    /// is loaded; the file is read once a process.
    /// </summary>
    internal static void LookUpAhead() => lookup ??= Task.Run(LookUp);

    /// <summary>Wraps the library's mouse button handler of the open window; false when it cannot be reached.</summary>
    internal static bool Watch()
    {
        pointerPresses = 0;
        keys.Clear();
        firstKey = null;
        keysRead = false;
        if (libraryButtonHandler != null) return true;
        LookUpAhead();
        var found = lookup!.GetAwaiter().GetResult();
        if (found.Problem is { } problem)
        {
            Log.Info($"mouse presses are read once a frame: {problem}");
            return false;
        }
        if (found.Set == 0) return false;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found.Set;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        nint before = set(window, (nint)ours);
        // Only the library's own handler is wrapped: anything else means the file is not what is loaded.
        if (before != found.Library)
        {
            set(window, before);
            return false;
        }
        libraryButtonHandler = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)before;
        return true;
    }

    /// <summary>The library's setter and handler as its loaded file names them.</summary>
    internal static Handler LookUp()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || Environment.Is64BitProcess is false) return default;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return default;
            nint initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            if (LoadedFile(initWindow) is not { } path) return default;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback", "MouseButtonCallback");
            if (symbols.Count != 3) return default;
            nint bias = initWindow - (nint)symbols["InitWindow"];
            return new Handler(bias + (nint)symbols["glfwSetMouseButtonCallback"], bias + (nint)symbols["MouseButtonCallback"], null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            return new Handler(0, 0, e.Message);
        }
    }

    /// <summary>The window closed: the handler goes with it.</summary>
    internal static void Unwatch()
    {
        libraryButtonHandler = null;
        pointerPresses = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Button 0 is the left one; action 1 a press.
        if (button == 0 && action == 1) pointerPresses++;
        libraryButtonHandler(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public nint FileName, Base, SymbolName, SymbolAddress; }

    static string? LoadedFile(nint address)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        if (!NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr)) return null;
        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0) return null;
        return Marshal.PtrToStringUTF8(info.FileName);
    }
}

/// <summary>Values of named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        // The names as the file spells them, compared byte by byte: the table has thousands of entries.
        var wanted = Array.ConvertAll(names, n => System.Text.Encoding.ASCII.GetBytes(n));
        var b = File.ReadAllBytes(path);
        // "\x7FELF", 64-bit, little-endian.
        if (b.Length < 64 || b[0] != 0x7F || b[1] != 'E' || b[2] != 'L' || b[3] != 'F' || b[4] != 2 || b[5] != 1) return found;
        var s = b.AsSpan();
        ulong shoff = U64(s, 0x28);
        int shentsize = U16(s, 0x3A), shnum = U16(s, 0x3C);
        if (shentsize < 64) return found;
        for (int i = 0; i < shnum; i++)
        {
            long h = (long)shoff + (long)i * shentsize;
            if (h < 0 || h + 64 > b.Length) return found;
            if (U32(s, (int)h + 4) != 2) continue; // the full symbol table
            long off = (long)U64(s, (int)h + 0x18), size = (long)U64(s, (int)h + 0x20);
            int link = (int)U32(s, (int)h + 0x28);
            long sh = (long)shoff + (long)link * shentsize;
            if (sh < 0 || sh + 64 > b.Length || off < 0 || off + size > b.Length) return found;
            long stroff = (long)U64(s, (int)sh + 0x18), strsize = (long)U64(s, (int)sh + 0x20);
            if (stroff < 0 || stroff + strsize > b.Length) return found;
            var strings = s.Slice((int)stroff, (int)strsize);
            for (long e = off; e + 24 <= off + size; e += 24)
            {
                int name = (int)U32(s, (int)e);
                if ((b[e + 4] & 0xF) != 2 || name >= strings.Length) continue; // functions only
                int end = strings[name..].IndexOf((byte)0);
                if (end <= 0) continue;
                var text = strings.Slice(name, end);
                for (int w = 0; w < wanted.Length; w++)
                    if (text.SequenceEqual(wanted[w]) && !found.ContainsKey(names[w])) found[names[w]] = U64(s, (int)e + 8);
            }
        }
        return found;
    }

    static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
