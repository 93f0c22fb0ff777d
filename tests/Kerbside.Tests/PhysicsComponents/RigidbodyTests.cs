/*
 * Checks how a rigidbody and its object's transform exchange poses: a dynamic body writes to the
 * transform, while a kinematic or reactivated one takes its pose from it. Each test builds objects
 * in its own scene, advances frames or seconds, and then reads the transform, the body or a
 * raycast into the physics world. Poses and flags are changed between frames, and their effect on
 * the simulation is checked after more frames have run.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Tests.PhysicsComponents;

public sealed class RigidbodyTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_dynamic_body_hands_its_pose_to_the_transform_and_comes_to_rest_on_the_ground()
    {
        var crate = PhysicsScene.Crate(new Vector3(3, 5, -2));
        _scene.Seconds(3);
        // The crate is one unit high and its position is its centre, so resting on ground at y = 0
        // puts it at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(crate.Transform.Position.X, 2.95f, 3.05f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Kinematic_keeps_a_copied_pose_and_clearing_it_leaves_the_body_at_rest_there()
    {
        var crate = PhysicsScene.Crate(new Vector3(0, 0.5f, 0));
        var rb = crate.GetComponent<Rigidbody>()!;
        // Gives the body real speed first, so that the final rest check proves the old velocity
        // was dropped and not just that there was none.
        rb.Velocity = new Vector3(8, 0, 0);
        _scene.Frames(10);

        rb.IsKinematic = true;
        var heading = EulerMath.FromEuler(0, 90, 0);
        crate.Transform.SetPositionAndRotation(new Vector3(-10, 0.5f, 4), heading);
        _scene.Frames(25);
        // Both the body and the transform must match exactly: a kinematic body is not integrated,
        // so no gravity or rounding may creep in over the 25 frames.
        Assert.Equal(new Vector3(-10, 0.5f, 4), rb.Body!.Position);
        Assert.Equal(new Vector3(-10, 0.5f, 4), crate.Transform.Position);

        rb.IsKinematic = false;
        _scene.Frames(50);
        Assert.True(Vector3.Distance(new Vector3(-10, 0.5f, 4), crate.Transform.Position) < 0.02f, crate.Transform.Position.ToString());
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(heading, crate.Transform.Rotation) > 0.9999f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Nothing_moves_and_no_step_runs_at_time_scale_zero()
    {
        var crate = PhysicsScene.Crate(new Vector3(0, 5, 0));
        _scene.Frames(5);
        var before = crate.Transform.Position;
        // Counting steps as well as comparing positions tells a paused simulation from one that
        // still steps without visible movement.
        var steps = _scene.Steps;

        _scene.Engine.Time.Scale = 0f;
        _scene.Seconds(2);
        Assert.Equal(before, crate.Transform.Position);
        Assert.Equal(steps, _scene.Steps);

        _scene.Engine.Time.Scale = 1f;
        _scene.Frames(5);
        // The crate was in mid-fall when time stopped, so it must sink further once the scale is
        // back at 1.
        Assert.True(crate.Transform.Position.Y < before.Y);
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_at_rest_at_its_transform()
    {
        var crate = PhysicsScene.Crate(new Vector3(0, 0.5f, 0));
        var rb = crate.GetComponent<Rigidbody>()!;
        var world = PhysicsSystem.Of(_scene.Engine).World;
        rb.Velocity = new Vector3(5, 0, 0);
        _scene.Frames(5);

        crate.SetActive(false);
        var x = crate.Transform.Position.X;
        // Cast straight down through the crate's last place. A crate still in the world would be
        // hit at its top, y = 1, before the ground.
        Assert.True(world.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Ground", hit.Collider.Tag);
        // Moved while inactive, so on reactivation the body has to take its pose from the
        // transform and not from where it left the world.
        crate.Transform.Position = new Vector3(0, 0.5f, 20);
        _scene.Frames(10);
        crate.SetActive(true);
        _scene.Frames(10);

        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 20), crate.Transform.Position) < 0.02f, crate.Transform.Position.ToString());
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Colliders_on_children_join_the_parent_body_where_they_sit()
    {
        var go = new GameObject("dumbbell");
        go.Transform.Position = new Vector3(0, 4, 0);
        // Kinematic, so the pair stays at y = 4 and the expected hit height does not depend on a
        // fall during the frame.
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var child = new GameObject("weight", go.Transform);
        child.Transform.LocalPosition = new Vector3(3, 0, 0);
        child.AddComponent<BoxCollider>();
        _scene.Frames(1);

        var world = PhysicsSystem.Of(_scene.Engine).World;
        Assert.True(world.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, 20, out var hit));
        // The physics collider's UserData leads back to the component it came from, here the
        // child's and not the parent's.
        Assert.Same(child.GetComponent<BoxCollider>(), hit.Collider.UserData);
        // The child sits at world (3, 4, 0) and its unit box reaches half a unit up, so the ray
        // meets it at y = 4.5.
        Assert.InRange(hit.Point.Y, 4.45f, 4.55f);
    }
}
