using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Plays the game through the same pointer a player uses: it presses to open the start gate, then
/// drags sideways so that the ball comes down on the best tile of the next row (never a red one,
/// centre dots and the diamond's electric object when it can reach them), in super mode as well, as a
/// good player would. It reads the coming rows from the row container; it never moves the ball itself.
/// Driving the keys instead, it opens the gate with the pad's button and taps left and right, the keys
/// steering lane by lane.
/// </summary>
internal static class Autoplay
{
    /// <summary>
    /// A scripted input whose pointer the pilot drags every frame (headless runs and tests). With
    /// takesSuper the pilot steers into the diamond's electric object for super mode when it can.
    /// </summary>
    public static ScriptedInput Driver(bool takesSuper = false, bool endsRuns = false)
    {
        var pilot = new Pilot { TakesSuper = takesSuper, EndsRuns = endsRuns };
        var input = new ScriptedInput();
        input.EveryFrame = s =>
        {
            var (down, at) = pilot.Next(s.PointerDown, s.PointerPosition, s.ScreenWidth, s.ScreenHeight) ?? (false, s.PointerPosition);
            s.PointerDown = down;
            s.PointerPosition = at;
        };
        return input;
    }

    /// <summary>
    /// A scripted input whose horizontal axis and pad button the pilot works every frame, the pointer
    /// left alone: for lanes key steering.
    /// </summary>
    public static ScriptedInput KeysDriver(bool takesSuper = false, bool endsRuns = false)
    {
        var pilot = new Pilot { TakesSuper = takesSuper, EndsRuns = endsRuns };
        var input = new ScriptedInput();
        input.EveryFrame = s =>
        {
            if (pilot.EndsRuns && pilot.Next(s.PointerDown, s.PointerPosition, s.ScreenWidth, s.ScreenHeight, offerOnly: true) is { } end)
            {
                s.PointerDown = end.Down;
                s.PointerPosition = end.At;
                return;
            }
            var (axis, press) = pilot.Keys((int)s.Horizontal) ?? (0, false);
            s.Horizontal = axis;
            if (press) s.PressPrimaryButton();
        };
        return input;
    }

    /// <summary>
    /// For a window: the window's own input (size, Back, fullscreen, keys) with the pointer taken over
    /// by the pilot while it steers. Whenever it does not (the level end, the continue offer, a pause,
    /// the menus) the player's own pointer is passed through, so the panels' buttons and the rating
    /// card can be clicked. Pass it to <see cref="Engine.Start"/> or set it as <see cref="Input.Source"/>.
    /// With keys the pilot works the horizontal axis and the pad's button instead, the pointer left to the player.
    /// </summary>
    public static IInputSource WindowDriver(IInputSource window, bool keys = false) => new Overlaid(window, keys);

    sealed class Overlaid(IInputSource window, bool keys) : IInputSource
    {
        readonly Pilot pilot = new();
        bool down;
        Vector2 at = new(-1, -1);
        int axis;

        public void Poll(InputFrame frame)
        {
            window.Poll(frame);
            if (keys)
            {
                if (pilot.Keys(axis) is { } tap)
                {
                    axis = tap.Axis;
                    frame.Horizontal = axis;
                    frame.ExtraPrimaryPress |= tap.Press;
                }
                else axis = 0;
                return;
            }
            if (at.X < 0) at = new Vector2(frame.ScreenWidth / 2f, frame.ScreenHeight * 0.72f);
            if (pilot.Next(down, at, frame.ScreenWidth, frame.ScreenHeight) is { } next)
            {
                (down, at) = next;
                frame.PointerDown = down;
                frame.PointerPosition = at;
                return;
            }
            // The window's pointer stands; the pilot's press is over, and the next one starts afresh.
            down = false;
            at = frame.PointerPosition;
        }
    }

    /// <summary>Plays levels from..to headless, one JSON line each; 0 when every one was finished. keys: by the keys, in lanes.</summary>
    public static int RunHeadless(int from, int to, TextWriter stdout, bool keys = false)
    {
        bool all = true;
        for (int level = from; level <= to && !ExitSignal.Received; level++)
        {
            var run = PlayLevel(level, keys: keys);
            // A level cut short by a signal did not fail: it is not reported.
            if (!run.Finished && ExitSignal.Received) return 1;
            stdout.WriteLine(run.Json());
            all &= run.Finished;
        }
        return all && !ExitSignal.Received ? 0 : 1;
    }

    /// <summary>
    /// Plays one level from the start gate to the finish wall or the end of the run; with keys the
    /// pilot drives the keys, which steer lane by lane (in memory: nothing is written).
    /// </summary>
    internal static LevelRun PlayLevel(int level, bool takesSuper = false, bool keys = false)
    {
        if (keys) GameSettings.LanesForThisRun();
        if (Scenes.IndexOf(PlayScene.SceneName) < 0) Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        ArtRegistry.RegisterAll();
        Rhythm.Apply();
        // A fresh store gets its first-opening set-up now, so that the ball's does not take the level back to 1.
        Progress.BallFirstOpening();
        Prefs.SetInt(Progress.AktifLevel, level);
        // Per-run values, so each line counts its own level.
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 0);
        PayorRestart.odedimi = false;
        Engine.ResetWorld(keys ? KeysDriver(takesSuper) : Driver(takesSuper));
        Engine.LoadFirstScene(PlayScene.SceneName);
        var refs = PlayScene.Current!;
        var ball = refs.Ziplama;

        // Far more than the slowest level needs: every row at the start speed, and the finish. The rows
        // are this level's, read as the builder will read them: the builder's own list is set only on the
        // scene's first frame, and until then it is the level played before.
        long limit = (long)(level1design.Chosen().Rows.Count * level1design.Beat / taptostart.StartSpeed * 60) + 1200;
        // The same watch as a recorded run and its replay, so their lines compare with this one.
        using var watch = new RunWatch(level);
        long frames = 0;
        var bytes = new OrdinaryBytes(refs);
        long superAllocated = 0, superMeasured = 0, worst = 0, allocating = 0, throwBytes = 0;
        while (frames < limit)
        {
            bool wasSuper = frames >= 60 && Parcalanma.supermi;
            bool thrownBefore = ball.Thrown;
            bytes.Begin(frames);
            Engine.Frame(1.0 / 60.0);
            var (spent, ordinary) = bytes.End();
            frames++;
            if (ordinary)
            {
                worst = Math.Max(worst, spent);
                if (!thrownBefore && ball.Thrown) throwBytes = spent;
                else if (spent > 0) allocating++;
            }
            if (wasSuper && Parcalanma.supermi && ReferenceEquals(PlayScene.Current, refs))
            {
                superAllocated += spent;
                superMeasured++;
            }
            // The finish, a reload (the ball fell into the pit) or a red tile ends the run.
            if (watch.Over || ball.Failed || ExitSignal.Received) break;
        }
        long others = bytes.OtherThreads();
        return watch.Result with
        {
            BytesPerFrame = bytes.PerFrame(others),
            OwnBytesPerFrame = bytes.PerFrame(0),
            SuperBytesPerFrame = superMeasured > 0 ? (long)Math.Round((double)superAllocated / superMeasured) : 0,
            SuperFrames = superMeasured,
            SuperBytes = superAllocated,
            WorstFrameBytes = worst,
            AllocatingFrames = allocating,
            ThrowFrameBytes = throwBytes,
        };
    }

    /// <summary>
    /// Plays an endless or daily run headless (as set in <see cref="EndlessRun"/>) to its end: a game over
    /// the pilot does not continue (it ends the run from the offer), or the row limit. keys: by the keys, in lanes.
    /// </summary>
    internal static LevelRun PlayEndless(bool keys = false)
    {
        if (keys) GameSettings.LanesForThisRun();
        if (Scenes.IndexOf(PlayScene.SceneName) < 0) Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        ArtRegistry.RegisterAll();
        Rhythm.Apply();
        Progress.BallFirstOpening();
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 0);
        PayorRestart.odedimi = false;
        Engine.ResetWorld(keys ? KeysDriver(endsRuns: true) : Driver(endsRuns: true));
        Engine.LoadFirstScene(PlayScene.SceneName);
        var refs = PlayScene.Current!;
        // The row limit at the start speed, with room for super mode's slow start and the end.
        int rows = EndlessRun.RowLimit > 0 ? EndlessRun.RowLimit : EndlessRun.DefaultRowLimit;
        long limit = (long)(rows * level1design.Beat / taptostart.StartSpeed * 60) + 3600;
        using var watch = new RunWatch(0);
        var bytes = new OrdinaryBytes(refs);
        for (long frames = 0; frames < limit && !watch.Over && !ExitSignal.Received; frames++)
        {
            bytes.Begin(frames);
            Engine.Frame(1.0 / 60.0);
            bytes.End();
        }
        return watch.Result with { BytesPerFrame = bytes.PerFrame() };
    }

    static bool IsTile(string? tag) => tag is "basamak" or "kirmizi" or "altinbasamak" or "elmas" or "saat";

    /// <summary>Decides where the pointer goes each frame.</summary>
    sealed class Pilot
    {
        /// <summary>
        /// Whether to go for super mode. By default the pilot passes the electric object by: super
        /// mode throws the game back to its start speed, and a level's ramp toward the top speed
        /// needs its rows without a break, while ordinary landings pay as well as smashed tiles.
        /// </summary>
        public bool TakesSuper;

        /// <summary>At an endless run's game over the pilot ends the run from the offer instead of waiting there.</summary>
        public bool EndsRuns;

        /// <summary>The fastest drag, in pixels a 60-fps frame: a lane in about four of them.</summary>
        const float MaxDrag = 32f;
        const float PressY = 0.72f;

        /// <summary>Where the pointer goes this frame, or null when the pilot has nothing to steer and lets go.</summary>
        public (bool Down, Vector2 At)? Next(bool down, Vector2 at, int width, int height, bool offerOnly = false)
        {
            var refs = PlayScene.Current;
            if (refs?.Ziplama is not { } z || z.Object.IsDestroyed || Scenes.ActiveName != PlayScene.SceneName)
                return null;
            if (EndsRuns && EndlessRun.Active && OfferUp() && PlayScene.Panels is { } panels)
            {
                // Over the offer's restart, which ends an endless run: the pointer lifted, pressed, lifted again.
                var r = panels.RestartButton.Object.GetComponent<UiRect>()!.ScreenRect;
                var centre = new Vector2(r.X + r.Width / 2, height - (r.Y + r.Height / 2));
                return (!down && at == centre, centre);
            }
            if (offerOnly) return null;
            var home = new Vector2(width / 2f, height * PressY);
            // The gate: a press opens it.
            if (Prefs.GetInt(Progress.Baslatici) == 0) return down ? (false, at) : (true, home);
            // At the level end, in a failed run and in a pause the panels are the player's.
            if (z.Finished || OfferUp() || Ziplama.ispaused && !Counting()) return null;
            if (Ziplama.ispaused || z.Thrown) return (down, at);
            // Lift the finger and put it down again near the middle before it runs off the screen.
            if (!down) return (true, home);

            float x = z.Transform.Position.X;
            float target = TargetX(z, refs.RowContainer);
            float gain = Gain(z);
            float want = (target - x) / gain;
            if (MathF.Abs(target - x) < 0.05f || gain == 0)
            {
                if (at.X < width * 0.15f || at.X > width * 0.85f) return (false, at);
                return (true, at);
            }
            // A finger drags so fast in time, not per frame: a longer frame carries it further.
            float reach = MaxDrag * Math.Clamp(GameTime.UnscaledDeltaTime * 60f, 1f, 4f);
            float drag = MathF.Round(Math.Clamp(want, -reach, reach));
            if (drag == 0) drag = MathF.Sign(want);
            var next = at + new Vector2(drag, 0);
            if (next.X < 2 || next.X > width - 2) return (false, at);
            return (true, next);
        }

        // The play scene the keys were last worked on.
        PlayScene.Refs? seen;

        /// <summary>
        /// The keys this frame (the axis, and whether to press the pad's button), or null when the pilot
        /// has nothing to steer. lastAxis is the axis it gave last frame: a press is the axis going from
        /// 0 to a side, so taps come every other frame.
        /// </summary>
        public (int Axis, bool Press)? Keys(int lastAxis)
        {
            var refs = PlayScene.Current;
            if (refs?.Ziplama is not { } z || z.Object.IsDestroyed || Scenes.ActiveName != PlayScene.SceneName)
                return null;
            // The gate: the pad's button opens it. Pressed on a scene's first frame too, before its gate
            // has armed (the store still says open from the run before), as a finger goes down at once.
            bool first = !ReferenceEquals(seen, refs);
            seen = refs;
            if (first || Prefs.GetInt(Progress.Baslatici) == 0) return (0, true);
            if (z.Finished || OfferUp() || Ziplama.ispaused && !Counting()) return null;
            if (Ziplama.ispaused || z.Thrown || lastAxis != 0) return (0, false);
            float glide = z.Lanes.Target;
            int lane = LaneGlide.LaneOf(float.IsNaN(glide) ? z.Transform.Position.X : glide);
            int want = LaneGlide.LaneOf(TargetX(z, refs.RowContainer));
            return (Math.Sign(want - lane), false);
        }

        // A continue or pause countdown: the pilot takes the pointer back for the run that follows.
        static bool Counting() => PlayScene.Panels is { } p && p.Countdown.Text.Length > 0;

        static bool OfferUp() => PlayScene.Panels is { } p && p.Offer.ActiveSelf;

        /// <summary>World units the ball moves per pixel of drag this frame.</summary>
        static float Gain(Ziplama z)
        {
            float ts = GameTime.TimeScale;
            if (ts <= 0) return 0;
            return Ziplama.SteeredX(0, 1, Ziplama.SteerDelta(), 3f / ts, 326f / Screen.Dpi, Ziplama.topharekethizi1);
        }

        /// <summary>The lane x of the best tile of the next row the ball will meet.</summary>
        float TargetX(Ziplama z, SceneObject container)
        {
            var ball = z.Transform.Position;
            var row = NextRow(z, container, ball.Z);
            if (row.Count == 0) return Nearest(ball.X);
            float best = float.NegativeInfinity, bestX = Nearest(ball.X);
            for (int lane = 0; lane < 3; lane++)
            {
                float lx = level1design.LaneX(lane);
                SceneObject? tile = null;
                foreach (var t in row) if (MathF.Abs(t.Transform.Position.X - lx) < 1f) tile = t;
                float value = tile is null ? -1000 : Value(tile);
                // Nearer lanes win ties.
                value -= MathF.Abs(lx - ball.X) * 0.001f;
                if (value > best) { best = value; bestX = lx; }
            }
            return bestX;
        }

        float Value(SceneObject tile)
        {
            bool super = Parcalanma.supermi;
            switch (tile.Tag)
            {
                case "kirmizi": return super ? 1 : -1000;
                case "elmas": return !super && HasElectric(tile) ? (TakesSuper ? 5 : 0) : 1;
                case "altinbasamak": return 2;
                case "basamak": return HasDot(tile) ? 3 : 1;
                default: return 1;
            }
        }

        static bool HasDot(SceneObject tile)
        {
            for (int i = 0; i < tile.ChildCount; i++)
                if (tile.GetChild(i) is { Tag: "ortanokta", ActiveInHierarchy: true }) return true;
            return false;
        }

        static bool HasElectric(SceneObject tile)
        {
            for (int i = 0; i < tile.ChildCount; i++)
                if (tile.GetChild(i) is { Tag: "elektrikobje", IsDestroyed: false }) return true;
            return false;
        }

        static float Nearest(float x) => level1design.LaneX(Math.Clamp((int)MathF.Round((x + 7.85f) / 7.85f), 0, 2));

        static readonly List<(SceneObject Tile, float Z)> tiles = new();
        static readonly List<SceneObject> row = new();

        /// <summary>The tiles of the nearest row ahead of the ball that it has not landed on yet.</summary>
        static List<SceneObject> NextRow(Ziplama z, SceneObject container, float ballZ)
        {
            tiles.Clear();
            row.Clear();
            var landed = z.LastLanded;
            float landedZ = landed is { IsDestroyed: false } ? landed.Transform.Position.Z : float.NaN;
            float nearest = float.PositiveInfinity;
            // The tiles ride on the container: each one's depth is its place on the container's pose,
            // worked out once a frame rather than once a tile.
            var carried = container.Transform.LocalToWorld;
            for (int i = 0; i < container.ChildCount; i++)
            {
                var t = container.GetChild(i);
                if (!IsTile(t.Tag)) continue;
                float tz = Vector3.Transform(t.Transform.LocalPosition, carried).Z;
                if (tz < ballZ - 1.5f || z.Smashed(t)) continue;
                // The row just landed on is behind the ball already, whatever its depth says.
                if (!float.IsNaN(landedZ) && MathF.Abs(tz - landedZ) < 0.5f) continue;
                tiles.Add((t, tz));
                if (tz < nearest) nearest = tz;
            }
            foreach (var (t, tz) in tiles)
                if (tz - nearest < 0.5f) row.Add(t);
            return row;
        }
    }
}
