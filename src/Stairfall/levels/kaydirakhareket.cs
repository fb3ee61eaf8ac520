#pragma warning disable CS8981 // the authors' class names are lower case
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The slide: glides its object along the staircase's slope, 60 down and 100 toward the ball every
/// period, and speeds the game up by 0.025 for each game second that passes.
/// </summary>
public class kaydirakhareket : Behaviour
{
    /// <summary>Length of one glide period in game seconds.</summary>
    public float seconds = 49.2f;
    public float timer;
    /// <summary>Where the next period starts.</summary>
    public Vector3 Point;
    /// <summary>Offset covered in one period.</summary>
    public Vector3 Difference;
    /// <summary>Where the current period started.</summary>
    public Vector3 start;
    public float percent;
    /// <summary>Game seconds since the last time-scale raise.</summary>
    public float zaman;

    static readonly Vector3 Offset = new(0, -60, -100);

    protected override void Start()
    {
        start = Transform.Position;
        Point = Transform.Position + Offset;
        Difference = Point - start;
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        zaman += dt;
        if (zaman > 1)
        {
            GameTime.TimeScale += 0.025f;
            zaman = 0;
        }
        if (timer > seconds)
        {
            // Each period goes on from where the last one ended, so the glide never jumps back.
            timer = 0;
            start = Point;
            Point = start + Difference;
        }
        if (timer <= seconds)
        {
            timer += dt;
            percent = timer / seconds;
            Transform.Position = start + Difference * percent;
        }
    }
}
