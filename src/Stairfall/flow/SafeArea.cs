using Stairfall.Platform;

namespace Stairfall;

/// <summary>Keeps a full-screen panel inside the screen's safe area, refitting it when that changes.</summary>
public sealed class SafeArea : Behaviour
{
    /// <summary>The panel being fitted: shared, so the last one created wins.</summary>
    public static UiRect? Panel;

    public Rect LastSafeArea = new(0, 0, 0, 0);

    protected override void Created()
    {
        Panel = GetComponent<UiRect>();
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var r = GetSafeArea();
        // Exact comparison on purpose: any change at all refits.
        if (r.X != LastSafeArea.X || r.Y != LastSafeArea.Y || r.Width != LastSafeArea.Width || r.Height != LastSafeArea.Height)
            ApplySafeArea(r);
    }

    public void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        if (Panel is null) return;
        float w = Screen.Width, h = Screen.Height;
        Panel.AnchorMin = new System.Numerics.Vector2(r.X / w, r.Y / h);
        Panel.AnchorMax = new System.Numerics.Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
    }

    public Rect GetSafeArea() => Screen.SafeArea;
}
