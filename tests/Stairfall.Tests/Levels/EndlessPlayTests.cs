using Stairfall.Platform;
using Stairfall.Tests.Screens;

namespace Stairfall.Tests.Levels;

/// <summary>Long stretches of endless rows, played headless in the real play scene as a level of one's own.</summary>
[Collection("Engine")]
public sealed class EndlessPlayTests : IDisposable
{
    public EndlessPlayTests()
    {
        ScreenKit.Reset();
        Rhythm.Apply();
    }

    public void Dispose()
    {
        Catalogue.UseBuiltin();
        Prefs.OpenInMemory();
        GameSettings.OpenInMemory();
        level1design.levelpattern = null;
    }

    /// <summary>
    /// The first rows of a seed's run, at least <paramref name="count"/>, cut where no all-blue run is
    /// under way or due, and closed with the last row a level needs.
    /// </summary>
    internal static string[] Stretch(ulong seed, int count)
    {
        var gen = new EndlessRows(seed);
        var rows = new List<string>();
        int lastDiamond = -100;
        while (rows.Count < count || rows.Count - lastDiamond <= LevelRules.DiamondToRun + LevelRules.RunLength || rows[^1] == LevelRules.AllBlue)
        {
            string row = gen.Next();
            if (row.Contains('E')) lastDiamond = rows.Count;
            rows.Add(row);
        }
        rows.Add(LevelRules.AllBlue);
        return [.. rows];
    }

    [Theory]
    [InlineData(11UL, false, false)]
    [InlineData(12UL, true, false)]
    [InlineData(13UL, false, true)]
    public void The_autoplay_finishes_hundreds_of_rows_at_the_top_speed(ulong seed, bool takesSuper, bool keys)
    {
        var rows = Stretch(seed, 400);
        Assert.Equal([], LevelRules.CheckStretch(rows[..^1]));
        Catalogue.UseCustom(new Dictionary<int, string[]> { [1] = rows });

        var run = Autoplay.PlayLevel(1, takesSuper, keys);

        Assert.True(run.Finished, run.Json());
        Assert.True(run.TopSpeed >= Ziplama.TopSpeed, run.Json());
        if (!takesSuper) Assert.Equal(rows.Length, run.Landings);
    }

    /// <summary>
    /// Plays level 1 of the rows given with the classic keys held toward the nearest safe tile of the
    /// row the ball comes down on next: the slowest steering there is. Off: how far from its tile's
    /// centre the ball came down, landing by landing.
    /// </summary>
    static (bool Finished, float TopSpeed, List<float> Off) PlayOnClassicKeys(string[] rows)
    {
        Catalogue.UseCustom(new Dictionary<int, string[]> { [1] = rows });
        Assert.False(GameSettings.LaneKeys);
        if (Scenes.IndexOf(PlayScene.SceneName) < 0) Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Progress.BallFirstOpening();
        Prefs.SetInt(Progress.AktifLevel, 1);
        var input = new ScriptedInput();
        Ziplama? ball = null;
        input.EveryFrame = s =>
        {
            s.Horizontal = 0;
            if (Prefs.GetInt(Progress.Baslatici) == 0) { s.PressPrimaryButton(); return; }
            if (ball is null || ball.Landings >= rows.Length) return;
            float x = ball.Transform.Position.X;
            string next = rows[ball.Landings];
            int lane = LaneGlide.LaneOf(x);
            int target = Enumerable.Range(0, 3).Where(l => next[l] != 'K').OrderBy(l => Math.Abs(l - lane)).ThenBy(l => Math.Abs(l - 1)).First();
            float dx = level1design.LaneX(target) - x;
            // Within a frame's glide of the lane's centre the key is let go.
            if (MathF.Abs(dx) > 0.7f) s.Horizontal = MathF.Sign(dx);
        };
        Engine.ResetWorld(input);
        Engine.LoadFirstScene(PlayScene.SceneName);
        ball = PlayScene.Current!.Ziplama;
        float top = 0;
        var off = new List<float>();
        for (long frame = 0; frame < 60 * 60 * 10 && !ball.Finished && !ball.Failed; frame++)
        {
            int landings = ball.Landings;
            Engine.Frame(1.0 / 60.0);
            if (ball.Landings > landings && ball.LastLanded is { } tile)
                off.Add(MathF.Abs(ball.Transform.Position.X - tile.Transform.Position.X));
            if (!Parcalanma.supermi) top = Math.Max(top, GameTime.TimeScale);
        }
        return (ball.Finished, top, off);
    }

    [Fact]
    public void The_classic_keys_reach_every_row_at_the_top_speed_and_a_jump_of_two_lanes_only_near_its_edge()
    {
        // The diamonds made plain blue: this player does not fly super mode.
        var rows = Stretch(21, 300).Select(r => r.Replace('E', 'M')).ToArray();
        var endless = PlayOnClassicKeys(rows);
        Assert.True(endless.Finished, $"{endless.Off.Count} of {rows.Length} rows");
        Assert.True(endless.TopSpeed >= Ziplama.TopSpeed);
        Assert.All(endless.Off, off => Assert.InRange(off, 0, 1f));

        // The same rows with one jump from the left lane to the right, late in the run, at the top speed:
        // the beat's glide ends near the far tile's edge, a hair from the red tile between.
        ScreenKit.Reset();
        Rhythm.Apply();
        int at = Array.FindIndex(rows, 200, r => r is "OKK" or "MKK" or "AKK");
        var jump = (string[])rows.Clone();
        jump[at + 1] = "KKO";
        var edge = PlayOnClassicKeys(jump);
        Assert.True(edge.Off.Count > at + 1, $"{edge.Off.Count} landings");
        Assert.InRange(edge.Off[at + 1], 2f, PlayScene.TileSize.X / 2 + Rhythm.BallRadius);
    }
}
