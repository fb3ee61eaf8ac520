using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The play scene "level1", in which every level is played: camera, light, sky, the background and
/// progress canvases, the level object with its row container, the tile templates the builder copies,
/// and the invisible volumes that tidy up behind the ball. The ball and the panels are added by their
/// own builders through the two hooks at the end.
/// </summary>
internal static partial class PlayScene
{
    public const string SceneName = "level1";

    /// <summary>Start play at once instead of waiting for the first tap (autoplay, watching the rows).</summary>
    [RunState("carry", 1)]
    public static bool AutoStart;

    /// <summary>What the last build made.</summary>
    public static Refs? Current { get; internal set; }

    /// <summary>The objects of the play scene that other code needs.</summary>
    public sealed partial class Refs
    {
        public SceneObject MainCamera = null!;
        public Camera CameraComponent = null!;
        public SceneObject Light = null!;
        public SceneObject Sky = null!;

        public SceneObject BackCanvas = null!;
        public SceneObject FrontCanvas = null!;
        public SceneObject BackgroundPanel = null!;
        public SceneObject ProgressTrack = null!;
        public UiImage Bar = null!;

        /// <summary>The level object: carries the builder and the carrier, which are switched off together.</summary>
        public SceneObject Level = null!;
        public level1design Builder = null!;
        public Basamak Carrier = null!;
        /// <summary>The row container: every row is placed under it and travels with it.</summary>
        public SceneObject RowContainer = null!;

        public SceneObject Mavi = null!, Kirmizi = null!, Altin = null!, Ortanoktali = null!;
        public SceneObject Elmas = null!, Saat = null!, Super = null!, SonBasamak = null!;
        /// <summary>Pre-cut tiles that fly apart where super mode smashes a blue or a red tile.</summary>
        public SceneObject PiecesBlue = null!, PiecesRed = null!;

        public SceneObject KazanmaDuvari = null!;
        public List<SceneObject> Cleaners = new();
        public SceneObject Destroyer = null!;
        /// <summary>Holds the stand-in start gate until the ball brings its own.</summary>
        public SceneObject Starter = null!;

        /// <summary>The shared tile material the themes recolour.</summary>
        public Material TileMaterial = null!;
        public Material RedMaterial = null!, GoldMaterial = null!, CoinMaterial = null!, GemMaterial = null!, ElectricMaterial = null!;
        public Material SuperMaterial = null!, DotMaterial = null!, HitMaterial = null!, ClockMaterial = null!;
        public Material HandMaterial = null!, SkyMaterial = null!, HaloMaterial = null!, DotRimMaterial = null!;
        /// <summary>The edge under the red and gold slabs and the outline around the ball: the theme picks their colour.</summary>
        public Material EdgeMaterial = null!, OutlineMaterial = null!;
        /// <summary>The inner line of the same marks, in the other colour.</summary>
        public Material InnerEdgeMaterial = null!, InnerOutlineMaterial = null!;
        /// <summary>The cross on the danger tiles.</summary>
        public Material CrossMaterial = null!;
    }

    // Where the ball bounces; the camera and the volumes are placed around it.
    public static readonly Vector3 BallStart = new(0, 6.07f, -2.82f);

    /// <summary>A tile slab: lanes stand 7.85 apart, so 7 wide leaves a slim gap.</summary>
    public static readonly Vector3 TileSize = new(7f, 0.6f, 4.5f);

    /// <summary>The level object's forward axis: down the staircase (3 down for 5 back), toward the ball.</summary>
    public static readonly Vector3 StaircaseForward = Vector3.Normalize(new Vector3(0, -3, -5));

    /// <summary>The "level1" scene builder.</summary>
    public static void Build()
    {
        var r = BuildContent();
        BuildBall(r);
        BuildPanels(r);
        BuildNavigation(r);
    }

    /// <summary>Everything but the ball and the panels.</summary>
    internal static Refs BuildContent()
    {
        var r = new Refs();
        Current = r;
        BuildMaterials(r);
        BuildWorld(r);
        BuildCanvases(r);
        BuildTemplates(r);
        BuildLevel(r);
        BuildVolumes(r);
        r.Starter = new SceneObject("starter");
        r.Starter.AddComponent<StartOnTap>();
        return r;
    }

    static partial void BuildBall(Refs r);
    static partial void BuildPanels(Refs r);
    static partial void BuildNavigation(Refs r);

    static void BuildMaterials(Refs r)
    {
        var theme1 = LevelThemes.Get(1)!.Value;
        r.TileMaterial = new Material("basamakmaterial", theme1.Tile) { Gloss = 0.25f };
        // A deep red, so the danger tiles stand apart from the warm backgrounds too.
        r.RedMaterial = new Material("kirmizimaterial", new Color(0.9f, 0.14f, 0.2f)) { Gloss = 0.3f };
        // Gold: a warm metal with polished streaks and a little glow of its own.
        // The theme picks the shade (ThemeMarks): this bright one, or a deep one on pale tiles.
        r.GoldMaterial = new Material("altin", ThemeContrast.BrightGold)
        {
            Gloss = 0.95f,
            Emission = ThemeContrast.BrightGoldGlow,
            Texture = Resources.Load<Sprite>(ArtRegistry.GoldSheen),
        };
        r.CoinMaterial = new Material("altin_para", new Color(1f, 0.76f, 0.2f)) { Gloss = 0.95f, Emission = new Color(0.3f, 0.18f, 0.02f) };
        r.GemMaterial = new Material("elmas", new Color(0.3f, 0.86f, 1f)) { Gloss = 1f, Emission = new Color(0.05f, 0.22f, 0.32f) };
        // The electric orb glows a saturated blue; its halo and sparks are brighter still.
        r.ElectricMaterial = new Material("elektrik", new Color(0.2f, 0.62f, 1f)) { Gloss = 0.6f, Emission = new Color(0.16f, 0.5f, 1f) };
        r.HaloMaterial = new Material("elektrik_hale", new Color(0.55f, 0.85f, 1f, 0.28f)) { Unlit = true, Transparent = true };
        r.SuperMaterial = new Material("super", new Color(0.62f, 0.36f, 1f)) { Gloss = 0.6f, Emission = new Color(0.22f, 0.08f, 0.42f) };
        r.DotMaterial = new Material("ortanokta", new Color(1f, 1f, 1f)) { Gloss = 0.5f, Emission = new Color(0.2f, 0.2f, 0.2f) };
        // A dark ring under the white dot gives it an edge on pale tiles as well as dark ones.
        r.DotRimMaterial = new Material("ortanokta_kenar", ThemeContrast.Dark) { Unlit = true };
        // Unlit, so they show exactly the colour the theme picks for them (ThemeMarks).
        r.EdgeMaterial = new Material("kenar", ThemeContrast.Light) { Unlit = true };
        r.OutlineMaterial = new Material("cizgi", ThemeContrast.Light) { Unlit = true, Outline = true };
        r.InnerEdgeMaterial = new Material("kenar_ic", ThemeContrast.Dark) { Unlit = true };
        r.InnerOutlineMaterial = new Material("cizgi_ic", ThemeContrast.Dark) { Unlit = true, Outline = true };
        r.CrossMaterial = new Material("carpi", ThemeContrast.CrossInk) { Unlit = true };
        r.HitMaterial = new Material("isabet", new Color(1f, 0.88f, 0.35f, 0.9f)) { Unlit = true, Transparent = true };
        r.ClockMaterial = new Material("kadran", new Color(0.97f, 0.97f, 0.95f)) { Gloss = 0.35f };
        r.HandMaterial = new Material("akrep", new Color(0.14f, 0.14f, 0.2f));
        r.SkyMaterial = new Material("sky", new Color(0.8f, 0.82f, 0.96f)) { Unlit = true };
    }

    static void BuildWorld(Refs r)
    {
        // Behind and above the ball, looking up the staircase: at 31 units from the ball a 65 degree
        // portrait view is about 22 wide there, enough for the three lanes, and the spawn row (height
        // 18, depth 30) sits just above the middle of the frame.
        r.MainCamera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        r.MainCamera.Transform.Position = new Vector3(0, 17f, -30f);
        r.MainCamera.Transform.Rotation = LookRotation(new Vector3(0, 4, 14) - r.MainCamera.Transform.Position, Vector3.UnitY);
        r.CameraComponent = r.MainCamera.AddComponent(new Camera
        {
            FieldOfView = 65f,
            // A landscape window frames the staircase up to 1.15 times closer, so the field is not a
            // strip in the middle; the spawn row, a coin on it included, stays under the score (closer
            // would lift it into the score) and the nearest row above the bottom controls. A narrow
            // window widens the view instead, so the side lanes stay in.
            WideZoom = 1.15f,
            // Framed a little wider than the portrait window, so the side lanes' outer edges keep a
            // margin at the row under the ball.
            ReferenceAspect = 0.6f,
            Near = 0.3f,
            Far = 300f,
            Background = new Color(0.8f, 0.82f, 0.96f),
            // The theme replaces the colour with its picture's (ThemeFog).
            FogColor = new Color(0.86f, 0.84f, 0.96f),
            // Gentle: the nearest rows (about 35 away) stay clear, the spawn row (about 60) is veiled
            // by a quarter, so the top of the staircase melts into the picture.
            FogStart = 38f,
            FogEnd = 125f,
        });

        r.Light = new SceneObject("Directional Light");
        r.Light.Transform.Rotation = LookRotation(new Vector3(0.35f, -1f, 0.6f), Vector3.UnitY);
        r.Light.AddComponent(new DirectionalLight { Intensity = 1.05f, Ambient = new Color(0.5f, 0.5f, 0.57f) });

        RenderSettings.Sky = r.SkyMaterial;
        r.Sky = new SceneObject("sky");
        r.Sky.AddComponent(new skyboxrotate { speed = 1.5f });
    }

    static void BuildCanvases(Refs r)
    {
        r.BackCanvas = new SceneObject("BackgroundCanvas");
        r.BackCanvas.AddComponent(new Platform.Canvas { PlaneDistance = 100f });
        r.BackgroundPanel = new SceneObject("background_panel", r.BackCanvas);
        r.BackgroundPanel.AddComponent(new UiRect()).Stretch();
        r.BackgroundPanel.AddComponent(new UiImage { Cover = true, RaycastTarget = false });

        r.FrontCanvas = new SceneObject("PlayCanvas");
        r.FrontCanvas.AddComponent(new Platform.Canvas { PlaneDistance = 1f, SortOrder = 1 });
        r.ProgressTrack = new SceneObject("progress_track", r.FrontCanvas);
        r.ProgressTrack.AddComponent(new UiRect()).Place(new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(470, 26));
        r.ProgressTrack.AddComponent(new UiImage
        {
            Color = new Color(1f, 1f, 1f, 0.35f),
            CornerRadius = 13f,
            DropShadow = true,
            RaycastTarget = false,
        });
        var bar = new SceneObject("bar", r.ProgressTrack);
        bar.AddComponent(new UiRect()).Stretch(4, 4, 4, 4);
        r.Bar = bar.AddComponent(new UiImage
        {
            Color = new Color(1f, 0.84f, 0.32f),
            Fill = FillMethod.Horizontal,
            FillAmount = 0f,
            CornerRadius = 9f,
            RaycastTarget = false,
        });
    }

    static void BuildLevel(Refs r)
    {
        // The rows stand on the line y = 0.6 z and the carrier moves along that same line, so a row
        // meets the ball's depth (z -2.82) at height -1.69 whatever its index.
        r.Level = new SceneObject("level");
        r.Level.Transform.Rotation = LookRotation(StaircaseForward, Vector3.UnitY);
        r.RowContainer = new SceneObject("bosobje", r.Level);
        // The rows ride on one kinematic body: their colliders are its shapes, moved
        // as one with the container instead of one body per tile.
        r.RowContainer.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });

        // Builder before carrier: a row is placed, then moves with the container in the same step.
        r.Builder = r.Level.AddComponent(new level1design
        {
            kirmizi = r.Kirmizi,
            mavi = r.Mavi,
            sonbasamak = r.SonBasamak,
            saat = r.Saat,
            super = r.Super,
            altin = r.Altin,
            ortanoktali = r.Ortanoktali,
            elmas = r.Elmas,
            bar = r.Bar,
            background_panel = r.BackgroundPanel,
            basamakmaterial = r.TileMaterial,
            bosobje = r.RowContainer,
        });
        r.Carrier = r.Level.AddComponent<Basamak>();
        // After the builder, so the theme is on the panel when it looks.
        r.Level.AddComponent(new ThemeFog { panel = r.BackgroundPanel, camera = r.CameraComponent });
        r.Level.AddComponent(new ThemeMarks
        {
            panel = r.BackgroundPanel,
            tile = r.TileMaterial, gold = r.GoldMaterial,
            edge = r.EdgeMaterial, outline = r.OutlineMaterial,
            inneredge = r.InnerEdgeMaterial, inneroutline = r.InnerOutlineMaterial,
        });
        // Last of the theme's parts: it keeps their colours to give back when the setting goes off.
        r.Level.AddComponent(new ContrastLook
        {
            panel = r.BackgroundPanel, camera = r.CameraComponent,
            tile = r.TileMaterial, red = r.RedMaterial, gold = r.GoldMaterial,
            edge = r.EdgeMaterial, outline = r.OutlineMaterial,
            inneredge = r.InnerEdgeMaterial, inneroutline = r.InnerOutlineMaterial,
        });
    }

    static void BuildTemplates(Refs r)
    {
        // Blue: child 0 is what super mode sends away when it smashes a tile; here it is only a marker.
        r.Mavi = Tile("mavi", "basamak", r.TileMaterial);
        Part(r.Mavi, "ust", new Vector3(0, 0.3f, 0), Vector3.One);

        r.Kirmizi = Tile("kirmizi", "kirmizi", r.RedMaterial);
        Edge(r.Kirmizi, r.EdgeMaterial, r.InnerEdgeMaterial);
        // A cross on its top: a danger tile is told by its shape too, not by its red alone. Only drawn,
        // it has no collider.
        Decor(r.Kirmizi, Cross, new Vector3(0, 0.31f, 0), Vector3.One, CrossMesh, r.CrossMaterial);

        // Gold: the coin's parent shows its child 0 when the coin is picked up, so the coin sits in a
        // holder of plain scale (it also keeps the spinning coin from being stretched by the slab).
        r.Altin = Tile("altin", "altinbasamak", r.GoldMaterial);
        var holder = Part(r.Altin, "altinyeri", new Vector3(0, 0.3f, 0), Vector3.One);
        var pickup = Part(holder, "toplama", new Vector3(0, 1.3f, 0), Vector3.One);
        Burst(pickup, new Color(1f, 0.9f, 0.35f), 28);
        pickup.SetActive(false);
        var coin = Part(holder, "altin", new Vector3(0, 1.3f, 0), new Vector3(1.6f, 0.22f, 1.6f));
        coin.Tag = "altin";
        // Face toward the camera, own z up: the coin spins like a top.
        coin.Transform.LocalRotation = LookRotation(Vector3.UnitY, -Vector3.UnitZ);
        coin.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder, Material = r.CoinMaterial });
        coin.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1f, 6f, 1f) });
        coin.AddComponent<altinrotasyon>();
        Edge(r.Altin, r.EdgeMaterial, r.InnerEdgeMaterial);

        // Centre dot: the dot is child 0 with its own collider; children 1 and 2 show the hit. The
        // dot's collider is flush with the tile's top, so a ball coming down on the dot touches dot
        // and tile in the same step and scores both (200 and the tile's 100 with its speed-up); a
        // collider standing proud would stop the ball before it reached the tile. The disc itself is
        // drawn a hair proud of the top face (0.29 to 0.33) so the two faces do not flicker.
        r.Ortanoktali = Tile("ortanoktali", "basamak", r.TileMaterial);
        var dot = Part(r.Ortanoktali, "ortanokta", new Vector3(0, 0.31f, 0), new Vector3(2f, 0.04f, 2f));
        dot.Tag = "ortanokta";
        dot.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder, Material = r.DotMaterial });
        // In the dot's own units (0.04 tall): from 0.26 to exactly the tile's top at 0.30.
        dot.AddComponent(new BoxCollider { Center = new Vector3(0, -0.75f, 0) });
        // Under the dot, so it leaves with the dot and keeps the tile's children as they are.
        Decor(dot, "kenar", new Vector3(0, -0.0075f, 0), new Vector3(2.55f, 0.025f, 2.55f), Mesh.Cylinder, r.DotRimMaterial);
        var ring = Part(r.Ortanoktali, "halka", new Vector3(0, 0.33f, 0), new Vector3(3.4f, 0.05f, 3.4f));
        ring.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder, Material = r.HitMaterial });
        ring.SetActive(false);
        var glow = Part(r.Ortanoktali, "parlama", new Vector3(0, 0.6f, 0), Vector3.One);
        Burst(glow, new Color(1f, 0.97f, 0.8f), 36);
        glow.SetActive(false);

        // Diamond: a gem at row height with the electric object floating above it, where the ball
        // passes on its way down. Uniform scale, so the spinning spark is not stretched.
        r.Elmas = SceneObject.Template("elmas");
        r.Elmas.ReuseCopies = true;
        r.Elmas.Tag = "elmas";
        r.Elmas.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        r.Elmas.AddComponent(new MeshRenderer { Mesh = Mesh.Gem, Material = r.GemMaterial });
        r.Elmas.AddComponent(new BoxCollider());
        var spark = Part(r.Elmas, "elektrik", new Vector3(0, 3.3f, 0), new Vector3(2.1f, 2.1f, 2.1f));
        spark.Tag = "elektrikobje";
        spark.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, Material = r.ElectricMaterial });
        spark.AddComponent(new SphereCollider { IsTrigger = true });
        spark.AddComponent(new ParticleSystem
        {
            StartColor = new Color(1f, 0.97f, 0.6f),
            EndColor = new Color(0.45f, 0.8f, 1f, 0f),
            StartSize = 0.32f,
            EndSize = 0.06f,
            StartSpeed = 3f,
            Lifetime = 0.4f,
            Loop = true,
            EmissionRate = 40,
            BurstCount = 0,
            ShapeRadius = 1f,
            PlayOnAwake = true,
            WorldSpace = false,
        });
        Decor(spark, "hale", Vector3.Zero, new Vector3(3.1f, 3.1f, 3.1f), Mesh.Sphere, r.HaloMaterial);
        spark.AddComponent<objectrotation>();

        // Clock: a face and two hands in a holder of plain scale.
        r.Saat = Tile("saat", "saat", r.TileMaterial);
        var face = Part(r.Saat, "kadran", new Vector3(0, 0.3f, 0), Vector3.One);
        Decor(face, "yuz", new Vector3(0, 0.05f, 0), new Vector3(2.6f, 0.1f, 2.6f), Mesh.Cylinder, r.ClockMaterial);
        Decor(face, "yelkovan", new Vector3(0, 0.13f, 0.45f), new Vector3(0.14f, 0.06f, 0.9f), Mesh.Cube, r.HandMaterial);
        Decor(face, "akrep", new Vector3(0.3f, 0.13f, 0), new Vector3(0.6f, 0.06f, 0.16f), Mesh.Cube, r.HandMaterial);

        // Super: a blue-tile rule with a look of its own.
        r.Super = Tile("super", "basamak", r.SuperMaterial);
        Decor(r.Super, "yildiz", new Vector3(0, 0.5f, 0), new Vector3(1.5f, 0.5f, 1.5f), Mesh.Gem, r.ElectricMaterial);

        // The last step: a wide, tall trigger. Normal play places it 9 deeper than the last row, and the
        // ball, finding no row under it, falls into it a beat later; in super mode it comes in line with
        // the last row at the ball's hovering height.
        r.SonBasamak = SceneObject.Template("sonbasamak");
        r.SonBasamak.ReuseCopies = true;
        r.SonBasamak.Tag = "sonbasamak";
        r.SonBasamak.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(30f, 12f, 8f) });

        r.PiecesBlue = PreCut("parcalanmisbasamakmavi", r.TileMaterial);
        r.PiecesRed = PreCut("parcalanmisbasamakkirmizi", r.RedMaterial);
    }

    static void BuildVolumes(Refs r)
    {
        // Passed rows slide down the line y = 0.6 z toward the camera and leave the frame below it near
        // z -10; the cleaner waits further on (z -31 to -17, y -22 to -10), far from the ball's
        // corner (z about -2.8, y -2 to 10) and out of view.
        var cleaner = Volume("basamak_yok_et", new Vector3(0, -16, -24), new Vector3(60, 12, 14));
        cleaner.AddComponent<basamak_yok_et>();
        r.Cleaners.Add(cleaner);

        // The pit, well below everything: a ball that falls off the staircase restarts the level.
        r.Destroyer = Volume("destroyer", new Vector3(0, -40, 0), new Vector3(200, 10, 200));
        r.Destroyer.AddComponent<destroyer>();

        // The finish wall. The last step throws the ball at (0, 40, 35) per second from about z -3;
        // with the bounce's gravity (about 40) it crosses z 30 near its peak, 20 above where it left.
        // The ball's developer tunes this against the real throw.
        r.KazanmaDuvari = new SceneObject("kazanmaduvari") { Tag = "kazanmaduvari" };
        r.KazanmaDuvari.Transform.Position = new Vector3(0, 20, 30);
        r.KazanmaDuvari.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(60, 80, 6) });
    }

    // ---- pieces ------------------------------------------------------------------------------------

    /// <summary>The name of the cross on a danger tile.</summary>
    public const string Cross = "isaret";

    // Corner to corner inside the edge's inner frame, bars wide enough to read on the far rows of a
    // narrow window, where the top face is foreshortened to a strip.
    static readonly Mesh CrossMesh = MarkArt.Cross("carpi", 1.9f, 1.25f, 1.1f, 0.04f);

    static SceneObject Tile(string name, string tag, Material material)
    {
        var t = SceneObject.Template(name);
        t.ReuseCopies = true;
        t.Tag = tag;
        t.Transform.LocalScale = TileSize;
        t.AddComponent(new MeshRenderer { Mesh = Mesh.BevelledBox, Material = material });
        t.AddComponent(new BoxCollider());
        return t;
    }

    // A two-tone edge that goes when the tile is smashed (super mode hides it with the tile): a slab a little larger than the tile just under
    // it shows as an outline all round, in the colour that stands out most from the background, and a
    // frame of four thin bars on the top face's rim draws the other colour inside it.
    static void Edge(SceneObject tile, Material outer, Material inner)
    {
        Decor(tile, "kenar", new Vector3(0, -0.1f, 0), new Vector3(TileSize.X + 0.6f, TileSize.Y * 0.8f, TileSize.Z + 0.6f), Mesh.BevelledBox, outer);
        const float bar = 0.32f, lift = 0.31f, height = 0.04f;
        float x = TileSize.X / 2 - bar / 2 - 0.12f, z = TileSize.Z / 2 - bar / 2 - 0.12f;
        var frame = new (Vector3 At, Vector3 Size)[]
        {
            (new(0, lift, z), new(2 * x + bar, height, bar)), (new(0, lift, -z), new(2 * x + bar, height, bar)),
            (new(x, lift, 0), new(bar, height, 2 * z - bar)), (new(-x, lift, 0), new(bar, height, 2 * z - bar)),
        };
        foreach (var (at, size) in frame)
            Decor(tile, "kenar_ic", at, size, Mesh.Cube, inner);
    }

    /// <summary>A child placed by world offset and world size, whatever the parent's scale.</summary>
    static SceneObject Part(SceneObject parent, string name, Vector3 offset, Vector3 size)
    {
        var o = SceneObject.Template(name, parent);
        var s = parent.Transform.LossyScale;
        o.Transform.LocalPosition = offset / s;
        o.Transform.LocalScale = size / s;
        return o;
    }

    static SceneObject Decor(SceneObject parent, string name, Vector3 offset, Vector3 size, Mesh mesh, Material material)
    {
        var o = Part(parent, name, offset, size);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        return o;
    }

    static void Burst(SceneObject o, Color color, int count)
    {
        o.AddComponent(new ParticleSystem
        {
            StartColor = color,
            EndColor = color.WithAlpha(0),
            StartSize = 0.35f,
            EndSize = 0.05f,
            StartSpeed = 4f,
            Lifetime = 0.6f,
            BurstCount = count,
            GravityScale = 0.4f,
        });
        o.AddComponent<PlayOnEnable>();
    }

    // Two rows of three slabs that together make one tile; the copy throws them apart.
    static SceneObject PreCut(string name, Material material)
    {
        var root = SceneObject.Template(name);
        root.ReuseCopies = true;
        var throwing = root.AddComponent<ParcaFirlatma>();
        var piece = new Vector3(3.4f, TileSize.Y, 1.45f);
        for (int row = -1; row <= 1; row++)
        {
            foreach (var (side, list) in new[] { (1f, throwing.sagparcalar), (-1f, throwing.solparcalar) })
            {
                var p = Decor(root, side > 0 ? "sag" : "sol", new Vector3(side * 1.75f, 0, row * 1.5f), piece, Mesh.BevelledBox, material);
                p.AddComponent(new BoxCollider());
                p.AddComponent(new RigidBody { Mass = 0.5f });
                list.Add(p);
            }
        }
        return root;
    }

    static SceneObject Volume(string name, Vector3 position, Vector3 size)
    {
        var v = new SceneObject(name);
        v.Transform.Position = position;
        v.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        // A still kinematic body, so the volume hears the rows that are moved into it.
        v.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        return v;
    }

    /// <summary>A rotation whose forward (+z) axis points along a direction, with up as near to up as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}

/// <summary>
/// Takes the fog colour from the themed background, the picture's band behind the top of the
/// staircase under the panel's tint, so the far rows fade into the picture rather than into a fixed haze.
/// </summary>
internal sealed class ThemeFog : Behaviour
{
    public SceneObject? panel;
    public Camera? camera;

    // Where the top of the staircase stands on the picture, as shares of its height from the top.
    const float BandTop = 0.2f, BandBottom = 0.45f;

    protected override void Start() => Refresh();

    /// <summary>Takes the fog from the picture on the panel now (an endless run's theme has changed).</summary>
    internal void Refresh()
    {
        if (camera is null || panel?.GetComponent<UiImage>() is not { Sprite: { } picture } image) return;
        camera.FogColor = FogOf(picture, image.Color);
    }

    /// <summary>The mean colour of the band under the tint (channels clamped), lifted a little toward white.</summary>
    public static Color FogOf(Sprite picture, Color tint)
    {
        var (y0, y1) = Rows(picture.Height);
        var (r, g, b, n) = BandSums(picture, y0, y1);
        if (n == 0) return Color.White;
        var t = tint.Clamped();
        static float Lift(double c) => (float)(c + (1 - c) * 0.12);
        return new Color(Lift(r / n / 255 * t.R), Lift(g / n / 255 * t.G), Lift(b / n / 255 * t.B));
    }

    /// <summary>The rows of a picture of this height that the fog is taken from.</summary>
    internal static (int Y0, int Y1) Rows(int height)
    {
        int y0 = (int)(height * BandTop);
        return (y0, Math.Max(y0 + 1, (int)(height * BandBottom)));
    }

    /// <summary>
    /// The sums of the red, green and blue bytes of the picture's rows y0 to y1, and how many pixels: for a
    /// shipped backdrop as its painters make it, without painting it.
    /// </summary>
    internal static (double R, double G, double B, int N) BandSums(Sprite picture, int y0, int y1) =>
        BackdropBands.Sums(picture, y0, y1) ?? PixelSums(picture, y0, y1);

    /// <summary>The same sums read from the picture's pixels (painted now if they were not yet).</summary>
    internal static (double R, double G, double B, int N) PixelSums(Sprite picture, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        var px = picture.Pixels;
        for (int y = y0; y < y1 && y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++, n++)
            {
                int i = (y * picture.Width + x) * 4;
                r += px[i]; g += px[i + 1]; b += px[i + 2];
            }
        return (r, g, b, n);
    }
}

/// <summary>
/// Picks the colour of the marks for the theme on the panel: the outer line of the danger and gold
/// tiles' edge and of the ball's outline, light or dark, whichever stands out more from the picture
/// behind the staircase; the inner line takes the other. It also picks the gold tiles' shade for the
/// theme's tile colour, so gold and the theme's tiles stay apart without their colours' hue.
/// </summary>
internal sealed class ThemeMarks : Behaviour
{
    public SceneObject? panel;
    public Material? edge, outline, inneredge, inneroutline, tile, gold;

    protected override void Start() => Refresh();

    /// <summary>Picks the marks for the theme on the panel now (an endless run's theme has changed).</summary>
    internal void Refresh()
    {
        if (tile is not null && gold is not null) (gold.Color, gold.Emission) = ThemeContrast.GoldFor(tile.Color);
        if (panel?.GetComponent<UiImage>() is not { } image) return;
        Span<Color> behind = stackalloc Color[ThemeContrast.Bands];
        ThemeContrast.Backdrop(image.Sprite, image.Color, behind);
        var mark = ThemeContrast.MarkFor(behind);
        if (edge is not null) edge.Color = mark;
        if (outline is not null) outline.Color = mark;
        if (inneredge is not null) inneredge.Color = ThemeContrast.Other(mark);
        if (inneroutline is not null) inneroutline.Color = ThemeContrast.Other(mark);
    }
}

/// <summary>Plays its object's particle effect whenever the object is shown.</summary>
internal sealed class PlayOnEnable : Behaviour
{
    protected override void OnEnable() => GetComponent<ParticleSystem>()?.Play();
}

/// <summary>
/// Stand-in start gate until the ball brings its own: time stands still until the first tap, then
/// runs at 2.5 (at once with <see cref="PlayScene.AutoStart"/>).
/// </summary>
internal sealed class StartOnTap : Behaviour
{
    bool started;

    protected override void Start()
    {
        if (PlayScene.AutoStart) Go();
        else GameTime.TimeScale = 0f;
    }

    protected override void Update()
    {
        if (!started && Input.PrimaryPressedThisFrame) Go();
    }

    void Go()
    {
        started = true;
        GameTime.TimeScale = 2.5f;
    }
}
