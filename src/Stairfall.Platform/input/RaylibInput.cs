using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// Input from the window: the left mouse button is the finger; the keys and pad buttons of the actions
/// (<see cref="Input.Bindings"/>: by default arrows and A/D, the d-pad, Enter and Space, pad A, P and
/// Start, Escape, Backspace and pad B) steer, press, pause and go back; the stick steers too; F11 is
/// fullscreen. The focus also moves by the up and down arrows, the d-pad's up and down, the stick and Tab.
/// The pad is read once a frame, joined with the presses <see cref="PadEvents"/> caught between frames.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    internal const float StickDeadzone = 0.5f;
    readonly ControlPoll controls = new();
    readonly WindowKeyboard keyboard = new();

    public void Poll(InputFrame frame)
    {
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click let go again within the frame still began in it.
        frame.PointerPressed |= WindowPresses.TakePointerPress() || Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerPosition = Raylib.GetMousePosition();
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = Raylib.GetScreenHeight();
        frame.Focused = Raylib.IsWindowFocused();
        if (!controls.Fill(frame, keyboard, PolledPad.FromWindow(), PadEvents.Latch, Input.Bindings)) return;
        frame.ToggleFullscreen |= WindowPresses.KeyPressed(KeyboardKey.F11);
    }

    /// <summary>The viewer's keys of a replay in the window: Space or P pauses, Up or + faster, Down or - slower, Escape leaves.</summary>
    public static void PlaybackKeys(Playback playback)
    {
        static bool Pressed(KeyboardKey k) => WindowPresses.KeyPressed(k);
        playback.Keys(
            Pressed(KeyboardKey.Space) || Pressed(KeyboardKey.P),
            Pressed(KeyboardKey.Up) || Pressed(KeyboardKey.Equal) || Pressed(KeyboardKey.KpAdd),
            Pressed(KeyboardKey.Down) || Pressed(KeyboardKey.Minus) || Pressed(KeyboardKey.KpSubtract),
            Pressed(KeyboardKey.Escape));
    }
}

/// <summary>
/// The keys and pad buttons that work the controls: the up and down arrows, the d-pad's up and down and a
/// push of the stick move the focus, and so do the keys and button of left and right; Tab goes on and
/// Shift-Tab back; the confirm keys press, the pause keys pause, the back keys are the Back key (see
/// <see cref="ControlBindings"/>). It keeps where the stick pointed, so one push is one step.
/// </summary>
public sealed class ControlKeys
{
    /// <summary>
    /// A pad's buttons pressed since the last read, and its stick as the window reads it; with the pad's event
    /// reader, the pushes of the stick it caught since the last read and where the stick is held now.
    /// </summary>
    public readonly record struct Pad(IReadOnlyCollection<GamepadButton> Pressed, float StickX = 0, float StickY = 0,
        NavKeys StickPushes = NavKeys.None, NavKeys StickHeld = NavKeys.None)
    {
        /// <summary>A pad on which these buttons were pressed.</summary>
        public static Pad Of(params GamepadButton[] pressed) => new(pressed);
    }

    int stickX, stickY;
    readonly PressJoin[] pushes = new PressJoin[4];

    /// <summary>The control keys and Back of one poll, from the keys pressed since the last one and the pad.</summary>
    public (NavKeys Nav, bool Back) Read(Func<KeyboardKey, bool> pressed, bool shift, Pad? pad, ControlBindings? bindings = null)
    {
        var b = bindings ?? ControlBindings.Defaults;
        var nav = NavKeys.None;
        bool back = false;
        if (pressed(KeyboardKey.Up)) nav |= NavKeys.Up;
        if (pressed(KeyboardKey.Down)) nav |= NavKeys.Down;
        if (pressed(KeyboardKey.Tab)) nav |= shift ? NavKeys.Previous : NavKeys.Next;
        foreach (var a in ControlBindings.EachAction)
        {
            bool on = false;
            foreach (var k in b.KeysOf(a)) on |= pressed(k);
            if (b[a].Key == "Enter" || b[a].Key2 == "Enter") on |= pressed(KeyboardKey.KpEnter);
            if (pad is { } p && b.ButtonOf(a) is var button && button != GamepadButton.Unknown && p.Pressed.Contains(button)) on = true;
            if (!on) continue;
            switch (a)
            {
                case ControlAction.Left: nav |= NavKeys.Left; break;
                case ControlAction.Right: nav |= NavKeys.Right; break;
                case ControlAction.Pause: nav |= NavKeys.Pause; break;
                case ControlAction.Confirm: nav |= NavKeys.Submit; break;
                default: back = true; break;
            }
        }
        if (pad is { } q)
        {
            const float dead = RaylibInput.StickDeadzone;
            int sx = q.StickX <= -dead ? -1 : q.StickX >= dead ? 1 : 0;
            // The stick's y grows downward.
            int sy = q.StickY <= -dead ? -1 : q.StickY >= dead ? 1 : 0;
            if (q.Pressed.Contains(GamepadButton.LeftFaceUp) || Push(0, sy < 0 && stickY >= 0, q, NavKeys.Up)) nav |= NavKeys.Up;
            if (q.Pressed.Contains(GamepadButton.LeftFaceDown) || Push(1, sy > 0 && stickY <= 0, q, NavKeys.Down)) nav |= NavKeys.Down;
            if (Push(2, sx < 0 && stickX >= 0, q, NavKeys.Left)) nav |= NavKeys.Left;
            if (Push(3, sx > 0 && stickX <= 0, q, NavKeys.Right)) nav |= NavKeys.Right;
            stickX = sx; stickY = sy;
        }
        else
        {
            stickX = stickY = 0;
            Array.Clear(pushes);
        }
        return (nav, back);
    }

    // A push of the stick seen by the window's read, by the event reader, or by both a frame apart: once.
    bool Push(int i, bool polled, Pad q, NavKeys dir) =>
        pushes[i].Step(polled, (q.StickPushes & dir) != 0, (q.StickHeld & dir) != 0);
}

/// <summary>
/// One pad button's presses as two readers of the pad see them: the window's read once a frame and the
/// event reader as they arrive. Either may see a press a frame before the other (the two read at slightly
/// different moments); the press counts once, in the first frame that saw it. A press the reader caught
/// and saw let go before the frame began is one the window never sees.
/// </summary>
internal struct PressJoin
{
    bool caughtFirst, polledFirst;

    /// <summary>
    /// True when a press counts this frame. polled: the window's read saw the button go down; caught: the
    /// reader caught a press since the last frame; held: the reader has it down now.
    /// </summary>
    public bool Step(bool polled, bool caught, bool held)
    {
        bool p = polled && !caughtFirst;
        bool c = caught && !polledFirst;
        caughtFirst = c && !polled && held;
        polledFirst = p && !caught;
        return p || c;
    }
}

/// <summary>The keyboard as the controls read it.</summary>
public interface IKeyboard
{
    /// <summary>The key is down now.</summary>
    bool Down(KeyboardKey key);
    /// <summary>The key went down since the last poll, even if it is up again.</summary>
    bool Pressed(KeyboardKey key);
    /// <summary>The first key that went down since the last poll, or null.</summary>
    KeyboardKey? FirstPressed();
    bool Shift { get; }
}

/// <summary>No keyboard at all (a pad alone).</summary>
public sealed class NoKeyboard : IKeyboard
{
    public bool Down(KeyboardKey key) => false;
    public bool Pressed(KeyboardKey key) => false;
    public KeyboardKey? FirstPressed() => null;
    public bool Shift => false;
}

sealed class WindowKeyboard : IKeyboard
{
    public bool Down(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool Pressed(KeyboardKey key) => WindowPresses.KeyPressed(key);
    public KeyboardKey? FirstPressed() => WindowPresses.FirstKeyPressed();
    public bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
}

/// <summary>Pad 0 as the window reads it once a frame: a bit per pad button (by its number), and the stick.</summary>
public readonly record struct PolledPad(bool Available, uint Pressed = 0, uint Down = 0, float StickX = 0, float StickY = 0)
{
    public bool WasPressed(int button) => (Pressed & (1u << button)) != 0;
    public bool IsDown(int button) => (Down & (1u << button)) != 0;

    internal static PolledPad FromWindow()
    {
        if (!Raylib.IsGamepadAvailable(0)) return default;
        uint pressed = 0, down = 0;
        for (var b = GamepadButton.LeftFaceUp; b <= GamepadButton.RightThumb; b++)
        {
            if (Raylib.IsGamepadButtonPressed(0, b)) pressed |= 1u << (int)b;
            if (Raylib.IsGamepadButtonDown(0, b)) down |= 1u << (int)b;
        }
        return new PolledPad(true, pressed, down, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
    }
}

/// <summary>
/// The keys' and pad's part of a poll: the horizontal axis, the control keys, Back, and the key or button
/// caught for binding. The pad is the window's read of pad 0 joined with the presses the event reader
/// caught between frames, so a press let go before the frame began still counts, and only once.
/// </summary>
public sealed class ControlPoll
{
    readonly ControlKeys keys = new();
    readonly List<GamepadButton> padPressed = new(4);
    readonly PressJoin[] joins = new PressJoin[(int)GamepadButton.RightThumb + 1];
    IKeyboard? keyboard;
    Func<KeyboardKey, bool> pressed = static _ => false;

    /// <summary>Fills in the frame's axis, keys and Back; false when a key or button was caught for binding instead.</summary>
    public bool Fill(InputFrame frame, IKeyboard keyboard, PolledPad polled, PadLatch? latch, ControlBindings b)
    {
        if (!ReferenceEquals(keyboard, this.keyboard)) { this.keyboard = keyboard; pressed = keyboard.Pressed; }
        var caught = latch?.Take() ?? default;
        bool padOn = polled.Available || latch is not null;
        padPressed.Clear();
        ControlKeys.Pad? pad = null;
        int h = 0;
        if (padOn)
        {
            for (int c = 1; c < joins.Length; c++)
                if (joins[c].Step(polled.WasPressed(c), caught.WasPressed(c), caught.IsHeld(c))) padPressed.Add((GamepadButton)c);
            pad = new ControlKeys.Pad(padPressed, polled.StickX, polled.StickY, Pushes(caught.Pressed), Pushes(caught.Held));
            const float dead = RaylibInput.StickDeadzone;
            if (polled.StickX <= -dead || caught.WasPressed(PadLatch.StickLeft) || caught.IsHeld(PadLatch.StickLeft)) h -= 1;
            if (polled.StickX >= dead || caught.WasPressed(PadLatch.StickRight) || caught.IsHeld(PadLatch.StickRight)) h += 1;
        }
        else Array.Clear(joins);
        if (Held(ControlAction.Left)) h -= 1;
        if (Held(ControlAction.Right)) h += 1;
        if (Input.CatchingKey && Catch() is { } name)
        {
            frame.Caught = name;
            frame.Horizontal = Math.Sign(h);
            return false;
        }
        var (nav, back) = keys.Read(pressed, keyboard.Shift, pad, b);
        frame.Horizontal = Math.Sign(h);
        // Edges add up over a frame: Input clears them before each poll.
        frame.Nav |= nav;
        frame.Back |= back;
        return true;

        // A key of the action down now, or pressed and let go again since the last poll (a tap quicker
        // than a frame still moves a lane); its pad button down, or pressed since.
        bool Held(ControlAction a)
        {
            foreach (var k in b.KeysOf(a))
                if (keyboard.Down(k) || keyboard.Pressed(k)) return true;
            int c = (int)b.ButtonOf(a);
            if (!padOn || c == 0) return false;
            return polled.IsDown(c) || caught.WasPressed(c) || caught.IsHeld(c);
        }

        // The first key or pad button pressed since the last poll, as the bindings name it.
        string? Catch()
        {
            if (keyboard.FirstPressed() is { } key) return key.ToString();
            return padPressed.Count > 0 ? "pad:" + padPressed[0] : null;
        }
    }

    static NavKeys Pushes(uint bits) =>
        ((bits & (1u << PadLatch.StickLeft)) != 0 ? NavKeys.Left : NavKeys.None)
        | ((bits & (1u << PadLatch.StickRight)) != 0 ? NavKeys.Right : NavKeys.None)
        | ((bits & (1u << PadLatch.StickUp)) != 0 ? NavKeys.Up : NavKeys.None)
        | ((bits & (1u << PadLatch.StickDown)) != 0 ? NavKeys.Down : NavKeys.None);
}
