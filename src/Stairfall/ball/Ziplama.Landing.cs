using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

// What happens when the ball lands on something: points, the speed-up, the bounce, game over, and
// in super mode the shattering.
public partial class Ziplama
{
    /// <summary>The level object: carries the carrier and the builder.</summary>
    public SceneObject? oyundurdurma;
    /// <summary>The continue offer.</summary>
    public SceneObject? watchorpay_paneli;
    /// <summary>Hit effect on a blue tile (template).</summary>
    public SceneObject? topvurmaparticle;
    public ParticleSystem? ortanoktaparticle;
    public ParticleSystem? x3particle, x3particlepuf;
    /// <summary>The x3 badge.</summary>
    public Animator? x3spriteanimator;
    public AudioSource? topziplama;
    public AudioSource? gameoversound;
    public UiText? scoretext;
    /// <summary>Where the ball last touched a tile.</summary>
    public Vector3 dokunmanoktasi;

    /// <summary>The time scale the landings raise toward.</summary>
    public const float TopSpeed = 3.75f;

    // Gold tiles ramp fast only on these levels; elsewhere below 16 they ramp at the slow step.
    static readonly int[] FastGoldLevels = [1, 3, 4, 6, 7, 8, 10, 11, 13, 14];

    /// <summary>Landings that bounced the ball this run (autoplay reports them).</summary>
    internal int Landings { get; private set; }
    double lastLanding = -1;

    /// <summary>Centre dots picked up this run (the records count them).</summary>
    internal int CentreDots { get; private set; }

    /// <summary>The object last landed on (autoplay reads it to know which row is next).</summary>
    internal SceneObject? LastLanded { get; private set; }

    /// <summary>True from a red tile's game over until a continue puts the run back in play.</summary>
    internal bool Failed { get; private set; }

    /// <summary>A continue has put the failed run back in play: its landings count again.</summary>
    internal void Rejoined()
    {
        Failed = false;
        // The continue puts the ball over its row: a lane glide cut off by the failure does not go on.
        lanes.Forget();
    }

    protected override void ContactEnter(Contact contact) =>
        Land(contact.Other, contact.Points.Count > 0 ? contact.Points[0] : contact.Other.Transform.Position);

    /// <summary>The landing rules for a first touch of another object at a point.</summary>
    internal void Land(SceneObject other, Vector3 point)
    {
        // A game over is the run's last event: a second tile touched in the same step (the ball came
        // down across the gap beside the red one) pays nothing and does not bounce the ball on.
        if (Failed || Smashed(other)) return;
        string tag = other.Tag;
        if (tag == "ortanokta")
        {
            x3particlepuf?.Play();
            x3spriteanimator?.SetTrigger("x3trigger");
            x3particle?.Play();
            if (other.Parent is { } tile)
            {
                if (tile.ChildCount > 1) tile.GetChild(1).SetActive(true);
                if (tile.ChildCount > 2) tile.GetChild(2).SetActive(true);
            }
            dokunmanoktasi = point;
            if (ortanoktaparticle is not null) ortanoktaparticle.Transform.Position = dokunmanoktasi;
            AddScore(200);
            CentreDots++;
            // The hovering ball keeps its depth: it meets a dot while the dot's row is still 2 deeper,
            // and snapping there would throw it back in one step.
            if (!Parcalanma.supermi) DepthSnap(other);
            Bounce(other);
            // The hovering ball passes through the dot and may come back to it: it pays once.
            if (Parcalanma.supermi) MarkSmashed(other);
        }
        if (tag == "kaydirak") StopRows();
        if (tag == "elmas")
        {
            // Read before super mode destroys it: a destroyed object no longer stands in the rows.
            var d = other.Transform.Position;
            if (Parcalanma.supermi) SuperElmas(other, d, point);
            if (!Parcalanma.supermi)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, d.Y, d.Z);
                Bounce(other);
            }
        }
        if (tag == "altinbasamak")
        {
            if (Parcalanma.supermi) SuperAltin(other, point);
            else
            {
                Ramp(EndlessRun.Active ? EndlessRun.RampStep : GoldRamp(level1design.currentlevel));
                DepthSnap(other);
                AddScore(100);
                Bounce(other);
            }
        }
        if (tag == "saat")
        {
            Bounce(other);
            AddScore(100);
            if (Parcalanma.supermi) MarkSmashed(other);
        }
        if (tag == "basamak")
        {
            if (Parcalanma.supermi) SuperBasamak(other, point);
            else
            {
                Soundtrack.TuneBlip(topziplama);
                topziplama?.Play();
                Bounce(other);
                if (topvurmaparticle is not null)
                {
                    var hit = SceneObject.Instantiate(topvurmaparticle, other.Transform.Position + new Vector3(0, 0.84f, 0));
                    hit.SetActive(true);
                    if (bosobje is not null) hit.Transform.SetParent(bosobje.Transform, keepWorldPose: true);
                    SceneObject.Destroy(hit, 5f);
                }
                Ramp(EndlessRun.Active ? EndlessRun.RampStep : BlueRamp(level1design.currentlevel));
                DepthSnap(other);
                AddScore(100);
            }
        }
        if (tag == "kirmizi")
        {
            if (Parcalanma.supermi) SuperKirmizi(other, point);
            else if (PayorRestart.odedimi) Bounce(other);
            else GameOver();
        }
        if (EndlessRun.Active) ThroughRow(other, tag);
    }

    /// <summary>Time-scale step of a blue tile on a level.</summary>
    public static float BlueRamp(int level) => level < 16 ? 0.025f : 0.0125f;

    /// <summary>Time-scale step of a gold tile on a level.</summary>
    public static float GoldRamp(int level) => Array.IndexOf(FastGoldLevels, level) >= 0 ? 0.025f : 0.0125f;

    /// <summary>Raises the time scale by a step while it is below the top speed (the last step may pass it).</summary>
    static void Ramp(float step)
    {
        if (GameTime.TimeScale < TopSpeed) GameTime.TimeScale += step;
    }

    /// <summary>Straight up at 1210 × step, whatever the ball's speed was: every bounce lasts one beat.</summary>
    void Bounce(SceneObject? landedOn = null)
    {
        if (Body is { } b) b.Velocity = new Vector3(0, Rhythm.BounceFactor * GameTime.FixedDeltaTime, 0);
        // A centre dot and its tile are touched in the same step: one landing.
        if (GameTime.FixedTime != lastLanding) { Landings++; Soundtrack.Landed(); }
        lastLanding = GameTime.FixedTime;
        if (landedOn is not null) LastLanded = landedOn;
    }

    /// <summary>The ball takes the depth of the row it landed on.</summary>
    void DepthSnap(SceneObject other)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, other.Transform.Position.Z);
    }

    void AddScore(int points)
    {
        score += points;
        EndlessRun.Score = score;
        if (scoretext is not null) scoretext.Text = ScoreText(score);
    }

    // Scores go up in hundreds: their texts are made once, before play, not at every landing (an endless
    // run's reach up to a million).
    static readonly string?[] scoreTexts = new string?[10_000];

    /// <summary>The score as shown, in digits.</summary>
    internal static string ScoreText(int score)
    {
        if (score < 0 || score % 100 != 0 || score / 100 >= scoreTexts.Length) return score.ToString(CultureInfo.InvariantCulture);
        return scoreTexts[score / 100] ??= score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the score texts of a level and the hit effects ahead of play.</summary>
    static void PrewarmLanding(int maxScore, SceneObject? hitEffect)
    {
        // Super mode can count a smashed tile again, so there is room above the maximum.
        int top = Math.Min(scoreTexts.Length - 1, Math.Max(0, maxScore) / 100 * 2 + 100);
        for (int i = 0; i <= top; i++) ScoreText(i * 100);
        // A hit effect lives 5 game seconds and a landing comes every beat.
        if (hitEffect is not null) SceneObject.Prewarm(hitEffect, 8);
    }

    /// <summary>Stops the rows and the spawning of new ones.</summary>
    void StopRows()
    {
        if (oyundurdurma is null) return;
        if (oyundurdurma.GetComponent<Basamak>() is { } carrier) carrier.Enabled = false;
        if (oyundurdurma.GetComponent<level1design>() is { } builder) builder.Enabled = false;
    }

    void GameOver()
    {
        gameoversound?.Play();
        Soundtrack.Failed();
        SetPauseTouch(false);
        // An endless run has one continue: the game over after it ends the run.
        if (EndlessRun.Active && EndlessRun.Continued) EndEndless();
        else watchorpay_paneli?.SetActive(true);
        StopRows();
        ispaused = true;
        GameTime.TimeScale = 0f;
        Failed = true;
    }
}
