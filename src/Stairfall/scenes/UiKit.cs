using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Builders for the screens' common pieces: canvases, rounded panels with soft shadows, bold labels,
/// pill buttons, icons and the navigation object. Every screen uses them, so the menus share one look;
/// any scene's builder is welcome to. Sizes are canvas units of the 750 x 1334 reference.
/// </summary>
internal static class UiKit
{
    // The palette: bright, friendly colours on dark-ink text.
    public static readonly Color Ink = new(0.13f, 0.12f, 0.24f);
    public static readonly Color Green = new(0.22f, 0.8f, 0.45f);
    public static readonly Color Blue = new(0.27f, 0.55f, 1f);
    public static readonly Color Violet = new(0.55f, 0.38f, 0.98f);
    public static readonly Color Orange = new(1f, 0.6f, 0.2f);
    public static readonly Color Gold = new(1f, 0.78f, 0.22f);
    public static readonly Color Grey = new(0.6f, 0.62f, 0.7f);
    public static readonly Color Card = new(1f, 1f, 1f, 0.93f);
    public static readonly Color Glass = new(0.1f, 0.08f, 0.22f, 0.45f);

    /// <summary>Places the new scene's root objects under a UI canvas; in front of the world by default.</summary>
    public static SceneObject Canvas(string name, float planeDistance = 1f, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Platform.Canvas { PlaneDistance = planeDistance, SortOrder = sortOrder });
        // Gold between ink edges: the band reads on the dark skies, the edges on the white cards.
        UiFocus.Ring = Gold;
        UiFocus.RingEdge = Ink;
        return o;
    }

    /// <summary>A canvas behind the world holding a full-window picture (a missing picture leaves a flat colour).</summary>
    public static SceneObject Background(string picture, Color? tint = null)
    {
        var canvas = Canvas("BackgroundCanvas", 100f);
        var o = new SceneObject("background", canvas);
        o.AddComponent(new UiRect()).Stretch();
        o.AddComponent(new UiImage
        {
            Sprite = Resources.Load<Sprite>(picture),
            Color = tint ?? Color.White,
            Cover = true,
            RaycastTarget = false,
        });
        return canvas;
    }

    /// <summary>The screen's main panel: it covers the canvas and is kept inside the safe area.</summary>
    public static SceneObject SafePanel(SceneObject canvas, string name = "SafeArea")
    {
        var o = new SceneObject(name, canvas);
        o.AddComponent(new UiRect()).Stretch();
        o.AddComponent<SafeArea>();
        return o;
    }

    /// <summary>An object with a rectangle placed at an anchor of its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect()).Place(anchor, position, size);
        return o;
    }

    /// <summary>Where a placed object goes when the window is laid out wide: another place, the same size unless given.</summary>
    public static SceneObject Wide(SceneObject o, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var rect = o.GetComponent<UiRect>()!;
        rect.PlaceWide(anchor, position, size ?? rect.OffsetMax - rect.OffsetMin);
        return o;
    }

    /// <summary>An object stretched over its parent with margins (left, bottom, right, top).</summary>
    public static SceneObject Fill(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect()).Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>A rounded panel with a soft shadow; it takes no touches unless asked.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius = 28f, bool shadow = true, bool touch = false)
    {
        var o = Node(parent, name, anchor, position, size);
        o.AddComponent(new UiImage { Color = color, CornerRadius = radius, DropShadow = shadow, RaycastTarget = touch });
        return o;
    }

    /// <summary>A bold label.</summary>
    public static UiText Label(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position,
        Vector2 size, Color? color = null, TextAlign align = TextAlign.Center, bool shadow = true)
    {
        var o = Node(parent, name, anchor, position, size);
        return o.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color ?? Color.White, Align = align, Shadow = shadow });
    }

    /// <summary>A label filling its parent.</summary>
    public static UiText FillLabel(SceneObject parent, string name, string text, float fontSize, Color? color = null,
        TextAlign align = TextAlign.Center, bool shadow = true)
    {
        var o = Fill(parent, name);
        return o.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color ?? Color.White, Align = align, Shadow = shadow });
    }

    /// <summary>A rounded pill button with a caption (the caption is child 0).</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position,
        Vector2 size, Action? onClick = null, float fontSize = 0)
    {
        var o = Panel(parent, name, anchor, position, size, color, MathF.Min(size.X, size.Y) * 0.32f, shadow: true, touch: true);
        if (caption.Length > 0) FillLabel(o, "text", caption, fontSize > 0 ? fontSize : size.Y * 0.42f);
        var b = o.AddComponent(new UiButton());
        if (onClick is not null) b.Bind(onClick);
        return b;
    }

    /// <summary>Dark ink for a button's caption (child 0) on a light colour such as gold, as the gold pills have.</summary>
    public static void InkCaption(SceneObject button, Color? ink = null)
    {
        var caption = button.GetChild(0).GetComponent<UiText>()!;
        caption.Color = ink ?? Ink;
        caption.Shadow = false;
    }

    /// <summary>A round icon button (back, arrows).</summary>
    public static UiButton IconButton(SceneObject parent, string name, Sprite icon, Color color, Vector2 anchor, Vector2 position,
        float size, Action? onClick = null)
    {
        var b = Button(parent, name, "", color, anchor, position, new Vector2(size, size), onClick);
        b.Object.GetComponent<UiImage>()!.CornerRadius = size / 2;
        Icon(b.Object, "icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.56f));
        return b;
    }

    /// <summary>A picture that takes no touches.</summary>
    public static SceneObject Icon(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null)
    {
        var o = Node(parent, name, anchor, position, size);
        o.AddComponent(new UiImage { Sprite = sprite, Color = color ?? Color.White, RaycastTarget = false });
        return o;
    }

    /// <summary>A pill with a coin and a number: the player's gold. The text is returned.</summary>
    public static UiText GoldPill(SceneObject parent, Vector2 anchor, Vector2 position, float width = 210f)
    {
        var pill = Panel(parent, "gold_pill", anchor, position, new Vector2(width, 76), Glass, 38f);
        Icon(pill, "coin", UiIcons.Coin, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(58, 58));
        var t = Label(pill, "gold", "0", 44, new Vector2(0, 0.5f), new Vector2(76 + (width - 96) / 2, 0), new Vector2(width - 96, 70),
            Color.White, TextAlign.Right);
        return t;
    }

    /// <summary>The top bar of a menu screen: a back button to the main menu and the screen's title.</summary>
    public static void Header(SceneObject safe, menugecisleri nav, string title, float titleX, float titleWidth)
    {
        IconButton(safe, "back_button", UiIcons.ArrowLeft, Glass, new Vector2(0, 1), new Vector2(80, -80), 96, nav.mainmenu);
        Label(safe, "title", title, 76, new Vector2(0.5f, 1f), new Vector2(titleX, -82), new Vector2(titleWidth, 110));
    }

    /// <summary>The scene's navigation object: the menu buttons' operations and the Back key.</summary>
    public static menugecisleri Navigation()
    {
        var o = new SceneObject("menugecisleri");
        return o.AddComponent<menugecisleri>();
    }

    /// <summary>The frame-rate label, when the run asked for it.</summary>
    public static void FrameRate()
    {
        if (!fps.Show) return;
        new SceneObject("fps").AddComponent<fps>();
    }
}

/// <summary>
/// Small icons painted in code: stars, lock, coin, arrows. Each is a signed distance shape filled with a
/// soft edge and a light top-to-bottom shade, painted once per process.
/// </summary>
internal static class UiIcons
{
    const int Size = 96;

    static readonly Lazy<Sprite> star = new(() => Paint("star", IconShapes.StarShape, new(1f, 0.84f, 0.2f), new(0.85f, 0.45f, 0.05f), outline: 0.06f));
    static readonly Lazy<Sprite> starEmpty = new(() => Paint("star_empty", IconShapes.StarShape, new(1f, 1f, 1f), new(0.85f, 0.87f, 0.95f), outline: 0.06f, alpha: 0.45f));
    static readonly Lazy<Sprite> coin = new(() => Paint("coin", IconShapes.CoinShape, new(1f, 0.85f, 0.3f), new(0.8f, 0.45f, 0.05f), outline: 0.05f, ring: true));
    static readonly Lazy<Sprite> padlock = new(() => Paint("lock", IconShapes.LockShape, new(1f, 1f, 1f), new(0.78f, 0.8f, 0.9f), outline: 0.05f));
    static readonly Lazy<Sprite> right = new(() => Paint("arrow_right", IconShapes.Chevron, new(1f, 1f, 1f), new(0.88f, 0.9f, 0.96f)));
    static readonly Lazy<Sprite> left = new(() => Paint("arrow_left", p => IconShapes.Chevron(new Vector2(-p.X, p.Y)), new(1f, 1f, 1f), new(0.88f, 0.9f, 0.96f)));
    static readonly Lazy<Sprite> play = new(() => Paint("play", IconShapes.PlayShape, new(1f, 1f, 1f), new(0.9f, 0.92f, 0.97f)));

    public static Sprite Star => star.Value;
    public static Sprite StarEmpty => starEmpty.Value;
    public static Sprite Coin => coin.Value;
    public static Sprite Lock => padlock.Value;
    public static Sprite ArrowRight => right.Value;
    public static Sprite ArrowLeft => left.Value;
    public static Sprite PlayTriangle => play.Value;

    // Painted on first draw: a run without a window never paints it.
    /// <summary>Fills a shape: top colour to bottom colour, a darker outline, an optional inner ring (coins).</summary>
    static Sprite Paint(string name, Func<Vector2, float> shape, Vector3 top, Vector3 bottom, float outline = 0f, bool ring = false, float alpha = 1f) =>
        new(name, Size, Size, () => IconShapes.Shaded(Size, shape, top, bottom, outline, ring, alpha));
}
