#pragma warning disable CS8981 // the authors' class names are lower case
using Stairfall.Platform;

namespace Stairfall;

// The spinners turn a fixed angle a frame, not a second: they keep turning while the game is paused.

/// <summary>Tumbles its object slowly about all three axes.</summary>
public class objectrotation : Behaviour
{
    protected override void Update() => Transform.Rotate(0.5f, -0.5f, -0.5f);
}

/// <summary>Spins a coin about its own z axis.</summary>
public class altinrotasyon : Behaviour
{
    protected override void Update() => Transform.Rotate(0, 0, 2);
}

/// <summary>Spins its object slowly about its own z axis.</summary>
public class altinrotasyonyavas : Behaviour
{
    protected override void Update() => Transform.Rotate(0, 0, 0.5f);
}

/// <summary>Turns the sky with game time.</summary>
public class skyboxrotate : Behaviour
{
    /// <summary>Degrees of sky turn per game second.</summary>
    public float speed;

    protected override void FixedUpdate() =>
        RenderSettings.Sky?.SetFloat("_Rotation", (float)GameTime.Time * speed);
}
