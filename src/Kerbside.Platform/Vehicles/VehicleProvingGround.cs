/*
 * Runs acceleration, braking and turning trials, each in its own new world holding just a ground
 * box and one bus, so no trial inherits speed or suspension state from another. Each trial calls
 * CreatePad, then Settle, then sets the input and steps the world itself. Measure runs the first
 * two and takes the third from TurningCircle, which can also be called alone. Time is the sum of
 * fixed steps, not a clock reading.
 */
using System.Numerics;
using Kerbside.Platform.Physics;

namespace Kerbside.Platform.Vehicles;

/// <summary>
/// Drives a bus headless on a flat pad and measures it: 0-50 km/h, top speed, stopping distance from 50 km/h and the
/// kerb-to-kerb turning circle at walking pace. About 3,000 fixed steps per bus.
/// </summary>
public static class VehicleProvingGround
{
    private const float Dt = PhysicsWorld.FixedStep;

    public static VehiclePerformance Measure(VehicleSpecs specs)
    {
        // Stays at infinity when the bus never reaches 50 km/h during the run.
        float zeroTo50 = float.PositiveInfinity;
        float top;
        using (var world = CreatePad())
        {
            var bus = new VehicleModel(world, specs, Vector3.Zero, Quaternion.Identity);
            Settle(world, bus);
            bus.Input = new VehicleInput(1f, 0f, 0f);
            float t = 0f;
            float best = 0f;
            float bestAt = 0f;
            while (t < 120f)
            {
                world.Step();
                t += Dt;
                float kmh = bus.ForwardSpeed * 3.6f;
                if (kmh >= 50f && float.IsPositiveInfinity(zeroTo50)) zeroTo50 = t;
                // Slow gains add up against the old best until they pass 0.05 km/h, so the run
                // ends only after 8 s without such a gain.
                if (kmh > best + 0.05f) { best = kmh; bestAt = t; }
                if (t - bestAt > 8f) break;
            }
            top = best;
        }

        float stopping;
        using (var world = CreatePad())
        {
            var bus = new VehicleModel(world, specs, Vector3.Zero, Quaternion.Identity);
            Settle(world, bus);
            // Starts at 13.9 m/s directly, so the braking distance does not depend on the engine.
            bus.Body.Velocity = bus.Body.Forward * (50f / 3.6f);
            float start = Vector3.Dot(bus.Body.Position, Vector3.UnitZ);
            bus.Input = new VehicleInput(0f, 1f, 0f);
            // The cap of 1500 steps ends the loop even if the bus never slows to 0.2 m/s; the
            // distance covered so far is then the result.
            for (int i = 0; i < 1500 && bus.ForwardSpeed > 0.2f; i++) world.Step();
            stopping = Vector3.Dot(bus.Body.Position, Vector3.UnitZ) - start;
        }

        return new VehiclePerformance(zeroTo50, top, stopping, TurningCircle(specs));
    }

    /// <summary>Diameter of the path of the outer front tyre's outside edge at full right lock and about 8 km/h.</summary>
    public static float TurningCircle(VehicleSpecs specs)
    {
        using var world = CreatePad();
        var bus = new VehicleModel(world, specs, Vector3.Zero, Quaternion.Identity);
        Settle(world, bus);
        var points = new List<Vector2>();
        float heading = 0f;
        float lastYaw = Yaw(bus);
        for (int i = 0; i < 6000; i++)
        {
            // Between 8 and 9 km/h neither pedal is pressed, so throttle and brake do not fight
            // each other.
            float throttle = bus.ForwardSpeed < 8f / 3.6f ? 0.35f : 0f;
            float brake = bus.ForwardSpeed > 9f / 3.6f ? 0.2f : 0f;
            bus.Input = new VehicleInput(throttle, brake, 1f);
            world.Step();
            float yaw = Yaw(bus);
            float d = yaw - lastYaw;
            // Atan2 jumps at half a turn: from 3.1 to -3.1 rad gives -6.2, which adding 2 pi turns
            // into the true 0.08.
            if (d > MathF.PI) d -= 2f * MathF.PI;
            if (d < -MathF.PI) d += 2f * MathF.PI;
            lastYaw = yaw;
            // Skip the first quarter turn, while the wheels wind on lock and the speed settles.
            heading += MathF.Abs(d);
            if (heading < MathF.PI / 2f) continue;
            var wheel = bus.Wheels[0];
            var outward = Vector3.Transform(-Vector3.UnitX, bus.Body.Rotation) * 0.15f;
            var p = wheel.Position + outward;
            points.Add(new Vector2(p.X, p.Z));
            // Recording runs from a quarter turn to one and a quarter, which is one full circle.
            if (heading > MathF.PI * 2.5f) break;
        }
        float diameter = 0f;
        // The widest gap between two points is the diameter, with no need to find the centre;
        // fewer than two points give 0.
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                diameter = MathF.Max(diameter, Vector2.Distance(points[i], points[j]));
        return diameter;
    }

    private static float Yaw(VehicleModel bus)
    {
        var f = bus.Body.Forward;
        return MathF.Atan2(f.X, f.Z);
    }

    private static PhysicsWorld CreatePad()
    {
        var world = new PhysicsWorld();
        world.AddStaticBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(3000f, 0.5f, 3000f), "Ground");
        return world;
    }

    private static void Settle(PhysicsWorld world, VehicleModel bus)
    {
        bus.Input = default;
        for (int i = 0; i < 100; i++) world.Step();
    }
}
