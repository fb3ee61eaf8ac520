using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stairfall.Platform;

// Contacts and trigger entries are collected during the step and delivered after it, so game code that
// destroys or moves things in a callback never changes the physics under the step's feet.
internal sealed partial class PhysicsWorld
{
    /// <summary>A first touch of two colliders; the normal points toward B.</summary>
    readonly record struct ContactEvent(ColliderState A, ColliderState B, Vector3[] Points, Vector3 Normal);

    readonly List<ContactEvent> contactEvents = new();
    readonly List<ContactEvent> solverEvents = new();
    readonly List<(ColliderState Trigger, ColliderState Other)> triggerEvents = new();
    readonly HashSet<(ulong, ulong)> seenPairs = new();
    HashSet<long> triggerPairs = new(), lastTriggerPairs = new();
    readonly Action<Arbiter> onBeginCollide;

    // Raised inside the solver step, once on each body of a new shape pair: keep the first.
    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (!seenPairs.Add(key)) return;
        var c1 = ShapeOwner(arbiter.Body1, key);
        var c2 = ShapeOwner(arbiter.Body2, key);
        if (c1 is null || c2 is null) return;

        var points = new List<Vector3>(4);
        var normal = Vector3.Zero;
        var origin = arbiter.Body1.Position.ToV();
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Add(ref data.Contact0);
        if ((mask & ContactData.MaskContact1) != 0) Add(ref data.Contact1);
        if ((mask & ContactData.MaskContact2) != 0) Add(ref data.Contact2);
        if ((mask & ContactData.MaskContact3) != 0) Add(ref data.Contact3);
        if (points.Count == 0) points.Add((origin + arbiter.Body2.Position.ToV()) * 0.5f);
        if (normal == Vector3.Zero) normal = Vector3.UnitY;

        // The solver's normal pushes body 2 away from body 1: it points toward body 2.
        solverEvents.Add(c1.Id < c2.Id
            ? new ContactEvent(c1, c2, points.ToArray(), normal)
            : new ContactEvent(c2, c1, points.ToArray(), -normal));

        void Add(ref ContactData.Contact c)
        {
            points.Add(origin + c.RelativePosition1.ToV());
            if (normal == Vector3.Zero) normal = c.Normal.ToV();
        }
    }

    static ColliderState? ShapeOwner(JBody body, (ulong, ulong) key)
    {
        foreach (var shape in body.Shapes)
            if ((shape.ShapeId == key.Item1 || shape.ShapeId == key.Item2) && shape is IColliderShape cs) return cs.Owner;
        return null;
    }

    /// <summary>
    /// New overlaps of trigger volumes with solid colliders, whatever moves them: a tile carried by its
    /// parent into a cleaner volume counts as much as the ball flying through a coin.
    /// </summary>
    void FindTriggerEntries()
    {
        (lastTriggerPairs, triggerPairs) = (triggerPairs, lastTriggerPairs);
        triggerPairs.Clear();
        foreach (var t in colliders)
        {
            if (!t.Active || !t.IsTrigger || t.Shape is null || t.Body is not { } tb) continue;
            var box = t.Shape.WorldBoundingBox;
            var margin = new Vector3(Skin);
            foreach (var o in Candidates(box.Min.ToV() - margin, box.Max.ToV() + margin))
            {
                if (o == t || o.IsTrigger || o.Shape is null || o.Body is not { } ob) continue;
                if (t.Owner is not null && t.Owner == o.Owner || t.Collider.Object == o.Collider.Object) continue;
                var ts = t.Shape;
                var os = o.Shape;
                var tq = tb.Orientation; var oq = ob.Orientation;
                var tp = tb.Position; var op = ob.Position;
                if (!NarrowPhase.Overlap(in ts, in os, in tq, in oq, in tp, in op)) continue;
                long key = (long)t.Id << 32 | (uint)o.Id;
                if (triggerPairs.Add(key) && !lastTriggerPairs.Contains(key)) triggerEvents.Add((t, o));
            }
        }
    }

    void Dispatch()
    {
        if (solverEvents.Count > 0)
        {
            // The solver reports in its own order; ours is creation order.
            solverEvents.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
            contactEvents.AddRange(solverEvents);
            solverEvents.Clear();
        }
        if (contactEvents.Count == 0 && triggerEvents.Count == 0) return;
        // Components made during this step start before their first callback.
        Runtime.Current.RunStarts();
        try
        {
            foreach (var e in contactEvents)
            {
                DeliverContact(e.A, e.B, e.Points, -e.Normal);
                DeliverContact(e.B, e.A, e.Points, e.Normal);
            }
            foreach (var (t, o) in triggerEvents)
            {
                DeliverTrigger(t, o);
                DeliverTrigger(o, t);
            }
        }
        finally
        {
            contactEvents.Clear();
            triggerEvents.Clear();
        }
    }

    static void DeliverContact(ColliderState self, ColliderState other, Vector3[] points, Vector3 normal)
    {
        Contact? contact = null;
        foreach (var o in Receivers(self.Collider))
        {
            for (int i = 0; i < o.components.Count; i++)
            {
                if (o.components[i] is not Behaviour b || !Receives(b)) continue;
                contact ??= new Contact(self.Collider, other.Collider, points, normal);
                try { b.ContactEnter(contact); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.ContactEnter on {o.Name} failed: {e}"); }
            }
        }
    }

    static void DeliverTrigger(ColliderState self, ColliderState other)
    {
        foreach (var o in Receivers(self.Collider))
        {
            for (int i = 0; i < o.components.Count; i++)
            {
                if (o.components[i] is not Behaviour b || !Receives(b)) continue;
                try { b.TriggerEnter(other.Collider); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.TriggerEnter on {o.Name} failed: {e}"); }
            }
        }
    }

    /// <summary>The collider's object, and the object of the body that carries it when that is another.</summary>
    static IEnumerable<SceneObject> Receivers(Collider c)
    {
        var own = c.Object;
        yield return own;
        if (c.AttachedBody is { } body && body.Object != own) yield return body.Object;
    }

    // Destroyed or switched off by an earlier callback: no more calls.
    internal static bool Receives(Behaviour b) => b.IsLive && b.IsActiveAndEnabled && b.createdCalled;
}
