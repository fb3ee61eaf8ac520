/*
 * Runs a blown-up pile twice to prove that the simulation repeats itself exactly, and checks when
 * 2D trigger entries are reported. RunPile builds the scene, sets off the blast and returns the
 * final cube positions, which the test compares between runs. The 2D test moves one object by hand
 * in and out of a circle, stepping after each move because entries are gathered during steps.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class RepeatabilityTests : PhysicsTest
{
    /// <summary>A shattered block: 27 cubes blown apart over a moving floor, as the game's pieces are.</summary>
    List<Vector3> RunPile()
    {
        // Filled in creation order, so the same index means the same cube in both runs.
        var cubes = new List<SceneObject>();
        // One test calls this method twice, but the base class resets only around the whole test;
        // the second run must not meet the first one's objects or scene.
        Engine.ResetWorld();
        Scenes.Clear();
        Load(() =>
        {
            var level = new SceneObject("level");
            level.AddComponent(new Carrier { Step = new Vector3(0, 0, -0.05f) });
            for (int i = 0; i < 3; i++) Box("tile" + i, new Vector3(0, -1, i * 5), new Vector3(5, 1, 5), level);
            // Cubes of 0.2 at a spacing of 0.2 touch face to face and form a 0.6 block centred on
            // (0.2, 0.3, 0.2).
            for (int x = 0; x < 3; x++)
                for (int y = 0; y < 3; y++)
                    for (int z = 0; z < 3; z++)
                        cubes.Add(Cube($"c{x}{y}{z}", new Vector3(x * 0.2f, y * 0.2f + 0.1f, z * 0.2f)));
            // Runs while the scene is still being built, before any step. Colliders without a
            // body, such as the tiles, are passed over by the null check.
            foreach (var c in Platform.Physics.OverlapSphere(new Vector3(0.2f, 0, 0.2f), 4))
                c.AttachedBody?.AddExplosionForce(50, new Vector3(0.2f, 0, 0.2f), 4, 0.4f);
        });
        Steps(150);
        return cubes.Select(c => c.Transform.Position).ToList();
    }

    [Fact]
    public void A_blown_pile_ends_in_exactly_the_same_place_every_run()
    {
        var first = RunPile();
        var second = RunPile();

        // Compared without tolerance: small rounding differences grow with each collision, so even
        // a changed order of work could show here.
        Assert.Equal(first, second);
        // And it did move: the blast threw the cubes out of their block.
        Assert.True(first.Max(p => Vector3.Distance(p, new Vector3(0.2f, 0.3f, 0.2f))) > 1, "the pile never moved");
    }
}

[Collection("Engine")]
public sealed class Triggers2DTests : PhysicsTest
{
    [Fact]
    public void A_box_entering_a_circle_trigger_is_reported_once_per_entry_to_both()
    {
        Hits player = null!, coin = null!;
        SceneObject coinObject = null!;
        Load(() =>
        {
            var p = new SceneObject("player");
            // The depth of 50 differs from the coin's 0, and the entry is still expected: z plays
            // no part in 2D overlap.
            p.Transform.LocalPosition = new Vector3(0, 0, 50);
            p.AddComponent(new CircleCollider2D { Radius = 1, IsTrigger = true });
            player = p.AddComponent<Hits>();
            coinObject = new SceneObject("coin");
            coinObject.Transform.LocalPosition = new Vector3(3, 0, 0);
            coinObject.Transform.LocalScale = new Vector3(2, 2, 1);
            coinObject.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f), Offset = new Vector2(-0.5f, 0) });
            coin = coinObject.AddComponent<Hits>();
            var wall = new SceneObject("wall");
            wall.Transform.LocalPosition = new Vector3(2.4f, 0, 0);
            wall.AddComponent(new BoxCollider2D());
        });

        Steps(3);
        // The coin's box spans x 1.5..2.5 once scaled and offset: it touches the wall, which is no trigger.
        Assert.Empty(player.Triggers2D);
        Assert.Empty(coin.Triggers2D);

        // The box now spans x 0.9 to 1.9 and y 0 to 1, so its nearest point is 0.9 from the centre
        // of the circle of radius 1.
        coinObject.Transform.LocalPosition = new Vector3(2.4f, 0.5f, 0);
        Steps(3);
        Assert.Equal("coin", Assert.Single(player.Triggers2D).Object.Name);
        Assert.Equal("player", Assert.Single(coin.Triggers2D).Object.Name);

        // One step fully outside ends the overlap, so coming back counts as a second entry.
        coinObject.Transform.LocalPosition = new Vector3(9, 0, 0);
        Steps(1);
        coinObject.Transform.LocalPosition = new Vector3(0, 0, 0);
        Steps(1);
        Assert.Equal(2, player.Triggers2D.Count);
    }
}
