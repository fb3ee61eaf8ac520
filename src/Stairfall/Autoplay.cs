using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Plays the game through the same pointer a player uses: it presses to open the start gate, then
/// drags sideways so that the ball comes down on the best tile of the next row (never a red one,
/// centre dots and the diamond's electric object when it can reach them). It reads the coming rows
/// from the row container; it never moves the ball itself.
/// </summary>
internal static class Autoplay
{
    /// <summary>A scripted input whose pointer the pilot drags every frame (headless runs and tests).</summary>
    public static ScriptedInput Driver()
    {
        var pilot = new Pilot();
        var input = new ScriptedInput();
        input.EveryFrame = s =>
        {
            var (down, at) = pilot.Next(s.PointerDown, s.PointerPosition, s.ScreenWidth, s.ScreenHeight);
            s.PointerDown = down;
            s.PointerPosition = at;
        };
        return input;
    }

    /// <summary>
    /// For a window: the window's own input (size, Back, fullscreen, keys) with the pointer taken over
    /// by the pilot. Pass it to <see cref="Engine.Start"/> or set it as <see cref="Input.Source"/>.
    /// </summary>
    public static IInputSource WindowDriver(IInputSource window) => new Overlaid(window);

    sealed class Overlaid(IInputSource window) : IInputSource
    {
        readonly Pilot pilot = new();
        bool down;
        Vector2 at = new(-1, -1);

        public void Poll(InputFrame frame)
        {
            window.Poll(frame);
            if (at.X < 0) at = new Vector2(frame.ScreenWidth / 2f, frame.ScreenHeight * 0.72f);
            (down, at) = pilot.Next(down, at, frame.ScreenWidth, frame.ScreenHeight);
            frame.PointerDown = down;
            frame.PointerPosition = at;
        }
    }

    /// <summary>What one level's autoplay came to.</summary>
    internal sealed record LevelRun(int Level, bool Finished, int Score, int Max, int Stars, int Landings, int Gold, double GameSeconds, long Frames)
    {
        public string Json() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\":{Level},\"result\":\"{(Finished ? "finished" : "failed")}\",\"score\":{Score},\"max\":{Max},\"stars\":{Stars},\"landings\":{Landings},\"gold\":{Gold},\"gameSeconds\":{GameSeconds:0.0},\"frames\":{Frames}}}");
    }

    /// <summary>Plays levels from..to headless, one JSON line each; 0 when every one was finished.</summary>
    public static int RunHeadless(int from, int to, TextWriter stdout)
    {
        bool all = true;
        for (int level = from; level <= to; level++)
        {
            var run = PlayLevel(level);
            stdout.WriteLine(run.Json());
            all &= run.Finished;
        }
        return all ? 0 : 1;
    }

    /// <summary>Plays one level from the start gate to the finish wall or the end of the run.</summary>
    internal static LevelRun PlayLevel(int level)
    {
        if (Scenes.IndexOf(PlayScene.SceneName) < 0) Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        ArtRegistry.RegisterAll();
        Rhythm.Apply();
        // A fresh store gets its first-opening set-up now, so that the ball's does not take the level back to 1.
        Progress.BallFirstOpening();
        Prefs.SetInt(Progress.AktifLevel, level);
        // Per-run values, so each line counts its own level.
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 0);
        PayorRestart.odedimi = false;
        Engine.ResetWorld(Driver());
        Engine.LoadFirstScene(PlayScene.SceneName);
        var refs = PlayScene.Current!;
        var ball = refs.Ziplama;

        // Far more than the slowest level needs: every row at the start speed, and the finish.
        long limit = (long)((level1design.levelpattern?.Count ?? 100) * level1design.Beat / taptostart.StartSpeed * 60) + 1200;
        long frames = 0;
        while (frames < limit)
        {
            Engine.Frame(1.0 / 60.0);
            frames++;
            // A reload (the ball fell into the pit) or a red tile ends the run.
            if (!ReferenceEquals(PlayScene.Current, refs) || ball.Failed || ball.Finished) break;
        }
        bool finished = ReferenceEquals(PlayScene.Current, refs) && ball.Finished;
        return new LevelRun(level, finished, ball.score, Ziplama.totalscoremax, ball.StarsWon, ball.Landings,
            Prefs.GetInt(Progress.BuBolumkiAltinSayisi), ball.zaman, frames);
    }

    static readonly string[] TileTags = ["basamak", "kirmizi", "altinbasamak", "elmas", "saat"];

    /// <summary>Decides where the pointer goes each frame.</summary>
    sealed class Pilot
    {
        /// <summary>The fastest drag, in pixels a frame: a lane in about four frames.</summary>
        const float MaxDrag = 32f;
        const float PressY = 0.72f;


        public (bool Down, Vector2 At) Next(bool down, Vector2 at, int width, int height)
        {
            var refs = PlayScene.Current;
            if (refs?.Ziplama is not { } z || z.Object.IsDestroyed || Scenes.ActiveName != PlayScene.SceneName)
                return (false, at);
            var home = new Vector2(width / 2f, height * PressY);
            // The gate: a press opens it.
            if (Prefs.GetInt(Progress.Baslatici) == 0) return down ? (false, at) : (true, home);
            if (Ziplama.ispaused || z.Finished || z.Thrown) return (down, at);
            // Lift the finger and put it down again near the middle before it runs off the screen.
            if (!down) return (true, home);

            float x = z.Transform.Position.X;
            float gain = Gain(z);
            float target = Super.TargetX(z, refs.Level, refs.RowContainer, gain * MaxDrag * Exp.SpeedK) ?? TargetX(z, refs.RowContainer);
            float want = (target - x) / gain;
            if (MathF.Abs(target - x) < 0.05f || gain == 0)
            {
                if (at.X < width * 0.15f || at.X > width * 0.85f) return (false, at);
                return (true, at);
            }
            float drag = MathF.Round(Math.Clamp(want, -MaxDrag * (Parcalanma.supermi ? Exp.SpeedK : 1), MaxDrag * (Parcalanma.supermi ? Exp.SpeedK : 1)));
            if (drag == 0) drag = MathF.Sign(want);
            var next = at + new Vector2(drag, 0);
            if (next.X < 2 || next.X > width - 2) return (false, at);
            return (true, next);
        }

        /// <summary>World units the ball moves per pixel of drag this frame.</summary>
        static float Gain(Ziplama z)
        {
            float ts = GameTime.TimeScale;
            if (ts <= 0) return 0;
            float dt = (float)(ts / 60.0);
            return Ziplama.SteeredX(0, 1, dt, 3f / ts, 326f / Screen.Dpi, Ziplama.topharekethizi1);
        }

        /// <summary>The lane x of the best tile of the next row the ball will meet.</summary>
        static float TargetX(Ziplama z, SceneObject container)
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

        static float Value(SceneObject tile)
        {
            bool super = Parcalanma.supermi;
            switch (tile.Tag)
            {
                case "kirmizi": return super ? 1 : -1000;
                case "elmas": return !super && HasElectric(tile) ? 5 : 1;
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

        static readonly List<SceneObject> tiles = new();
        static readonly List<SceneObject> row = new();

        /// <summary>The tiles of the nearest row ahead of the ball that it has not landed on yet.</summary>
        static List<SceneObject> NextRow(Ziplama z, SceneObject container, float ballZ)
        {
            tiles.Clear();
            row.Clear();
            var landed = z.LastLanded;
            float landedZ = landed is { IsDestroyed: false } ? landed.Transform.Position.Z : float.NaN;
            float nearest = float.PositiveInfinity;
            for (int i = 0; i < container.ChildCount; i++)
            {
                var t = container.GetChild(i);
                if (Array.IndexOf(TileTags, t.Tag) < 0) continue;
                float tz = t.Transform.Position.Z;
                if (tz < ballZ - 1.5f) continue;
                // The row just landed on is behind the ball already, whatever its depth says.
                if (!float.IsNaN(landedZ) && MathF.Abs(tz - landedZ) < 0.5f) continue;
                tiles.Add(t);
                if (tz < nearest) nearest = tz;
            }
            foreach (var t in tiles)
                if (t.Transform.Position.Z - nearest < 0.5f) row.Add(t);
            return row;
        }
    }

    /// <summary>
    /// Super mode's sweep: the ball hovers while the rows stream through it, and every tile it touches
    /// is worth 100 (a red one too) and a centre dot 200, so it crosses each row to touch all of it.
    /// Off once the rows have sunk far enough that touched tiles keep their look: from then on the next
    /// touch ends super mode, and the ordinary choice of a lane gets the ball ready for the throw.
    /// </summary>
    static class Super
    {
        static readonly HashSet<SceneObject> touched = new();
        static readonly List<(float MinX, float MaxX, float Frames, int Value)> reach = new();

        /// <summary>Frames ahead the sweep looks for tiles coming into reach.</summary>
        static int Lookahead => Exp.Look;
        /// <summary>How far inside a tile's reach the ball aims, so that rounding does not miss it.</summary>
        const float Margin = 0.15f;

        public static float? TargetX(Ziplama z, SceneObject level, SceneObject container, float speed)
        {
            if (!Parcalanma.supermi || z.superbittimi || z.meshbittimi || speed <= 0)
            {
                touched.Clear();
                return null;
            }
            var ball = z.Transform.Position;
            float r = Rhythm.BallRadius;
            // The rows' move a frame: the carrier's step along the level's forward axis, every fixed step.
            float steps = GameTime.TimeScale / 60f / GameTime.FixedDeltaTime;
            var drift = Vector3.Transform(new Vector3(0, 0, 0.1f), level.Transform.Rotation) * steps;

            reach.Clear();
            for (int i = 0; i < container.ChildCount; i++)
            {
                var t = container.GetChild(i);
                if (t.IsDestroyed || !t.ActiveSelf || Array.IndexOf(TileTags, t.Tag) < 0) continue;
                if (!Taken(t)) Consider(t, 100, ball, r, drift);
                for (int c = 0; c < t.ChildCount; c++)
                    if (t.GetChild(c) is { Tag: "ortanokta", ActiveInHierarchy: true } dot && !DotTaken(t, dot))
                        Consider(dot, 200, ball, r, drift);
            }

            // The target that can be reached soonest; a dot before a tile when both are as near.
            float bestCost = float.PositiveInfinity;
            float? target = null;
            foreach (var (minX, maxX, frames, value) in reach)
            {
                float aim = Math.Clamp(ball.X, minX + Margin, maxX - Margin);
                float cost = MathF.Max(MathF.Abs(aim - ball.X) / speed, frames) - value * 0.002f;
                if (cost < bestCost) { bestCost = cost; target = aim; }
            }
            return target is { } x ? Math.Clamp(x, -10.9f, 10.9f) : null;
        }

        // The stretch of x from which the ball touches the box in the first frame ahead that the row
        // brings it within reach; a box the ball already touches is marked, so the sweep moves on.
        static void Consider(SceneObject o, int value, Vector3 ball, float r, Vector3 drift)
        {
            if (o.GetComponent<BoxCollider>() is not { } box) return;
            var (min, max) = Bounds(o.Transform, box);
            if (Distance(ball, min, max) <= r + 0.01f)
            {
                touched.Add(o);
                return;
            }
            for (int f = 0; f <= Lookahead; f++)
            {
                var shift = drift * f;
                float dy = Gap(ball.Y, min.Y + shift.Y, max.Y + shift.Y);
                float dz = Gap(ball.Z, min.Z + shift.Z, max.Z + shift.Z);
                float d2 = dy * dy + dz * dz;
                float inner = (r - 0.05f) * (r - 0.05f);
                if (d2 >= inner) continue;
                float half = MathF.Sqrt(inner - d2);
                reach.Add((min.X + shift.X - half, max.X + shift.X + half, f, value));
                return;
            }
        }

        static bool Taken(SceneObject t) =>
            touched.Contains(t) || t.GetComponent<MeshRenderer>() is { Visible: false };

        // A taken dot shows its hit: children 1 and 2 of its tile.
        static bool DotTaken(SceneObject tile, SceneObject dot) =>
            touched.Contains(dot) || tile.ChildCount > 1 && tile.GetChild(1).ActiveSelf;

        static (Vector3 Min, Vector3 Max) Bounds(Transform t, BoxCollider box)
        {
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int k = 0; k < 8; k++)
            {
                var corner = box.Center + box.Size * 0.5f * new Vector3((k & 1) * 2 - 1, (k >> 1 & 1) * 2 - 1, (k >> 2) * 2 - 1);
                var w = t.TransformPoint(corner);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }

        static float Gap(float v, float lo, float hi) => v < lo ? lo - v : v > hi ? v - hi : 0;

        static float Distance(Vector3 p, Vector3 min, Vector3 max)
        {
            var g = new Vector3(Gap(p.X, min.X, max.X), Gap(p.Y, min.Y, max.Y), Gap(p.Z, min.Z, max.Z));
            return g.Length();
        }
    }
}
static class Exp { public static float SpeedK = float.Parse(Environment.GetEnvironmentVariable("R4K") ?? "1"); public static int Look = int.Parse(Environment.GetEnvironmentVariable("R4L") ?? "6"); }
