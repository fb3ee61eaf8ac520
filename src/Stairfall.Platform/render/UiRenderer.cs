using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Stairfall.Platform;

/// <summary>
/// Draws the canvases and the overlay. It only reads: rectangles come from <see cref="UiLayout"/>
/// (origin bottom-left, turned to the library's top-left here); scale and rotation of a rectangle
/// apply to it and everything under it, about its pivot.
/// </summary>
internal sealed class UiRenderer
{
    // Lines of the text being laid out: start and length in the string.
    readonly List<(int Start, int Length)> lines = new();
    int[] overlayOrder = new int[16];

    /// <summary>The canvases behind the world (front false) or in front of it, in draw order.</summary>
    public void DrawCanvases(bool front)
    {
        var list = UiLayout.CanvasesInDrawOrder();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.InFront != front || !c.IsActiveAndEnabled) continue;
            DrawNode(c.Object, Matrix3x2.Identity, 1f, UiLayout.CanvasScale(c), root: true);
        }
    }

    void DrawNode(SceneObject o, Matrix3x2 xf, float alpha, float scale, bool root)
    {
        if (!o.ActiveInHierarchy) return;
        // A canvas further down draws in its own turn.
        if (!root && o.GetComponent<Canvas>() is not null) return;
        var rect = o.GetComponent<UiRect>();
        if (rect is not null)
        {
            alpha *= rect.Alpha;
            if (alpha <= 0.002f) return;
            var r = TopLeft(UiLayout.ScreenRectOf(rect));
            var button = o.GetComponent<UiButton>();
            var s = rect.Scale;
            // A pressed control gives a little under the finger.
            if (button is { Pressed: true, Interactable: true }) s *= 0.96f;
            if (s != Vector2.One || rect.Rotation != 0)
            {
                var pivot = new Vector2(r.X + r.Width * rect.Pivot.X, r.Y + r.Height * (1 - rect.Pivot.Y));
                xf = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(s) *
                     Matrix3x2.CreateRotation(-rect.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivot) * xf;
            }
            var box = Place(r, xf);
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiImage { Enabled: true } img) DrawImage(img, button, box, alpha, scale);
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiText { Enabled: true } txt) DrawText(txt, box, alpha, scale);
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].Object, xf, alpha, scale, root: false);
        // The keys' focus: a ring round the control, over its caption and icons.
        if (rect is not null && UiFocus.RingShown && UiFocus.Current is { } focused && focused.Object == o)
            DrawRing(o, rect, xf, alpha, scale);
    }

    // A light ring on a dark edge, a gap outside the control: it reads on light cards and dark skies alike.
    // Its width follows the canvas scale but never gets thinner than a few pixels in a small window.
    static void DrawRing(SceneObject o, UiRect rect, Matrix3x2 xf, float alpha, float scale)
    {
        var box = Place(TopLeft(UiLayout.ScreenRectOf(rect)), xf);
        if (box.Size.X <= 0 || box.Size.Y <= 0) return;
        float px = scale * box.Scale;
        float width = MathF.Max(4f, 8f * px), edge = MathF.Max(2f, 3.5f * px), gap = MathF.Max(2f, 4f * px);
        float radius = MathF.Min((o.GetComponent<UiImage>()?.CornerRadius ?? 0) * px, MathF.Min(box.Size.X, box.Size.Y) / 2);
        var tl = box.TopLeft;
        float a = Math.Clamp(alpha, 0, 1);
        RingAround(new Rectangle(tl.X - gap, tl.Y - gap, box.Size.X + 2 * gap, box.Size.Y + 2 * gap), radius + gap, width, edge,
            Tint(UiFocus.Ring, a), Tint(UiFocus.RingEdge, a));
    }

    static void RingAround(Rectangle inner, float radius, float width, float edge, RlColor ring, RlColor dark)
    {
        // Dark edge outside and inside the light band.
        Stroke(Grow(inner, width + edge), radius + width + edge, edge, dark);
        Stroke(Grow(inner, width), radius + width, width, ring);
        Stroke(inner, radius, edge, dark);
    }

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // A band of the given width just inside the rectangle's edge.
    static void Stroke(Rectangle r, float radius, float width, RlColor tint)
    {
        float m = MathF.Min(r.Width, r.Height);
        if (m <= 0) return;
        float roundness = Math.Clamp(2 * radius / m, 0, 1);
        int segments = Math.Clamp((int)(radius / 2), 8, 32);
        var inner = Grow(r, -width / 2);
        if (roundness <= 0) Raylib.DrawRectangleLinesEx(r, width, tint);
        else Raylib.DrawRectangleRoundedLinesEx(inner, Math.Clamp(2 * Math.Max(0, radius - width / 2) / MathF.Max(1, MathF.Min(inner.Width, inner.Height)), 0, 1), segments, width, tint);
    }

    static Rect TopLeft(Rect bottomLeft) => new(bottomLeft.X, Screen.Height - bottomLeft.YMax, bottomLeft.Width, bottomLeft.Height);

    /// <summary>A rectangle after its transform: centre, size, turn in degrees (clockwise on screen).</summary>
    readonly record struct Box(Vector2 Centre, Vector2 Size, float Rotation, float Scale)
    {
        public Vector2 TopLeft => Centre - Size / 2;
    }

    static Box Place(Rect r, Matrix3x2 xf)
    {
        var c = Vector2.Transform(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), xf);
        float sx = new Vector2(xf.M11, xf.M12).Length();
        float sy = new Vector2(xf.M21, xf.M22).Length();
        float rot = MathF.Atan2(xf.M12, xf.M11) * 180f / MathF.PI;
        if (MathF.Abs(rot) < 0.01f) rot = 0;
        return new Box(c, new Vector2(r.Width * sx, r.Height * sy), rot, MathF.Sqrt(MathF.Abs(sx * sy)));
    }

    static Color ButtonTint(Color c, UiButton? b)
    {
        if (b is null) return c;
        if (!b.Interactable)
        {
            float g = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
            var grey = new Color(g, g, g, c.A);
            return Color.Lerp(c, grey, 0.75f) * new Color(0.85f, 0.85f, 0.85f, 0.7f);
        }
        if (b.Pressed) return c * new Color(0.82f, 0.82f, 0.82f, 1f);
        if (b.Hovered) return Color.Lerp(c, Color.White.WithAlpha(c.A), 0.12f);
        return c;
    }

    static RlColor Tint(Color c, float alpha)
    {
        var k = c.Clamped();
        return GpuResources.ToLibrary(k.WithAlpha(k.A * Math.Clamp(alpha, 0, 1)));
    }

    static void DrawImage(UiImage img, UiButton? button, Box box, float alpha, float scale)
    {
        if (box.Size.X <= 0 || box.Size.Y <= 0) return;
        var color = ButtonTint(img.Color.Clamped(), button);
        var tint = Tint(color, alpha);
        if (tint.A == 0) return;
        float radius = MathF.Min(img.CornerRadius * scale * box.Scale, MathF.Min(box.Size.X, box.Size.Y) / 2);
        if (img.DropShadow) DrawShadow(box, radius, scale * box.Scale, color.A * alpha);
        if (img.Fill == FillMethod.Radial) { DrawRadial(img, box, tint); return; }
        var (x0, y0, x1, y1) = FillGeometry.Linear(img.Fill, img.FillAmount);
        if (x1 <= x0 || y1 <= y0) return;
        var part = new Vector2((x1 - x0) * box.Size.X, (y1 - y0) * box.Size.Y);
        var origin = box.Size / 2 - new Vector2(x0 * box.Size.X, y0 * box.Size.Y);
        if (img.Sprite is { } sprite)
        {
            var tex = GpuResources.TextureOf(sprite);
            var src = SourceRect(sprite, box.Size, img.Cover);
            var sub = new Rectangle(src.X + src.Width * x0, src.Y + src.Height * y0, src.Width * (x1 - x0), src.Height * (y1 - y0));
            Raylib.DrawTexturePro(tex, sub, new Rectangle(box.Centre.X, box.Centre.Y, part.X, part.Y), origin, box.Rotation, tint);
            return;
        }
        if (box.Rotation != 0 || radius < 0.5f)
        {
            Raylib.DrawRectanglePro(new Rectangle(box.Centre.X, box.Centre.Y, part.X, part.Y), origin, box.Rotation, tint);
            return;
        }
        var tl = box.TopLeft + new Vector2(x0 * box.Size.X, y0 * box.Size.Y);
        RoundedRect(new Rectangle(tl.X, tl.Y, part.X, part.Y), radius, tint);
    }

    // A dark plate under the wrapped lines, a little wider and taller than the text: light text on a
    // light sky or a bright tile stays readable.
    void Plate(Font font, string text, float px, float x, float y)
    {
        float width = 0;
        foreach (var (start, len) in lines) width = MathF.Max(width, Fonts.Measure(font, text, start, len, px).X);
        if (width <= 0) return;
        float pad = px * 0.3f;
        float height = px * (1.12f * (lines.Count - 1) + 1f);
        RoundedRect(new Rectangle(x - pad, y - pad * 0.6f, width + 2 * pad, height + 1.2f * pad), px * 0.35f,
            new RlColor((byte)0, (byte)0, (byte)0, (byte)160));
    }

    static void RoundedRect(Rectangle r, float radius, RlColor tint)
    {
        float m = MathF.Min(r.Width, r.Height);
        if (m <= 0) return;
        float roundness = Math.Clamp(2 * radius / m, 0, 1);
        int segments = Math.Clamp((int)(radius / 2), 6, 24);
        if (roundness <= 0) Raylib.DrawRectangleRec(r, tint);
        else Raylib.DrawRectangleRounded(r, roundness, segments, tint);
    }

    // A soft shadow below the panel: a few widening, fading layers.
    static void DrawShadow(Box box, float radius, float scale, float alpha)
    {
        const int layers = 5;
        float offset = 7 * scale;
        for (int i = layers; i >= 1; i--)
        {
            float grow = i * 2.6f * scale;
            var tl = box.TopLeft - new Vector2(grow, grow) + new Vector2(0, offset);
            var r = new Rectangle(tl.X, tl.Y, box.Size.X + 2 * grow, box.Size.Y + 2 * grow);
            var c = new RlColor((byte)10, (byte)20, (byte)40, (byte)Math.Clamp(alpha * 255 * 0.07f, 0, 255));
            if (box.Rotation != 0) Raylib.DrawRectanglePro(new Rectangle(box.Centre.X, box.Centre.Y + offset, r.Width, r.Height), new Vector2(r.Width, r.Height) / 2, box.Rotation, c);
            else RoundedRect(r, radius + grow, c);
        }
    }

    // The part of the picture shown: all of it, or the middle of it that covers the box at its own aspect.
    static Rectangle SourceRect(Sprite s, Vector2 size, bool cover)
    {
        if (!cover || size.X <= 0 || size.Y <= 0) return new Rectangle(0, 0, s.Width, s.Height);
        float boxAspect = size.X / size.Y, picAspect = s.Width / (float)s.Height;
        if (picAspect > boxAspect)
        {
            float w = s.Height * boxAspect;
            return new Rectangle((s.Width - w) / 2, 0, w, s.Height);
        }
        float h = s.Width / boxAspect;
        return new Rectangle(0, (s.Height - h) / 2, s.Width, h);
    }

    static void DrawRadial(UiImage img, Box box, RlColor tint)
    {
        Span<Vector2> fan = stackalloc Vector2[8];
        int n = FillGeometry.Radial(img.FillAmount, fan);
        if (n < 3) return;
        var tex = img.Sprite is { } s ? GpuResources.TextureOf(s) : GpuResources.White;
        float cos = MathF.Cos(box.Rotation * MathF.PI / 180f), sin = MathF.Sin(box.Rotation * MathF.PI / 180f);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < n; i++)
        {
            // The fan turns clockwise on screen; the library wants each triangle counter-clockwise.
            Vertex(fan[0], box, cos, sin);
            Vertex(fan[i + 1], box, cos, sin);
            Vertex(fan[i], box, cos, sin);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 unit, Box box, float cos, float sin)
    {
        var local = (unit - new Vector2(0.5f, 0.5f)) * box.Size;
        var p = box.Centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        Rlgl.TexCoord2f(unit.X, unit.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawText(UiText t, Box box, float alpha, float scale)
    {
        var text = t.Text;
        if (string.IsNullOrEmpty(text)) return;
        float px = t.FontSize * scale * box.Scale * Comfort.TextScale;
        if (px < 2) return;
        var color = Tint(t.Color, alpha);
        if (color.A == 0) return;
        var font = Fonts.Get(t.Bold, px, text);
        px = FitText(t.Bold, text, px, box.Size, ref font);
        float lineHeight = px * 1.12f;
        float top = box.Centre.Y - lines.Count * lineHeight / 2;
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.28f));
        float o = MathF.Max(1f, px * 0.035f);
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, len) = lines[i];
            float w = Fonts.Measure(font, text, start, len, px).X;
            float left = box.Centre.X - box.Size.X / 2;
            float x = t.Align switch
            {
                TextAlign.Left => left,
                TextAlign.Right => left + box.Size.X - w,
                _ => box.Centre.X - w / 2,
            };
            var pos = new Vector2(x, top + i * lineHeight);
            if (t.Shadow)
            {
                Fonts.Draw(font, text, start, len, pos + new Vector2(0, o * 2), px, shadow, box.Centre, box.Rotation);
                Fonts.Draw(font, text, start, len, pos + new Vector2(-o, o), px, shadow, box.Centre, box.Rotation);
                Fonts.Draw(font, text, start, len, pos + new Vector2(o, o), px, shadow, box.Centre, box.Rotation);
                Fonts.Draw(font, text, start, len, pos + new Vector2(0, -o * 0.5f), px, shadow, box.Centre, box.Rotation);
            }
            Fonts.Draw(font, text, start, len, pos, px, color, box.Centre, box.Rotation);
        }
    }

    // Text that would spill out of its box (a word too long to wrap, a number grown past its pill, more
    // lines than the box holds) is drawn smaller until it fits; lines are wrapped at the size returned.
    float FitText(bool bold, string text, float px, Vector2 box, ref Font font)
    {
        for (int pass = 0; ; pass++)
        {
            Wrap(font, text, px, box.X);
            float widest = 0;
            for (int i = 0; i < lines.Count; i++)
                widest = MathF.Max(widest, Fonts.Measure(font, text, lines[i].Start, lines[i].Length, px).X);
            // A line may stand a little taller than its box: boxes are drawn snug around the letters.
            float k = MathF.Min(box.X / MathF.Max(widest, 1e-3f), box.Y * 1.25f / (lines.Count * px * 1.12f));
            if (k >= 0.995f || pass == 3 || px <= 6f) return px;
            px = MathF.Max(6f, px * MathF.Min(k, 0.97f));
            font = Fonts.Get(bold, px, text);
        }
    }

    /// <summary>Breaks text into lines at spaces (and at line breaks) so that each fits the width.</summary>
    void Wrap(Font font, string text, float px, float width)
    {
        lines.Clear();
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int hardEnd = text.IndexOf('\n', lineStart);
            if (hardEnd < 0) hardEnd = text.Length;
            int start = lineStart;
            // Greedy: add words while the line still fits.
            while (true)
            {
                int fitEnd = -1, scan = start;
                while (scan <= hardEnd)
                {
                    int space = text.IndexOf(' ', scan, hardEnd - scan);
                    int wordEnd = space < 0 ? hardEnd : space;
                    if (fitEnd >= 0 && Fonts.Measure(font, text, start, wordEnd - start, px).X > width) break;
                    fitEnd = wordEnd;
                    if (space < 0) break;
                    scan = space + 1;
                }
                lines.Add((start, fitEnd - start));
                if (fitEnd >= hardEnd) break;
                start = fitEnd + 1;
            }
            lineStart = hardEnd + 1;
            if (hardEnd == text.Length) break;
        }
    }

    /// <summary>The immediate-mode labels: white bold text with a shadow, lower depth on top.</summary>
    public void DrawOverlay(Overlay overlay)
    {
        var labels = overlay.labels;
        int n = labels.Count;
        if (n == 0) return;
        if (overlayOrder.Length < n) overlayOrder = new int[Math.Max(n, overlayOrder.Length * 2)];
        // Stable insertion sort by depth, deepest first.
        for (int i = 0; i < n; i++)
        {
            int j = i;
            while (j > 0 && labels[overlayOrder[j - 1]].Depth < labels[i].Depth) { overlayOrder[j] = overlayOrder[j - 1]; j--; }
            overlayOrder[j] = i;
        }
        // Labels are placed in the reference screen's pixels and scale with the canvases; the text is as
        // tall as its rectangle (never below 12 pixels) and shrinks to stay inside it.
        float scale = UiLayout.OverlayScale;
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)150);
        for (int k = 0; k < n; k++)
        {
            var (unitRect, text, _, backed) = labels[overlayOrder[k]];
            if (string.IsNullOrEmpty(text)) continue;
            var rect = new Rect(unitRect.X * scale, unitRect.Y * scale, unitRect.Width * scale, unitRect.Height * scale);
            float px = MathF.Max(12f, rect.Height * 0.9f);
            var font = Fonts.Get(true, px, text);
            if (rect.Width > 0) px = FitText(true, text, px, new Vector2(rect.Width, MathF.Max(rect.Height, 12f)), ref font);
            else Wrap(font, text, px, float.MaxValue);
            if (backed) Plate(font, text, px, rect.X, rect.Y);
            for (int i = 0; i < lines.Count; i++)
            {
                var (start, len) = lines[i];
                var pos = new Vector2(rect.X, rect.Y + i * px * 1.12f);
                Fonts.Draw(font, text, start, len, pos + new Vector2(1.5f, 1.5f), px, shadow, pos, 0);
                Fonts.Draw(font, text, start, len, pos, px, new RlColor((byte)255, (byte)255, (byte)255, (byte)255), pos, 0);
            }
        }
    }
}
