/*
 * Checks how UiRect and UiLayout turn anchors, offsets and window size into rectangles. Each test
 * builds a canvas, sets the window size with SetScreen, and compares CanvasRect, in canvas units,
 * or ScreenRect, in pixels, with numbers worked out by hand. Both count y from the bottom. Tall
 * windows are fitted to a 750x1334 reference and wide ones to 1250x1000, and the canvas grows
 * along the side with room to spare.
 */
using System.Numerics;
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Ui;

[Collection("Engine")]
public sealed class LayoutTests : EngineTest
{
    readonly ScriptedInput script = new();

    /// <summary>
    /// Must come before SetScreen is used, because the window size is taken from this script.
    /// </summary>
    public LayoutTests() => Input.Reset(script);

    void SetScreen(int w, int h)
    {
        script.ScreenWidth = w;
        script.ScreenHeight = h;
        Engine.Step(); // the screen size is read with the frame's input
    }

    static SceneObject NewCanvas() => new SceneObject("Canvas").AddComponent<Canvas>().Object;

    /// <summary>
    /// Compares to a number of decimals, as scaling by fractions leaves small float errors.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual, int digits = 2)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }

    [Theory]
    [InlineData(540, 960, false)]   // the portrait window
    [InlineData(750, 1334, false)]  // the reference itself
    [InlineData(1000, 900, false)]  // square-ish: still the portrait frame, wider
    [InlineData(400, 1000, false)]  // narrower than the reference: the canvas gets taller, nothing falls off the sides
    [InlineData(1920, 1080, true)]  // a wide window: a shorter frame, so text stays large
    [InlineData(1260, 420, true)]   // a short strip of a window: still 1000 tall
    [InlineData(1250, 1000, true)]  // the least wide: exactly the wide frame
    public void The_reference_frame_fits_the_window(int w, int h, bool wide)
    {
        UiRect? full = null;
        Load(() => full = new SceneObject("Full", NewCanvas()).AddComponent<UiRect>().Stretch());
        SetScreen(w, h);

        Assert.Equal(wide, UiLayout.Wide);
        // The smaller ratio wins, so the whole reference always fits. For 400x1000 it is min(1000
        // / 1334, 400 / 750) = 0.533, giving a canvas of 750x1875; for 1260x420 it is min(0.42,
        // 1.008) = 0.42, giving 3000x1000.
        float scale = wide ? Math.Min(h / 1000f, w / 1250f) : Math.Min(h / 1334f, w / 750f);
        AssertRect(new Rect(0, 0, w / scale, h / scale), full!.CanvasRect, 2);
        if (wide) Assert.True(full.CanvasRect.Width >= 1250 - 0.01f && full.CanvasRect.Height >= 1000 - 0.01f);
        else Assert.True(full.CanvasRect.Width >= 750 - 0.01f && full.CanvasRect.Height >= 1334 - 0.01f);
        // Back in pixels, the stretched rectangle has to cover the window exactly.
        AssertRect(new Rect(0, 0, w, h), full.ScreenRect, 2);
        var canvas = SceneObject.Find("Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(scale, UiLayout.CanvasScale(canvas), 5);
    }

    [Theory]
    [InlineData(540, 960, 1334)]
    [InlineData(1920, 1080, 1000)]
    public void Stretch_margins_and_anchored_places_keep_their_canvas_units(int w, int h, float ch)
    {
        UiRect? panel = null, corner = null, bottom = null;
        Load(() =>
        {
            var canvas = NewCanvas();
            panel = new SceneObject("Panel", canvas).AddComponent<UiRect>().Stretch(10, 20, 30, 40);
            corner = new SceneObject("Corner", canvas).AddComponent<UiRect>().Place(Vector2.One, new Vector2(-60, -60), new Vector2(100, 80));
            bottom = new SceneObject("Bottom", canvas).AddComponent<UiRect>()
                .Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(300, 50), pivot: new Vector2(0.5f, 0));
        });
        SetScreen(w, h);

        // Holds because height sets the scale in both rows: 540x960 gives a canvas about 750.4
        // wide, and 1920x1080 one about 1777.8 wide.
        float cw = w * ch / h;
        // Stretch takes left, bottom, right and top margins: the width loses 10 + 30 and the
        // height 20 + 40.
        AssertRect(new Rect(10, 20, cw - 40, ch - 60), panel!.CanvasRect);
        // The default pivot is the centre, so the left edge is 60 + 50 = 110 in from the right,
        // and the bottom edge 60 + 40 = 100 down from the top.
        AssertRect(new Rect(cw - 110, ch - 100, 100, 80), corner!.CanvasRect); // hugs the top-right at any width
        // With the pivot at the bottom centre, y is the lower edge and needs no half-height taken
        // off.
        AssertRect(new Rect(cw / 2 - 150, 0, 300, 50), bottom!.CanvasRect);
        float s = h / ch;
        AssertRect(new Rect((cw - 110) * s, (ch - 100) * s, 100 * s, 80 * s), corner.ScreenRect, 2);
    }

    [Fact]
    public void A_wide_placement_is_taken_only_in_a_wide_window_and_touches_follow_it()
    {
        UiRect? r = null;
        Load(() =>
        {
            var canvas = NewCanvas();
            r = new SceneObject("Button", canvas).AddComponent<UiRect>()
                .Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(200, 80))
                .PlaceWide(new Vector2(0.5f, 0.5f), new Vector2(300, 0), new Vector2(200, 80));
            r.Object.AddComponent<UiImage>();
        });
        SetScreen(540, 960);
        // The two 750s cancel, leaving half of the canvas width less half the button: 375.2 - 100
        // = 275.2. The lower edge is 100 - 40 = 60.
        AssertRect(new Rect(750 * (540 / 960f) * 1334 / 750 / 2 - 100, 60, 200, 80), r!.CanvasRect, 1);

        SetScreen(1280, 720);
        float cw = 1280 * 1000f / 720;
        // The canvas is 1777.8 wide, so the left edge is 888.9 + 300 - 100 = 1088.9.
        AssertRect(new Rect(cw / 2 + 300 - 100, 500 - 40, 200, 80), r.CanvasRect, 1);
        // The pointer finds it where it is drawn.
        var centre = new Vector2((cw / 2 + 300) * 0.72f, 500 * 0.72f);
        Assert.Same(r.Object, UiLayout.TopTargetAt(centre));
    }

    [Fact]
    public void Nested_rects_follow_their_parent_and_its_nudge_through_plain_objects()
    {
        UiRect? parent = null, child = null;
        Load(() =>
        {
            var canvas = NewCanvas();
            parent = new SceneObject("Parent", canvas).AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(100, 200), new Vector2(400, 300), pivot: Vector2.Zero);
            var group = new SceneObject("Group", parent.Object); // no rectangle: only groups
            child = new SceneObject("Child", group).AddComponent<UiRect>();
            child.AnchorMin = new Vector2(0.5f, 0); child.AnchorMax = new Vector2(1, 0.5f);
            child.OffsetMin = new Vector2(10, 10); child.OffsetMax = new Vector2(-10, -10);
        });
        SetScreen(540, 960);

        AssertRect(new Rect(100, 200, 400, 300), parent!.CanvasRect);
        // The anchors span the parent's right half and lower half, 200 to 400 across and 0 to 150
        // up. Pulled in by 10 on each side and moved by the parent's corner (100, 200), that gives
        // 310 to 490 and 210 to 340.
        AssertRect(new Rect(310, 210, 180, 130), child!.CanvasRect);

        parent.Nudge = new Vector2(5, -7);
        child.Scale = new Vector2(3); // drawing only
        child.Rotation = 45;
        // Only the parent's nudge counts: 310 + 5 and 210 - 7. The child's scale and rotation
        // leave its layout rectangle alone.
        AssertRect(new Rect(315, 203, 180, 130), child.CanvasRect);
    }

    [Fact]
    public void A_rect_on_the_canvas_object_is_the_whole_canvas()
    {
        UiRect? own = null;
        Load(() =>
        {
            var canvas = NewCanvas();
            // The 10x10 placement must be ignored, as the canvas object has no parent rectangle to
            // be placed in.
            own = canvas.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        });
        SetScreen(540, 960);
        AssertRect(new Rect(0, 0, 540 * 1334f / 960, 1334), own!.CanvasRect);
        Assert.Same(SceneObject.Find("Canvas")!.GetComponent<Canvas>(), UiLayout.CanvasOf(own));
    }
}
