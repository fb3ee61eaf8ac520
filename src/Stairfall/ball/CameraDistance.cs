using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>On the camera: keeps it at a fixed depth behind the ball; its height and sideways place stay.</summary>
public class CameraDistance : Behaviour
{
    /// <summary>The ball.</summary>
    public SceneObject? top;
    /// <summary>The ball's depth minus the camera's, taken at start.</summary>
    public float distance;

    protected override void Start()
    {
        if (top is not null) distance = top.Transform.Position.Z - Transform.Position.Z;
    }

    protected override void FixedUpdate()
    {
        if (top is null || top.IsDestroyed) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, top.Transform.Position.Z - distance);
    }
}
