using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>The shapes drawn on tiles so that no kind is told by its colour alone.</summary>
internal static class MarkArt
{
    /// <summary>
    /// A flat cross in world units, centred on the origin: two bars corner to corner of a halfX by halfZ
    /// box, each bar wide across, height tall (top face and sides; nothing looks at its underside).
    /// </summary>
    public static Mesh Cross(string name, float halfX, float halfZ, float bar, float height)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i = p.Count;
            p.AddRange([a, b, c, d]);
            n.AddRange([normal, normal, normal, normal]);
            idx.AddRange([(ushort)i, (ushort)(i + 1), (ushort)(i + 2), (ushort)i, (ushort)(i + 2), (ushort)(i + 3)]);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            var along = Vector3.Normalize(new Vector3(halfX, 0, side * halfZ));
            var across = new Vector3(-along.Z, 0, along.X);
            float half = new Vector2(halfX, halfZ).Length();
            var up = new Vector3(0, height / 2, 0);
            // The bar's four corners on the floor, round its outline.
            var c0 = -along * half - across * bar / 2;
            var c1 = along * half - across * bar / 2;
            var c2 = along * half + across * bar / 2;
            var c3 = -along * half + across * bar / 2;
            Quad(c0 + up, c1 + up, c2 + up, c3 + up, Vector3.UnitY);
            Quad(c0 - up, c1 - up, c1 + up, c0 + up, -across);
            Quad(c1 - up, c2 - up, c2 + up, c1 + up, along);
            Quad(c2 - up, c3 - up, c3 + up, c2 + up, across);
            Quad(c3 - up, c0 - up, c0 + up, c3 + up, -along);
        }
        return new Mesh(name, MeshShape.Custom) { Vertices = p.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray() };
    }
}
