using System.Numerics;

namespace Stairfall.Platform;

/// <summary>How a force is applied.</summary>
public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// A first touch between two colliders, as the behaviour on one of them sees it. Valid during the
/// callback only: the physics world fills the same one for the next receiver.
/// </summary>
public sealed class Contact
{
    readonly Vector3[] points = new Vector3[4];
    readonly PointList pointList;

    internal Contact() => pointList = new PointList(this);

    internal void Set(Collider self, Collider other, in PhysicsWorld.ContactPoints from, Vector3 normal)
    {
        ThisCollider = self; OtherCollider = other; Normal = normal;
        Count = from.Count;
        for (int i = 0; i < Count; i++) points[i] = from[i];
    }

    int Count;

    /// <summary>A copy of this contact to keep after the callback.</summary>
    public Contact Clone()
    {
        var c = new Contact { ThisCollider = ThisCollider, OtherCollider = OtherCollider, Normal = Normal, Count = Count };
        Array.Copy(points, c.points, Count);
        return c;
    }

    /// <summary>The collider of the behaviour's own object.</summary>
    public Collider ThisCollider { get; private set; } = null!;
    /// <summary>The collider touched.</summary>
    public Collider OtherCollider { get; private set; } = null!;
    /// <summary>The object touched.</summary>
    public SceneObject Other => OtherCollider.Object;
    /// <summary>Contact points in world space, at least one.</summary>
    public IReadOnlyList<Vector3> Points => pointList;
    /// <summary>Normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; private set; }

    sealed class PointList(Contact owner) : IReadOnlyList<Vector3>
    {
        public Vector3 this[int index] => (uint)index < (uint)owner.Count ? owner.points[index] : throw new ArgumentOutOfRangeException(nameof(index));
        public int Count => owner.Count;
        public IEnumerator<Vector3> GetEnumerator() { for (int i = 0; i < owner.Count; i++) yield return owner.points[i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>A collision volume: solid, or a trigger that reports entries and lets bodies pass.</summary>
public abstract class Collider : Component
{
    bool isTrigger;

    /// <summary>True for a trigger volume.</summary>
    public bool IsTrigger { get => isTrigger; set { if (value != isTrigger) { isTrigger = value; Touch(); } } }

    /// <summary>The transforms' change mark of the last change to the collider's own shape settings.</summary>
    internal long Changed { get; private set; }

    // (A collider is always measured when it first comes to the physics world.)
    private protected void Touch()
    {
        Changed = Transform.NextMark();
        if (PhysicsHandle is ColliderState s) s.SettingsAt = Changed;
    }

    /// <summary>Bounciness and friction (pairs take the larger value).</summary>
    public float Restitution { get; set; }
    public float Friction { get; set; } = 0.5f;

    /// <summary>The rigid body that moves this collider: on its own object or the nearest ancestor.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (var o = Object; o is not null; o = o.Parent)
            {
                var b = o.GetComponent<RigidBody>();
                if (b is not null) return b;
            }
            return null;
        }
    }

    /// <summary>Internal slot for the physics world's bookkeeping (kept by a made-over copy, to be revived).</summary>
    [KeptOnReuse] internal object? PhysicsHandle;

    internal override void AfterCopy() { PhysicsHandle = null; }
    internal override void AfterReuse() { }
    internal override void Prewarm() => PhysicsWorld.Instance.PrewarmCollider(this);
    internal override void OnLive() => PhysicsWorld.Instance.ColliderLive(this);
    internal override void OnActiveChanged(bool activeAndEnabled)
    {
        if (PhysicsHandle is ColliderState s) s.Shown = activeAndEnabled;
        if (activeAndEnabled) PhysicsWorld.Instance.ColliderShown(this);
    }
    internal override void OnDead() => PhysicsWorld.Instance.ColliderDead(this);
}

/// <summary>A box collider centred on its object (size in the object's own scaled units).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;
    public Vector3 Center { get => center; set { if (value != center) { center = value; Touch(); } } }
    public Vector3 Size { get => size; set { if (value != size) { size = value; Touch(); } } }
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    public Vector3 Center { get => center; set { if (value != center) { center = value; Touch(); } } }
    public float Radius { get => radius; set { if (value != radius) { radius = value; Touch(); } } }
}

/// <summary>A rigid body: velocity, mass, gravity, kinematic flag, forces.</summary>
public sealed class RigidBody : Component
{
    public Vector3 Velocity { get => PhysicsWorld.Instance.GetVelocity(this); set => PhysicsWorld.Instance.SetVelocity(this, value); }
    public Vector3 AngularVelocity { get => PhysicsWorld.Instance.GetAngularVelocity(this); set => PhysicsWorld.Instance.SetAngularVelocity(this, value); }
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// Moved by the platform's exact integrator (velocity, gravity) with contacts found by sweeps,
    /// instead of the solver: for the one body whose motion must repeat exactly.
    /// </summary>
    public bool ExactMotion { get; set; }

    /// <summary>Adds a force (Force and Acceleration act over the next step; Impulse and VelocityChange at once).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => PhysicsWorld.Instance.AddForce(this, force, mode);

    /// <summary>A push away from a point, falling off linearly to zero at the radius, lifted by an upward modifier.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0, ForceMode mode = ForceMode.Force) =>
        PhysicsWorld.Instance.AddExplosionForce(this, force, position, radius, upwardsModifier, mode);

    // Velocity kept here for bodies not in a running world (templates, before start).
    internal Vector3 StoredVelocity, StoredAngularVelocity;
    // Continuous forces added since the last step, as the velocity change they make over one step.
    internal Vector3 PendingVelocityChange;
    [KeptOnReuse] internal object? PhysicsHandle;

    internal override void AfterCopy() { PhysicsHandle = null; }
    internal override void AfterReuse() { }
    internal override void Prewarm() => PhysicsWorld.Instance.PrewarmBody(this);
    internal override void OnActiveChanged(bool activeAndEnabled) { if (PhysicsHandle is BodyState s) s.Shown = activeAndEnabled; }
    internal override void OnLive() => PhysicsWorld.Instance.BodyLive(this);
    internal override void OnDead() => PhysicsWorld.Instance.BodyDead(this);
}

/// <summary>A 2D collision volume in the x-y plane of world (or canvas) space.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }
    internal override void OnLive() => Physics2D.Live(this);
    internal override void OnDead() => Physics2D.Dead(this);
}

/// <summary>A 2D box.</summary>
public sealed class BoxCollider2D : Collider2D { public Vector2 Size { get; set; } = Vector2.One; }

/// <summary>A 2D circle.</summary>
public sealed class CircleCollider2D : Collider2D { public float Radius { get; set; } = 0.5f; }

/// <summary>Physics settings and queries.</summary>
public static class Physics
{
    /// <summary>The gravity a process starts with (before <see cref="Gravity"/>: statics start in the order written).</summary>
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>Gravity in units per second squared (a project setting).</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Every collider that overlaps a sphere, solid or trigger, in creation order, in a new list.</summary>
    public static List<Collider> OverlapSphere(Vector3 center, float radius)
    {
        var found = new List<Collider>();
        PhysicsWorld.Instance.OverlapSphere(center, radius, found);
        return found;
    }

    /// <summary>
    /// The same into a list of the caller's (cleared first), so a query in play makes nothing new;
    /// returns how many were found. Colliders stand where the last physics step placed them, or for
    /// ones made or switched on since, where their transforms are now.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results) =>
        PhysicsWorld.Instance.OverlapSphere(center, radius, results);
}
