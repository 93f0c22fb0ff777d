/*
 * Drives one coach through rest, throttle, coasting, braking, reverse and engine off, and checks
 * its engine load and brake level after each phase. The phases build on one another: each starts
 * with the speed and direction the last one left, so their order and lengths matter.
 */
using System.Numerics;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.Physics;

/// <summary>What the bus's sounds read of the model: how hard the engine pulls and how hard the brakes hold.</summary>
public sealed class VehicleLoadAndBrakeTests : IDisposable
{
    private readonly PhysicsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void Drive(VehicleModel bus, VehicleInput input, float seconds)
    {
        bus.Input = input;
        // Rounding keeps a quotient such as 4.9999 from losing a step.
        for (var i = 0; i < (int)MathF.Round(seconds / PhysicsWorld.FixedStep); i++)
        {
            _world.Step();
        }
    }

    [Fact]
    public void Load_follows_the_throttle_and_brake_level_the_pedal_that_brakes()
    {
        _world.AddStaticBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(2000, 0.5f, 2000), "Ground");
        var bus = new VehicleModel(_world, VehiclePresets.StandardCoach, Vector3.Zero, Quaternion.Identity);
        Drive(bus, default, 1f);
        // At rest with no pedal pressed the brakes hold fully. The coasting check further down
        // gives 0 for the same input, because the bus is then rolling.
        Assert.Equal((0f, 1f), (bus.EngineLoad, bus.BrakeLevel));

        Drive(bus, new VehicleInput(0.5f, 0f, 0f), 0.5f);
        Assert.Equal((0.5f, 0f), (bus.EngineLoad, bus.BrakeLevel));
        Drive(bus, new VehicleInput(1f, 0f, 0f), 12f);
        Assert.True(bus.SpeedKmh > 40f && bus.EngineLoad > 0.9f, $"{bus.SpeedKmh} km/h, load {bus.EngineLoad}");

        Drive(bus, default, 0.5f);
        Assert.Equal((0f, 0f), (bus.EngineLoad, bus.BrakeLevel));
        Drive(bus, new VehicleInput(0f, 0.6f, 0f), 0.5f);
        Assert.Equal((0f, 0.6f), (bus.EngineLoad, bus.BrakeLevel));

        // Down held from a standstill reverses: it then drives (the governor easing off near reverse's top speed), and Up brakes.
        Drive(bus, new VehicleInput(0f, 1f, 0f), 20f);
        Assert.True(bus.IsReversing);
        Assert.True(bus.EngineLoad is > 0f and < 0.5f && bus.BrakeLevel == 0f, $"load {bus.EngineLoad}, brake {bus.BrakeLevel}");
        // Only 0.1 s, so the bus is still rolling backwards and the throttle acts as its brake.
        Drive(bus, new VehicleInput(0.3f, 0f, 0f), 0.1f);
        Assert.Equal((0f, 0.3f), (bus.EngineLoad, bus.BrakeLevel));

        bus.EngineOn = false;
        Drive(bus, new VehicleInput(1f, 0f, 0f), 0.5f);
        // With the engine off, full throttle gives no load and the brakes are fully on.
        Assert.Equal((0f, 1f, 0f), (bus.EngineLoad, bus.BrakeLevel, bus.Rpm));
    }
}
