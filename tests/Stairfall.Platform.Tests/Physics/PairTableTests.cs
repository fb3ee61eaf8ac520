using System.Numerics;

namespace Stairfall.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class PairTableTests : PhysicsTest
{
    [Fact]
    public void A_staircase_in_play_keeps_the_broad_phase_table_small()
    {
        Load(() =>
        {
            var level = new SceneObject("level");
            level.AddComponent(new Carrier { Step = new Vector3(0, 0, -0.1f) });
            for (int row = 0; row < 40; row++)
                for (int lane = 0; lane < 3; lane++)
                    Box($"tile{row}.{lane}", new Vector3((lane - 1) * 7.85f, -row * 3f, row * 5f), new Vector3(7, 0.6f, 4.5f), level);
            Ball(new Vector3(0, 3, 0));
        });
        Steps(300);

        // Every step reads the whole table: it stays as small as the few pairs of a level need.
        Assert.InRange(PhysicsWorld.Instance.PairTableSlots, 1, 1024);
    }

    [Fact]
    public void A_heap_with_more_pairs_than_the_small_table_holds_still_lands_on_the_floor()
    {
        var cubes = new List<SceneObject>();
        Load(() =>
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            for (int x = 0; x < 5; x++)
                for (int y = 0; y < 5; y++)
                    for (int z = 0; z < 5; z++)
                        cubes.Add(Cube($"c{x}{y}{z}", new Vector3(x * 0.21f, y * 0.21f + 0.2f, z * 0.21f)));
        });
        Steps(120);

        Assert.True(PhysicsWorld.Instance.PairTableSlots > 1024, "the heap never outgrew the small table");
        // No cube fell through the floor or through the cubes below it once the table had grown.
        Assert.All(cubes, c => Assert.InRange(c.Transform.Position.Y, 0.05f, 1.5f));
    }
}
