using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stairfall.Platform.Tests.Core;

public sealed class WindowPressesTests
{
    // The handler is looked up in the library's file before any window exists: what the file says must
    // be where the loader put the library, or the window would wrap a wrong address.
    [Fact]
    public void The_library_file_names_its_symbols_where_the_loader_put_them()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return;
        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib));
        nint init = NativeLibrary.GetExport(lib, "InitWindow");
        nint close = NativeLibrary.GetExport(lib, "CloseWindow");

        var found = WindowPresses.LookUp();

        Assert.Null(found.Problem);
        Assert.NotEqual(0, found.Set);
        Assert.NotEqual(0, found.Library);
        Assert.NotEqual(found.Set, found.Library);
        // The same reading of the file places an exported function where the loader has it.
        string path = File.ReadLines("/proc/self/maps").Select(l => l[(l.IndexOf('/') is var at and >= 0 ? at : l.Length)..])
            .First(f => Path.GetFileName(f).StartsWith("libraylib", StringComparison.Ordinal));
        var symbols = ElfSymbols.Read(path, "InitWindow", "CloseWindow", "NoSuchFunction");
        Assert.Equal(2, symbols.Count);
        Assert.Equal(close - init, (nint)(symbols["CloseWindow"] - symbols["InitWindow"]));
    }
}
