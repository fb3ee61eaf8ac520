/*
 * Drives keyboard, pad and mouse focus through scripted input. Most tests build a menu with Open,
 * send keys with Keys, which presses them and steps one frame, and then read UiFocus.Current,
 * UiFocus.Reachable and the recorded clicks. Directions look for the nearest control that way,
 * while Next and Previous go round in reading order; only the topmost canvas takes part. The last
 * test skips the scene and checks ControlKeys alone, which turns raw keys and pad state into
 * NavKeys.
 */
using System.Numerics;
using Raylib_cs;
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Ui;

[Collection("Engine")]
public sealed class FocusTests : EngineTest
{
    readonly ScriptedInput script = new();
    readonly List<string> clicks = new();

    public FocusTests()
    {
        // Puts the scripted device in place before any scene is built, so every later step reads
        // its input from the script.
        Input.Reset(script);
        // Silence for a tenth of a second: 800 zero samples at 8000 a second.
        Audio.Register("click", new short[800], 8000);
    }

    static SceneObject Canvas(string name, float plane = 1, int sort = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.PlaneDistance = plane;
        c.SortOrder = sort;
        return c.Object;
    }

    /// <summary>
    /// Places a button by its offset from the canvas centre, with y going up. A press only adds the
    /// button's name to clicks, so that list shows which buttons were pressed and in what order.
    /// </summary>
    UiButton Button(SceneObject parent, string name, float x, float y, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(new Vector2(0.5f), new Vector2(x, y), size ?? new Vector2(160, 100));
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>().Bind(() => clicks.Add(name));
    }

    // A menu: a wide main action, two below it side by side, one at the bottom, a corner button at the top left.
    //        [gear]
    //       [  play  ]
    //     [left] [right]
    //        [bottom]
    Dictionary<string, UiButton> Menu(SceneObject canvas)
    {
        // Reading order is by position, top row first and then left to right: gear, play, left,
        // right, bottom. Left and right sit at equal distances from the centre line, which creates
        // the ties the direction tests rely on.
        var d = new Dictionary<string, UiButton>
        {
            ["gear"] = Button(canvas, "gear", -280, 500, new Vector2(90, 90)),
            ["play"] = Button(canvas, "play", 0, 200, new Vector2(420, 140)),
            ["left"] = Button(canvas, "left", -120, 0),
            ["right"] = Button(canvas, "right", 120, 0),
            ["bottom"] = Button(canvas, "bottom", 0, -200),
        };
        d["play"].FocusFirst = true;
        return d;
    }

    static void Open(Action build)
    {
        Load(build);
        // The focus is settled during a frame, so it can be checked only after one step.
        Engine.Step();
    }

    void Keys(NavKeys keys)
    {
        // Keys must be scripted before the step that reads them.
        script.PressKeys(keys);
        Engine.Step();
    }

    /// <summary>
    /// From "left", the gear lies further left (x -280 against -120) but 500 units higher, so it
    /// does not count as a control to the left and the focus stays.
    /// </summary>
    [Theory]
    [InlineData("play", NavKeys.Down, "left")]     // a tie goes to the one read first
    [InlineData("left", NavKeys.Right, "right")]
    [InlineData("right", NavKeys.Up, "play")]
    [InlineData("left", NavKeys.Down, "bottom")]
    [InlineData("bottom", NavKeys.Up, "left")]
    [InlineData("play", NavKeys.Up, "gear")]
    [InlineData("left", NavKeys.Left, "left")]      // nothing that way: the focus stays
    [InlineData("gear", NavKeys.Up, "gear")]
    [InlineData("play", NavKeys.Next, "left")]     // Tab goes on in reading order
    [InlineData("bottom", NavKeys.Next, "gear")]   // and round
    [InlineData("gear", NavKeys.Previous, "bottom")]
    [InlineData("right", NavKeys.Previous, "left")]
    public void Directions_go_to_the_nearest_control_that_way_and_tab_goes_round_in_reading_order(string from, NavKeys key, string to)
    {
        Dictionary<string, UiButton> b = null!;
        Open(() => b = Menu(Canvas("menu")));
        Assert.Same(b["play"], UiFocus.Current);
        // Reach the starting control by Tab alone.
        for (int i = 0; i < 5 && UiFocus.Current != b[from]; i++) Keys(NavKeys.Next);
        Assert.Same(b[from], UiFocus.Current);
        Keys(key);
        Assert.Same(b[to], UiFocus.Current);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_press_key_clicks_the_focused_control_and_is_no_tap_for_the_world()
    {
        Open(() => Menu(Canvas("menu")));
        // Both keys arrive in one frame, and the move is applied before the press: the click lands
        // on "left", not on "play". The press is used up by the button, so the game world must not
        // see it as a tap.
        Keys(NavKeys.Down | NavKeys.Submit);
        Assert.Equal(["left"], clicks);
        Assert.False(Input.PrimaryPressedThisFrame);
    }

    [Fact]
    public void Without_a_focusable_control_the_press_key_is_a_tap()
    {
        UiButton b = null!;
        // The button can still be there for the pointer, but with Focusable off the keys have no
        // target and the press goes through to the game.
        Open(() => { b = Button(Canvas("hud"), "pause", 0, 0); b.Focusable = false; });
        Keys(NavKeys.Submit);
        Assert.Null(UiFocus.Current);
        Assert.True(Input.PrimaryPressedThisFrame);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_disabled_control_is_skipped_and_one_coming_back_takes_the_focus_again()
    {
        Dictionary<string, UiButton> b = null!;
        Open(() => b = Menu(Canvas("menu")));
        b["left"].Interactable = false;
        b["play"].Interactable = false;
        // Play held the focus when it was disabled, so this frame has to move it elsewhere.
        Engine.Step();
        // The main action cannot be pressed: the focus starts on the first control that can.
        Assert.Same(b["gear"], UiFocus.Current);
        // Next passes over play and left, both disabled, and lands on right.
        Keys(NavKeys.Next);
        Assert.Same(b["right"], UiFocus.Current);
        Keys(NavKeys.Left);
        // The only control to the left is disabled, so the focus does not move.
        Assert.Same(b["right"], UiFocus.Current);
        Keys(NavKeys.Down);
        Assert.Same(b["bottom"], UiFocus.Current);
        Keys(NavKeys.Submit);
        Assert.Equal(["bottom"], clicks);
        b["play"].Interactable = true;
        // Play becoming available again must not pull the focus away from bottom. The result
        // proves it: Previous from bottom gives right, while from play it would give gear.
        Keys(NavKeys.Previous);
        Assert.Same(b["right"], UiFocus.Current);
        Keys(NavKeys.Up);
        Assert.Same(b["play"], UiFocus.Current);
    }

    [Fact]
    public void Only_the_card_on_top_takes_the_focus_and_closing_it_gives_the_focus_back_to_the_main_action()
    {
        Dictionary<string, UiButton> b = null!;
        SceneObject card = null!;
        UiButton ok = null!, cancel = null!;
        Open(() =>
        {
            // The menu stays active under the card, so its buttons have to be kept out of reach by
            // the layering, not by being switched off.
            b = Menu(Canvas("menu"));
            // A card over the menu, in its own canvas, with a veil over the whole window that takes the touches.
            card = Canvas("card", 0.5f, 2);
            var veil = new SceneObject("veil", card);
            veil.AddComponent<UiRect>().Stretch();
            veil.AddComponent<UiImage>();
            cancel = Button(veil, "cancel", -120, 0);
            ok = Button(veil, "ok", 120, 0);
            ok.FocusFirst = true;
        });
        Assert.Same(ok, UiFocus.Current);
        // The list is in reading order, so cancel comes first although ok is marked FocusFirst and
        // holds the focus.
        Assert.Equal([cancel, ok], UiFocus.Reachable);
        // Play lies above in the menu, but Up must not leave the card.
        Keys(NavKeys.Up);
        Assert.Same(ok, UiFocus.Current);
        Keys(NavKeys.Left | NavKeys.Submit);
        Assert.Equal(["cancel"], clicks);
        card.SetActive(false);
        // With the card gone, the next frame finds the menu on top and starts again from its
        // FocusFirst control.
        Engine.Step();
        Assert.Same(b["play"], UiFocus.Current);
        Assert.Equal(5, UiFocus.Reachable.Count);
    }

    [Fact]
    public void The_mouse_takes_the_focus_where_it_moves_and_hides_the_ring_until_a_key_shows_it()
    {
        Dictionary<string, UiButton> b = null!;
        Open(() => b = Menu(Canvas("menu")));
        Assert.True(UiFocus.RingShown);
        var r = b["right"].Object.GetComponent<UiRect>()!.ScreenRect;
        // ScreenRect counts y from the bottom of the screen, so the button's centre is turned over
        // to give the scripted pointer position.
        script.PointerPosition = new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2));
        Engine.Step();
        Assert.Same(b["right"], UiFocus.Current);
        Assert.False(UiFocus.RingShown);
        // The keys go on from there, and the pointer resting on it does not pull the focus back.
        Keys(NavKeys.Down);
        Assert.True(UiFocus.RingShown);
        Assert.Same(b["bottom"], UiFocus.Current);
        // The pointer still rests on "right". Only movement may take the focus, or every key press
        // would be undone a frame later.
        Engine.Step(3);
        Assert.Same(b["bottom"], UiFocus.Current);
        Assert.True(UiFocus.RingShown);
        // The control the player chose goes away: the focus goes back to the main action.
        SceneObject.Destroy(b["bottom"].Object);
        Engine.Step(2);
        // The resting pointer is over "right", yet the focus returns to the FocusFirst control.
        Assert.Same(b["play"], UiFocus.Current);
    }

    /// <summary>
    /// Each row gives an input name, the NavKeys it should produce and whether it also means
    /// "back". Names without a pad or stick prefix are parsed as KeyboardKey values, so they must
    /// match that enum's spelling once "Shift+" is removed.
    /// </summary>
    public static TheoryData<string, NavKeys, bool> KeyTable => new()
    {
        { "Up", NavKeys.Up, false }, { "Down", NavKeys.Down, false }, { "Left", NavKeys.Left, false }, { "Right", NavKeys.Right, false },
        { "Tab", NavKeys.Next, false }, { "Shift+Tab", NavKeys.Previous, false },
        { "Enter", NavKeys.Submit, false }, { "KpEnter", NavKeys.Submit, false }, { "Space", NavKeys.Submit, false },
        { "P", NavKeys.Pause, false }, { "Escape", NavKeys.None, true }, { "Backspace", NavKeys.None, true },
        { "pad up", NavKeys.Up, false }, { "pad down", NavKeys.Down, false }, { "pad left", NavKeys.Left, false },
        { "pad right", NavKeys.Right, false }, { "pad A", NavKeys.Submit, false }, { "pad B", NavKeys.None, true },
        { "pad Start", NavKeys.Pause, false }, { "stick up", NavKeys.Up, false }, { "stick right", NavKeys.Right, false },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Keys_and_pad_buttons_map_to_the_controls(string what, NavKeys nav, bool back)
    {
        // Shift is passed to Read separately, so its six-character prefix is cut off: "Shift+Tab"
        // leaves "Tab".
        bool shift = what.StartsWith("Shift+", StringComparison.Ordinal);
        string name = shift ? what[6..] : what;
        // Null for pad rows. A null key equals no real key, so those rows report no keyboard
        // press.
        KeyboardKey? key = name.StartsWith("pad", StringComparison.Ordinal) || name.StartsWith("stick", StringComparison.Ordinal)
            ? null : Enum.Parse<KeyboardKey>(name);
        var pad = name switch
        {
            "pad up" => ControlKeys.Pad.Of(GamepadButton.LeftFaceUp),
            "pad down" => ControlKeys.Pad.Of(GamepadButton.LeftFaceDown),
            "pad left" => ControlKeys.Pad.Of(GamepadButton.LeftFaceLeft),
            "pad right" => ControlKeys.Pad.Of(GamepadButton.LeftFaceRight),
            "pad A" => ControlKeys.Pad.Of(GamepadButton.RightFaceDown),
            "pad B" => ControlKeys.Pad.Of(GamepadButton.RightFaceRight),
            "pad Start" => ControlKeys.Pad.Of(GamepadButton.MiddleRight),
            "stick up" => new ControlKeys.Pad([], 0, -0.9f),
            "stick right" => new ControlKeys.Pad([], 0.9f, 0),
            _ => (ControlKeys.Pad?)null,
        };
        var keys = new ControlKeys();
        Assert.Equal((nav, back), keys.Read(k => k == key, shift, pad));
        // Held, nothing new: a key is read once, the stick steps once per push.
        Assert.Equal((NavKeys.None, false), keys.Read(_ => false, false, pad is { } p && p.StickX + p.StickY != 0 ? p : null));
    }
}
