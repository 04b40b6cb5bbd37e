using System.Numerics;

namespace Townfolk.Platform.Tests.Core;

public class TransformTests
{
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

        child.transform.SetParent(parent.transform, true);
        Near(new Vector3(1, 2, 3), child.transform.position);

        var other = new GameObject("o");
        other.transform.localPosition = new Vector3(0, 0, 1);
        other.transform.SetParent(parent.transform, false);
        Near(new Vector3(11, 0, 0), other.transform.position); // local forward of a parent turned to +X
        Assert.Equal(1, other.transform.GetSiblingIndex());
        other.transform.SetAsFirstSibling();
        Assert.Equal(0, other.transform.GetSiblingIndex());
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var world = new World();
        var go = new GameObject("look");
        go.transform.position = new Vector3(1, 1, 1);
        go.transform.LookAt(new Vector3(1, 1, -9), Vector3.UnitY);
        Near(-Vector3.UnitZ, go.transform.forward);
        Near(Vector3.UnitY, go.transform.up);
        Assert.Equal(180f, go.transform.eulerAngles.Y, 2);
    }
}
