using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

// The ball, its start gate and camera follow, its effects and sounds, and the play and finish UI.
internal static partial class PlayScene
{
    public sealed partial class Refs
    {
        public SceneObject Ball = null!;
        public Ziplama Ziplama = null!;
        public taptostart Gate = null!;
        public CameraDistance CameraFollow = null!;

        /// <summary>The continue offer: an empty panel the flow fills in.</summary>
        public SceneObject WatchOrPayPanel = null!;
        public SceneObject PauseButton = null!;
        public SceneObject ScoreLabel = null!;
        /// <summary>The in-play gold display: icon and the total-gold label.</summary>
        public SceneObject GoldIcon = null!, GoldLabel = null!;
        public UiText GoldText = null!;
        /// <summary>The finish gold display and its total (the coin burst flies to it).</summary>
        public SceneObject FinishGold = null!, FinishCoin = null!;
        public UiText GoldAddedText = null!;
        public CoinsManager Coins = null!;
        public SceneObject LevelEndingPanel = null!, LastLevelPanel = null!;
        public StarRating Stars = null!;
        /// <summary>Carries the review prompt.</summary>
        public SceneObject ReviewHolder = null!;
        public SceneObject Chest = null!;
        /// <summary>"Level N" under the score: the level being played.</summary>
        public leveltext LevelLabel = null!;
        /// <summary>Puts the player's steering factor on the ball and keeps the minus and plus presses.</summary>
        public SteeringSetting Steering = null!;
    }


    static partial void BuildBall(Refs r)
    {
        Rhythm.Apply();
        // The ball brings its own start gate.
        r.Starter.SetActive(false);

        var sounds = new SceneObject("sesler");
        AudioSource Sound(string name, bool loop = false) =>
            sounds.AddComponent(new AudioSource { Clip = Resources.Load<Sound>(name), Loop = loop });

        var ball = r.Ball = new SceneObject("top") { Tag = "top" };
        ball.Transform.Position = Ziplama.StartPosition;
        ball.Transform.LocalScale = new Vector3(Rhythm.BallRadius * 2);
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        ball.AddComponent(new RigidBody { ExactMotion = true, Mass = 1f });
        SkinLooks.AddSkinChildren(ball);
        // Each skin wears a two-tone ring in the theme's mark colours, so a red ball on a red picture or
        // over a red tile still has its edge; it shows and hides with its skin. Each line is an eighth of
        // the ball's radius or so: about two pixels in the narrowest window.
        for (int i = 0; i < ball.ChildCount; i++)
        {
            var skin = ball.GetChild(i);
            var inner = new SceneObject("cizgi_ic", skin);
            inner.Transform.LocalScale = new Vector3(1.12f);
            inner.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, Material = r.InnerOutlineMaterial });
            var line = new SceneObject("cizgi", skin);
            line.Transform.LocalScale = new Vector3(1.26f);
            line.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, Material = r.OutlineMaterial });
        }
        var baseball = ball.Transform.Find(SkinLooks.BaseballSuper)!.Object;

        var halo = Effect(ball, "ballhalo", Vector3.Zero, new ParticleSystem
        {
            StartColor = new Color(1f, 1f, 1f, 0.5f), EndColor = new Color(0.8f, 0.9f, 1f, 0f),
            StartSize = 0.9f, EndSize = 0.2f, StartSpeed = 0.6f, Lifetime = 0.45f, ShapeRadius = 0.45f,
            Loop = true, EmissionRate = 18, BurstCount = 0, PlayOnAwake = true,
        });
        // Super mode hovers the ball inside the passing rows at time scale 6: the aura runs on real
        // time so it lives long enough to be seen, its sparks rise clear of the tiles, and a glowing
        // core stands where the hidden skin would be.
        var aura = Effect(ball, "superparticle", Vector3.Zero, new ParticleSystem
        {
            Palette = [new(0.45f, 0.92f, 1f), new(0.78f, 0.5f, 1f), new(1f, 1f, 1f)],
            EndColor = new Color(0.62f, 0.35f, 1f, 0f), StartSize = 1.6f, EndSize = 0.15f, StartSpeed = 2.2f, SpeedJitter = 0.6f, Lifetime = 0.5f,
            GravityScale = -0.35f, ShapeRadius = 0.8f, Loop = true, EmissionRate = 150, BurstCount = 24,
            RealTime = true,
        });
        void Glow(string name, float scale, Color color)
        {
            var o = new SceneObject(name, aura.Object);
            o.Transform.LocalScale = new Vector3(scale);
            o.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, Material = new Material(name, color) { Unlit = true, Transparent = true } });
        }
        Glow("super_cekirdek", 1.05f, new Color(0.92f, 0.98f, 1f, 0.95f));
        Glow("super_hale", 1.7f, new Color(0.5f, 0.7f, 1f, 0.35f));
        aura.Object.SetActive(false);
        var x3puf = Effect(ball, "x3particlepuf", Vector3.Zero, Burst(new Color(1f, 1f, 1f), 24, 6f));
        var x3 = Effect(ball, "x3particle", Vector3.Zero, Burst(new Color(1f, 0.85f, 0.3f), 30, 9f));
        var last1 = Effect(ball, "sonbasamakparticle1", Vector3.Zero, Burst(new Color(1f, 0.9f, 0.4f), 40, 8f));
        var last2 = Effect(ball, "sonbasamakparticle2", Vector3.Zero, Burst(new Color(0.5f, 0.9f, 1f), 40, 6f));
        var last3 = Effect(ball, "sonbasamakparticle3", Vector3.Zero, Burst(new Color(1f, 0.5f, 0.8f), 40, 10f));

        var dotHit = new SceneObject("ortanoktaparticle");
        var dotEffect = dotHit.AddComponent(Burst(new Color(1f, 1f, 0.85f), 30, 5f));

        var hitTemplate = EffectTemplate("topvurmaparticle", Burst(new Color(1f, 0.95f, 0.7f), 16, 3.5f));
        // Shown in super mode, whose time scale of 6 would burn a game-time burst out unseen.
        var goldTemplate = EffectTemplate("altinparticle", new ParticleSystem
        {
            Palette = [new(1f, 0.84f, 0.2f), new(1f, 0.95f, 0.55f), new(1f, 0.65f, 0.1f)],
            EndColor = new Color(1f, 0.8f, 0.2f, 0f), StartSize = 0.7f, EndSize = 0.1f, StartSpeed = 9f,
            SpeedJitter = 0.5f, Lifetime = 0.45f, BurstCount = 48, GravityScale = 0.3f, ShapeRadius = 0.5f,
            RealTime = true,
        });
        var finishTemplate = EffectTemplate("kazanmaduvariparticle", Confetti(90, realTime: true));

        // The finish view: the camera moves back to (0, 15.3, -43.06) and keeps its tilt, so the
        // celebration stands about 20 in front of it.
        var confetti1 = WorldEffect("confetti1", new Vector3(-7, 16, -24), Confetti(70, realTime: true));
        var confetti11 = WorldEffect("confetti11", new Vector3(7, 16, -24), Confetti(70, realTime: true));
        var confetti2 = WorldEffect("confetti2", new Vector3(-4, 19, -22), Confetti(70, realTime: true));
        var confetti22 = WorldEffect("confetti22", new Vector3(4, 19, -22), Confetti(70, realTime: true));
        var firework = WorldEffect("firework", new Vector3(0, 20, -18), new ParticleSystem
        {
            Palette = [new(1f, 0.35f, 0.3f), new(1f, 0.85f, 0.3f), new(0.4f, 0.8f, 1f), new(0.7f, 0.45f, 1f)],
            StartSize = 0.45f, EndSize = 0.05f, StartSpeed = 11f, SpeedJitter = 0.35f, Lifetime = 1.4f,
            GravityScale = 0.35f, BurstCount = 160, ShapeRadius = 0.3f, RealTime = true,
        });
        r.Chest = BuildChest();

        // The camera follows the ball's depth, and the ball takes it as its camera.
        r.CameraFollow = r.MainCamera.AddComponent(new CameraDistance { top = ball });

        var ui = r.FrontCanvas;
        r.ScoreLabel = Label(ui, "scoretext", "0", new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(400, 90), 76);
        var scoretext = r.ScoreLabel.GetComponent<UiText>()!;

        r.GoldIcon = new SceneObject("altinimage", ui);
        r.GoldIcon.AddComponent(new UiRect().Place(new Vector2(1f, 1f), new Vector2(-178, -118), new Vector2(52, 52)));
        r.GoldIcon.AddComponent(new UiImage { Sprite = CoinBurst.CoinSprite(), RaycastTarget = false });
        r.GoldLabel = Label(ui, "altintext", "0", new Vector2(1f, 1f), new Vector2(-90, -118), new Vector2(120, 60), 44);
        r.GoldText = r.GoldLabel.GetComponent<UiText>()!;
        r.GoldText.Align = TextAlign.Left;

        r.PauseButton = new SceneObject("pausebutton", ui);
        r.PauseButton.AddComponent(new UiRect().Place(new Vector2(0f, 1f), new Vector2(70, -118), new Vector2(76, 76)));
        // The pause itself dresses and binds it.
        r.PauseButton.AddComponent(new UiImage { Color = new Color(1f, 1f, 1f, 0.85f), CornerRadius = 38, DropShadow = true });

        // The level being played, under the score. A wide window is shorter and the top of the
        // staircase comes up to the score: the level goes beside it, as the play time does.
        var levelLabel = Label(ui, "level_text", "", new Vector2(0.5f, 1f), new Vector2(0, -188), new Vector2(320, 36), 34);
        UiKit.Wide(levelLabel, new Vector2(0.5f, 1f), new Vector2(-360, -118), new Vector2(280, 36));
        r.LevelLabel = levelLabel.AddComponent(new leveltext { level_text = levelLabel.GetComponent<UiText>() });

        // The play time shows under the level once the last step is reached.
        var time = Label(ui, "oyunsuresi", "", new Vector2(0.5f, 1f), new Vector2(0, -226), new Vector2(320, 36), 26);
        // A wide window is shorter: the time goes beside the score, clear of the level-complete panel.
        UiKit.Wide(time, new Vector2(0.5f, 1f), new Vector2(360, -118), new Vector2(280, 36));
        time.GetComponent<UiText>()!.Color = new Color(1f, 1f, 1f, 0.8f);

        // The steering speed: a label with a minus and a plus beside it, and what it is above them.
        Label(ui, "gosterge_caption", "STEERING", new Vector2(0f, 0f), new Vector2(120, 114), new Vector2(240, 36), 26);
        var speed = Label(ui, "gosterge", "7", new Vector2(0f, 0f), new Vector2(120, 60), new Vector2(64, 50), 34);
        var minus = SmallButton(ui, "eksibuton", "-", new Vector2(58, 60));
        var plus = SmallButton(ui, "artibuton", "+", new Vector2(182, 60));

        // The x3 badge rests invisible; its trigger makes it rise and fade.
        var badge = Label(ui, "x3sprite", "x3", new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(200, 110), 96);
        badge.GetComponent<UiText>()!.Color = new Color(1f, 0.84f, 0.25f);
        badge.GetComponent<UiRect>()!.Alpha = 0f;
        var badgeAnimator = badge.AddComponent(new Animator().On("x3trigger", new UiAnimation(UiAnimationKind.RiseAndFade, 0.8f, 1f, RealTime: false)));
        // Its rise counts game time: a pause or a failure right after a centre dot would leave it hanging
        // half-faded under the pause menu's or the offer's title.
        new SceneObject("x3sprite_freeze").AddComponent(new HideWhileFrozen { target = badge });

        // The start hints.
        var tapText = Label(ui, "taptostart_text", "TAP TO START", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(600, 90), 62);
        var slideImage = new SceneObject("slide_image", ui);
        slideImage.AddComponent(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(300, 112)));
        slideImage.AddComponent(new UiImage { Sprite = BallArt.Swipe(), RaycastTarget = false });
        var slideText = Label(ui, "slide_text", "SWIPE TO MOVE", new Vector2(0.5f, 0.5f), new Vector2(0, -290), new Vector2(600, 60), 36);

        // The finish gold display: a big coin and the total after the level, under the play time and
        // above the level-complete panel.
        r.FinishGold = new SceneObject("altinsprite", ui);
        r.FinishGold.AddComponent(new UiRect().Place(new Vector2(0.5f, 1f), new Vector2(0, -292), new Vector2(300, 90)));
        // In a wide window it takes the corner the in-play gold leaves at the finish.
        UiKit.Wide(r.FinishGold, new Vector2(1f, 1f), new Vector2(-230, -118));
        var bigCoin = r.FinishCoin = new SceneObject("coin", r.FinishGold);
        bigCoin.AddComponent(new UiRect().Place(new Vector2(0f, 0.5f), new Vector2(45, 0), new Vector2(80, 80)));
        bigCoin.AddComponent(new UiImage { Sprite = CoinBurst.CoinSprite(), RaycastTarget = false });
        var added = Label(r.FinishGold, "goldadded_text", "", new Vector2(0f, 0.5f), new Vector2(190, 0), new Vector2(200, 90), 64);
        added.GetComponent<UiText>()!.Align = TextAlign.Left;
        r.GoldAddedText = added.GetComponent<UiText>()!;
        var addedAnimator = added.AddComponent(new Animator().On("goldadded", new UiAnimation(UiAnimationKind.Pop, 0.45f)));
        r.FinishGold.SetActive(false);

        r.LevelEndingPanel = BuildLevelEndingPanel(ui, r);
        r.LastLevelPanel = BuildLastLevelPanel(ui);

        // Belongs to the continue offer; it only has to exist here, hidden.
        r.WatchOrPayPanel = new SceneObject("watchorpay_paneli", ui);
        r.WatchOrPayPanel.AddComponent(new UiRect().Stretch());
        r.WatchOrPayPanel.AddComponent(new UiImage { Color = new Color(0f, 0f, 0.05f, 0.55f) });
        r.WatchOrPayPanel.SetActive(false);

        r.ReviewHolder = new SceneObject("emptyobject");
        r.ReviewHolder.AddComponent<RateUs>();

        var z = r.Ziplama = ball.AddComponent(new Ziplama
        {
            pausebutton = r.PauseButton,
            gosterge = speed.GetComponent<UiText>(),
            altinsayisi = r.GoldText,
            bosobje = r.RowContainer,
            oyundurdurma = r.Level,
            watchorpay_paneli = r.WatchOrPayPanel,
            topvurmaparticle = hitTemplate,
            ortanoktaparticle = dotEffect,
            x3particle = x3,
            x3particlepuf = x3puf,
            x3spriteanimator = badgeAnimator,
            topziplama = Sound("topziplama"),
            gameoversound = Sound("gameoversound"),
            scoretext = scoretext,
            altintoplama = Sound("altintoplama"),
            winsound = Sound("winsound"),
            altinimage = r.GoldIcon,
            altintext = r.GoldLabel,
            altinsprite = r.FinishGold,
            ballhalo = halo,
            sonbasamakparticle1 = last1,
            sonbasamakparticle2 = last2,
            sonbasamakparticle3 = last3,
            kazanmaduvariparticle = finishTemplate,
            starparticle1 = r.Stars.Object,
            lastlevel_panel = r.LastLevelPanel,
            levelending_panel = r.LevelEndingPanel,
            oyunsuresi = time.GetComponent<UiText>(),
            confetti1 = confetti1,
            confetti11 = confetti11,
            confetti2 = confetti2,
            confetti22 = confetti22,
            firework = firework,
            konfeti = Sound("konfeti"),
            havaifisek1 = Sound("havaifisek1"),
            havaifisek2 = Sound("havaifisek2"),
            chest = r.Chest,
            chestopeningsound = Sound("chestopeningsound"),
            oyunsonusesi = Sound("oyunsonusesi"),
            goldadded_text = r.GoldAddedText,
            goldadded_animator = addedAnimator,
            emptyobject = r.ReviewHolder,
            kirma = Sound("kirma", loop: true),
            superparticle = aura.Object,
            parcalanmisbasamakmavi = r.PiecesBlue,
            parcalanmisbasamakkirmizi = r.PiecesRed,
            altinparticle = goldTemplate,
            baseballtopu = baseball,
        });
        // The ball puts the player's factor on as it starts, so the order the two start in does not matter.
        r.Steering = new SceneObject("steering").AddComponent(new SteeringSetting { ball = z });
        z.steering = r.Steering;
        minus.GetComponent<UiButton>()!.Bind(r.Steering.Minus);
        plus.GetComponent<UiButton>()!.Bind(r.Steering.Plus);

        var gate = r.Gate = new SceneObject("taptostart").AddComponent(new taptostart
        {
            taptostart_text = tapText,
            slide_image = slideImage,
            slide_text = slideText,
            top = ball,
        });
        _ = gate;

        // The level gold flies at the end of a won level to the gold display on screen then, the
        // finish's big coin (the finish hides the play's counter), and the credit refreshes its total.
        r.Coins = CoinBurst.Build(r.FrontCanvas, r.GoldAddedText, flyTo: r.FinishCoin.GetComponent<UiRect>());
    }

    static SceneObject SmallButton(SceneObject ui, string name, string text, Vector2 at)
    {
        var b = new SceneObject(name, ui);
        b.AddComponent(new UiRect().Place(Vector2.Zero, at, new Vector2(56, 56)));
        b.AddComponent(new UiImage { Color = new Color(1f, 1f, 1f, 0.8f), CornerRadius = 28, DropShadow = true });
        // Worked in play, where the arrows steer: the keys' focus never lands on it.
        b.AddComponent(new UiButton { Focusable = false });
        Label(b, "text", text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), 40).GetComponent<UiText>()!.Color = UiKit.Ink;
        return b;
    }

    static SceneObject Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size, float fontSize) =>
        UiKit.Label(parent, name, text, fontSize, anchor, at, size).Object;

    static ParticleSystem Effect(SceneObject parent, string name, Vector3 offset, ParticleSystem effect)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = offset;
        return o.AddComponent(effect);
    }

    static ParticleSystem WorldEffect(string name, Vector3 at, ParticleSystem effect)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent(effect);
    }

    static SceneObject EffectTemplate(string name, ParticleSystem effect)
    {
        var t = SceneObject.Template(name);
        // Made at every landing and gone a few seconds later.
        t.ReuseCopies = true;
        effect.PlayOnAwake = true;
        t.AddComponent(effect);
        return t;
    }

    static ParticleSystem Burst(Color color, int count, float speed) => new()
    {
        StartColor = color, EndColor = color.WithAlpha(0), StartSize = 0.35f, EndSize = 0.05f,
        StartSpeed = speed, Lifetime = 0.6f, BurstCount = count, GravityScale = 0.3f, ShapeRadius = 0.4f,
    };

    static ParticleSystem Confetti(int count, bool realTime) => new()
    {
        Palette = [new(1f, 0.3f, 0.35f), new(1f, 0.8f, 0.2f), new(0.3f, 0.8f, 0.45f), new(0.3f, 0.6f, 1f), new(0.75f, 0.45f, 1f)],
        StartSize = 0.35f, EndSize = 0.3f, StartSpeed = 9f, SpeedJitter = 0.5f, Lifetime = 2.4f,
        GravityScale = 0.45f, Shape = EmitShape.Cone, ShapeRadius = 0.6f, BurstCount = count, RealTime = realTime,
    };

    // A chest of bevelled boxes in the finish view, hidden until the celebration opens it.
    static SceneObject BuildChest()
    {
        var wood = new Material("sandik", new Color(0.62f, 0.36f, 0.18f)) { Gloss = 0.15f };
        var band = new Material("sandikkusak", new Color(1f, 0.78f, 0.22f)) { Gloss = 0.9f, Emission = new Color(0.2f, 0.13f, 0.02f) };
        var chest = new SceneObject("chest");
        chest.Transform.Position = new Vector3(0, 8.2f, -22f);
        chest.Transform.Rotation = Rotations.Euler(-12f, 0, 0);
        void Box(string name, Vector3 at, Vector3 size, Material m)
        {
            var o = new SceneObject(name, chest);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = size;
            o.AddComponent(new MeshRenderer { Mesh = Mesh.BevelledBox, Material = m });
        }
        Box("govde", new Vector3(0, 0, 0), new Vector3(4.2f, 2.4f, 2.8f), wood);
        Box("kapak", new Vector3(0, 1.6f, 0), new Vector3(4.3f, 0.9f, 2.9f), wood);
        Box("kusak1", new Vector3(-1.3f, 0.4f, 0), new Vector3(0.35f, 3.45f, 2.95f), band);
        Box("kusak2", new Vector3(1.3f, 0.4f, 0), new Vector3(0.35f, 3.45f, 2.95f), band);
        Box("kilit", new Vector3(0, 0.9f, -1.5f), new Vector3(0.7f, 0.8f, 0.2f), band);
        chest.SetActive(false);
        return chest;
    }
}

/// <summary>Shows and hides objects together with another one: the panel's later controls with its first ones.</summary>
internal sealed class ShowWith : Behaviour
{
    public SceneObject? leader;
    public SceneObject[] followers = [];
    bool shown;

    protected override void Update()
    {
        if (leader is null || leader.ActiveSelf == shown) return;
        shown = leader.ActiveSelf;
        foreach (var f in followers) f.SetActive(shown);
    }
}

/// <summary>Hides an object while the game stands still (time scale 0) and shows it again when time runs.</summary>
internal sealed class HideWhileFrozen : Behaviour
{
    public SceneObject? target;

    protected override void Update()
    {
        if (target is null || target.IsDestroyed) return;
        bool running = GameTime.TimeScale > 0f;
        if (target.ActiveSelf != running) target.SetActive(running);
    }
}
