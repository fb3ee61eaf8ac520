/*
 * Checks the built-in solids' geometry: their size, the winding of their triangles once converted
 * for drawing, and how a picture lies on the sphere. The winding test runs on the converted data,
 * while the picture test reads the built mesh in game space.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Render;

public sealed class MeshGeometryTests
{
    public static TheoryData<string> Solids => new() { "cube", "bevelled box", "sphere", "cylinder", "gem" };

    static Mesh ByName(string name) => name switch
    {
        "cube" => Mesh.Cube,
        "bevelled box" => Mesh.BevelledBox,
        "sphere" => Mesh.Sphere,
        "cylinder" => Mesh.Cylinder,
        _ => Mesh.Gem,
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_fit_the_unit_box_and_every_face_turns_outward_when_drawn(string name)
    {
        var d = MeshGeometry.ToDrawSpace(MeshGeometry.Build(ByName(name)));
        Assert.NotEmpty(d.Indices);
        // Keeps every vertex index within 16 bits.
        Assert.True(d.Positions.Length < ushort.MaxValue);
        foreach (var p in d.Positions)
            Assert.True(MathF.Abs(p.X) <= 0.501f && MathF.Abs(p.Y) <= 0.501f && MathF.Abs(p.Z) <= 0.501f, $"{p} outside the unit box");
        for (int i = 0; i < d.Indices.Length; i += 3)
        {
            var a = d.Positions[d.Indices[i]];
            var b = d.Positions[d.Indices[i + 1]];
            var c = d.Positions[d.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with coinciding or collinear corners has no area and so no direction to
            // test.
            if (face.LengthSquared() < 1e-12f) continue;
            // Convex and centred: counter-clockwise seen from outside means the face normal points away from the centre.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"{name}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void The_sphere_maps_the_middle_of_a_picture_to_the_side_facing_the_camera()
    {
        // In game space the camera looks along +z, so the side facing it is -z.
        var d = MeshGeometry.Build(Mesh.Sphere);
        int facing = -1, toRight = -1, north = -1;
        for (int i = 0; i < d.Positions.Length; i++)
        {
            var p = Vector3.Normalize(d.Positions[i]);
            // A vertex within about 2.6 degrees of the direction will do, as the mesh need not
            // have one exactly there. If none is found the index stays -1 and the lookup below
            // throws, failing the test.
            if (Vector3.Dot(p, -Vector3.UnitZ) > 0.999f) facing = i;
            // About 27 degrees round from the facing side towards +x, which is right on screen.
            if (Vector3.Dot(p, Vector3.Normalize(new Vector3(0.5f, 0, -1))) > 0.995f) toRight = i;
            if (p.Y > 0.9999f) north = i;
        }
        Assert.Equal(0.5f, d.Uvs[facing].X, 3);
        Assert.Equal(0.5f, d.Uvs[facing].Y, 3);
        Assert.True(d.Uvs[toRight].X > 0.5f, "u grows to the right");
        Assert.Equal(0f, d.Uvs[north].Y, 3);
    }
}
