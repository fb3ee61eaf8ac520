using System.Numerics;

namespace Stairfall.Platform;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch as read this frame. Positions are screen pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>What an input source reports for one frame (pointer in pixels from the top-left).</summary>
public sealed class InputFrame
{
    public bool PointerDown;
    /// <summary>
    /// A press of the pointer began since the last poll, even one already let go again (a quick click
    /// between two frames leaves no trace in <see cref="PointerDown"/>).
    /// </summary>
    public bool PointerPressed;
    public Vector2 PointerPosition;
    /// <summary>Raw horizontal axis: -1, 0 or 1.</summary>
    public float Horizontal;
    /// <summary>A primary press that does not come from the pointer (a gamepad's A button).</summary>
    public bool ExtraPrimaryPress;
    public bool Back;
    public bool ToggleFullscreen;
    /// <summary>The keys that work the controls, pressed in the frame (see <see cref="NavKeys"/>).</summary>
    public NavKeys Nav;
    /// <summary>The window has the keyboard and mouse (always true without a window).</summary>
    public bool Focused = true;
    public int ScreenWidth = 540, ScreenHeight = 960;
    /// <summary>
    /// While <see cref="Input.CatchingKey"/>: the key ("Left", "J") or pad button ("pad:RightFaceLeft") pressed
    /// in the frame, which then works nothing else; null when none was.
    /// </summary>
    public string? Caught;

    internal void ClearEdges() { PointerPressed = false; Back = false; ExtraPrimaryPress = false; ToggleFullscreen = false; Nav = NavKeys.None; Caught = null; }
}

/// <summary>
/// Presses of the keys and pad buttons that work the controls: a direction (arrows, d-pad, stick), Tab and
/// Shift-Tab, the press (Enter, Space, pad A) and the pause (P, pad Start). One bit each, as a replay keeps them.
/// </summary>
[Flags]
public enum NavKeys : byte
{
    None = 0, Up = 1, Down = 2, Left = 4, Right = 8, Next = 16, Previous = 32, Submit = 64, Pause = 128,
}

/// <summary>Where input comes from: the window, or a script in tests and headless runs.</summary>
public interface IInputSource
{
    /// <summary>Fills in the state for the frame that begins.</summary>
    void Poll(InputFrame frame);
}

/// <summary>The player's input as the game reads it: the mouse as touch 0, the horizontal axis, Back.</summary>
public static class Input
{
    static readonly InputFrame frame = new();
    [RunState("input")] static bool wasDown;
    [RunState("input")] static Vector2 lastPos;
    static Touch touch;
    static int touchCount;
    static bool pointerBegan;

    /// <summary>The source polled at the start of every frame.</summary>
    public static IInputSource Source { get; set; } = new ScriptedInput();

    /// <summary>Touches on the screen this frame (0 or 1; a release still counts in its frame).</summary>
    public static int TouchCount => touchCount;

    /// <summary>The touch at an index (only 0 exists).</summary>
    public static Touch GetTouch(int index) =>
        index == 0 && touchCount > 0 ? touch : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>True in the frame a press of the primary pointer began.</summary>
    public static bool PrimaryPressedThisFrame { get; private set; }

    /// <summary>True while the primary pointer is held.</summary>
    public static bool PrimaryHeld => frame.PointerDown;

    /// <summary>True in the frame the primary pointer was released (a tap is pressed and released in one frame).</summary>
    public static bool PrimaryReleasedThisFrame { get; private set; }

    /// <summary>True in a frame in which a press of the pointer began and ended: a click quicker than a frame.</summary>
    public static bool PrimaryTappedThisFrame { get; private set; }

    /// <summary>The pointer, in screen pixels from the bottom-left.</summary>
    public static Vector2 PointerPosition => ToBottomLeft(frame.PointerPosition);

    /// <summary>The pointer, in screen pixels from the top-left.</summary>
    public static Vector2 PointerPositionTopLeft => frame.PointerPosition;

    /// <summary>The control keys pressed this frame.</summary>
    public static NavKeys Nav => frame.Nav;

    /// <summary>True in the frame the pause key (P, pad Start) went down.</summary>
    public static bool PausePressed => (frame.Nav & NavKeys.Pause) != 0;

    /// <summary>True in the frame the press key (Enter, Space, pad A) went down.</summary>
    public static bool SubmitPressed => (frame.Nav & NavKeys.Submit) != 0;

    /// <summary>True in the frame the Back key went down.</summary>
    public static bool BackPressed => frame.Back;

    /// <summary>True while the window has the player's keyboard and mouse.</summary>
    public static bool WindowFocused => frame.Focused;

    /// <summary>True in the frame fullscreen was asked for.</summary>
    public static bool ToggleFullscreenPressed => frame.ToggleFullscreen;

    /// <summary>A raw axis: "Horizontal" is -1, 0 or 1; any other name reads 0.</summary>
    public static float GetAxisRaw(string name) => name == "Horizontal" ? frame.Horizontal : 0f;

    /// <summary>The keys and pad buttons of the actions (the player's settings).</summary>
    public static ControlBindings Bindings { get; set; } = ControlBindings.Defaults;

    /// <summary>
    /// The settings card waits for a key to bind: a key or pad button pressed in the next poll is caught
    /// (<see cref="CaughtKey"/>) instead of working its action. Asked for one poll at a time, so a card
    /// that goes away leaves no key caught.
    /// </summary>
    public static bool CatchingKey { get; set; }

    /// <summary>The key caught this frame (see <see cref="InputFrame.Caught"/>), or null.</summary>
    public static string? CaughtKey => frame.Caught;

    /// <summary>Hears every frame's real duration and input as polled (a run being recorded); null when nothing records.</summary>
    public static InputRecorder? Recorder { get; set; }

    /// <summary>Reads the source for a new frame of realDelta seconds.</summary>
    internal static void BeginFrame(double realDelta = 0)
    {
        frame.ClearEdges();
        Source.Poll(frame);
        // A key caught for binding works nothing else in its frame (a replay keeps the frame as it was read).
        bool catching = CatchingKey;
        CatchingKey = false;
        if (!catching) frame.Caught = null;
        else if (frame.Caught is not null) { frame.Nav = NavKeys.None; frame.Back = false; frame.ExtraPrimaryPress = false; }
        Recorder?.Add(realDelta, frame);
        Screen.Set(frame.ScreenWidth, frame.ScreenHeight);
        bool down = frame.PointerDown;
        var pos = frame.PointerPosition;
        // A press the poll saw begin counts even when the pointer is up again by now: a quick click between
        // two frames is pressed and released in the one frame. A held pointer with a new press under it was
        // let go and pressed again.
        bool began = (down && !wasDown) || frame.PointerPressed;
        bool tapped = frame.PointerPressed && !down;
        pointerBegan = began;
        // The press key is a tap where no control has the focus (the start gate); a focused control takes it.
        PrimaryPressedThisFrame = began || frame.ExtraPrimaryPress || (frame.Nav & NavKeys.Submit) != 0;
        PrimaryReleasedThisFrame = (wasDown && (!down || frame.PointerPressed)) || tapped;
        PrimaryTappedThisFrame = tapped;
        if (began) { touch = new Touch(0, TouchPhase.Began, ToBottomLeft(pos), Vector2.Zero); touchCount = 1; }
        else if (down)
        {
            var d = new Vector2(pos.X - lastPos.X, lastPos.Y - pos.Y);
            touch = new Touch(0, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, ToBottomLeft(pos), d);
            touchCount = 1;
        }
        else if (wasDown)
        {
            var d = new Vector2(pos.X - lastPos.X, lastPos.Y - pos.Y);
            touch = new Touch(0, TouchPhase.Ended, ToBottomLeft(pos), d);
            touchCount = 1;
        }
        else touchCount = 0;
        wasDown = down;
        lastPos = pos;
    }

    /// <summary>What the input carries from one frame to the next (the last poll, the pointer's last state).</summary>
    public static InputState Capture() => new(frame.PointerDown, frame.PointerPosition, frame.Horizontal,
        frame.ScreenWidth, frame.ScreenHeight, wasDown, lastPos);

    /// <summary>Puts the input back where <see cref="Capture"/> found it; the source and the touch of the last frame are left as they are.</summary>
    public static void Restore(in InputState s)
    {
        frame.PointerDown = s.PointerDown; frame.PointerPosition = s.PointerPosition; frame.Horizontal = s.Horizontal;
        frame.ScreenWidth = s.ScreenWidth; frame.ScreenHeight = s.ScreenHeight; frame.ClearEdges();
        wasDown = s.WasDown; lastPos = s.LastPosition;
        Screen.Set(s.ScreenWidth, s.ScreenHeight);
    }

    /// <summary>A focused control took the press key: it is no tap for the world (the pointer's own press stays).</summary>
    internal static void TakeSubmit()
    {
        if (!pointerBegan && !frame.ExtraPrimaryPress) PrimaryPressedThisFrame = false;
    }

    static Vector2 ToBottomLeft(Vector2 topLeft) => new(topLeft.X, Screen.Height - topLeft.Y);

    /// <summary>Forgets all input state (tests).</summary>
    public static void Reset(IInputSource? source = null)
    {
        Source = source ?? new ScriptedInput();
        var f = frame;
        f.PointerDown = false; f.PointerPosition = default; f.Horizontal = 0; f.Focused = true; f.ClearEdges();
        f.ScreenWidth = 540; f.ScreenHeight = 960;
        wasDown = false; lastPos = default; touchCount = 0; touch = default;
        PrimaryPressedThisFrame = false; PrimaryReleasedThisFrame = false; PrimaryTappedThisFrame = false; pointerBegan = false;
        CatchingKey = false;
        Screen.Reset();
    }
}

/// <summary>The input between two frames: what <see cref="Input.Capture"/> takes and <see cref="Input.Restore"/> puts back.</summary>
public readonly record struct InputState(bool PointerDown, Vector2 PointerPosition, float Horizontal, int ScreenWidth, int ScreenHeight,
    bool WasDown, Vector2 LastPosition);

/// <summary>Screen facts: size in pixels, density, safe area. The window stands for a 750 x 1334 phone at 326 dpi.</summary>
public static class Screen
{
    /// <summary>Window width in pixels.</summary>
    public static int Width { get; private set; } = 540;
    /// <summary>Window height in pixels.</summary>
    public static int Height { get; private set; } = 960;
    /// <summary>Reported density: 326 dpi scaled to the window height, so a drag over the same share of the window moves as far.</summary>
    public static float Dpi => 326f * Height / 1334f;
    /// <summary>The safe area: the whole window on the desktop (x, y from the bottom-left, width, height).</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);
    /// <summary>True in a frame in which the size changed.</summary>
    public static bool Resized { get; private set; }

    /// <summary>The size a process starts with, no resize pending.</summary>
    internal static void Reset()
    {
        Width = 540;
        Height = 960;
        Resized = false;
    }

    internal static void Set(int w, int h)
    {
        Resized = w != Width || h != Height;
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
    }
}

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
