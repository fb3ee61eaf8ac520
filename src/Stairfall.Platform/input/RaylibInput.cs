using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// Input from the window: the left mouse button is the finger; the keys and pad buttons of the actions
/// (<see cref="Input.Bindings"/>: by default arrows and A/D, the d-pad, Enter and Space, pad A, P and
/// Start, Escape, Backspace and pad B) steer, press, pause and go back; the stick steers too; F11 is
/// fullscreen. The focus also moves by the up and down arrows, the d-pad's up and down, the stick and Tab.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    internal const float StickDeadzone = 0.5f;
    readonly ControlKeys stick = new();
    readonly List<GamepadButton> padPressed = new(4);

    public void Poll(InputFrame frame)
    {
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click let go again within the frame still began in it.
        frame.PointerPressed |= WindowPresses.TakePointerPress() || Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerPosition = Raylib.GetMousePosition();
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = Raylib.GetScreenHeight();
        frame.Focused = Raylib.IsWindowFocused();

        var b = Input.Bindings;
        bool padOn = Raylib.IsGamepadAvailable(0);
        int h = 0;
        if (Held(b, ControlAction.Left, padOn)) h -= 1;
        if (Held(b, ControlAction.Right, padOn)) h += 1;
        ControlKeys.Pad? pad = null;
        padPressed.Clear();
        if (padOn)
        {
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (x <= -StickDeadzone) h -= 1;
            if (x >= StickDeadzone) h += 1;
            for (var button = GamepadButton.LeftFaceUp; button <= GamepadButton.RightThumb; button++)
                if (Raylib.IsGamepadButtonPressed(0, button)) padPressed.Add(button);
            pad = new ControlKeys.Pad(padPressed, x, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        if (Input.CatchingKey && Catch() is { } caught)
        {
            frame.Caught = caught;
            frame.Horizontal = Math.Sign(h);
            return;
        }
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var (nav, back) = stick.Read(static k => WindowPresses.KeyPressed(k), shift, pad, b);
        frame.Horizontal = Math.Sign(h);
        // Edges add up over a frame: Input clears them before each poll.
        frame.Nav |= nav;
        frame.Back |= back;
        frame.ToggleFullscreen |= WindowPresses.KeyPressed(KeyboardKey.F11);
    }

    // A key of the action down now, or pressed and let go again since the last poll (a tap quicker
    // than a frame still moves a lane); its pad button down.
    static bool Held(ControlBindings b, ControlAction a, bool padOn)
    {
        foreach (var k in b.KeysOf(a))
            if (Raylib.IsKeyDown(k) || WindowPresses.KeyPressed(k)) return true;
        return padOn && b.ButtonOf(a) is var button && button != GamepadButton.Unknown && Raylib.IsGamepadButtonDown(0, button);
    }

    // The first key or pad button pressed since the last poll, as the bindings name it.
    string? Catch()
    {
        if (WindowPresses.FirstKeyPressed() is { } key) return key.ToString();
        return padPressed.Count > 0 ? "pad:" + padPressed[0] : null;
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
    /// <summary>A pad's buttons pressed since the last read, and its stick.</summary>
    public readonly record struct Pad(IReadOnlyCollection<GamepadButton> Pressed, float StickX = 0, float StickY = 0)
    {
        /// <summary>A pad on which these buttons were pressed.</summary>
        public static Pad Of(params GamepadButton[] pressed) => new(pressed);
    }

    int stickX, stickY;

    /// <summary>The control keys and Back of one poll, from the keys pressed since the last one and the pad.</summary>
    public (NavKeys Nav, bool Back) Read(Func<KeyboardKey, bool> pressed, bool shift, Pad? pad, ControlBindings? bindings = null)
    {
        var b = bindings ?? ControlBindings.Defaults;
        var nav = NavKeys.None;
        bool back = false;
        if (pressed(KeyboardKey.Up)) nav |= NavKeys.Up;
        if (pressed(KeyboardKey.Down)) nav |= NavKeys.Down;
        if (pressed(KeyboardKey.Tab)) nav |= shift ? NavKeys.Previous : NavKeys.Next;
        foreach (var a in ControlBindings.Actions)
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
            if (q.Pressed.Contains(GamepadButton.LeftFaceUp) || (sy < 0 && stickY >= 0)) nav |= NavKeys.Up;
            if (q.Pressed.Contains(GamepadButton.LeftFaceDown) || (sy > 0 && stickY <= 0)) nav |= NavKeys.Down;
            if (sx < 0 && stickX >= 0) nav |= NavKeys.Left;
            if (sx > 0 && stickX <= 0) nav |= NavKeys.Right;
            stickX = sx; stickY = sy;
        }
        else stickX = stickY = 0;
        return (nav, back);
    }
}
