using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>A replay file that cannot be played: damaged, from another version, or for a level this game does not have.</summary>
internal sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// One run as it was played: where it started from (the level and its rows, the store, the clock, the
/// input, the random seed, the state the previous scene left in the game's statics) and every frame's
/// real duration and input. Played through the same clock, it gives the same run again.
/// </summary>
internal sealed record Replay
{
    /// <summary>The version of the file format this game writes.</summary>
    public const int FormatVersion = 4;
    /// <summary>
    /// The oldest format it still reads: format 1 frames lack the pointer's press, format 2 frames the
    /// control keys, which their runs never had; before format 4 every run was a level's (no mode line).
    /// </summary>
    public const int OldestFormat = 1;
    public const string Magic = "stairfall-replay";
    /// <summary>The catalogue of the shipped levels; a level file of the player's own is "custom" and its hash.</summary>
    public const string Builtin = "builtin";

    /// <summary>A file longer than this is refused before it is read.</summary>
    public const long MaxFileBytes = 128L << 20;
    /// <summary>About nine hours at 60 frames a second.</summary>
    public const int MaxFrames = 2_000_000;
    const int MaxStoreKeys = 10_000;
    /// <summary>The longest level a level file can give: a line of <see cref="LevelFile.MaxLineBytes"/> holds 16,384 rows.</summary>
    const int MaxRows = LevelFile.MaxLineBytes / 4;

    // What a recorded run can hold, and no more: a file asking for more was not written by this game.

    /// <summary>
    /// The highest level number a run can have. Past the last level the next one opens one finished run
    /// at a time, so no player comes near it; and it is far from where a level number would wrap round.
    /// </summary>
    public const int MaxLevel = 100_000;
    /// <summary>The fastest the game runs is super mode's 6: a time scale past this is no run of this game.</summary>
    const float MaxTimeScale = 10;
    /// <summary>The engine's cap on fixed steps in one frame.</summary>
    const int MaxFixedSteps = 10;
    /// <summary>Seconds on the clock: real time in years of one process, game time at the top speed.</summary>
    const double MaxClockSeconds = 1e9;
    /// <summary>Frames of one process: years of frames at thousands a second.</summary>
    const long MaxFrameCount = 1_000_000_000_000;
    /// <summary>
    /// How far from the window's corner the pointer can be, in pixels: a window system's coordinates are
    /// 16-bit, so a pointer dragged outside the window is never further than this.
    /// </summary>
    const float MaxPointer = 65_536;
    /// <summary>A window side: the largest drawing surface a graphics driver gives.</summary>
    const int MaxScreenSide = 16_384;
    /// <summary>The outcome line is a run's short JSON line (about 200 characters).</summary>
    const int MaxOutcomeChars = 1_024;

    public required string GameVersion { get; init; }
    public required int Level { get; init; }
    /// <summary><see cref="Builtin"/>, or "custom" and the catalogue's hash.</summary>
    public required string Catalogue { get; init; }
    /// <summary>The shipped slot whose list the run played (0 for a custom catalogue).</summary>
    public required int Slot { get; init; }
    public required IReadOnlyList<string> Rows { get; init; }
    /// <summary>A level, or an endless or daily run (whose rows line holds the first rows its seed draws).</summary>
    public RunMode Mode { get; init; }
    /// <summary>The endless run's seed (a daily run's is its day's).</summary>
    public ulong RunSeed { get; init; }
    /// <summary>The daily run's day.</summary>
    public DateOnly Day { get; init; }
    /// <summary>The rows after which the endless run ended by itself (0: none).</summary>
    public int RowLimit { get; init; }
    public required int Seed { get; init; }
    public required bool AdsFail { get; init; }
    public required ClockState Clock { get; init; }
    public required InputState Input { get; init; }
    /// <summary>
    /// The marked statics the run took over from the scene before (<see cref="GameStatics.Carried"/>, in
    /// order: a coin burst asked for and not yet flown, the start without a tap).
    /// </summary>
    public required IReadOnlyList<bool> Carry { get; init; }
    /// <summary>The steering factor of the player's settings when the run started.</summary>
    public required int Steering { get; init; }
    /// <summary>The keys steered lane by lane when the run started (a replay from before the choice: classic).</summary>
    public bool LaneKeys { get; init; }
    public required IReadOnlyDictionary<string, int> Store { get; init; }
    /// <summary>What the run came to when it was recorded: the line the headless autoplay prints for it.</summary>
    public required string Outcome { get; init; }
    /// <summary>The recorded run's score (the best run of a level is kept by it).</summary>
    public required int Score { get; init; }
    public required IReadOnlyList<TrackFrame> Frames { get; init; }

    public bool IsCustom => Catalogue != Builtin;

    /// <summary>
    /// A run's line without what measures the machine rather than the run (the bytes allocated a
    /// frame): what a replay must give again, field by field.
    /// </summary>
    public static string RunPart(string line)
    {
        const string Field = ",\"bytesPerFrame\":";
        int at = line.IndexOf(Field, StringComparison.Ordinal);
        if (at < 0) return line;
        var sb = new StringBuilder(line.Length);
        int from = 0;
        while (at >= 0)
        {
            int end = at + Field.Length;
            if (end < line.Length && line[end] == '-') end++;
            int digits = end;
            while (end < line.Length && char.IsAsciiDigit(line[end])) end++;
            if (end > digits)
            {
                sb.Append(line, from, at - from);
                from = end;
            }
            else end = at + 1;
            at = line.IndexOf(Field, end, StringComparison.Ordinal);
        }
        return sb.Append(line, from, line.Length - from).ToString();
    }

    /// <summary>This game's version, as replays name it.</summary>
    public static string ThisVersion { get; } =
        typeof(Replay).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";

    // ---- writing -----------------------------------------------------------------------------------

    /// <summary>The file's text: a header of named lines, one line a frame, then the checksum of all before it.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        void Line(string s) => sb.Append(s).Append('\n');
        Line($"{Magic} {FormatVersion}");
        Line($"game {GameVersion}");
        Line($"level {I(Level)}");
        Line(IsCustom ? $"catalogue {Catalogue}" : $"catalogue {Builtin} {I(Slot)}");
        Line(Mode switch
        {
            RunMode.Endless => $"mode endless {RunSeed.ToString(CultureInfo.InvariantCulture)} {I(RowLimit)}",
            RunMode.Daily => $"mode daily {EndlessRun.DayText(Day)} {I(RowLimit)}",
            _ => "mode level",
        });
        Line($"rows {string.Join(' ', Rows)}".TrimEnd());
        Line($"seed {I(Seed)}");
        Line($"adsfail {B(AdsFail)}");
        var c = Clock;
        Line($"clock {F(c.TimeScale)} {F(c.FixedDeltaTime)} {I(c.MaxFixedStepsPerFrame)} {D(c.FrameTime)} {D(c.FixedTime)} " +
             $"{D(c.RealTime)} {D(c.Accumulator)} {L(c.FrameCount)} {F(c.UnscaledDeltaTime)} {F(c.ScaledFrameDelta)}");
        var n = Input;
        Line($"input {B(n.PointerDown)} {F(n.PointerPosition.X)} {F(n.PointerPosition.Y)} {F(n.Horizontal)} {I(n.ScreenWidth)} " +
             $"{I(n.ScreenHeight)} {B(n.WasDown)} {F(n.LastPosition.X)} {F(n.LastPosition.Y)}");
        Line("carry " + string.Join(' ', Carry.Select(B)));
        // Classic key steering writes the line as it has always been.
        Line(LaneKeys ? $"settings {I(Steering)} {SettingsValues.LaneKeys}" : $"settings {I(Steering)}");
        // A key the line form cannot hold is not one the game reads; it is left out.
        var keys = Store.Where(p => IsKey(p.Key)).OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        Line($"store {I(keys.Count)}");
        foreach (var (k, v) in keys) Line($"{k} {I(v)}");
        Line($"outcome {Outcome}");
        Line($"frames {I(Frames.Count)}");
        string[] last = [];
        int repeats = 0;
        foreach (var f in Frames)
        {
            string[] fields = [D(f.Delta), B(f.PointerDown), F(f.Pointer.X), F(f.Pointer.Y), I(f.Horizontal), B(f.Back),
                B(f.ExtraPress), I(f.ScreenWidth), I(f.ScreenHeight), B(f.Focused), B(f.PointerPressed), I((int)f.Nav)];
            // Most of a run is idle: a frame like the one before is counted ("*N": N more like it), and a
            // field that did not change since the frame before is written "-".
            if (last.Length > 0 && fields.AsSpan().SequenceEqual(last)) { repeats++; continue; }
            if (repeats > 0) { Line("*" + I(repeats)); repeats = 0; }
            for (int i = 0; i < fields.Length; i++)
            {
                if (i > 0) sb.Append(' ');
                sb.Append(last.Length > 0 && last[i] == fields[i] ? "-" : fields[i]);
            }
            sb.Append('\n');
            last = fields;
        }
        if (repeats > 0) Line("*" + I(repeats));
        string body = sb.ToString();
        return body + "end " + Hash(body) + "\n";
    }

    static NavKeys Keys(int bits, string what) =>
        bits is >= 0 and <= byte.MaxValue ? (NavKeys)bits : throw new ReplayException($"damaged ({what}: keys {bits})");

    static string Hash(string text) => Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(text)));

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string L(long v) => v.ToString(CultureInfo.InvariantCulture);
    static string B(bool v) => v ? "1" : "0";
    // Shortest text that reads back as the very same number.
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string D(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    // ---- reading -----------------------------------------------------------------------------------

    /// <summary>Reads and checks a replay file; every fault is a <see cref="ReplayException"/> with a message for the player.</summary>
    public static Replay Load(string path)
    {
        var bytes = SmallFile.Read(path, MaxFileBytes, out string? fault);
        if (bytes is null) throw new ReplayException(fault ?? "no such file");
        string text;
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];   // an editor's byte-order mark, as reading text drops it
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayException("damaged (not text)");
        }
        return Parse(text);
    }

    /// <summary>Reads and checks a replay's text.</summary>
    public static Replay Parse(string text)
    {
        var r = new Reader(text);
        // The first line says what the file is and which format it is in; a newer one is not guessed at.
        var head = r.Fields("first line", -1);
        if (head[0] != Magic) throw new ReplayException("not a replay file");
        if (head.Length != 2) throw new ReplayException("damaged (first line)");
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format))
            throw new ReplayException("damaged (format version)");
        if (format is < OldestFormat or > FormatVersion)
            throw new ReplayException($"written in replay format {format}; this game reads formats {OldestFormat} to {FormatVersion}");

        // Everything else must be intact before its meaning is looked at.
        int endAt = text.LastIndexOf("\nend ", StringComparison.Ordinal);
        if (endAt < 0) throw new ReplayException("damaged (cut short: no end line)");
        string body = text[..(endAt + 1)];
        string tail = text[(endAt + 1)..].TrimEnd('\n');
        if (tail != "end " + Hash(body)) throw new ReplayException("damaged (checksum does not match)");
        r.Limit(body.Length);

        string game = r.Named("game", 1)[0];
        if (game != ThisVersion)
            throw new ReplayException($"recorded with Stairfall {S(game)}; this is {ThisVersion}, whose runs may differ");

        int level = r.Int(r.Named("level", 1)[0], "level");
        if (level > MaxLevel) throw new ReplayException($"made for level {level}, past any level a run can reach (at most {MaxLevel})");
        var cat = r.Named("catalogue", -1);
        string catalogue;
        int slot = 0;
        if (cat.Length == 2 && cat[0] == Builtin) { catalogue = Builtin; slot = r.Int(cat[1], "catalogue"); }
        else if (cat.Length == 2 && cat[0] == "custom" && Stairfall.Catalogue.IsHash(cat[1])) catalogue = "custom " + cat[1];
        else throw new ReplayException("damaged (catalogue)");
        RunMode mode = RunMode.Level;
        ulong runSeed = 0;
        DateOnly day = default;
        int rowLimit = 0;
        if (format >= 4)
        {
            var m = r.Named("mode", -1);
            if (m.Length == 1 && m[0] == "level") { }
            else if (m.Length == 3 && m[0] == "endless" && ulong.TryParse(m[1], NumberStyles.None, CultureInfo.InvariantCulture, out runSeed))
                mode = RunMode.Endless;
            else if (m.Length == 3 && m[0] == "daily" && EndlessRun.TryParseDay(m[1], out day))
            {
                mode = RunMode.Daily;
                runSeed = EndlessRows.DailySeed(day);
            }
            else throw new ReplayException("damaged (mode)");
            if (mode != RunMode.Level)
            {
                rowLimit = r.Int(m[2], "mode");
                if (rowLimit is < 0 or > EndlessRun.MaxRowLimit || catalogue != Builtin || slot != 0 || level != 0)
                    throw new ReplayException("damaged (mode)");
            }
        }
        var rows = r.Named("rows", -1);
        if (rows.Length is 0 or > MaxRows) throw new ReplayException("damaged (rows)");
        foreach (var row in rows)
            if (row.Length != 3 || row.Any(ch => !LevelRules.Letters.Contains(ch))) throw new ReplayException($"damaged (row \"{S(row)}\")");
        // The recorder's seeds are the system generator's non-negative ones.
        int seed = r.Int(r.Named("seed", 1)[0], "seed");
        if (seed < 0) throw new ReplayException("damaged (seed)");
        bool adsFail = r.Bool(r.Named("adsfail", 1)[0], "adsfail");

        var c = r.Named("clock", 10);
        var clock = new ClockState(r.Float(c[0], "clock"), r.Float(c[1], "clock"), r.Int(c[2], "clock"), r.Double(c[3], "clock"),
            r.Double(c[4], "clock"), r.Double(c[5], "clock"), r.Double(c[6], "clock"), r.Long(c[7], "clock"), r.Float(c[8], "clock"),
            r.Float(c[9], "clock"));
        // The clock as the game leaves it between two frames: its own fixed step, less than one step
        // waiting, a frame no longer than the window runs, times of a real process.
        if (clock.TimeScale is < 0 or > MaxTimeScale || clock.FixedDeltaTime != Rhythm.FixedStep ||
            clock.MaxFixedStepsPerFrame is < 1 or > MaxFixedSteps || clock.Accumulator < 0 || clock.Accumulator > clock.FixedDeltaTime ||
            !Seconds(clock.FrameTime) || !Seconds(clock.FixedTime) || !Seconds(clock.RealTime) ||
            clock.FrameCount is < 0 or > MaxFrameCount || clock.UnscaledDeltaTime is < 0 or > Window.MaxFrameSeconds ||
            clock.ScaledFrameDelta is < 0 or > Window.MaxFrameSeconds * MaxTimeScale)
            throw new ReplayException("damaged (clock)");

        var n = r.Named("input", 9);
        var input = new InputState(r.Bool(n[0], "input"), new Vector2(r.Float(n[1], "input"), r.Float(n[2], "input")),
            r.Float(n[3], "input"), r.Size(n[4], "input"), r.Size(n[5], "input"), r.Bool(n[6], "input"),
            new Vector2(r.Float(n[7], "input"), r.Float(n[8], "input")));
        if (!OnDesktop(input.PointerPosition) || !OnDesktop(input.LastPosition) || input.Horizontal is < -1 or > 1)
            throw new ReplayException("damaged (input)");
        // A carry line may be shorter than this game's: what was marked since starts as in a fresh process.
        var carried = r.Named("carry", -1);
        if (carried.Length < GameStatics.FirstCarried || carried.Length > GameStatics.Carried.Count) throw new ReplayException("damaged (carry)");
        var carry = carried.Select(c => r.Bool(c, "carry")).ToArray();
        var set = r.Named("settings", -1);
        if (set.Length is < 1 or > 2) throw new ReplayException("damaged (settings)");
        int steering = r.Int(set[0], "settings");
        if (steering is < SettingsValues.MinSteering or > SettingsValues.MaxSteering) throw new ReplayException("damaged (settings)");
        bool laneKeys = set.Length == 2 && set[1] switch
        {
            SettingsValues.LaneKeys => true,
            SettingsValues.ClassicKeys => false,
            _ => throw new ReplayException("damaged (settings)"),
        };

        int keys = r.Int(r.Named("store", 1)[0], "store");
        if (keys < 0 || keys > MaxStoreKeys) throw new ReplayException("damaged (store)");
        var store = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < keys; i++)
        {
            var kv = r.Fields("store", 2);
            if (!IsKey(kv[0]) || !store.TryAdd(kv[0], r.Int(kv[1], "store"))) throw new ReplayException($"damaged (store key \"{S(kv[0])}\")");
        }

        string outcome = string.Join(' ', r.Named("outcome", -1));
        if (outcome.Length > MaxOutcomeChars) throw new ReplayException("damaged (outcome)");
        int score;
        try
        {
            using var doc = JsonDocument.Parse(outcome);
            score = doc.RootElement.GetProperty("score").GetInt32();
            if (score < 0) throw new FormatException();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ReplayException("damaged (outcome)");
        }

        int count = r.Int(r.Named("frames", 1)[0], "frames");
        if (count < 0 || count > MaxFrames) throw new ReplayException($"damaged (frame count {count})");
        var frames = new List<TrackFrame>(count);
        string[] last = [];
        while (frames.Count < count)
        {
            int i = frames.Count;
            var f = r.Fields($"frame {i + 1}", -1);
            if (f.Length == 1 && f[0].StartsWith('*'))
            {
                int more = r.Int(f[0][1..], $"frame {i + 1}");
                if (frames.Count == 0 || more < 1 || more > count - frames.Count)
                    throw new ReplayException($"damaged (frame {i + 1}: repeat {S(f[0])})");
                var again = frames[^1];
                for (int k = 0; k < more; k++) frames.Add(again);
                continue;
            }
            // Format 2 added whether a press of the pointer began in the frame (a click quicker than a frame),
            // format 3 the control keys pressed.
            if (f.Length != (format >= 3 ? 12 : format >= 2 ? 11 : 10)) throw new ReplayException($"damaged (frame {i + 1})");
            for (int k = 0; k < f.Length; k++)
                if (f[k] == "-")
                {
                    if (last.Length == 0) throw new ReplayException("damaged (frame 1 repeats a frame before it)");
                    f[k] = last[k];
                }
            last = f;
            string what = $"frame {i + 1}";
            double dt = r.Double(f[0], what);
            // The window never runs a frame longer than its cap; a headless frame is 1/60 s.
            if (dt < 0 || dt > Window.MaxFrameSeconds) throw new ReplayException($"damaged ({what}: duration {S(f[0])})");
            int h = r.Int(f[4], what);
            if (h is < -1 or > 1) throw new ReplayException($"damaged ({what}: axis {S(f[4])})");
            var pointer = new Vector2(r.Float(f[2], what), r.Float(f[3], what));
            if (!OnDesktop(pointer)) throw new ReplayException($"damaged ({what}: pointer)");
            frames.Add(new TrackFrame(dt, r.Bool(f[1], what), pointer, (sbyte)h,
                r.Bool(f[5], what), r.Bool(f[6], what), r.Size(f[7], what), r.Size(f[8], what), r.Bool(f[9], what),
                f.Length > 10 && r.Bool(f[10], what), f.Length > 11 ? Keys(r.Int(f[11], what), what) : NavKeys.None));
        }
        if (!r.AtEnd) throw new ReplayException("damaged (lines after the last frame)");

        return new Replay
        {
            GameVersion = game, Level = level, Catalogue = catalogue, Slot = slot, Rows = rows, Seed = seed, AdsFail = adsFail,
            Mode = mode, RunSeed = runSeed, Day = day, RowLimit = rowLimit,
            Clock = clock, Input = input, Carry = carry, Steering = steering, LaneKeys = laneKeys, Store = store, Outcome = outcome, Score = score, Frames = frames,
        };
    }

    // Text from the file, shown so that it cannot garble the terminal.
    static string S(string text) => LevelRules.Shown(text, max: 40);

    static bool Seconds(double t) => t is >= 0 and <= MaxClockSeconds;

    static bool OnDesktop(Vector2 p) => Math.Abs(p.X) <= MaxPointer && Math.Abs(p.Y) <= MaxPointer;

    /// <summary>A store key as a replay can hold it: printable ASCII without spaces (every key the game writes).</summary>
    static bool IsKey(string k) => k.Length is > 0 and <= 200 && k.All(c => c is > ' ' and <= '~');

    /// <summary>Reads lines of space-separated fields, each a known kind of number.</summary>
    sealed class Reader(string text)
    {
        int at, limit = text.Length;

        /// <summary>Reads no further than this (the checked part of the file).</summary>
        public void Limit(int end) => limit = end;

        public bool AtEnd => at == limit;

        public string[] Fields(string what, int count)
        {
            if (at >= limit) throw new ReplayException($"damaged (cut short at {what})");
            int nl = text.IndexOf('\n', at);
            if (nl < 0) throw new ReplayException($"damaged (cut short at {what})");
            var fields = text[at..nl].Split(' ');
            at = nl + 1;
            if (count >= 0 && fields.Length != count) throw new ReplayException($"damaged ({what})");
            return fields;
        }

        /// <summary>A line "name field ...": its fields after the name (any number when count is -1).</summary>
        public string[] Named(string name, int count)
        {
            var f = Fields(name, -1);
            if (f[0] != name || (count >= 0 && f.Length != count + 1)) throw new ReplayException($"damaged ({name})");
            return f[1..];
        }

        public int Int(string s, string what) =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(what);
        public long Long(string s, string what) =>
            long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : throw Bad(what);
        public bool Bool(string s, string what) => s switch { "0" => false, "1" => true, _ => throw Bad(what) };
        public int Size(string s, string what) => Int(s, what) is var v and >= 1 and <= MaxScreenSide ? v : throw Bad(what);

        public float Float(string s, string what) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw Bad(what);
        public double Double(string s, string what) =>
            double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : throw Bad(what);

        static ReplayException Bad(string what) => new($"damaged ({what})");
    }
}
