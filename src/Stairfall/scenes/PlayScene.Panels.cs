using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

// The play scene's panels: the level-complete panel and the card after the last level, the continue offer with its countdown and halo, the pause button and the
// pause menu, and the "Ads" object that keeps an advertisement ready for a continue.
internal static partial class PlayScene
{
    /// <summary>What the last panel build made.</summary>
    public static PanelRefs? Panels { get; internal set; }

    /// <summary>The panel objects of the play scene.</summary>
    public sealed class PanelRefs
    {
        public PayorRestart Continue = null!;
        public Pause Pause = null!;
        public InterstitialLoad Ads = null!;
        /// <summary>The whole offer (the ball's game over shows it).</summary>
        public SceneObject Offer = null!;
        /// <summary>The part of the offer with the three choices.</summary>
        public SceneObject Choices = null!;
        public UiButton PayButton = null!, WatchButton = null!, RestartButton = null!;
        public UiText Gold = null!;
        public UiText Countdown = null!;
        public ParticleSystem Halo = null!;
        public SceneObject PauseButton = null!;
        public SceneObject PauseMenu = null!;
        public Platform.Canvas PauseCanvas = null!;
        public UiButton ResumeButton = null!, MenuRestartButton = null!, MainMenuButton = null!;
        public UiButton LevelsButton = null!, ShopButton = null!, SettingsButton = null!;
        public SettingsMenu Settings = null!;
        /// <summary>Says why a continue was refused.</summary>
        public RefusalNote PayNote = null!;
        public AudioSource BreakSound = null!;
        /// <summary>The card an endless or daily run ends on.</summary>
        public RunOverCard RunOver = null!;
    }

    static readonly Vector2 Middle = new(0.5f, 0.5f);

    // A wide window's canvas is shorter: the level-complete panel sits this much lower, under the labels.
    const float WideDrop = 25f;

    static SceneObject BuildLevelEndingPanel(SceneObject ui, Refs r)
    {
        var panel = UiKit.Panel(ui, "levelending_panel", Middle, new Vector2(0, -70), new Vector2(620, 760), UiKit.Card, 36f, touch: true);
        UiKit.Wide(panel, Middle, new Vector2(0, -70 - WideDrop));
        // Children 0 to 2 are the panel's controls, shown last; the menus bind them. The level select and
        // the shop come with the third.
        PanelButton(panel, "nextlevel_background", "NEXT LEVEL", new Vector2(0, -50), new Vector2(460, 110), UiKit.Green)
            .GetComponent<UiButton>()!.FocusFirst = true;
        PanelButton(panel, "replay_background", "REPLAY", new Vector2(-118, -170), new Vector2(220, 96), UiKit.Blue);
        PanelButton(panel, "menu_background", "MENU", new Vector2(118, -170), new Vector2(220, 96), UiKit.Orange);
        var levels = PanelButton(panel, NavigationBinder.LevelsControl, "LEVELS", new Vector2(-118, -280), new Vector2(220, 96), UiKit.Violet);
        var shop = PanelButton(panel, NavigationBinder.ShopControl, "SHOP", new Vector2(118, -280), new Vector2(220, 96), UiKit.Gold);
        UiKit.InkCaption(shop);
        panel.AddComponent(new ShowWith { leader = panel.GetChild(2), followers = [levels, shop] });
        UiKit.Label(panel, "title", "LEVEL COMPLETE", 56, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(580, 90), UiKit.Ink);

        // Dim slots behind the stars, so a one- or two-star finish still shows what was missed.
        var slots = UiKit.Node(panel, "starslots", Middle, new Vector2(0, 140), new Vector2(480, 150));
        for (int i = 0; i < 3; i++)
        {
            var slot = UiKit.Node(slots, "slot" + i, Middle, StarAt(i), StarSize(i));
            slot.AddComponent(new UiImage { Sprite = BallArt.Star(), Color = new Color(0.3f, 0.32f, 0.42f, 0.22f), RaycastTarget = false });
        }

        var stars = UiKit.Node(panel, "starparticle1", Middle, new Vector2(0, 140), new Vector2(480, 150));
        for (int i = 0; i < 3; i++)
        {
            var star = UiKit.Node(stars, "star" + i, Middle, StarAt(i), StarSize(i));
            star.AddComponent(new UiImage { Sprite = BallArt.Star(), RaycastTarget = false });
            star.AddComponent(new Animator().On("pop", new UiAnimation(UiAnimationKind.Pop, 0.4f)));
            star.SetActive(false);
        }
        r.Stars = stars.AddComponent(new StarRating { Enabled = false });
        panel.SetActive(false);
        return panel;
    }

    // The middle star stands a little higher and larger.
    static Vector2 StarAt(int i) => new((i - 1) * 150, i == 1 ? 22 : 0);
    static Vector2 StarSize(int i) => new(i == 1 ? 150 : 124);

    /// <summary>One of the level-complete panel's buttons, hidden until the panel shows its controls.</summary>
    static SceneObject PanelButton(SceneObject panel, string name, string text, Vector2 at, Vector2 size, Color color)
    {
        var b = UiKit.Button(panel, name, text, color, Middle, at, size).Object;
        b.SetActive(false);
        return b;
    }

    // After level 50 the level-complete panel comes back at the end of the celebration; this card
    // sits over its stars and leaves its buttons free.
    static SceneObject BuildLastLevelPanel(SceneObject ui)
    {
        var card = UiKit.Panel(ui, "lastlevel_panel", Middle, new Vector2(0, 80), new Vector2(580, 270), UiKit.Card, 36f, touch: true);
        UiKit.Wide(card, Middle, new Vector2(0, 80 - WideDrop));
        UiKit.Label(card, "title", "YOU BEAT\nEVERY LEVEL!", 54, Middle, new Vector2(0, 30), new Vector2(540, 160), UiKit.Ink);
        UiKit.Label(card, "subtitle", "More levels are on the way", 30, Middle, new Vector2(0, -85), new Vector2(540, 50), UiKit.Ink);
        card.SetActive(false);
        return card;
    }

    static partial void BuildRunOverCard(Refs r, PanelRefs p, Ziplama? z);

    static partial void BuildPanels(Refs r)
    {
        var p = new PanelRefs();
        Panels = p;
        var ball = SceneObject.FindWithTag("top");
        var z = ball?.GetComponent<Ziplama>();

        // The countdown number, shared by the continue and the pause: the two never run together.
        var countdown = UiKit.Node(r.FrontCanvas, "countdown_text", Middle, new Vector2(0, 120), new Vector2(400, 320));
        p.Countdown = countdown.AddComponent(new UiText { Text = "", FontSize = 260, Color = Color.White });
        var countdownAnimator = countdown.AddComponent(new Animator()).On("texttrigger", new UiAnimation(UiAnimationKind.Countdown, 1f));

        BuildOffer(r, p, z);
        BuildPauseButton(r, p, z);
        BuildHalo(p, ball);

        var controller = new SceneObject("bosgameobject") { Tag = "bosgameobject" };
        p.Continue = controller.AddComponent(new PayorRestart
        {
            textanimator = p.PayButton.Object.GetComponent<Animator>()!,
            countdown_text = p.Countdown,
            countdown_text_animator = countdownAnimator,
            oyundurdurma1 = r.Level,
            payorestart_panel = p.Choices,
            top = ball ?? new SceneObject("top"),
            continuePanel = p.Offer,
            pauseButton = p.PauseButton,
            altinsayisi = p.Gold,
            halo = p.Halo,
            nocointopay_note = p.PayNote,
        });
        p.PayButton.Bind(p.Continue.paygold);
        p.WatchButton.Bind(p.Continue.watchad);
        p.RestartButton.Bind(p.Continue.offerrestart);
        BuildRunOverCard(r, p, z);

        BuildPauseMenu(p, z, countdownAnimator, r.Steering);

        // Another window in front pauses the run; it goes on only through the pause menu's countdown.
        new SceneObject("focuspause").AddComponent(new FocusPause { pause = p.Pause, resume = p.ResumeButton });

        var ads = new SceneObject("Ads");
        ads.AddComponent<AdsInitializer>();
        p.Ads = ads.AddComponent<InterstitialLoad>();
    }

    // ---- the continue offer ------------------------------------------------------------------------

    static void BuildOffer(Refs r, PanelRefs p, Ziplama? z)
    {
        // The ball's game over shows whatever its watchorpay_paneli is: this panel takes that object's
        // place (the object itself when the ball made a stand-in, so every reference to it stays good).
        var offer = Reuse(z?.watchorpay_paneli, "watchorpay_paneli", r.FrontCanvas);
        if (z is not null) z.watchorpay_paneli = offer;
        p.Offer = offer;
        offer.GetComponent<UiRect>()!.Stretch();
        // A soft veil over the frozen world that also keeps taps off it.
        SetImage(offer, new UiImage { Color = new Color(0.08f, 0.06f, 0.18f, 0.55f), RaycastTarget = true });

        var card = UiKit.Panel(offer, "payorestart_panel", Middle, new Vector2(0, -40), new Vector2(600, 720), UiKit.Card, 44f);
        p.Choices = card;
        UiKit.Label(card, "title", "Keep going?", 64, new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(560, 80), UiKit.Ink, shadow: false);
        UiKit.Label(card, "subtitle", "Continue from where you fell", 30, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(560, 40),
            UiKit.Grey, shadow: false);

        // Pay: a gold pill with a coin and the price.
        p.PayButton = UiKit.Button(card, "pay", "", UiKit.Gold, new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(480, 120));
        p.PayButton.FocusFirst = true;
        UiKit.Icon(p.PayButton.Object, "coin", UiIcons.Coin, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(72, 72));
        // Dark ink on the gold, as the shop's gold pills have: white on yellow reads poorly.
        UiKit.Label(p.PayButton.Object, "price", PayorRestart.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 52,
            new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(100, 80), UiKit.Ink, TextAlign.Left, shadow: false);
        UiKit.Label(p.PayButton.Object, "text", "Continue", 46, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 80),
            UiKit.Ink, shadow: false);
        p.PayButton.Object.AddComponent(new Animator()).On("nocointopay", new UiAnimation(UiAnimationKind.Shake, 0.5f, 1.4f));

        // Watch: a blue pill with a play triangle.
        p.WatchButton = UiKit.Button(card, "watch", "", UiKit.Blue, new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(480, 120));
        UiKit.Icon(p.WatchButton.Object, "play", UiIcons.PlayTriangle, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(64, 64));
        UiKit.Label(p.WatchButton.Object, "text", "Watch an ad", 46, new Vector2(1, 0.5f), new Vector2(-190, 0), new Vector2(320, 80));

        // The refusal's words, on the pay button that shakes.
        p.PayNote = RefusalNote.Over(p.PayButton.Object, 44, 38f);

        // Restart: quieter, below the two ways to go on.
        p.RestartButton = UiKit.Button(card, "restart", "", UiKit.Grey, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(360, 100));
        UiKit.Icon(p.RestartButton.Object, "icon", PanelIcons.Restart, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(56, 56));
        // An endless run is not started again from here: it ends, on its card.
        UiKit.Label(p.RestartButton.Object, "text", EndlessRun.Active ? "End run" : "Restart", 42, new Vector2(1, 0.5f), new Vector2(-140, 0), new Vector2(220, 70));

        // The player's gold above the card. The play scene's own label is the one the controller
        // refreshes (it is under the veil); the pill repeats it where the player looks. A wide window
        // has no room above the card under the score: the pill stands beside the card's top, on the
        // side of the play's gold counter.
        var pill = UiKit.GoldPill(offer, new Vector2(0.5f, 0.5f), new Vector2(0, 400), 260f);
        UiKit.Wide(pill.Object.Parent!, new Vector2(0.5f, 0.5f), new Vector2(300 + 30 + 130, -40 + 360 - 38));
        pill.Text = Prefs.GetInt(Progress.AltinSayac).ToString(System.Globalization.CultureInfo.InvariantCulture);
        p.Gold = z?.altinsayisi ?? pill;
        if (p.Gold != pill) pill.Object.AddComponent(new MirrorText { source = p.Gold });

        offer.SetActive(false);
    }

    static void BuildHalo(PanelRefs p, SceneObject? ball)
    {
        // A ring of soft light around the returning ball; real time, so it plays while the world is frozen.
        var halo = new SceneObject("halo");
        if (ball is not null) halo.Transform.Position = ball.Transform.Position;
        p.Halo = halo.AddComponent(new ParticleSystem
        {
            StartColor = new Color(1f, 0.97f, 0.7f, 1f),
            EndColor = new Color(1f, 0.8f, 0.4f, 0f),
            StartSize = 1.3f,
            EndSize = 0.3f,
            StartSpeed = 0.8f,
            SpeedJitter = 0.3f,
            Lifetime = 0.9f,
            Shape = EmitShape.Sphere,
            ShapeRadius = 1.8f,
            Loop = true,
            EmissionRate = 70,
            BurstCount = 40,
            RealTime = true,
            WorldSpace = false,
        });
        // Its own object, not a child of the ball: the ball's children are its skins, by index.
        if (ball is not null) halo.AddComponent(new FollowObject { target = ball });
    }

    // ---- pause -------------------------------------------------------------------------------------

    static void BuildPauseButton(Refs r, PanelRefs p, Ziplama? z)
    {
        bool fresh = z?.pausebutton is null;
        var button = Reuse(z?.pausebutton, "pausebutton", r.FrontCanvas);
        if (z is not null) z.pausebutton = button;
        p.PauseButton = button;
        var rect = button.GetComponent<UiRect>()!;
        // Where the ball's layout put it, if it did; made round.
        if (fresh) rect.Place(new Vector2(0f, 1f), new Vector2(70, -118), new Vector2(84, 84));
        var size = rect.OffsetMax - rect.OffsetMin;
        float side = MathF.Min(size.X, size.Y);
        SetImage(button, new UiImage { Color = UiKit.Glass, CornerRadius = side / 2, DropShadow = true, RaycastTarget = true });
        UiKit.Icon(button, "icon", PanelIcons.PauseBars, Middle, Vector2.Zero, new Vector2(side * 0.55f));
        // The arrows steer in play: P and pad Start pause instead of a focus on the button.
        (button.GetComponent<UiButton>() ?? button.AddComponent(new UiButton())).Focusable = false;
    }

    static void BuildPauseMenu(PanelRefs p, Ziplama? z, Animator countdownAnimator, SteeringSetting? steering)
    {
        // Behind the world until the menu is up; the pause brings it to the front.
        var canvasObject = UiKit.Canvas("PauseCanvas", Pause.RestDistance, sortOrder: 2);
        p.PauseCanvas = canvasObject.GetComponent<Platform.Canvas>()!;
        var menu = UiKit.Fill(canvasObject, "pausemenu");
        menu.AddComponent(new UiImage { Color = new Color(0.08f, 0.06f, 0.18f, 0.6f), RaycastTarget = true });
        p.PauseMenu = menu;

        var card = UiKit.Panel(menu, "card", Middle, Vector2.Zero, new Vector2(560, 700), UiKit.Card, 44f);
        // A wide window is shorter: the card sits a little lower, so the score above it stays whole.
        UiKit.Wide(card, Middle, new Vector2(0, -30));
        UiKit.Label(card, "title", "Paused", 72, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(310, 100), UiKit.Ink, shadow: false);
        p.SettingsButton = UiKit.IconButton(card, "settings_button", PanelIcons.Gear, UiKit.Grey, new Vector2(1, 1), new Vector2(-72, -72), 84);

        p.ResumeButton = UiKit.Button(card, "resume", "", UiKit.Green, new Vector2(0.5f, 1f), new Vector2(0, -215), new Vector2(440, 116));
        p.ResumeButton.FocusFirst = true;
        UiKit.Icon(p.ResumeButton.Object, "play", UiIcons.PlayTriangle, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(64, 64));
        UiKit.Label(p.ResumeButton.Object, "text", "Resume", 50, new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(260, 80));

        p.MenuRestartButton = UiKit.Button(card, "restart", "", UiKit.Orange, new Vector2(0.5f, 1f), new Vector2(0, -345), new Vector2(440, 100));
        UiKit.Icon(p.MenuRestartButton.Object, "icon", PanelIcons.Restart, new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(58, 58));
        UiKit.Label(p.MenuRestartButton.Object, "text", "Restart", 46, new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(260, 80));

        p.MainMenuButton = UiKit.Button(card, "mainmenu", "", UiKit.Violet, new Vector2(0.5f, 1f), new Vector2(0, -465), new Vector2(440, 100));
        UiKit.Icon(p.MainMenuButton.Object, "icon", PanelIcons.Home, new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(58, 58));
        UiKit.Label(p.MainMenuButton.Object, "text", "Main menu", 46, new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(260, 80));

        // The level select and the shop, side by side under the rest.
        p.LevelsButton = UiKit.Button(card, "levels", "Levels", UiKit.Blue, new Vector2(0.5f, 1f), new Vector2(-114, -590), new Vector2(212, 100),
            fontSize: 42);
        p.ShopButton = UiKit.Button(card, "shop", "Shop", UiKit.Gold, new Vector2(0.5f, 1f), new Vector2(114, -590), new Vector2(212, 100),
            fontSize: 42);
        UiKit.InkCaption(p.ShopButton.Object);

        // The super-mode breaking sound is the ball's; silenced by the pause.
        p.BreakSound = z?.kirma ?? new SceneObject("kirma").AddComponent(new AudioSource { Clip = Resources.Load<Sound>("kirma"), Loop = true });

        var pauseObject = new SceneObject("pause");
        var navigation = pauseObject.AddComponent<level1gecisleri>();
        p.Pause = pauseObject.AddComponent(new Pause
        {
            textanimator = countdownAnimator,
            countdown_text = p.Countdown,
            pausemenu = menu,
            pausebutton = p.PauseButton,
            canvas = p.PauseCanvas,
            kirmasesi = p.BreakSound,
        });
        p.PauseButton.GetComponent<UiButton>()!.Bind(p.Pause.pause);
        p.ResumeButton.Bind(p.Pause.resume);
        p.MenuRestartButton.Bind(p.Continue.restart);
        p.MainMenuButton.Bind(navigation.level1denmainmenuye);
        p.ShopButton.Bind(navigation.level1denshopa);

        // Last, so the card lies over the menu. A change of the steering factor goes to the ball at once.
        p.Settings = SettingsPanel.Build(menu, steering is null ? null : steering.Apply);
        // Its tall card goes under the score in a wide window as well (the card is the veil's child 0).
        UiKit.Wide(p.Settings.panel!.GetChild(0), Middle, new Vector2(0, -70));
        p.SettingsButton.Bind(p.Settings.Open);
        menu.SetActive(false);
    }

    // ---- helpers -----------------------------------------------------------------------------------

    /// <summary>A stand-in object emptied for the real panel, or a new one on the canvas.</summary>
    static SceneObject Reuse(SceneObject? standIn, string name, SceneObject canvas)
    {
        var o = standIn;
        if (o is null || o.IsDestroyed)
        {
            o = new SceneObject(name, canvas);
        }
        else
        {
            // The stand-in's own look goes; what it is (and every reference to it) stays.
            for (int i = o.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(o.GetChild(i));
            foreach (var text in o.GetComponents<UiText>()) text.Text = "";
        }
        if (o.GetComponent<UiRect>() is null) o.AddComponent(new UiRect());
        return o;
    }

    static void SetImage(SceneObject o, UiImage look)
    {
        var image = o.GetComponent<UiImage>() ?? o.AddComponent(new UiImage());
        image.Sprite = look.Sprite;
        image.Color = look.Color;
        image.CornerRadius = look.CornerRadius;
        image.DropShadow = look.DropShadow;
        image.RaycastTarget = look.RaycastTarget;
    }
}

/// <summary>Shows the same text as another label.</summary>
internal sealed class MirrorText : Behaviour
{
    public UiText? source;

    protected override void Update()
    {
        if (source is not null && GetComponent<UiText>() is { } own) own.Text = source.Text;
    }
}

/// <summary>Keeps its object where another object is (an effect that must not be one of its children).</summary>
internal sealed class FollowObject : Behaviour
{
    public SceneObject? target;

    protected override void Update()
    {
        if (target is { IsDestroyed: false }) Transform.Position = target.Transform.Position;
    }
}

/// <summary>The panels' own icons: pause bars, restart arrow, home. Soft-edged white shapes, tinted by the image.</summary>
internal static class PanelIcons
{
    const int Size = 96;

    static readonly Lazy<Sprite> pause = new(() => Paint("pause", IconShapes.PauseShape));
    static readonly Lazy<Sprite> restart = new(() => Paint("restart", IconShapes.RestartShape));
    static readonly Lazy<Sprite> home = new(() => Paint("home", IconShapes.HomeShape));
    static readonly Lazy<Sprite> gear = new(() => Paint("gear", IconShapes.GearShape));

    public static Sprite PauseBars => pause.Value;
    public static Sprite Restart => restart.Value;
    public static Sprite Home => home.Value;
    public static Sprite Gear => gear.Value;

    // Painted on first draw: a run without a window never paints it.
    static Sprite Paint(string name, Func<Vector2, float> shape) => new(name, Size, Size, () => IconShapes.White(Size, shape));
}
