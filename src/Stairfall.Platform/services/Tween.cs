using System.Numerics;

namespace Stairfall.Platform;

/// <summary>Easing curves for tweens.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, InBack, OutCubic, InOutSine }

/// <summary>A running tween: it can be killed before it ends (no completion call then).</summary>
public sealed class TweenHandle
{
    internal TweenHandle() { }
    internal Transform? Target;
    internal UiRect? Rect;
    internal Vector3 From3, To3;
    internal Vector2 From2, To2;
    internal float Duration;
    internal double Elapsed;
    internal Ease Ease;
    internal bool RealTime;
    internal long StartFrame;
    internal Action? OnComplete;

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive { get; internal set; } = true;

    /// <summary>True once it reached its target and called its completion.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Stops it where it is, without the completion call.</summary>
    public void Kill() => IsActive = false;
}

/// <summary>
/// Moves objects and UI rectangles to a target over a duration with an ease, then calls back once.
/// Game time by default, so a tween stands still while the game is frozen; real time when asked.
/// A tween counts from the frame after the one it was started in, and ends snapped onto its target.
/// </summary>
public static class Tween
{
    static readonly List<TweenHandle> tweens = new();

    static Tween()
    {
        Engine.LateFrame += Tick;
        // Tweens belong to the scene they were started in.
        Scenes.SceneUnloading += KillAll;
    }

    /// <summary>Hooks tweens into the frame (done on first use as well; calling it again does nothing).</summary>
    public static void Install() { }

    /// <summary>Moves a transform's world position to a target.</summary>
    public static TweenHandle Move(Transform t, Vector3 target, float duration, Ease ease, Action? onComplete = null, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Add(new TweenHandle { Target = t, From3 = t.Position, To3 = target }, duration, ease, onComplete, realTime);
    }

    /// <summary>Moves a UI rectangle's nudge to a target (canvas units).</summary>
    public static TweenHandle MoveRect(UiRect r, Vector2 targetNudge, float duration, Ease ease, Action? onComplete = null, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(r);
        return Add(new TweenHandle { Rect = r, From2 = r.Nudge, To2 = targetNudge }, duration, ease, onComplete, realTime);
    }

    /// <summary>Kills every tween, without completion calls.</summary>
    public static void KillAll()
    {
        foreach (var h in tweens) h.IsActive = false;
    }

    /// <summary>Forgets every tween, without completion calls (a reset: the objects they moved are gone).</summary>
    internal static void Reset() => tweens.Clear();

    /// <summary>Tweens still running (tests).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var h in tweens) if (h.IsActive) n++;
            return n;
        }
    }

    static TweenHandle Add(TweenHandle h, float duration, Ease ease, Action? onComplete, bool realTime)
    {
        h.Duration = Math.Max(0f, duration);
        h.Ease = ease;
        h.OnComplete = onComplete;
        h.RealTime = realTime;
        h.StartFrame = GameTime.FrameCount;
        tweens.Add(h);
        return h;
    }

    /// <summary>Advances every tween by the frame (once a frame, after sequences).</summary>
    internal static void Tick()
    {
        // Completion calls may start or kill tweens: new ones wait for the next frame, kills take effect at once.
        for (int i = 0; i < tweens.Count; i++)
        {
            var h = tweens[i];
            if (!h.IsActive || h.StartFrame == GameTime.FrameCount) continue;
            if (h.Target is { Object.IsDestroyed: true } || h.Rect is { Object.IsDestroyed: true }) { h.IsActive = false; continue; }
            h.Elapsed += h.RealTime ? GameTime.UnscaledDeltaTime : GameTime.ScaledFrameDelta;
            // A hair of slack so that n frames of 1/60 s end an n/60 s tween on the n-th frame.
            bool done = h.Elapsed >= h.Duration - 1e-6;
            float p = done ? 1f : Evaluate(h.Ease, (float)(h.Elapsed / h.Duration));
            if (h.Target is not null) h.Target.Position = done ? h.To3 : Vector3.Lerp(h.From3, h.To3, p);
            if (h.Rect is not null) h.Rect.Nudge = done ? h.To2 : Vector2.Lerp(h.From2, h.To2, p);
            if (!done) continue;
            h.IsActive = false;
            h.IsComplete = true;
            try { h.OnComplete?.Invoke(); }
            catch (Exception e) { Log.Error($"tween completion failed: {e}"); }
        }
        tweens.RemoveAll(static h => !h.IsActive);
    }

    /// <summary>The eased share of the way at a share of the time, both 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float back = 1.70158f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((back + 1f) * u + back); }
            case Ease.InBack: return t * t * ((back + 1f) * t - back);
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            default: return t;
        }
    }
}
