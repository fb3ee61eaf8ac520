using System.Numerics;

namespace Stairfall.Platform;

// The ball's motion. The solver's contacts begin after overlap and its timing wobbles by a step, which
// breaks the one-row-per-beat rhythm; so exact-motion bodies are integrated here (semi-implicit Euler on
// the fixed step) and swept as spheres against the colliders that do not move by the solver: tiles,
// walls, kinematic bodies. A landing puts the ball a hair above the surface, the same way every time.
internal sealed partial class PhysicsWorld
{
    /// <summary>A sphere this close to a surface counts as touching it.</summary>
    const float Skin = 1e-3f;
    /// <summary>Where a sweep stops short of the surface it hits.</summary>
    const float RestGap = 5e-4f;
    /// <summary>A contact ends once the sphere is this far from the surface.</summary>
    const float ReleaseGap = 1e-2f;

    readonly List<(ColliderState A, ColliderState B)> exactContacts = new(16);
    readonly List<ColliderState> spheres = new(8);
    readonly List<ColliderState> solids = new(64);

    void MoveExactBodies(float dt)
    {
        foreach (var s in bodies)
            if (s.J is not null && s.Motion == BodyMotion.Exact) MoveExact(s, dt);
    }

    void MoveExact(BodyState s, float dt)
    {
        var b = s.Body;
        spheres.Clear();
        foreach (var c in s.Colliders) if (!c.IsTrigger) spheres.Add(c);

        var start = s.Position;
        var move = Vector3.Zero;
        var v = b.StoredVelocity;
        if (!b.IsKinematic)
        {
            v += b.PendingVelocityChange;
            if (b.UseGravity) v += Physics.Gravity * dt;
            move = v * dt;
        }
        b.PendingVelocityChange = Vector3.Zero;

        FindSolids(s, start, move);
        if (!b.IsKinematic)
        {
            s.Position = Sweep(start, move, ref v, s.Rotation);
            b.StoredVelocity = v;
            var w = b.StoredAngularVelocity;
            float speed = w.Length();
            if (speed > 0)
                s.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * s.Rotation);
        }

        var t = b.Transform;
        if (t.Position != s.Position) t.Position = s.Position;
        if (t.Rotation != s.Rotation) t.Rotation = s.Rotation;
        RememberWritten(s);
        var j = s.J!;
        if (j.Position.ToV() != s.Position) j.Position = s.Position.ToJ();
        if (j.Orientation.ToQ() != s.Rotation) j.Orientation = s.Rotation.ToJ();

        ReleaseExactContacts(s);
        FindExactTouches(s);
    }

    /// <summary>The colliders the body's spheres could meet on this move, in creation order.</summary>
    void FindSolids(BodyState s, Vector3 start, Vector3 move)
    {
        solids.Clear();
        if (spheres.Count == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in spheres)
        {
            var a = start + Vector3.Transform(c.Offset, s.Rotation);
            float r = SphereRadius(c) + ReleaseGap * 2;
            min = Vector3.Min(min, Vector3.Min(a, a + move) - new Vector3(r));
            max = Vector3.Max(max, Vector3.Max(a, a + move) + new Vector3(r));
        }
        foreach (var o in Candidates(min, max))
            if (!o.IsTrigger && o.Owner != s && o.Owner is not { Motion: BodyMotion.Dynamic }) solids.Add(o);
    }

    /// <summary>A box collider on an exact body is swept as its inscribed sphere.</summary>
    static float SphereRadius(ColliderState c) =>
        c.Volume.IsBox ? MathF.Min(c.Volume.Half.X, MathF.Min(c.Volume.Half.Y, c.Volume.Half.Z)) : c.Volume.Radius;

    Vector3 Sweep(Vector3 pos, Vector3 move, ref Vector3 v, Quaternion rotation)
    {
        // Out of anything that moved into the body since the last step.
        foreach (var o in solids)
        {
            var vol = o.CurrentVolume();
            foreach (var c in spheres)
            {
                float d = vol.Distance(pos + Vector3.Transform(c.Offset, rotation), out var n, out _) - SphereRadius(c);
                if (d >= -Skin) continue;
                pos += n * (RestGap - d);
                Clip(ref v, n);
                Clip(ref move, n);
            }
        }
        // Up to a few legs: hit, slide along the surface, hit again. A new touch ends the move where it
        // happens: the contact's callback decides what comes next (a bounce), and a landing on a slope
        // must not drift the ball down it.
        for (int leg = 0; leg < 4 && move.LengthSquared() > 0; leg++)
        {
            float best = float.PositiveInfinity;
            var bestNormal = Vector3.Zero;
            bool fresh = false;
            foreach (var o in solids)
            {
                var vol = o.CurrentVolume();
                foreach (var c in spheres)
                {
                    float hit = TimeOfImpact(vol, pos + Vector3.Transform(c.Offset, rotation), SphereRadius(c), move, out var n);
                    if (hit < best) { best = hit; bestNormal = n; fresh = !InExactContact(c, o); }
                }
            }
            if (best > 1) { pos += move; break; }
            pos += move * best;
            Clip(ref v, bestNormal);
            if (fresh) break;
            move *= 1 - best;
            Clip(ref move, bestNormal);
        }
        return pos;
    }

    /// <summary>Drops the part of a vector that goes into a surface.</summary>
    static void Clip(ref Vector3 v, Vector3 n)
    {
        float into = Vector3.Dot(v, n);
        if (into < 0) v -= into * n;
    }

    /// <summary>
    /// The fraction of the move at which a sphere comes to touch a volume (infinity for none), by
    /// conservative advancement: a distance to a convex volume changes no faster than the sphere moves,
    /// so stepping by it never passes through. Straight at a face it lands in one step.
    /// </summary>
    static float TimeOfImpact(in WorldVolume vol, Vector3 center, float radius, Vector3 move, out Vector3 normal)
    {
        float d = vol.Distance(center, out normal, out _) - radius;
        if (d <= Skin) return Vector3.Dot(move, normal) < 0 ? 0 : float.PositiveInfinity;
        float length = move.Length();
        float t = 0;
        for (int i = 0; i < 32; i++)
        {
            t += (d - RestGap) / length;
            if (t > 1) return float.PositiveInfinity;
            d = vol.Distance(center + move * t, out normal, out _) - radius;
            if (d <= Skin) return t;
        }
        return float.PositiveInfinity;
    }

    void ReleaseExactContacts(BodyState s)
    {
        for (int i = exactContacts.Count - 1; i >= 0; i--)
        {
            var (a, o) = exactContacts[i];
            // Another exact body's pairs are its own business.
            if (a.Owner is { J: not null, Motion: BodyMotion.Exact } owner && owner != s) continue;
            bool keep = a.Owner == s && !o.Dead && a.Active && o.Active && o.Shape is not null && !o.IsTrigger;
            if (keep)
            {
                float d = o.CurrentVolume().Distance(a.CurrentVolume().Center, out _, out _) - SphereRadius(a);
                keep = d <= ReleaseGap;
            }
            if (!keep) exactContacts.RemoveAt(i);
        }
    }

    void FindExactTouches(BodyState s)
    {
        foreach (var c in spheres)
        {
            var center = c.CurrentVolume().Center;
            float r = SphereRadius(c);
            foreach (var o in solids)
            {
                float d = o.CurrentVolume().Distance(center, out var n, out var point) - r;
                if (d > Skin || InExactContact(c, o)) continue;
                exactContacts.Add((c, o));
                // The normal of the event points toward the second collider: here, from the ball to the tile.
                contactEvents.Add(new ContactEvent(c, o, new ContactPoints(point), -n));
            }
        }
    }

    bool InExactContact(ColliderState a, ColliderState b)
    {
        foreach (var (x, y) in exactContacts)
            if (x == a && y == b || x == b && y == a) return true;
        return false;
    }
}
