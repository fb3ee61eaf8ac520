using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Watches one run of the play scene and takes down what it came to: at the finish wall, or when the
/// scene goes (a restart, the menu), or when asked at the end. A recorded run and its replay are
/// watched by this same code, so their lines compare field by field.
/// </summary>
internal sealed class RunWatch : IDisposable
{
    readonly int level;
    readonly PlayScene.Refs refs;
    Autoplay.LevelRun? result;

    /// <summary>Starts watching the play scene just loaded, playing the given level.</summary>
    public RunWatch(int level)
    {
        this.level = level;
        refs = PlayScene.Current ?? throw new InvalidOperationException("the play scene is not loaded");
        Engine.LateFrame += Late;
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

    void Late()
    {
        Frames++;
        if (Prefs.GetInt(Progress.Baslatici) == 1) Started = true;
        if (result is null && refs.Ziplama.Finished) result = Take();
    }

    void Unloading() => result ??= Take();

    Autoplay.LevelRun Take()
    {
        var ball = refs.Ziplama;
        return new Autoplay.LevelRun(level, ball.Finished, ball.score, Ziplama.totalscoremax, ball.StarsWon, ball.Landings,
            Prefs.GetInt(Progress.BuBolumkiAltinSayisi), ball.zaman, Frames);
    }

    public void Dispose()
    {
        Engine.LateFrame -= Late;
        Scenes.SceneUnloading -= Unloading;
    }
}
