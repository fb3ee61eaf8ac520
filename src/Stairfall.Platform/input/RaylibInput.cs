using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// Input from the window: the left mouse button is the finger, arrows and A/D (or a pad's stick and
/// d-pad) the horizontal axis, Escape the Back key, F11 fullscreen, a pad's A button a primary press.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    const float StickDeadzone = 0.5f;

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
        bool padPress = false;
        if (Raylib.IsGamepadAvailable(0))
        {
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (x <= -StickDeadzone || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) h -= 1;
            if (x >= StickDeadzone || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) h += 1;
            padPress = Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);
        }
        frame.Horizontal = Math.Sign(h);
        // Edges add up over a frame: Input clears them before each poll.
        frame.ExtraPrimaryPress |= padPress;
        frame.Back |= WindowPresses.KeyPressed(KeyboardKey.Escape);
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
