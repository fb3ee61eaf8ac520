using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// The keys' and pad's focus over the controls. Only controls a press could reach take it: those of
/// the top-most open screen, panel or card (a button under a card is covered by it, so it is left out),
/// active, focusable and interactable. Directions go to the nearest control that way, Tab and Shift-Tab
/// go round in reading order, the press key clicks the focused control as a click would. When the
/// controls change (a card opens or closes) the focus goes to the main action of what is on top.
/// The mouse works beside it: moving the pointer over a control takes the focus there and hides the
/// ring, which the next key shows again (moving on from there).
/// </summary>
public static class UiFocus
{
    static readonly List<UiButton> buttons = new();
    // The controls that can take the focus this frame, in reading order.
    static readonly List<UiButton> reachable = new();
    static readonly List<Rect> rects = new();
    static readonly Color DefaultRing = new(1f, 0.78f, 0.22f), DefaultRingEdge = new(0.13f, 0.12f, 0.24f);
    static UiButton? current;
    // The player put the focus where it is (a key or the pointer); until then it follows the main action,
    // which a screen may name only once its controls are set up.
    static bool chosen;
    static Vector2 lastPointer;
    static bool pointerSeen;   // the first position read is where the pointer is, not a move

    /// <summary>The control with the focus, or null when no control can take it.</summary>
    public static UiButton? Current => current is { IsLive: true } ? current : null;

    /// <summary>True while the ring is shown: a key moved or used the focus since the mouse last did.</summary>
    public static bool RingShown { get; private set; } = true;

    /// <summary>The ring's colour and its dark edge (the game gives its own).</summary>
    public static Color Ring { get; set; } = DefaultRing;
    public static Color RingEdge { get; set; } = DefaultRingEdge;

    /// <summary>The controls that can take the focus now, in reading order (tests read it).</summary>
    public static IReadOnlyList<UiButton> Reachable => reachable;

    internal static void ButtonLive(UiButton b) => buttons.Add(b);

    internal static void ButtonDead(UiButton b)
    {
        buttons.Remove(b);
        if (current == b) current = null;
    }

    /// <summary>
    /// Puts the focus on a control, as a key would (a screen that turned its page by a direction hands
    /// the focus on); it holds from the next frame on if the control can take it then.
    /// </summary>
    public static void Focus(UiButton b)
    {
        current = b;
        chosen = true;
        RingShown = true;
    }

    /// <summary>Forgets the focus and shows the ring again (a fresh start).</summary>
    public static void Reset()
    {
        current = null;
        chosen = false;
        // The world the buttons stood in is gone with the reset.
        buttons.Clear();
        reachable.Clear();
        Ring = DefaultRing;
        RingEdge = DefaultRingEdge;
        rects.Clear();
        RingShown = true;
        lastPointer = default;
        pointerSeen = false;
    }

    /// <summary>After the pointer's turn: the focus follows what is on top, then the keys move or press it.</summary>
    internal static void Process()
    {
        Collect();
        if (current is null || IndexOf(current) < 0) { current = null; chosen = false; }
        if (!chosen) current = MainAction();

        // The pointer moved: it takes the focus to the control under it, and the ring steps aside.
        var pointer = Input.PointerPosition;
        bool moved = pointerSeen && pointer != lastPointer;
        lastPointer = pointer;
        pointerSeen = true;
        if (moved || Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)
        {
            RingShown = false;
            var under = UiLayout.HoveredButton;
            if (under is not null && IndexOf(under) >= 0) { current = under; chosen = true; }
        }

        var keys = Input.Nav;
        if ((keys & ~NavKeys.Pause) == NavKeys.None || reachable.Count == 0) return;
        RingShown = true;
        chosen = true;
        if ((keys & NavKeys.Next) != 0) Cycle(+1);
        else if ((keys & NavKeys.Previous) != 0) Cycle(-1);
        else
        {
            // One direction a frame: up or down first, as a diagonal of the stick reads.
            if ((keys & NavKeys.Up) != 0) Move(new Vector2(0, 1));
            else if ((keys & NavKeys.Down) != 0) Move(new Vector2(0, -1));
            else if ((keys & NavKeys.Left) != 0) Move(new Vector2(-1, 0));
            else if ((keys & NavKeys.Right) != 0) Move(new Vector2(1, 0));
        }
        if ((keys & NavKeys.Submit) != 0 && current is not null)
        {
            Input.TakeSubmit();
            UiLayout.Click(current);
        }
    }

    static int IndexOf(UiButton b)
    {
        for (int i = 0; i < reachable.Count; i++)
            if (reachable[i] == b) return i;
        return -1;
    }

    // A control takes the focus when a press at its centre would press it: on screen, not under a card.
    static void Collect()
    {
        reachable.Clear();
        rects.Clear();
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.Focusable || !b.Interactable || !b.IsActiveAndEnabled || b.OnClick is null) continue;
            var ur = b.Object.GetComponent<UiRect>();
            if (ur is null) continue;
            var r = ur.ScreenRect;
            var c = Centre(r);
            if (r.Width <= 0 || r.Height <= 0 || c.X < 0 || c.Y < 0 || c.X > Screen.Width || c.Y > Screen.Height) continue;
            if (UiLayout.ButtonAt(c) != b) continue;
            // Insert in reading order: rows from the top, left to right within a row.
            int at = reachable.Count;
            while (at > 0 && ReadsBefore(r, rects[at - 1])) at--;
            reachable.Insert(at, b);
            rects.Insert(at, r);
        }
    }

    // Same row when the centres are within half the shorter height; rows from the top (y grows upward).
    static bool ReadsBefore(Rect a, Rect b)
    {
        float ay = a.Y + a.Height / 2, by = b.Y + b.Height / 2;
        if (MathF.Abs(ay - by) >= MathF.Min(a.Height, b.Height) / 2) return ay > by;
        return a.X + a.Width / 2 < b.X + b.Width / 2;
    }

    static UiButton? MainAction()
    {
        for (int i = 0; i < reachable.Count; i++)
            if (reachable[i].FocusFirst) return reachable[i];
        return reachable.Count > 0 ? reachable[0] : null;
    }

    static void Cycle(int step)
    {
        int i = current is null ? -1 : IndexOf(current);
        if (i < 0) { current = reachable[step > 0 ? 0 : reachable.Count - 1]; return; }
        current = reachable[(i + step + reachable.Count) % reachable.Count];
    }

    // The nearest control in the direction: the gap to it that way plus twice how far it lies off to
    // the side (nothing when the two overlap across), so the one straight below wins over a nearer one
    // off to the side. Only what lies that way counts, not a control far off to the side. A tie goes to
    // the one read first.
    static void Move(Vector2 dir)
    {
        int from = current is null ? -1 : IndexOf(current);
        if (from < 0) { current = MainAction(); return; }
        var a = rects[from];
        bool vertical = dir.X == 0;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            if (i == from) continue;
            var b = rects[i];
            float along = vertical ? Centre(b).Y - Centre(a).Y : Centre(b).X - Centre(a).X;
            float sign = vertical ? dir.Y : dir.X;
            if (along * sign <= 1f) continue;
            float gap = vertical
                ? (sign > 0 ? b.Y - a.YMax : a.Y - b.YMax)
                : (sign > 0 ? b.X - a.XMax : a.X - b.XMax);
            float side = vertical
                ? MathF.Max(0, MathF.Max(b.X - a.XMax, a.X - b.XMax))
                : MathF.Max(0, MathF.Max(b.Y - a.YMax, a.Y - b.YMax));
            // Within a quarter turn either side of the direction, or straight across from the control.
            float across = vertical ? Centre(b).X - Centre(a).X : Centre(b).Y - Centre(a).Y;
            if (side > 0 && MathF.Abs(across) > MathF.Abs(along)) continue;
            float score = MathF.Max(0, gap) + 2 * side;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) current = reachable[best];
    }

    static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
