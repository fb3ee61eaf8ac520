namespace Stairfall.Platform;

/// <summary>Game time (scaled) and real time. Inside fixed steps and physics callbacks the delta is the fixed step.</summary>
public static class GameTime
{
    [RunState("clock")] static float timeScale = 1f;

    /// <summary>The game's speed: 0 stops game time, fixed steps, scaled waits and delayed calls.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Length of one fixed step in game seconds (a project setting).</summary>
    [field: RunState("clock")] public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Cap on fixed steps per frame, so a long hitch never spirals.</summary>
    [field: RunState("clock")] public static int MaxFixedStepsPerFrame { get; set; } = 10;

    /// <summary>The frame's length in game seconds; the fixed step inside fixed steps and physics callbacks.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledFrameDelta;

    /// <summary>The frame's length in real seconds.</summary>
    [field: RunState("clock")] public static float UnscaledDeltaTime { get; private set; }

    /// <summary>The frame's length in game seconds, also inside fixed steps.</summary>
    [field: RunState("clock")] public static float ScaledFrameDelta { get; private set; }

    /// <summary>Game seconds since start (advances by whole fixed steps inside fixed steps).</summary>
    public static double Time => InFixedStep ? FixedTime : frameTime;

    /// <summary>Game seconds covered by the fixed steps so far.</summary>
    [field: RunState("clock")] public static double FixedTime { get; private set; }

    /// <summary>Real seconds since start.</summary>
    [field: RunState("clock")] public static double RealTime { get; private set; }

    /// <summary>Frames run so far.</summary>
    [field: RunState("clock")] public static long FrameCount { get; private set; }

    /// <summary>Whether a fixed step (or its physics callbacks) is running.</summary>
    public static bool InFixedStep { get; internal set; }

    [RunState("clock")] static double frameTime, accumulator;

    /// <summary>How far into the next fixed step the game clock stands, 0 to 1: where drawing eases moving objects to.</summary>
    public static float FixedStepFraction => FixedDeltaTime > 0 ? (float)Math.Clamp(accumulator / FixedDeltaTime, 0, 1) : 1f;

    internal static void BeginFrame(double realDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        RealTime += realDelta;
        ScaledFrameDelta = (float)(realDelta * timeScale);
        frameTime += realDelta * timeScale;
        accumulator += realDelta * timeScale;
    }

    /// <summary>Takes one fixed step from the accumulator if it holds one.</summary>
    internal static bool TryTakeFixedStep()
    {
        if (accumulator < FixedDeltaTime) return false;
        accumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }

    /// <summary>Drops the whole steps still owed, keeping the part of a step (time stopped in the middle of a frame).</summary>
    internal static void DropOwedSteps() { if (accumulator >= FixedDeltaTime) accumulator %= FixedDeltaTime; }

    /// <summary>Drops what is left beyond the per-frame cap.</summary>
    internal static void DropBacklog() { if (accumulator > FixedDeltaTime) accumulator = FixedDeltaTime * 0.999; }

    /// <summary>Everything the clock carries from one frame to the next, so a recorded run can start again from it.</summary>
    public static ClockState Capture() => new(timeScale, FixedDeltaTime, MaxFixedStepsPerFrame, frameTime, FixedTime, RealTime,
        accumulator, FrameCount, UnscaledDeltaTime, ScaledFrameDelta);

    /// <summary>Puts the clock back where <see cref="Capture"/> found it.</summary>
    public static void Restore(in ClockState s)
    {
        TimeScale = s.TimeScale; FixedDeltaTime = s.FixedDeltaTime; MaxFixedStepsPerFrame = s.MaxFixedStepsPerFrame;
        frameTime = s.FrameTime; FixedTime = s.FixedTime; RealTime = s.RealTime; accumulator = s.Accumulator;
        FrameCount = s.FrameCount; UnscaledDeltaTime = s.UnscaledDeltaTime; ScaledFrameDelta = s.ScaledFrameDelta;
        InFixedStep = false;
    }

    /// <summary>Back to the start of the process's clock (tests).</summary>
    public static void Reset()
    {
        timeScale = 1f; FixedDeltaTime = 0.02f; MaxFixedStepsPerFrame = 10;
        UnscaledDeltaTime = 0; ScaledFrameDelta = 0; FixedTime = 0; RealTime = 0; FrameCount = 0;
        frameTime = 0; accumulator = 0; InFixedStep = false;
    }
}

/// <summary>The clock between two frames: what <see cref="GameTime.Capture"/> takes and <see cref="GameTime.Restore"/> puts back.</summary>
public readonly record struct ClockState(float TimeScale, float FixedDeltaTime, int MaxFixedStepsPerFrame, double FrameTime,
    double FixedTime, double RealTime, double Accumulator, long FrameCount, float UnscaledDeltaTime, float ScaledFrameDelta);
