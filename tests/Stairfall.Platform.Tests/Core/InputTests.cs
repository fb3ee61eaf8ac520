/*
 * Drives the engine's input from a scripted device and checks what game code then reads. The
 * constructor hands the script to Input, so both work on the same object for the whole test. A
 * test changes or queues script state, steps the engine so that the frame picks it up, and then
 * reads Input or Screen. What a press, release or back reports belongs to a single frame, so the
 * number of steps between a change and its check matters.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class InputTests : EngineTest
{
    readonly ScriptedInput script = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with a fresh script.
    /// </summary>
    public InputTests() => Input.Reset(script);

    [Fact]
    public void The_pointer_reads_as_a_touch_through_its_phases()
    {
        script.Press(100, 200);
        Engine.Step();
        Assert.Equal(1, Input.TouchCount);
        // The script measures y from the top and a touch from the bottom: in a window 960 high,
        // 200 becomes 960 - 200 = 760.
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(100, 760), Vector2.Zero), Input.GetTouch(0));
        Assert.True(Input.PrimaryPressedThisFrame);

        script.MoveBy(12, 5); // down the screen is negative y from the bottom-left
        Engine.Step();
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(112, 755), new Vector2(12, -5)), Input.GetTouch(0));
        Assert.False(Input.PrimaryPressedThisFrame);

        // The script is untouched here, so the held pointer turns Stationary and its delta falls
        // back to zero instead of repeating the last move.
        Engine.Step();
        Assert.Equal(new Touch(0, TouchPhase.Stationary, new Vector2(112, 755), Vector2.Zero), Input.GetTouch(0));
        Assert.True(Input.PrimaryHeld);

        // Move and release fall into the same frame, and the Ended touch still carries the last
        // movement: 112 - 2 = 110.
        script.MoveBy(-2);
        script.Release();
        Engine.Step();
        Assert.Equal(new Touch(0, TouchPhase.Ended, new Vector2(110, 755), new Vector2(-2, 0)), Input.GetTouch(0));
        Assert.True(Input.PrimaryReleasedThisFrame);
        Assert.False(Input.PrimaryHeld);

        // Ended lasts one frame; after it there are no touches, so even index 0 is out of range.
        Engine.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.PrimaryReleasedThisFrame);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Queued_steps_apply_one_per_frame_and_presses_are_seen_in_their_frame_only()
    {
        var pressedIn = new List<long>();
        Load(() => new SceneObject("Reader").AddComponent(new Recorder
        {
            OnUpdate = _ => { if (Input.PrimaryPressedThisFrame) pressedIn.Add(GameTime.FrameCount); },
        }));
        // Frame by frame: 1 presses, 2 does nothing, 3 lets go, 4 presses, 5 presses the primary
        // button while the pointer is still down, and 6 finds the queue empty. The held frame 2
        // must not count, while the button in frame 5 counts as a press of its own.
        script.Then(s => s.Press(10, 10));
        script.Then(_ => { });
        script.Then(s => s.Release());
        script.Then(s => s.Press(10, 10));
        script.Then(s => s.PressPrimaryButton());
        Engine.Step(6);
        Assert.Equal([1L, 4L, 5L], pressedIn);
        Assert.Equal(0, script.Pending);
    }

    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(-5f, -1f)]
    [InlineData(0f, 0f)]
    public void The_horizontal_axis_is_raw(float held, float reads)
    {
        // Just the sign gets through: 0.3 reads 1, -5 reads -1 and 0 stays 0.
        script.Horizontal = held;
        Engine.Step();
        Assert.Equal(reads, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
    }

    public enum Before { Idle, Held }

    // A press the poll saw begin counts in its frame even when the pointer is up again by the poll: a
    // click quicker than a frame. Under a held pointer it means the held press was let go first.
    [Theory]
    [InlineData(Before.Idle, false, true, false)]  // a tap between two frames
    [InlineData(Before.Held, false, true, false)]  // let go, then tapped again
    [InlineData(Before.Held, true, false, true)]   // let go and pressed again, still held
    public void A_press_quicker_than_a_frame_begins_and_ends_in_its_frame(Before before, bool downAfter, bool tapped, bool held)
    {
        // The extra frame makes the first press an old one, so the press seen below can come from
        // the tap alone.
        if (before == Before.Held) { script.Press(100, 200); Engine.Step(); }
        script.PointerDown = downAfter;
        script.Tap(150, 300);
        Engine.Step();
        Assert.True(Input.PrimaryPressedThisFrame);
        Assert.True(Input.PrimaryReleasedThisFrame);
        Assert.Equal(tapped, Input.PrimaryTappedThisFrame);
        Assert.Equal(held, Input.PrimaryHeld);
        // The touch begins anew where the tap landed, 960 - 300 = 660, with no delta from the
        // earlier position at 100, 200.
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(150, 660), Vector2.Zero), Input.GetTouch(0));

        script.Release();
        Engine.Step();
        Assert.False(Input.PrimaryPressedThisFrame);
        Assert.False(Input.PrimaryTappedThisFrame);
        // A finished tap has already reported its release, so this frame has nothing left to
        // report. A press still held ends here, and its Ended touch makes the count 1.
        Assert.Equal(held, Input.PrimaryReleasedThisFrame);
        Assert.Equal(held ? 1 : 0, Input.TouchCount);
    }

    [Fact]
    public void Back_is_pressed_for_one_frame()
    {
        script.PressBack();
        Engine.Step();
        Assert.True(Input.BackPressed);
        Engine.Step();
        Assert.False(Input.BackPressed);
    }

    [Theory]
    [InlineData(750, 1334, 326f)]
    [InlineData(540, 960, 234.6027f)]
    [InlineData(375, 667, 163f)]
    public void Density_scales_with_the_window_height(int width, int height, float dpi)
    {
        script.ScreenWidth = width;
        script.ScreenHeight = height;
        Engine.Step();
        // The value is 326 * height / 1334, compared to three decimals: 960 gives 234.6027 and
        // 667, half of 1334, gives 163.
        Assert.Equal(dpi, Screen.Dpi, 3);
        Assert.Equal(new Rect(0, 0, width, height), Screen.SafeArea);
    }
}
