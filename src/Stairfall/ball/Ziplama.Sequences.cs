using System.Collections;
using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

// The level end spread over a few seconds: the rows stop after the last step, and the celebration
// runs on real time whatever the game's speed.
public partial class Ziplama
{
    public ParticleSystem? confetti1, confetti11, confetti2, confetti22;
    public ParticleSystem? firework;
    public AudioSource? konfeti;
    public AudioSource? havaifisek1, havaifisek2;
    /// <summary>The treasure chest.</summary>
    public SceneObject? chest;
    public AudioSource? chestopeningsound;
    public AudioSource? oyunsonusesi;
    /// <summary>The gold total after the level.</summary>
    public UiText? goldadded_text;
    public Animator? goldadded_animator;
    /// <summary>Carries the review prompt.</summary>
    public SceneObject? emptyobject;

    /// <summary>Where the camera glide ends.</summary>
    public static readonly Vector3 GlideEnd = new(0, 28.5f, -29.9f);

    // After these levels the store's review prompt is asked for.
    static readonly List<string>[] ReviewLevels =
    [
        LevelPatterns.level3_pattern, LevelPatterns.level5_pattern, LevelPatterns.level7_pattern,
        LevelPatterns.level10_pattern, LevelPatterns.level13_pattern, LevelPatterns.level16_pattern,
        LevelPatterns.level19_pattern, LevelPatterns.level22_pattern, LevelPatterns.level25_pattern,
        LevelPatterns.level28_pattern, LevelPatterns.level31_pattern, LevelPatterns.level34_pattern,
        LevelPatterns.level37_pattern, LevelPatterns.level40_pattern, LevelPatterns.level42_pattern,
        LevelPatterns.level45_pattern, LevelPatterns.level48_pattern,
    ];

    /// <summary>Stops the rows a tenth of a game second after the last step.</summary>
    public IEnumerator youwindurdurma()
    {
        yield return Wait.Seconds(0.1f);
        StopRows();
    }

    /// <summary>The win celebration, on real time: each step at its own moment after the finish.</summary>
    public IEnumerator wincelebration()
    {
        double finish = GameTime.RealTime;
        // Measured from the finish, so a step that resumes a frame late does not push the rest back.
        Wait At(double seconds) => Wait.Until(() => GameTime.RealTime - finish >= seconds - 1e-6);

        konfeti?.Play();
        confetti1?.Play();
        confetti11?.Play();
        yield return At(0.15);

        firework?.Play();
        havaifisek1?.Play();
        konfeti?.Play();
        confetti2?.Play();
        confetti22?.Play();
        yield return At(0.65);

        chest?.SetActive(true);
        yield return At(1.15);

        havaifisek2?.Play();
        havaifisek2?.Play();
        yield return At(1.25);

        havaifisek2?.Play();
        yield return At(2.05);

        chestopeningsound?.Play();
        yield return At(3.55);

        coincollect = true;
        yield return At(5.55);

        oyunsonusesi?.Play();
        if (goldadded_text is not null) goldadded_text.Text = Prefs.GetInt(Progress.AltinSayac).ToString(CultureInfo.InvariantCulture);
        goldadded_animator?.SetTrigger("goldadded");
        yield return At(6.55);

        int level = Prefs.GetInt(Progress.AktifLevel);
        Log.Info($"level end: aktiflevel {level}");
        if (level != 51)
        {
            levelending_panel?.SetActive(true);
            if (starparticle1?.GetComponent<StarRating>() is { } stars) stars.Enabled = true;
        }
        SetPauseTouch(false);
        yield return At(7.05);

        if (AsksForReview(level1design.levelpattern))
            emptyobject?.GetComponent<RateUs>()?.RateReview();
        yield return At(8.05);

        if (levelending_panel is not null)
            for (int i = 0; i < 3 && i < levelending_panel.ChildCount; i++) levelending_panel.GetChild(i).SetActive(true);
    }

    /// <summary>Whether finishing the level played from this very list asks for a review.</summary>
    internal static bool AsksForReview(List<string>? pattern)
    {
        if (pattern is null) return false;
        foreach (var list in ReviewLevels)
            if (ReferenceEquals(list, pattern)) return true;
        return false;
    }

    /// <summary>Glides the camera up to a high view over five game seconds, once per scene.</summary>
    public IEnumerator kamerahareket()
    {
        while (t < 5f)
        {
            t += GameTime.DeltaTime;
            if (kamera is not null) kamera.Transform.Position = Vector3.Lerp(kamerailkpozisyon, GlideEnd, Math.Clamp(t / 5f, 0f, 1f));
            yield return null;
        }
    }
}
