using System.Numerics;

namespace Stairfall.Platform.Tests.Render;

public sealed class DrawSpaceTests
{
    // The drawing library's projection: right-handed look-at and perspective, as the window uses.
    static Vector2 Project(Vector3 gamePoint, Vector3 eye, Vector3 target)
    {
        var view = Matrix4x4.CreateLookAt(DrawSpace.Point(eye), DrawSpace.Point(target), Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 9f / 16f, 0.3f, 500f);
        var clip = Vector4.Transform(new Vector4(DrawSpace.Point(gamePoint), 1), view * proj);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    [Theory]
    // point in the game world, expected sign of the screen x and y (ndc, y up)
    [InlineData(3, 0, 0, 1, 0)]
    [InlineData(-3, 0, 0, -1, 0)]
    [InlineData(0, 3, 0, 0, 1)]
    [InlineData(2, -2, 4, 1, -1)]
    public void The_game_world_lands_on_screen_the_right_way_round(float x, float y, float z, int sx, int sy)
    {
        // The camera behind the start, looking along +z at the origin, as in the play scene.
        var ndc = Project(new Vector3(x, y, z), new Vector3(0, 0, -12), Vector3.Zero);
        Assert.Equal(sx, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(sy, Math.Sign(MathF.Round(ndc.Y, 4)));
    }

    [Fact]
    public void A_mirrored_mesh_drawn_with_the_converted_matrix_lands_where_the_game_puts_it()
    {
        var world = Matrix4x4.CreateScale(2, 0.5f, 3) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(4, 5, 6);
        var model = DrawSpace.Model(world);
        foreach (var v in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-1, 2, 3) })
        {
            var drawn = Vector3.Transform(DrawSpace.Point(v), model);
            var expected = DrawSpace.Point(Vector3.Transform(v, world));
            Assert.True(Vector3.Distance(drawn, expected) < 1e-4f, $"{v}: {drawn} vs {expected}");
        }
        // Mirroring on both sides keeps the handedness, so the library does not cull the wrong faces.
        Assert.Equal(MathF.Sign(world.GetDeterminant()), MathF.Sign(model.GetDeterminant()));
    }

    [Fact]
    public void The_library_layout_moves_translation_into_the_last_column()
    {
        var m = DrawSpace.ToLibrary(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(m.M14, m.M24, m.M34));
    }
}
