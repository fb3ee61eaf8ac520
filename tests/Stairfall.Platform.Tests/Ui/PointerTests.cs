/*
 * Drives the UI with scripted pointer input, one engine frame at a time, and checks which button
 * clicks, hovers, is held or becomes selected. A test builds its canvas inside Load, queues input
 * on the shared script, then calls Engine.Step so that the engine acts on it. Buttons made by the
 * helper add their names to the clicks list, so that list shows both who was clicked and in what
 * order. The order of script calls and steps matters, because it decides which frame sees a press,
 * a move or a release.
 */
using System.Numerics;
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Ui;

/// <summary>
/// Input, Audio, UiEvents and the engine are static, so these tests share one xUnit collection,
/// whose tests do not run in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class PointerTests : EngineTest
{
    readonly ScriptedInput script = new();
    readonly List<string> clicks = new();

    // On the 540 x 960 screen the canvas centre is the screen centre; a 200 x 100 button there
    // covers about 144 x 72 pixels around (270, 480).
    static readonly Vector2 Centre = new(270, 480), Away = new(270, 100);

    /// <summary>
    /// xUnit makes a new instance for each test case, so the script and the clicks list start fresh
    /// and the new script has to be installed again here.
    /// </summary>
    public PointerTests()
    {
        Input.Reset(script);
        // 800 samples at 8000 Hz make a sound of 0.1 s. Only its name matters here: the click test
        // counts it in Audio.PlayLog.
        Audio.Register("click", new short[800], 8000);
    }

    /// <summary>
    /// Returns the object rather than the component, so the result can be passed straight on as a
    /// parent. With the defaults two canvases share plane and sort order, so a layering case sets
    /// just the value it is about.
    /// </summary>
    SceneObject Canvas(string name = "Canvas", float plane = 100, int sort = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.PlaneDistance = plane;
        c.SortOrder = sort;
        return c.Object;
    }

    /// <summary>
    /// Puts the rect, the image that pointer rays can hit and the button on one object, centred on
    /// its parent. Without a size it is 200 x 100, which is the area that Centre hits and Away
    /// misses.
    /// </summary>
    UiButton Button(SceneObject parent, string name, Vector2? size = null, bool raycast = true)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(new Vector2(0.5f), Vector2.Zero, size ?? new Vector2(200, 100));
        o.AddComponent<UiImage>().RaycastTarget = raycast;
        return o.AddComponent<UiButton>().Bind(() => clicks.Add(name));
    }

    /// <summary>
    /// A stretched image without a UiButton of its own: it can stand in the way of a press but has
    /// no click to record.
    /// </summary>
    static UiImage Image(SceneObject parent, string name, bool raycast)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        var img = o.AddComponent<UiImage>();
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// Spreads the tap over three frames: press, move, release. With equal points the move is zero,
    /// but its frame still runs with the press held.
    /// </summary>
    void Tap(Vector2 down, Vector2 up)
    {
        script.Press(down.X, down.Y);
        Engine.Step();
        script.MoveBy(up.X - down.X, up.Y - down.Y);
        Engine.Step();
        script.Release();
        Engine.Step();
    }

    public enum Change { None, NotInteractable, NoRaycast, DeactivatedWhileHeld, ReleasedAway, PressedAway, ImageDisabled }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.NotInteractable, false)]
    [InlineData(Change.NoRaycast, false)]
    [InlineData(Change.ImageDisabled, false)]
    [InlineData(Change.DeactivatedWhileHeld, false)]
    [InlineData(Change.ReleasedAway, false)]
    [InlineData(Change.PressedAway, false)]
    public void A_click_needs_the_press_and_release_over_an_interactable_active_target(Change change, bool clicked)
    {
        UiButton? b = null;
        Load(() => b = Button(Canvas(), "Play"));
        // The first three changes are made before the press, so the button is already unfit when
        // the pointer goes down.
        if (change == Change.NotInteractable) b!.Interactable = false;
        if (change == Change.NoRaycast) b!.GetComponent<UiImage>()!.RaycastTarget = false;
        if (change == Change.ImageDisabled) b!.GetComponent<UiImage>()!.Enabled = false;

        // PressedAway goes down at (270, 100) and moves by (0, 380) to end on the button;
        // ReleasedAway makes the opposite move. Each case thus has just one end of the gesture
        // over the button.
        var down = change == Change.PressedAway ? Away : Centre;
        var up = change == Change.ReleasedAway ? Away : Centre;
        script.Press(down.X, down.Y);
        Engine.Step();
        // Has to sit between the press frame and the release frame: the button is a valid target
        // when pressed and gone when released.
        if (change == Change.DeactivatedWhileHeld) b!.Object.SetActive(false);
        script.MoveBy(up.X - down.X, up.Y - down.Y);
        Engine.Step();
        script.Release();
        Engine.Step();

        Assert.Equal(clicked ? ["Play"] : [], clicks);
        // Selection goes with the click and not with the press: in the ReleasedAway case the press
        // is over the button, yet nothing is selected.
        Assert.Equal(clicked ? b!.Object : null, UiEvents.Selected);
        Assert.Equal(clicked ? 1 : 0, Audio.PlayLog.Count(n => n == "click"));
    }

    [Theory]
    [InlineData(false, false, new[] { "Play" })]
    [InlineData(false, true, new string[0])]      // tapped away from the button
    [InlineData(true, false, new[] { "Play", "Play" })] // the held press ends over it, then the tap
    public void A_click_quicker_than_a_frame_clicks_in_its_frame(bool heldBefore, bool away, string[] clicked)
    {
        Load(() => Button(Canvas(), "Play"));
        // The release is queued but not stepped, so it falls in the same frame as the tap below.
        // One step must then yield two clicks, the end of the held press and the whole tap.
        if (heldBefore) { script.Press(Centre.X, Centre.Y); Engine.Step(); script.Release(); }
        var at = away ? Away : Centre;
        script.Tap(at.X, at.Y);
        Engine.Step();
        Assert.Equal(clicked, clicks);
        // A further frame without new input must not deliver the same click again.
        Engine.Step();
        Assert.Equal(clicked, clicks);
    }

    [Fact]
    public void Hover_and_press_follow_the_pointer_and_the_held_press()
    {
        UiButton? b = null;
        Load(() => b = Button(Canvas(), "Play"));
        // Only the position is set, without a press, which shows that hovering does not depend on
        // the button being held.
        script.PointerPosition = Centre;
        Engine.Step();
        Assert.True(b!.Hovered);
        Assert.False(b.Pressed);

        script.Press(Centre.X, Centre.Y);
        Engine.Step();
        Assert.True(b.Pressed);
        Assert.True(UiEvents.PointerOverUi);

        // The button reaches about 36 pixels above and below its centre, so a move of 380 is well
        // clear of it.
        script.MoveBy(0, 380); // dragged off: still the held press, no longer hovered
        Engine.Step();
        Assert.True(b.Pressed);
        Assert.False(b.Hovered);
        Assert.False(UiEvents.PointerOverUi); // only in the frame the press began

        script.Release();
        Engine.Step();
        Assert.False(b.Pressed);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_press_over_nothing_is_left_to_the_world()
    {
        // The image fills the canvas but is no raycast target, so the press finds no UI and
        // PointerOverUi stays false.
        Load(() => Image(Canvas(), "Backdrop", raycast: false));
        script.Press(Centre.X, Centre.Y);
        Engine.Step();
        Assert.False(UiEvents.PointerOverUi);
    }

    [Fact]
    public void A_failing_operation_is_logged_and_the_next_frame_runs()
    {
        UiButton? b = null;
        Load(() => b = Button(Canvas(), "Broken"));
        b!.Bind(() => throw new InvalidOperationException("boom"));
        Tap(Centre, Centre);
        // The throw must not escape from the step that ran it; this extra frame shows that the
        // engine goes on and does not log the error a second time.
        Engine.Step();
        Assert.Equal(1, CountLog("error"));
        // The button stays selected although its operation threw.
        Assert.Equal(b.Object, UiEvents.Selected);
    }

    public enum Layering { LaterSibling, ChildOverParent, FrontCanvasOverBehind, HigherSortOrder, BlockerAbove, SeeThroughAbove, IconInsideButton }

    [Theory]
    [InlineData(Layering.LaterSibling, "Top")]
    [InlineData(Layering.ChildOverParent, "Top")]
    [InlineData(Layering.FrontCanvasOverBehind, "Top")]
    [InlineData(Layering.HigherSortOrder, "Top")]
    [InlineData(Layering.BlockerAbove, "")]
    [InlineData(Layering.SeeThroughAbove, "Bottom")]
    [InlineData(Layering.IconInsideButton, "Bottom")]
    public void The_top_most_target_takes_the_press(Layering layering, string expected)
    {
        Load(() =>
        {
            switch (layering)
            {
                case Layering.LaterSibling:
                    var c = Canvas();
                    Button(c, "Bottom");
                    Button(c, "Top");
                    break;
                case Layering.ChildOverParent:
                    // The parent is 400 x 400, so both buttons lie under Centre and the child has
                    // to win over its own parent.
                    Button(Button(Canvas(), "Bottom", new Vector2(400, 400)).Object, "Top");
                    break;
                case Layering.FrontCanvasOverBehind:
                    Button(Canvas("Front", plane: 5, sort: 0), "Top"); // made first, sorted lower, still in front
                    // The far canvas has the higher sort order, 9 against 0, so this case fails if
                    // sort order is compared before plane distance.
                    Button(Canvas("Behind", plane: 100, sort: 9), "Bottom");
                    break;
                case Layering.HigherSortOrder:
                    // Both canvases keep plane 100, which leaves sort order to decide. The winner
                    // is made first, so being made later cannot explain the result.
                    Button(Canvas("High", sort: 2), "Top");
                    Button(Canvas("Low", sort: 1), "Bottom");
                    break;
                case Layering.BlockerAbove:
                    var bc = Canvas();
                    Button(bc, "Bottom");
                    // The blocker is a sibling of the button, so no object above it in the tree
                    // carries a UiButton, unlike the icon case below.
                    Image(bc, "Blocker", raycast: true);
                    break;
                case Layering.SeeThroughAbove:
                    var sc = Canvas();
                    Button(sc, "Bottom");
                    Image(sc, "Shade", raycast: false);
                    break;
                case Layering.IconInsideButton:
                    // The icon is hit first but has no button, so the press has to pass up to the
                    // button that is its parent.
                    Image(Button(Canvas(), "Bottom").Object, "Icon", raycast: true);
                    break;
            }
        });
        Tap(Centre, Centre);
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void An_inactive_canvas_takes_no_touches()
    {
        Load(() =>
        {
            Button(Canvas("UnderCanvas"), "Under");
            Button(Canvas("OverCanvas", sort: 5), "Over");
        });
        // With sort order 5 the upper canvas would take the tap if it were active, so the click on
        // Under shows that it was passed over.
        SceneObject.Find("OverCanvas")!.SetActive(false);
        Tap(Centre, Centre);
        Assert.Equal(["Under"], clicks);
    }
}
