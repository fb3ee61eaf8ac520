using System.Diagnostics;

namespace Stairfall.Tests;

/// <summary>
/// Starts of the game itself, as a process, on a live X server (Xvfb) whose screens it cannot use: each
/// says why on the terminal and exits 3. Skipped where there is no Xvfb.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    readonly XvfbServer server = new("640x480x24");
    readonly string? display;
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("window-start-");

    public WindowStartTests() => display = server.Display;

    public void Dispose()
    {
        server.Dispose();
        dir.Delete(recursive: true);
    }

    [Theory]
    [InlineData(".-1", "DISPLAY names screen -1, and screens are numbered from 0")]
    [InlineData(".4294967295", "DISPLAY names screen -1, and screens are numbered from 0")]
    [InlineData(".5", "Failed to open display")]
    [InlineData(".x", "Failed to open display")]
    public async Task A_screen_the_live_server_does_not_have_is_said_and_exits_3(string screen, string reason)
    {
        if (display is null) return;
        // The game's own build, beside this one (its native window library is laid out for it there).
        string here = AppContext.BaseDirectory;
        string sep = Path.DirectorySeparatorChar.ToString();
        string game = Path.Combine(here.Replace($"{sep}tests{sep}Stairfall.Tests{sep}", $"{sep}src{sep}Stairfall{sep}"), "stairfall.dll");
        Assert.True(File.Exists(game), game);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { game, "--data-dir", dir.FullName, "--mute", "--frames", "3" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display + screen;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string stdout = await p.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        string stderr = await errors.WaitAsync(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(3, p.ExitCode);
        string said = stderr.Split('\n').Single(l => l.StartsWith("stairfall: cannot open a window: ", StringComparison.Ordinal));
        Assert.Contains(reason, said);
        Assert.EndsWith("(use --headless to run without one)", said);
        Assert.DoesNotContain("X Error", stderr);
        Assert.Equal("", stdout);
        // The game's start ran beside the window's: its log file still has the whole opening, the window
        // library's lines first and the reason last.
        var logged = File.ReadAllLines(Path.Combine(dir.FullName, "stairfall.log"));
        Assert.EndsWith($"debug: no window: {said["stairfall: cannot open a window: ".Length..^" (use --headless to run without one)".Length]}", logged[^1]);
        if (screen is ".5" or ".x") Assert.Contains(logged[..^1], l => l.Contains("debug: window library: GLFW: Error:", StringComparison.Ordinal));
    }
}
