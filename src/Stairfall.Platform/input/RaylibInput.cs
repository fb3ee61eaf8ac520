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
        frame.Back |= Raylib.IsKeyPressed(KeyboardKey.Escape);
        frame.ToggleFullscreen |= Raylib.IsKeyPressed(KeyboardKey.F11);
    }

    /// <summary>The viewer's keys of a replay in the window: Space or P pauses, Up or + faster, Down or - slower, Escape leaves.</summary>
    public static void PlaybackKeys(Playback playback) => playback.Keys(
        Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P),
        Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd),
        Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract),
        Raylib.IsKeyPressed(KeyboardKey.Escape));
}
