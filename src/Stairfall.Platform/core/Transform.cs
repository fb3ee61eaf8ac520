using System.Numerics;

namespace Stairfall.Platform;

/// <summary>Where an object stands: local pose relative to its parent, children in order.</summary>
/// <remarks>
/// The world pose is worked out once and kept until the transform or one above it changes: every
/// change takes a new mark from one rising clock, so the newest mark up the chain says whether the
/// kept pose is still good. Asked again it gives the same floats, as the sums are the same.
/// </remarks>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();

    // The change marks: any change of the local pose or the parent, and a change of scale or parent.
    static long clock;
    long changed = Interlocked.Increment(ref clock), scaleChanged;
    // The kept world pose and the newest mark up the chain it was worked out at.
    long worldAt = -1, rotationAt = -1, scaleAt = -1;
    Matrix4x4 world;
    Quaternion worldRotation;
    Vector3 lossyScale;

    // What the pose notes took down about this transform's last fixed step (a window eases with them).
    internal DrawPoses.Note note;

    internal Transform(SceneObject owner)
    {
        Object = owner;
        scaleChanged = changed;
    }

    // (A scene may be built on another thread while the window opens: the clock never gives a mark twice.)
    void Touch(bool scale)
    {
        changed = Interlocked.Increment(ref clock);
        if (scale) scaleChanged = changed;
    }

    /// <summary>The newest change mark of this transform and every one above it.</summary>
    internal long ChainMark
    {
        get
        {
            long m = changed;
            for (var p = parent; p is not null; p = p.parent) if (p.changed > m) m = p.changed;
            return m;
        }
    }

    /// <summary>The newest scale-or-parent change mark of this transform and every one above it.</summary>
    internal long ScaleChainMark
    {
        get
        {
            long m = scaleChanged;
            for (var p = parent; p is not null; p = p.parent) if (p.scaleChanged > m) m = p.scaleChanged;
            return m;
        }
    }

    /// <summary>The clock's current mark: anything changed later has a larger one.</summary>
    internal static long Now => Interlocked.Read(ref clock);

    /// <summary>A fresh change mark, for other things measured against the transforms' clock.</summary>
    internal static long NextMark() => Interlocked.Increment(ref clock);

    /// <summary>The mark of the last change of this transform's own local pose or parent.</summary>
    internal long Changed => changed;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent, or null at the root.</summary>
    public Transform? Parent => parent;

    /// <summary>Makes room for this many children, so that adding them later makes no new list.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at this index, in creation order.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Children in order.</summary>
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (Same(value, localPosition)) return;
            if (DrawPoses.noting) DrawPoses.Moving(this);
            localPosition = value;
            Touch(false);
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(q, localRotation)) return;
            if (DrawPoses.noting) DrawPoses.Moving(this);
            localRotation = q;
            Touch(false);
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (!Same(value, localScale)) { localScale = value; Touch(true); } }
    }

    // Bit for bit: -0 and 0 or two NaNs must not be taken for no change when the sums would differ.
    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>The local-to-world matrix.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            long mark = ChainMark;
            if (worldAt != mark)
            {
                var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                world = parent is null ? m : m * parent.LocalToWorld;
                worldAt = mark;
            }
            return world;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (parent is null) return localRotation;
            long mark = ChainMark;
            if (rotationAt != mark)
            {
                worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
                rotationAt = mark;
            }
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent is null) return localScale;
            long mark = ScaleChainMark;
            if (scaleAt != mark)
            {
                lossyScale = localScale * parent.LossyScale;
                scaleAt = mark;
            }
            return lossyScale;
        }
    }

    /// <summary>The object's own forward axis (+z) in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Moves by an offset given in the object's own axes (its rotation, not its scale).</summary>
    public void Translate(Vector3 offset) => Position += Vector3.Transform(offset, Rotation);

    /// <summary>Moves by an offset given in world axes.</summary>
    public void TranslateWorld(Vector3 offset) => Position += offset;

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(float x, float y, float z) => LocalRotation = localRotation * Rotations.Euler(x, y, z);

    /// <summary>Turns a local point into world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Puts this object under another (null: the root), by default keeping its world pose.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"{Object.Name} cannot be its own ancestor");
        Vector3 worldPos = Position; Quaternion worldRot = Rotation; Vector3 worldScale = LossyScale;
        if (DrawPoses.noting) DrawPoses.Moving(this, jump: true);
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        Touch(true);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Object.HierarchyChanged();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>A child found by name, depth first, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Object.Name == name) return c;
            var deeper = c.Find(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // Used while copying a tree: the copy is not live yet, so no pose keeping or active refresh.
    internal void SetParentRaw(Transform p)
    {
        if (DrawPoses.noting) DrawPoses.Moving(this, jump: true);
        parent = p;
        p.children.Add(this);
        Touch(true);
    }

    /// <summary>A made-over copy's transform: the template's local pose, no parent, no children yet.</summary>
    internal void ResetForReuse(Transform template)
    {
        if (DrawPoses.noting) DrawPoses.Moving(this, jump: true);
        parent = null;
        children.Clear();
        localPosition = template.localPosition;
        localRotation = template.localRotation;
        localScale = template.localScale;
        Touch(true);
    }

    internal void DetachForDestroy()
    {
        if (DrawPoses.noting) DrawPoses.Moving(this, jump: true);
        parent?.children.Remove(this);
        parent = null;
        Touch(true);
    }
}
