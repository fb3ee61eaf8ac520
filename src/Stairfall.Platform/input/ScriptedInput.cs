using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// Input from a script, for tests and headless runs. Set the state directly (it holds until changed),
/// or queue per-frame steps that are applied one per frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<ScriptedInput>> steps = new();
    bool back, extraPress, tap;
    NavKeys nav;
    string? key;

    public bool PointerDown { get; set; }
    /// <summary>Pointer position in pixels from the top-left.</summary>
    public Vector2 PointerPosition { get; set; } = new(270, 480);
    public float Horizontal { get; set; }
    /// <summary>Whether the window has focus (a test takes it away to stand for another window in front).</summary>
    public bool Focused { get; set; } = true;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Presses the Back key for the next frame.</summary>
    public void PressBack() => back = true;

    /// <summary>A primary press for the next frame that is not the pointer (a gamepad button).</summary>
    public void PressPrimaryButton() => extraPress = true;

    /// <summary>Presses control keys for the next frame (a direction, Tab, the press key, the pause key).</summary>
    public void PressKeys(NavKeys keys) => nav |= keys;

    /// <summary>
    /// A key ("J") or pad button ("pad:RightFaceLeft") for the next frame, as the settings card catches it
    /// while it waits for one to bind (it works nothing else).
    /// </summary>
    public void PressKey(string name) => key = name;

    /// <summary>Puts the pointer down at a position (pixels from the top-left).</summary>
    public void Press(float x, float y) { PointerPosition = new Vector2(x, y); PointerDown = true; }

    /// <summary>Moves the pointer by an offset in pixels.</summary>
    public void MoveBy(float dx, float dy = 0) => PointerPosition += new Vector2(dx, dy);

    /// <summary>A click quicker than a frame at a position: pressed and released before the next poll.</summary>
    public void Tap(float x, float y) { PointerPosition = new Vector2(x, y); tap = true; }

    /// <summary>Releases the pointer.</summary>
    public void Release() => PointerDown = false;

    /// <summary>Queues a change to apply at the start of a later frame, one per frame in order.</summary>
    public void Then(Action<ScriptedInput> step) => steps.Enqueue(step);

    /// <summary>Steps still waiting.</summary>
    public int Pending => steps.Count;

    /// <summary>Called every frame before the input is read (autoplay hooks in here).</summary>
    public Action<ScriptedInput>? EveryFrame { get; set; }

    public void Poll(InputFrame frame)
    {
        if (steps.Count > 0) steps.Dequeue()(this);
        EveryFrame?.Invoke(this);
        frame.PointerDown = PointerDown;
        frame.PointerPosition = PointerPosition;
        frame.Horizontal = Math.Sign(Horizontal);
        frame.Focused = Focused;
        frame.Back = back;
        frame.ExtraPrimaryPress = extraPress;
        frame.PointerPressed = tap;
        frame.Nav = nav;
        frame.Caught = key;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        back = false;
        extraPress = false;
        tap = false;
        nav = NavKeys.None;
        key = null;
    }
}
