using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// The one conversion between the game's world and the drawing library's. The game is left-handed
/// (x right, y up, z away from the camera); the drawing library is right-handed (it looks down -z).
/// A mirror of z, M = diag(1, 1, -1), turns one into the other: points become M p, object matrices
/// M W M, and meshes are stored mirrored (M v), so a vertex lands at M (W v) with its winding kept.
/// </summary>
internal static class DrawSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A game point or direction in drawing space.</summary>
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An object's local-to-world matrix (row-vector convention) in drawing space, for a mirrored mesh.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Mirror * world * Mirror;

    /// <summary>The same matrix in the drawing library's memory layout (column vectors).</summary>
    public static Matrix4x4 ToLibrary(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
