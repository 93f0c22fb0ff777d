/*
 * Checks that a rigid body's draw position lags between its last two fixed steps while it moves
 * freely, and equals its real position after a teleport or once it is kinematic.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;

namespace Kerbside.Tests.PhysicsComponents;

public sealed class DrawPoseTests
{
    [Fact]
    public void A_moving_body_is_drawn_between_its_last_two_steps_and_a_moved_or_kinematic_one_where_it_stands()
    {
        using var host = new HeadlessHost(frameSeconds: 0.005);
        var go = new GameObject("crate");
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        var body = go.AddComponent<Rigidbody>(r =>
        {
            // Without gravity the speed stays at 10 m/s, which the expected lag is worked out
            // from.
            r.UseGravity = false;
            r.Mass = 10f;
        });
        go.AddComponent<BoxCollider>();
        host.Step();
        body.Velocity = new Vector3(10f, 0f, 0f);
        host.StepFrames(12);

        // Four frames per step: half-way through a step the body is drawn half-way back towards the last one.
        var samples = new List<(float Drawn, float Actual, float Alpha)>();
        for (var i = 0; i < 8; i++)
        {
            host.Step();
            samples.Add((body.DrawPosition.X, go.Transform.Position.X, host.Engine.FixedStepAlpha));
        }
        foreach (var (drawn, actual, alpha) in samples)
        {
            // 10 m/s over a 0.02 s step is 0.2 m: drawn = actual - 0.2 * (1 - alpha).
            Assert.Equal(actual - 0.2f * (1f - alpha), drawn, 0.02f);
        }
        // Guards against a trivial pass: were alpha always 1, the formula would hold with no
        // blending. At alpha 0.5 the lag is 0.1 m.
        Assert.Contains(samples, s => s.Alpha > 0.3f && s.Drawn < s.Actual - 0.05f);

        go.Transform.Position = new Vector3(50f, 5f, 0f);
        // Read before another frame runs, so the teleport itself must drop the old pose instead of
        // sweeping across 50 m.
        Assert.Equal(go.Transform.Position, body.DrawPosition);
        host.StepFrames(8);
        body.IsKinematic = true;
        host.Step();
        Assert.Equal(go.Transform.Position, body.DrawPosition);
    }
}
