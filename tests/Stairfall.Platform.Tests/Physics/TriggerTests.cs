/*
 * Checks when trigger volumes report an entry, to whom and how often, for carried tiles, falling
 * bodies and colliders switched off and on. Hits components record what each side hears, and a
 * Carrier on a parent moves tiles that have no body of their own. The tests step far enough for
 * the mover to pass through or stay inside for many steps, so a single record proves that an entry
 * is not repeated while the overlap lasts.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class TriggerTests : PhysicsTest
{
    [Fact]
    public void A_tile_carried_into_a_static_cleaner_volume_is_reported_once_to_both()
    {
        Hits cleaner = null!, tile = null!;
        Load(() =>
        {
            cleaner = Box("cleaner", new Vector3(0, 0, -10.05f), new Vector3(30, 10, 2), trigger: true).AddComponent<Hits>();
            var level = new SceneObject("level");
            level.AddComponent(new Carrier { Step = new Vector3(0, 0, -0.1f) });
            tile = Box("tile", Vector3.Zero, new Vector3(5, 1, 5), level).AddComponent<Hits>();
        });

        // After 200 steps the tile's centre is at z -20, well past the volume's far face at
        // -11.05, so the whole passage has to yield one entry.
        Steps(200);

        // The front face, at z -2.5, passes the volume's back face at -9.05 on the 66th step.
        var (step, other) = Assert.Single(cleaner.Triggers);
        Assert.Equal("tile", other.Object.Name);
        Assert.Equal(66, step);
        Assert.Equal("cleaner", Assert.Single(tile.Triggers).Other.Object.Name);
    }

    [Fact]
    public void A_cleaner_that_destroys_what_enters_removes_each_tile_and_the_tile_hears_nothing()
    {
        var heard = new List<string>();
        Load(() =>
        {
            var cleaner = Box("cleaner", new Vector3(0, 0, -6), new Vector3(30, 10, 1), trigger: true).AddComponent<Hits>();
            // Destroying the tile inside the cleaner's callback must also cancel the tile's own
            // half of the report, which it would otherwise hear as in the test above.
            cleaner.OnTrigger = (_, other) => SceneObject.Destroy(other.Object);
            var level = new SceneObject("level");
            level.AddComponent(new Carrier { Step = new Vector3(0, 0, -0.1f) });
            for (int i = 0; i < 4; i++)
                Box("tile" + i, new Vector3(0, 0, i * 2), new Vector3(1, 1, 1), level).AddComponent<Hits>()
                    .OnTrigger = (h, _) => heard.Add(h.Object.Name);
        });

        // The last tile starts with its front face at z 5.5 and meets the volume at -5.5 after
        // about 110 steps, so all four are gone by 200.
        Steps(200);

        Assert.Empty(heard);
        Assert.Null(SceneObject.Find("tile3"));
        // Destroyed tiles must also leave their parent's child list.
        Assert.Equal(0, SceneObject.Find("level")!.ChildCount);
    }

    [Fact]
    public void The_exact_ball_passes_through_a_trigger_unslowed_and_enters_it_once()
    {
        Hits coin = null!, ballHits = null!;
        SceneObject ball = null!, twin = null!;
        Load(() =>
        {
            coin = Box("coin", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: true).AddComponent<Hits>();
            ball = Ball(new Vector3(0, 3, 0));
            ballHits = ball.AddComponent<Hits>();
            // The same fall with nothing in the way.
            twin = Ball(new Vector3(10, 3, 0));
        });

        // 60 steps are 1.2 seconds, a fall of about 7 units: from y 3 the ball ends near -4, far
        // below the coin's underside at -0.5.
        Steps(60);

        Assert.Equal("ball", Assert.Single(coin.Triggers).Other.Object.Name);
        Assert.Equal("coin", Assert.Single(ballHits.Triggers).Other.Object.Name);
        Assert.Empty(ballHits.Contacts);
        // Exact equality on purpose: even a slight slowing inside the trigger would set the ball
        // apart from its twin.
        Assert.Equal(twin.Transform.Position.Y, ball.Transform.Position.Y);
    }

    [Fact]
    public void A_debris_cube_falls_through_a_trigger_and_enters_it_once()
    {
        Hits volume = null!;
        SceneObject cube = null!;
        Load(() =>
        {
            volume = Box("volume", Vector3.Zero, new Vector3(3, 1, 3), trigger: true).AddComponent<Hits>();
            cube = Cube("cube", new Vector3(0, 2, 0));
        });

        Steps(60);

        Assert.Equal("cube", Assert.Single(volume.Triggers).Other.Object.Name);
        // Had the volume been solid, the cube would rest on top at about y 0.6.
        Assert.True(cube.Transform.Position.Y < -2, $"cube at {cube.Transform.Position}");
    }

    [Fact]
    public void Disabled_and_inactive_colliders_take_no_part_and_count_as_new_entries_when_back()
    {
        Hits volume = null!;
        BoxCollider disabled = null!;
        SceneObject hidden = null!;
        Load(() =>
        {
            // Both boxes lie inside this volume from the start, so only their switched-off state
            // can keep them unreported.
            volume = Box("volume", Vector3.Zero, new Vector3(10, 10, 10), trigger: true).AddComponent<Hits>();
            disabled = Box("disabled", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;
            disabled.Enabled = false;
            hidden = Box("hidden", new Vector3(2, 0, 0), Vector3.One);
            hidden.SetActive(false);
        });

        Steps(10);
        Assert.Empty(volume.Triggers);

        disabled.Enabled = true;
        hidden.SetActive(true);
        Steps(10);
        Assert.Equal(new[] { "disabled", "hidden" }, volume.Triggers.Select(t => t.Other.Object.Name));

        // Two steps while inactive are enough to forget the overlap, so the return is recorded as
        // a third entry.
        hidden.SetActive(false);
        Steps(2);
        hidden.SetActive(true);
        Steps(2);
        Assert.Equal(3, volume.Triggers.Count);
        // A query that meets nothing gives an empty list; the volume ends at x 5, far from 50.
        Assert.Empty(Platform.Physics.OverlapSphere(new Vector3(50, 0, 0), 1));
    }

    [Fact]
    public void Time_scale_zero_stops_physics_and_its_callbacks()
    {
        Hits hits = null!;
        SceneObject ball = null!;
        Load(() =>
        {
            Box("tile", Vector3.Zero, new Vector3(4, 1, 4));
            ball = Ball(new Vector3(0, 3, 0));
            hits = ball.AddComponent<Hits>();
        });
        Steps(10);
        var at = ball.Transform.Position;
        GameTime.TimeScale = 0;

        // Steps cannot be used here: it loops until fixed time advances, which at time scale zero
        // would never happen.
        Engine.Step(300);

        Assert.Equal(at, ball.Transform.Position);
        Assert.Empty(hits.Contacts);
        GameTime.TimeScale = 1;
        // The ball touches down after falling 2 units, about 32 steps in all. Ten are already
        // done, so 100 leave ample time to land and to show that resting adds no second contact.
        Steps(100);
        Assert.Single(hits.Contacts);
    }
}
