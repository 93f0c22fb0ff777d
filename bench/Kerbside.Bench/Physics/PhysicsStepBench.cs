/*
 * Times fixed physics steps of one scene and prints a readable line and a JSON line. Run builds
 * the scene in a headless host whose frame length equals the fixed step, warms it up, then times
 * five rounds of host.Step(). CircleDriver hands the bus its input in each FixedUpdate, while the
 * handlers on the stops add to one shared EnterCounter. That counter is not reset between warm-up
 * and rounds, so the printed total covers both.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Bench.Physics;

/// <summary>
/// One 0.02 s physics step through the component layer: a bus driven round a plaza on an autopilot's input, 2,000
/// static city boxes around it and 10 stop triggers on its circle. Each headless frame is exactly one step.
/// </summary>
public static class PhysicsStepBench
{
    private const int Boxes = 2_000;
    private const int Triggers = 10;

    public static int Run(string[] args)
    {
        // A first argument that is missing or not an integer falls back to 2,000 steps per round,
        // without an error.
        var steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 2_000;

        using var host = new HeadlessHost(frameSeconds: TimeState.FixedStep);
        var city = new GameObject("city").AddComponent<StaticColliderSet>();
        city.AddBox(new Vector3(0, -0.5f, 0), new Vector3(800, 0.5f, 800), "Ground");
        var random = new Random(7);
        // The ground is already one of the boxes, so 1,999 buildings remain. The counter moves
        // only when a box is added, so a position rejected for lying in the plaza is drawn again.
        for (var placed = 0; placed < Boxes - 1;)
        {
            var p = new Vector3(random.NextSingle() * 1400f - 700f, 0f, random.NextSingle() * 1400f - 700f);
            // Keep the plaza the bus circles clear.
            if (p.LengthSquared() < 60f * 60f)
            {
                continue;
            }
            var half = new Vector3(2f + random.NextSingle() * 10f, 3f + random.NextSingle() * 12f, 2f + random.NextSingle() * 10f);
            // The centre is raised by half the height, so each building stands on y = 0, the top
            // of the ground box (-0.5 + 0.5).
            city.AddBox(p with { Y = half.Y }, EulerMath.FromEuler(0, random.NextSingle() * 90f, 0), half, "Building");
            placed++;
        }

        var counter = new EnterCounter();
        for (var i = 0; i < Triggers; i++)
        {
            // Ten stops sit 36 degrees apart, on the same 20 m radius that CircleDriver steers
            // along; change both together or the bus misses the triggers.
            var angle = i * MathF.Tau / Triggers;
            var stop = new GameObject("stop" + i);
            stop.Transform.Position = new Vector3(MathF.Cos(angle) * 20f, 1.5f, MathF.Sin(angle) * 20f);
            stop.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(8, 3, 8); });
            stop.AddComponent<EnterCounterHandler>(h => h.Counter = counter);
        }

        var busObject = new GameObject("bus") { Tag = "Player" };
        busObject.Transform.Position = new Vector3(20f, 0f, 0f);
        var bus = busObject.AddComponent<VehicleController>();
        busObject.AddComponent<CircleDriver>(d => d.Bus = bus);
        // Only the controller and the driver are added here, so this relies on a Rigidbody having
        // come with the controller.
        var body = busObject.GetComponent<Rigidbody>()!;

        // Warm up: the bus settles, gets going and every code path has been jitted.
        host.StepFrames(500);
        var physics = PhysicsSystem.Of(host.Engine);
        // Time keeps the fastest round, which shuts out noise from the machine; allocation keeps
        // the worst round, so a single allocating round still shows.
        var best = double.MaxValue;
        long alloc = 0;
        for (var round = 0; round < 5; round++)
        {
            var stepsBefore = physics.StepCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < steps; i++)
            {
                host.Step();
            }
            sw.Stop();
            alloc = Math.Max(alloc, GC.GetAllocatedBytesForCurrentThread() - before);
            var ran = physics.StepCount - stepsBefore;
            // Divides by the steps the physics system counted, not by those asked for; the floor
            // of 1 avoids dividing by zero.
            best = Math.Min(best, sw.Elapsed.TotalSeconds / Math.Max(ran, 1));
        }
        var allocPerStep = alloc / (double)steps;
        Console.WriteLine($"steps {steps} x 5: best {best * 1e6:F1} us/step, bus at {busObject.Transform.Position}, {bus.SpeedKmh:F1} km/h, kinematic {body.IsKinematic}, {counter.Count} trigger enters, {city.Count} static boxes");
        // Invariant formatting keeps the decimal point in the JSON whatever the machine's culture.
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"bench\":\"physics-step\",\"us_per_step\":{best * 1e6:F1},\"alloc_bytes_per_step\":{allocPerStep:F1},\"static_boxes\":{city.Count},\"triggers\":{Triggers},\"trigger_enters\":{counter.Count}}}"));
        return 0;
    }

    /// <summary>Steers for a point a little ahead on the 20 m circle at about 25 km/h, as the autopilot would.</summary>
    private sealed class CircleDriver : Component
    {
        public VehicleController? Bus { get; set; }

        protected internal override void FixedUpdate()
        {
            var p = Transform.Position;
            // Half a radian ahead is about 10 m of arc at a 20 m radius. The angle is taken afresh
            // from the position each step, so a bus off the circle is drawn back to it.
            var angle = MathF.Atan2(p.Z, p.X) + 0.5f;
            var target = new Vector3(MathF.Cos(angle) * 20f, 0f, MathF.Sin(angle) * 20f);
            var to = Vector3.Normalize(target - p with { Y = 0f });
            // The model steers +1 towards local +x, which is the opposite of the transform's right.
            var steer = Math.Clamp(3f * Vector3.Dot(to, -Transform.Right), -1f, 1f);
            var speed = Bus!.ForwardSpeed;
            // Between 6.5 and 8 both pedals are 0 and the bus coasts, so it does not flip between
            // throttle and brake: 6 gives 0.7 throttle, 7 gives nothing, 9 gives 0.5 brake.
            Bus.ExternalInput = new VehicleInput(speed < 6.5f ? 0.7f : 0f, speed > 8f ? 0.5f : 0f, steer);
        }
    }

    /// <summary>
    /// A class rather than a struct, so that the ten handlers add to the same count.
    /// </summary>
    private sealed class EnterCounter
    {
        public int Count;
    }

    private sealed class EnterCounterHandler : Component, ITriggerEnterHandler
    {
        public EnterCounter? Counter { get; set; }

        public void OnTriggerEnter(Collider other)
        {
            // The bus carries the "Player" tag, so other colliders entering a stop are not
            // counted.
            if (other.CompareTag("Player") && Counter is not null)
            {
                Counter.Count++;
            }
        }
    }
}
