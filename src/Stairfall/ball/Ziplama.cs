using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The ball: wears the equipped skin, steers sideways under the finger or the arrow keys, keeps the
/// play clock and the score, and applies the landing and trigger rules (the other parts of this class).
/// It never moves forward or back by itself: the rows come to it.
/// </summary>
public partial class Ziplama : Behaviour
{
    /// <summary>Where the ball waits before the start gate puts it at 5.75.</summary>
    public static readonly Vector3 StartPosition = new(0, 6.07f, -2.82f);

    /// <summary>The pause button; its image takes touches while play can be paused.</summary>
    public SceneObject? pausebutton;
    /// <summary>Height of the row container when super mode last began.</summary>
    public float bosobjeY;
    /// <summary>Super mode has run its course: the next tile ends it.</summary>
    public bool superbittimi;
    /// <summary>Tiles touched late in super mode keep their look.</summary>
    public bool meshbittimi;
    public int score;
    /// <summary>3 over the time scale: divides the game speed out of a drag.</summary>
    public float timeratio;
    /// <summary>326 over the screen's density: a drag of a given length moves as far on any screen.</summary>
    public float dpiratio;
    /// <summary>Steering-speed label.</summary>
    public UiText? gosterge;
    /// <summary>The player's chosen factor, put on as the ball starts (none in a scene without the setting).</summary>
    internal SteeringSetting? steering;
    /// <summary>Total-gold label.</summary>
    public UiText? altinsayisi;
    public SceneObject? kamera;
    /// <summary>Elapsed time of the camera glide.</summary>
    public float t;
    public Vector3 kamerailkpozisyon;
    public Touch touch;
    /// <summary>The row container.</summary>
    public SceneObject? bosobje;
    /// <summary>Play time in game seconds.</summary>
    public float zaman;

    RigidBody? body;

    /// <summary>The ball's rigid body.</summary>
    internal RigidBody? Body => body ??= GetComponent<RigidBody>();

    protected override void Created()
    {
        body = GetComponent<RigidBody>();
        ballselection();
    }

    /// <summary>Shows the skin child the player has equipped.</summary>
    public void ballselection()
    {
        var skin = Skin();
        skin?.SetActive(true);
    }

    /// <summary>
    /// The skin child named by "equipped"; a number no skin has (a damaged store) wears the classic
    /// ball, as the shop and the menu show it, rather than leaving the ball invisible.
    /// </summary>
    internal SceneObject? Skin()
    {
        int i = Prefs.GetInt(Progress.Equipped);
        if (i < 0 || i >= SkinLooks.Count) i = 0;
        return i < Object.ChildCount ? Object.GetChild(i) : null;
    }

    protected override void Start()
    {
        dpiratio = 326f / Screen.Dpi;
        Transform.Position = StartPosition;
        if (Body is { } b) b.Velocity = Vector3.Zero;
        Parcalanma.supermi = false;
        if (gosterge is not null) gosterge.Text = "7";
        topharekethizi1 = 18;
        steering?.BallStarted();
        SetPauseTouch(true);
        Progress.BallFirstOpening();
        if (altinsayisi is not null) altinsayisi.Text = Decimal(Prefs.GetInt(Progress.AltinSayac));
        kamera = SceneObject.FindWithTag("MainCamera");
        if (kamera is not null) kamerailkpozisyon = kamera.Transform.Position;
        PrewarmLanding(Math.Max(totalscoremax, 30000), topvurmaparticle);
        PrewarmSuper();
    }

    protected override void Update()
    {
        timeratio = 3f / GameTime.TimeScale;
        DepthWatch();
        float dt = GameTime.DeltaTime;
        zaman += dt;

        if (Input.TouchCount > 0 && !ispaused)
        {
            touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                var p = Transform.Position;
                float x = SteeredX(p.X, touch.DeltaPosition.X, SteerDelta(), timeratio, dpiratio, topharekethizi1);
                // At time scale 0 the ratio is infinite: the ball stays where it is.
                if (float.IsFinite(x)) Transform.Position = new Vector3(x, p.Y, p.Z);
            }
        }
        klavyehareket();
    }

    /// <summary>The frame the drag is tuned for: 60 a second.</summary>
    public const double SteerFrame = 1.0 / 60.0;

    /// <summary>
    /// The drag's delta time: a 60-fps frame's at the current game speed, whatever this frame lasted.
    /// A frame's pointer movement already grows with the frame's length, so multiplying it by the
    /// frame's own duration too would move the ball twice as far at 30 fps as at 60 for the same drag.
    /// </summary>
    public static float SteerDelta() => (float)(SteerFrame * GameTime.TimeScale);

    /// <summary>
    /// The drag: x + dpiratio × (timeratio × (dt × (dx × speed ÷ 20))), innermost bracket first, in
    /// single precision, then held within ±11.
    /// </summary>
    public static float SteeredX(float x, float dx, float dt, float timeratio, float dpiratio, int speed)
    {
        float inner = dx * speed / 20f;
        float moved = dt * inner;
        moved = timeratio * moved;
        moved = dpiratio * moved;
        return Math.Clamp(x + moved, -11f, 11f);
    }

    readonly LaneGlide lanes = new();

    /// <summary>The keys' lane steering (its glide's target, for the autoplay that drives the keys).</summary>
    internal LaneGlide Lanes => lanes;

    /// <summary>The classic keys' glide, in units a game second.</summary>
    public const float KeyGlideSpeed = 10f;

    /// <summary>
    /// The arrow keys: 10 units a game second along x, held within ±12; or, with the keys set to
    /// steer by lanes, a press to the next lane.
    /// </summary>
    public void klavyehareket()
    {
        float axis = Input.GetAxisRaw("Horizontal");
        if (GameSettings.LaneKeys)
        {
            var at = Transform.Position;
            float to = lanes.Step(at.X, (int)axis, GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
            if (to != at.X) Transform.Position = new Vector3(to, at.Y, at.Z);
            return;
        }
        var p = Transform.Position;
        float x = p.X + axis * KeyGlideSpeed * GameTime.DeltaTime;
        x = Math.Clamp(x, -12f, 12f);
        if (x != p.X) Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>The minus control beside the speed label.</summary>
    public void eksibuton()
    {
        topharekethizi1 -= 1;
        if (gosterge is not null) gosterge.Text = Decimal(topharekethizi1);
    }

    /// <summary>The plus control beside the speed label.</summary>
    public void artibuton()
    {
        topharekethizi1 += 1;
        if (gosterge is not null) gosterge.Text = Decimal(topharekethizi1);
    }

    // From 27 units of descent touched tiles keep their look; from 28.5 the next tile ends super mode.
    void DepthWatch()
    {
        if (bosobje is null) return;
        float h = bosobje.Transform.Position.Y;
        float y0 = bosobjeY;
        if ((double)y0 - 28.5 >= h && Parcalanma.supermi) superbittimi = true;
        if (h <= y0 - 27f && Parcalanma.supermi) meshbittimi = true;
        else if (h >= y0 - 27f) meshbittimi = false;
    }

    void SetPauseTouch(bool accepts)
    {
        var image = pausebutton?.GetComponent<UiImage>();
        if (image is not null) image.RaycastTarget = accepts;
    }

    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
