using System.Numerics;
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Render;

[Collection("Engine")]
public sealed class CameraViewTests : EngineTest
{
    readonly ScriptedInput script = new();

    public CameraViewTests() => Input.Reset(script);

    Camera Open(int w, int h, float fov, float wideZoom = 1f)
    {
        Camera? cam = null;
        Load(() =>
        {
            var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
            o.Transform.Position = new Vector3(0, 17, -30);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.29f, 0);
            cam = o.AddComponent(new Camera { FieldOfView = fov, WideZoom = wideZoom });
        });
        script.ScreenWidth = w;
        script.ScreenHeight = h;
        Engine.Step();
        return cam!;
    }

    static float HalfWidthTan(Camera c, float aspect) => MathF.Tan(c.FieldOfViewFor(aspect) * MathF.PI / 360f) * aspect;

    [Theory]
    // window, authored field of view, zoom allowed, expected drawn vertical field of view
    [InlineData(750, 1334, 65f, 1f, 65f)]     // the reference: as authored
    [InlineData(540, 960, 65f, 1.3f, 64.97f)] // the same shape, to a hair
    [InlineData(300, 1000, 65f, 1f, 100.1f)] // narrower: widened until it is as wide as the reference view
    [InlineData(1280, 720, 65f, 1f, 65f)]     // wider, no zoom: as authored, wider still
    [InlineData(1280, 720, 65f, 1.3f, 52.21f)] // wider with zoom: closer, by the zoom at most
    [InlineData(600, 960, 65f, 1.3f, 59.63f)] // a little wider: closer, keeping exactly the reference width
    public void The_view_widens_in_narrow_windows_and_closes_in_wide_ones_up_to_the_zoom(int w, int h, float fov, float zoom, float expected)
    {
        var cam = Open(w, h, fov, zoom);
        Assert.Equal(expected, cam.DrawnFieldOfView, 1);
        // Never narrower than the view in the reference window.
        Assert.True(HalfWidthTan(cam, w / (float)h) >= HalfWidthTan(cam, 750f / 1334f) - 1e-4f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 1000)]
    [InlineData(1260, 420)]
    public void Screen_points_agree_with_the_drawing_projection_both_ways(int w, int h)
    {
        var cam = Open(w, h, 65f, 1.3f);
        var t = cam.Transform;
        // The library's projection of the same view, as the renderer sets it up.
        var view = Matrix4x4.CreateLookAt(DrawSpace.Point(t.Position), DrawSpace.Point(t.Position + t.Forward), DrawSpace.Point(t.Up));
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.DrawnFieldOfView * MathF.PI / 180f, w / (float)h, 0.3f, 500f);
        foreach (var p in new[] { new Vector3(7.85f, -1.7f, -2.8f), new Vector3(-11.35f, 18f, 30f), new Vector3(3, 6, 10) })
        {
            var clip = Vector4.Transform(new Vector4(DrawSpace.Point(p), 1), view * proj);
            var expected = new Vector2((clip.X / clip.W + 1) / 2 * w, (clip.Y / clip.W + 1) / 2 * h);
            var s = cam.WorldToScreen(p);
            Assert.Equal(expected.X, s.X, 1);
            Assert.Equal(expected.Y, s.Y, 1);
            var back = cam.ScreenToWorld(new Vector2(s.X, s.Y), s.Z);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
        // A pixel at the distance is that many world units.
        Assert.Equal(2 * 20 * MathF.Tan(cam.DrawnFieldOfView * MathF.PI / 360f) / h, cam.WorldPerPixel(20), 5);
    }
}
