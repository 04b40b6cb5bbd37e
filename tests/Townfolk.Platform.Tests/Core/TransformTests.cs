/*
 * Checks how transforms place objects: rotation conventions, parenting, LookAt, and world
 * placement read through a chain of parents. Each test that needs objects first makes a World,
 * then creates objects by name alone and compares positions and rotations within a small
 * tolerance. The chain test recomputes the expected placement by hand from local values, so it
 * does not lean on the world values it is checking. The collider test goes further and asks the
 * physics rays whether they see a reparented object.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passes when the points lie strictly closer than tol, since rotations by sine and cosine
    /// seldom land on exact floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_toward_right()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        // Positive pitch looks down; Euler(-90, y, z) looks straight up whatever y and z are.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(-90, 37, 12)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 180)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, v => Assert.InRange(v, 0f, 360f));
        // Compares the rotations rather than the three numbers, because different angle triples
        // can stand for the same rotation.
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.05f);
    }

    [Fact]
    public void Parenting_with_and_without_keeping_world_placement()
    {
        var world = new World();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathX.Euler(0, 90, 0);
        var child = new GameObject("c");
        child.transform.position = new Vector3(1, 2, 3);

        // With true the world position is kept, so the child's local position has to be
        // recalculated against the moved and turned parent.
        child.transform.SetParent(parent.transform, true);
        Near(new Vector3(1, 2, 3), child.transform.position);

        var other = new GameObject("o");
        other.transform.localPosition = new Vector3(0, 0, 1);
        // With false the local numbers are kept: (0, 0, 1) turned by the parent's 90 degree yaw is
        // (1, 0, 0), and the parent's (10, 0, 0) makes it (11, 0, 0).
        other.transform.SetParent(parent.transform, false);
        Near(new Vector3(11, 0, 0), other.transform.position); // local forward of a parent turned to +X
        // The child "c" was attached first and holds index 0, so this one comes second.
        Assert.Equal(1, other.transform.GetSiblingIndex());
        other.transform.SetAsFirstSibling();
        Assert.Equal(0, other.transform.GetSiblingIndex());
    }

    [Fact]
    public void A_collider_moved_by_a_new_parent_is_found_where_it_now_stands()
    {
        // A ray after a reparenting meets the collider at its new place, and no longer at its old one.
        var world = new World();
        var crate = new GameObject("crate");
        crate.AddComponent<BoxCollider>();
        var cart = new GameObject("cart");
        cart.transform.position = new Vector3(10f, 0f, 0f);
        world.Tick(0.02f);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 10f));

        // The crate keeps its local zero and so jumps from the origin to the cart at x = 10. No
        // tick follows, so the rays below must see the move within the same frame.
        crate.transform.SetParent(cart.transform, worldPositionStays: false);

        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 10f));
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(10f, 0f, -5f), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var world = new World();
        var go = new GameObject("look");
        go.transform.position = new Vector3(1, 1, 1);
        // The target differs from the position only in z, by -10, so forward must be -Z, which is
        // a yaw of 180 degrees.
        go.transform.LookAt(new Vector3(1, 1, -9), Vector3.UnitY);
        Near(-Vector3.UnitZ, go.transform.forward);
        Near(Vector3.UnitY, go.transform.up);
        Assert.Equal(180f, go.transform.eulerAngles.Y, 2);
    }

    /// <summary>Changes up a three-level chain, made after the grandchild's world placement was read once.</summary>
    public static TheoryData<string> ChainChanges => new() { "move root", "turn middle", "scale root", "reparent middle", "set local pose", "detach leaf" };

    [Theory]
    [MemberData(nameof(ChainChanges))]
    public void A_read_world_placement_follows_every_later_change_up_the_chain(string change)
    {
        var world = new World();
        var root = new GameObject("root").transform;
        var middle = new GameObject("middle", root).transform;
        var leaf = new GameObject("leaf", middle).transform;
        var other = new GameObject("other").transform;
        root.position = new Vector3(1, 0, 0);
        middle.localPosition = new Vector3(0, 0, 2);
        leaf.localPosition = new Vector3(0, 1, 1);
        other.position = new Vector3(-5, 0, 0);
        // The values are thrown away; the reads matter because a world placement remembered here
        // must not survive the change made below.
        _ = leaf.position;
        _ = leaf.rotation;

        // Each name in ChainChanges needs its case here. Before the change the leaf stands at (1,
        // 1, 3); "turn middle" takes it to (2, 1, 2) and "scale root" to (1, 2, 6).
        switch (change)
        {
            case "move root": root.position = new Vector3(4, 0, 0); break;
            case "turn middle": middle.localRotation = MathX.Euler(0, 90, 0); break;
            case "scale root": root.localScale = new Vector3(2f); break;
            case "reparent middle": middle.SetParent(other, worldPositionStays: false); break;
            case "set local pose": middle.SetLocalPositionAndRotation(new Vector3(0, 3, 0), MathX.Euler(0, 180, 0)); break;
            case "detach leaf": leaf.SetParent(null, worldPositionStays: false); break;
        }

        // The same placement worked out from scratch, one level at a time.
        Vector3 expected = leaf.localPosition;
        var rot = leaf.localRotation;
        for (var t = leaf.parent; t != null; t = t.parent)
        {
            // Scale comes first, then rotation, then the offset. With the root scaled by 2, (0, 1,
            // 3) becomes (0, 2, 6) and then (1, 2, 6).
            expected = t.localPosition + Vector3.Transform(expected * t.localScale, t.localRotation);
            // The parent's rotation stands on the left because the right-hand quaternion is
            // applied first.
            rot = t.localRotation * rot;
        }
        Near(expected, leaf.position, 1e-4f);
        Assert.True(MathX.Angle(rot, leaf.rotation) < 0.01f);
        Near(expected, leaf.localToWorldMatrix.Translation, 1e-4f);
        // A detached leaf has no parent to convert through, so its local and world positions must
        // agree.
        Near(leaf.localPosition, leaf.parent == null ? leaf.position : leaf.parent.InverseTransformPoint(leaf.position), 1e-4f);
    }
}
