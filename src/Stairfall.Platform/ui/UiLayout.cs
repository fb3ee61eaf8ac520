namespace Stairfall.Platform;

// Placeholder layout and UI systems: replaced by the UI implementation.
internal static class UiLayout
{
    public static Rect RectOf(UiRect r) => default;
    public static Rect ScreenRectOf(UiRect r) => default;
    /// <summary>Hover, press and click handling for the frame, after input is read.</summary>
    public static void ProcessPointer() { }
}

internal static class UiAnimations
{
    public static void Fire(Animator a, string trigger) { a.LastTrigger = trigger; }
    public static void Tick() { }
}
