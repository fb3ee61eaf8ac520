using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>The main menu: the title, the level Play starts, the gold, Play, Levels and Shop, Endless and Daily, and the settings.</summary>
internal static class MainMenuScene
{
    public const string SceneName = "mainmenu";

    /// <summary>What the last build made (tests).</summary>
    public static Refs? Current { get; internal set; }

    public sealed class Refs
    {
        public menugecisleri Navigation = null!;
        public PlayLevelText Level = null!;
        public SettingsMenu Settings = null!;
        public UiButton SettingsButton = null!;
        public RecordsMenu Records = null!;
        public UiButton RecordsButton = null!;
        public elmasgosterge Gold = null!;
        public UiButton Play = null!, Levels = null!, Shop = null!, Endless = null!, Daily = null!;
        public SceneObject Ball = null!, Stage = null!;
        public Camera Camera = null!;
    }

    public static void Build()
    {
        var r = new Refs();
        Current = r;
        // From the menu Play plays the levels again; the endless and daily runs have their own controls.
        EndlessRun.PlayLevels();
        UiKit.Background("moonlight");
        BuildWorld(r);

        var canvas = UiKit.Canvas("MenuCanvas");
        var safe = UiKit.SafePanel(canvas);
        r.Navigation = UiKit.Navigation();

        // A wide window puts the bouncing ball on the left and the buttons on the right, under the title.
        var middle = new Vector2(0.5f, 0.5f);
        var stageSlot = UiKit.Fill(safe, "ball_slot", 40, 575, 40, 365);
        stageSlot.GetComponent<UiRect>()!.PlaceWide(middle, new Vector2(-330, -70), new Vector2(560, 600));
        r.Stage.AddComponent(new SitInSlot
        {
            slot = stageSlot.GetComponent<UiRect>(),
            camera = r.Camera,
            distance = 12.2f,
            size = StageSize,
            centre = new Vector3(0, StageMiddle, 0),
        });

        var gold = UiKit.GoldPill(safe, new Vector2(1, 1), new Vector2(-130, -70));
        r.Gold = gold.Object.AddComponent(new elmasgosterge { altin = gold });

        var top = new Vector2(0.5f, 1f);
        UiKit.Wide(UiKit.Label(safe, "title", "STAIRFALL", 118, top, new Vector2(0, -230), new Vector2(740, 130)).Object, top, new Vector2(0, -110));
        UiKit.Wide(UiKit.Label(safe, "tagline", "land on the beat, dodge the red", 34, top, new Vector2(0, -320), new Vector2(700, 50),
            new Color(1f, 0.93f, 0.72f)).Object, top, new Vector2(0, -205));

        var bottom = new Vector2(0.5f, 0f);
        var levelPill = UiKit.Panel(safe, "level_pill", bottom, new Vector2(0, 510), new Vector2(300, 84), UiKit.Glass, 42f);
        UiKit.Wide(levelPill, bottom, new Vector2(330, 600));
        var levelText = UiKit.FillLabel(levelPill, "level_text", "Level 1", 50);
        r.Level = levelPill.AddComponent(new PlayLevelText { level_text = levelText });

        r.Play = UiKit.Button(safe, "play_button", "PLAY", UiKit.Green, bottom, new Vector2(0, 370), new Vector2(470, 150),
            r.Navigation.PlayButton, 76);
        r.Play.FocusFirst = true;
        // The caption leaves room for a play sign on its left.
        r.Play.Object.GetChild(0).GetComponent<UiRect>()!.Stretch(90, 0, 0, 0);
        UiKit.Icon(r.Play.Object, "play_icon", UiIcons.PlayTriangle, new Vector2(0, 0.5f), new Vector2(105, 0), new Vector2(76, 76));
        r.Play.Object.AddComponent<Breathe>();
        UiKit.Wide(r.Play.Object, bottom, new Vector2(330, 445));

        r.Levels = UiKit.Button(safe, "levels_button", "LEVELS", UiKit.Blue, bottom, new Vector2(-123, 205), new Vector2(226, 106),
            r.Navigation.selectlevel, 44);
        r.Shop = UiKit.Button(safe, "shop_button", "SHOP", UiKit.Orange, bottom, new Vector2(123, 205), new Vector2(226, 106),
            r.Navigation.shop, 44);
        UiKit.Wide(r.Levels.Object, bottom, new Vector2(330 - 123, 265));
        UiKit.Wide(r.Shop.Object, bottom, new Vector2(330 + 123, 265));

        // The runs without end: an endless run of a fresh seed, and the run of the day.
        r.Endless = UiKit.Button(safe, "endless_button", "ENDLESS", UiKit.Violet, bottom, new Vector2(-123, 90), new Vector2(226, 96),
            r.Navigation.endless, 40);
        r.Daily = UiKit.Button(safe, "daily_button", "DAILY", UiKit.Gold, bottom, new Vector2(123, 90), new Vector2(226, 96),
            r.Navigation.daily, 40);
        UiKit.InkCaption(r.Daily.Object);
        UiKit.Wide(r.Endless.Object, bottom, new Vector2(330 - 123, 150), new Vector2(226, 96));
        UiKit.Wide(r.Daily.Object, bottom, new Vector2(330 + 123, 150), new Vector2(226, 96));

        // Settings: a gear in the corner across from the gold, and the card over the whole menu.
        r.SettingsButton = UiKit.IconButton(safe, "settings_button", PanelIcons.Gear, UiKit.Glass, new Vector2(0, 1), new Vector2(80, -80), 90,
            () => r.Settings.Open());
        // Records: a pill beside the gear, under either card, and its own card over the whole menu.
        r.RecordsButton = UiKit.Button(safe, "records_button", "RECORDS", UiKit.Glass, new Vector2(0, 1), new Vector2(250, -80),
            new Vector2(220, 76), () => r.Records.Open(), 34);
        r.Settings = SettingsPanel.Build(safe);
        r.Records = RecordsCard.Build(safe);

        // A game that cannot save says so where the player looks, not only in the log.
        if (Prefs.Current.NotSaved is { } why)
        {
            var note = UiKit.Label(safe, "not_saved", why, 24, bottom, new Vector2(0, 22), new Vector2(720, 40), new Color(1f, 0.86f, 0.55f));
            UiKit.Wide(note.Object, bottom, new Vector2(330, 70), new Vector2(560, 40));
        }

        UiKit.FrameRate();
    }


    // The tile and the ball at the top of its bounce, at scale 1: 2.9 across (the tile seen a little
    // from above), from the tile's front edge, which the view from above draws at about -0.95, to the
    // ball's top at 1.91.
    static readonly Vector2 StageSize = new(2.9f, 2.86f);
    const float StageMiddle = (-0.95f + 1.91f) / 2;

    static void BuildWorld(Refs r)
    {
        // From 12 back, a little above, looking at the stage; the stage itself is moved into its slot.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 2.1f, -12f);
        cam.Transform.Rotation = PlayScene.LookRotation(new Vector3(0, 0.1f, 0) - cam.Transform.Position, Vector3.UnitY);
        // The stage is fitted to its slot, so the view need not widen in a narrow window (which would
        // only stretch the ball near the edge).
        r.Camera = cam.AddComponent(new Camera { FieldOfView = 40f, Near = 0.3f, Far = 100f, ReferenceAspect = 0f });

        var light = new SceneObject("Directional Light");
        light.Transform.Rotation = PlayScene.LookRotation(new Vector3(0.4f, -0.8f, 0.7f), Vector3.UnitY);
        light.AddComponent(new DirectionalLight { Intensity = 1.05f, Ambient = new Color(0.55f, 0.55f, 0.62f) });

        // A tile and the equipped ball bouncing on it, like the first beat of a level; the stage that
        // holds them stands in its slot of the menu.
        r.Stage = new SceneObject("stage");
        var tile = new SceneObject("tile", r.Stage);
        tile.Transform.Position = new Vector3(0, -0.42f, 0);
        tile.Transform.LocalScale = new Vector3(2.6f, 0.3f, 2f);
        tile.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.BevelledBox,
            Material = new Material("menutile", new Color(0.32f, 0.62f, 1f)) { Gloss = 0.35f },
        });

        r.Ball = new SceneObject("ball", r.Stage);
        r.Ball.Transform.LocalScale = new Vector3(1.18f);
        int skin = SkinPictures.Clamp(Prefs.GetInt(Progress.Equipped));
        r.Ball.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.Sphere,
            Material = new Material("menuball", Color.White) { Texture = SkinPictures.Texture(skin), Gloss = 0.5f },
        });
        r.Ball.AddComponent(new MenuBounce { floor = -0.27f + 0.59f, height = 1f });
    }
}

/// <summary>Bounces a ball on real time, once a beat, turning as it goes.</summary>
internal sealed class MenuBounce : Behaviour
{
    public float floor, height;
    const float Beat = 1.219999f;

    protected override void Update()
    {
        float phase = (float)(GameTime.RealTime / Beat % 1.0);
        float h = 4f * phase * (1f - phase);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, floor + height * h, p.Z);
        Transform.Rotate(0, 40f * GameTime.UnscaledDeltaTime, -25f * GameTime.UnscaledDeltaTime);
    }
}

/// <summary>A slow swell of a button that asks to be pressed.</summary>
internal sealed class Breathe : Behaviour
{
    UiRect? rect;

    protected override void Start() => rect = GetComponent<UiRect>();

    protected override void Update()
    {
        if (rect is null) return;
        float s = 1f + 0.035f * MathF.Sin((float)GameTime.RealTime * 3.2f);
        rect.Scale = new Vector2(s, s);
    }
}
