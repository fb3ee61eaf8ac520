/*
 * Checks that the built play scene has the tags, child order, trigger flags, shared material and
 * clear space that game code relies on, and that fog and game time start out right. Tests get the
 * scene through LoadFull, which registers the builder, loads it, runs one step and hands back the
 * Refs held in the static PlayScene.Current. Engine, preferences and game time are static too, so
 * the constructor resets the world before each test, and the shared "Engine" collection keeps
 * these tests from running beside others that use it. Level, input and AutoStart must be set
 * before LoadFull, because the scene picks them up while it loads.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Levels;

[Collection("Engine")]
public class PlaySceneTests
{
    public PlaySceneTests() => LevelKit.Reset();

    static PlayScene.Refs LoadFull()
    {
        // The order matters: the builder must be registered before the first scene can load, and
        // one step runs before Current is read, so tests see the scene after its first frame.
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Engine.LoadFirstScene();
        Engine.Step();
        return PlayScene.Current!;
    }

    [Fact]
    public void Templates_carry_the_tags_and_children_the_ball_rules_use()
    {
        var r = LoadFull();
        Assert.Equal("MainCamera", r.MainCamera.Tag);
        Assert.Same(r.MainCamera, SceneObject.FindWithTag("MainCamera"));
        Assert.True(r.FrontCanvas.GetComponent<Platform.Canvas>()!.InFront);
        Assert.False(r.BackCanvas.GetComponent<Platform.Canvas>()!.InFront);
        Assert.Equal(FillMethod.Horizontal, r.Bar.Fill);
        // The builder must hold the very same material instance, since a theme recolours that one
        // object and a copy would keep the old colour.
        Assert.Same(r.TileMaterial, r.Builder.basamakmaterial);

        // The root collider of each template is solid, so the ball can land on it; the coin and
        // the spark checked below are triggers instead.
        foreach (var (t, tag) in new[] { (r.Mavi, "basamak"), (r.Ortanoktali, "basamak"), (r.Super, "basamak"), (r.Kirmizi, "kirmizi"),
                     (r.Altin, "altinbasamak"), (r.Saat, "saat"), (r.Elmas, "elmas") })
        {
            Assert.Equal(tag, t.Tag);
            Assert.False(t.GetComponent<Collider>()!.IsTrigger);
            Assert.NotNull(t.GetComponent<MeshRenderer>());
        }
        // Super mode sends a smashed blue tile's child 0 away, so every blue-rule tile has one.
        Assert.All(new[] { r.Mavi, r.Ortanoktali, r.Super }, t => Assert.True(t.ChildCount > 0));
        Assert.Same(r.TileMaterial, r.Mavi.GetComponent<MeshRenderer>()!.Material);

        // The search on the template includes inactive objects, and the coin's parent must keep
        // its child 0 switched off.
        var coin = r.Altin.GetComponentInChildren<altinrotasyon>(includeInactive: true)!.Object;
        Assert.Equal("altin", coin.Tag);
        Assert.True(coin.GetComponent<Collider>()!.IsTrigger);
        Assert.False(coin.Parent!.GetChild(0).ActiveSelf);

        // Child order is part of the contract here: child 0 is the dot with its collider, and
        // children 1 and 2 start inactive.
        var dot = r.Ortanoktali.GetChild(0);
        Assert.Equal("ortanokta", dot.Tag);
        Assert.NotNull(dot.GetComponent<Collider>());
        Assert.False(dot.Parent!.GetChild(1).ActiveSelf);
        Assert.False(dot.Parent!.GetChild(2).ActiveSelf);

        var spark = r.Elmas.GetChild(0);
        Assert.Equal("elektrikobje", spark.Tag);
        Assert.True(spark.GetComponent<Collider>()!.IsTrigger);
        Assert.True(spark.Transform.Position.Y > r.Elmas.Transform.Position.Y);

        Assert.Equal("sonbasamak", r.SonBasamak.Tag);
        Assert.True(r.SonBasamak.GetComponent<Collider>()!.IsTrigger);
        Assert.Equal("kazanmaduvari", r.KazanmaDuvari.Tag);
        Assert.True(r.KazanmaDuvari.GetComponent<Collider>()!.IsTrigger);
    }

    [Fact]
    public void Copied_tiles_keep_their_world_size_and_the_coin_spins_unstretched()
    {
        var r = LoadFull();
        var tile = SceneObject.Instantiate(r.Altin, new Vector3(0, 3, 5));
        // Parenting comes after placing, so a scaled container or a lost scale would show up as a
        // world size other than TileSize.
        tile.Transform.SetParent(r.RowContainer.Transform);
        LevelKit.Near(PlayScene.TileSize, tile.Transform.LossyScale, 1e-4f);
        var coin = tile.GetComponentInChildren<altinrotasyon>()!.Object;
        Engine.Step(40);
        // A stretched coin would shear as it turns: its axes would stop being at right angles.
        var m = coin.Transform.LocalToWorld;
        // Rows 1 and 3 of the matrix are the coin's local X and Z axes in world space. Normalised,
        // their dot product is the cosine of the angle between them, which is 0 at a right angle.
        var x = new Vector3(m.M11, m.M12, m.M13);
        var z = new Vector3(m.M31, m.M32, m.M33);
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(x), Vector3.Normalize(z))) < 1e-4f);
    }

    [Fact]
    public void Volumes_keep_clear_of_the_ball_and_the_camera()
    {
        var r = LoadFull();
        var volumes = r.Cleaners.Append(r.Destroyer).ToList();
        // The camera plus a grid across the ball's plane: 24 heights from -1.5 to 10 and 25 places
        // from -12 to 12, so 601 points for each volume.
        var watched = new List<Vector3> { r.MainCamera.Transform.Position };
        for (float y = -1.5f; y <= 10f; y += 0.5f)
            for (float x = -12f; x <= 12f; x += 1f)
                watched.Add(new Vector3(x, y, PlayScene.BallStart.Z));
        foreach (var v in volumes)
        {
            var box = v.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            // Half the box in world units. A point counts as reached only if it lies within this
            // plus a margin of 1 on all three axes at once.
            var half = box.Size * v.Transform.LossyScale / 2;
            var c = v.Transform.Position + box.Center;
            foreach (var p in watched)
                Assert.False(MathF.Abs(p.X - c.X) < half.X + 1 && MathF.Abs(p.Y - c.Y) < half.Y + 1 && MathF.Abs(p.Z - c.Z) < half.Z + 1,
                    $"{v.Name} reaches {p}");
        }
    }

    [Fact]
    public void Fog_takes_the_colour_of_the_themed_picture()
    {
        Color FogOfLevel(int level)
        {
            // The world is reset for every call because one test loads several levels, and the
            // level is stored after the reset but before the load that reads it.
            LevelKit.Reset();
            Prefs.SetInt("aktiflevel", level);
            return LoadFull().CameraComponent.FogColor;
        }
        // Themes 1 and 3 share one picture; 3 tints it red, so its fog loses green and blue.
        var white = FogOfLevel(1);
        var red = FogOfLevel(3);
        // Theme 3's tint is 1 for red and about 0.31 (78/255 and 80/255) for green and blue, so
        // red should hold while the other two drop by more than 0.2.
        Assert.InRange(red.R - white.R, -0.05f, 0.05f);
        Assert.True(red.G < white.G - 0.2f && red.B < white.B - 0.2f, $"{white} then {red}");
        // A tint authored as 255 counts as full, not as 255 times the picture.
        var full = FogOfLevel(16);
        Assert.All(new[] { full.R, full.G, full.B }, c => Assert.InRange(c, 0.1f, 1f));
    }

    [Fact]
    public void Time_waits_for_the_first_tap()
    {
        var input = new ScriptedInput();
        // Puts the scripted input in place before the scene loads, so the later press reaches this
        // world.
        Engine.ResetWorld(input);
        LoadFull();
        // Several frames without input show that the gate holds by itself and does not merely open
        // late.
        Engine.Step(5);
        Assert.Equal(0f, GameTime.TimeScale);
        input.Press(270, 480);
        Engine.Step();
        Assert.Equal(2.5f, GameTime.TimeScale);
    }

    [Fact]
    public void Auto_start_runs_at_once()
    {
        PlayScene.AutoStart = true;
        LoadFull();
        // No further step is needed: the single one inside LoadFull is enough to bring the time
        // scale to 2.5.
        Assert.Equal(2.5f, GameTime.TimeScale);
    }
}
