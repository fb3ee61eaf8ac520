using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

// What happens when the ball passes through something: coins, boosters, the electric object, and the
// two volumes that end the level.
public partial class Ziplama
{
    public AudioSource? altintoplama;
    public AudioSource? winsound;
    /// <summary>The gold display of play, hidden at the finish.</summary>
    public SceneObject? altinimage, altintext;
    /// <summary>The gold display of the finish.</summary>
    public SceneObject? altinsprite;
    /// <summary>Glow around the ball.</summary>
    public ParticleSystem? ballhalo;
    public ParticleSystem? sonbasamakparticle1, sonbasamakparticle2, sonbasamakparticle3;
    /// <summary>Burst at the ball at the finish (template).</summary>
    public SceneObject? kazanmaduvariparticle;
    /// <summary>Carries the star display.</summary>
    public SceneObject? starparticle1;
    public SceneObject? lastlevel_panel;
    public SceneObject? levelending_panel;
    /// <summary>Play-time label.</summary>
    public UiText? oyunsuresi;

    /// <summary>Where the camera looks at the finish from.</summary>
    public static readonly Vector3 FinishCamera = new(0, 15.3f, -43.06f);

    /// <summary>True once the ball reached the finish wall.</summary>
    internal bool Finished { get; private set; }

    /// <summary>True once the last step threw the ball toward the finish.</summary>
    internal bool Thrown { get; private set; }

    /// <summary>Stars awarded at the finish (0 before it).</summary>
    internal int StarsWon { get; private set; }

    protected override void TriggerEnter(Collider other) => Pass(other.Object);

    /// <summary>The trigger rules for a volume the ball began to overlap.</summary>
    internal void Pass(SceneObject volume)
    {
        if (Failed) return;
        string tag = volume.Tag;
        float dt = GameTime.FixedDeltaTime;
        if (tag == "hizlandirici" && Body is { } b) b.Velocity = new Vector3(0, 1000f * dt, 4500f * dt);
        if (tag == "donensaat") SceneObject.Destroy(volume);
        if (tag == "kazanmaduvari") Finish();
        if (tag == "altin")
        {
            if (volume.Parent is { ChildCount: > 0 } holder) holder.GetChild(0).SetActive(true);
            altintoplama?.Play();
            SceneObject.Destroy(volume);
            if (!Parcalanma.supermi)
                Progress.AddGold(Progress.BuBolumkiAltinSayisi, 10);
        }
        if (tag == "elektrikobje") SuperStart(volume);
        if (tag == "sonbasamak") LastStep();
    }

    void LastStep()
    {
        sonbasamakparticle1?.Play();
        sonbasamakparticle2?.Play();
        sonbasamakparticle3?.Play();
        if (kamera?.GetComponent<CameraDistance>() is { } follow) follow.Enabled = false;
        if (oyunsuresi is not null) oyunsuresi.Text = zaman.ToString(CultureInfo.InvariantCulture);
        if (Body is { } b) b.Velocity = new Vector3(0, 40f, 35f);
        StartSequence(youwindurdurma());
        GameTime.TimeScale = 1.5f;
        Soundtrack.Finish();
        Thrown = true;
    }

    void Finish()
    {
        // Once: the celebration must not start twice.
        if (Finished) return;
        Finished = true;
        altinimage?.SetActive(false);
        altintext?.SetActive(false);
        altinsprite?.SetActive(true);
        ballhalo?.Object.SetActive(false);
        if (kamera is not null) kamera.Transform.Position = FinishCamera;
        SetPauseTouch(false);
        var ball = Transform.Position;
        if (bosobje is not null) bosobje.Transform.Position = new Vector3(100, ball.Y, ball.Z);
        GameTime.TimeScale = 1f;
        sonbasamakparticle1?.Object.SetActive(false);
        sonbasamakparticle2?.Object.SetActive(false);
        sonbasamakparticle3?.Object.SetActive(false);
        winsound?.Play();
        Skin()?.SetActive(false);
        if (kazanmaduvariparticle is not null) SceneObject.Instantiate(kazanmaduvariparticle, ball);
        // The hidden ball would fall on into the pit, which restarts the level mid-celebration: it
        // stays where it met the wall.
        if (Body is { } b)
        {
            b.Velocity = Vector3.Zero;
            b.IsKinematic = true;
        }
        StartSequence(wincelebration());

        int level = Prefs.GetInt(Progress.AktifLevel);
        StarsWon = Stars(score, totalscoremax);
        Prefs.SetInt(Progress.StarKey(level), StarsWon);
        starparticle1?.GetComponent<StarRating>()?.SetStars(StarsWon);
        lastlevel();
        Progress.Unlock();
    }

    /// <summary>1 star below half the maximum, 2 below three quarters, else 3 (integer quarters).</summary>
    public static int Stars(int score, int max)
    {
        int a = 2 * max / 4, b = 3 * max / 4;
        if (score < a) return 1;
        if (score < b) return 2;
        return 3;
    }

    /// <summary>After the last level its own panel replaces the level-complete panel.</summary>
    public void lastlevel()
    {
        if (Prefs.GetInt(Progress.AktifLevel) != LevelPatterns.LevelCount) return;
        lastlevel_panel?.SetActive(true);
        levelending_panel?.SetActive(false);
    }
}
