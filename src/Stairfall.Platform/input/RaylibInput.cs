using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// Input from the window: the left mouse button is the finger, arrows and A/D (or a pad's stick and
/// d-pad) the horizontal axis, Escape, Backspace and pad B the Back key, F11 fullscreen. The controls'
/// keys: arrows, Tab and the pad's d-pad and stick move the focus, Enter, Space and pad A press (a tap
/// where nothing has the focus), P and pad Start pause.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    internal const float StickDeadzone = 0.5f;
    readonly ControlKeys stick = new();

    public void Poll(InputFrame frame)
    {
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click let go again within the frame still began in it.
        frame.PointerPressed |= WindowPresses.TakePointerPress() || Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerPosition = Raylib.GetMousePosition();
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = Raylib.GetScreenHeight();
        frame.Focused = Raylib.IsWindowFocused();

        int h = 0;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) h -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) h += 1;
        ControlKeys.Pad? pad = null;
        if (Raylib.IsGamepadAvailable(0))
        {
            static bool Pressed(GamepadButton b) => Raylib.IsGamepadButtonPressed(0, b);
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (x <= -StickDeadzone || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) h -= 1;
            if (x >= StickDeadzone || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) h += 1;
            pad = new ControlKeys.Pad(Pressed(GamepadButton.LeftFaceUp), Pressed(GamepadButton.LeftFaceDown),
                Pressed(GamepadButton.LeftFaceLeft), Pressed(GamepadButton.LeftFaceRight), Pressed(GamepadButton.RightFaceDown),
                Pressed(GamepadButton.RightFaceRight), Pressed(GamepadButton.MiddleRight),
                x, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var (nav, back) = stick.Read(static k => WindowPresses.KeyPressed(k), shift, pad);
        frame.Horizontal = Math.Sign(h);
        // Edges add up over a frame: Input clears them before each poll.
        frame.Nav |= nav;
        frame.Back |= back;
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
/// The keys and pad buttons that work the controls: arrows and the d-pad (or a push of the stick) move
/// the focus, Tab goes on and Shift-Tab back, Enter, Space and pad A press, P and pad Start pause;
/// Escape, Backspace and pad B are the Back key. It keeps where the stick pointed, so one push is one step.
/// </summary>
public sealed class ControlKeys
{
    /// <summary>A pad's buttons pressed since the last read, and its stick.</summary>
    public readonly record struct Pad(bool Up, bool Down, bool Left, bool Right, bool A, bool B, bool Start,
        float StickX = 0, float StickY = 0);

    int stickX, stickY;

    /// <summary>The control keys and Back of one poll, from the keys pressed since the last one and the pad.</summary>
    public (NavKeys Nav, bool Back) Read(Func<KeyboardKey, bool> pressed, bool shift, Pad? pad)
    {
        var nav = NavKeys.None;
        if (pressed(KeyboardKey.Up)) nav |= NavKeys.Up;
        if (pressed(KeyboardKey.Down)) nav |= NavKeys.Down;
        if (pressed(KeyboardKey.Left)) nav |= NavKeys.Left;
        if (pressed(KeyboardKey.Right)) nav |= NavKeys.Right;
        if (pressed(KeyboardKey.Tab)) nav |= shift ? NavKeys.Previous : NavKeys.Next;
        if (pressed(KeyboardKey.Enter) || pressed(KeyboardKey.KpEnter) || pressed(KeyboardKey.Space)) nav |= NavKeys.Submit;
        if (pressed(KeyboardKey.P)) nav |= NavKeys.Pause;
        bool back = pressed(KeyboardKey.Escape) || pressed(KeyboardKey.Backspace);
        if (pad is { } p)
        {
            const float dead = RaylibInput.StickDeadzone;
            int sx = p.StickX <= -dead ? -1 : p.StickX >= dead ? 1 : 0;
            // The stick's y grows downward.
            int sy = p.StickY <= -dead ? -1 : p.StickY >= dead ? 1 : 0;
            if (p.Up || (sy < 0 && stickY >= 0)) nav |= NavKeys.Up;
            if (p.Down || (sy > 0 && stickY <= 0)) nav |= NavKeys.Down;
            if (p.Left || (sx < 0 && stickX >= 0)) nav |= NavKeys.Left;
            if (p.Right || (sx > 0 && stickX <= 0)) nav |= NavKeys.Right;
            stickX = sx; stickY = sy;
            if (p.A) nav |= NavKeys.Submit;
            if (p.Start) nav |= NavKeys.Pause;
            back |= p.B;
        }
        else stickX = stickY = 0;
        return (nav, back);
    }
}
