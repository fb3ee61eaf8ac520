/*
 * Checks which contacts the physics reports, to whom and how often, and that reused bodies behave
 * as new ones. Scenes are built inside Load from the helpers Box, Ball and Cube; Steps then
 * advances the simulation, and the Hits components on the objects hold the contacts they heard,
 * with the step of each. ContactTests covers landing, bouncing, carried tiles, child colliders and
 * callbacks that throw or destroy. ReusedBodyTests destroys pieces and instantiates them again,
 * comparing speed, path, body counts and allocated bytes. Step counts are chosen long enough for
 * the fall in question to end.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class ContactTests : PhysicsTest
{
    /// <summary>
    /// The ball drops from y 3, off centre by 0.3, so the contact point can be told from the tile's
    /// middle. Single is the main check: a resting touch must not be reported again on later steps.
    /// </summary>
    [Fact]
    public void Ball_landing_on_a_tile_is_one_contact_for_both_with_points_and_normals_toward_each()
    {
        Hits ballHits = null!, tileHits = null!;
        SceneObject ball = null!;
        Load(() =>
        {
            tileHits = Box("tile", new Vector3(0, 0, 0), new Vector3(4, 1, 4)).AddComponent<Hits>();
            ball = Ball(new Vector3(0.3f, 3, 0));
            ballHits = ball.AddComponent<Hits>();
        });

        Steps(200);

        // Nobody bounces it: it comes to rest on the top face without sinking, and the contact stays one.
        var (_, c) = Assert.Single(ballHits.Contacts);
        Assert.Equal("tile", c.Other.Name);
        Assert.Same(ball.GetComponent<SphereCollider>(), c.ThisCollider);
        Assert.Equal(0.5f, c.Points[0].Y, 3);
        Assert.Equal(0.3f, c.Points[0].X, 3);
        // The normal points toward the object that hears of the contact, so the ball gets up and
        // the tile gets down for the same touch.
        Assert.True(Vector3.Distance(Vector3.UnitY, c.Normal) < 1e-4f, $"ball normal {c.Normal}");
        var (_, t) = Assert.Single(tileHits.Contacts);
        Assert.Equal("ball", t.Other.Name);
        Assert.True(Vector3.Distance(-Vector3.UnitY, t.Normal) < 1e-4f, $"tile normal {t.Normal}");
        // The tile's top is at 0.5 and the ball's radius is 0.5, so its centre rests at 1.
        Assert.InRange(ball.Transform.Position.Y, 1f, 1.002f);
        Assert.InRange(ball.GetComponent<RigidBody>()!.Velocity.Y, -1e-3f, 1e-3f);
    }

    [Fact]
    public void A_bounced_ball_touches_again_after_it_separates()
    {
        Hits hits = null!;
        Load(() =>
        {
            Box("tile", Vector3.Zero, new Vector3(4, 1, 4));
            var ball = Ball(new Vector3(0, 2, 0));
            hits = ball.AddComponent<Hits>();
            // The callback sets the speed outright, so each flight starts at 5 whatever the
            // landing speed was, and the gaps between landings stay even.
            hits.OnContact = (h, _) => h.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 5, 0);
        });

        // The first fall, one unit, takes about 23 steps; the other 577 hold eleven flights of 51,
        // enough for the ten landings asked for below.
        Steps(600);

        // 5 up at 9.81 down: about 1.02 s, 51 steps, between landings.
        Assert.True(hits.Contacts.Count >= 10, $"{hits.Contacts.Count} landings");
        var gaps = hits.Contacts.Skip(1).Select((h, i) => h.Step - hits.Contacts[i].Step).Distinct().ToArray();
        Assert.All(gaps, g => Assert.InRange(g, 50, 53));
    }

    /// <summary>
    /// The ball never moves, so contacts have to come from the tiles' own motion. The carrier
    /// starts at z 5 and moves its three children 0.1 a step toward the ball.
    /// </summary>
    [Fact]
    public void Kinematic_exact_ball_reports_each_tile_that_moves_into_it_and_stays_put()
    {
        Hits hits = null!;
        SceneObject ball = null!;
        Load(() =>
        {
            var carrier = new SceneObject("carrier");
            carrier.Transform.LocalPosition = new Vector3(0, 0, 5);
            carrier.AddComponent(new Carrier { Step = new Vector3(0, 0, -0.1f) });
            for (int i = 0; i < 3; i++) Box("tile" + i, new Vector3(0, 0, i * 3), new Vector3(2, 0.4f, 1), carrier);
            ball = Ball(Vector3.Zero, kinematic: true);
            hits = ball.AddComponent<Hits>();
        });

        Steps(150);

        Assert.Equal(new[] { "tile0", "tile1", "tile2" }, hits.Contacts.Select(h => h.Contact.Other.Name));
        // Compared exactly: a kinematic ball must not be pushed even a little by the tiles passing
        // through it.
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        // Each tile is met when its front face (z 0.5 in front of its centre) reaches the ball (radius 0.5).
        Assert.Equal(new long[] { 40, 70, 100 }, hits.Contacts.Select(h => h.Step));
    }

    /// <summary>
    /// A box can land on several corners, yet that has to count as one contact with several points.
    /// The points are allowed 0.05 around the tile's top at 0.5.
    /// </summary>
    [Fact]
    public void A_debris_cube_falling_on_a_tile_is_reported_once_to_both()
    {
        Hits cubeHits = null!, tileHits = null!;
        Load(() =>
        {
            tileHits = Box("tile", Vector3.Zero, new Vector3(4, 1, 4)).AddComponent<Hits>();
            cubeHits = Cube("cube", new Vector3(0, 2, 0)).AddComponent<Hits>();
        });

        Steps(150);

        var (_, c) = Assert.Single(cubeHits.Contacts);
        Assert.Equal("tile", c.Other.Name);
        Assert.True(c.Normal.Y > 0.99f, $"cube normal {c.Normal}");
        Assert.All(c.Points, p => Assert.InRange(p.Y, 0.45f, 0.55f));
        var (_, t) = Assert.Single(tileHits.Contacts);
        Assert.True(t.Normal.Y < -0.99f, $"tile normal {t.Normal}");
        Assert.InRange(GameObjectY("cube"), 0.55f, 0.65f);
    }

    [Fact]
    public void A_collider_on_a_child_belongs_to_the_body_and_both_objects_hear_its_contact()
    {
        Hits rootHits = null!, childHits = null!;
        Collider childCollider = null!;
        Load(() =>
        {
            Box("floor", Vector3.Zero, new Vector3(10, 1, 10));
            var root = new SceneObject("root");
            root.Transform.LocalPosition = new Vector3(0, 3, 0);
            // Only the root gets a RigidBody; the child brings just its box, which then belongs to
            // the root's body.
            root.AddComponent(new RigidBody());
            rootHits = root.AddComponent<Hits>();
            // A wide foot one unit under the body's origin.
            var child = Box("child", new Vector3(0, -1, 0), new Vector3(3, 0.5f, 3), root);
            childHits = child.AddComponent<Hits>();
            childCollider = child.GetComponent<BoxCollider>()!;
        });

        Steps(150);

        Assert.Same(SceneObject.Find("root")!.GetComponent<RigidBody>(), childCollider.AttachedBody);
        var (_, r) = Assert.Single(rootHits.Contacts);
        // The root hears of the contact although it has no collider itself, and ThisCollider tells
        // it which part was touched.
        Assert.Same(childCollider, r.ThisCollider);
        Assert.Equal("floor", Assert.Single(childHits.Contacts).Contact.Other.Name);
        // The body fell standing on its child's box, which rests on the floor.
        Assert.InRange(SceneObject.Find("child")!.Transform.Position.Y, 0.7f, 0.8f);
        Assert.InRange(SceneObject.Find("root")!.Transform.Position.Y, 1.7f, 1.8f);
    }

    /// <summary>
    /// Two Hits sit on the same ball and the one added first throws. The exception has to end up in
    /// the log as an error, without stopping the step or the second component's callback.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_hear()
    {
        Hits second = null!;
        Load(() =>
        {
            Box("tile", Vector3.Zero, new Vector3(4, 1, 4));
            var ball = Ball(new Vector3(0, 2, 0));
            ball.AddComponent<Hits>().OnContact = (_, _) => throw new InvalidOperationException("boom");
            second = ball.AddComponent<Hits>();
        });

        Steps(60);

        Assert.Single(second.Contacts);
        Assert.Contains(Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("boom"));
    }

    /// <summary>
    /// Destroying the other party inside a callback affects a contact that is still being told: the
    /// tile's own Hits must stay empty, although the touch did happen.
    /// </summary>
    [Fact]
    public void An_object_destroyed_by_an_earlier_callback_hears_nothing_more_and_leaves_the_solver()
    {
        Hits tileHits = null!;
        int before = 0;
        Load(() =>
        {
            tileHits = Box("tile", Vector3.Zero, new Vector3(4, 1, 4)).AddComponent<Hits>();
            // The ball's side is told first; it destroys the tile.
            Ball(new Vector3(0, 2, 0)).AddComponent<Hits>().OnContact = (_, c) => SceneObject.Destroy(c.Other);
        });
        // One step is run before counting, while the ball is still in the air, so the number
        // includes both bodies.
        Steps(1);
        before = PhysicsWorld.Instance.SolverBodyCount;

        Steps(60);

        Assert.Empty(tileHits.Contacts);
        // Exactly one body fewer: the tile is gone and the ball stays in the solver.
        Assert.Equal(before - 1, PhysicsWorld.Instance.SolverBodyCount);
    }

    /// <summary>
    /// Finds by name, so it works only while an object of that name is live; Find gives null
    /// otherwise and the read throws.
    /// </summary>
    static float GameObjectY(string name) => SceneObject.Find(name)!.Transform.Position.Y;
}

[Collection("Engine")]
public sealed class ReusedBodyTests : PhysicsTest
{
    /// <summary>
    /// A reused body could carry over its speed, its place or its memory of touching the floor. The
    /// test gives it a sideways speed just before destroying it and then looks for traces of all
    /// three.
    /// </summary>
    [Fact]
    public void A_made_over_cube_falls_afresh_and_lands_as_a_new_one_does()
    {
        SceneObject template = null!;
        Hits floor = null!;
        Load(() =>
        {
            floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).AddComponent<Hits>();
            template = SceneObject.Template("piece");
            template.ReuseCopies = true;
            // With this scale the cube is 0.2 high, so on a floor whose top is at 0 its centre
            // rests at 0.1.
            template.Transform.LocalScale = new Vector3(0.2f);
            template.AddComponent(new BoxCollider());
            template.AddComponent(new RigidBody { Mass = 0.2f });
        });
        var first = SceneObject.Instantiate(template, new Vector3(0, 2, 0));
        Steps(80);
        Assert.Single(floor.Contacts);
        first.GetComponent<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        SceneObject.Destroy(first);
        Steps(2);

        var again = SceneObject.Instantiate(template, new Vector3(0, 2, 0));
        Assert.Same(first, again);
        // Checked before any step, so the 3 in x must be cleared by Instantiate or earlier, not
        // worn down by the simulation.
        Assert.Equal(Vector3.Zero, again.GetComponent<RigidBody>()!.Velocity);
        Steps(80);
        // Fallen straight down from where it was put, and met the floor once more as a new touch.
        Assert.Equal(2, floor.Contacts.Count);
        Assert.InRange(again.Transform.Position.Y, 0.05f, 0.15f);
        Assert.InRange(MathF.Abs(again.Transform.Position.X), 0, 0.05f);
    }

    static SceneObject PieceTemplate()
    {
        var template = SceneObject.Template("piece");
        template.ReuseCopies = true;
        // Three unequal sides make the tumbling depend on the piece's orientation, so a small
        // difference in the starting state grows into a different path.
        template.Transform.LocalScale = new Vector3(0.4f, 0.2f, 0.3f);
        template.AddComponent(new BoxCollider());
        template.AddComponent(new RigidBody { Mass = 0.5f });
        return template;
    }

    /// <summary>
    /// A piece thrown onto a tilted floor, its path step by step; with a life before, a piece has first
    /// been thrown elsewhere, has tumbled and been destroyed some steps before (none: in the same frame).
    /// </summary>
    List<(Vector3, Quaternion)> Throw(bool madeAhead, int stepsBetween = -1)
    {
        SceneObject template = null!;
        // The world is reset so that both runs compared by the caller start from the same state;
        // template and floor are built anew for the same reason.
        Engine.ResetWorld();
        Scenes.Clear();
        Load(() =>
        {
            var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            floor.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0.15f);
            template = PieceTemplate();
            if (madeAhead) SceneObject.Prewarm(template, 2);
        });
        // The default of -1 means no earlier life. With 0 the next piece is made right after
        // Destroy, before another step has run.
        if (stepsBetween >= 0)
        {
            // The earlier piece gets another place and another push, so anything left over from it
            // would bend the path recorded below.
            var before = SceneObject.Instantiate(template, new Vector3(3, 1, -2));
            before.GetComponent<RigidBody>()!.AddForce(new Vector3(-3, 4, 1));
            Steps(200);
            SceneObject.Destroy(before);
            Steps(stepsBetween);
        }
        var piece = SceneObject.Instantiate(template, new Vector3(0, 1.5f, 0), Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0));
        piece.GetComponent<RigidBody>()!.AddForce(new Vector3(2, 5, 0));
        var path = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            path.Add((piece.Transform.Position, piece.Transform.Rotation));
        }
        return path;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    [InlineData(true, 3)]
    public void A_piece_after_another_moves_bit_for_bit_as_the_first(bool madeAhead, int stepsBetween)
    {
        // The first run has no life before and serves as the measure for the second.
        var first = Throw(madeAhead);
        var after = Throw(madeAhead, stepsBetween);

        // The poses are compared without tolerance, over 150 steps.
        Assert.Equal(first, after);
        // Two pieces that hang still would have equal paths as well, so the first one must have
        // travelled.
        Assert.True(Vector3.Distance(first[0].Item1, first[^1].Item1) > 0.5f, "the piece never moved");
    }

    /// <summary>
    /// Three prewarmed pieces are thrown, destroyed and thrown again for five rounds. Once things
    /// have settled, a round must allocate nothing on this thread and must bring the solver back to
    /// the same number of bodies.
    /// </summary>
    [Fact]
    public void Pieces_made_ahead_come_and_go_and_come_again_without_making_anything()
    {
        SceneObject template = null!;
        Load(() =>
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            template = PieceTemplate();
            SceneObject.Prewarm(template, 3);
        });
        Steps(1);
        // Taken after Prewarm and before the first throw: the pieces waiting to be used are not in
        // this number, as the comparison at the end shows.
        int inPlay = PhysicsWorld.Instance.SolverBodyCount;
        var pieces = new SceneObject[3];
        const int Rounds = 5;
        // The arrays are made before measuring starts, so that they do not count as bytes of a
        // round.
        var counts = new int[Rounds * 2];
        var made = new long[Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < pieces.Length; i++)
            {
                pieces[i] = SceneObject.Instantiate(template, new Vector3(i * 0.5f - 0.5f, 1 + i * 0.3f, 0));
                // The push is 1, 0 and -1 in x, so the outer two pieces are driven toward the
                // middle one.
                pieces[i].GetComponent<RigidBody>()!.AddForce(new Vector3(1 - i, 3, 0));
            }
            Steps(90);
            counts[round * 2] = PhysicsWorld.Instance.SolverBodyCount;
            foreach (var p in pieces) SceneObject.Destroy(p);
            // The steps after Destroy belong to the measured round, so the cost of putting pieces
            // away is counted too.
            Steps(2);
            counts[round * 2 + 1] = PhysicsWorld.Instance.SolverBodyCount;
            made[round] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first rounds meet the floor for the first time (the solver sizes its contacts then, and on
        // a busy machine the runtime's own first-time work can fall in the second): the last ones make nothing.
        Assert.Equal([0L, 0L], made[^2..]);
        // Asserting waits until the rounds are over, because the checks themselves may allocate.
        // With the pieces out there are three bodies more than at the start, and after Destroy as
        // many as before.
        for (int round = 0; round < Rounds; round++)
            Assert.Equal((inPlay + 3, inPlay), (counts[round * 2], counts[round * 2 + 1]));
        // After five rounds there are still just the three bodies made ahead, ready for the next
        // use.
        Assert.Equal(3, PhysicsWorld.Instance.KeptSolverBodies);
    }
}
