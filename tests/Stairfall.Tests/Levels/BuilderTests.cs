/*
 * Checks what a level start builds from the stored number "aktiflevel": rows, theme, score totals,
 * tiles and the progress bar. A test writes the pref, calls LevelKit.LoadLevel, then reads the
 * scene it returns or drives it with Engine.Step. A test with its own rows puts them in the static
 * level1design.levelpattern before the load and picks a level past the last, because a catalogue
 * number would bring in the catalogue's rows instead.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Levels;

/// <summary>
/// The level state, prefs and engine are static. xUnit runs the tests of one collection one after
/// another and makes a new instance for each case, so the Reset in the constructor comes before
/// every data row.
/// </summary>
[Collection("Engine")]
public class BuilderTests
{
    public BuilderTests() => LevelKit.Reset();

    // aktiflevel of an earlier start in the same run (0: none), then of this start.
    [Theory]
    [InlineData(0, -1, 1, 1, 1)]   // absent
    [InlineData(0, 41, 41, 41, 2)]
    [InlineData(0, 50, 50, 50, 11)]
    [InlineData(50, 51, 51, 50, 12)] // after winning level 50: its rows again
    [InlineData(0, 51, 51, 50, 12)]  // first start past the end: the last level's rows
    [InlineData(0, 80, 80, 50, 1)]
    public void Level_choice_picks_rows_and_theme(int earlier, int aktif, int current, int rowsOf, int theme)
    {
        if (earlier > 0)
        {
            // The first start leaves its list in the static levelpattern. The second start has to
            // work from that state, with the scene objects of the first cleared away.
            Prefs.SetInt("aktiflevel", earlier);
            LevelKit.LoadLevel();
            Engine.ResetWorld();
        }
        // A negative number leaves the key unwritten, which is the absent case; level 1 with theme
        // 1 is expected then.
        if (aktif >= 0) Prefs.SetInt("aktiflevel", aktif);
        var r = LevelKit.LoadLevel();

        // The stored number is kept even when other rows are played: 80 stays 80 on the rows of
        // level 50.
        Assert.Equal(current, level1design.currentlevel);
        Assert.Same(LevelPatterns.Get(rowsOf), level1design.levelpattern);
        Assert.Equal(theme, r.Builder.k);
        var look = LevelThemes.Get(theme)!.Value;
        Assert.Equal(look.Tile, r.TileMaterial.Color);
        var image = r.BackgroundPanel.GetComponent<UiImage>()!;
        Assert.Equal(look.Background, image.Sprite?.Name);
        Assert.Equal(look.Tint, image.Color);
    }

    /// <summary>
    /// The maximum is 100 a row plus 250 a dot, less 100. Level 1 has 40 rows and 22 dots: 4000 +
    /// 5500 - 100 = 9400.
    /// </summary>
    [Theory]
    [InlineData(1, 22, 9400)]
    [InlineData(2, 25, 9150)]
    [InlineData(50, 88, 32900)]
    public void Maximum_score_counts_rows_and_dots(int level, int dots, int max)
    {
        Prefs.SetInt("aktiflevel", level);
        var r = LevelKit.LoadLevel();
        Assert.Equal(max, Ziplama.totalscoremax);
        Assert.Equal(dots, Ziplama.levelortasayisi);
        Assert.Equal(max, r.Builder.maxpuanhesabi());
    }

    [Fact]
    public void Six_initial_rows_make_a_staircase_rising_away()
    {
        var r = LevelKit.LoadLevel();
        var tiles = LevelKit.Children(r.RowContainer);
        Assert.Equal(18, tiles.Count);
        var rows = LevelPatterns.Get(1);
        for (int n = 0; n < 18; n++)
        {
            int row = n / 3, lane = n % 3;
            // Tiles lie in the container row by row, left lane first, and a row is 3 higher and 5
            // deeper than the one before. Tile 7 is row 2, lane 1, so it stands at height 6 and
            // depth 10.
            LevelKit.Near(new Vector3(level1design.LaneX(lane), 3 * row, 5 * row), tiles[n].Transform.Position);
            Assert.Equal(TagOf(rows[row][lane]), tiles[n].Tag);
            // Copies stand upright in the world even though the container is tilted.
            Assert.True(Quaternion.Dot(Quaternion.Identity, tiles[n].Transform.Rotation) > 0.99999f);
        }
        // Level 1 has 40 rows, and the bar's time is one beat less than the row count.
        Assert.Equal(39 * level1design.Beat, r.Builder.totalsurebar);
    }

    /// <summary>
    /// Row seven has index 6, so it continues the staircase at height 3 * 6 = 18 and depth 5 * 6 =
    /// 30. The first spawn comes on the first step, without waiting for a beat.
    /// </summary>
    [Fact]
    public void First_fixed_step_spawns_row_seven_at_the_spawn_point()
    {
        var r = LevelKit.LoadLevel();
        LevelKit.OneStepPerFrame();
        Engine.Step();

        var tiles = LevelKit.Children(r.RowContainer);
        Assert.Equal(21, tiles.Count);
        var origin = r.RowContainer.Transform.Position; // the container has moved once since
        for (int lane = 0; lane < 3; lane++)
            LevelKit.Near(new Vector3(level1design.LaneX(lane), 18, 30), tiles[18 + lane].Transform.Position - origin);
        Assert.Equal(TagOf(LevelPatterns.Get(1)[6][1]), tiles[19].Tag);
        // One step of 0.02 s out of the bar's whole time.
        Assert.Equal(0.02f / (39 * level1design.Beat), r.Bar.FillAmount, 6);
    }

    [Fact]
    public void A_beat_is_61_steps_of_0_02()
    {
        // Compared by its bits, since a tiny change could move a spawn by a step. The value lies
        // just under 1.22, which 61 steps of 0.02 cover.
        Assert.Equal(0x3F9C28ED, BitConverter.SingleToInt32Bits(level1design.Beat));
        var r = LevelKit.LoadLevel();
        LevelKit.OneStepPerFrame();
        var spawnedAt = new List<int>();
        int count = r.RowContainer.ChildCount;
        for (int step = 1; step <= 200; step++)
        {
            Engine.Step();
            // A rise against the step before marks a spawn. The count is taken again after each
            // step because tiles can also leave the container.
            if (r.RowContainer.ChildCount > count) spawnedAt.Add(step);
            count = r.RowContainer.ChildCount;
        }
        Assert.Equal(200 * 0.02, GameTime.FixedTime, 3);
        Assert.Equal(new[] { 1, 62, 123, 184 }, spawnedAt);
    }

    /// <summary>
    /// With seven rows the first spawn is also the last, so the closing step "sonbasamak" appears
    /// in the same fixed step. Super mode changes its depth from 39 to 30, the depth of row seven
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(false, 39)]
    [InlineData(true, 30)]
    public void Seven_row_level_spawns_its_last_row_and_last_step_at_once(bool super, int depth)
    {
        // Past the last level the builder keeps the list it holds, so a custom list can be played.
        var rows = new List<string> { "MMM", "MOM", "OOM", "MMM", "MKM", "MMM", "MZK" };
        level1design.levelpattern = rows;
        Prefs.SetInt("aktiflevel", 51);
        var r = LevelKit.LoadLevel();
        Assert.Same(rows, level1design.levelpattern);
        Assert.Equal(3, Ziplama.levelortasayisi); // two dots in one row count twice
        Assert.Equal(7 * 100 + 3 * 250 - 100, Ziplama.totalscoremax);

        // Set before the first step, since that step places the closing tile and its depth depends
        // on this flag.
        Parcalanma.supermi = super;
        LevelKit.OneStepPerFrame();
        Engine.Step();
        var tiles = LevelKit.Children(r.RowContainer);
        Assert.Equal(18 + 3 + 1, tiles.Count);
        // An unknown letter repeats the template before it.
        Assert.Equal(new[] { "basamak", "basamak", "kirmizi" }, tiles.Skip(18).Take(3).Select(t => t.Tag));
        var last = tiles[21];
        Assert.Equal("sonbasamak", last.Tag);
        LevelKit.Near(new Vector3(0, 18, depth), last.Transform.Position - r.RowContainer.Transform.Position);

        // Further beats fall due in these 200 steps. With the list used up they must add nothing,
        // and the index j must rest at the row count.
        for (int step = 0; step < 200; step++)
        {
            Engine.Step();
            Assert.True(r.RowContainer.ChildCount <= 22);
        }
        Assert.Equal(7, r.Builder.j);
    }

    /// <summary>
    /// The six rows are all laid at the start, so neither a spawn nor the closing step follows. The
    /// bar runs for 6 - 1 = 5 beats, about 6.1 s.
    /// </summary>
    [Fact]
    public void Six_row_level_never_spawns_and_the_bar_fills_and_stays_full()
    {
        level1design.levelpattern = ["MMM", "MOM", "MMM", "MKM", "MMM", "AMA"];
        Prefs.SetInt("aktiflevel", 51);
        var r = LevelKit.LoadLevel();
        LevelKit.OneStepPerFrame();
        int most = 0;
        for (int step = 0; step < 400; step++) // 8 game seconds, past the bar's 6.1
        {
            Engine.Step();
            most = Math.Max(most, r.RowContainer.ChildCount);
            Assert.Null(SceneObject.FindWithTag("sonbasamak"));
        }
        Assert.Equal(18, most);
        Assert.Equal(1f, r.Bar.FillAmount);
    }

    /// <summary>
    /// Covers lists that the initial six rows would overrun, down to an empty one, which must load
    /// with no tiles.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_list_shorter_than_six_rows_lays_the_rows_it_has(int count)
    {
        level1design.levelpattern = new List<string> { "MOM", "KOM", "AMK", "MMM" }.GetRange(0, count);
        Prefs.SetInt("aktiflevel", 51);
        var r = LevelKit.LoadLevel();
        Assert.Equal(3 * count, r.RowContainer.ChildCount);
        LevelKit.OneStepPerFrame();
        Engine.Step(100); // two beats, before the first row reaches the cleaner
        Assert.Equal(3 * count, r.RowContainer.ChildCount);
        Assert.Null(SceneObject.FindWithTag("sonbasamak"));
    }

    /// <summary>
    /// Row two is just "K". Its first lane gets the red tile and the two lanes without a letter
    /// repeat it, giving tiles 3 to 5 the same tag and keeping three tiles a row.
    /// </summary>
    [Fact]
    public void A_row_shorter_than_three_letters_fills_its_lanes_with_the_last_template()
    {
        level1design.levelpattern = ["MOM", "K", "MMM", "MKM", "MMM", "MOM", "MMM"];
        Prefs.SetInt("aktiflevel", 51);
        var r = LevelKit.LoadLevel();
        var tiles = LevelKit.Children(r.RowContainer);
        Assert.Equal(18, tiles.Count);
        Assert.Equal(new[] { "kirmizi", "kirmizi", "kirmizi" }, tiles.Skip(3).Take(3).Select(t => t.Tag));
    }

    [Fact]
    public void A_negative_level_with_no_earlier_list_plays_level_1_and_keeps_the_scene_look()
    {
        Prefs.SetInt("aktiflevel", -5);
        var r = LevelKit.LoadLevel();
        Assert.Equal(-5, level1design.currentlevel);
        Assert.Same(LevelPatterns.Get(1), level1design.levelpattern);
        Assert.Equal(18, r.RowContainer.ChildCount);
        // No theme has that number: the scene's own colours stay.
        Assert.Equal(-5, r.Builder.k);
        Assert.Null(r.BackgroundPanel.GetComponent<UiImage>()!.Sprite);
    }

    /// <summary>
    /// M and O share the plain tag. The default arm doesn't model the builder's handling of unknown
    /// letters, which repeats the template before, so the test with a Z spells its tags out.
    /// </summary>
    static string TagOf(char letter) => letter switch
    {
        'A' => "altinbasamak",
        'E' => "elmas",
        'K' => "kirmizi",
        'S' => "saat",
        _ => "basamak",
    };
}
