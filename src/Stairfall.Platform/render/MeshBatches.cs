using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// A frame's opaque meshes gathered by mesh and material, in the order each pair first comes, each with
/// the matrices of its copies in their order: the copies of one pair are drawn in one call. The software
/// GL keeps a copy of its whole drawing state for every call until the frame is shown, so a call per
/// copy costs memory as well as time. What a frame gathers is kept for the next (nothing allocated once
/// the batches have grown to the scene).
/// </summary>
internal sealed class MeshBatches
{
    public sealed class Batch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public Matrix4x4[] Worlds = new Matrix4x4[8];
        public int Count;
    }

    readonly Dictionary<(Mesh, Material), Batch> byPair = new();
    readonly List<Batch> batches = new();

    /// <summary>The number of batches gathered this frame.</summary>
    public int Count { get; private set; }

    public Batch this[int i] => i < Count ? batches[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void Add(Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (!byPair.TryGetValue((mesh, material), out var b))
        {
            if (Count == batches.Count) batches.Add(new Batch());
            b = batches[Count++];
            b.Mesh = mesh;
            b.Material = material;
            b.Count = 0;
            byPair[(mesh, material)] = b;
        }
        if (b.Count == b.Worlds.Length) Array.Resize(ref b.Worlds, b.Count * 2);
        b.Worlds[b.Count++] = world;
    }

    /// <summary>Empties the batches for the next frame, letting go of the frame's meshes and materials.</summary>
    public void Clear()
    {
        byPair.Clear();
        for (int i = 0; i < Count; i++)
        {
            batches[i].Mesh = null!;
            batches[i].Material = null!;
            batches[i].Count = 0;
        }
        Count = 0;
    }
}
