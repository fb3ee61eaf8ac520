using System.Diagnostics;

namespace Stairfall.Tests;

/// <summary>
/// A window run of the game itself, as a process on Xvfb, watched from outside: the assemblies it maps
/// are memory the window keeps for the whole session. Skipped where there is no Xvfb.
/// </summary>
public sealed class WindowAssemblyTests : IDisposable
{
    readonly XvfbServer server = new("640x1000x24");
    readonly string? display;
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("window-assemblies-");

    public WindowAssemblyTests() => display = server.Display;

    public void Dispose()
    {
        server.Dispose();
        dir.Delete(recursive: true);
    }

    // The font search asks fontconfig's helper for the fonts: through the runtime's process class its
    // answer came over pipe streams, which read through the socket layer. Pictures and sounds are
    // painted on every core without the runtime's parallel loops and their concurrent collections.
    [Fact]
    public async Task A_window_run_maps_no_process_pipe_socket_or_parallel_loop_assembly()
    {
        if (display is null) return;
        string here = AppContext.BaseDirectory;
        string sep = Path.DirectorySeparatorChar.ToString();
        string game = Path.Combine(here.Replace($"{sep}tests{sep}Stairfall.Tests{sep}", $"{sep}src{sep}Stairfall{sep}"), "stairfall.dll");
        Assert.True(File.Exists(game), game);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--data-dir", dir.FullName, "--mute", "--level", "3", "--autoplay", "--frames", "90" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        var mapped = new HashSet<string>();
        // Read while it runs: what is mapped once stays mapped, and the last look comes just before its end.
        while (!p.HasExited)
        {
            try
            {
                foreach (var l in File.ReadLines($"/proc/{p.Id}/maps"))
                    if (l.EndsWith(".dll", StringComparison.Ordinal)) mapped.Add(Path.GetFileName(l));
            }
            catch (IOException) { }
            await Task.Delay(50);
        }
        await Task.WhenAll(output, errors).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, p.ExitCode);
        Assert.Contains("stairfall.dll", mapped);
        Assert.Contains("Raylib-cs.dll", mapped);
        Assert.DoesNotContain("System.Diagnostics.Process.dll", mapped);
        Assert.DoesNotContain("System.IO.Pipes.dll", mapped);
        Assert.DoesNotContain("System.Net.Sockets.dll", mapped);
        Assert.DoesNotContain("System.Threading.Tasks.Parallel.dll", mapped);
        Assert.DoesNotContain("System.Collections.Concurrent.dll", mapped);
    }
}
