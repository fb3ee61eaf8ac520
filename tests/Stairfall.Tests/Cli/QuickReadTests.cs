/*
 * Checks the reader that works by hand, Cli.QuickRead, against the full System.CommandLine parser.
 * Lines pairs each argument list with whether QuickRead should take it; a null result leaves the
 * line to the full parser. Where QuickRead does take a line, the same arguments go through
 * Cli.BuildParser and both results must be equal.
 */
using System.CommandLine;

namespace Stairfall.Tests;

public sealed class QuickReadTests
{
    /// <summary>
    /// True promises a reading, not a sensible value: --level x and --size big are taken, while
    /// --frames 1e3 and --fps 99999999999 are left to the full parser, as are repeated options,
    /// subcommands and joined forms such as --level=5.
    /// </summary>
    public static TheoryData<string[], bool> Lines => new()
    {
        { [], true },
        { ["--headless", "--autoplay", "--level", "1-50", "--data-dir", "/tmp/x y"], true },
        { ["--size", "800x600", "--mute", "--fps", "144", "--frames", "200", "--screenshot", "a.png"], true },
        { ["--endless", "--seed", "42", "--rows", "7", "--no-music", "--autoplay-keys", "--show-fps", "--fullscreen"], true },
        { ["--daily", "2026-12-25", "--record", "r.rep", "--levels", "mine.txt", "--scene", "Shop", "--audio-out", "o.wav"], true },
        { ["--level", "x", "--size", "big"], true },
        { ["--data-dir", "   "], true },
        { ["--help"], false },
        { ["-h"], false },
        { ["levels"], false },
        { ["levels", "check", "f.txt"], false },
        { ["replay", "r.rep", "--headless"], false },
        { ["endless", "--seed", "1"], false },
        { ["--headless", "true"], false },
        { ["--mute", "false", "--headless"], false },
        { ["--data-dir", "--headless"], false },
        { ["--data-dir", "levels"], false },
        { ["--data-dir"], false },
        { ["--data-dir", ""], false },
        { ["--level", "5", "--level", "6"], false },
        { ["--frames", "-1"], false },
        { ["--frames", "1e3"], false },
        { ["--fps", "fast"], false },
        { ["--fps", "99999999999"], false },
        { ["--level:5"], false },
        { ["--level=5"], false },
        { ["--data-dir", "@args.rsp"], false },
        { ["@args.rsp"], false },
        { ["--"], false },
        { ["--nope"], false },
        { ["-x"], false },
        { ["--version"], false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_read_by_hand_reads_as_the_full_parser_reads_it_or_goes_to_it(string[] args, bool quick)
    {
        var read = Cli.QuickRead(args);

        Assert.Equal(quick, read is not null);
        // A null reading ends the test here, since there is nothing to compare with the full
        // parser's result.
        if (read is null) return;
        var (root, full) = Cli.BuildParser(new StringWriter(), new StringWriter());
        // A run's line is one the root takes: give it an action, as the game does.
        root.SetAction(_ => 0);
        var parsed = root.Parse(args);
        Assert.Empty(parsed.Errors);
        Assert.Equal(full(parsed), read);
    }
}
