using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stairfall.Platform;

// Contacts and trigger entries are collected during the step and delivered after it, so game code that
// destroys or moves things in a callback never changes the physics under the step's feet.
internal sealed partial class PhysicsWorld
{
    /// <summary>A first touch of two colliders with up to four points; the normal points toward B.</summary>
    readonly record struct ContactEvent(ColliderState A, ColliderState B, ContactPoints Points, Vector3 Normal);

    /// <summary>Up to four contact points, held by value so an event needs no array of its own.</summary>
    internal struct ContactPoints
    {
        public Vector3 P0, P1, P2, P3;
        public int Count;

        public ContactPoints(Vector3 only) { P0 = only; Count = 1; }

        public void Add(Vector3 p)
        {
            switch (Count)
            {
                case 0: P0 = p; break;
                case 1: P1 = p; break;
                case 2: P2 = p; break;
                case 3: P3 = p; break;
                default: return;
            }
            Count++;
        }

        public readonly Vector3 this[int i] => i switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };
    }

    readonly List<ContactEvent> contactEvents = new(64);
    readonly List<ContactEvent> solverEvents = new(256);
    readonly List<(ColliderState Trigger, ColliderState Other)> triggerEvents = new(64);
    HashSet<long> triggerPairs = new(128), lastTriggerPairs = new(128);
    readonly Action<Arbiter> onBeginCollide;

    // The last new pair heard this step: the solver tells both bodies of a pair one after the other.
    Arbiter? lastArbiter;
    ArbiterKey lastKey;

    // Raised inside the solver step, once on each body of a new shape pair: keep the first.
    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (ReferenceEquals(arbiter, lastArbiter) && data.Key.Equals(lastKey)) return;
        lastArbiter = arbiter;
        lastKey = data.Key;
        var c1 = ShapeOwner(arbiter.Body1, key);
        var c2 = ShapeOwner(arbiter.Body2, key);
        if (c1 is null || c2 is null) return;

        var points = new ContactPoints();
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
            ? new ContactEvent(c1, c2, points, normal)
            : new ContactEvent(c2, c1, points, -normal));

        void Add(ref ContactData.Contact c)
        {
            // (A local function over locals: the compiler keeps it on the stack.)
            points.Add(origin + c.RelativePosition1.ToV());
            if (normal == Vector3.Zero) normal = c.Normal.ToV();
        }
    }

    // Shapes by their solver id: a body such as the row container carries hundreds.
    readonly Dictionary<ulong, ColliderState> shapeOwners = new(1024);

    /// <summary>Notes where a shape went on a body, or came off it.</summary>
    void ShapeAdded(RigidBodyShape shape, ColliderState s) => shapeOwners[shape.ShapeId] = s;
    void ShapeRemoved(RigidBodyShape shape) => shapeOwners.Remove(shape.ShapeId);

    ColliderState? ShapeOwner(JBody body, (ulong, ulong) key)
    {
        // A body with one collider (a piece, a cube) or a collider's own body needs no look-up.
        if (body.Tag is BodyState { Colliders: [var only] } && only.Shape is { } sh && (sh.ShapeId == key.Item1 || sh.ShapeId == key.Item2)) return only;
        if (body.Tag is ColliderState { Shape: { } own } free && (own.ShapeId == key.Item1 || own.ShapeId == key.Item2)) return free;
        if (shapeOwners.TryGetValue(key.Item1, out var a) && a.Body == body) return a;
        if (shapeOwners.TryGetValue(key.Item2, out var b) && b.Body == body) return b;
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
        foreach (var t in triggers)
        {
            if (t.Dead || !t.Active || !t.IsTrigger || t.Shape is null || t.Body is not { } tb) continue;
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

    // Handed to one receiver at a time, and filled afresh for each: receivers must not keep it.
    readonly Contact contact = new();

    void DeliverContact(ColliderState self, ColliderState other, in ContactPoints points, Vector3 normal)
    {
        var own = self.Collider.Object;
        DeliverContactTo(own, self, other, points, normal);
        // And the object of the body that carries the collider, when that is another.
        if (AttachedBody(self) is { } body && body.Object != own) DeliverContactTo(body.Object, self, other, points, normal);
    }

    void DeliverContactTo(SceneObject o, ColliderState self, ColliderState other, in ContactPoints points, Vector3 normal)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            if (o.components[i] is not Behaviour b || !Receives(b)) continue;
            contact.Set(self.Collider, other.Collider, points, normal);
            try { b.ContactEnter(contact); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.ContactEnter on {o.Name} failed: {e}"); }
        }
    }

    void DeliverTrigger(ColliderState self, ColliderState other)
    {
        var own = self.Collider.Object;
        DeliverTriggerTo(own, other);
        if (AttachedBody(self) is { } body && body.Object != own) DeliverTriggerTo(body.Object, other);
    }

    static void DeliverTriggerTo(SceneObject o, ColliderState other)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            if (o.components[i] is not Behaviour b || !Receives(b)) continue;
            try { b.TriggerEnter(other.Collider); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.TriggerEnter on {o.Name} failed: {e}"); }
        }
    }

    // Destroyed or switched off by an earlier callback: no more calls.
    internal static bool Receives(Behaviour b) => b.IsLive && b.IsActiveAndEnabled && b.createdCalled;
}
