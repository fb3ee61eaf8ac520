using System.Numerics;

namespace Stairfall.Platform;

/// <summary>Rotation helpers in the game's convention: Euler degrees applied z, then x, then y.</summary>
public static class Rotations
{
    const float DegToRad = MathF.PI / 180f;

    /// <summary>A rotation from Euler angles in degrees (z first, then x, then y).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    /// <summary>A rotation from Euler angles in degrees.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);
}
