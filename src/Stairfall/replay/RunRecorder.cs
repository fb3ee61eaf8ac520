using System.Text;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Records every run of the play scene: when the scene is about to be built it takes down where the run
/// starts from (and gives it a fresh physics world and random seed, which its replay starts from too),
/// then every frame's duration and input until the scene goes. Each run is kept as the last run of its
/// level and, when it scores higher than the one kept, as the best; the first one also goes to the file
/// asked for with <c>--record</c>.
/// </summary>
internal sealed class RunRecorder : IDisposable
{
    readonly string? folder;
    string? firstFile;
    // The run being recorded, and one whose scene has gone while its watch takes its last frame down.
    Run? current, closing;

    sealed record Start(int Level, int Slot, List<string> Rows, RunMode Mode, ulong RunSeed, DateOnly Day, int RowLimit, int Seed, bool AdsFail, ClockState Clock, InputState Input,
        bool[] Carry, int Steering, bool LaneKeys, IReadOnlyDictionary<string, int> Store);

    sealed class Run(Start start, InputRecorder input)
    {
        public Start Start { get; } = start;
        public InputRecorder Input { get; } = input;
        public RunWatch? Watch { get; set; }
        /// <summary>Takes the ball's path down and draws the best's ghost (only when runs are kept in a folder).</summary>
        public GhostBall? Ghost { get; set; }
    }

    /// <summary>Records into a folder (last and best runs of each level) and/or the first run into a file.</summary>
    public RunRecorder(string? folder, string? firstFile)
    {
        this.folder = folder;
        this.firstFile = firstFile;
        Scenes.SceneUnloading += Unloading;
        Scenes.SceneBuilding += Building;
        Scenes.SceneLoaded += Loaded;
    }

    bool recordFailed;
    Saver.Saving? recordSaving;

    /// <summary>
    /// The file asked for with --record was not written: no run to keep, or the write failed. Waits for
    /// the saver to have tried it.
    /// </summary>
    public bool RecordFailed
    {
        get
        {
            if (recordSaving is { } saving && !saving.Wait())
            {
                recordFailed = true;
                RecordProblem = saving.Problem;
            }
            recordSaving = null;
            return recordFailed || firstFile is not null;
        }
    }

    /// <summary>Why the --record file was not written, when a reason is known.</summary>
    public string? RecordProblem { get; private set; }

    /// <summary>
    /// Why a --record target is refused: only a regular file is replaced (or a free name taken). A link
    /// is refused too, so that nothing it leads to is mistaken for the file asked for. Null when it will do.
    /// </summary>
    public static string? RefusedTarget(string path)
    {
        FileKind kind;
        try { kind = FileKinds.Entry(Path.GetFullPath(path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return null; }   // the write says why
        return kind switch
        {
            FileKind.Missing or FileKind.Regular => null,
            FileKind.SymbolicLink => "it is a symbolic link",
            FileKind.Directory => "it is a directory",
            _ => $"it is {FileKinds.Describe(kind)}, not a regular file",
        };
    }

    readonly List<(string Path, Saver.Saving Saving)> handed = new();

    /// <summary>Files written so far, waiting for the saver to have tried each (tests, and the command line's report).</summary>
    public List<string> Written => handed.Where(h => h.Saving.Wait()).Select(h => h.Path).ToList();

    /// <summary>The last run kept, as written.</summary>
    public Replay? LastRun { get; private set; }

    void Building(string scene)
    {
        if (!string.Equals(scene, PlayScene.SceneName, StringComparison.OrdinalIgnoreCase)) return;
        // The old scene is gone: nothing is in the world, and the run starts from a world with no history.
        Engine.FreshPhysics();
        int seed = Random.Shared.Next();
        GameRandom.Seed(seed);
        var (level, rows) = EndlessRun.Active ? (0, EndlessRows.First(EndlessRun.Seed, FirstRowsKept)) : level1design.Chosen();
        int slot = 0;
        if (!Catalogue.IsCustom && !EndlessRun.Active)
            for (int s = 1; s <= LevelPatterns.LevelCount; s++)
                if (ReferenceEquals(LevelPatterns.Get(s), rows)) slot = s;
        var start = new Start(level, slot, rows, EndlessRun.Mode, EndlessRun.Seed, EndlessRun.Day, EndlessRun.RowLimit, seed, AdService.FailLoads,
            GameTime.Capture(), Platform.Input.Capture(), GameStatics.CaptureCarry(), GameSettings.Current.Steering, GameSettings.LaneKeys, Prefs.Snapshot());
        current = new Run(start, new InputRecorder());
        Platform.Input.Recorder = current.Input;
    }

    /// <summary>The first rows of an endless run its replay holds, to tell rows of another game's drawing.</summary>
    const int FirstRowsKept = 6;

    /// <summary>
    /// The name of a run's best replay, before "-best.replay": "level-N", "endless-SEED" or "daily-YYYY-MM-DD".
    /// </summary>
    internal static string Stem(RunMode mode, int level, ulong seed, DateOnly day) =>
        mode == RunMode.Level ? $"level-{level}" : EndlessRun.FileStem(mode, seed, day);

    /// <summary>
    /// The last run's replay in a folder: a level's own ("level-N-last.replay"); one for all endless runs
    /// and one for all daily runs ("endless-last.replay", "daily-last.replay"), so that fresh seeds do not
    /// leave a file each twice over.
    /// </summary>
    internal static string LastFile(string folder, RunMode mode, int level) => Path.Combine(folder, mode switch
    {
        RunMode.Endless => "endless-last.replay",
        RunMode.Daily => "daily-last.replay",
        _ => $"level-{level}-last.replay",
    });

    /// <summary>The best replay of a run in a folder.</summary>
    internal static string BestFile(string folder, RunMode mode, int level, ulong seed, DateOnly day) =>
        Path.Combine(folder, Stem(mode, level, seed, day) + "-best.replay");

    void Loaded(string scene)
    {
        if (current is null || current.Watch is not null || PlayScene.Current is null) return;
        current.Watch = new RunWatch(current.Start.Level, Over);
        if (folder is not null) current.Ghost = GhostBall.Add(PlayScene.Current, GhostOf(BestFile(current.Start)));
    }

    /// <summary>The best run kept for a run's level.</summary>
    string BestFile(Start s) => BestFile(folder!, s.Mode, s.Level, s.RunSeed, s.Day);

    // The ghost of each best by its path: read from its file once, or the best this game handed over.
    readonly Dictionary<string, (GhostTrack? Track, Saver.Saving? Handed)> ghosts = new(StringComparer.Ordinal);

    GhostTrack? GhostOf(string best)
    {
        // A best whose write failed is not the best: the one on the disk is.
        if (ghosts.TryGetValue(best, out var kept) && kept.Handed?.Result != false) return kept.Track;
        var track = GhostTrack.ForBest(best);
        ghosts[best] = (track, null);
        return track;
    }

    // The scene goes: the run has all its frames. Its watch writes the last one down at the end of the
    // frame (or already has, at the finish), and then the run is kept.
    void Unloading()
    {
        if (Close() is not { } run) return;
        if (run.Watch is { Over: true }) Keep(run);
        else closing = run;
    }

    void Over(RunWatch watch)
    {
        if (closing is { } run && ReferenceEquals(run.Watch, watch)) { closing = null; Keep(run); }
        // A finished run is kept at its finish, not when its scene goes: the level-complete panel may be
        // the last thing the game shows. Its frames end there; the scene's going then keeps nothing more.
        // An endless run is kept at its end the same way, its card up.
        else if (current is { } live && ReferenceEquals(live.Watch, watch) && watch.Result.Finished) Keep(Close()!);
    }

    Run? Close()
    {
        var run = current;
        current = null;
        if (run is not null && ReferenceEquals(Platform.Input.Recorder, run.Input)) Platform.Input.Recorder = null;
        return run;
    }

    /// <summary>Ends the run being recorded (the game ends, or a headless run is over) and keeps it as it stands.</summary>
    public void End()
    {
        if (closing is { } pending) { closing = null; Keep(pending); }
        if (Close() is { } run) Keep(run);
    }

    void Keep(Run run)
    {
        var s = run.Start;
        var frames = run.Input.Frames;
        var outcome = run.Watch?.Result;
        bool started = run.Watch?.Started ?? false;
        run.Watch?.Dispose();
        var path = run.Ghost?.Recorded;
        if (outcome is null || frames.Count == 0) return;
        if (frames.Count > Replay.MaxFrames)
        {
            Log.Warning($"the run {Stem(s.Mode, s.Level, s.RunSeed, s.Day)} was too long to keep as a replay ({frames.Count} frames)");
            return;
        }
        var replay = new Replay
        {
            GameVersion = Replay.ThisVersion, Level = s.Level,
            Catalogue = Catalogue.IsCustom && s.Mode == RunMode.Level ? "custom " + Catalogue.Hash : Replay.Builtin, Slot = s.Slot, Rows = s.Rows,
            Mode = s.Mode, RunSeed = s.RunSeed, Day = s.Day, RowLimit = s.RowLimit,
            Seed = s.Seed, AdsFail = s.AdsFail, Clock = s.Clock, Input = s.Input, Carry = s.Carry,
            Steering = s.Steering, LaneKeys = s.LaneKeys, Store = s.Store, Outcome = Replay.RunPart(outcome.Json()), Score = outcome.Score, Frames = frames,
        };
        LastRun = replay;
        // The text is made by the saver, once for every file it goes to.
        var bytes = new Lazy<byte[]>(() => new UTF8Encoding(false).GetBytes(replay.ToText()));
        if (firstFile is { } file)
        {
            firstFile = null;
            // Looked at again just before the write: the name may have been taken since the run started.
            recordSaving = Save(file, bytes, refuse: () => RefusedTarget(file));
        }
        // A visit that never opened the start gate is not a run worth keeping over the last one.
        if (folder is null || !started) return;
        string stem = Stem(s.Mode, s.Level, s.RunSeed, s.Day);
        Save(LastFile(folder, s.Mode, s.Level), bytes);
        string best = BestFile(s);
        if (!bestScores.TryGetValue(stem, out var kept)) kept = new(BestScore(best), null, 0);
        // A better run handed to the saver is the best once written, and stands as it while still to be tried.
        if (kept.Handed is { } handedBest && handedBest.Result is { } written) kept = written ? new(kept.HandedScore, null, 0) : kept with { Handed = null };
        int? score = kept.Handed is null ? kept.Score : kept.HandedScore;
        if (score is null || outcome.Score > score)
        {
            kept = kept with { Handed = Save(best, bytes), HandedScore = outcome.Score };
            // Its ghost beside it, tied to the replay's bytes: a best without its ghost shows none.
            if (path is not null)
            {
                Save(GhostTrack.PathFor(best), new Lazy<byte[]>(() => path.ToBytes(bytes.Value)), what: "ghost");
                ghosts[best] = (path, kept.Handed);
            }
        }
        bestScores[stem] = kept;
    }

    readonly record struct Best(int? Score, Saver.Saving? Handed, int HandedScore);

    // The kept best run's score by file name, read from its file once: a run's end then reads no replay again.
    readonly Dictionary<string, Best> bestScores = new(StringComparer.Ordinal);

    /// <summary>The score of the best run kept, or null when there is none this game can play.</summary>
    static int? BestScore(string path)
    {
        if (!File.Exists(path)) return null;
        try { return Replay.Load(path).Score; }
        catch (ReplayException) { return null; }
    }

    /// <summary>
    /// Hands a file to the saver, written the way the store is: whole, never losing the previous good
    /// one, in a folder made for it, leftovers of a killed write swept first.
    /// </summary>
    Saver.Saving Save(string path, Lazy<byte[]> bytes, Func<string?>? refuse = null, string what = "replay")
    {
        var saving = Saver.Write(path, $"{what} {path}", () => bytes.Value, makeFolder: true, refuse);
        handed.Add((path, saving));
        return saving;
    }

    public void Dispose()
    {
        End();
        Scenes.SceneUnloading -= Unloading;
        Scenes.SceneBuilding -= Building;
        Scenes.SceneLoaded -= Loaded;
    }
}
