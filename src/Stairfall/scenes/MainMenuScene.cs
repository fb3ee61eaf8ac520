using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>The main menu: the title, the level Play starts, the gold, Play, Levels and Shop, and the settings.</summary>
internal static class MainMenuScene
{
    public const string SceneName = "mainmenu";

    /// <summary>What the last build made (tests).</summary>
    public static Refs? Current { get; private set; }

    public sealed class Refs
    {
        public menugecisleri Navigation = null!;
        public PlayLevelText Level = null!;
        public SettingsMenu Settings = null!;
        public UiButton SettingsButton = null!;
        public elmasgosterge Gold = null!;
        public UiButton Play = null!, Levels = null!, Shop = null!;
        public SceneObject Ball = null!;
    }

    public static void Build()
    {
        var r = new Refs();
        Current = r;
        UiKit.Background("moonlight");
        BuildWorld(r);

        var canvas = UiKit.Canvas("MenuCanvas");
        var safe = UiKit.SafePanel(canvas);
        r.Navigation = UiKit.Navigation();

        var gold = UiKit.GoldPill(safe, new Vector2(1, 1), new Vector2(-130, -70));
        r.Gold = gold.Object.AddComponent(new elmasgosterge { altin = gold });

        var top = new Vector2(0.5f, 1f);
        UiKit.Label(safe, "title", "STAIRFALL", 118, top, new Vector2(0, -230), new Vector2(740, 150));
        UiKit.Label(safe, "tagline", "land on the beat, dodge the red", 34, top, new Vector2(0, -320), new Vector2(700, 50),
            new Color(1f, 0.93f, 0.72f));

        var bottom = new Vector2(0.5f, 0f);
        var levelPill = UiKit.Panel(safe, "level_pill", bottom, new Vector2(0, 470), new Vector2(300, 84), UiKit.Glass, 42f);
        var levelText = UiKit.FillLabel(levelPill, "level_text", "Level 1", 50);
        r.Level = levelPill.AddComponent(new PlayLevelText { level_text = levelText });

        r.Play = UiKit.Button(safe, "play_button", "PLAY", UiKit.Green, bottom, new Vector2(0, 325), new Vector2(470, 160),
            r.Navigation.PlayButton, 76);
        // The caption leaves room for a play sign on its left.
        r.Play.Object.GetChild(0).GetComponent<UiRect>()!.Stretch(90, 0, 0, 0);
        UiKit.Icon(r.Play.Object, "play_icon", UiIcons.PlayTriangle, new Vector2(0, 0.5f), new Vector2(105, 0), new Vector2(76, 76));
        r.Play.Object.AddComponent<Breathe>();

        r.Levels = UiKit.Button(safe, "levels_button", "LEVELS", UiKit.Blue, bottom, new Vector2(-123, 150), new Vector2(226, 116),
            r.Navigation.selectlevel, 44);
        r.Shop = UiKit.Button(safe, "shop_button", "SHOP", UiKit.Orange, bottom, new Vector2(123, 150), new Vector2(226, 116),
            r.Navigation.shop, 44);

        // Settings: a gear in the corner across from the gold, and the card over the whole menu.
        r.SettingsButton = UiKit.IconButton(safe, "settings_button", PanelIcons.Gear, UiKit.Glass, new Vector2(0, 1), new Vector2(70, -70), 90,
            () => r.Settings.Open());
        r.Settings = SettingsPanel.Build(safe);

        UiKit.FrameRate();
    }

    static void BuildWorld(Refs r)
    {
        // From 12 back, a little above: at the top of its bounce the ball stays under the tagline, and the
        // tile's front edge stays above the level label (the UI keeps its height at any window width).
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 2.1f, -12f);
        cam.Transform.Rotation = PlayScene.LookRotation(new Vector3(0, 0.1f, 0) - cam.Transform.Position, Vector3.UnitY);
        cam.AddComponent(new Camera { FieldOfView = 40f, Near = 0.3f, Far = 100f });

        var light = new SceneObject("Directional Light");
        light.Transform.Rotation = PlayScene.LookRotation(new Vector3(0.4f, -0.8f, 0.7f), Vector3.UnitY);
        light.AddComponent(new DirectionalLight { Intensity = 1.05f, Ambient = new Color(0.55f, 0.55f, 0.62f) });

        // A tile and the equipped ball bouncing on it, like the first beat of a level.
        var tile = new SceneObject("tile");
        tile.Transform.Position = new Vector3(0, -0.42f, 0);
        tile.Transform.LocalScale = new Vector3(2.6f, 0.3f, 2f);
        tile.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.BevelledBox,
            Material = new Material("menutile", new Color(0.32f, 0.62f, 1f)) { Gloss = 0.35f },
        });

        r.Ball = new SceneObject("ball");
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
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, floor + height * h, p.Z);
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
