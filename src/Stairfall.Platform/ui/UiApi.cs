using System.Numerics;

namespace Stairfall.Platform;

/// <summary>A UI canvas: its children are laid out in reference-resolution units, scaled to the window.</summary>
public sealed class Canvas : Component
{
    /// <summary>The layout size the UI is authored for (portrait phone).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(750, 1334);
    /// <summary>Distance in front of the camera: large values draw behind the world, small ones in front.</summary>
    public float PlaneDistance { get; set; } = 100f;
    /// <summary>Canvases at this distance or nearer draw in front of the world.</summary>
    public const float FrontLimit = 10f;
    /// <summary>Order among canvases on the same side of the world.</summary>
    public int SortOrder { get; set; }
    /// <summary>True when it draws in front of the 3D world.</summary>
    public bool InFront => PlaneDistance <= FrontLimit;

    // Order of coming to life: breaks ties between canvases that sort the same.
    internal long liveOrder;
    internal override void OnLive() => UiLayout.CanvasLive(this);
    internal override void OnDead() => UiLayout.CanvasDead(this);
}

/// <summary>
/// A UI rectangle: anchors (0..1 of the parent, origin bottom-left), offsets of its corners from the
/// anchors, and a pivot, in canvas units. A scale and alpha for animations.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 OffsetMin { get; set; } = new(-50, -50);
    public Vector2 OffsetMax { get; set; } = new(50, 50);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Extra scale about the pivot (animations).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Extra offset (animations).</summary>
    public Vector2 Nudge { get; set; }
    /// <summary>Opacity multiplier for this rectangle and its children.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Rotation in degrees about the pivot.</summary>
    public float Rotation { get; set; }

    /// <summary>Places a fixed-size rectangle: anchor point, position of the pivot from it, size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var pv = pivot ?? new Vector2(0.5f, 0.5f);
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pv;
        OffsetMin = position - size * pv;
        OffsetMax = position + size * (Vector2.One - pv);
        return this;
    }

    /// <summary>Anchors and offsets of one placement.</summary>
    internal readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax);
    // Where the rectangle goes when the window is laid out wide, if somewhere else.
    internal Placement? wide;

    /// <summary>
    /// Where a fixed-size rectangle goes instead when the window is laid out wide (see
    /// <see cref="UiLayout.Wide"/>): anchor point, position of the pivot from it, size. The pivot is the
    /// rectangle's own.
    /// </summary>
    public UiRect PlaceWide(Vector2 anchor, Vector2 position, Vector2 size)
    {
        wide = new Placement(anchor, anchor, position - size * Pivot, position + size * (Vector2.One - Pivot));
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, bottom, right, top).</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom); OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>The rectangle in canvas units (origin bottom-left), computed from the parents now.</summary>
    public Rect CanvasRect => UiLayout.RectOf(this);

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect => UiLayout.ScreenRectOf(this);
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label in a UI rectangle.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    /// <summary>A soft dark outline for text over busy pictures.</summary>
    public bool Shadow { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A picture or flat colour in a UI rectangle; fill for bars and a touch-target flag.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>0..1 share shown when filled.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Whether it accepts touches (and blocks them for what lies behind).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Rounded corners in canvas units (flat-colour panels).</summary>
    public float CornerRadius { get; set; }
    /// <summary>A soft drop shadow under the panel.</summary>
    public bool DropShadow { get; set; }
    /// <summary>Keep the picture's aspect by covering the rectangle (backgrounds).</summary>
    public bool Cover { get; set; }
}

/// <summary>A pressable control: runs its operation on release over it, if interactable.</summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The operation bound to the press.</summary>
    public Action? OnClick { get; set; }
    /// <summary>Sound played on a press, by name.</summary>
    public string? ClickSound { get; set; } = "click";
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    /// <summary>Whether the keys and pad can move the focus onto it (controls worked in play need none).</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>The screen's or panel's main action: where the focus goes when its controls come up.</summary>
    public bool FocusFirst { get; set; }
    /// <summary>True while it has the keys' focus.</summary>
    public bool Focused => UiFocus.Current == this;
    /// <summary>Binds the press to an operation (replacing earlier bindings).</summary>
    public UiButton Bind(Action op) { OnClick = op; return this; }

    internal override void OnLive() => UiFocus.ButtonLive(this);
    internal override void OnDead() => UiFocus.ButtonDead(this);
}

/// <summary>Plays short named procedural animations on a trigger (pulse, pop, shake, fade...).</summary>
public sealed class Animator : Component
{
    internal Dictionary<string, UiAnimation> clips = new();
    internal UiAnimation? playing;
    internal float playTime;
    // What the playing animation changed, to put back when it ends.
    internal Vector2 baseNudge;
    internal Color baseColor;
    internal bool listed;
    internal HashSet<string>? warned;

    /// <summary>True while a triggered animation is running.</summary>
    public bool IsPlaying => playing is not null;

    /// <summary>Binds a trigger name to an animation.</summary>
    public Animator On(string trigger, UiAnimation animation) { clips[trigger] = animation; return this; }

    /// <summary>Fires a trigger: its animation plays from the start. An unknown trigger logs once.</summary>
    public void SetTrigger(string trigger) => UiAnimations.Fire(this, trigger);

    /// <summary>The trigger last fired (tests read it).</summary>
    public string? LastTrigger { get; internal set; }

    internal override void AfterCopy()
    {
        // A copy gets its own bindings, so binding on it leaves the template alone.
        clips = new Dictionary<string, UiAnimation>(clips);
        playing = null; playTime = 0; listed = false; warned = null;
    }

    internal override void OnDead() => UiAnimations.Stop(this, restore: false);
}

/// <summary>Kinds of procedural animation.</summary>
public enum UiAnimationKind { Pulse, Pop, Shake, FadeIn, FadeOut, FlashRed, RiseAndFade, Spin, Countdown }

/// <summary>A named procedural animation: a kind, a length in real seconds.</summary>
public sealed record UiAnimation(UiAnimationKind Kind, float Duration = 0.5f, float Strength = 1f, bool RealTime = true);

/// <summary>
/// The immediate-mode overlay: labels drawn on top of everything. Rectangles are in pixels of the
/// reference portrait screen (origin top-left), scaled to the window as the canvases are, so a label
/// keeps its place beside the controls at any window size.
/// </summary>
public sealed class Overlay
{
    internal readonly List<(Rect Rect, string Text, int Depth, bool Backed)> labels = new();
    /// <summary>Drawing depth for the following labels (lower draws on top).</summary>
    public int Depth { get; set; }
    /// <summary>Draws a text label in a rectangle; a backed one on a dark plate of its text's size, so it reads on any picture.</summary>
    public void Label(Rect rect, string text, bool backed = false) => labels.Add((rect, text, Depth, backed));
    internal void Clear() { labels.Clear(); Depth = 0; }
    /// <summary>Labels drawn this frame (tests).</summary>
    public IReadOnlyList<(Rect Rect, string Text, int Depth, bool Backed)> Labels => labels;
}

/// <summary>Which UI control was last pressed.</summary>
public static class UiEvents
{
    /// <summary>The control last pressed, or null.</summary>
    public static SceneObject? Selected { get; internal set; }
    /// <summary>True when the pointer went down over a touch target this frame (the world ignores that press).</summary>
    public static bool PointerOverUi { get; internal set; }
}
