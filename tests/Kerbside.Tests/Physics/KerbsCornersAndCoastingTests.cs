using System.Numerics;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.Physics;

/// <summary>How a bus meets a 15 cm kerb, a building's corner and a flat road with its foot off the pedals.</summary>
public sealed class KerbsCornersAndCoastingTests : IDisposable
{
    private const float KerbLine = 20f;
    private readonly PhysicsWorld _world = new();

    public KerbsCornersAndCoastingTests() =>
        _world.AddStaticBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(2000, 0.5f, 2000), "Ground");

    public void Dispose() => _world.Dispose();

    private VehicleModel Bus(float x, float z, float heading)
    {
        var bus = new VehicleModel(_world, VehiclePresets.StandardCoach, new Vector3(x, 0f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        for (var i = 0; i < 50; i++) _world.Step();
        return bus;
    }

    private static float Kmh(VehicleModel bus) => bus.ForwardSpeed * 3.6f;

    /// <summary>Holds about <paramref name="kmh"/> with a light foot for <paramref name="seconds"/>; returns the lowest speed on the way.</summary>
    private float Cruise(VehicleModel bus, float kmh, float seconds)
    {
        var lowest = float.MaxValue;
        for (var i = 0; i < seconds / PhysicsWorld.FixedStep; i++)
        {
            bus.Input = new VehicleInput(Kmh(bus) < kmh ? 0.5f : 0f, 0f, 0f);
            _world.Step();
            lowest = MathF.Min(lowest, Kmh(bus));
        }
        return lowest;
    }

    private bool AnyWheelUp(VehicleModel bus)
    {
        foreach (var w in bus.Wheels)
        {
            if (w.Grounded && w.ContactPoint.Y > 0.1f) return true;
        }
        return false;
    }

    [Theory]
    // Square on, even at walking pace, the bus climbs the kerb and goes on.
    [InlineData(90f, 5f, true)]
    [InlineData(90f, 20f, true)]
    [InlineData(40f, 12f, true)]
    // At a shallow angle it cannot climb: it scrapes along, turned to run with the kerb, and goes on.
    [InlineData(15f, 20f, false)]
    [InlineData(5f, 30f, false)]
    public void A_kerb_is_climbed_square_on_and_scraped_along_at_a_shallow_angle(float angle, float kmh, bool climbs)
    {
        // A pavement from z = 20 on, 15 cm high; the bus starts a little short of it, heading at the angle to its edge.
        _world.AddStaticBox(new Vector3(0, 0.075f, KerbLine + 100f), Quaternion.Identity, new Vector3(400, 0.075f, 100f), "Kerb");
        var bus = Bus(0f, angle > 45f ? KerbLine - 9f : KerbLine - 2.5f, 90f - angle);
        bus.Body.Velocity = bus.Body.Forward * (kmh / 3.6f);

        var lowest = Cruise(bus, kmh, 12f);

        Assert.Equal(climbs, AnyWheelUp(bus));
        Assert.True(lowest > 2f, $"the bus came down to {lowest:F1} km/h at the kerb");
        Assert.True(Kmh(bus) > kmh * 0.8f, $"the bus goes on at {Kmh(bus):F1} km/h");
        if (!climbs)
        {
            var along = MathF.Abs(Vector3.Dot(bus.Body.Forward, Vector3.UnitX));
            Assert.True(along > 0.995f, $"the bus still points {MathF.Acos(along) * 180f / MathF.PI:F1} degrees into the kerb");
        }
    }

    [Fact]
    public void A_building_corner_clipped_with_the_bus_s_front_corner_glances_it_off()
    {
        // A building whose south-west corner stands at (3, 20).
        _world.AddStaticBox(new Vector3(13f, 6f, 30f), Quaternion.Identity, new Vector3(10f, 6f, 10f), "Building");
        var clipped = Bus(-1.3f, 5f, 12f);
        clipped.Body.Velocity = clipped.Body.Forward * (20f / 3.6f);
        Cruise(clipped, 20f, 3.5f);
        Assert.True(Kmh(clipped) > 12f, $"clipping the corner, the bus was held at {Kmh(clipped):F1} km/h");
        Assert.True(clipped.Body.Position.Z > KerbLine + 2f, $"the bus stands at z = {clipped.Body.Position.Z:F1}");
    }

    [Fact]
    public void A_bus_driven_into_a_wall_reverses_free()
    {
        _world.AddStaticBox(new Vector3(13f, 6f, 30f), Quaternion.Identity, new Vector3(10f, 6f, 10f), "Building");
        var bus = Bus(13f, 5f, 10f);
        bus.Input = new VehicleInput(1f, 0f, 0f);
        for (var i = 0; i < 300; i++) _world.Step();
        var stuck = bus.Body.Position;
        Assert.True(MathF.Abs(bus.TravelSpeed) < 0.3f, $"pressed against the wall the bus reads {bus.TravelSpeed * 3.6f:F1} km/h");

        bus.Input = new VehicleInput(0f, 1f, 0f);
        for (var i = 0; i < 200; i++) _world.Step();
        Assert.True(Vector3.Distance(stuck, bus.Body.Position) > 3f, "the bus did not come away from the wall");
    }

    [Fact]
    public void Travel_speed_is_the_body_s_own_and_a_jump_reads_nothing()
    {
        var bus = Bus(0f, 0f, 0f);
        bus.Input = new VehicleInput(1f, 0f, 0f);
        for (var i = 0; i < 250; i++) _world.Step();
        Assert.InRange(bus.TravelSpeed, bus.ForwardSpeed - 0.2f, bus.ForwardSpeed + 0.2f);
        Assert.True(bus.TravelSpeed > 5f);

        // Moved 2 m in no time, as a respawn moves it: not 100 m/s.
        bus.Body.SetPose(bus.Body.Position + new Vector3(2f, 0f, 0f), bus.Body.Rotation);
        _world.Step();
        _world.Step();
        Assert.InRange(bus.TravelSpeed, 0f, bus.ForwardSpeed + 0.5f);
    }

    [Fact]
    public void Coasting_on_the_flat_slows_the_bus_as_rolling_tyres_and_the_engine_hold_it_back()
    {
        var bus = Bus(0f, 0f, 0f);
        bus.Input = new VehicleInput(1f, 0f, 0f);
        while (Kmh(bus) < 50f) _world.Step();

        bus.Input = default;
        for (var i = 0; i < 10f / PhysicsWorld.FixedStep; i++) _world.Step();
        // Gently, not a brake: 50 km/h falls to about 30 in ten seconds.
        Assert.InRange(Kmh(bus), 22f, 38f);
        for (var i = 0; i < 30f / PhysicsWorld.FixedStep; i++) _world.Step();
        Assert.True(Kmh(bus) < 5f, $"after forty seconds the bus still rolls at {Kmh(bus):F1} km/h");
    }
}
