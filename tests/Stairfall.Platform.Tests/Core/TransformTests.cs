/*
 * Checks the arithmetic of Transform: local against world pose, the order of Euler turns, moves in
 * own and world axes, reparenting, child order and the kept world pose. Expected values are worked
 * out by hand, or by Fresh, which multiplies the local matrices up the parent chain without using
 * the kept pose. The two Near helpers compare with a tolerance, as turns go through sines and
 * cosines. TurnedParent supplies a parent that is moved, turned and scaled at once, so leaving out
 * one of the three shows.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value of the dot
    /// product. The limit lets through a difference of about half a degree.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>A parent at (10,0,0), turned 90° about y, scaled 2: its +x points to world -z.</summary>
    static SceneObject TurnedParent()
    {
        var p = new SceneObject("Parent");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        return p;
    }

    [Fact]
    public void World_and_local_pose_go_through_a_rotated_scaled_parent()
    {
        var child = new SceneObject("Child", TurnedParent());
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        // Local (1, 0, 0) is scaled to 2, turned from +x to -z and moved by 10 in x.
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        // The right-hand factor acts first, so the parent's turn stands on the left.
        Near(Rotations.Euler(0, 90, 0) * Rotations.Euler(90, 0, 0), child.Transform.Rotation);
        Near(new Vector3(0, -1, 0), child.Transform.Forward); // pitched down, then turned
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(10, 4, 0);
        // Setting a world position runs the chain backwards: (0, 4, 0) from the parent, the turn
        // about y leaves it as it is, and half of it gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        child.Transform.Rotation = Quaternion.Identity;
        Near(Quaternion.Identity, child.Transform.Rotation);
        // With no rotation in the world, the local one has to undo the parent's 90°.
        Near(Rotations.Euler(0, -90, 0), child.Transform.LocalRotation);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var o = new SceneObject("O");
        o.Transform.LocalRotation = Rotations.Euler(0, 90, 90);
        // Turning about y first would leave up alone, and z would then bring it to (-1, 0, 0).
        Near(new Vector3(0, 0, 1), o.Transform.Up); // z turns up to -x, then y turns -x to +z
    }

    [Fact]
    public void Translate_and_rotate_work_in_the_objects_own_axes()
    {
        var o = new SceneObject("O");
        o.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        o.Transform.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(1, 0, 0), o.Transform.Position); // along its forward, scale ignored

        o.Transform.Rotate(90, 0, 0); // pitch about its own x, which is world -z after the turn
        // The forward axis was world +x. A pitch about the world's x would have left it there, so
        // pointing down proves that the object's own axis was used.
        Near(new Vector3(0, -1, 0), o.Transform.Forward);
        Near(new Vector3(0, 0, -1), o.Transform.Right);
        o.Transform.TranslateWorld(new Vector3(0, 0, 1));
        Near(new Vector3(1, 0, 1), o.Transform.Position);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_unless_told_not()
    {
        var parent = TurnedParent();
        var o = new SceneObject("O");
        o.Transform.LocalPosition = new Vector3(5, 5, 5);
        o.Transform.LocalRotation = Rotations.Euler(0, 0, 30);

        // Under a parent scaled by 2, keeping the world size of 1 takes a local scale of 0.5.
        o.Transform.SetParent(parent.Transform);
        Near(new Vector3(5, 5, 5), o.Transform.Position);
        Near(Rotations.Euler(0, 0, 30), o.Transform.Rotation);
        Near(Vector3.One, o.Transform.LossyScale);

        o.Transform.SetParent(null);
        Near(new Vector3(5, 5, 5), o.Transform.Position);
        Assert.Null(o.Parent);

        // Now the local numbers are kept instead, so the object jumps to (20, 10, -10) in the
        // world.
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Near(new Vector3(5, 5, 5), o.Transform.LocalPosition);
        // The object is already a child of this parent, so the call would close a loop in the
        // tree; it has to throw.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(o.Transform));
    }

    [Fact]
    public void Children_keep_the_order_they_joined()
    {
        var p = new SceneObject("P");
        var a = new SceneObject("A", p);
        var b = new SceneObject("B", p);
        var c = new SceneObject("C", p);
        Assert.Equal([a, b, c], Enumerable.Range(0, p.ChildCount).Select(p.GetChild));
        // Leaving and coming back puts a child at the end, not in its old place.
        a.Transform.SetParent(null);
        a.Transform.SetParent(p.Transform);
        Assert.Equal([b, c, a], Enumerable.Range(0, p.ChildCount).Select(p.GetChild));
        // No frame runs in between: a destroyed child is out of its parent's list as soon as
        // Destroy returns.
        SceneObject.Destroy(c);
        Assert.Equal([b, a], Enumerable.Range(0, p.ChildCount).Select(p.GetChild));
        Assert.Same(a.Transform, p.Transform.Find("A"));
    }

    /// <summary>The world pose worked out from scratch, to check the kept one against.</summary>
    static Matrix4x4 Fresh(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? m : m * Fresh(t.Parent);
    }

    [Theory]
    [InlineData("grandparent moves")]
    [InlineData("parent turns")]
    [InlineData("parent grows")]
    [InlineData("child moves to another parent")]
    [InlineData("child leaves its parent")]
    public void A_kept_world_pose_follows_every_change_above_it(string change)
    {
        Load(() => { });
        var top = new SceneObject("Top");
        var parent = new SceneObject("Parent", top);
        parent.Transform.LocalPosition = new Vector3(0, 1, 0);
        var other = new SceneObject("Other");
        other.Transform.LocalPosition = new Vector3(0, 0, 9);
        var child = new SceneObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        // Reading the three values makes the transform work them out before the change. Without
        // these reads there would be nothing kept that could go stale.
        _ = child.Transform.LocalToWorld; _ = child.Transform.Rotation; _ = child.Transform.LossyScale;

        switch (change)
        {
            case "grandparent moves": top.Transform.LocalPosition = new Vector3(5, 0, 0); break;
            case "parent turns": parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0); break;
            case "parent grows": parent.Transform.LocalScale = new Vector3(3, 1, 1); break;
            // The local pose stays at (2, 0, 0), so the world position has to go from (2, 1, 0) to
            // (2, 0, 9).
            case "child moves to another parent": child.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            case "child leaves its parent": child.Transform.SetParent(null, keepWorldPose: false); break;
        }

        var t = child.Transform;
        // Compared exactly, without Near: the kept matrix has to equal the fresh product to the
        // last bit.
        Assert.Equal(Fresh(t), t.LocalToWorld);
        Assert.Equal(Vector3.Transform(Vector3.Zero, Fresh(t)), t.Position);
        var expectedScale = t.LocalScale;
        for (var p = t.Parent; p is not null; p = p.Parent) expectedScale *= p.LocalScale;
        Assert.Equal(expectedScale, t.LossyScale);
        // Multiplying by the inverse scale and clearing the translation leaves a pure rotation,
        // which CreateFromRotationMatrix needs. Dividing the scale out on the left works because
        // the child itself is never turned in these cases.
        Near(Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateScale(Vector3.One / expectedScale) * Fresh(t) with { M41 = 0, M42 = 0, M43 = 0 }), t.Rotation);
    }
}
