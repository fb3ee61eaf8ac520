namespace Stairfall;

/// <summary>
/// The keys' lane steering: each press of left or right takes the ball to the next lane's centre
/// within a quarter of a beat, whatever the game's speed, so that the two lanes from one side to the
/// other can be crossed in one beat. A key held past <see cref="RepeatDelay"/> goes on lane by lane,
/// one each quarter beat. The classic glide (10 a game second) needs 1.2 beats for the same crossing.
/// </summary>
internal sealed class LaneGlide
{
    /// <summary>From one lane's centre to the next.</summary>
    public const float LaneWidth = 7.85f;

    /// <summary>A press's glide, in game seconds: a quarter of a beat.</summary>
    public const float GlideTime = level1design.Beat / 4;

    /// <summary>
    /// Real seconds a key is held before it repeats: a tap is the player's hand, not the game's speed,
    /// so this stays the same at every speed (a tap lasts a tenth of a second or so).
    /// </summary>
    public const float RepeatDelay = 0.25f;

    /// <summary>Game seconds between repeats while a key is held: one lane per quarter beat.</summary>
    public const float RepeatEvery = GlideTime;

    float target = float.NaN, speed, left = float.NaN;
    int held;
    float heldReal, sinceRepeat;
    bool repeating;

    /// <summary>The lane centre the ball is gliding to, or NaN when it glides nowhere.</summary>
    public float Target => target;

    /// <summary>Drops the glide (the ball was put somewhere else); a key still held does not press again.</summary>
    public void Forget() => target = float.NaN;

    /// <summary>
    /// The ball's x after this frame. axis is the raw horizontal axis (−1, 0, 1), dt the frame's game
    /// time and realDt its real time. While time stands still (a pause, the start gate, a failed run)
    /// no press is taken and nothing moves.
    /// </summary>
    public float Step(float x, int axis, float dt, float realDt)
    {
        // Something else moved the ball (a drag of the pointer): the drag wins and the glide gives way.
        if (!float.IsNaN(target) && x != left) target = float.NaN;
        bool running = dt > 0;
        if (axis != held)
        {
            held = axis;
            heldReal = 0;
            repeating = false;
            if (axis != 0 && running) Press(x, axis);
        }
        else if (axis != 0 && running)
        {
            if (!repeating)
            {
                heldReal += realDt;
                if (heldReal >= RepeatDelay) { repeating = true; sinceRepeat = 0; Press(x, axis); }
            }
            else
            {
                sinceRepeat += dt;
                if (sinceRepeat >= RepeatEvery) { sinceRepeat -= RepeatEvery; Press(x, axis); }
            }
        }
        if (!float.IsNaN(target) && running)
        {
            float step = speed * dt;
            x = MathF.Abs(target - x) <= step ? target : x + MathF.Sign(target - x) * step;
            if (x == target) target = float.NaN;
        }
        left = x;
        return x;
    }

    /// <summary>The lane a ball at x is over: 0 left, 1 middle, 2 right.</summary>
    public static int LaneOf(float x) => Math.Clamp((int)MathF.Round(x / LaneWidth) + 1, 0, 2);

    // From the lane the ball is over (or gliding to) to the next one that way; at the edge (or past
    // the edge lane's centre, where a drag can leave it) a press outward does nothing. The speed
    // covers the way in a quarter beat however far it is.
    void Press(float x, int dir)
    {
        float from = float.IsNaN(target) ? x : target;
        int lane = LaneOf(from) + dir;
        if (lane is < 0 or > 2) return;
        float to = level1design.LaneX(lane);
        target = to;
        speed = MathF.Max(LaneWidth, MathF.Abs(to - x)) / GlideTime;
    }
}
