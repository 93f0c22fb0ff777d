using System.Numerics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// Turns the bus's pose and speed into pedal and steering input that follows a route: pure-pursuit
/// steering towards a point ahead on the route, and a speed that never exceeds what lets the bus brake
/// in time for the slower points ahead (turns, stops). Allocates nothing.
/// </summary>
public sealed class AutopilotDriver
{
    private const float Deceleration = 1.6f;

    /// <summary>Past the route's end (a stop or the drop-off), the pace at which it rolls on until the bay halts it.</summary>
    private const float CreepSpeed = 1.5f;
    private const int SearchWindow = 80;

    private readonly AutopilotRoute _route;
    private int _index;

    public AutopilotDriver(AutopilotRoute route) => _route = route;

    public AutopilotRoute Route => _route;

    /// <summary>Index of the route point nearest the bus, never going back.</summary>
    public int Index => _index;

    public float DistanceAlong => _route.Along[_index];

    public bool Finished => _index >= _route.Points.Length - 1;

    /// <param name="position">Bus position (world).</param>
    /// <param name="forward">Bus forward direction (world).</param>
    /// <param name="forwardSpeed">Signed speed along the forward direction, m/s.</param>
    /// <param name="wheelbase">Distance between the steering axle and the rear axle, m.</param>
    /// <param name="maxSteerRadians">Steering lock of the front wheels.</param>
    public VehicleInput Drive(Vector3 position, Vector3 forward, float forwardSpeed, float wheelbase, float maxSteerRadians)
    {
        var pts = _route.Points;
        var here = new Vector2(position.X, position.Z);
        var best = _index;
        var bestD = float.MaxValue;
        var end = Math.Min(pts.Length - 1, _index + SearchWindow);
        for (var i = _index; i <= end; i++)
        {
            var d = Vector2.DistanceSquared(here, pts[i]);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        _index = best;

        var speed = Math.Max(0f, forwardSpeed);
        var lookAhead = Math.Clamp(5f + 0.6f * speed, 7f, 16f);
        var target = PointAhead(lookAhead);
        var to = target - here;
        var fwd = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        // Positive when the target lies on the side the heading turns towards when it increases.
        var cross = fwd.Y * to.X - fwd.X * to.Y;
        var dot = Vector2.Dot(fwd, to);
        var alpha = MathF.Atan2(cross, dot);
        var steerAngle = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / Math.Max(lookAhead, to.Length()));
        var steer = Math.Clamp(steerAngle / maxSteerRadians, -1f, 1f);

        var wanted = Finished ? CreepSpeed : WantedSpeed(speed);
        float throttle = 0f, brake = 0f;
        if (speed < wanted)
        {
            throttle = Math.Clamp((wanted - speed) * 0.6f + 0.15f, 0f, 1f);
        }
        else if (speed > wanted + 0.4f)
        {
            brake = Math.Clamp((speed - wanted) * 0.35f, 0.05f, 1f);
        }
        return new VehicleInput(throttle, brake, steer);
    }

    private Vector2 PointAhead(float distance)
    {
        var along = _route.Along;
        var goal = along[_index] + distance;
        var i = _index;
        while (i < along.Length - 1 && along[i + 1] < goal)
        {
            i++;
        }
        if (i >= along.Length - 1)
        {
            // Past the end: aim beyond the last point along the final segment.
            var last = _route.Points[^1];
            var prev = _route.Points[^2];
            var dir = Vector2.Normalize(last - prev);
            return last + dir * (goal - along[^1]);
        }
        var t = (goal - along[i]) / Math.Max(1e-4f, along[i + 1] - along[i]);
        return Vector2.Lerp(_route.Points[i], _route.Points[i + 1], t);
    }

    private float WantedSpeed(float speed)
    {
        var along = _route.Along;
        var speeds = _route.Speeds;
        var from = along[_index];
        var horizon = speed * speed / (2f * Deceleration) + 15f;
        var wanted = speeds[_index];
        for (var i = _index + 1; i < along.Length; i++)
        {
            var d = along[i] - from;
            if (d > horizon)
            {
                break;
            }
            var v = MathF.Sqrt(speeds[i] * speeds[i] + 2f * Deceleration * Math.Max(0f, d - 4f));
            if (v < wanted)
            {
                wanted = v;
            }
        }
        return wanted;
    }
}
