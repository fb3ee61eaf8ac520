/*
 * Tests the two ways a tile breaks up: Parcalanma, which swaps an object for a block of small
 * cubes and pushes nearby bodies, and ParcaFirlatma, which throws pre-cut pieces apart in pairs.
 * Objects are built inside LevelKit.LoadScene, then the engine is stepped and positions, counts
 * and velocities are read. Tests that measure motion set the static time scale to 1 and gravity to
 * zero, so any speed comes from the blast or throw, and put gravity back at the end for the tests
 * that follow.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Levels;

[Collection("Engine")]
public class ShatterTests
{
    public ShatterTests() => LevelKit.Reset();

    /// <summary>
    /// Finds the cubes by tag and name together, and searches afresh on every call, so cubes that
    /// have gone drop out of the count.
    /// </summary>
    static List<SceneObject> Pieces() => SceneObject.FindAllWithTag("Untagged").Where(o => o.Name == "piece").ToList();

    static Parcalanma Breakable(Vector3 at, Material material, float cubesInRow = 5)
    {
        // Assigned from inside the scene callback, which has run by the time LoadScene returns;
        // that is why the result can be returned as not null.
        Parcalanma? p = null;
        LevelKit.LoadScene(() =>
        {
            var tile = new SceneObject("tile");
            tile.Transform.Position = at;
            tile.AddComponent(new BoxCollider());
            tile.AddComponent(new RigidBody { UseGravity = false });
            // The breaker is added last, to an object that already has its collider and body.
            p = tile.AddComponent(new Parcalanma { kirmizimaterial = material, cubesInRow = cubesInRow });
        });
        return p!;
    }

    [Fact]
    public void Explode_leaves_125_small_cubes_that_go_after_ten_seconds()
    {
        var at = new Vector3(2, 3, 4);
        var red = new Material("kirmizimaterial", new Color(1, 0, 0));
        var p = Breakable(at, red);
        GameTime.TimeScale = 1;
        Physics.Gravity = Vector3.Zero;
        p.explode();

        // The tile is switched off rather than removed, so its components can still be read after
        // the blast.
        Assert.False(p.Object.ActiveSelf);
        var pieces = Pieces();
        Assert.Equal(125, pieces.Count);
        // Cube centres start half a unit below the tile's position and go up by the cube size of
        // 0.2, so five to a row end at 0.3 and not at 0.5.
        var offsets = new[] { -0.5f, -0.3f, -0.1f, 0.1f, 0.3f };
        foreach (var piece in pieces)
        {
            Assert.Equal(new Vector3(0.2f), piece.Transform.LocalScale);
            Assert.Equal(0.2f, piece.GetComponent<RigidBody>()!.Mass);
            Assert.Same(red, piece.GetComponent<MeshRenderer>()!.Material);
            Assert.NotNull(piece.GetComponent<BoxCollider>());
        }
        var places = pieces.Select(o => o.Transform.Position - at).ToList();
        // Each offset occurs 25 times on each axis, because fixing one coordinate of a 5 by 5 by 5
        // block leaves 5 times 5 cubes.
        foreach (var axis in new Func<Vector3, float>[] { v => v.X, v => v.Y, v => v.Z })
            Assert.All(offsets, o => Assert.Equal(25, places.Count(v => MathF.Abs(axis(v) - o) < 1e-4f)));

        Engine.Step(590); // 9.83 game seconds
        Assert.Equal(125, Pieces().Count);
        // At 60 steps to the game second, 610 steps make about 10.17 seconds, just past the
        // ten-second life.
        Engine.Step(20);
        Assert.Empty(Pieces());
        Physics.Gravity = new Vector3(0, -9.81f, 0);
    }

    [Theory]
    [InlineData(5.5f, 216)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void Cubes_per_edge_are_counted_as_floats(float perEdge, int cubes)
    {
        var p = Breakable(Vector3.Zero, new Material("m", Color.White), perEdge);
        p.explode();
        Assert.Equal(cubes, Pieces().Count);
    }

    [Fact]
    public void Explosion_pushes_bodies_within_reach_only()
    {
        var p = Breakable(Vector3.Zero, new Material("m", Color.White));
        // Bodies without gravity at rest, so any velocity seen later was given to them by the
        // explosion.
        RigidBody Body(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.AddComponent(new BoxCollider());
            return o.AddComponent(new RigidBody { UseGravity = false });
        }
        // One body lies 2.5 units off along X and should be driven further along X; the other, 6
        // units off along Z, is out of reach.
        var near = Body("near", new Vector3(2.5f, 0, 0));
        var far = Body("far", new Vector3(0, 0, 6f));
        GameTime.TimeScale = 1;
        Physics.Gravity = Vector3.Zero;
        Engine.Step();

        p.explode();
        Engine.Step(3);
        Assert.True(near.Velocity.X > 0.1f, $"near body not pushed: {near.Velocity}");
        Assert.Equal(Vector3.Zero, far.Velocity);
        // The shattered object is not pushed by its own blast.
        Assert.Equal(Vector3.Zero, p.GetComponent<RigidBody>()!.Velocity);
        // The new cubes are bodies within reach as well, so the same blast has to set at least
        // some of them moving.
        Assert.Contains(Pieces(), c => c.GetComponent<RigidBody>()!.Velocity.Length() > 0.1f);
        Physics.Gravity = new Vector3(0, -9.81f, 0);
    }

    [Fact]
    public void Pre_cut_tile_throws_only_whole_pairs_apart()
    {
        SceneObject? template = null;
        LevelKit.LoadScene(() =>
        {
            template = SceneObject.Template("parcali");
            var thrower = template.AddComponent<ParcaFirlatma>();
            for (int i = 0; i < 5; i++)
            {
                // Uneven lists on purpose: two right pieces and three left ones make two pairs,
                // which leaves the third left piece without a partner.
                bool right = i < 2; // two right-hand pieces, three left-hand ones
                var piece = SceneObject.Template(right ? "sag" : "sol", template);
                piece.Transform.LocalPosition = new Vector3(right ? 1 : -1, 0, i * 2);
                piece.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
                piece.AddComponent(new RigidBody { UseGravity = false });
                (right ? thrower.sagparcalar : thrower.solparcalar).Add(piece);
            }
        });
        GameTime.TimeScale = 1;
        Physics.Gravity = Vector3.Zero;
        var copy = SceneObject.Instantiate(template!, new Vector3(0, 5, 0));
        var thrown = copy.GetComponent<ParcaFirlatma>()!;
        // The copy's lists must point at the copy's own pieces; if they still held the template's,
        // the throw would move the wrong objects.
        Assert.NotSame(template!.GetComponent<ParcaFirlatma>()!.sagparcalar[0], thrown.sagparcalar[0]);
        Engine.Step(3);

        foreach (var piece in thrown.sagparcalar)
        {
            var v = piece.GetComponent<RigidBody>()!.Velocity;
            // Right pieces go to +X and mainly upwards, with more than twice as much speed up as
            // sideways.
            Assert.True(v.X > 0 && v.Y > 0 && v.Y > 2 * v.X, $"right piece {v}");
        }
        for (int i = 0; i < 2; i++)
        {
            var v = thrown.solparcalar[i].GetComponent<RigidBody>()!.Velocity;
            Assert.True(v.X < 0 && v.Y > 0, $"left piece {v}");
        }
        // Left piece 2 has no right piece at the same index, so it gets no push and stays exactly
        // at rest.
        Assert.Equal(Vector3.Zero, thrown.solparcalar[2].GetComponent<RigidBody>()!.Velocity);
        Physics.Gravity = new Vector3(0, -9.81f, 0);
    }
}
