using System.Numerics;

namespace Stairfall.Platform;

// Placeholder world: replaced by the physics implementation.
internal sealed class PhysicsWorld
{
    public static PhysicsWorld Instance { get; private set; } = new();
    public static void Reset() => Instance = new PhysicsWorld();

    public void ColliderLive(Collider c) { }
    public void ColliderDead(Collider c) { }
    public void BodyLive(RigidBody b) { }
    public void BodyDead(RigidBody b) { }
    public Vector3 GetVelocity(RigidBody b) => b.StoredVelocity;
    public void SetVelocity(RigidBody b, Vector3 v) => b.StoredVelocity = v;
    public Vector3 GetAngularVelocity(RigidBody b) => b.StoredAngularVelocity;
    public void SetAngularVelocity(RigidBody b, Vector3 v) => b.StoredAngularVelocity = v;
    public void AddForce(RigidBody b, Vector3 f, ForceMode mode) { }
    public void AddExplosionForce(RigidBody b, float force, Vector3 pos, float radius, float up, ForceMode mode) { }
    public List<Collider> OverlapSphere(Vector3 c, float r) => new();
    /// <summary>One physics step of dt game seconds, then its contact and trigger callbacks.</summary>
    public void Step(float dt) { }
}

internal static class Physics2D
{
    public static void Live(Collider2D c) { }
    public static void Dead(Collider2D c) { }
    public static void Step() { }
}
