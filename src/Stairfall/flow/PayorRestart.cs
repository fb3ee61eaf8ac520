using System.Collections;
using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The continue offer after a failed run: restart the level, pay 75 gold, or watch an advertisement.
/// Continuing drops the ball back in from above after a 3-2-1 countdown on real time, starts the rows
/// where they stopped, and keeps red tiles harmless until 2 s after play resumes.
/// Sits on the play-scene object tagged "bosgameobject".
/// </summary>
public partial class PayorRestart : Behaviour
{
    /// <summary>Gold a continue costs.</summary>
    public const int Price = 75;
    /// <summary>Height and depth the ball hangs at while the countdown runs.</summary>
    public const float HangY = 10f, HangZ = -4.21f;
    /// <summary>How far each continue raises the camera.</summary>
    public const float CameraRaise = 1.5f;
    /// <summary>Play speed when a continue resumes.</summary>
    public const float ResumeTimeScale = 2.5f;
    /// <summary>Real seconds after play resumes during which red tiles still bounce.</summary>
    public const float GraceSeconds = 2f;
    /// <summary>Real seconds an advertisement may stay off screen without closing before the run goes on anyway.</summary>
    public const float AdGiveUpSeconds = 10f;

    // Real-time deadlines of the countdown: "3" gives way to "2", "2" to "1", then play resumes.
    public float counter3;
    public float counter2;
    public float counter1;
    public Animator textanimator = null!;
    public UiText countdown_text = null!;
    public Animator countdown_text_animator = null!;
    /// <summary>The level object whose carrier and builder the game over switched off.</summary>
    public SceneObject oyundurdurma1 = null!;
    /// <summary>The part of the offer with the three choices.</summary>
    public SceneObject payorestart_panel = null!;
    public SceneObject top = null!;
    /// <summary>The whole offer panel, shown by the game over.</summary>
    public SceneObject continuePanel = null!;
    public SceneObject pauseButton = null!;
    /// <summary>The play scene's gold label.</summary>
    public UiText altinsayisi = null!;
    public ParticleSystem halo = null!;
    /// <summary>Says in words why a pay press was refused, beside the shake.</summary>
    public RefusalNote? nocointopay_note;

    // A countdown that has not yet resumed play; a second start would raise the camera twice.
    bool counting;
    // Fixed steps the ball still hangs after play resumed; it drops when this runs out.
    int hangSteps;

    protected override void Created()
    {
        // A run left in the middle of a continue must not hand its grace to the next run.
        odedimi = false;
        isWatchAdPressed = false;
    }

    /// <summary>The offer's restart: the level again from its start gate, without the level gold.</summary>
    public void restart() => Scenes.Load(PlayScene.SceneName);

    /// <summary>
    /// The offer's restart. An endless or daily run that is not continued ends there, on its card; a
    /// level starts again.
    /// </summary>
    public void offerrestart()
    {
        if (EndlessRun.Active && top.GetComponent<Ziplama>() is { } ball)
        {
            continuePanel.SetActive(false);
            ball.EndEndless();
        }
        else restart();
    }

    /// <summary>The offer's pay button: 75 gold for a continue, or the not-enough-gold shake.</summary>
    public void paygold()
    {
        int gold = Prefs.GetInt(Progress.AltinSayac);
        if (gold < Price)
        {
            textanimator.SetTrigger("nocointopay");
            nocointopay_note?.Show();
            return;
        }
        Prefs.SetInt(Progress.AltinSayac, gold - Price);
        altinsayisi.Text = Prefs.GetInt(Progress.AltinSayac).ToString(CultureInfo.InvariantCulture);
        payorestart_panel.SetActive(false);
        odedimi = true;
        StartSequence(countdown());
    }

    /// <summary>The offer's watch button: shows the advertisement, or continues for free when none is ready.</summary>
    public void watchad()
    {
        var ads = SceneObject.Find("Ads");
        var ad = ads is null ? null : InterstitialLoad.interstitial;
        // Before the countdown starts: its first step puts the choices back for the next offer, and
        // hiding them after that would leave the next offer without buttons.
        payorestart_panel.SetActive(false);
        odedimi = true;
        if (ad is not null && ad.IsLoaded())
        {
            isWatchAdPressed = true;
            ad.Show();
            StartSequence(GiveUpOnAd(ad, ads!.GetComponent<InterstitialLoad>()));
        }
        else StartSequence(countdown());
    }

    /// <summary>The advertising side reports that the advertisement asked for has closed.</summary>
    public void InterstitialClosedCountDown() => StartSequence(countdown());

    /// <summary>Starts the continue countdown.</summary>
    public void ContinuePressed() => StartSequence(countdown());

    // An advertisement that failed to show, or whose close never came, would leave the world frozen
    // behind a hidden offer: once it has been off screen this long, the run goes on as if it closed.
    IEnumerator GiveUpOnAd(Interstitial ad, InterstitialLoad? loader)
    {
        double offScreenSince = GameTime.RealTime;
        while (isWatchAdPressed)
        {
            if (ad.IsShowing) offScreenSince = GameTime.RealTime;
            else if (GameTime.RealTime - offScreenSince >= AdGiveUpSeconds)
            {
                isWatchAdPressed = false;
                StartSequence(countdown());
                // That advertisement is spent; have a fresh one loading for the next continue.
                if (loader is { Object.IsDestroyed: false }) loader.RequestInterstitial();
                yield break;
            }
            yield return null;
        }
    }

    IEnumerator countdown()
    {
        if (counting) yield break;
        counting = true;
        // An endless run's one continue is taken.
        if (EndlessRun.Active) EndlessRun.Continued = true;
        continuePanel.SetActive(false);
        // The choices were hidden when one was made; the next game over shows the offer again, and
        // it must have them (the offer itself is hidden now, so this shows nothing yet).
        payorestart_panel.SetActive(true);

        float x = top.Transform.Position.X;
        // The depth of the ball's last landing: the rows come down to it on the beat.
        float landZ = top.Transform.Position.Z;
        top.Transform.Position = new Vector3(x, HangY, HangZ);
        halo.Play();
        var camera = SceneObject.FindWithTag("MainCamera");
        if (camera is not null) camera.Transform.Position += new Vector3(0, CameraRaise, 0);

        var count = ThreeTwoOne.Count(countdown_text, countdown_text_animator, (three, two, one) => (counter3, counter2, counter1) = (three, two, one));
        while (count.MoveNext()) yield return count.Current;
        GameTime.TimeScale = ResumeTimeScale;
        SetRows(oyundurdurma1, true);
        Ziplama.ispaused = false;
        top.GetComponent<Ziplama>()?.Rejoined();
        Soundtrack.Continued();
        top.Transform.Position = new Vector3(x, HangY, HangZ);
        Hang(DropDelay(oyundurdurma1, x, landZ));
        SetTouchTarget(pauseButton, true);
        counting = false;

        yield return Wait.RealSeconds(GraceSeconds);
        halo.Stop();
        odedimi = false;
    }

    // Dropped at once, the ball would come down out of time with the rows, on the edge of the tile it
    // failed on or the side of a later row, and fall into the pit. It hangs on for the few steps that
    // make its fall meet the next row of its lane on the beat.
    void Hang(int steps)
    {
        hangSteps = steps;
        if (top.GetComponent<RigidBody>() is not { } body) return;
        body.Velocity = Vector3.Zero;
        body.IsKinematic = steps > 0;
    }

    protected override void FixedUpdate()
    {
        if (hangSteps == 0 || --hangSteps > 0) return;
        if (top.GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = false;
            body.Velocity = Vector3.Zero;
        }
    }

    static readonly string[] LandingTags = ["basamak", "kirmizi", "altinbasamak", "elmas", "saat"];

    /// <summary>
    /// Fixed steps the ball waits at the hang point once play resumes, so that falling from rest it
    /// comes down on the next row of its lane it can land on (a diamond's electric object is passed
    /// by) in the very step in which that row reaches the depth of
    /// the ball's last landing: the moment of the beat at which every bounce lands, so the bounces
    /// after it keep time with the rows. 0 when no row is left to meet.
    /// </summary>
    internal static int DropDelay(SceneObject level, float x, float landZ)
    {
        var rows = level.GetComponent<level1design>()?.bosobje;
        if (rows is null) return 0;
        var move = level.Transform.Forward * Basamak.StepLength;
        if (move.Z >= 0) return 0;
        float fall = -Physics.Gravity.Y * GameTime.FixedDeltaTime * GameTime.FixedDeltaTime;
        if (!(fall > 0)) return 0;
        int best = int.MaxValue, delay = 0;
        for (int i = 0; i < rows.ChildCount; i++)
        {
            var tile = rows.GetChild(i);
            if (Array.IndexOf(LandingTags, tile.Tag) < 0 || !tile.ActiveInHierarchy || CarriesElectric(tile)) continue;
            var p = tile.Transform.Position;
            var half = tile.Transform.LossyScale * 0.5f;
            if (MathF.Abs(p.X - x) > half.X + Rhythm.BallRadius) continue;
            // The step in which the tile reaches the landing depth, and its top then.
            float steps = (landZ - p.Z) / move.Z;
            int arrive = (int)MathF.Ceiling(steps - 1e-3f);
            if (arrive <= 0 || arrive >= best) continue;
            float drop = HangY - (p.Y + half.Y + move.Y * arrive + Rhythm.BallRadius);
            // Falling from rest, the ball has dropped fall × k (k + 1) / 2 after k steps.
            int k = 1;
            while (fall * k * (k + 1) / 2 < drop) k++;
            int release = arrive - k + 1;
            if (release < 1) continue;
            best = arrive;
            delay = release;
        }
        return delay;
    }

    // A diamond's electric object floats where the ball comes down onto it: a drop timed for that row
    // would take the ball into super mode, and its first landing would come only after super mode,
    // long past the grace. The drop is timed for the row after it instead.
    static bool CarriesElectric(SceneObject tile)
    {
        if (tile.Tag != "elmas") return false;
        for (int i = 0; i < tile.ChildCount; i++)
            if (tile.GetChild(i) is { Tag: "elektrikobje", IsDestroyed: false }) return true;
        return false;
    }

    static void SetRows(SceneObject level, bool on)
    {
        if (level.GetComponent<Basamak>() is { } carrier) carrier.Enabled = on;
        if (level.GetComponent<level1design>() is { } builder) builder.Enabled = on;
    }

    internal static void SetTouchTarget(SceneObject button, bool on)
    {
        if (button.GetComponent<UiImage>() is { } image) image.RaycastTarget = on;
    }
}
