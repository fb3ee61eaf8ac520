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
    Autoplay.LevelRun? result;
    readonly long loadedIn;
    float topSpeed;
    bool unloaded;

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
    public Autoplay.LevelRun Result => result ?? Take();

    void Unloading() => unloaded = true;

    void Ended()
    {
        if (result is not null || GameTime.FrameCount == loadedIn) return;
        Frames++;
        if (Prefs.GetInt(Progress.Baslatici) == 1) Started = true;
        if (!Parcalanma.supermi) topSpeed = Math.Max(topSpeed, GameTime.TimeScale);
        if (!unloaded && !refs.Ziplama.Finished) return;
        result = Take();
        over?.Invoke(this);
    }

    Autoplay.LevelRun Take()
    {
        var ball = refs.Ziplama;
        return new Autoplay.LevelRun(level, !unloaded && ball.Finished, ball.score, Ziplama.totalscoremax, ball.StarsWon, ball.Landings,
            Prefs.GetInt(Progress.BuBolumkiAltinSayisi), ball.zaman, Frames, topSpeed);
    }

    public void Dispose()
    {
        Engine.FrameEnded -= Ended;
        Scenes.SceneUnloading -= Unloading;
    }
}
