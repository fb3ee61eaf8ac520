/*
 * Fills the scene in one pass with a camera, a light, tiles, decorations and a small canvas,
 * giving each object its position and components in code. Build returns nothing and keeps no
 * references, and it has no guard against a second call, which would create another full set of
 * objects and replace the shared RenderSettings.Sky. LookRotation is pure maths, used here to aim
 * the camera and callable on its own.
 */
using System.Numerics;

namespace Stairfall.Platform;

/// <summary>A small scene that shows every kind of drawing at once: for looking at the renderer in a window.</summary>
public static class DemoScene
{
    /// <summary>Builds the scene: camera, light, sky, a staircase of tiles, a ball, a gem, a title and a button.</summary>
    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0, 8, -12);
        // The first argument repeats the camera position above, so change both together or the aim
        // drifts. Here the offset is (0, -8, 14), which gives yaw 0 and a downward pitch of about
        // 30 degrees.
        cam.Transform.LocalRotation = LookRotation(new Vector3(0, 8, -12), new Vector3(0, 0, 2));
        cam.AddComponent(new Camera
        {
            FieldOfView = 60,
            Background = new Color(0.62f, 0.78f, 0.98f),
            FogColor = new Color(0.78f, 0.86f, 0.98f),
            FogStart = 18,
            FogEnd = 55,
        });

        var sun = new SceneObject("Directional Light");
        sun.Transform.LocalRotation = Rotations.Euler(55, 25, 0);
        sun.AddComponent(new DirectionalLight { Intensity = 0.8f, Ambient = new Color(0.45f, 0.47f, 0.55f) });

        RenderSettings.Sky = new Material("sky", new Color(0.72f, 0.84f, 1f)) { Unlit = true };

        var blue = new Material("tile", new Color(0.25f, 0.55f, 1f)) { Gloss = 0.25f };
        var gold = new Material("gold", new Color(1f, 0.78f, 0.2f)) { Gloss = 0.9f };
        var red = new Material("red", new Color(0.95f, 0.25f, 0.3f)) { Gloss = 0.3f };
        var gem = new Material("gem", new Color(0.35f, 0.95f, 0.9f)) { Gloss = 1f, Emission = new Color(0.05f, 0.2f, 0.2f) };
        var ball = new Material("ball", new Color(1f, 0.97f, 0.92f)) { Gloss = 0.6f };

        // Three rows of three, each row 3 up and 5 back from the one before.
        var rows = new[] { "MAM", "MKM", "AMA" };
        for (int r = 0; r < rows.Length; r++)
            for (int lane = 0; lane < 3; lane++)
            {
                var tile = new SceneObject($"tile {r}{lane}") { Tag = "basamak" };
                // Lanes 0, 1, 2 map to x of -2.3, 0, 2.3, centring the staircase on the camera's x
                // of 0. The ball, gem and sparkle positions below are literals matched to this
                // formula, so changing the spacing means moving them too.
                tile.Transform.LocalPosition = new Vector3((lane - 1) * 2.3f, r * 3, r * 5);
                tile.Transform.LocalScale = new Vector3(2.1f, 0.5f, 2.6f);
                // Row string first, lane second: rows[1][1] is 'K', the single red tile. 'M' has
                // no case of its own and reaches blue through the default, as would a mistyped
                // letter.
                var m = rows[r][lane] switch { 'A' => gold, 'K' => red, _ => blue };
                tile.AddComponent(new MeshRenderer { Mesh = Mesh.BevelledBox, Material = m });
            }

        var top = new SceneObject("top") { Tag = "top" };
        top.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        top.Transform.LocalScale = Vector3.One * 1.1f;
        top.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, Material = ball });

        var diamond = new SceneObject("elmas") { Tag = "elmas" };
        // Sits 1.4 above the centre of the tile at row 1, lane 2, which is at (2.3, 3, 5).
        diamond.Transform.LocalPosition = new Vector3(2.3f, 4.4f, 5);
        diamond.Transform.LocalScale = Vector3.One * 1.4f;
        diamond.AddComponent(new MeshRenderer { Mesh = Mesh.Gem, Material = gem });

        var sparkle = new SceneObject("sparkle");
        // One unit above the centre of the back-left tile, row 2, lane 0, at (-2.3, 6, 10).
        sparkle.Transform.LocalPosition = new Vector3(-2.3f, 7, 10);
        sparkle.AddComponent(new ParticleSystem
        {
            Palette = new[] { new Color(1, 0.3f, 0.4f), new Color(1, 0.85f, 0.2f), new Color(0.3f, 0.8f, 1), new Color(0.5f, 1, 0.5f) },
            EndColor = Color.White.WithAlpha(0),
            StartSize = 0.6f, EndSize = 0.25f, StartSpeed = 4, SpeedJitter = 1.5f, Lifetime = 1.2f,
            GravityScale = 0.5f, Loop = true, EmissionRate = 60, BurstCount = 40, PlayOnAwake = true,
        });

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas { PlaneDistance = 1 });

        var title = new SceneObject("title", canvas);
        title.AddComponent(new UiRect().Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(700, 160)));
        title.AddComponent(new UiText { Text = "Stairfall", FontSize = 120 });

        var play = new SceneObject("play", canvas);
        play.AddComponent(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(420, 140)));
        play.AddComponent(new UiImage { Color = new Color(1f, 0.55f, 0.2f), CornerRadius = 48, DropShadow = true });
        play.AddComponent(new UiButton());
        // Parented to the button rather than the canvas, so the stretched rect relates to the
        // button.
        var label = new SceneObject("label", play);
        label.AddComponent(new UiRect().Stretch());
        label.AddComponent(new UiText { Text = "Play", FontSize = 72, Shadow = false });
    }

    /// <summary>The rotation whose forward axis looks from one point at another, up kept up.</summary>
    public static Quaternion LookRotation(Vector3 from, Vector3 to)
    {
        // The points must differ: a zero offset normalizes to NaN, which carries through to the
        // quaternion.
        var d = Vector3.Normalize(to - from);
        // Measured from +Z towards +X, so a target straight along +Z gives 0 and one along +X
        // gives 90 degrees.
        float yaw = MathF.Atan2(d.X, d.Z);
        // Y is negated because a positive turn about X tips +Z downwards. The clamp stops rounding
        // just past 1 from making Asin return NaN.
        float pitch = MathF.Asin(Math.Clamp(-d.Y, -1, 1));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
