using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stairfall.Platform;

/// <summary>How a body is moved.</summary>
internal enum BodyMotion
{
    /// <summary>Simulated by the solver.</summary>
    Dynamic,
    /// <summary>Follows its transform, like a collider with no body.</summary>
    Kinematic,
    /// <summary>Moved by the exact integrator; its contacts come from sweeps.</summary>
    Exact,
}

/// <summary>The physics world's record of one collider.</summary>
internal sealed class ColliderState(Collider collider, int id, PhysicsWorld world)
{
    public readonly Collider Collider = collider;
    /// <summary>The collider's transform, and whether it is active and enabled (told by the collider when it flips).</summary>
    public readonly Transform T = collider.Transform;
    public bool Shown = collider.IsActiveAndEnabled;
    /// <summary>The mark of the last change to the collider's own settings (size, centre, trigger), told by the collider.</summary>
    public long SettingsAt = collider.Changed;
    public readonly PhysicsWorld World = world;
    /// <summary>Creation order: every list and every event is ordered by it.</summary>
    public int Id = id;
    public bool Dead;
    /// <summary>Still in the world's list of colliders (a dead one leaves it at the next step).</summary>
    public bool Listed = true;

    /// <summary>The transforms' change mark the collider was last measured at.</summary>
    public long MeasuredAt = -1;
    /// <summary>The rigid body found for it, and the marks it was found at (hierarchy, bodies).</summary>
    public RigidBody? AttachedBody;
    public long BodyFoundAt = -1;
    public int BodiesVersion = -1;
    /// <summary>The last overlap query that looked at it (each is counted once per query).</summary>
    public int QueryMark;
    /// <summary>In the world's list of colliders the broad phase has not placed yet.</summary>
    public bool Unsynced;
    /// <summary>A shape taken off when the collider left, kept to be put back when it comes again.</summary>
    public RigidBodyShape? Spare;

    /// <summary>Whether it takes part this step (live, enabled, object active).</summary>
    public bool Active;
    public bool IsTrigger;

    /// <summary>The body that carries the shape; null for a collider that follows its own transform.</summary>
    public BodyState? Owner;
    /// <summary>For a collider with no body: its own kinematic body in the solver.</summary>
    public JBody? Own;
    public RigidBodyShape? Shape;

    // What the shape was built from: a size (box) or radius, and for an owned shape its place in the body.
    public bool ShapeIsBox;
    public Vector3 ShapeSize;
    public Vector3 Offset;
    public Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>The world volume as of the last sync (colliders with no body).</summary>
    public WorldVolume Volume;
    public Vector3 LastTarget;
    public Quaternion LastRotation;

    /// <summary>The solver body the shape sits on.</summary>
    public JBody? Body => Owner is null ? Own : Owner.J;

    /// <summary>Where the collider is now: its own volume, or its place on the owning body's pose.</summary>
    public WorldVolume CurrentVolume()
    {
        if (Owner is null) return Volume;
        var v = Volume;
        v.Center = Owner.Position + Vector3.Transform(Offset, Owner.Rotation);
        v.Rotation = Quaternion.Normalize(Owner.Rotation * LocalRotation);
        return v;
    }

    /// <summary>The record of a collider coming to life again (its object was made over): a new place in the order.</summary>
    public void Revive(int id)
    {
        Id = id;
        Dead = false;
        Active = false;
        IsTrigger = false;
        Owner = null;
        Own = null;
        Shape = null;
        ShapeIsBox = false;
        ShapeSize = Vector3.Zero;
        Offset = Vector3.Zero;
        LocalRotation = Quaternion.Identity;
        Volume = default;
        LastTarget = Vector3.Zero;
        LastRotation = default;
        MeasuredAt = -1;
        Shown = Collider.IsActiveAndEnabled;
        SettingsAt = Collider.Changed;
        AttachedBody = null;
        BodyFoundAt = -1;
        BodiesVersion = -1;
    }

    public override string ToString() => $"{Collider.GetType().Name}#{Id} on {Collider.Object.Name}";
}

/// <summary>The physics world's record of one rigid body.</summary>
internal sealed class BodyState(RigidBody body, int id, PhysicsWorld world)
{
    public readonly RigidBody Body = body;
    /// <summary>The body's transform, and whether it is active and enabled (told by the body when it flips).</summary>
    public readonly Transform T = body.Transform;
    public bool Shown = body.IsActiveAndEnabled;
    public readonly PhysicsWorld World = world;
    public int Id = id;
    public bool Dead;
    /// <summary>Still in the world's list of bodies (a dead one leaves it at the next step).</summary>
    public bool Listed = true;
    public bool Active;
    public BodyMotion Motion;

    public JBody? J;
    /// <summary>A solver body made ahead for this body's first life, asleep until then.</summary>
    public JBody? Reserved;
    public readonly List<ColliderState> Colliders = new(1);
    public bool ShapesChanged;
    /// <summary>The body's scale-or-parent mark, taken once at the start of each step.</summary>
    public long ScaleMark;
    public float AppliedMass = -1;

    /// <summary>The body's world pose as the physics world sees it.</summary>
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>The local pose last written to (or read from) the transform: a difference means the game moved it.</summary>
    public Vector3 WrittenLocalPosition;
    public Quaternion WrittenLocalRotation;

    /// <summary>Whether the velocity lives in the solver (dynamic bodies) rather than on the component.</summary>
    public bool VelocityInSolver => J is not null && Motion == BodyMotion.Dynamic;

    /// <summary>The record of a body coming to life again (its object was made over).</summary>
    public void Revive(int id)
    {
        Id = id;
        Dead = false;
        Active = false;
        Motion = default;
        J = null;
        Colliders.Clear();
        ShapesChanged = false;
        AppliedMass = -1;
        Position = default;
        Rotation = Quaternion.Identity;
        WrittenLocalPosition = default;
        WrittenLocalRotation = default;
        Shown = Body.IsActiveAndEnabled;
    }

    public override string ToString() => $"RigidBody#{Id} on {Body.Object.Name}";
}

/// <summary>A solver shape that knows its collider.</summary>
internal interface IColliderShape
{
    ColliderState Owner { get; }
}

internal sealed class BoxProxy(ColliderState owner, JVector size) : BoxShape(size), IColliderShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class SphereProxy(ColliderState owner, float radius) : SphereShape(radius), IColliderShape
{
    public ColliderState Owner { get; } = owner;
}

/// <summary>A shape placed off the body's origin (a collider on a child object, or with a centre offset).</summary>
internal sealed class OffsetProxy : TransformedShape, IColliderShape
{
    public OffsetProxy(ColliderState owner, RigidBodyShape inner, JVector offset, JMatrix rotation) : base(inner, offset, rotation) => Owner = owner;

    /// <summary>Moved only: the solver takes the shorter way through a shape that is not turned.</summary>
    public OffsetProxy(ColliderState owner, RigidBodyShape inner, JVector offset) : base(inner, offset) => Owner = owner;

    public ColliderState Owner { get; }
}
