using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// Where things are drawn between fixed steps. During a fixed step each transform whose own local pose
/// changes notes the pose it had before (the first change of the step is the one that counts); after the
/// step the few that moved work out their move in the world. A frame then draws each object as far along
/// its last step's move as the time left over in the step accumulator says, carried by the nearest
/// transform up its chain that moved (a tile rides the row container's move), so motion is even at any
/// frame rate while the game's rules keep reading the true poses. What moved in a frame's updates
/// (steering, a repositioned ball) shows at once: only the last step's own move is eased. Nothing that
/// stood still in a step is visited.
/// </summary>
public static class DrawPoses
{
    /// <summary>A step that moves an object farther than this is a jump (a reused object, a reposition), drawn as it is.</summary>
    public const float JumpDistance = 2f;

    static bool enabled;

    /// <summary>Whether poses are noted and eased: on in a window; headless runs draw nothing and skip it.</summary>
    public static bool Enabled
    {
        get => enabled;
        set { enabled = value; noting = false; moved.Clear(); MovedLastStep = 0; }
    }

    // Counts fixed steps for the whole process: a note is good only for the latest step.
    static long stepId;
    // True inside a fixed step being noted: a transform's change then notes where it was.
    internal static bool noting;
    // The transforms that changed in the step under way, each once.
    static readonly List<Transform> moved = new(1024);

    /// <summary>How many transforms the last noted step found moving (tests).</summary>
    internal static int MovedLastStep { get; private set; }

    /// <summary>What the engine noted about one transform's last fixed step.</summary>
    internal struct Note
    {
        public long Step;
        public bool Jumped;
        public Vector3 BeforePosition, AfterPosition;
        public Quaternion BeforeRotation;
        // The step's move in the world: a world matrix after the step times this is the one before it.
        public Matrix4x4 Back;
        public Quaternion BeforeTurn, Turn;
        public long ResolvedAt;
    }

    /// <summary>Before a fixed step: from now on a transform that changes notes where it stood.</summary>
    internal static void BeforeStep(Runtime rt)
    {
        moved.Clear();
        noting = true;
    }

    /// <summary>A transform about to change inside a noted step (its first change of the step counts).</summary>
    internal static void Moving(Transform t, bool jump = false)
    {
        ref var n = ref t.note;
        long step = stepId + 1;
        if (n.Step != step)
        {
            n.Step = step;
            n.Jumped = false;
            n.BeforePosition = t.LocalPosition;
            n.BeforeRotation = t.LocalRotation;
            moved.Add(t);
        }
        if (jump) n.Jumped = true;
    }

    /// <summary>After a fixed step: each moved transform's move during it.</summary>
    internal static void AfterStep(Runtime rt)
    {
        noting = false;
        stepId++;
        for (int i = 0; i < moved.Count; i++) Resolve(moved[i]);
        MovedLastStep = moved.Count;
        moved.Clear();
    }

    // A moved transform's world move, its movers above it first (the notes say where each stood before).
    static void Resolve(Transform t)
    {
        ref var n = ref t.note;
        if (n.ResolvedAt == stepId) return;
        n.ResolvedAt = stepId;
        n.AfterPosition = t.LocalPosition;
        // Where the parent stood before the step: its own note, or that of the nearest mover above it.
        Matrix4x4 parentBefore = Matrix4x4.Identity;
        Quaternion parentTurn = Quaternion.Identity;
        if (t.Parent is { } p)
        {
            var carrier = Mover(p);
            if (carrier is not null) Resolve(carrier);
            parentBefore = carrier is null ? p.LocalToWorld : p.LocalToWorld * carrier.note.Back;
            parentTurn = carrier is null ? p.Rotation : Quaternion.Normalize(Quaternion.Inverse(carrier.note.Turn) * p.Rotation);
            if (carrier is not null && carrier.note.Jumped) n.Jumped = true;
        }
        var local = Matrix4x4.CreateFromQuaternion(n.BeforeRotation);
        var sc = t.LocalScale;
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.Translation = n.BeforePosition;
        var before = local * parentBefore;
        var after = t.LocalToWorld;
        n.BeforeTurn = Quaternion.Normalize(parentTurn * n.BeforeRotation);
        n.Turn = Quaternion.Normalize(t.Rotation * Quaternion.Inverse(n.BeforeTurn));
        if (n.Jumped || Vector3.DistanceSquared(before.Translation, after.Translation) > JumpDistance * JumpDistance
            || !Matrix4x4.Invert(after, out var undo))
        {
            n.Jumped = true;
            return;
        }
        n.Back = undo * before;
    }

    // The nearest transform from t up that moved in the last step, or null.
    static Transform? Mover(Transform? t)
    {
        for (; t is not null; t = t.Parent) if (t.note.Step == stepId) return t;
        return null;
    }

    /// <summary>
    /// The matrix to draw an object with, from its true world matrix: moved back along its last step by
    /// the share of that step the frame has not reached yet.
    /// </summary>
    public static Matrix4x4 Ease(SceneObject o, in Matrix4x4 world)
    {
        if (!Enabled || stepId == 0) return world;
        if (Mover(o.Transform) is not { } carrier) return world;
        ref readonly var n = ref carrier.note;
        if (n.Jumped) return world;
        float back = 1f - GameTime.FixedStepFraction;
        if (back <= 0) return world;
        // Moved far since the step (a continue's reposition): the note no longer says anything.
        if (Vector3.DistanceSquared(carrier.LocalPosition, n.AfterPosition) > JumpDistance * JumpDistance) return world;
        var at = world.Translation;
        var before = (world * n.Back).Translation;
        if (Vector3.DistanceSquared(at, before) > JumpDistance * JumpDistance) return world;
        var shift = (before - at) * back;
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
