/*
 * Checks sphere overlap queries, and how bodies respond to being moved and pushed, by building
 * small scenes and comparing the outcome with values worked out by hand. A test hands Load a
 * delegate that creates the objects and stores them in captured locals, so those locals stay null
 * until Load has run it. Steps then advances the fixed steps, and the assertions read positions,
 * velocities or collider lists. Both classes share the static engine, which the PhysicsTest base
 * resets before and after a test, so gravity set to zero in one does not reach the next.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Physics;

/// <summary>
/// The shared collection name keeps xunit from running these classes in parallel, which would mix
/// their scenes in the static engine.
/// </summary>
[Collection("Engine")]
public sealed class QueryTests : PhysicsTest
{
    [Fact]
    public void Overlap_sphere_finds_every_kind_of_collider_in_creation_order_even_before_a_step()
    {
        List<Collider> found = null!;
        Load(() =>
        {
            // The query reaches 1.1 from the origin: the body's near face is at 0.95, the
            // trigger's at 0.9 and the static box's at 0.7, while the far box starts at 4.5.
            Cube("body", new Vector3(0, 0, 1.05f));
            Box("far", new Vector3(5, 0, 0), Vector3.One);
            Box("trigger", new Vector3(0, 1.4f, 0), Vector3.One, trigger: true);
            Box("static", new Vector3(-1.2f, 0, 0), Vector3.One);
            // Turned about x, the side of length 4 stands upright and its top reaches y -0.1.
            // Unturned, the top would be at -1.6, out of range, so finding it proves that rotation
            // counts.
            var rotated = Box("rotated", new Vector3(0, -2.1f, 0), new Vector3(1, 1, 4));
            rotated.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
            // Sits right on the query centre, so only the Enabled flag keeps it out of the result.
            var off = Box("disabled", Vector3.Zero, Vector3.One);
            off.GetComponent<BoxCollider>()!.Enabled = false;
            var ball = new SceneObject("sphere");
            ball.Transform.LocalPosition = new Vector3(1.6f, 0, 0);
            // The offset moves the sphere's centre to x 1.4 and its nearest point to 1.1, just at
            // the query radius; without the offset that point would be at 1.3.
            ball.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(-0.2f, 0, 0) });
            // Made and asked for in the same breath, as an explosion does.
            found = Platform.Physics.OverlapSphere(Vector3.Zero, 1.1f);
        });

        Assert.Equal(new[] { "body", "trigger", "static", "rotated", "sphere" }, found.Select(c => c.Object.Name));
        Steps(1);
        Assert.Equal(found, Platform.Physics.OverlapSphere(Vector3.Zero, 1.1f));
    }

    [Fact]
    public void Overlap_sphere_into_ones_own_list_sees_colliders_switched_on_since_the_step_and_makes_nothing()
    {
        SceneObject hidden = null!;
        Load(() =>
        {
            for (int i = 0; i < 50; i++) Box("tile" + i, new Vector3(i * 3, 0, 0), Vector3.One);
            hidden = Box("hidden", new Vector3(0.5f, 0, 0), Vector3.One);
            hidden.SetActive(false);
        });
        Steps(2);
        var found = new List<Collider>();
        Assert.Equal(1, Platform.Physics.OverlapSphere(Vector3.Zero, 1f, found));
        // No step runs before the next query, so the query itself has to notice the change.
        hidden.SetActive(true);
        Assert.Equal(new[] { "tile0", "hidden" }, Platform.Physics.OverlapSphere(Vector3.Zero, 1f, found) == 2 ? found.Select(c => c.Object.Name) : []);

        Steps(1);
        // An unmeasured run first: growing the list and compiling code on first use must not count
        // as allocations of the measured call.
        Platform.Physics.OverlapSphere(new Vector3(30, 0, 0), 4f, found);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = Platform.Physics.OverlapSphere(new Vector3(30, 0, 0), 4f, found);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The sphere spans x 26 to 34: tile9 ends at 27.5 and tile11 starts at 32.5, but tile8
        // ends at 24.5 and tile12 starts at 35.5. The exact list also shows that earlier results
        // were cleared from it.
        Assert.Equal(new[] { "tile9", "tile10", "tile11" }, found.Select(c => c.Object.Name));
        Assert.Equal(3, n);
    }

    [Fact]
    public void Colliders_follow_a_moving_parent_for_queries_landings_and_scale()
    {
        SceneObject level = null!;
        Hits hits = null!;
        float landedAt = 0;
        Load(() =>
        {
            level = new SceneObject("level");
            level.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
            level.AddComponent(new Carrier());
            var tile = Box("tile", new Vector3(0, 0, -2), new Vector3(1, 0.5f, 1), level);
            tile.Transform.LocalScale = new Vector3(2, 1, 2);
            hits = Ball(new Vector3(2, 3, 0)).AddComponent<Hits>();
            // Read inside the callback to catch the height at the moment of landing: tile top 0.25
            // plus radius 0.5 gives 0.75.
            hits.OnContact = (h, _) => landedAt = h.Transform.Position.Y;
        });

        Steps(20);

        // 20 steps of 0.1 along the level's own z, which points along world x: the tile arrives under the ball.
        var tile = SceneObject.Find("tile")!;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), tile.Transform.Position) < 1e-4f, $"tile at {tile.Transform.Position}");
        // Scale 2 makes the tile reach x 1; unscaled it would end at 0.5 and miss this probe at
        // 0.95.
        Assert.Equal("tile", Assert.Single(Platform.Physics.OverlapSphere(new Vector3(0.95f, 0, 0), 0.01f)).Object.Name);
        // The tile moves on meanwhile: at step 34 its centre is at x 1.4 and it spans 0.4 to 2.4,
        // under the ball at x 2.
        Steps(40);
        // The ball (dropped 2.25 onto the top at 0.25) lands after about 34 steps, on the tile's new place.
        var (step, c) = Assert.Single(hits.Contacts);
        Assert.InRange(step, 33, 35);
        Assert.Equal(0.25f, c.Points[0].Y, 0.001f);
        Assert.InRange(landedAt, 0.75f, 0.752f);
    }

    [Fact]
    public void A_body_the_game_moves_goes_there_and_keeps_its_velocity()
    {
        SceneObject cube = null!, ball = null!;
        Load(() =>
        {
            Platform.Physics.Gravity = Vector3.Zero;
            cube = Cube("cube", Vector3.Zero);
            cube.GetComponent<RigidBody>()!.Velocity = new Vector3(1, 0, 0);
            ball = Ball(new Vector3(0, 0, 10));
            ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 1);
        });
        Steps(5);

        cube.Transform.Position = new Vector3(0, 50, 0);
        ball.Transform.Position = new Vector3(0, 50, 10);
        Steps(1);

        // One step at speed 1 adds 0.02 to the assigned position. Had the cube kept its old x of
        // 0.1, it would now be at 0.12.
        Assert.Equal(50f, cube.Transform.Position.Y, 4);
        Assert.Equal(0.02f, cube.Transform.Position.X, 3);
        Assert.Equal(new Vector3(0, 50, 10.02f), ball.Transform.Position);
    }
}

[Collection("Engine")]
public sealed class ForceTests : PhysicsTest
{
    const float Dt = 0.02f;

    // Explosion of 50 at the origin, radius 4, seen by a body of mass 0.2 at a distance along +x.
    [Theory]
    [InlineData(0f, 0f, 5f)]      // at the centre, no direction: straight up, full strength
    [InlineData(1f, 0f, 3.75f)]   // a quarter of the way out keeps three quarters
    [InlineData(2f, 0f, 2.5f)]
    [InlineData(3.99f, 0f, 0.0125f)]
    [InlineData(4f, 0f, 0f)]      // at the radius and beyond: nothing
    [InlineData(6f, 0f, 0f)]
    [InlineData(2f, 2f, 2.5f)]    // the upward modifier tilts the push, not its strength
    public void Explosion_falls_off_linearly_to_the_radius(float distance, float upward, float expectedSpeed)
    {
        SceneObject cube = null!;
        Load(() =>
        {
            Platform.Physics.Gravity = Vector3.Zero;
            cube = Cube("piece", new Vector3(distance, 0, 0));
        });
        var body = cube.GetComponent<RigidBody>()!;
        // Full strength is 50 / 0.2 * 0.02 = 5, scaled by 1 - distance / 4: at distance 1 that is
        // 3.75. The push is held until the next step, so the velocity still reads zero just after
        // the call.
        body.AddExplosionForce(50, Vector3.Zero, 4, upward);
        Assert.Equal(Vector3.Zero, body.Velocity);

        Steps(1);

        var v = body.Velocity;
        Assert.Equal(expectedSpeed, v.Length(), 1e-4f);
        // Normalising a zero vector gives NaN, so cases without speed or without a horizontal
        // distance skip the direction check.
        if (expectedSpeed > 0 && distance > 0)
        {
            // The push comes from the blast point lowered by the modifier.
            var dir = Vector3.Normalize(new Vector3(distance, upward, 0));
            Assert.True(Vector3.Dot(Vector3.Normalize(v), dir) > 0.999f, $"velocity {v}");
        }
    }

    [Theory]
    [InlineData(ForceMode.Force, false, 10f * Dt / 2)]
    [InlineData(ForceMode.Acceleration, false, 10f * Dt)]
    [InlineData(ForceMode.Impulse, true, 10f / 2)]
    [InlineData(ForceMode.VelocityChange, true, 10f)]
    public void Force_modes_change_velocity_over_the_next_step_or_at_once(ForceMode mode, bool atOnce, float expected)
    {
        // The same expectations are held against two ways of moving: the cube leaves ExactMotion
        // unset, the ball turns it on.
        RigidBody solver = null!, exact = null!;
        Load(() =>
        {
            Platform.Physics.Gravity = Vector3.Zero;
            var a = Cube("cube", Vector3.Zero);
            solver = a.GetComponent<RigidBody>()!;
            solver.Mass = 2;
            exact = Ball(new Vector3(10, 0, 0)).GetComponent<RigidBody>()!;
            exact.Mass = 2;
            exact.UseGravity = false;
        });
        Steps(1);

        foreach (var b in new[] { solver, exact })
        {
            b.AddForce(new Vector3(0, 10, 0), mode);
            // Impulse (10 / 2 = 5) and VelocityChange (10) show as soon as AddForce returns; Force
            // (0.1) and Acceleration (0.2) read 0 until a step has run.
            Assert.Equal(atOnce ? expected : 0, b.Velocity.Y, 1e-5f);
        }
        Steps(1);
        Assert.Equal(expected, solver.Velocity.Y, 1e-5f);
        Assert.Equal(expected, exact.Velocity.Y, 1e-5f);
        // Applied once, not again on the following step.
        Steps(1);
        Assert.Equal(expected, solver.Velocity.Y, 1e-5f);
        Assert.Equal(expected, exact.Velocity.Y, 1e-5f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces()
    {
        RigidBody b = null!;
        Load(() => b = Ball(Vector3.Zero, kinematic: true).GetComponent<RigidBody>()!);
        // Both pushes would move an ordinary body: this mode acts at once, and the blast is 1 away
        // with a radius of 5.
        b.AddForce(Vector3.One, ForceMode.VelocityChange);
        b.AddExplosionForce(100, new Vector3(1, 0, 0), 5);
        Steps(3);
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
    }
}
