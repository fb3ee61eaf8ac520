using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// Runs the animators' triggered animations on their object's rectangle. Each kind touches only its
/// own channels (scale, nudge, alpha, rotation or colour) and puts them back when it ends, so a tween
/// or the game can own the others at the same time.
/// </summary>
internal static class UiAnimations
{
    static readonly List<Animator> active = new();
    static readonly Color Red = new(1f, 0.15f, 0.12f, 1f);

    // Sizes in canvas units, scaled by an animation's strength.
    const float PulseGrow = 0.15f, ShakeAmplitude = 18f, ShakeWaves = 4f, RiseHeight = 90f, PopOvershoot = 1.70158f;

    public static void Fire(Animator a, string trigger)
    {
        a.LastTrigger = trigger;
        if (!a.clips.TryGetValue(trigger, out var clip))
        {
            if ((a.warned ??= new()).Add(trigger))
                Log.Warning($"animator on {a.Object.Name} has no animation for trigger \"{trigger}\"");
            return;
        }
        // A new trigger cuts the running animation short, from its neutral state.
        if (a.playing is not null) Stop(a, restore: true);
        a.playing = clip;
        a.playTime = 0;
        var rect = a.GetComponent<UiRect>();
        a.baseNudge = rect?.Nudge ?? Vector2.Zero;
        if (clip.Kind == UiAnimationKind.FlashRed) a.baseColor = ColorOf(a.Object) ?? Color.White;
        if (!a.listed) { a.listed = true; active.Add(a); }
        Apply(a, clip, 0f);
    }

    /// <summary>Advances every playing animation by the frame (real or game time, as each asks).</summary>
    public static void Tick()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var a = active[i];
            var clip = a.playing;
            if (clip is null || !a.IsLive) { a.listed = false; active[i] = null!; continue; }
            if (!a.IsActiveAndEnabled) continue; // an inactive object's animation waits
            a.playTime += clip.RealTime ? GameTime.UnscaledDeltaTime : GameTime.ScaledFrameDelta;
            float t = clip.Duration <= 0 ? 1f : Math.Clamp(a.playTime / clip.Duration, 0f, 1f);
            if (t >= 1f)
            {
                Stop(a, restore: true);
                a.listed = false;
                active[i] = null!;
            }
            else Apply(a, clip, t);
        }
        active.RemoveAll(static a => a is null);
    }

    /// <summary>Ends the animation, putting the rectangle back to its resting state when asked.</summary>
    public static void Stop(Animator a, bool restore)
    {
        var clip = a.playing;
        a.playing = null; // the next tick drops it from the list
        if (clip is null || !restore) return;
        var rect = a.GetComponent<UiRect>();
        switch (clip.Kind)
        {
            case UiAnimationKind.Pulse:
            case UiAnimationKind.Pop:
            case UiAnimationKind.Countdown:
                if (rect is not null) rect.Scale = Vector2.One;
                break;
            case UiAnimationKind.Shake:
                if (rect is not null) rect.Nudge = a.baseNudge;
                break;
            case UiAnimationKind.FadeIn:
                if (rect is not null) rect.Alpha = 1f;
                break;
            case UiAnimationKind.FadeOut:
                if (rect is not null) rect.Alpha = 0f;
                break;
            case UiAnimationKind.RiseAndFade:
                if (rect is not null) { rect.Nudge = a.baseNudge; rect.Alpha = 0f; }
                break;
            case UiAnimationKind.Spin:
                if (rect is not null) rect.Rotation = 0f;
                break;
            case UiAnimationKind.FlashRed:
                SetColor(a.Object, a.baseColor);
                break;
        }
    }

    static void Apply(Animator a, UiAnimation clip, float t)
    {
        var rect = a.GetComponent<UiRect>();
        float k = clip.Strength;
        switch (clip.Kind)
        {
            case UiAnimationKind.Pulse:
                if (rect is not null) rect.Scale = new Vector2(1f + PulseGrow * k * MathF.Sin(MathF.PI * t));
                break;
            case UiAnimationKind.Pop:
                if (rect is not null) rect.Scale = new Vector2(OutBack(t, PopOvershoot * k));
                break;
            case UiAnimationKind.Shake:
                // Reduced motion: the control stands still (the refusal says itself in words).
                if (rect is not null && !Comfort.ReducedMotion)
                {
                    float x = ShakeAmplitude * k * MathF.Sin(2f * MathF.PI * ShakeWaves * t) * (1f - t);
                    rect.Nudge = a.baseNudge + new Vector2(x, 0);
                }
                break;
            case UiAnimationKind.FadeIn:
                if (rect is not null) rect.Alpha = t;
                break;
            case UiAnimationKind.FadeOut:
                if (rect is not null) rect.Alpha = 1f - t;
                break;
            case UiAnimationKind.RiseAndFade:
                if (rect is not null)
                {
                    // Rises fast and slows; stays readable for the first third, then fades.
                    float rise = 1f - (1f - t) * (1f - t);
                    rect.Nudge = a.baseNudge + new Vector2(0, RiseHeight * k * rise);
                    rect.Alpha = t < 0.35f ? 1f : 1f - (t - 0.35f) / 0.65f;
                }
                break;
            case UiAnimationKind.Spin:
                if (rect is not null) rect.Rotation = -360f * k * t;
                break;
            case UiAnimationKind.Countdown:
                if (rect is not null)
                {
                    // A big pop in the first fifth, then it shrinks while the second runs out.
                    const float popPart = 0.2f, big = 1.4f, small = 0.6f;
                    float s = t < popPart ? big * OutBack(t / popPart, PopOvershoot) : big + (small - big) * ((t - popPart) / (1f - popPart));
                    rect.Scale = new Vector2(s);
                }
                break;
            case UiAnimationKind.FlashRed:
                if (Comfort.ReducedMotion) break;
                SetColor(a.Object, Color.Lerp(a.baseColor, Red.WithAlpha(a.baseColor.A), MathF.Sin(MathF.PI * t)));
                break;
        }
    }

    static float OutBack(float t, float s)
    {
        float u = t - 1f;
        return 1f + u * u * ((s + 1f) * u + s);
    }

    static Color? ColorOf(SceneObject o)
    {
        if (o.GetComponent<UiText>() is { } text) return text.Color;
        if (o.GetComponent<UiImage>() is { } img) return img.Color;
        return null;
    }

    static void SetColor(SceneObject o, Color c)
    {
        if (o.GetComponent<UiText>() is { } text) text.Color = c;
        else if (o.GetComponent<UiImage>() is { } img) img.Color = c;
    }
}
