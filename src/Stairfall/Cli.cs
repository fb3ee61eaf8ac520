using System.CommandLine;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public int? LevelFrom { get; init; }
    public int? LevelTo { get; init; }
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }
    public long Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool ShowFps { get; init; }
    public string? Scene { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>--size was given: it wins over the size the window was left at.</summary>
    public bool SizeGiven { get; init; }
}

/// <summary>The command line: options of a run, and the level file tool.</summary>
internal static class Cli
{
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var o = stdout ?? Console.Out;
        var e = stderr ?? Console.Error;

        var dataDir = new Option<string?>("--data-dir") { Description = "Where progress and the log are kept" };
        var level = new Option<string?>("--level") { Description = "Open the play scene on level N, or play levels A-B", HelpName = "N|A-B" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game steer the ball" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on the virtual clock" };
        var frames = new Option<long>("--frames") { Description = "Stop after N frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG", HelpName = "FILE" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var showFps = new Option<bool>("--show-fps") { Description = "Show the frame-rate label" };
        var size = new Option<string?>("--size") { Description = "Window size, e.g. 1280x720", HelpName = "WxH" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene first (logo, mainmenu, SelectLevel, Shop, level1)", HelpName = "NAME" };

        var root = new RootCommand("Stairfall: land the bouncing ball on the good tiles as the staircase comes down.")
        {
            dataDir, level, autoplay, headless, frames, screenshot, fullscreen, mute, showFps, size, scene,
        };

        var levels = new Command("levels", "Print the level catalogue, one level a line");
        var check = new Command("check", "Check a level file against the content rules");
        var file = new Argument<string>("FILE") { Description = "A file of lines \"<n>: ROW ROW ...\"" };
        check.Arguments.Add(file);
        levels.Subcommands.Add(check);
        root.Subcommands.Add(levels);

        levels.SetAction(_ => { LevelFile.Print(o); return 0; });
        check.SetAction(r => LevelFile.Check(r.GetValue(file)!, o, e));

        int exit = 0;
        root.SetAction(r =>
        {
            var opts = new LaunchOptions
            {
                DataDir = r.GetValue(dataDir),
                Autoplay = r.GetValue(autoplay),
                Headless = r.GetValue(headless),
                Frames = r.GetValue(frames),
                Screenshot = r.GetValue(screenshot),
                Fullscreen = r.GetValue(fullscreen),
                Mute = r.GetValue(mute),
                ShowFps = r.GetValue(showFps),
                Scene = r.GetValue(scene),
            };
            if (opts.Frames < 0) { e.WriteLine("stairfall: --frames must not be negative"); exit = 2; return 2; }
            if (opts.DataDir is { } dd && !IsDirectoryName(dd)) { e.WriteLine($"stairfall: --data-dir wants a directory name, not \"{dd}\""); exit = 2; return 2; }
            if (r.GetValue(level) is { } lv)
            {
                if (!TryParseLevels(lv, out int a, out int b)) { e.WriteLine($"stairfall: --level wants N or A-B with levels 1 to 50, not \"{lv}\""); exit = 2; return 2; }
                opts = opts with { LevelFrom = a, LevelTo = b };
            }
            if (r.GetValue(size) is { } sz)
            {
                if (!TryParseSize(sz, out int w, out int h)) { e.WriteLine($"stairfall: --size wants WIDTHxHEIGHT, not \"{sz}\""); exit = 2; return 2; }
                opts = opts with { Width = w, Height = h, SizeGiven = true };
            }
            exit = Game.Launch(opts, o, e);
            return exit;
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            e.WriteLine($"stairfall: {parsed.Errors[0].Message} (see --help)");
            return 2;
        }
        int code = parsed.Invoke(new InvocationConfiguration { Output = o, Error = e });
        return code;
    }

    /// <summary>"7" or "3-12", levels 1 to 50, ascending.</summary>
    internal static bool TryParseLevels(string text, out int from, out int to)
    {
        from = to = 0;
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return false;
        if (!int.TryParse(parts[0], out from)) return false;
        to = from;
        if (parts.Length == 2 && !int.TryParse(parts[1], out to)) return false;
        return from >= 1 && to <= 50 && from <= to;
    }

    // An empty or blank name would put the data in the working directory, or nowhere at all.
    internal static bool IsDirectoryName(string text) =>
        !string.IsNullOrWhiteSpace(text) && text.IndexOfAny(Path.GetInvalidPathChars()) < 0;

    static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w >= 200 && h >= 200 && w <= 8000 && h <= 8000;
    }
}
