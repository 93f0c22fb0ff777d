/*
 * Drives whole vehicles over a physics world and checks how they move: gears and governed speed,
 * braking, reverse, slopes, stability, walls and stop triggers. Most tests get a settled bus from
 * FlatBus, then use Drive to hold one input for a number of seconds. Later phases carry on from
 * the state the earlier ones left. The last two tests check measured performance and its mapping
 * to ratings. The bus starts at the origin facing +z, so z serves as the distance driven.
 */
using System.Numerics;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.Physics;

public sealed class VehicleModelTests : IDisposable
{
    private readonly PhysicsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adds the ground as well as the bus, then runs 1 s without input so that the suspension
    /// settles before a test measures anything.
    /// </summary>
    private VehicleModel FlatBus(VehicleSpecs? specs = null)
    {
        _world.AddStaticBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(2000, 0.5f, 2000), "Ground");
        var bus = new VehicleModel(_world, specs ?? VehiclePresets.StandardCoach, Vector3.Zero, Quaternion.Identity);
        Drive(bus, default, 1f);
        return bus;
    }

    /// <summary>
    /// The input stays set on the bus after the call, so steps run directly afterwards still use
    /// it.
    /// </summary>
    private void Drive(VehicleModel bus, VehicleInput input, float seconds)
    {
        bus.Input = input;
        int steps = (int)MathF.Round(seconds / PhysicsWorld.FixedStep);
        for (int i = 0; i < steps; i++) _world.Step();
    }

    [Fact]
    public void Full_throttle_accelerates_through_the_gears_to_the_governed_speed()
    {
        var bus = FlatBus();
        Assert.Equal(1, bus.Gear);
        Drive(bus, new VehicleInput(1f, 0f, 0f), 60f);
        Assert.InRange(bus.SpeedKmh, VehiclePresets.StandardCoach.GovernedSpeedKmh - 6f, VehiclePresets.StandardCoach.GovernedSpeedKmh + 1f);
        Assert.True(bus.Gear >= 4, $"gear {bus.Gear}");
        Assert.InRange(bus.Rpm, bus.Specs.EngineIdleRpm, bus.Specs.EngineMaxRpm);
        // The bus starts at x = 0 and is never steered, so x is its sideways drift.
        Assert.True(MathF.Abs(bus.Body.Position.X) < 0.5f, $"straight run drifted to x={bus.Body.Position.X}");
        // After a minute of driving the wheel has turned many times, so this holds only if the
        // angle is wrapped to a single turn.
        Assert.True(bus.Wheels[2].SpinAngle is >= 0f and < 2f * MathF.PI);
    }

    [Fact]
    public void Braking_stops_the_bus_and_a_released_pedal_keeps_it_stopped()
    {
        var bus = FlatBus();
        Drive(bus, new VehicleInput(1f, 0f, 0f), 15f);
        Assert.True(bus.SpeedKmh > 50f);
        float start = bus.Body.Position.Z;
        bus.Input = new VehicleInput(0f, 1f, 0f);
        while (bus.ForwardSpeed > 0.2f) _world.Step();
        Assert.InRange(bus.Body.Position.Z - start, 5f, 60f);
        // No pedal is pressed here. The bus must lose the last bit of speed and then stay put by
        // itself.
        Drive(bus, default, 5f);
        Assert.True(bus.Speed < 0.05f, $"speed {bus.Speed}");
    }

    [Fact]
    public void Holding_brake_from_rest_reverses_and_throttle_then_stops_and_drives_forward()
    {
        var bus = FlatBus();
        Drive(bus, new VehicleInput(0f, 1f, 0f), 6f);
        Assert.True(bus.IsReversing);
        Assert.Equal(-1, bus.Gear);
        Assert.True(bus.ForwardSpeed < -1.5f, $"forward speed {bus.ForwardSpeed}");
        Assert.True(bus.SpeedKmh <= bus.Specs.ReverseSpeedKmh + 1f);
        Assert.True(bus.Body.Position.Z < -4f);

        // The 8 s cover both parts: throttle first brakes the backward roll, then drives off
        // forwards.
        Drive(bus, new VehicleInput(1f, 0f, 0f), 8f);
        Assert.False(bus.IsReversing);
        Assert.True(bus.ForwardSpeed > 3f, $"forward speed {bus.ForwardSpeed}");
    }

    [Fact]
    public void Engine_off_holds_the_bus_on_a_slope_and_gives_no_drive_until_switched_on()
    {
        // A 6 % grade rising towards +z.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(0.06f));
        var normal = Vector3.Transform(Vector3.UnitY, slope);
        // Moving the centre half a thickness down along the normal makes the slab's top pass
        // through the origin, where the bus is placed with the same tilt.
        _world.AddStaticBox(-normal * 0.5f, slope, new Vector3(500, 0.5f, 500), "Ground");
        var bus = new VehicleModel(_world, VehiclePresets.StandardCoach, Vector3.Zero, slope) { EngineOn = false };
        Drive(bus, default, 1f);
        // Taken after 1 s of settling, so that the suspension's movement isn't counted as rolling
        // away.
        var parked = bus.Body.Position;

        Drive(bus, new VehicleInput(1f, 0f, 0.5f), 10f);
        Assert.True(Vector3.Distance(parked, bus.Body.Position) < 0.05f, $"moved {Vector3.Distance(parked, bus.Body.Position)} m");
        Assert.Equal(0f, bus.Rpm);

        bus.EngineOn = true;
        Drive(bus, new VehicleInput(1f, 0f, 0f), 5f);
        Assert.True(bus.Body.Position.Z - parked.Z > 5f, $"climbed {bus.Body.Position.Z - parked.Z} m");
    }

    /// <summary>
    /// Passing names makes each preset a test case of its own. The test finds the preset again with
    /// Single, so names must be unique.
    /// </summary>
    public static TheoryData<string> Fleet => new(VehiclePresets.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Fleet))]
    public void Full_lock_at_speed_and_a_slalom_keep_every_bus_upright(string name)
    {
        var bus = FlatBus(VehiclePresets.All.Single(s => s.Name == name));
        Drive(bus, new VehicleInput(1f, 0f, 0f), 30f);
        Assert.True(bus.SpeedKmh > 55f, $"{bus.SpeedKmh} km/h");
        float minUp = 1f;
        // Works like Drive but notes the lowest up.Y after every step, since a brief lean would be
        // gone by the end of the manoeuvre. Upright is 1, and smaller values mean more tilt.
        void Watch(VehicleInput input, float seconds)
        {
            bus.Input = input;
            for (int i = 0; i < seconds / PhysicsWorld.FixedStep; i++)
            {
                _world.Step();
                minUp = MathF.Min(minUp, bus.Body.Up.Y);
            }
        }

        var before = bus.Body.Forward;
        Watch(new VehicleInput(1f, 0f, 1f), 2f);
        var turned = bus.Body.Forward;
        // Steering right turns from +z towards +x.
        Assert.True(turned.X > before.X + 0.2f, $"heading did not swing right: {turned}");
        Watch(new VehicleInput(1f, 0f, 1f), 6f);
        // Eight full swings of 1.2 s each, the first to the left, straight out of the long
        // right-hand turn.
        for (int i = 0; i < 8; i++) Watch(new VehicleInput(1f, 0f, i % 2 == 0 ? -1f : 1f), 1.2f);
        Watch(new VehicleInput(0f, 0f, -1f, Handbrake: true), 3f);
        // cos 30° is about 0.866, so the bus may lean up to 30 degrees at any step.
        Assert.True(minUp > MathF.Cos(30f * MathF.PI / 180f), $"tilted to up.y={minUp}");
        Assert.InRange(bus.Body.Position.Y, 0.3f, 1.2f);
    }

    [Fact]
    public void The_bus_cannot_drive_through_a_wall()
    {
        var bus = FlatBus();
        _world.AddStaticBox(new Vector3(0, 2, 60), Quaternion.Identity, new Vector3(10, 2, 0.3f), "Wall");
        Drive(bus, new VehicleInput(1f, 0f, 0f), 20f);
        // The body position is taken as the middle of the bus, so half the length is added to
        // reach the front. The wall's near face is at z = 59.7, which leaves 0.1 m for overlap.
        float nose = bus.Body.Position.Z + bus.Specs.Length * 0.5f;
        Assert.True(nose < 59.8f, $"nose at {nose}");
        Assert.True(bus.Body.Up.Y > 0.9f);
    }

    [Fact]
    public void A_stop_trigger_can_halt_the_bus_and_release_it_again()
    {
        var bus = FlatBus();
        var stop = _world.AddTrigger(new Vector3(0, 1.5f, 40), Quaternion.Identity, new Vector3(3, 1.5f, 4), "Stop");
        int entries = 0;
        _world.TriggerEntered += e =>
        {
            if (e.Trigger != stop || e.Collider.Tag != "Player") return;
            entries++;
            // This runs inside the physics step that found the overlap, so the body has to accept
            // becoming kinematic in mid-step.
            e.Collider.Body.IsKinematic = true;
            bus.EngineOn = false;
        };
        bus.Input = new VehicleInput(1f, 0f, 0f);
        // The limit of 1000 steps, or 20 s, ends the loop if the bus never reaches the stop.
        for (int i = 0; i < 1000 && entries == 0; i++) _world.Step();
        Assert.Equal(1, entries);
        var halted = bus.Body.Position;
        Assert.True(halted.Z < 40f);
        Drive(bus, new VehicleInput(1f, 0f, 0f), 3f);
        // Exact equality, as a kinematic body must not creep at all, even under full throttle.
        Assert.Equal(halted, bus.Body.Position);

        bus.Body.IsKinematic = false;
        bus.EngineOn = true;
        Drive(bus, new VehicleInput(1f, 0f, 0f), 3f);
        Assert.True(bus.Body.Position.Z > halted.Z + 3f);
        // The bus was released while still in the stop area. Ending the kinematic state must not
        // count as a new entry, unlike switching Enabled off and on.
        Assert.Equal(1, entries);
    }

    [Fact]
    public void Fleet_measurements_are_plausible_and_the_shop_bars_follow_them()
    {
        var results = VehiclePresets.All.Select(VehicleProvingGround.Measure).ToArray();
        foreach (var p in results)
        {
            Assert.InRange(p.ZeroTo50Seconds, 5f, 25f);
            Assert.InRange(p.TopSpeedKmh, 60f, 130f);
            Assert.InRange(p.StoppingDistance50, 8f, 30f);
            Assert.InRange(p.TurningCircle, 14f, 32f);
            Assert.All(new[] { p.SpeedRating, p.AccelerationRating, p.HandlingRating }, r => Assert.InRange(r, 0f, 1f));
        }
        // Picks vehicles by position, so this depends on the order of VehiclePresets.All.
        var (midi, coach, touring, longBus) = (results[0], results[1], results[2], results[3]);
        Assert.InRange(coach.TurningCircle, 18f, 24f);
        Assert.True(touring.SpeedRating > coach.SpeedRating && coach.SpeedRating > longBus.SpeedRating);
        Assert.True(midi.HandlingRating > coach.HandlingRating && coach.HandlingRating > longBus.HandlingRating);
        Assert.True(longBus.AccelerationRating < coach.AccelerationRating);
    }

    /// <summary>
    /// The rows are the top of the scales, the bottom, the middle and out-of-range input. Speed
    /// runs from 60 to 120 km/h, so 90 gives 0.5; time to 50 runs from 30 s down to 6 s, so 18
    /// gives 0.5. Ratings stop at 1 and at a floor of 0.05, and a NaN top speed gets the floor.
    /// </summary>
    [Theory]
    [InlineData(120f, 6f, 10f, 16f, 1f, 1f, 1f)]
    [InlineData(60f, 30f, 30f, 34f, 0.05f, 0.05f, 0.05f)]
    [InlineData(90f, 18f, 20f, 25f, 0.5f, 0.5f, 0.5f)]
    [InlineData(float.NaN, 500f, 5f, 10f, 0.05f, 0.05f, 1f)]
    public void Shop_bars_map_measurements_onto_fixed_scales(float top, float t50, float stop, float circle,
        float speed, float accel, float handling)
    {
        // The constructor takes the time to 50 before the top speed, the reverse of the order in
        // the rows.
        var p = new VehiclePerformance(t50, top, stop, circle);
        Assert.Equal(speed, p.SpeedRating, 3);
        Assert.Equal(accel, p.AccelerationRating, 3);
        Assert.Equal(handling, p.HandlingRating, 3);
    }
}
