using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// One frame of a recorded run: its real duration and the player's input as the game read it (pointer
/// in pixels from the top-left, the horizontal axis, Back and the extra primary press, the window size,
/// whether the window had focus, whether a press of the pointer began in the frame even if it was let go
/// again before the frame was read, the control keys pressed).
/// Fullscreen requests are not kept: they change the window, never the game.
/// </summary>
public readonly record struct TrackFrame(double Delta, bool PointerDown, Vector2 Pointer, sbyte Horizontal,
    bool Back, bool ExtraPress, int ScreenWidth, int ScreenHeight, bool Focused = true, bool PointerPressed = false,
    NavKeys Nav = NavKeys.None);

/// <summary>Writes down every frame's duration and input while it is <see cref="Input.Recorder"/>.</summary>
public sealed class InputRecorder
{
    // Room for a few minutes of play before the list has to grow.
    readonly List<TrackFrame> frames = new(16384);

    /// <summary>The frames recorded so far, oldest first.</summary>
    public IReadOnlyList<TrackFrame> Frames => frames;

    internal void Add(double delta, InputFrame f) =>
        frames.Add(new TrackFrame(delta, f.PointerDown, f.PointerPosition, (sbyte)Math.Sign(f.Horizontal),
            f.Back, f.ExtraPrimaryPress, f.ScreenWidth, f.ScreenHeight, f.Focused, f.PointerPressed, f.Nav));
}

/// <summary>
/// Plays recorded frames back as the input source: each poll hands over the next frame's input. The
/// driver runs each frame with its recorded duration (<see cref="NextDelta"/>), through the same clock
/// a live run uses, so the run repeats exactly.
/// </summary>
public sealed class TrackPlayer(IReadOnlyList<TrackFrame> frames) : IInputSource
{
    /// <summary>Index of the next frame to play.</summary>
    public int Next { get; private set; }

    /// <summary>Frames in the track.</summary>
    public int Count => frames.Count;

    /// <summary>True once every frame has been played.</summary>
    public bool Done => Next >= frames.Count;

    /// <summary>The recorded duration of the next frame (the last one's once the track is done).</summary>
    public double NextDelta => frames.Count == 0 ? 0 : frames[Math.Min(Next, frames.Count - 1)].Delta;

    public void Poll(InputFrame frame)
    {
        if (Done)
        {
            // Past the end the finger lifts and nothing more is pressed.
            frame.PointerDown = false;
            frame.Horizontal = 0;
            return;
        }
        var f = frames[Next++];
        frame.PointerDown = f.PointerDown;
        frame.PointerPressed = f.PointerPressed;
        frame.PointerPosition = f.Pointer;
        frame.Horizontal = f.Horizontal;
        frame.Back = f.Back;
        frame.ExtraPrimaryPress = f.ExtraPress;
        frame.ToggleFullscreen = false;
        frame.ScreenWidth = f.ScreenWidth;
        frame.ScreenHeight = f.ScreenHeight;
        frame.Focused = f.Focused;
        frame.Nav = f.Nav;
    }
}

/// <summary>
/// A recorded run played in the window: pause, speed steps, leave. The window runs one recorded frame
/// per drawn frame (none while paused) and changes its frame rate for the speed, so every frame keeps its
/// recorded duration whatever the speed.
/// </summary>
public sealed class Playback(TrackPlayer player)
{
    static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    int speed = 2;

    public TrackPlayer Player { get; } = player;
    public bool Paused { get; set; }
    /// <summary>True once the viewer asked to leave.</summary>
    public bool Left { get; private set; }
    /// <summary>How many times real speed.</summary>
    public float Speed => Speeds[speed];
    /// <summary>
    /// Frames per second the window aims at: each recorded frame stays on screen for its recorded
    /// duration over the speed, so the run plays at its own pace (hitches included) at speed 1.
    /// </summary>
    public int TargetFps =>
        Paused || Player.Done || Player.NextDelta <= 0 ? 60 : (int)Math.Clamp(Math.Round(Speed / Player.NextDelta), 1, 1000);

    /// <summary>Applies the viewer's keys of one window frame.</summary>
    public void Keys(bool pause, bool faster, bool slower, bool leave)
    {
        if (pause) Paused = !Paused;
        if (faster) speed = Math.Min(Speeds.Length - 1, speed + 1);
        if (slower) speed = Math.Max(0, speed - 1);
        if (leave) Left = true;
    }

    /// <summary>
    /// One drawn frame: the next recorded frame with its recorded duration, or the same picture again
    /// while paused or once the recording is over. False once the viewer asked to leave.
    /// </summary>
    public bool Step()
    {
        if (Left) return false;
        if (Paused || Player.Done) Engine.Redraw();
        else Engine.Frame(Player.NextDelta);
        return true;
    }

    /// <summary>The line the window shows over the run.</summary>
    public string Status =>
        (Player.Done ? "Replay over" : Paused ? "Replay paused" : "Replay") +
        $"  x{Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}  {Math.Min(Player.Next, Player.Count)}/{Player.Count}";

    /// <summary>The viewer's keys, shown above the status line.</summary>
    public const string Hint = "Space pause  Up/Down speed  Esc leave";
}
