/*
 * Finds overlaps between 2D colliders on each step and tells the behaviours on both objects about
 * the overlaps that were absent the step before. The static class forwards to the one world held
 * by PhysicsWorld. A step drops dead entries, measures the enabled colliders, tests the pairs, and
 * calls behaviours only after that, so a callback that adds or removes colliders does not disturb
 * those loops.
 */
using System.Numerics;

namespace Stairfall.Platform;

/// <summary>The 2D trigger volumes: new overlaps once per fixed step, in creation order.</summary>
internal static class Physics2D
{
    public static void Live(Collider2D c) => PhysicsWorld.Instance.TwoD.Live(c);
    public static void Dead(Collider2D c) => PhysicsWorld.Instance.TwoD.Dead(c);
    public static void Step() => PhysicsWorld.Instance.TwoD.Step();
}

/// <summary>
/// Boxes and circles in the x-y plane of their objects' world positions, scaled by the objects' scale.
/// There are only a handful, so every pair is tested.
/// </summary>
internal sealed class Physics2DWorld
{
    readonly List<Collider2D> colliders = new();
    readonly List<Shape> shapes = new();
    /// <summary>
    /// Keys hold the collider that comes first in the list first. Removal keeps the list's order,
    /// so a pair has the same key on the next step.
    /// </summary>
    HashSet<(Collider2D, Collider2D)> pairs = new(), lastPairs = new();
    readonly List<(Collider2D, Collider2D)> entered = new();
    bool anyDead;

    readonly struct Shape(Collider2D c, Vector2 center, Vector2 half, float radius)
    {
        public readonly Collider2D Collider = c;
        public readonly Vector2 Center = center, Half = half;
        public readonly float Radius = radius;
        public bool IsCircle => Collider is CircleCollider2D;
    }

    public void Live(Collider2D c) => colliders.Add(c);

    /// <summary>
    /// Blanks the slot and leaves the compacting to the next step; an unknown collider is ignored.
    /// </summary>
    public void Dead(Collider2D c) { int i = colliders.IndexOf(c); if (i >= 0) { colliders[i] = null!; anyDead = true; } }

    // Made with the type rather than on the first removal in play.
    static readonly Predicate<Collider2D> IsGone = static c => c is null;

    public void Step()
    {
        // Must come before the measuring loop, which dereferences every entry.
        if (anyDead) { colliders.RemoveAll(IsGone); anyDead = false; }
        shapes.Clear();
        foreach (var c in colliders) if (c.IsActiveAndEnabled) shapes.Add(Measure(c));

        (lastPairs, pairs) = (pairs, lastPairs);
        // After the swap this is the set from two steps ago, emptied for reuse.
        pairs.Clear();
        for (int i = 0; i < shapes.Count; i++)
            for (int k = i + 1; k < shapes.Count; k++)
            {
                var a = shapes[i]; var b = shapes[k];
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                if (a.Collider.Object == b.Collider.Object || !Overlap(a, b)) continue;
                var key = (a.Collider, b.Collider);
                pairs.Add(key);
                // A lasting overlap is reported once; after a step apart or disabled, it counts as
                // new again.
                if (!lastPairs.Contains(key)) entered.Add(key);
            }
        if (entered.Count == 0) return;
        Runtime.Current.RunStarts();
        try
        {
            foreach (var (a, b) in entered) { Deliver(a, b); Deliver(b, a); }
        }
        finally { entered.Clear(); }
    }

    static Shape Measure(Collider2D c)
    {
        var t = c.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        // The offset keeps the scale's sign, so mirroring moves it across: offset 1 at scale -2
        // lands 2 to the left. Sizes use the absolute scale, and rotation is ignored.
        var center = new Vector2(p.X, p.Y) + c.Offset * new Vector2(s.X, s.Y);
        return c switch
        {
            BoxCollider2D b => new Shape(c, center, Vector2.Abs(b.Size) * scale * 0.5f, 0),
            CircleCollider2D ci => new Shape(c, center, Vector2.Zero, MathF.Abs(ci.Radius) * MathF.Max(scale.X, scale.Y)),
            _ => new Shape(c, center, Vector2.Zero, 0),
        };
    }

    /// <summary>
    /// Touching edges count as overlap.
    /// </summary>
    static bool Overlap(in Shape a, in Shape b)
    {
        if (a.IsCircle && b.IsCircle) return Vector2.DistanceSquared(a.Center, b.Center) <= (a.Radius + b.Radius) * (a.Radius + b.Radius);
        if (a.IsCircle) return CircleBox(a, b);
        if (b.IsCircle) return CircleBox(b, a);
        var d = Vector2.Abs(a.Center - b.Center);
        return d.X <= a.Half.X + b.Half.X && d.Y <= a.Half.Y + b.Half.Y;
    }

    static bool CircleBox(in Shape circle, in Shape box)
    {
        // A circle centre inside the box clamps to itself, giving distance zero and so an overlap.
        var nearest = Vector2.Clamp(circle.Center, box.Center - box.Half, box.Center + box.Half);
        return Vector2.DistanceSquared(nearest, circle.Center) <= circle.Radius * circle.Radius;
    }

    static void Deliver(Collider2D self, Collider2D other)
    {
        var o = self.Object;
        // Indexed, with the count read again each pass, because a callback may change the
        // component list, which would break a foreach.
        for (int i = 0; i < o.components.Count; i++)
        {
            if (o.components[i] is not Behaviour b || !PhysicsWorld.Receives(b)) continue;
            // Caught per behaviour, so one failure does not keep the rest from hearing of the
            // overlap.
            try { b.TriggerEnter2D(other); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.TriggerEnter2D on {o.Name} failed: {e}"); }
        }
    }
}
