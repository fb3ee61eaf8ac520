using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// Where things are drawn between fixed steps. Every fixed step the engine notes each active object's
/// world pose before and after it; a frame then draws each object as far along its last step's move as
/// the time left over in the step accumulator says, so motion is even at any frame rate while the
/// game's rules keep reading the true poses. What moved in a frame's updates (steering, a repositioned
/// ball) shows at once: only the last step's own move is eased.
/// </summary>
public static class DrawPoses
{
    /// <summary>A step that moves an object farther than this is a jump (a reused object, a reposition), drawn as it is.</summary>
    public const float JumpDistance = 2f;

    /// <summary>Whether poses are noted and eased: on in a window; headless runs draw nothing and skip it.</summary>
    public static bool Enabled { get; set; }

    // Counts fixed steps for the whole process: an object's note is good only for the latest step.
    static long stepId;

    /// <summary>What the engine noted about one object's last fixed step.</summary>
    internal struct Note
    {
        public long Seen, Step;
        public Vector3 Before, After;
        public Quaternion BeforeTurn, Turn;
    }

    /// <summary>Before a fixed step: every active object's world pose.</summary>
    internal static void BeforeStep(Runtime rt)
    {
        long next = stepId + 1;
        var objects = rt.objects;
        for (int i = 0; i < objects.Count; i++)
            if (IsWorldRoot(objects[i])) Walk(objects[i].Transform, Matrix4x4.Identity, Quaternion.Identity, next, before: true);
    }

    /// <summary>After a fixed step: each object's move during it.</summary>
    internal static void AfterStep(Runtime rt)
    {
        stepId++;
        var objects = rt.objects;
        for (int i = 0; i < objects.Count; i++)
            if (IsWorldRoot(objects[i])) Walk(objects[i].Transform, Matrix4x4.Identity, Quaternion.Identity, stepId, before: false);
    }

    // A root of the 3D world: canvases are drawn flat, where they stand, and are left out.
    static bool IsWorldRoot(SceneObject o)
    {
        if (o.Transform.Parent is not null || !o.ActiveInHierarchy) return false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Canvas) return false;
        return true;
    }

    // Parents first, so each world pose costs one matrix product.
    static void Walk(Transform t, in Matrix4x4 parentWorld, Quaternion parentTurn, long id, bool before)
    {
        // Scale, turn and place in one matrix (what LocalToWorld builds with three products).
        var local = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var sc = t.LocalScale;
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.Translation = t.LocalPosition;
        var world = t.Parent is null ? local : local * parentWorld;
        var turn = Quaternion.Normalize(parentTurn * t.LocalRotation);
        ref var n = ref t.Object.drawNote;
        var at = world.Translation;
        if (before)
        {
            n.Seen = id; n.Before = at; n.BeforeTurn = turn;
        }
        else if (n.Seen == id && Vector3.DistanceSquared(at, n.Before) <= JumpDistance * JumpDistance)
        {
            n.Step = id; n.After = at; n.Turn = Quaternion.Normalize(turn * Quaternion.Inverse(n.BeforeTurn));
        }
        else n.Step = 0;   // new, just activated, or jumped: drawn where it is
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Object.ActiveSelf) Walk(children[i], world, turn, id, before);
    }

    /// <summary>
    /// The matrix to draw an object with, from its true world matrix: moved back along its last step by
    /// the share of that step the frame has not reached yet.
    /// </summary>
    public static Matrix4x4 Ease(SceneObject o, in Matrix4x4 world)
    {
        if (!Enabled || stepId == 0 || o.drawNote.Step != stepId) return world;
        float back = 1f - GameTime.FixedStepFraction;
        if (back <= 0) return world;
        ref readonly var n = ref o.drawNote;
        var at = world.Translation;
        // Moved far since the step (a continue's reposition): the note no longer says anything.
        if (Vector3.DistanceSquared(at, n.After) > JumpDistance * JumpDistance) return world;
        var shift = (n.Before - n.After) * back;
        if (n.Turn.IsIdentity || MathF.Abs(n.Turn.W) > 0.9999999f)
        {
            var m = world;
            m.Translation = at + shift;
            return m;
        }
        var undo = Quaternion.Slerp(Quaternion.Identity, Quaternion.Inverse(n.Turn), back);
        return world * Matrix4x4.CreateTranslation(-at) * Matrix4x4.CreateFromQuaternion(undo) * Matrix4x4.CreateTranslation(at + shift);
    }

    /// <summary>Where an object's origin is drawn this frame.</summary>
    public static Vector3 Position(SceneObject o) => Ease(o, o.Transform.LocalToWorld).Translation;
}
