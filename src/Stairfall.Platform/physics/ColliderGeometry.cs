using System.Numerics;

namespace Stairfall.Platform;

/// <summary>A collider's volume in world space: a box (centre, rotation, half extents) or a sphere.</summary>
internal struct WorldVolume
{
    public bool IsBox;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;
    public float Radius;

    /// <summary>The collider's volume from its object's current transform (scale applied in the object's own axes).</summary>
    public static WorldVolume Measure(Collider c)
    {
        var t = c.Transform;
        var m = t.LocalToWorld;
        var s = Vector3.Abs(t.LossyScale);
        var v = new WorldVolume { Rotation = t.Rotation };
        switch (c)
        {
            case BoxCollider b:
                v.IsBox = true;
                v.Center = Vector3.Transform(b.Center, m);
                v.Half = Vector3.Abs(b.Size) * s * 0.5f;
                break;
            case SphereCollider sp:
                v.Center = Vector3.Transform(sp.Center, m);
                v.Radius = MathF.Abs(sp.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                break;
        }
        return v;
    }

    /// <summary>
    /// Signed distance from a point to the volume's surface (negative inside), the outward normal at the
    /// nearest surface point, and that point.
    /// </summary>
    public readonly float Distance(Vector3 p, out Vector3 normal, out Vector3 surface)
    {
        if (!IsBox)
        {
            var d = p - Center;
            float len = d.Length();
            normal = len > 1e-12f ? d / len : Vector3.UnitY;
            surface = Center + normal * Radius;
            return len - Radius;
        }
        var local = Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));
        var clamped = Vector3.Clamp(local, -Half, Half);
        var off = local - clamped;
        float len2 = off.LengthSquared();
        if (len2 > 0)
        {
            float len = MathF.Sqrt(len2);
            normal = Vector3.Transform(off / len, Rotation);
            surface = Center + Vector3.Transform(clamped, Rotation);
            return len;
        }
        // Inside: leave through the nearest face.
        float dx = Half.X - MathF.Abs(local.X), dy = Half.Y - MathF.Abs(local.Y), dz = Half.Z - MathF.Abs(local.Z);
        Vector3 n;
        float depth;
        if (dy <= dx && dy <= dz) { n = new Vector3(0, local.Y >= 0 ? 1 : -1, 0); depth = dy; local.Y = n.Y * Half.Y; }
        else if (dx <= dz) { n = new Vector3(local.X >= 0 ? 1 : -1, 0, 0); depth = dx; local.X = n.X * Half.X; }
        else { n = new Vector3(0, 0, local.Z >= 0 ? 1 : -1); depth = dz; local.Z = n.Z * Half.Z; }
        normal = Vector3.Transform(n, Rotation);
        surface = Center + Vector3.Transform(local, Rotation);
        return -depth;
    }

    /// <summary>Whether a sphere touches or overlaps the volume.</summary>
    public readonly bool TouchesSphere(Vector3 center, float radius) => Distance(center, out _, out _) <= radius;

    /// <summary>Half size of the world-axis box around the volume.</summary>
    public readonly Vector3 BoundsHalf()
    {
        if (!IsBox) return new Vector3(Radius);
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        return new Vector3(
            MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
            MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
            MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z);
    }
}
