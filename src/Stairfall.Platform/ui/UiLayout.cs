using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// Where UI rectangles are and which control the pointer is on. A canvas is its reference resolution
/// scaled so the whole reference frame fits the window: a wider window gets a wider canvas, a narrower
/// one a taller canvas, never a squashed one. A wide (landscape) window fits a shorter frame instead,
/// <see cref="WideHeight"/> of the reference's height, so text keeps a readable size in a short window;
/// rectangles with a wide placement take it there. Rectangles are computed on demand from their
/// parents: animations and the game move them mid-frame.
/// </summary>
public static class UiLayout
{
    static readonly Vector2 DefaultReference = new(750, 1334);
    static readonly List<Canvas> canvases = new();
    static long liveCounter;
    static UiButton? hovered, pressed;

    /// <summary>The button under the pointer this frame, or null.</summary>
    internal static UiButton? HoveredButton => hovered;

    // Bottom first: behind the world, then in front; within a side by sort order, then nearer on top.
    static readonly Comparison<Canvas> DrawOrder = static (a, b) =>
    {
        int c = a.InFront.CompareTo(b.InFront);
        if (c != 0) return c;
        c = a.SortOrder.CompareTo(b.SortOrder);
        if (c != 0) return c;
        c = b.PlaneDistance.CompareTo(a.PlaneDistance);
        return c != 0 ? c : a.liveOrder.CompareTo(b.liveOrder);
    };

    /// <summary>A window at least this many times as wide as it is tall is laid out wide.</summary>
    public const float WideAspect = 1.25f;
    /// <summary>The canvas height in a wide window, as a share of the reference height (1000 of 1334).</summary>
    public const float WideHeight = 1000f / 1334f;

    /// <summary>True when the window is laid out wide: rectangles with a wide placement use it.</summary>
    public static bool Wide => Screen.Width >= Screen.Height * WideAspect;

    /// <summary>Pixels per unit of the overlay's labels: the scale of a canvas at the default reference.</summary>
    public static float OverlayScale => ScaleFor(DefaultReference);

    /// <summary>Pixels per canvas unit.</summary>
    public static float CanvasScale(Canvas c) => ScaleFor(c.ReferenceResolution);

    /// <summary>The canvas size in canvas units: as tall as the reference, as wide as the window allows.</summary>
    public static Vector2 CanvasSize(Canvas c) => SizeFor(c.ReferenceResolution);

    /// <summary>The rectangle in canvas units (origin bottom-left).</summary>
    public static Rect RectOf(UiRect r)
    {
        var o = r.Object;
        var own = o.GetComponent<Canvas>();
        if (own is not null) return CanvasRect(own.ReferenceResolution);
        return Compute(r, ParentRect(o));
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public static Rect ScreenRectOf(UiRect r)
    {
        float s = ScaleFor(CanvasOf(r)?.ReferenceResolution ?? DefaultReference);
        var c = RectOf(r);
        return new Rect(c.X * s, c.Y * s, c.Width * s, c.Height * s);
    }

    /// <summary>The nearest canvas on the rectangle's object or above it.</summary>
    internal static Canvas? CanvasOf(UiRect r)
    {
        for (var o = r.Object; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Live canvases, bottom first, as they are drawn (the renderer reads this).</summary>
    internal static IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        canvases.Sort(DrawOrder);
        return canvases;
    }

    /// <summary>A rectangle from its parent's: anchors share out the parent, offsets move the corners, nudge moves it all.</summary>
    internal static Rect Compute(UiRect r, Rect parent)
    {
        var origin = new Vector2(parent.X, parent.Y);
        var size = new Vector2(parent.Width, parent.Height);
        var w = r.wide is { } alt && Wide ? alt : new UiRect.Placement(r.AnchorMin, r.AnchorMax, r.OffsetMin, r.OffsetMax);
        var min = origin + w.AnchorMin * size + w.OffsetMin + r.Nudge;
        var max = origin + w.AnchorMax * size + w.OffsetMax + r.Nudge;
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // Objects without a rectangle between two rectangles only group; they take no space of their own.
    static Rect ParentRect(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c is not null) return CanvasRect(c.ReferenceResolution);
            var pr = p.GetComponent<UiRect>();
            if (pr is not null) return RectOf(pr);
        }
        return CanvasRect(DefaultReference);
    }

    // The reference frame fits whole: a wide window gets a wider canvas, a narrow one a taller canvas,
    // so nothing authored for the portrait frame falls off the sides. A wide window fits a frame of
    // the shorter wide height instead (as wide as the window's aspect allows, at least WideAspect times it),
    // so a short landscape window does not shrink the text to a strip.
    static float ScaleFor(Vector2 reference)
    {
        float w = Math.Max(1f, reference.X), h = Math.Max(1f, reference.Y);
        if (Wide)
        {
            h *= WideHeight;
            w = h * WideAspect;
        }
        return Math.Min(Screen.Height / h, Screen.Width / w);
    }

    static Vector2 SizeFor(Vector2 reference)
    {
        float s = ScaleFor(reference);
        return new(Screen.Width / s, Screen.Height / s);
    }

    static Rect CanvasRect(Vector2 reference)
    {
        var size = SizeFor(reference);
        return new Rect(0, 0, size.X, size.Y);
    }

    internal static void CanvasLive(Canvas c)
    {
        c.liveOrder = ++liveCounter;
        canvases.Add(c);
    }

    internal static void CanvasDead(Canvas c) => canvases.Remove(c);

    // ---- pointer ------------------------------------------------------------------------------------

    /// <summary>The button that a press at a point would press now, or null.</summary>
    internal static UiButton? ButtonAt(Vector2 screenPoint) => ButtonFor(TopTargetAt(screenPoint), screenPoint);

    /// <summary>The top-most touch target under a point in screen pixels (origin bottom-left), or null.</summary>
    public static SceneObject? TopTargetAt(Vector2 screenPoint)
    {
        canvases.Sort(DrawOrder);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var p = screenPoint / CanvasScale(c);
            var hit = HitIn(c.Object, CanvasRect(c.ReferenceResolution), p, root: true);
            if (hit is not null) return hit;
        }
        return null;
    }

    // Later siblings draw over earlier ones and children over their parent, so search in reverse.
    static SceneObject? HitIn(SceneObject o, Rect parentRect, Vector2 p, bool root)
    {
        if (!o.ActiveInHierarchy) return null;
        if (!root && o.GetComponent<Canvas>() is not null) return null; // a canvas of its own, searched in its own order
        var ur = o.GetComponent<UiRect>();
        var rect = ur is null || root ? parentRect : Compute(ur, parentRect);
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i].Object, rect, p, root: false);
            if (hit is not null) return hit;
        }
        return ur is not null && IsTouchTarget(o) && rect.Contains(p) ? o : null;
    }

    static bool IsTouchTarget(SceneObject o)
    {
        var cs = o.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is UiImage { RaycastTarget: true } img && img.Enabled) return true;
        return false;
    }

    /// <summary>
    /// The button a touch target stands for: its own, or else the nearest button above it whose own image
    /// takes touches and whose own rectangle holds the point (an icon inside a button must not block it).
    /// </summary>
    internal static UiButton? ButtonFor(SceneObject? hit, Vector2 screenPoint)
    {
        if (hit is null) return null;
        var own = hit.GetComponent<UiButton>();
        if (own is not null) return own;
        for (var o = hit.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is not null) return null;
            var b = o.GetComponent<UiButton>();
            if (b is null) continue;
            var r = o.GetComponent<UiRect>();
            return r is not null && IsTouchTarget(o) && ScreenRectOf(r).Contains(screenPoint) ? b : null;
        }
        return null;
    }

    /// <summary>Hover, press and click handling for the frame, after input is read; then the keys' focus.</summary>
    internal static void ProcessPointer()
    {
        ProcessMouse();
        UiFocus.Process();
    }

    static void ProcessMouse()
    {
        UiEvents.PointerOverUi = false;
        if (hovered is { IsLive: false }) hovered = null;
        if (pressed is { IsLive: false }) pressed = null;

        var point = Input.PointerPosition;
        var hit = TopTargetAt(point);
        var button = ButtonFor(hit, point);

        if (hovered != button)
        {
            if (hovered is not null) hovered.Hovered = false;
            hovered = button;
        }
        if (button is not null) button.Hovered = true;

        if (Input.TouchCount == 0) { ClearPress(); return; }
        var phase = Input.GetTouch(0).Phase;
        if (phase == TouchPhase.Began)
        {
            // A press still held from before was let go before this one began: it ends first, as a frame apart.
            if (pressed is not null) Release(button);
            UiEvents.PointerOverUi = hit is not null;
            ClearPress();
            pressed = button;
            if (pressed is not null) pressed.Pressed = true;
            // A click quicker than a frame is pressed and released in this one.
            if (Input.PrimaryTappedThisFrame) Release(button);
        }
        else if (phase == TouchPhase.Ended) Release(button);
        else if (phase == TouchPhase.Canceled) ClearPress();
    }

    static void Release(UiButton? under)
    {
        var b = pressed;
        ClearPress();
        if (b is not null && b == under) Click(b);
    }

    /// <summary>No control under the pointer or held by it (a reset).</summary>
    internal static void ResetPointer()
    {
        hovered = null;
        pressed = null;
    }

    static void ClearPress()
    {
        if (pressed is not null) pressed.Pressed = false;
        pressed = null;
    }

    internal static void Click(UiButton b)
    {
        if (!b.Interactable || !b.IsActiveAndEnabled) return;
        UiEvents.Selected = b.Object;
        if (b.ClickSound is not null) Audio.PlayOneShot(b.ClickSound);
        try { b.OnClick?.Invoke(); }
        catch (Exception e) { Log.Error($"button {b.Object.Name} failed: {e}"); }
    }
}
