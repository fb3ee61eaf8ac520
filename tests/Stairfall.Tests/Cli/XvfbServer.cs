using System.Diagnostics;

namespace Stairfall.Tests;

/// <summary>
/// A private X server (Xvfb) for tests that run the game itself as a process. Display is null where
/// there is no Xvfb, and such tests skip.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    readonly Process? server;
    public string? Display { get; }

    public XvfbServer(string screen)
    {
        string xvfb = "/usr/bin/Xvfb";
        if (!OperatingSystem.IsLinux() || !File.Exists(xvfb)) return;
        // The server picks a free display number and writes it on the descriptor it is given.
        server = Process.Start(new ProcessStartInfo(xvfb, $"-displayfd 1 -screen 0 {screen} -nolisten tcp")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        });
        server!.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        Display = ":" + line!.Trim();
    }

    public void Dispose()
    {
        if (server is { HasExited: false }) server.Kill();
        server?.Dispose();
    }
}
