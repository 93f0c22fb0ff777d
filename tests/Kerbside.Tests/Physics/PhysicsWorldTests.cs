/*
 * Exercises the physics world through its public calls: resting and falling bodies, fixed
 * stepping, raycasts, triggers, layers and repeatability. xUnit builds a new instance of the class
 * for each test case, so a case starts with its own world, a ground slab and an empty list of
 * trigger enters. Tests add boxes, bodies or triggers, move time on with Run or Advance, then read
 * poses, hits or the recorded enters. Box sizes are half extents throughout, and one step is 0.02
 * s.
 */
using System.Numerics;
using Kerbside.Platform.Physics;

namespace Kerbside.Tests.Physics;

public sealed class PhysicsWorldTests : IDisposable
{
    private readonly PhysicsWorld _world = new();
    private readonly List<TriggerEnter> _enters = [];

    public PhysicsWorldTests()
    {
        // Centre at -0.5 with a half height of 0.5 puts the ground's top at y = 0, which the
        // expected heights below rely on.
        _world.AddStaticBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(100, 0.5f, 100), "Ground");
        _world.TriggerEntered += _enters.Add;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The box has half extents of 0.5, so a crate standing on the ground has its centre at y =
    /// 0.5. The tag goes to both the body and the collider, and trigger tests read it from the
    /// collider.
    /// </summary>
    private PhysicsBody Crate(Vector3 position, bool kinematic = false, string tag = "Player")
    {
        var body = _world.AddBody(position, Quaternion.Identity, 10f, kinematic, tag);
        body.AddBox(new Vector3(0.5f), tag: tag);
        return body;
    }

    private void Run(int steps)
    {
        for (int i = 0; i < steps; i++) _world.Step();
    }

    [Fact]
    public void Dynamic_body_falls_and_rests_on_the_ground()
    {
        var crate = Crate(new Vector3(0, 5, 0));
        // 150 steps are 3 s, enough to fall 4.5 m and settle at y = 0.5.
        Run(150);
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
        Assert.True(crate.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_keeps_a_copied_pose_and_falls_once_released()
    {
        var crate = Crate(new Vector3(0, 5, 0), kinematic: true);
        Run(50);
        Assert.Equal(new Vector3(0, 5, 0), crate.Position);

        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        crate.SetPose(new Vector3(3, 4, -2), heading);
        // The force must neither move the kinematic body nor be saved up for later. Applied to 10
        // kg after the release, it would add about 2000 m/s upwards in one step and fail the last
        // check.
        crate.AddForce(new Vector3(0, 1e6f, 0));
        Run(50);
        Assert.Equal(new Vector3(3, 4, -2), crate.Position);
        // The dot product of two equal unit quaternions is 1, so this compares the rotations with
        // a small allowance for rounding.
        Assert.True(Quaternion.Dot(heading, crate.Rotation) > 0.9999f);

        crate.IsKinematic = false;
        Run(10);
        Assert.True(crate.Position.Y < 3.9f, $"released body should fall, y={crate.Position.Y}");
    }

    [Fact]
    public void Advance_runs_whole_fixed_steps_and_nothing_at_time_scale_zero()
    {
        var crate = Crate(new Vector3(0, 5, 0));
        Assert.Equal(0, _world.Advance(0));
        // Time short of a step is kept: 0.019 s runs nothing, and the further 0.001 s below
        // completes one 0.02 s step.
        Assert.Equal(0, _world.Advance(0.019));
        Assert.Equal(new Vector3(0, 5, 0), crate.Position);
        Assert.Equal(1, _world.Advance(0.001));
        Assert.Equal(3, _world.Advance(0.06));
        // A long hitch runs the cap and drops the rest instead of catching up later.
        Assert.Equal(PhysicsWorld.MaxStepsPerAdvance, _world.Advance(5.0));
        // Zero time runs no step here only because the hitch left less than a whole step behind.
        // Alpha below 1 says the same of the remainder.
        Assert.Equal(0, _world.Advance(0.0));
        Assert.True(_world.Alpha < 1f);
        // 1 + 3 steps from the short advances, plus the capped hitch.
        Assert.Equal(4 + PhysicsWorld.MaxStepsPerAdvance, _world.StepCount);
    }

    [Fact]
    public void Raycast_hits_static_and_dynamic_colliders_and_respects_filters()
    {
        var crate = Crate(new Vector3(0, 0.5f, 0));
        var wall = _world.AddStaticBox(new Vector3(10, 2, 0), Quaternion.Identity, new Vector3(0.5f, 2, 5), "Wall", "wall-data", layer: 3);

        Assert.True(_world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f, out var down));
        Assert.Same(crate.Colliders[0], down.Collider);
        // The crate's top is at y = 1, so a ray from y = 5 travels 4 m.
        Assert.Equal(4f, down.Distance, 3);
        Assert.Equal(1f, down.Point.Y, 3);
        Assert.True(Vector3.Dot(down.Normal, Vector3.UnitY) > 0.99f);

        // With the crate ignored, the same ray goes on to the ground. A static collider has no
        // body, hence the null check.
        Assert.True(_world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f, out var ground, ignore: crate));
        Assert.Equal("Ground", ground.Collider.Tag);
        Assert.Null(ground.Collider.Body);

        // The direction has length 3 on purpose. The distance must still be in metres: the wall's
        // near face is at 10 - 0.5 = 9.5, not a third of that.
        Assert.True(_world.Raycast(new Vector3(0, 2, 0), Vector3.UnitX * 3f, 50f, out var side, ignore: crate));
        Assert.Same(wall, side.Collider);
        Assert.Equal("wall-data", side.Collider.UserData);
        Assert.Equal(9.5f, side.Distance, 3);
        // The mask clears bit 3, the wall's layer. The next two rays miss because 9 m falls short
        // of the face at 9.5 m, and because the last one points away from the wall.
        Assert.False(_world.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, 50f, out _, ignore: crate, layerMask: ~(1u << 3)));
        Assert.False(_world.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, 9f, out _, ignore: crate));
        Assert.False(_world.Raycast(new Vector3(0, 2, 0), -Vector3.UnitX, 50f, out _, ignore: crate));

        // No step runs between the switch and the raycast, so Enabled has to take effect on
        // queries at once.
        wall.Enabled = false;
        Assert.False(_world.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, 50f, out _, ignore: crate));
        wall.Enabled = true;
        Assert.True(_world.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, 50f, out _, ignore: crate));
    }

    [Fact]
    public void Rotated_static_box_is_hit_where_it_really_is()
    {
        // A 10 m long, thin wall turned 90 degrees about y now runs along x.
        _world.AddStaticBox(new Vector3(0, 1, 20), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(0.25f, 1, 5));
        // After the turn the wall spans x from -5 to 5 and is 0.25 m deep to each side of z = 20.
        // The ray at x = 4 hits at 19.75 m, and the one at x = 6 passes the end.
        Assert.True(_world.Raycast(new Vector3(4, 1, 0), Vector3.UnitZ, 50f, out var hit));
        Assert.Equal(19.75f, hit.Distance, 2);
        Assert.False(_world.Raycast(new Vector3(6, 1, 0), Vector3.UnitZ, 50f, out _));
    }

    [Fact]
    public void Disabled_barrier_lets_a_body_through_and_enabled_again_stops_it()
    {
        var barrier = _world.AddStaticBox(new Vector3(0, 1, 5), Quaternion.Identity, new Vector3(3, 1, 0.25f), "Barrier");
        var crate = Crate(new Vector3(0, 0.5f, 0));
        crate.Velocity = new Vector3(0, 0, 6);
        Run(50);
        // The barrier's near face is at z = 4.75, so a crate 0.5 m deep from its centre should
        // stop near 4.25. Unhindered, 6 m/s for 1 s would carry it up to 6 m.
        Assert.True(crate.Position.Z < 4.8f, $"barrier should stop the crate, z={crate.Position.Z}");

        barrier.Enabled = false;
        // The impact used up the first push, so the crate needs a new velocity to show that the
        // way is open.
        crate.Velocity = new Vector3(0, 0, 6);
        Run(50);
        Assert.True(crate.Position.Z > 5.5f, $"open barrier should let the crate through, z={crate.Position.Z}");
    }

    [Fact]
    public void Trigger_reports_one_enter_per_entry_with_the_entering_collider()
    {
        // The trigger covers z from 8 to 12, well clear of the bus box, which starts out around z
        // = 0.
        var stop = _world.AddTrigger(new Vector3(0, 1, 10), Quaternion.Identity, new Vector3(2, 1, 2), "Stop");
        var bus = _world.AddBody(new Vector3(0, 0.5f, 0), Quaternion.Identity, 10f, kinematic: true, tag: "Player");
        var busCollider = bus.AddBox(new Vector3(0.5f), tag: "Player", userData: "bus");

        Run(3);
        Assert.Empty(_enters);

        bus.SetPose(new Vector3(0, 0.5f, 9), Quaternion.Identity);
        Run(1);
        var enter = Assert.Single(_enters);
        Assert.Same(stop, enter.Trigger);
        Assert.Same(busCollider, enter.Collider);
        Assert.Equal("bus", enter.Collider.UserData);
        Assert.Equal("Player", enter.Collider.Tag);

        // A move that stays inside, followed by 20 steps, must add no further enter.
        bus.SetPose(new Vector3(0.5f, 0.5f, 10.5f), Quaternion.Identity);
        Run(20);
        Assert.Single(_enters);

        bus.SetPose(new Vector3(0, 0.5f, 20), Quaternion.Identity);
        // This step lets the world see the bus outside. Setting both poses without it would leave
        // the bus inside at each step, with no exit to start a new entry from.
        Run(1);
        bus.SetPose(new Vector3(0, 0.5f, 10), Quaternion.Identity);
        Run(1);
        Assert.Equal(2, _enters.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_and_enabling_while_inside_counts_as_a_new_entry(bool toggleTrigger)
    {
        // Both the trigger and the body are toggled in turn, as either one can end the overlap.
        // Neither moves, so a second enter can come only from the toggling.
        var stop = _world.AddTrigger(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(3, 2, 3), "Stop");
        var bus = Crate(new Vector3(0, 0.5f, 0), kinematic: true);
        Run(1);
        Assert.Single(_enters);

        if (toggleTrigger) stop.Enabled = false; else bus.Enabled = false;
        Run(2);
        if (toggleTrigger) stop.Enabled = true; else bus.Enabled = true;
        Run(2);
        Assert.Equal(2, _enters.Count);
        Assert.Equal(new Vector3(0, 0.5f, 0), bus.Position);

        // Toggling with no step in between must still count.
        if (toggleTrigger) { stop.Enabled = false; stop.Enabled = true; }
        else { bus.Enabled = false; bus.Enabled = true; }
        Run(1);
        Assert.Equal(3, _enters.Count);
    }

    [Fact]
    public void Static_colliders_never_enter_triggers_and_disabled_triggers_stay_silent()
    {
        var stop = _world.AddTrigger(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(3, 2, 3), "Stop");
        // The static box carries the tag the other tests use for the player, so it is being
        // static, not its tag, that must keep it out.
        _world.AddStaticBox(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(1, 1, 1), "Player");
        var off = _world.AddTrigger(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(3, 2, 3), "Off");
        off.Enabled = false;
        Run(5);
        Assert.Empty(_enters);

        Crate(new Vector3(0, 0.5f, 0), kinematic: true);
        Run(1);
        // One enter in total shows that the enabled trigger reports the crate while the disabled
        // one, at the same place, does not.
        Assert.Same(stop, Assert.Single(_enters).Trigger);
    }

    [Fact]
    public void Oriented_trigger_uses_its_rotation_not_its_bounding_box()
    {
        // A long thin trigger turned 45 degrees: its bounding box covers (4, 4) but the box itself does not.
        _world.AddTrigger(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), new Vector3(0.5f, 3, 8));
        // The turn lays the trigger's long axis along the diagonal x = z. The point (4, -4) is
        // about 5.7 m to the side of that axis, far beyond the half width of 0.5, whereas (4, 4)
        // lies on it within the half length of 8.
        var probe = _world.AddBody(new Vector3(4, 0.5f, -4), Quaternion.Identity, 1f, kinematic: true);
        probe.AddCapsule(0.3f, 0.5f);
        Run(1);
        Assert.Empty(_enters);
        probe.SetPose(new Vector3(4, 0.5f, 4), Quaternion.Identity);
        Run(1);
        Assert.Single(_enters);
    }

    [Fact]
    public void Enters_arrive_in_trigger_then_collider_creation_order()
    {
        var first = _world.AddTrigger(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(5, 2, 5), "A");
        var second = _world.AddTrigger(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(5, 2, 5), "B");
        var early = Crate(new Vector3(10, 0.5f, 0), kinematic: true, tag: "early");
        var late = Crate(new Vector3(-10, 0.5f, 0), kinematic: true, tag: "late");
        Run(1);
        // The later body is moved first, so the expected order can come only from creation order
        // and not from the order of the moves.
        late.SetPose(new Vector3(1, 0.5f, 0), Quaternion.Identity);
        early.SetPose(new Vector3(-1, 0.5f, 0), Quaternion.Identity);
        Run(1);
        Assert.Equal(["A:early", "A:late", "B:early", "B:late"], _enters.Select(e => e.Trigger.Tag + ":" + e.Collider.Tag));
        Assert.Same(first, _enters[0].Trigger);
        Assert.Same(second, _enters[3].Trigger);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        _world.SetLayerCollision(0, 5, false);
        var ghost = _world.AddBody(new Vector3(0, 3, 0), Quaternion.Identity, 1f);
        ghost.AddBox(new Vector3(0.5f), layer: 5);
        // In 1.2 s of free fall the body drops well below the ground. If the layers did collide,
        // it would rest at y = 0.5.
        Run(60);
        Assert.True(ghost.Position.Y < -1f, $"layer 5 should fall through the ground, y={ghost.Position.Y}");
    }

    [Fact]
    public void Two_identical_worlds_give_bit_identical_poses()
    {
        static (Vector3, Quaternion)[] Simulate()
        {
            using var world = new PhysicsWorld();
            world.AddStaticBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(50, 0.5f, 50));
            var bodies = new List<PhysicsBody>();
            for (int i = 0; i < 12; i++)
            {
                // Small sideways offsets stack the bodies loosely above one another, so they
                // collide and tumble. Contacts are where a difference in solving order would show.
                var b = world.AddBody(new Vector3(i % 3 * 0.4f, 1 + i * 1.1f, i % 4 * 0.3f),
                    Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0.1f), 5f + i);
                if (i % 2 == 0) b.AddBox(new Vector3(0.4f, 0.5f, 0.6f));
                else b.AddCapsule(0.3f, 0.4f);
                bodies.Add(b);
            }
            // 0.016 s is shorter than a step, so some calls run one step and others none. The
            // carried remainder has to repeat exactly too.
            for (int i = 0; i < 400; i++) world.Advance(0.016);
            // ToArray reads the poses before the using declaration disposes the world.
            return bodies.Select(b => (b.Position, b.Rotation)).ToArray();
        }

        var a = Simulate();
        var b = Simulate();
        // Compared without a tolerance: a difference in the last bit of one pose fails the test.
        Assert.Equal(a, b);
        Assert.Contains(a, p => p.Item1.Y < 3f);
    }
}
