using System.Numerics;

namespace Stairfall.Platform;

/// <summary>Triangles ready for upload: positions, normals, uvs, optional colours, indices.</summary>
internal sealed class MeshData
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] Uvs = Array.Empty<Vector2>();
    public Color[]? Colors;
    public ushort[] Indices = Array.Empty<ushort>();
}

/// <summary>
/// The built-in meshes, made in code in game space (unit size, centred). Triangles may come in either
/// winding: <see cref="ToDrawSpace"/> mirrors them and turns every triangle to face along its normals.
/// UVs have v = 0 at the picture's top row.
/// </summary>
internal static class MeshGeometry
{
    /// <summary>Edge chamfer of the bevelled box, in unit-box units.</summary>
    public const float Chamfer = 0.08f;

    public static MeshData Build(Mesh mesh) => mesh.Shape switch
    {
        MeshShape.Cube => Box(0),
        MeshShape.BevelledBox => Box(Chamfer),
        MeshShape.Sphere => Sphere(24, 48, inside: false),
        MeshShape.Quad => Quad(),
        MeshShape.Cylinder => Cylinder(32),
        MeshShape.Gem => Gem(8),
        _ => Custom(mesh),
    };

    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<ushort> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 t)
        {
            P.Add(p); N.Add(n); T.Add(t);
            return P.Count - 1;
        }

        public void Tri(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }
        public void QuadIdx(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        // A flat triangle with its own vertices (faceted shading).
        public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, outward) < 0) n = -n;
            Tri(Add(a, n, Uv(a, n)), Add(b, n, Uv(b, n)), Add(c, n, Uv(c, n)));
        }

        public MeshData Done() => new() { Positions = P.ToArray(), Normals = N.ToArray(), Uvs = T.ToArray(), Indices = I.ToArray() };
    }

    // A planar projection for faces without a natural mapping.
    static Vector2 Uv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new(p.X + 0.5f, 0.5f - p.Z);
        if (a.X >= a.Z) return new(p.Z + 0.5f, 0.5f - p.Y);
        return new(p.X + 0.5f, 0.5f - p.Y);
    }

    static readonly Vector3[] Axes = { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };

    /// <summary>A unit box; with a chamfer its edges are cut and their normals blend, so they catch the light softly.</summary>
    public static MeshData Box(float c)
    {
        var b = new Builder();
        const float h = 0.5f;
        float k = h - c;
        // Faces, inset by the chamfer.
        for (int a = 0; a < 3; a++)
            for (int s = -1; s <= 1; s += 2)
            {
                var n = Axes[a] * s;
                var u = Axes[(a + 1) % 3];
                var v = Axes[(a + 2) % 3];
                int i0 = b.Add(n * h - u * k - v * k, n, default);
                int i1 = b.Add(n * h + u * k - v * k, n, default);
                int i2 = b.Add(n * h + u * k + v * k, n, default);
                int i3 = b.Add(n * h - u * k + v * k, n, default);
                for (int i = i0; i <= i3; i++) b.T[i] = Uv(b.P[i], n);
                b.QuadIdx(i0, i1, i2, i3);
            }
        if (c <= 0) return b.Done();
        // Edge strips: each side keeps its face's normal, so the light rolls over the bevel.
        for (int a1 = 0; a1 < 3; a1++)
            for (int a2 = a1 + 1; a2 < 3; a2++)
            {
                var t = Axes[3 - a1 - a2];
                for (int s1 = -1; s1 <= 1; s1 += 2)
                    for (int s2 = -1; s2 <= 1; s2 += 2)
                    {
                        var n1 = Axes[a1] * s1;
                        var n2 = Axes[a2] * s2;
                        var p1 = n1 * h + n2 * k;
                        var p2 = n2 * h + n1 * k;
                        int i0 = b.Add(p1 - t * k, n1, Uv(p1 - t * k, n1));
                        int i1 = b.Add(p1 + t * k, n1, Uv(p1 + t * k, n1));
                        int i2 = b.Add(p2 + t * k, n2, Uv(p2 + t * k, n2));
                        int i3 = b.Add(p2 - t * k, n2, Uv(p2 - t * k, n2));
                        b.QuadIdx(i0, i1, i2, i3);
                    }
            }
        // Corners: one small triangle each, its three normals those of the faces it joins.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var px = new Vector3(sx * h, sy * k, sz * k);
                    var py = new Vector3(sx * k, sy * h, sz * k);
                    var pz = new Vector3(sx * k, sy * k, sz * h);
                    b.Tri(b.Add(px, Vector3.UnitX * sx, Uv(px, Vector3.UnitX)),
                          b.Add(py, Vector3.UnitY * sy, Uv(py, Vector3.UnitY)),
                          b.Add(pz, Vector3.UnitZ * sz, Uv(pz, Vector3.UnitZ)));
                }
        return b.Done();
    }

    /// <summary>
    /// A UV sphere of diameter 1: v runs from the north pole (row 0) to the south pole, u round the
    /// equator so that, seen from the camera (looking along +z), u grows to the right. Inside, the
    /// normals point inward and u grows to the right for a viewer at the centre looking along +z.
    /// </summary>
    public static MeshData Sphere(int rings, int segments, bool inside)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float theta = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float phi = u * 2 * MathF.PI;
                float sin = MathF.Sin(theta);
                var dir = inside
                    ? new Vector3(-sin * MathF.Sin(phi), MathF.Cos(theta), -sin * MathF.Cos(phi))
                    : new Vector3(-sin * MathF.Sin(phi), MathF.Cos(theta), sin * MathF.Cos(phi));
                b.Add(dir * 0.5f, inside ? -dir : dir, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                if (r > 0) b.Tri(a, c, a + 1);
                if (r < rings - 1) b.Tri(a + 1, c, c + 1);
            }
        return b.Done();
    }

    /// <summary>A unit quad in the x-y plane facing -z (towards a camera looking along +z); uv (0,0) at its top-left.</summary>
    public static MeshData Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 0));
        int i1 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 0));
        int i2 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 1));
        int i3 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 1));
        b.QuadIdx(i0, i1, i2, i3);
        return b.Done();
    }

    /// <summary>A cylinder of diameter 1 and height 1 along y, with caps.</summary>
    public static MeshData Cylinder(int segments)
    {
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments;
            float phi = u * 2 * MathF.PI;
            var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Add(d * 0.5f + new Vector3(0, 0.5f, 0), d, new(u, 0));
            b.Add(d * 0.5f - new Vector3(0, 0.5f, 0), d, new(u, 1));
        }
        for (int s = 0; s < segments; s++) b.QuadIdx(2 * s, 2 * s + 2, 2 * s + 3, 2 * s + 1);
        for (int cap = -1; cap <= 1; cap += 2)
        {
            var n = Vector3.UnitY * cap;
            int centre = b.Add(n * 0.5f, n, new(0.5f, 0.5f));
            int first = b.P.Count;
            for (int s = 0; s <= segments; s++)
            {
                float phi = s / (float)segments * 2 * MathF.PI;
                var p = new Vector3(MathF.Cos(phi) * 0.5f, cap * 0.5f, MathF.Sin(phi) * 0.5f);
                b.Add(p, n, new(p.X + 0.5f, p.Z + 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Tri(centre, first + s, first + s + 1);
        }
        return b.Done();
    }

    /// <summary>A cut gem: a flat table, a crown of facets down to the girdle, and a pointed pavilion; flat shaded.</summary>
    public static MeshData Gem(int sides)
    {
        var b = new Builder();
        const float tableY = 0.3f, tableR = 0.28f, girdleY = 0.08f, girdleR = 0.5f, tipY = -0.5f;
        var top = new Vector3(0, tableY, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * 2 * MathF.PI / sides, a1 = (s + 1) * 2 * MathF.PI / sides, am = (a0 + a1) / 2;
            var t0 = new Vector3(MathF.Cos(a0) * tableR, tableY, MathF.Sin(a0) * tableR);
            var t1 = new Vector3(MathF.Cos(a1) * tableR, tableY, MathF.Sin(a1) * tableR);
            var g0 = new Vector3(MathF.Cos(a0) * girdleR, girdleY, MathF.Sin(a0) * girdleR);
            var g1 = new Vector3(MathF.Cos(a1) * girdleR, girdleY, MathF.Sin(a1) * girdleR);
            // A girdle point half a side round, so the crown breaks into star and kite facets.
            var gm = new Vector3(MathF.Cos(am) * girdleR * 1.02f, girdleY, MathF.Sin(am) * girdleR * 1.02f);
            var tip = new Vector3(0, tipY, 0);
            var outward = new Vector3(MathF.Cos(am), 0, MathF.Sin(am));
            b.FlatTri(top, t0, t1, Vector3.UnitY);
            b.FlatTri(t0, gm, t1, outward + Vector3.UnitY);
            b.FlatTri(t0, g0, gm, outward + Vector3.UnitY);
            b.FlatTri(t1, gm, g1, outward + Vector3.UnitY);
            b.FlatTri(g0, tip, gm, outward - Vector3.UnitY);
            b.FlatTri(gm, tip, g1, outward - Vector3.UnitY);
        }
        return b.Done();
    }

    /// <summary>The game's own triangles; missing normals are made smooth from the faces.</summary>
    public static MeshData Custom(Mesh m)
    {
        int n = m.Vertices.Length;
        var normals = m.Normals.Length == n ? (Vector3[])m.Normals.Clone() : SmoothNormals(m.Vertices, m.Indices);
        var uvs = m.Uvs.Length == n ? (Vector2[])m.Uvs.Clone() : new Vector2[n];
        return new MeshData
        {
            Positions = (Vector3[])m.Vertices.Clone(),
            Normals = normals,
            Uvs = uvs,
            Colors = m.Colors is { } c && c.Length == n ? c : null,
            Indices = (ushort[])m.Indices.Clone(),
        };
    }

    static Vector3[] SmoothNormals(Vector3[] p, ushort[] idx)
    {
        var n = new Vector3[p.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var f = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            n[idx[i]] += f; n[idx[i + 1]] += f; n[idx[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// Mirrors the mesh into drawing space and orders every triangle counter-clockwise as seen from
    /// the side its normals point to, which is what the drawing library culls by.
    /// </summary>
    public static MeshData ToDrawSpace(MeshData m)
    {
        var p = new Vector3[m.Positions.Length];
        var n = new Vector3[m.Normals.Length];
        for (int i = 0; i < p.Length; i++) p[i] = DrawSpace.Point(m.Positions[i]);
        for (int i = 0; i < n.Length; i++) n[i] = DrawSpace.Point(m.Normals[i]);
        var idx = (ushort[])m.Indices.Clone();
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            ushort a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            var want = n[a] + n[b] + n[c];
            if (Vector3.Dot(face, want) < 0) { idx[i + 1] = c; idx[i + 2] = b; }
        }
        return new MeshData { Positions = p, Normals = n, Uvs = m.Uvs, Colors = m.Colors, Indices = idx };
    }
}
