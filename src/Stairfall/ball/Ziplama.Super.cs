using System.Collections;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

// Super mode: the ball hovers at time scale 6 and shatters every tile it touches, until the rows have
// sunk 28.5 below where they were; the next tile throws it back into play.
public partial class Ziplama
{
    /// <summary>The super-mode sound; it loops until the exit stops it.</summary>
    public AudioSource? kirma;
    /// <summary>The aura around the ball.</summary>
    public SceneObject? superparticle;
    /// <summary>Pre-cut pieces of a blue tile (also gold tiles and diamonds), template.</summary>
    public SceneObject? parcalanmisbasamakmavi;
    /// <summary>Pre-cut pieces of a red tile, template.</summary>
    public SceneObject? parcalanmisbasamakkirmizi;
    /// <summary>Gold burst on a gold tile, template.</summary>
    public SceneObject? altinparticle;
    /// <summary>The look of skin 2 after super mode.</summary>
    public SceneObject? baseballtopu;

    /// <summary>
    /// Launch of the exit, times the step. The red and gold tiles and the diamond throw the ball at 1936
    /// (38.7 a second, about a beat and a half in the air). A blue tile's 19360 would throw it 1900 up
    /// and out of play for twenty game seconds while the rows run on, so every exit uses 1936.
    /// </summary>
    public const float ExitLaunch = 1936f;

    /// <summary>The ball enters an electric object: super mode begins.</summary>
    void SuperStart(SceneObject electric)
    {
        kirma?.Play();
        var p = Transform.Position;
        float y = electric.Parent?.Transform.Position.Y ?? p.Y;
        Transform.Position = new Vector3(p.X, y, p.Z);
        GameTime.TimeScale = 6f;
        Parcalanma.supermi = true;
        Soundtrack.Super(true);
        if (bosobje is not null) bosobjeY = bosobje.Transform.Position.Y;
        if (Body is { } b) b.IsKinematic = true;
        Skin()?.SetActive(false);
        if (superparticle is not null)
        {
            superparticle.SetActive(true);
            superparticle.GetComponent<ParticleSystem>()?.Play();
        }
        SceneObject.Destroy(electric);
    }

    /// <summary>
    /// What super mode has smashed this run: each tile, dot and diamond pays once and is met no more.
    /// The colliders stay, for the cleaner that takes the passed rows away, but the hovering ball that
    /// leaves a smashed tile and comes back to it finds nothing there.
    /// </summary>
    /// (Kept with the object's life: a tile the cleaner took may come back made over as a new one.)
    readonly HashSet<(SceneObject, int)> smashed = new(64);

    /// <summary>Whether super mode smashed this object in this run.</summary>
    internal bool Smashed(SceneObject o) => smashed.Contains((o, o.Life));

    void MarkSmashed(SceneObject o) => smashed.Add((o, o.Life));

    void SuperBasamak(SceneObject tile, Vector3 point)
    {
        MarkSmashed(tile);
        dokunmanoktasi = point;
        if (!meshbittimi)
        {
            HideMesh(tile);
            if (tile.ChildCount > 0)
            {
                var first = tile.GetChild(0);
                // A centre dot is met a moment after its tile, as the ball passes through the middle of
                // it: it goes out of sight with the tile but stays in place to pay its own rule, once.
                if (first.Tag == "ortanokta" && !Smashed(first)) HideDot(first);
                else first.Transform.Position = new Vector3(1000, 0, 0);
            }
        }
        Shatter(parcalanmisbasamakmavi, 3f);
        AddScore(100);
        LastLanded = tile;
        if (superbittimi)
        {
            Skin()?.SetActive(true);
            SuperExit(tile.Transform.Position, onBlue: true);
        }
    }

    void SuperKirmizi(SceneObject tile, Vector3 point)
    {
        MarkSmashed(tile);
        AddScore(100);
        dokunmanoktasi = point;
        if (!meshbittimi) HideMesh(tile);
        Shatter(parcalanmisbasamakkirmizi, 3f);
        LastLanded = tile;
        if (superbittimi) SuperExit(tile.Transform.Position, onBlue: false);
    }

    void SuperAltin(SceneObject tile, Vector3 point)
    {
        MarkSmashed(tile);
        if (altinparticle is not null) SceneObject.Destroy(SceneObject.Instantiate(altinparticle, Transform.Position), 3f);
        Progress.AddGold(Progress.BuBolumkiAltinSayisi, 10);
        dokunmanoktasi = point;
        HideMesh(tile);
        Shatter(parcalanmisbasamakmavi, 5f);
        AddScore(100);
        LastLanded = tile;
        if (superbittimi) SuperExit(tile.Transform.Position, onBlue: false);
    }

    // The ordinary diamond rule follows in the same contact once this one has ended super mode.
    void SuperElmas(SceneObject diamond, Vector3 at, Vector3 point)
    {
        MarkSmashed(diamond);
        AddScore(100);
        dokunmanoktasi = point;
        SceneObject.Destroy(diamond);
        Shatter(parcalanmisbasamakmavi, 8f);
        LastLanded = diamond;
        if (superbittimi) SuperExit(at, onBlue: false);
    }

    /// <summary>Back into normal play: the ball drops out of its hover as if it had landed a row nearer.</summary>
    void SuperExit(Vector3 at, bool onBlue)
    {
        kirma?.Stop();
        StartSequence(animasyonsupercikis());
        GameTime.TimeScale = 2.5f;
        if (Body is { } b) b.IsKinematic = false;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, at.Y + 1.25f - 3f, at.Z - 5f);
        if (Body is { } body) body.Velocity = new Vector3(0, ExitLaunch * GameTime.FixedDeltaTime, 0);
        Parcalanma.supermi = false;
        superbittimi = false;
        Soundtrack.Super(false);
        int equipped = Prefs.GetInt(Progress.Equipped);
        if (equipped != 2)
        {
            var skin = Skin();
            if (onBlue) skin?.SetActive(true);
            else if (skin?.GetComponent<MeshRenderer>() is { } look) look.Visible = true;
        }
        else baseballtopu?.SetActive(true);
    }

    /// <summary>A frame after the exit: the aura goes and the ball's look comes back.</summary>
    public IEnumerator animasyonsupercikis()
    {
        // Zero seconds: it comes back on a later frame, after the exit's own frame.
        yield return null;
        superparticle?.SetActive(false);
        if (Prefs.GetInt(Progress.Equipped) != 2) Skin()?.SetActive(true);
        else baseballtopu?.SetActive(true);
    }

    static void HideDot(SceneObject dot)
    {
        if (dot.GetComponent<MeshRenderer>() is { } look) look.Visible = false;
        // By index: a smash a beat, and a list walked through its interface would box its walker.
        for (int i = 0; i < dot.ChildCount; i++)
            if (dot.GetChild(i).GetComponent<MeshRenderer>() is { } rim) rim.Visible = false;
    }

    static void HideMesh(SceneObject tile)
    {
        if (tile.GetComponent<MeshRenderer>() is { } look) look.Visible = false;
        // A danger or gold tile's edge, and a danger tile's cross, go with it.
        for (int i = 0; i < tile.ChildCount; i++)
            if (tile.GetChild(i) is { Name: "kenar" or "kenar_ic" or PlayScene.Cross } child && child.GetComponent<MeshRenderer>() is { } edge) edge.Visible = false;
    }

    /// <summary>
    /// On a level with a diamond, the pre-cut tiles that super mode throws about are made ahead of play:
    /// a smash a beat, each lasting up to 8 game seconds.
    /// </summary>
    void PrewarmSuper()
    {
        if (!EndlessRun.Active && (level1design.levelpattern is not { } rows || !rows.Exists(static r => r.Contains('E')))) return;
        if (parcalanmisbasamakmavi is not null) SceneObject.Prewarm(parcalanmisbasamakmavi, 12);
        if (parcalanmisbasamakkirmizi is not null) SceneObject.Prewarm(parcalanmisbasamakkirmizi, 12);
        // A gold tile smashed bursts for 3 game seconds: a few at once at most.
        if (altinparticle is not null) SceneObject.Prewarm(altinparticle, 4);
    }

    void Shatter(SceneObject? pieces, float life)
    {
        if (pieces is null) return;
        SceneObject.Destroy(SceneObject.Instantiate(pieces, dokunmanoktasi), life);
    }
}
