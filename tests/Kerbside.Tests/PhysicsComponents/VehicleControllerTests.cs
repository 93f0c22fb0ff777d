/*
 * Drives a bus through simulated keys, pad and external input and checks its movement, its
 * steering direction and how it stops, respawns and restarts. The controller turns player input
 * into a VehicleInput (throttle, brake, steer, handbrake), readable as AppliedInput, unless
 * ExternalInput is set, which takes its place. The rigidbody's kinematic flag and the controller's
 * EngineOn flag are separate holds, and the tests combine them as a bus stop would. Player steer
 * is positive to the right, but VehicleInput's steer is positive to the left.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.PhysicsComponents;

public sealed class VehicleControllerTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Keeps the key down for the given time and then releases it. No frame runs after the release,
    /// so the bus is still moving when this returns.
    /// </summary>
    private void Hold(Key key, double seconds)
    {
        _scene.Input.SetKey(key, true);
        _scene.Seconds(seconds);
        _scene.Input.SetKey(key, false);
    }

    [Fact]
    public void Up_drives_along_the_transforms_forward_and_the_transform_is_the_ground_point()
    {
        var (go, bus) = PhysicsScene.Bus(new Vector3(5, 0, 5), heading: 30f);
        // Lets the bus settle on its wheels first, so that the start point holds no suspension
        // movement.
        _scene.Seconds(1);
        var start = go.Transform.Position;
        var forward = go.Transform.Forward;
        // The transform of a standing bus is at ground height, not at the centre of its body, so
        // spawn points can use y = 0.
        Assert.InRange(start.Y, -0.1f, 0.1f);

        Hold(Key.Up, 4);
        var moved = go.Transform.Position - start;
        // Movement is split along the starting axes: the forward part must be large and the
        // sideways part small, which holds for any heading.
        Assert.True(Vector3.Dot(moved, forward) > 5f, $"moved {moved}");
        Assert.True(MathF.Abs(Vector3.Dot(moved, go.Transform.Right)) < 0.5f, $"drifted {moved}");
        Assert.True(bus.SpeedKmh > 10f);
        Assert.True(bus.Gear >= 1 && bus.Rpm > 0f);
        Assert.Equal(bus.Specs.WheelCount, bus.Wheels.Length);
    }

    [Fact]
    public void Right_arrow_turns_the_bus_to_its_right()
    {
        var (go, bus) = PhysicsScene.Bus(Vector3.Zero);
        _scene.Seconds(1);
        // Saved before the turn, because the transform's right axis rotates with the bus and could
        // not measure the sideways shift later.
        var right = go.Transform.Right;
        _scene.Input.SetKey(Key.Up, true);
        _scene.Input.SetKey(Key.Right, true);
        _scene.Seconds(5);

        Assert.True(bus.PlayerSteer > 0.99f);
        // DeltaAngle gives the signed shortest turn from 0, so a heading of 330 counts as -30.
        // Turning right lowers the heading.
        Assert.True(EulerMath.DeltaAngle(0f, go.Transform.EulerAngles.Y) < -20f, $"heading {go.Transform.EulerAngles.Y}");
        Assert.True(Vector3.Dot(go.Transform.Position, right) > 2f, $"at {go.Transform.Position}");
    }

    [Fact]
    public void A_stop_trigger_halts_the_bus_kinematic_with_engine_off_and_releasing_it_drives_on()
    {
        var (go, bus) = PhysicsScene.Bus(Vector3.Zero);
        // The volume covers z = 28 to 32, straight ahead of a bus that starts at the origin facing
        // +z.
        var (_, stop) = PhysicsScene.Trigger(new Vector3(0, 1.5f, 30), new Vector3(6, 3, 4));
        // Runs as the entry callback: it ignores other tags, then freezes the body and cuts the
        // engine in the same call, so no driving step comes between the two.
        stop.OnEnter = other =>
        {
            if (!other.CompareTag("Player")) return;
            other.GameObject.GetComponent<Rigidbody>()!.IsKinematic = true;
            other.GameObject.GetComponent<VehicleController>()!.EngineOn = false;
        };
        // Never released in this test, so throttle is requested throughout and only the two holds
        // can keep the bus still.
        _scene.Input.SetKey(Key.Up, true);
        // The 20 is an upper limit. StepUntil returns false if the bus has not reached the trigger
        // by then, which fails the assertion.
        Assert.True(_scene.Host.StepUntil(() => stop.Entries.Count > 0, 20));
        Assert.Equal(["bus:Player"], stop.Entries);
        var halted = go.Transform.Position;
        _scene.Seconds(2);
        // Exact equality, since a kinematic bus must not creep at all; the check after releasing
        // it allows for the suspension settling.
        Assert.Equal(halted, go.Transform.Position);

        // Engine off alone, without the kinematic hold, still keeps the bus from driving.
        go.GetComponent<Rigidbody>()!.IsKinematic = false;
        _scene.Seconds(2);
        Assert.True(Vector3.Distance(halted, go.Transform.Position) < 0.3f);
        Assert.True(bus.Speed < 0.3f);

        bus.EngineOn = true;
        _scene.Seconds(3);
        Assert.True(go.Transform.Position.Z > halted.Z + 3f);
        // Driving on from inside the volume must not report the same visit again, or the bus would
        // be halted at once.
        Assert.Single(stop.Entries);
    }

    [Fact]
    public void Respawn_copies_a_pose_under_the_kinematic_flag_and_the_bus_stands_there_at_rest()
    {
        var (go, bus) = PhysicsScene.Bus(Vector3.Zero);
        var rb = go.GetComponent<Rigidbody>()!;
        Hold(Key.Up, 3);
        Assert.True(bus.Speed > 2f);

        var spawn = new Vector3(-40, 0, 15);
        var heading = EulerMath.FromEuler(0, 135, 0);
        // Flag on, pose copied, flag off, with no frame in between: the sequence has to work
        // within a single frame and still discard the speed gained above.
        rb.IsKinematic = true;
        go.Transform.Position = spawn;
        go.Transform.Rotation = heading;
        rb.IsKinematic = false;
        _scene.Seconds(2);

        Assert.True(Vector3.Distance(spawn, go.Transform.Position) < 0.1f, go.Transform.Position.ToString());
        // 0.999 allows about 5 degrees of turn, enough for settling but not for a lost heading.
        Assert.True(Quaternion.Dot(heading, go.Transform.Rotation) > 0.999f);
        Assert.True(bus.Speed < 0.05f);
    }

    [Fact]
    public void External_input_replaces_the_player_until_cleared()
    {
        var (go, bus) = PhysicsScene.Bus(Vector3.Zero);
        _scene.Seconds(1);
        // The player holds the brake the whole time, so moving forward shows that external input
        // replaces the player's and is not mixed with it.
        _scene.Input.SetKey(Key.Down, true);
        bus.ExternalInput = new VehicleInput(1f, 0f, 0f);
        _scene.Seconds(3);
        Assert.True(go.Transform.Position.Z > 3f);

        // Null hands control back to the player. The key still held first brakes the bus and then,
        // once it has stopped, drives it backwards.
        bus.ExternalInput = null;
        _scene.Seconds(4);
        Assert.True(bus.ForwardSpeed < 0f, $"player's brake then reverse should take over, v={bus.ForwardSpeed}");
    }

    /// <summary>
    /// Columns are case name, input to apply, steps to run and expected input. Key steering builds
    /// up by 0.05 in the first step and is capped at full lock within 30, while the stick acts at
    /// once. Stick values lose a dead zone of 0.15 and are rescaled: 0.6 left gives (0.6 - 0.15) /
    /// 0.85 = 0.529, and full stick still gives 1. In that row the opposing key has only ramped for
    /// two steps, so the larger stick value wins. A trigger axis at -1 counts as no brake.
    /// </summary>
    public static TheoryData<string, Action<InputState>, int, VehicleInput> PlayerSources => new()
    {
        { "right arrow, one step", s => s.SetKey(Key.Right, true), 1, new VehicleInput(0, 0, -0.05f) },
        { "right arrow ramps to full lock", s => s.SetKey(Key.D, true), 30, new VehicleInput(0, 0, -1f) },
        { "left arrow", s => s.SetKey(Key.A, true), 30, new VehicleInput(0, 0, 1f) },
        { "W and space", s => { s.SetKey(Key.W, true); s.SetKey(Key.Space, true); }, 1, new VehicleInput(1, 0, 0, true) },
        { "S", s => s.SetKey(Key.S, true), 1, new VehicleInput(0, 1, 0) },
        { "pad stick right and triggers", s => { s.PadConnected = true; s.SetPadAxis(PadAxis.LeftX, 1f); s.SetPadAxis(PadAxis.RightTrigger, 1f); s.SetPadAxis(PadAxis.LeftTrigger, -1f); }, 1, new VehicleInput(1, 0, -1f) },
        { "pad left trigger and A", s => { s.PadConnected = true; s.SetPadAxis(PadAxis.LeftTrigger, 0.5f); s.SetPadButton(PadButton.A, true); }, 1, new VehicleInput(0, 0.5f, 0, true) },
        { "stick beats a small key ramp", s => { s.PadConnected = true; s.SetPadAxis(PadAxis.LeftX, -0.6f); s.SetKey(Key.Right, true); }, 2, new VehicleInput(0, 0, (0.6f - 0.15f) / 0.85f) },
        { "pad ignored when not connected", s => s.SetPadAxis(PadAxis.LeftX, 1f), 1, new VehicleInput(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(PlayerSources))]
    public void Keyboard_and_gamepad_map_to_the_models_input(string name, Action<InputState> press, int steps, VehicleInput expected)
    {
        var (go, bus) = PhysicsScene.Bus(Vector3.Zero);
        // Holds the bus in place; the input is still worked out each step, so the mapping can be
        // read without any driving.
        go.GetComponent<Rigidbody>()!.IsKinematic = true;
        _scene.Frames(1);
        press(_scene.Input);
        _scene.Frames(steps);
        var got = bus.AppliedInput;
        // Analogue values get a small tolerance for rounding in the ramp and the dead zone, but
        // the handbrake flag must match exactly.
        Assert.True(MathF.Abs(got.Throttle - expected.Throttle) < 1e-3f && MathF.Abs(got.Brake - expected.Brake) < 1e-3f
            && MathF.Abs(got.Steer - expected.Steer) < 1e-3f && got.Handbrake == expected.Handbrake, $"{name}: {got}");
    }

    /// <summary>
    /// Runs an identical drive in two new scenes and compares the end positions exactly. The crate
    /// near the bus's path and the later left turn bring contact and steering into the run, so a
    /// difference in either would show.
    /// </summary>
    [Fact]
    public void The_same_drive_gives_the_same_result()
    {
        static Vector3 Drive()
        {
            using var scene = new PhysicsScene();
            var (go, _) = PhysicsScene.Bus(Vector3.Zero);
            PhysicsScene.Crate(new Vector3(1, 0.5f, 12));
            scene.Input.SetKey(Key.Up, true);
            scene.Seconds(2);
            scene.Input.SetKey(Key.Left, true);
            scene.Seconds(3);
            return go.Transform.Position;
        }

        Assert.Equal(Drive(), Drive());
    }
}
