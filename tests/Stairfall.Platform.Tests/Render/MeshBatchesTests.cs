/*
 * Checks how mesh copies are gathered into batches for drawing, one batch for each pair of mesh
 * and material. Gather feeds a repeating pattern of three pairs, and the tests read back the
 * batches' order, counts and matrices, then clear and refill to show that storage is reused.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Render;

public sealed class MeshBatchesTests
{
    static readonly Mesh Box = new("box", MeshShape.BevelledBox), Mark = new("mark", MeshShape.Custom);
    static readonly Material Red = new("red", Color.White), Edge = new("edge", Color.Black);

    /// <summary>
    /// The x offset lands in M41, so that one number tells which copy a matrix belongs to.
    /// </summary>
    static Matrix4x4 At(float x) => Matrix4x4.CreateTranslation(x, 0, 0);

    // A staircase's frame: each tile, then its edge and its mark, row after row.
    static void Gather(MeshBatches b, int rows)
    {
        for (int i = 0; i < rows; i++)
        {
            b.Add(Box, Red, At(i));
            b.Add(Box, Edge, At(i + 0.5f));
            b.Add(Mark, Red, At(i + 0.25f));
        }
    }

    [Fact]
    public void Copies_of_a_mesh_and_material_share_a_batch_in_the_order_the_pairs_first_come()
    {
        var b = new MeshBatches();
        Gather(b, 20);
        // 60 adds make 3 batches of 20, since Box with Red and Box with Edge differ in material
        // alone.
        Assert.Equal(3, b.Count);
        Assert.Equal((Box, Red), (b[0].Mesh, b[0].Material));
        Assert.Equal((Box, Edge), (b[1].Mesh, b[1].Material));
        Assert.Equal((Mark, Red), (b[2].Mesh, b[2].Material));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(20, b[i].Count));
        // Each batch keeps its copies in the order they came.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (float)i), b[0].Worlds.Take(20).Select(m => m.M41));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i + 0.25f), b[2].Worlds.Take(20).Select(m => m.M41));
        Assert.Throws<ArgumentOutOfRangeException>(() => b[3]);
    }

    [Fact]
    public void The_next_frame_starts_empty_and_gathers_without_allocating()
    {
        var b = new MeshBatches();
        // This first round lets the storage grow before the allocation counter is read; later
        // rounds of the same size or smaller must fit in it.
        Gather(b, 40);
        b.Clear();
        Assert.Equal(0, b.Count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Gather(b, 40);
        b.Clear();
        Gather(b, 7);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, b.Count);
        Assert.Equal(7, b[1].Count);
        // The last of 7 edges comes from row 6, at 6 + 0.5.
        Assert.Equal(6.5f, b[1].Worlds[6].M41);
    }
}
