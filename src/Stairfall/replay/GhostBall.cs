using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The ghost of the best run: a faint ball, with a short trail, where the best run's ball was at the same
/// game time since the scene's start, counted in fixed steps (a pause or a continue offer stops both
/// clocks alike). It only draws: no collider, no body, nothing any rule reads. At its run's end it stays
/// where that run stopped and fades. The same component takes down the path of the run being played,
/// from which the next best's ghost is made.
/// </summary>
internal sealed class GhostBall : Behaviour
{
    /// <summary>The player's ball, whose path is taken down.</summary>
    public SceneObject? ball;
    /// <summary>The theme's mark colour (the one that stands out most from its picture): the ghost wears it.</summary>
    public Material? mark;

    GhostTrack? best;
    GhostTrack.Recording recording = null!;
    SceneObject? shown;
    readonly List<(MeshRenderer Renderer, float Alpha)> parts = new();
    int steps;
    float fade = 1f;

    // Three trail dots, each this many steps behind the one before.
    const int TrailGap = 4, TrailDots = 3;
    // Fixed steps the ghost takes to fade at its run's end (0.6 game seconds).
    const int FadeSteps = 30;
    const float CoreAlpha = 0.5f;

    /// <summary>
    /// Puts the ghost in the play scene just built: it takes the ball's path down, and draws the best
    /// run's path when there is one.
    /// </summary>
    public static GhostBall Add(PlayScene.Refs r, GhostTrack? best)
    {
        var holder = new SceneObject("ghost");
        var ghost = holder.AddComponent(new GhostBall { ball = r.Ball, mark = r.OutlineMaterial });
        ghost.recording = new GhostTrack.Recording(GameTime.FixedDeltaTime);
        ghost.best = best;
        if (best is null) return ghost;
        var shown = ghost.shown = new SceneObject("ghost_top", holder);
        shown.Transform.LocalScale = new Vector3(Rhythm.BallRadius * 2);
        ghost.Part(shown, CoreAlpha);
        for (int i = 1; i <= TrailDots; i++)
        {
            var dot = new SceneObject("ghost_iz", holder);
            dot.Transform.LocalScale = new Vector3(Rhythm.BallRadius * 2 * (1f - 0.2f * i));
            ghost.Part(dot, CoreAlpha * (1f - 0.25f * i));
        }
        ghost.Place(0);
        return ghost;
    }

    void Part(SceneObject o, float alpha)
    {
        var look = new Material("ghost", new Color(1f, 1f, 1f, alpha)) { Transparent = true, Gloss = 0.5f };
        var renderer = o.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, Material = look, Visible = false });
        parts.Add((renderer, alpha));
    }

    /// <summary>Fixed steps since the scene's start.</summary>
    public int Steps => steps;

    /// <summary>The path of the run being played, so far.</summary>
    public GhostTrack Recorded => recording.Track();

    /// <summary>The ghost's ball, or null when there is no best to draw.</summary>
    public SceneObject? Shown => shown;

    /// <summary>Whether the ghost is drawn this frame.</summary>
    public bool Drawn => parts.Count > 0 && parts[0].Renderer.Visible;

    protected override void FixedUpdate()
    {
        // Where the ball stands before this step is where the last one left it: sample `steps`.
        if (ball is not null) recording.Add(ball.Transform.Position);
        steps++;
        if (best is not null) Place(steps);
    }

    // The ghost after step `step` of its run, its trail behind it; past its end it stays and fades.
    void Place(int step)
    {
        int last = best!.Count - 1;
        shown!.Transform.Position = best[Math.Min(step, last)];
        for (int i = 1; i < parts.Count; i++)
            parts[i].Renderer.Object.Transform.Position = best[Math.Clamp(step - TrailGap * i, 0, last)];
        fade = step <= last ? 1f : Math.Max(0f, 1f - (step - last) / (float)FadeSteps);
    }

    protected override void Update()
    {
        if (best is null) return;
        // Read every frame: the setting can change on the pause menu's card.
        bool on = GameSettings.Current.Ghost && fade > 0f;
        var colour = mark?.Color ?? Color.White;
        for (int i = 0; i < parts.Count; i++)
        {
            var (renderer, alpha) = parts[i];
            renderer.Visible = on;
            if (on) renderer.Material.Color = colour.WithAlpha(alpha * fade);
        }
    }
}
