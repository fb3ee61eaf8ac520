using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// The desktop's interstitial: a full-screen house card for Stairfall itself, in front of everything.
/// A countdown ("Close in 3") runs on real time, as the game behind it is frozen; when it ends the close
/// control wakes up. Closing it, or its scene going away, ends the showing.
/// </summary>
public sealed class HouseAdCard : Behaviour
{
    /// <summary>Real seconds before the card can be closed.</summary>
    public const float CloseDelay = 3f;

    static readonly Color Ink = new(0.14f, 0.15f, 0.24f, 1f);
    static readonly Color Muted = new(0.45f, 0.47f, 0.58f, 1f);
    static readonly Color Accent = new(0.27f, 0.52f, 1f, 1f);
    static Sprite? picture;

    Interstitial? ad;
    double shownAt;
    UiText? closeLabel;
    UiImage? closeImage;

    /// <summary>The close control (not interactable until the countdown ends).</summary>
    public UiButton? CloseButton { get; private set; }

    /// <summary>The "Keep playing" control, which closes the card too once it can be closed.</summary>
    public UiButton? PlayButton { get; private set; }

    /// <summary>The countdown or "Close" text on the close control.</summary>
    public string CloseText => closeLabel?.Text ?? "";

    /// <summary>True once the countdown has ended.</summary>
    public bool CanClose => CloseButton?.Interactable ?? false;

    internal static HouseAdCard Show(Interstitial ad)
    {
        var root = new SceneObject("house ad");
        // Nearest and highest of all canvases: it covers the game, its panels and any prompt.
        root.AddComponent(new Canvas { PlaneDistance = 0.5f, SortOrder = int.MaxValue });

        var backdrop = new SceneObject("backdrop", root);
        backdrop.AddComponent(new UiRect().Stretch());
        // Opaque and a touch target: nothing behind the card sees a tap while it is up.
        backdrop.AddComponent(new UiImage { Color = new Color(0.95f, 0.95f, 0.99f, 1f), RaycastTarget = true });

        var top = new Vector2(0.5f, 1f);
        var pic = new SceneObject("picture", root);
        // A wide window is too short for the picture above the words: it stands on their left there.
        var middle = new Vector2(0.5f, 0.5f);
        pic.AddComponent(new UiRect().Place(top, new Vector2(0, -420), new Vector2(660, 550)).PlaceWide(middle, new Vector2(-320, 20), new Vector2(560, 467)));
        pic.AddComponent(new UiImage { Sprite = Picture(), RaycastTarget = false, DropShadow = true, CornerRadius = 36 });

        Wide(Label(root, "title", "Stairfall", middle, new Vector2(0, -150), 104, Ink), new Vector2(300, 170));
        Wide(Label(root, "tagline", "Bounce down the stairs. Dodge the red.", middle, new Vector2(0, -240), 36, Muted), new Vector2(300, 75));
        Wide(Label(root, "tagline 2", "50 levels, 40 themes, one ball.", middle, new Vector2(0, -292), 32, Muted), new Vector2(300, 22));

        var badge = new SceneObject("badge", root);
        badge.AddComponent(new UiRect().Place(new Vector2(0f, 1f), new Vector2(70, -60), new Vector2(84, 46)));
        badge.AddComponent(new UiImage { Color = new Color(1f, 0.8f, 0.24f, 1f), CornerRadius = 14, RaycastTarget = false });
        // Words on a badge or a button fill it, so they never reach past its edge.
        Label(badge, "label", "Ad", new Vector2(0.5f, 0.5f), Vector2.Zero, 28, Ink).Object.GetComponent<UiRect>()!.Stretch();

        var card = root.AddComponent<HouseAdCard>();
        card.ad = ad;
        card.shownAt = GameTime.RealTime;

        var close = new SceneObject("close", root);
        close.AddComponent(new UiRect().Place(new Vector2(1f, 1f), new Vector2(-130, -60), new Vector2(210, 64)));
        card.closeImage = close.AddComponent(new UiImage { Color = new Color(0.82f, 0.84f, 0.9f, 1f), CornerRadius = 32 });
        card.CloseButton = close.AddComponent(new UiButton { Interactable = false }.Bind(card.Close));
        card.closeLabel = Label(close, "label", CountdownText(CloseDelay), new Vector2(0.5f, 0.5f), Vector2.Zero, 30, Ink);
        card.closeLabel.Object.GetComponent<UiRect>()!.Stretch();

        var play = new SceneObject("keep playing", root);
        play.AddComponent(new UiRect().Place(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(520, 120))
            .PlaceWide(middle, new Vector2(300, -150), new Vector2(520, 120)));
        play.AddComponent(new UiImage { Color = Accent, CornerRadius = 60, DropShadow = true });
        // Keep playing is the card's main action: the keys' focus goes there once it can be pressed.
        card.PlayButton = play.AddComponent(new UiButton { Interactable = false, FocusFirst = true }.Bind(card.Close));
        Label(play, "label", "Keep playing", new Vector2(0.5f, 0.5f), Vector2.Zero, 48, Color.White).Object.GetComponent<UiRect>()!.Stretch();
        return card;
    }

    static UiText Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 at, float size, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect().Place(anchor, at, new Vector2(700, size * 1.25f)));
        return o.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Shadow = false });
    }

    // The words' place in a wide window, right of the picture and narrower.
    static void Wide(UiText t, Vector2 at) =>
        t.Object.GetComponent<UiRect>()!.PlaceWide(new Vector2(0.5f, 0.5f), at, new Vector2(580, t.FontSize * 1.25f));

    static string CountdownText(double left) => "Close in " + Math.Max(1, (int)Math.Ceiling(left - 1e-9));

    protected internal override void Update()
    {
        if (CloseButton is null || CloseButton.Interactable) return;
        double left = CloseDelay - (GameTime.RealTime - shownAt);
        if (left > 1e-9) { closeLabel!.Text = CountdownText(left); return; }
        CloseButton.Interactable = true;
        PlayButton!.Interactable = true;
        closeLabel!.Text = "Close";
        closeImage!.Color = new Color(0.2f, 0.22f, 0.32f, 1f);
        closeLabel.Color = Color.White;
    }

    /// <summary>Closes the card (the player's tap once the countdown is over, or the kit itself).</summary>
    public void Close() => SceneObject.Destroy(Object);

    protected internal override void OnDisable()
    {
        if (AdService.OpenCard == this) AdService.OpenCard = null;
        var a = ad;
        ad = null;
        a?.Dismissed();
    }

    // ---- the picture ----------------------------------------------------------------------------------

    /// <summary>A painted view down the staircase: sky, sun, rows of three tiles, the ball above the near row.</summary>
    internal static Sprite Picture()
    {
        if (picture is not null) return picture;
        const int w = 440, h = 366, ss = 2;
        int W = w * ss, H = h * ss;
        var buf = new Vector3[W * H];

        // Sky: lavender at the top to a warm glow at the horizon, with a soft sun.
        var skyTop = new Vector3(0.52f, 0.56f, 0.95f);
        var skyLow = new Vector3(1f, 0.78f, 0.72f);
        var sun = new Vector2(W * 0.72f, H * 0.2f);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float t = y / (float)H;
                var c = Vector3.Lerp(skyTop, skyLow, MathF.Min(1f, t * 1.4f));
                float d = Vector2.Distance(new Vector2(x, y), sun) / W;
                c += new Vector3(1f, 0.9f, 0.6f) * (0.5f * MathF.Exp(-d * d * 90f));
                if (d < 0.06f) c = Vector3.Lerp(c, new Vector3(1f, 0.97f, 0.85f), 0.9f);
                buf[y * W + x] = c;
            }

        // Rows come toward the viewer down a slope; lanes are 1.1 apart. Far rows first, so near ones cover them.
        float f = W * 0.62f, cx = W * 0.5f, cy = H * 0.28f;
        Vector2 P(float x, float y, float z) => new(cx + f * x / z, cy - f * y / z);
        var blue = new Vector3(0.33f, 0.58f, 1f);
        var red = new Vector3(0.95f, 0.27f, 0.3f);
        var gold = new Vector3(1f, 0.78f, 0.25f);
        string[] rows = { "MMK", "KMM", "MAM", "MKM", "AMK", "MMM", "KMA" };
        var face = new Vector2[4];
        var side = new Vector2[4];
        for (int i = rows.Length - 1; i >= 0; i--)
        {
            float z = 2.6f + i * 1.45f, y = -1.35f + i * 0.7f;
            for (int lane = 0; lane < 3; lane++)
            {
                float x = (lane - 1) * 1.1f;
                var col = rows[i][lane] switch { 'K' => red, 'A' => gold, _ => blue };
                float fog = MathF.Min(0.55f, i * 0.08f);
                var topC = Vector3.Lerp(col * 1.05f, skyLow, fog);
                var sideC = Vector3.Lerp(col * 0.62f, skyLow, fog);
                face[0] = P(x - 0.48f, y, z + 0.62f); face[1] = P(x + 0.48f, y, z + 0.62f);
                face[2] = P(x + 0.48f, y, z - 0.62f); face[3] = P(x - 0.48f, y, z - 0.62f);
                Fill(buf, W, H, face, topC);
                side[0] = P(x - 0.48f, y, z - 0.62f); side[1] = P(x + 0.48f, y, z - 0.62f);
                side[2] = P(x + 0.48f, y - 0.22f, z - 0.62f); side[3] = P(x - 0.48f, y - 0.22f, z - 0.62f);
                Fill(buf, W, H, side, sideC);
            }
        }

        // The ball over the middle of the near row, its shadow on the tile below.
        var shadowAt = P(0, -1.35f, 2.6f);
        var ballAt = P(0, -0.35f, 2.6f);
        float br = f * 0.32f / 2.6f;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var p = new Vector2(x, y);
                var s = (p - shadowAt) / new Vector2(br * 1.1f, br * 0.32f);
                if (s.LengthSquared() < 1f) buf[y * W + x] *= 0.55f + 0.45f * s.LengthSquared();
                var q = (p - ballAt) / br;
                if (q.LengthSquared() < 1f)
                {
                    // Lit from the upper right, with a bright highlight.
                    var n = new Vector3(q.X, -q.Y, MathF.Sqrt(1f - q.LengthSquared()));
                    float lit = MathF.Max(0f, Vector3.Dot(n, Vector3.Normalize(new Vector3(0.5f, 0.6f, 0.8f))));
                    float shine = MathF.Pow(lit, 40f);
                    buf[y * W + x] = new Vector3(1f, 0.55f, 0.2f) * (0.35f + 0.65f * lit) + new Vector3(shine);
                }
            }

        // Down to the picture's size, with rounded corners in the alpha.
        var px = new byte[w * h * 4];
        const float radius = 26f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var acc = Vector3.Zero;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++) acc += buf[(y * ss + sy) * W + x * ss + sx];
                acc /= ss * ss;
                float dx = MathF.Max(0f, MathF.Max(radius - x - 0.5f, x + 0.5f - (w - radius)));
                float dy = MathF.Max(0f, MathF.Max(radius - y - 0.5f, y + 0.5f - (h - radius)));
                float alpha = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = (y * w + x) * 4;
                px[i] = (byte)(255 * Math.Clamp(acc.X, 0f, 1f));
                px[i + 1] = (byte)(255 * Math.Clamp(acc.Y, 0f, 1f));
                px[i + 2] = (byte)(255 * Math.Clamp(acc.Z, 0f, 1f));
                px[i + 3] = (byte)(255 * alpha);
            }
        return picture = new Sprite("house ad picture", w, h, px);
    }

    static void Fill(Vector3[] buf, int w, int h, ReadOnlySpan<Vector2> poly, Vector3 color)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in poly) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        int x0 = Math.Max(0, (int)minX), x1 = Math.Min(w - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)minY), y1 = Math.Min(h - 1, (int)MathF.Ceiling(maxY));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Polygon.Inside(poly, new Vector2(x + 0.5f, y + 0.5f))) buf[y * w + x] = color;
    }
}
