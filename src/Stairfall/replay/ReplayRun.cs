using Stairfall.Platform;

namespace Stairfall;

/// <summary>Plays a replay again: the world set up as the run found it, then its frames through the same clock.</summary>
internal static class ReplayRun
{
    /// <summary>
    /// Checks that this game can play the replay's level: the level exists, and for a shipped level its
    /// rows are the ones this game has. Throws a <see cref="ReplayException"/> otherwise.
    /// </summary>
    public static void CheckLevel(Replay r)
    {
        if (r.Mode != RunMode.Level)
        {
            // The rows line holds the run's first rows: this game must draw the same from the seed.
            if (!EndlessRows.First(r.RunSeed, r.Rows.Count).SequenceEqual(r.Rows))
                throw new ReplayException($"made for other rows of seed {r.RunSeed} than this game draws");
            return;
        }
        if (r.Level < 1) throw new ReplayException($"made for level {r.Level}, which does not exist");
        if (r.IsCustom) return;
        if (r.Slot < 1 || r.Slot > LevelPatterns.LevelCount)
            throw new ReplayException($"made for level {r.Level} with the rows of level {r.Slot}, which does not exist");
        // Up to the last level each level plays its own rows; past it, the rows last played.
        if (r.Level <= LevelPatterns.LevelCount && r.Slot != r.Level)
            throw new ReplayException($"made for level {r.Level} with the rows of level {r.Slot}, which this game never plays there");
        if (!LevelPatterns.Get(r.Slot).SequenceEqual(r.Rows))
            throw new ReplayException($"made for other rows of level {r.Slot} than this game has");
    }

    /// <summary>
    /// The most pixels a replay's window may have: the largest screen made (7680 x 4320). A run played
    /// on any real screen fits; a window larger than every screen only takes memory.
    /// </summary>
    public const long MaxWindowPixels = 7680L * 4320;

    /// <summary>
    /// The window a replay opens: the one the run was played in (its first frame's size), so that what is
    /// drawn lines up with where the pointer was; never smaller than the game's smallest window. A size no
    /// window of this game has is refused with a <see cref="ReplayException"/>.
    /// </summary>
    public static (int Width, int Height) WindowSize(Replay r)
    {
        int w = r.Frames.Count > 0 ? r.Frames[0].ScreenWidth : r.Input.ScreenWidth;
        int h = r.Frames.Count > 0 ? r.Frames[0].ScreenHeight : r.Input.ScreenHeight;
        if (w > SettingsValues.MaxWindow || h > SettingsValues.MaxWindow || (long)w * h > MaxWindowPixels)
            throw new ReplayException($"recorded in a {w}x{h} window, larger than a replay opens " +
                                      $"(at most {SettingsValues.MaxWindow} a side and 7680x4320 in all); --headless plays it");
        return (Math.Max(w, SettingsValues.MinWindow), Math.Max(h, SettingsValues.MinWindow));
    }

    /// <summary>
    /// Sets the world up as the recorded run found it (<see cref="GameStatics.Restore"/>) and loads the
    /// play scene, whose frames the player then feeds.
    /// </summary>
    public static void Prepare(Replay r, TrackPlayer player)
    {
        CheckLevel(r);
        GameStatics.Restore(r, player);
        Engine.LoadFirstScene(PlayScene.SceneName);
    }

    /// <summary>Plays the replay without a window, as fast as it goes, to the finish or the end of its frames.</summary>
    public static LevelRun Headless(Replay r)
    {
        var player = new TrackPlayer(r.Frames);
        Prepare(r, player);
        using var watch = new RunWatch(r.Level);
        var refs = PlayScene.Current!;
        // Bytes a frame of ordinary play, measured as the headless autoplay measures them (this machine's
        // figure, not the run's: it is left out when a replay is compared with its recording).
        var bytes = new OrdinaryBytes(refs);
        long frames = 0;
        while (!player.Done && !watch.Over)
        {
            bytes.Begin(frames);
            Engine.Frame(player.NextDelta);
            bytes.End();
            frames++;
        }
        return watch.Result with { BytesPerFrame = bytes.PerFrame() };
    }
}

/// <summary>The replay's line over the run in the window: speed, frame, keys.</summary>
internal sealed class ReplayHud : Behaviour
{
    public Playback? playback;

    protected override void DrawOverlay(Overlay overlay)
    {
        if (playback is null) return;
        overlay.Depth = -5;
        // Overlay labels are placed in the reference screen's units; two lines above the steering control.
        float s = UiLayout.OverlayScale, w = Screen.Width / s, h = Screen.Height / s;
        // On a plate each: the sky and the tiles of some themes are as light as the text.
        overlay.Label(new Rect(16, h - 236, w - 32, 36), Playback.Hint, backed: true);
        overlay.Label(new Rect(16, h - 196, w - 32, 36), playback.Status, backed: true);
    }
}
