using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Watches one run of the play scene frame by frame and takes down what it came to, at the end of the
/// frame in which the ball reached the finish wall or the scene went (a restart, the menu), or when
/// asked. The headless autoplay, a recorded run and its replay are all watched by this same code, so
/// their lines compare field by field.
/// </summary>
internal sealed class RunWatch : IDisposable
{
    readonly int level;
    readonly PlayScene.Refs refs;
    readonly Action<RunWatch>? over;
    LevelRun? result;
    readonly long loadedIn;
    float topSpeed;
    bool unloaded;
    // An endless or daily run's kind and seed, taken when the scene loads, and its rows as they stood
    // before its scene went (the next scene starts its own).
    readonly RunMode mode = EndlessRun.Mode;
    readonly ulong seed = EndlessRun.Seed;
    readonly DateOnly day = EndlessRun.Day;
    int rows;
    bool limited, ended;

    /// <summary>Starts watching the play scene just loaded, playing the given level; <paramref name="over"/> hears when the run is over.</summary>
    public RunWatch(int level, Action<RunWatch>? over = null)
    {
        this.level = level;
        this.over = over;
        refs = PlayScene.Current ?? throw new InvalidOperationException("the play scene is not loaded");
        // A scene asked for in a frame loads at its end: that frame belongs to the scene before.
        loadedIn = GameTime.FrameCount;
        Engine.FrameEnded += Ended;
        Scenes.SceneUnloading += Unloading;
    }

    /// <summary>Frames run since the scene loaded.</summary>
    public long Frames { get; private set; }

    /// <summary>True once the run reached the finish wall or its scene went.</summary>
    public bool Over => result is not null;

    /// <summary>True when the player opened the start gate in this run.</summary>
    public bool Started { get; private set; }

    /// <summary>What the run came to, or how it stands now.</summary>
    public LevelRun Result => result ?? Take();

    void Unloading() => unloaded = true;

    void Ended()
    {
        if (result is not null || GameTime.FrameCount == loadedIn) return;
        Frames++;
        if (Prefs.GetInt(Progress.Baslatici) == 1) Started = true;
        if (!Parcalanma.supermi) topSpeed = Math.Max(topSpeed, GameTime.TimeScale);
        if (mode != RunMode.Level && !unloaded)
        {
            rows = EndlessRun.Rows;
            limited = EndlessRun.Limited;
            ended = EndlessRun.Over;
        }
        if (!unloaded && !refs.Ziplama.Finished && !ended) return;
        result = Take();
        over?.Invoke(this);
    }

    LevelRun Take()
    {
        var ball = refs.Ziplama;
        if (mode != RunMode.Level && !unloaded)
        {
            rows = EndlessRun.Rows;
            limited = EndlessRun.Limited;
            ended = EndlessRun.Over;
        }
        var run = new LevelRun(level, !unloaded && (ball.Finished || ended), ball.score, Ziplama.totalscoremax, ball.StarsWon, ball.Landings,
            Prefs.GetInt(Progress.BuBolumkiAltinSayisi), ball.zaman, Frames, topSpeed);
        return mode == RunMode.Level ? run : run with { Mode = mode, Seed = seed, Day = day, Rows = rows, Limited = limited };
    }

    public void Dispose()
    {
        Engine.FrameEnded -= Ended;
        Scenes.SceneUnloading -= Unloading;
    }
}

/// <summary>What one run of a level came to: the headless line, a recorded run's and its replay's.</summary>
/// <param name="TopSpeed">The highest time scale reached outside super mode.</param>
/// <param name="BytesPerFrame">Managed bytes allocated on every thread per frame of ordinary play
/// (outside super mode, from the level's second second until the finish or the failure).</param>
internal sealed record LevelRun(int Level, bool Finished, int Score, int Max, int Stars, int Landings, int Gold, double GameSeconds, long Frames, float TopSpeed, long BytesPerFrame = 0)
{
    /// <summary>The same figure for the frames in super mode (benchmarks print it; not in the line).</summary>
    public long SuperBytesPerFrame { get; init; }
    /// <summary>Frames played in super mode, and what they allocated on the game's thread in all.</summary>
    public long SuperFrames { get; init; }
    public long SuperBytes { get; init; }
    /// <summary>The same figure for the game's thread alone (a test process runs other tests on other threads).</summary>
    public long OwnBytesPerFrame { get; init; }
    /// <summary>The most bytes a single frame of ordinary play allocated.</summary>
    public long WorstFrameBytes { get; init; }
    /// <summary>Frames of ordinary play that allocated anything, the throw from the last step left out.</summary>
    public long AllocatingFrames { get; init; }
    /// <summary>What the frame in which the last step throws the ball allocated (its sequence and time text).</summary>
    public long ThrowFrameBytes { get; init; }

    /// <summary>An endless or daily run: its seed (and day), the rows come through, and whether the row limit ended it.</summary>
    public RunMode Mode { get; init; }
    public ulong Seed { get; init; }
    public DateOnly Day { get; init; }
    public int Rows { get; init; }
    public bool Limited { get; init; }

    /// <summary>An endless run's result: "over" at its game over, "limit" at its row limit, "cut" when it stopped short of either.</summary>
    string EndlessResult => !Finished ? "cut" : Limited ? "limit" : "over";

    public string Json() => Mode != RunMode.Level ? EndlessJson() : LevelJson();

    string EndlessJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"mode\":\"{(Mode == RunMode.Daily ? "daily" : "endless")}\",{(Mode == RunMode.Daily ? $"\"day\":\"{EndlessRun.DayText(Day)}\"," : "")}\"seed\":{Seed},\"result\":\"{EndlessResult}\",\"rows\":{Rows},\"score\":{Score},\"landings\":{Landings},\"gold\":{Gold},\"gameSeconds\":{GameSeconds:0.0},\"frames\":{Frames},\"topSpeed\":{(double)TopSpeed:0.00},\"bytesPerFrame\":{BytesPerFrame}}}");

    string LevelJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"level\":{Level},\"result\":\"{(Finished ? "finished" : "failed")}\",\"score\":{Score},\"max\":{Max},\"stars\":{Stars},\"landings\":{Landings},\"gold\":{Gold},\"gameSeconds\":{GameSeconds:0.0},\"frames\":{Frames},\"topSpeed\":{(double)TopSpeed:0.00},\"bytesPerFrame\":{BytesPerFrame}}}");
}

/// <summary>
/// Managed bytes a frame of ordinary play: from the level's second second (the scene coming to life
/// is not play), outside super mode, until the finish or the failure. The headless line and a
/// replay's line measure by this one rule. Every thread counts: the game's own frame by frame, and
/// what the other threads (the saver, a picture painted on another core) allocated from the second
/// second to the end of the run on top. The game's thread is read for every frame (its count costs
/// nothing); all threads only twice a run, as reading them stops every thread for a moment.
/// </summary>
internal sealed class OrdinaryBytes(PlayScene.Refs refs)
{
    long allocated, measured, before;
    long allThreadsAt = -1, ownAt;
    bool measure;

    /// <summary>Before a frame; frames is how many have run.</summary>
    public void Begin(long frames)
    {
        measure = frames >= 60 && !Parcalanma.supermi;
        if (frames >= 60 && allThreadsAt < 0)
        {
            allThreadsAt = GC.GetTotalAllocatedBytes(precise: true);
            ownAt = GC.GetAllocatedBytesForCurrentThread();
        }
        before = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>After the frame: what it allocated on the game's thread, and whether it was a frame of ordinary play.</summary>
    public (long Spent, bool Ordinary) End()
    {
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        bool ordinary = measure && !Parcalanma.supermi && !refs.Ziplama.Failed && !refs.Ziplama.Finished && ReferenceEquals(PlayScene.Current, refs);
        if (ordinary) { allocated += spent; measured++; }
        return (spent, ordinary);
    }

    /// <summary>What the other threads allocated since the second second (read when the run is over).</summary>
    public long OtherThreads()
    {
        if (allThreadsAt < 0) return 0;
        long all = GC.GetTotalAllocatedBytes(precise: true), own = GC.GetAllocatedBytesForCurrentThread();
        return Math.Max(0, all - allThreadsAt - (own - ownAt));
    }

    /// <summary>The bytes a frame, every thread's, once the run is over.</summary>
    public long PerFrame() => PerFrame(OtherThreads());

    /// <summary>The bytes a frame with the other threads' given (0: the game's thread alone).</summary>
    public long PerFrame(long other) => measured > 0 ? (long)Math.Round((double)(allocated + other) / measured) : 0;
}
