/*
 * Tests the coin burst and the gold credit that follows it. Load builds a scene with a canvas, a
 * gold label and a CoinsManager; a burst then starts from the Ziplama.coincollect flag, from
 * AddCoins or from a player's pickup. About 1.2 s of game time later, BuBolumkiAltinSayisi (the
 * level gold) is added to AltinSayac (the stored gold) and the label shows the sum. Tests count
 * frames at 60 a second to look on either side of that moment. Entering the scene zeroes the level
 * gold, so tests that need some set it after loading.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Shop;

[Collection("Engine")]
public sealed class CoinsTests : IDisposable
{
    /// <summary>
    /// The point a flag-started burst spreads around: coins begin within 1.6 of it in X and Y, and
    /// on exactly its Z.
    /// </summary>
    static readonly Vector3 BurstStart = new(-0.5f, 6.5f, -15.179996f);

    /// <summary>
    /// The scene builder fills both fields, so they are null until a scene has been loaded.
    /// </summary>
    CoinsManager manager = null!;
    UiText gold = null!;

    public CoinsTests()
    {
        GameStatics.Reset();
        Log.Echo = false;
        Tween.KillAll();
    }

    /// <summary>
    /// Prefs, tweens and the flag are static: without this, stored gold or a flag still set could
    /// carry over into a later test.
    /// </summary>
    public void Dispose()
    {
        Engine.ResetWorld();
        Scenes.Clear();
        Prefs.OpenInMemory();
        Tween.KillAll();
        Ziplama.coincollect = false;
    }

    /// <summary>
    /// The default pool of 20 is larger than the level-end burst of 15, so no coin is skipped
    /// unless a test asks for a smaller pool. The step runs the scene's first frame, after which
    /// the level gold is zero.
    /// </summary>
    void Load(int poolSize = 20)
    {
        Scenes.Add("level1", () =>
        {
            var canvas = new SceneObject("canvas");
            canvas.AddComponent(new Stairfall.Platform.Canvas());
            var label = new SceneObject("gold", canvas);
            label.AddComponent(new UiRect().Place(new Vector2(1, 1), new Vector2(-110, -60), new Vector2(180, 70)));
            gold = label.AddComponent(new UiText { Text = "0" });
            manager = CoinBurst.Build(canvas, gold, maxCoins: poolSize);
        });
        Engine.LoadFirstScene("level1");
        Engine.Step();
    }

    /// <summary>
    /// Idle coins stay under the manager but inactive, so active children with an image are the
    /// ones in flight. The list is a snapshot; call again after stepping.
    /// </summary>
    List<SceneObject> Flying() =>
        manager.Transform.Children.Select(c => c.Object)
            .Where(o => o.ActiveSelf && o.GetComponent<UiImage>() is not null).ToList();

    [Fact]
    public void Entering_the_play_scene_zeroes_the_level_gold()
    {
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 55);
        Prefs.SetInt(Progress.AltinSayac, 7);
        Load();
        Assert.Equal(0, Prefs.GetInt(Progress.BuBolumkiAltinSayisi));
        Assert.Equal(7, Prefs.GetInt(Progress.AltinSayac));
        Assert.Equal(20, manager.IdleCoins);
        Assert.Empty(Flying());
    }

    [Fact]
    public void Level_end_flies_fifteen_coins_then_credits_the_level_gold()
    {
        Load();
        Prefs.SetInt(Progress.AltinSayac, 100);
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 30);
        Ziplama.coincollect = true;

        Engine.Step();
        // The frame that starts the burst also clears the flag, so setting it once gives one
        // burst.
        Assert.False(Ziplama.coincollect);
        var coins = Flying();
        Assert.Equal(15, coins.Count);
        Assert.Equal(5, manager.IdleCoins);
        foreach (var c in coins)
        {
            var p = c.Transform.Position;
            Assert.InRange(p.X - BurstStart.X, -1.6f, 1.6f);
            Assert.InRange(p.Y - BurstStart.Y, -1.6f, 1.6f);
            Assert.Equal(BurstStart.Z, p.Z);
        }

        // With the step above this makes 67 frames, about 1.12 s, just short of the credit. The
        // next 8 make 75, or 1.25 s, just past it.
        Engine.Step(66);            // 1.1 s
        Assert.Equal(100, Prefs.GetInt(Progress.AltinSayac));
        Assert.Equal("0", gold.Text);
        Engine.Step(8);             // past 1.2 s
        Assert.Equal(130, Prefs.GetInt(Progress.AltinSayac));
        Assert.Equal("130", gold.Text);
        // The credit leaves the level gold in place, so a further burst would add the same 30
        // again.
        Assert.Equal(30, Prefs.GetInt(Progress.BuBolumkiAltinSayisi));

        // Every flight is over by the longest flight time; the coins are back in the pool.
        Assert.Empty(Flying());
        Assert.Equal(20, manager.IdleCoins);
        // Two more seconds show that the credit does not repeat.
        Engine.Step(120);
        Assert.Equal(130, Prefs.GetInt(Progress.AltinSayac));
    }

    [Fact]
    public void Coins_land_on_the_gold_counter()
    {
        Load();
        var plane = manager.GetComponent<CoinPlane>()!;
        var area = UiLayout.RectOf(manager.GetComponent<UiRect>()!);
        var label = UiLayout.RectOf(gold.GetComponent<UiRect>()!);
        // ToCanvas gives an offset from the middle of the manager's rectangle, so the centre has
        // to be added to get a canvas point.
        var centre = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
        var shown = centre + plane.ToCanvas(manager.TargetPosition);
        Assert.Equal(label.X + label.Width / 2, shown.X, 0.01f);
        Assert.Equal(label.Y + label.Height / 2, shown.Y, 0.01f);

        Ziplama.coincollect = true;
        Engine.Step();
        var coin = Flying()[0];
        var at = UiLayout.RectOf(coin.GetComponent<UiRect>()!);
        var drawn = new Vector2(at.X + at.Width / 2, at.Y + at.Height / 2);
        Assert.Equal(centre + plane.ToCanvas(coin.Transform.Position), drawn);
    }

    [Theory]
    // Built before the window took its size (the play scene opened first), then shown in it.
    [InlineData(540, 960, 1280, 720)]
    [InlineData(540, 960, 1920, 1080)]
    [InlineData(540, 960, 400, 1000)]
    // A window made larger, smaller or of another shape while the scene runs.
    [InlineData(1280, 720, 540, 960)]
    [InlineData(1920, 1080, 1280, 720)]
    public void Coins_land_on_the_gold_counter_where_it_is_drawn_after_the_window_changes(int builtW, int builtH, int w, int h)
    {
        // The engine takes its window size from this input, so changing the two fields later acts
        // as a resize at the next step.
        var input = new ScriptedInput { ScreenWidth = builtW, ScreenHeight = builtH };
        Engine.ResetWorld(input);
        // A frame, so the window has its size when the scene is built.
        Engine.Step();
        Assert.Equal(builtW, Screen.Width);
        Load();
        var plane = manager.GetComponent<CoinPlane>()!;
        var area = manager.GetComponent<UiRect>()!;
        var label = gold.GetComponent<UiRect>()!;
        // Kept to show that a resize moves the landing point with the counter but leaves the start
        // of the burst alone.
        var startBefore = plane.ToCanvas(BurstStart);

        input.ScreenWidth = w;
        input.ScreenHeight = h;
        // The new size needs a frame to take effect before the burst starts.
        Engine.Step();
        Ziplama.coincollect = true;
        Engine.Step();
        var coin = Flying()[0];

        // In window pixels: where the flights end and where a flying coin is drawn.
        var a = area.ScreenRect;
        // Window pixels per canvas unit. For an area 640 units wide drawn 1280 pixels wide, k is 2
        // and an offset of 10 units becomes 20 pixels. The one factor serves both axes.
        float k = a.Width / UiLayout.RectOf(area).Width;
        Vector2 Shown(Vector3 world) => new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2) + plane.ToCanvas(world) * k;
        var counter = label.ScreenRect;
        var lands = Shown(manager.TargetPosition);
        Assert.Equal(counter.X + counter.Width / 2, lands.X, 0.5f);
        Assert.Equal(counter.Y + counter.Height / 2, lands.Y, 0.5f);
        var drawn = coin.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(Shown(coin.Transform.Position).X, drawn.X + drawn.Width / 2, 0.5f);
        Assert.Equal(Shown(coin.Transform.Position).Y, drawn.Y + drawn.Height / 2, 0.5f);
        // The burst still starts where it did, above the middle.
        Assert.Equal(startBefore, plane.ToCanvas(BurstStart));
    }

    [Fact]
    public void A_small_pool_skips_the_missing_coins_and_reuses_the_others()
    {
        Load(poolSize: 10);
        manager.AddCoins(BurstStart, 15);
        Engine.Step();
        // Of the 15 coins asked for, 10 fly and 5 are dropped; the pool does not grow to meet the
        // request.
        Assert.Equal(10, Flying().Count);
        Assert.Equal(0, manager.IdleCoins);

        Engine.Step(70);
        Assert.Equal(10, manager.IdleCoins);
        // An unchanged child count after the second burst proves that its coins came from the pool
        // and were not newly made.
        int objects = manager.Transform.ChildCount;

        manager.AddCoins(BurstStart, 4);
        Engine.Step();
        Assert.Equal(4, Flying().Count);
        Assert.Equal(objects, manager.Transform.ChildCount);
    }

    /// <summary>
    /// In the second case the sum is 2147483680, 33 above int.MaxValue; plain int addition would
    /// wrap to a negative number, so the credit has to be capped. The third case starts at the cap
    /// and stays there.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 130)]
    [InlineData(2147483600, 80, int.MaxValue)]
    [InlineData(int.MaxValue, 10, int.MaxValue)]
    public void The_credit_stops_at_the_largest_gold_the_store_keeps(int stored, int levelGold, int after)
    {
        Load();
        Prefs.SetInt(Progress.AltinSayac, stored);
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, levelGold);
        Ziplama.coincollect = true;
        Engine.Step(80);
        Assert.Equal(after, Prefs.GetInt(Progress.AltinSayac));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Text);
    }

    /// <summary>
    /// The credit hangs on the burst's own delay and not on a coin landing, so zero or a negative
    /// amount still pays.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_burst_with_no_coins_still_credits(int amount)
    {
        Load();
        Prefs.SetInt(Progress.AltinSayac, 100);
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 30);
        manager.AddCoins(BurstStart, amount);
        Engine.Step();
        Assert.Empty(Flying());
        Engine.Step(75);
        Assert.Equal(130, Prefs.GetInt(Progress.AltinSayac));
    }

    [Fact]
    public void Each_burst_credits_the_level_gold_once()
    {
        Load();
        Prefs.SetInt(Progress.AltinSayac, 100);
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 30);
        Ziplama.coincollect = true;
        Engine.Step(30);
        manager.AddCoins(new Vector3(2, 3, 0), 7);
        // Frame 80 by now: the first credit fell due near frame 72, while the second burst, begun
        // after frame 30, pays near frame 102. The 40 frames below reach 120, giving 100 + 30 + 30
        // = 160.
        Engine.Step(50);            // first credit due, second not yet
        Assert.Equal(130, Prefs.GetInt(Progress.AltinSayac));
        Engine.Step(40);
        Assert.Equal(160, Prefs.GetInt(Progress.AltinSayac));
        Assert.Equal("160", gold.Text);
    }

    [Fact]
    public void The_credit_waits_while_the_game_is_frozen()
    {
        Load();
        Prefs.SetInt(Progress.AltinSayac, 100);
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 30);
        Ziplama.coincollect = true;
        Engine.Step();
        var coin = Flying()[0];
        var launched = coin.Transform.Position;

        GameTime.TimeScale = 0;
        // Five seconds of frames at time scale 0: neither the flights nor the credit delay may
        // advance, as both run on scaled time.
        Engine.Step(300);
        Assert.Equal(100, Prefs.GetInt(Progress.AltinSayac));
        Assert.Equal(launched, coin.Transform.Position);
        Assert.Equal(15, Flying().Count);

        GameTime.TimeScale = 1;
        Engine.Step(75);
        Assert.Equal(130, Prefs.GetInt(Progress.AltinSayac));
        Assert.Empty(Flying());
    }

    [Fact]
    public void Player_picks_up_coins_with_a_burst_of_seven_and_a_floating_number()
    {
        SceneObject coin = null!, other = null!;
        Scenes.Add("pickup", () =>
        {
            var canvas = new SceneObject("canvas");
            canvas.AddComponent(new Stairfall.Platform.Canvas());
            var label = new SceneObject("gold", canvas);
            label.AddComponent(new UiRect());
            gold = label.AddComponent(new UiText());
            manager = CoinBurst.Build(canvas, gold);

            var player = new SceneObject("player");
            // Centred on the origin, the trigger reaches from -1 to 1 on both axes. The coin and
            // the gem wait 10 units away, so nothing touches it during loading.
            player.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(2, 2) });
            player.AddComponent(new Player { coinNumTemplate = SceneObject.Template("coin number") });
            coin = new SceneObject("coin") { Tag = "coin" };
            coin.Transform.Position = new Vector3(10, 0, 0);
            coin.AddComponent(new CircleCollider2D());
            other = new SceneObject("gem") { Tag = "gem" };
            other.Transform.Position = new Vector3(-10, 0, 0);
            other.AddComponent(new CircleCollider2D());
        });
        Engine.LoadFirstScene("pickup");
        Engine.Step(3);
        Prefs.SetInt(Progress.AltinSayac, 5);
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 10);

        // Both objects now lie inside the trigger, so the tag alone decides which of them is
        // picked up.
        other.Transform.Position = new Vector3(0.5f, 0, 0);
        coin.Transform.Position = new Vector3(0, 0.5f, 0);
        // Gives the physics frames in which to notice the new overlaps.
        Engine.Step(3);

        Assert.True(coin.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Equal(7, Flying().Count);
        var number = SceneObject.Find("coin number");
        Assert.NotNull(number);
        // The number appears where the coin was, although the coin itself is already destroyed.
        Assert.Equal(new Vector3(0, 0.5f, 0), number!.Transform.Position);

        // Long enough for the number to remove itself and for the credit to arrive: 5 + 10 = 15.
        Engine.Step(75);
        Assert.True(number.IsDestroyed);
        Assert.Equal(15, Prefs.GetInt(Progress.AltinSayac));
    }
}
