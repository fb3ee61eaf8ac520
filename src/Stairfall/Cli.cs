/*
 * Turns the command line into one checked LaunchOptions and hands it to Game.Launch, or runs one
 * of the commands that print, check or replay. Run first lets QuickRead read the arguments by
 * hand; when that gives null, FullRun builds the System.CommandLine parser and parses them again
 * from the start. Both ways fill the same RunArgs and end in Start, which holds the checks on
 * values and combinations, so the two give the same answers. A new run option therefore has to be
 * added to both readers. The int handed back is the exit code: 2 for wrong arguments, 1 for a
 * refused recording target or an exception, otherwise what the game or command returns.
 */
using System.CommandLine;
using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Start sets LevelFrom and LevelTo together from --level, or leaves both null. When set, 1
    /// &lt;= LevelFrom &lt;= LevelTo &lt;= 50, and a single level has them equal: "7" gives 7 and
    /// 7.
    /// </summary>
    public int? LevelFrom { get; init; }
    public int? LevelTo { get; init; }
    /// <summary>
    /// Also true when only --autoplay-keys was given, so code that asks whether the pilot plays
    /// needs to test this one alone.
    /// </summary>
    public bool Autoplay { get; init; }
    /// <summary>The autoplay drives the keys, which steer lane by lane for the run.</summary>
    public bool AutoplayKeys { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// 0 when --frames is not given, so a typed 0 cannot be told from none; Start refuses a
    /// negative number.
    /// </summary>
    public long Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool ShowFps { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// Null when --fps is not given, which differs from 0: null leaves the rate to the screen, 0
    /// asks for no cap. Start keeps a given value within 0 to 1000.
    /// </summary>
    public int? Fps { get; init; }
    /// <summary>
    /// Width and Height hold these defaults unless --size was given, and SizeGiven tells the two
    /// cases apart. A given size has passed TryParseSize, so each side is 200 to 8000.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>A level file of the player's own to play instead of the shipped levels.</summary>
    public string? Levels { get; init; }
    /// <summary>Where the replay of the first run goes.</summary>
    public string? Record { get; init; }
    /// <summary>--size was given: it wins over the size the window was left at.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>An endless run (--endless) or the run of a day (--daily) instead of a level.</summary>
    public RunMode Mode { get; init; }
    /// <summary>The endless run's seed (none given: a fresh one).</summary>
    public ulong? Seed { get; init; }
    /// <summary>
    /// Holds a real day only when Mode is Daily; in the other modes it is DateOnly's default value
    /// and must not be read as a date.
    /// </summary>
    public DateOnly Day { get; init; }
    /// <summary>Rows after which the endless run ends (0: none; a headless autoplay run takes a default).</summary>
    public int RowLimit { get; init; }
    /// <summary>Where a headless run writes its whole mix as a WAV.</summary>
    public string? AudioOut { get; init; }
    /// <summary>No soundtrack (the effects still play).</summary>
    public bool NoMusic { get; init; }
}

/// <summary>The command line: options of a run, and the level file tool.</summary>
internal static class Cli
{
    /// <summary>
    /// Returns the process exit code. The writers can be passed in, so that a caller can capture
    /// what would otherwise go to the console.
    /// </summary>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var o = stdout ?? Console.Out;
        var e = stderr ?? Console.Error;
        // The usual starts (a window, a level, a headless run) are read by hand: building the full parser
        // and parsing with it costs a start about 10 ms. Help, the commands and anything it would not
        // read as plainly go to the full parser, which gives its own answers and errors.
        if (QuickRead(args) is { } quick)
        {
            // As the full parser does with an action that throws.
            try { return Start(quick, o, e); }
            catch (Exception x)
            {
                e.Write("Unhandled exception: ");
                e.WriteLine(x.ToString());
                return 1;
            }
        }
        // QuickRead gave null, which means only that it will not judge these arguments. Nothing
        // has been written or started yet, so the full parser can read them afresh.
        return FullRun(args, o, e);
    }

    /// <summary>The run's options as the command line gives them, not yet checked.</summary>
    internal sealed record RunArgs
    {
        /// <summary>
        /// Null means the option was not given. Level, Size, Seed, Daily and Rows stay as typed
        /// text, because Start parses them and words the errors the same way for both readers.
        /// </summary>
        public string? DataDir, Level, Screenshot, Size, Scene, Levels, Record, Seed, Daily, Rows, AudioOut;
        public bool Autoplay, AutoplayKeys, Headless, Fullscreen, Mute, ShowFps, Endless, NoMusic;
        /// <summary>
        /// Frames starts at 0 and Fps at null, the values the full parser also gives for options
        /// left out.
        /// </summary>
        public long Frames;
        public int? Fps;
    }

    // The options of a run that take no value, and those that take one.
    static bool IsFlag(string t) =>
        t is "--autoplay" or "--autoplay-keys" or "--headless" or "--fullscreen" or "--mute" or "--show-fps" or "--endless" or "--no-music";

    /// <summary>
    /// Keep this list in step with the switch in QuickRead: a name added here without a case of its
    /// own there would fall to the default and be stored as AudioOut. BuildParser needs the same
    /// name too, or its help and errors will not know it.
    /// </summary>
    static bool IsValued(string t) =>
        t is "--data-dir" or "--level" or "--frames" or "--screenshot" or "--size" or "--fps" or "--scene" or "--levels" or "--record"
            or "--seed" or "--daily" or "--rows" or "--audio-out";

    /// <summary>
    /// A command line of run options only, each once, each value plain (no dash, no response file, no
    /// name the parser knows), read as the full parser reads it; null for anything else.
    /// </summary>
    internal static RunArgs? QuickRead(string[] args)
    {
        var a = new RunArgs();
        // Holds the option names met so far. A repeated one, as in "--level 3 --level 4", makes
        // QuickRead give up, so the full parser decides what a repeat means.
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string t = args[i];
            if (!seen.Add(t)) return null;
            if (IsFlag(t))
            {
                switch (t)
                {
                    case "--autoplay": a.Autoplay = true; break;
                    case "--autoplay-keys": a.AutoplayKeys = true; break;
                    case "--headless": a.Headless = true; break;
                    case "--fullscreen": a.Fullscreen = true; break;
                    case "--mute": a.Mute = true; break;
                    case "--show-fps": a.ShowFps = true; break;
                    case "--endless": a.Endless = true; break;
                    // Only --no-music gets here, since IsFlag has passed no other name without a
                    // case above. A flag added to IsFlag needs its case here as well, or it would
                    // silence the soundtrack instead.
                    default: a.NoMusic = true; break;
                }
                // A flag takes a following true or false as its value: the full parser reads that.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                continue;
            }
            // Gives up on a command such as "levels", on an unknown word or the "--level=3" form,
            // and on a valued option that stands last with nothing after it.
            if (!IsValued(t) || i + 1 >= args.Length) return null;
            // Steps past the value as well, so the loop's own i++ lands on the next option name.
            string v = args[++i];
            // Only the first character is tested for a dash, so "3-12" and a date pass while "-5"
            // goes to the full parser. An empty value is refused here too, which Digits relies on
            // below.
            if (v.Length == 0 || v[0] is '-' or '@' or '[' || v.Contains('"') || IsName(v)) return null;
            switch (t)
            {
                case "--data-dir": a.DataDir = v; break;
                case "--level": a.Level = v; break;
                case "--frames":
                    // Eighteen digits fit a long (its largest value has 19), so long.Parse cannot
                    // overflow. A longer number goes to the full parser, which accepts it or
                    // reports the error.
                    if (!Digits(v, 18)) return null;
                    a.Frames = long.Parse(v, CultureInfo.InvariantCulture); break;
                case "--screenshot": a.Screenshot = v; break;
                case "--size": a.Size = v; break;
                case "--fps":
                    // Nine digits fit an int: 999999999 is below 2147483647. Ten digits might not,
                    // so they are left to the full parser even when they would fit.
                    if (!Digits(v, 9)) return null;
                    a.Fps = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--scene": a.Scene = v; break;
                case "--levels": a.Levels = v; break;
                case "--record": a.Record = v; break;
                case "--seed": a.Seed = v; break;
                case "--daily": a.Daily = v; break;
                case "--rows": a.Rows = v; break;
                default: a.AudioOut = v; break;
            }
        }
        // With no arguments the loop does not run and this is a RunArgs of defaults, so a bare
        // start takes the quick way too.
        return a;
    }

    // A value the full parser would take for an option, a command or help of its own.
    static bool IsName(string v) =>
        IsFlag(v) || IsValued(v)
        || v is "levels" or "check" or "replay" or "endless" or "/?" or "/h" or "-h" or "-?" or "--help" or "--version";

    /// <summary>
    /// True for one to "most" ASCII digits, with no sign, space or separator. An empty string would
    /// pass as well, so callers must rule it out first.
    /// </summary>
    static bool Digits(string v, int most)
    {
        if (v.Length > most) return false;
        foreach (char c in v) if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>The full parser: the run's options, the commands and their help.</summary>
    internal static (RootCommand Root, Func<ParseResult, RunArgs> Read) BuildParser(TextWriter o, TextWriter e)
    {
        // The names of these run options must match IsFlag and IsValued. The local function Read
        // below captures the option objects, because a parsed value is looked up by its option
        // object.
        var dataDir = new Option<string?>("--data-dir") { Description = "Where progress and the log are kept" };
        var level = new Option<string?>("--level") { Description = "Open the play scene on level N, or play levels A-B", HelpName = "N|A-B" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game steer the ball" };
        var autoplayKeys = new Option<bool>("--autoplay-keys") { Description = "Let the game steer the ball by the keys, lane by lane (lanes key steering for the run)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on the virtual clock" };
        var frames = new Option<long>("--frames") { Description = "Stop after N frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG", HelpName = "FILE" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var showFps = new Option<bool>("--show-fps") { Description = "Show the frame-rate label" };
        var size = new Option<string?>("--size") { Description = "Window size, e.g. 1280x720", HelpName = "WxH" };
        var fpsCap = new Option<int?>("--fps") { Description = "Frames per second in a window (0: no cap; default: the screen's rate)", HelpName = "N" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene first (logo, mainmenu, SelectLevel, Shop, level1)", HelpName = "NAME" };

        var levelsFile = new Option<string?>("--levels") { Description = "Play the levels of this file (the form \"stairfall levels\" prints)", HelpName = "FILE" };
        var record = new Option<string?>("--record") { Description = "Write the replay of the --level, --endless or --daily run to this file", HelpName = "FILE" };
        var endlessRun = new Option<bool>("--endless") { Description = "Play an endless run (of --seed N, or of a fresh seed)" };
        var runSeed = new Option<string?>("--seed") { Description = "The endless run's seed, a whole number 0 to 18446744073709551615", HelpName = "N" };
        var dailyRun = new Option<string?>("--daily") { Description = "Play the daily run of a calendar day", HelpName = "YYYY-MM-DD" };
        var runRows = new Option<string?>("--rows") { Description = $"End the endless or daily run after K rows (a headless autoplay run: {EndlessRun.DefaultRowLimit} unless given)", HelpName = "K" };
        var audioOut = new Option<string?>("--audio-out") { Description = "Write the headless run's sound, music and effects, as a 48 kHz 16-bit WAV", HelpName = "FILE" };
        var noMusic = new Option<bool>("--no-music") { Description = "No soundtrack (the effects still play)" };

        // Only what is listed in this initializer is added to the root command; an option created
        // above but left out here would be rejected as unknown.
        var root = new RootCommand("Stairfall: land the bouncing ball on the good tiles as the staircase comes down.")
        {
            dataDir, level, autoplay, autoplayKeys, headless, frames, screenshot, fullscreen, mute, showFps, size, scene, fpsCap, levelsFile, record,
            endlessRun, runSeed, dailyRun, runRows,
            audioOut, noMusic,
        };

        var levels = new Command("levels", "Print the level catalogue, one level a line");
        var check = new Command("check", "Check a level file against the content rules");
        var file = new Argument<string>("FILE") { Description = "A file of lines \"<n>: ROW ROW ...\"" };
        check.Arguments.Add(file);
        // Nested, so "levels" alone prints the catalogue while "levels check FILE" runs the check;
        // each has its own action.
        levels.Subcommands.Add(check);
        root.Subcommands.Add(levels);

        var replay = new Command("replay", "Play a recorded run again, exactly");
        var replayFile = new Argument<string>("FILE") { Description = "A replay file (the data directory keeps them under replays/)" };
        // The replay command has option objects of its own, even where the root has one of the
        // same name. Its action must read these, since the root's objects would not carry the
        // values typed after "replay".
        var replayHeadless = new Option<bool>("--headless") { Description = "Play it without a window and print its line" };
        var replayDataDir = new Option<string?>("--data-dir") { Description = "Where the log is kept (progress is never touched)" };
        var replayMute = new Option<bool>("--mute") { Description = "No sound" };
        var replayFrames = new Option<long>("--frames") { Description = "Stop the window after N frames" };
        var replayShot = new Option<string?>("--screenshot") { Description = "Save the window's last frame as a PNG", HelpName = "FILE" };
        var replayAudio = new Option<string?>("--audio-out") { Description = "Write the headless replay's sound, music and effects, as a 48 kHz 16-bit WAV", HelpName = "FILE" };
        var replayNoMusic = new Option<bool>("--no-music") { Description = "No soundtrack (the effects still play)" };
        replay.Arguments.Add(replayFile);
        foreach (var opt in new Option[] { replayHeadless, replayDataDir, replayMute, replayFrames, replayShot, replayAudio, replayNoMusic }) replay.Options.Add(opt);
        root.Subcommands.Add(replay);
        // A replay does not pass through Start, so the checks it shares with a run are made again
        // here. Each writes its reason and returns 2 before Game.Replay is called.
        replay.SetAction(r =>
        {
            if (r.GetValue(replayFrames) < 0) { e.WriteLine("stairfall: --frames must not be negative"); return 2; }
            if (r.GetValue(replayDataDir) is { } rd && !IsDirectoryName(rd)) { e.WriteLine($"stairfall: --data-dir wants a directory name, not \"{rd}\""); return 2; }
            if (r.GetValue(replayAudio) is not null && !r.GetValue(replayHeadless)) { e.WriteLine("stairfall: --audio-out writes a --headless run"); return 2; }
            // FILE is a required argument: when it is missing, parsing reports an error and
            // FullRun returns before this action runs, hence the "!".
            return Game.Replay(r.GetValue(replayFile)!, r.GetValue(replayHeadless), r.GetValue(replayDataDir), r.GetValue(replayMute),
                r.GetValue(replayFrames), r.GetValue(replayShot), o, e, r.GetValue(replayAudio), r.GetValue(replayNoMusic));
        });

        var endless = new Command("endless", "Print the first rows of an endless run, as one line of the catalogue's form");
        var endlessSeed = new Option<string?>("--seed") { Description = "The run's seed, a whole number 0 to 18446744073709551615", HelpName = "N" };
        var endlessDaily = new Option<string?>("--daily") { Description = "The run of a calendar day", HelpName = "YYYY-MM-DD" };
        var endlessRows = new Option<string?>("--rows") { Description = $"How many rows (1 to {EndlessRows.MaxPrintedRows}; default {DefaultEndlessRows})", HelpName = "K" };
        foreach (var opt in new Option[] { endlessSeed, endlessDaily, endlessRows }) endless.Options.Add(opt);
        root.Subcommands.Add(endless);
        // The values go on as typed text, and Endless checks them itself and picks the exit code.
        endless.SetAction(r => Endless(r.GetValue(endlessSeed), r.GetValue(endlessDaily), r.GetValue(endlessRows), o, e));

        levels.SetAction(_ => { LevelFile.Print(o); return 0; });
        check.SetAction(r => LevelFile.Check(r.GetValue(file)!, o, e));

        // Builds the same record QuickRead fills, so Start cannot tell which reader was used. An
        // option without a line here would be accepted by the parser and then ignored.
        RunArgs Read(ParseResult r) => new()
        {
            DataDir = r.GetValue(dataDir),
            Level = r.GetValue(level),
            Autoplay = r.GetValue(autoplay),
            AutoplayKeys = r.GetValue(autoplayKeys),
            Headless = r.GetValue(headless),
            Frames = r.GetValue(frames),
            Screenshot = r.GetValue(screenshot),
            Fullscreen = r.GetValue(fullscreen),
            Mute = r.GetValue(mute),
            ShowFps = r.GetValue(showFps),
            Size = r.GetValue(size),
            Scene = r.GetValue(scene),
            Fps = r.GetValue(fpsCap),
            Levels = r.GetValue(levelsFile),
            Record = r.GetValue(record),
            Endless = r.GetValue(endlessRun),
            Seed = r.GetValue(runSeed),
            Daily = r.GetValue(dailyRun),
            Rows = r.GetValue(runRows),
            AudioOut = r.GetValue(audioOut),
            NoMusic = r.GetValue(noMusic),
        };
        // The root still has no action of its own; FullRun attaches Start to it. Building the
        // parser thus starts nothing, and a caller can parse and read without launching the game.
        return (root, Read);
    }

    static int FullRun(string[] args, TextWriter o, TextWriter e)
    {
        var (root, read) = BuildParser(o, e);
        root.SetAction(r => Start(read(r), o, e));
        var parsed = root.Parse(args);
        // Errors are answered here, before Invoke, with the first message on one line and exit
        // code 2, so a bad command line does not reach any action.
        if (parsed.Errors.Count > 0)
        {
            e.WriteLine($"stairfall: {parsed.Errors[0].Message} (see --help)");
            return 2;
        }
        // Runs the action of whichever command was matched, or help or the version, writing to the
        // given writers instead of the console. An action's return value comes back as the exit
        // code.
        return parsed.Invoke(new InvocationConfiguration { Output = o, Error = e });
    }

    /// <summary>Checks the run's options and starts the game.</summary>
    static int Start(RunArgs r, TextWriter o, TextWriter e)
    {
        // Copies what needs no parsing; the level, size, seed, day and rows are added below once
        // their text has been read. --autoplay-keys switches Autoplay on too, so it works without
        // --autoplay beside it.
        var opts = new LaunchOptions
        {
            DataDir = r.DataDir,
            Autoplay = r.Autoplay || r.AutoplayKeys,
            AutoplayKeys = r.AutoplayKeys,
            Headless = r.Headless,
            Frames = r.Frames,
            Screenshot = r.Screenshot,
            Fullscreen = r.Fullscreen,
            Mute = r.Mute,
            ShowFps = r.ShowFps,
            Scene = r.Scene,
            Levels = r.Levels,
            Record = r.Record,
            Fps = r.Fps,
            AudioOut = r.AudioOut,
            NoMusic = r.NoMusic,
        };
        // From here the checks stop at the first failure, so one reason is written however many
        // options are wrong, and the game has not been started.
        if (opts.AudioOut is not null && !opts.Headless) { e.WriteLine("stairfall: --audio-out writes a --headless run"); return 2; }
        // A null Fps matches neither bound, so leaving --fps out passes.
        if (opts.Fps is < 0 or > 1000) { e.WriteLine("stairfall: --fps wants 0 (no cap) to 1000"); return 2; }
        if (opts.Frames < 0) { e.WriteLine("stairfall: --frames must not be negative"); return 2; }
        if (opts.DataDir is { } dd && !IsDirectoryName(dd)) { e.WriteLine($"stairfall: --data-dir wants a directory name, not \"{dd}\""); return 2; }
        if (r.Level is { } lv)
        {
            if (!TryParseLevels(lv, out int a, out int b)) { e.WriteLine($"stairfall: --level wants N or A-B with levels 1 to 50, not \"{lv}\""); return 2; }
            opts = opts with { LevelFrom = a, LevelTo = b };
        }
        // RunOptions has already written its reason when it gives null, so nothing more is written
        // here.
        if (RunOptions(r.Endless, r.Seed, r.Daily, r.Rows, e) is not { } run)
        {
            return 2;
        }
        opts = opts with { Mode = run.Mode, Seed = run.Seed, Day = run.Day, RowLimit = run.Rows };
        // RunOptions gives RunMode.Level when neither --endless nor --daily was typed, so this
        // concerns only those two runs, which bring their own rows and scene.
        if (opts.Mode != RunMode.Level && (opts.LevelFrom is not null || opts.Levels is not null || opts.Scene is not null))
        {
            e.WriteLine("stairfall: --endless and --daily play a run of their own, without --level, --levels or --scene"); return 2;
        }
        // A recording holds one run. In level mode --level must be given and name a single level:
        // "7" passes and so does "7-7", while "3-5" or no --level is refused. Endless and daily
        // runs are single runs already.
        if (opts.Record is not null && opts.Mode == RunMode.Level && (opts.LevelFrom is null || opts.LevelFrom != opts.LevelTo))
        {
            e.WriteLine("stairfall: --record records one --level N, --endless or --daily run"); return 2;
        }
        // Refused before anything runs, as a run whose replay cannot be written: exit 1.
        if (opts.Record is { } rec && RunRecorder.RefusedTarget(rec) is { } refused)
        {
            e.WriteLine($"stairfall: --record {LevelRules.Shown(rec, max: 1000)}: {refused}; nothing was run"); return 1;
        }
        // Without --size the record keeps its default Width and Height, and SizeGiven stays false.
        if (r.Size is { } sz)
        {
            if (!TryParseSize(sz, out int w, out int h)) { e.WriteLine($"stairfall: --size wants WIDTHxHEIGHT, not \"{sz}\""); return 2; }
            opts = opts with { Width = w, Height = h, SizeGiven = true };
        }
        return Game.Launch(opts, o, e);
    }

    /// <summary>
    /// Row count of the "endless" command when --rows is left out. It is separate from
    /// EndlessRun.DefaultRowLimit, which belongs to runs that are played.
    /// </summary>
    const int DefaultEndlessRows = 50;

    /// <summary>
    /// The run --endless, --seed, --daily and --rows ask for (a level's when none is given), or null with
    /// the reason written when they do not go together.
    /// </summary>
    static (RunMode Mode, ulong? Seed, DateOnly Day, int Rows)? RunOptions(bool endless, string? seedText, string? dayText, string? rowsText, TextWriter e)
    {
        // These three tests settle which options go together before any text is parsed. --seed
        // beside --daily is caught by the second one, as --endless is then missing.
        if (endless && dayText is not null) { e.WriteLine("stairfall: --endless and --daily are two runs: give one"); return null; }
        if (seedText is not null && !endless) { e.WriteLine("stairfall: --seed goes with --endless"); return null; }
        if (rowsText is not null && !endless && dayText is null) { e.WriteLine("stairfall: --rows goes with --endless or --daily"); return null; }
        // Stays null for --endless without --seed, which asks for a fresh seed; a typed 0 is a
        // seed like any other.
        ulong? seed = null;
        if (seedText is not null)
        {
            // NumberStyles.None allows digits only, so "+5", " 5" and "1,000" fail, and so does a
            // number one above ulong.MaxValue.
            if (!ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out ulong n))
            {
                e.WriteLine($"stairfall: --seed wants a whole number 0 to {ulong.MaxValue}, not \"{LevelRules.Shown(seedText)}\""); return null;
            }
            seed = n;
        }
        DateOnly day = default;
        if (dayText is not null && !EndlessRun.TryParseDay(dayText, out day))
        {
            e.WriteLine($"stairfall: --daily wants a date YYYY-MM-DD, not \"{LevelRules.Shown(dayText)}\""); return null;
        }
        // 0 stands for no limit given. It cannot be typed, because the range test below starts at
        // 1.
        int rows = 0;
        if (rowsText is not null && (!int.TryParse(rowsText, NumberStyles.None, CultureInfo.InvariantCulture, out rows)
                                     || rows is < 1 or > EndlessRun.MaxRowLimit))
        {
            e.WriteLine($"stairfall: --rows wants 1 to {EndlessRun.MaxRowLimit}, not \"{LevelRules.Shown(rowsText)}\""); return null;
        }
        // Both cannot be set here, as that pair was refused at the top, so the order of the two
        // tests does not matter.
        var mode = endless ? RunMode.Endless : dayText is not null ? RunMode.Daily : RunMode.Level;
        return (mode, seed, day, rows);
    }

    /// <summary>
    /// Writes the first rows of the run of a seed or of a day as "1: ROW ROW ...", drawn and written a
    /// row at a time. 2 and nothing written when the arguments are wrong.
    /// </summary>
    static int Endless(string? seedText, string? dayText, string? rowsText, TextWriter o, TextWriter e)
    {
        // The two null tests are equal when both options are given or when neither is, so this one
        // comparison refuses both cases.
        if ((seedText is null) == (dayText is null))
        {
            e.WriteLine("stairfall: endless wants --seed N or --daily YYYY-MM-DD (one of them)"); return 2;
        }
        // Each branch below either sets the seed or returns 2. A day is first turned into its
        // seed, after which both kinds of run are drawn in the same way. The exact date form wants
        // two digits for month and day.
        ulong seed;
        if (seedText is not null)
        {
            if (!ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out seed))
            {
                e.WriteLine($"stairfall: --seed wants a whole number 0 to {ulong.MaxValue}, not \"{LevelRules.Shown(seedText)}\""); return 2;
            }
        }
        else if (DateOnly.TryParseExact(dayText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            seed = EndlessRows.DailySeed(day);
        else
        {
            e.WriteLine($"stairfall: --daily wants a date YYYY-MM-DD, not \"{LevelRules.Shown(dayText!)}\""); return 2;
        }
        int count = DefaultEndlessRows;
        // TryParse overwrites the default count, and sets it to 0 when it fails, but that case
        // returns at once. With no --rows the default of 50 stands.
        if (rowsText is not null && (!int.TryParse(rowsText, NumberStyles.None, CultureInfo.InvariantCulture, out count)
                                     || count is < 1 or > EndlessRows.MaxPrintedRows))
        {
            e.WriteLine($"stairfall: --rows wants 1 to {EndlessRows.MaxPrintedRows}, not \"{LevelRules.Shown(rowsText)}\""); return 2;
        }
        // All arguments are checked by now, so output starts only for a run that can be printed.
        // The generator is stepped once for each row, and the rows must be taken in order from the
        // first.
        var rows = new EndlessRows(seed);
        o.Write("1:");
        // The space goes before each row, so the line reads "1: ROW ROW" with none left at the
        // end.
        for (int i = 0; i < count; i++) { o.Write(' '); o.Write(rows.Next()); }
        o.WriteLine();
        return 0;
    }

    /// <summary>"7" or "3-12", levels 1 to 50, ascending.</summary>
    internal static bool TryParseLevels(string text, out int from, out int to)
    {
        // The out values count only when the method returns true; after a failure they may hold a
        // half-read range.
        from = to = 0;
        // "3-12" gives two parts and "7" one. "-5" gives an empty first part, which does not
        // parse, and "1-2-3" gives three and is refused.
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return false;
        if (!int.TryParse(parts[0], out from)) return false;
        // A single number is a range of one level; a second part, when there is one, overwrites
        // this.
        to = from;
        if (parts.Length == 2 && !int.TryParse(parts[1], out to)) return false;
        // Three comparisons are enough: from <= to carries the upper bound of 50 over to from, and
        // the lower bound of 1 over to to. "12-3", "0-5" and "49-51" all fail.
        return from >= 1 && to <= 50 && from <= to;
    }

    // An empty or blank name would put the data in the working directory, or nowhere at all.
    internal static bool IsDirectoryName(string text) =>
        !string.IsNullOrWhiteSpace(text) && text.IndexOfAny(Path.GetInvalidPathChars()) < 0;

    /// <summary>
    /// Lower-casing first lets "1280X720" pass like "1280x720". Exactly two numbers are wanted,
    /// each from 200 to 8000 inclusive. As in TryParseLevels, w and h are to be used only after
    /// true, since "1280x10" fails with both already set.
    /// </summary>
    static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w >= 200 && h >= 200 && w <= 8000 && h <= 8000;
    }
}
