using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// A short red note that says why a press was refused ("Not enough gold"). It rests invisible; its
/// trigger makes it rise a little and fade, on real time, so it reads in a frozen play scene too.
/// </summary>
internal static class RefusalNote
{
    public const string Trigger = "show";
    public const string NotEnoughGold = "Not enough gold";

    public static Animator Build(SceneObject parent, string name, Vector2 anchor, Vector2 position, float width = 320f)
    {
        var note = UiKit.Panel(parent, name, anchor, position, new Vector2(width, 56), new Color(0.86f, 0.16f, 0.22f, 0.96f), 28f);
        UiKit.FillLabel(note, "text", NotEnoughGold, 34, Color.White, shadow: false);
        note.GetComponent<UiRect>()!.Alpha = 0f;
        return note.AddComponent(new Animator()).On(Trigger, new UiAnimation(UiAnimationKind.RiseAndFade, 2.4f, 0.12f));
    }
}
