/*
 * Fixes the conventions for rotation and parenting that other code has to share: angles in
 * degrees, which way a heading turns, the handedness of the axes, and what reparenting preserves.
 * Floating point results are compared with small tolerances.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(10, 200, 0)]
    [InlineData(-30, 45, 20)]
    [InlineData(5, 359, 355)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = EulerMath.ToEuler(EulerMath.FromEuler(x, y, z));
        var q1 = EulerMath.FromEuler(x, y, z);
        var q2 = EulerMath.FromEuler(e);
        // Different angle triples can describe one rotation, and so can a quaternion and its
        // negative, so the test compares rotations by the absolute dot product. The limit of
        // 0.99999 allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{e}");
        Assert.InRange(e.Y, 0f, 360f);
    }

    [Fact]
    public void Heading_zero_faces_plus_z_and_ninety_faces_plus_x_with_right_handed_axes()
    {
        var go = new GameObject("a");
        Assert.True(Vector3.Distance(go.Transform.Forward, Vector3.UnitZ) < 1e-5f);
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(go.Transform.Forward, Vector3.UnitX) < 1e-5f);
        Assert.True(Vector3.Distance(go.Transform.Right, Vector3.UnitZ) < 1e-5f);
        // Right equals forward cross up: at heading 90 that is X cross Y, which gives Z. At
        // heading 0 the same rule puts right at minus X.
        Assert.True(Vector3.Distance(Vector3.Cross(go.Transform.Forward, go.Transform.Up), go.Transform.Right) < 1e-5f);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_pose_when_reparented()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's 90 degree heading turns the child's local +Z into world +X, so 2 units
        // ahead of x = 10 is x = 12.
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(12, 0, 0)) < 1e-4f);
        Assert.Same(child.Transform, parent.Transform.GetChild(0));

        // Detaching keeps the world position and heading, so the local values must be recomputed
        // from the former parent's pose.
        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(12, 0, 0)) < 1e-4f);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
        Assert.Equal(0, parent.Transform.ChildCount);

        // Attaching again also keeps the world pose, which makes the child's offset 2 units ahead
        // once more. Moving the parent to the origin then carries the child to x = 2.
        child.Transform.SetParent(parent.Transform);
        parent.Transform.Position = Vector3.Zero;
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(2, 0, 0)) < 1e-4f);
    }
}
