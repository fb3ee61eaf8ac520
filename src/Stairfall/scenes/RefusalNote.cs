using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Says why a press was refused ("Not enough gold"), in red over the control that shakes, and moves with
/// it. It holds for a moment and fades, on real time, so it reads in a frozen play scene too; at rest
/// it is empty and clear.
/// </summary>
public sealed class RefusalNote : Behaviour
{
    public const string Trigger = "show";
    public const string NotEnoughGold = "Not enough gold";

    public UiText? text;
    public Animator? animator;

    /// <summary>A note over a control, filling it.</summary>
    internal static RefusalNote Over(SceneObject control, float fontSize, float radius)
    {
        var o = UiKit.Fill(control, "refusal_note");
        o.AddComponent(new UiImage { Color = new Color(0.86f, 0.16f, 0.22f, 0.97f), CornerRadius = radius, RaycastTarget = false });
        var words = UiKit.FillLabel(o, "text", "", fontSize, Color.White, shadow: false);
        o.GetComponent<UiRect>()!.Alpha = 0f;
        // Strength 0: it stays where it is, readable for the first third, then fades.
        var anim = o.AddComponent(new Animator()).On(Trigger, new UiAnimation(UiAnimationKind.RiseAndFade, 2.4f, 0f));
        return o.AddComponent(new RefusalNote { text = words, animator = anim });
    }

    public void Show()
    {
        if (text is not null) text.Text = NotEnoughGold;
        animator?.SetTrigger(Trigger);
    }

    protected override void Update()
    {
        if (text is { Text.Length: > 0 } && animator is { IsPlaying: false }) text.Text = "";
    }
}
