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
    private const float TrafficDeceleration = 2.4f;

    /// <summary>Past the route's end (a stop or the drop-off), the pace at which it rolls on until the bay halts it.</summary>
    private const float CreepSpeed = 1.5f;

    /// <summary>Below this speed (m/s) a bus that must wait in traffic holds itself; above the bus's own reverse threshold.</summary>
    private const float StandSpeed = 0.6f;
    private const int SearchWindow = 80;

    private readonly AutopilotRoute _route;
    private int _index;

    public AutopilotDriver(AutopilotRoute route) => _route = route;

    public AutopilotRoute Route => _route;

    /// <summary>Index of the route point nearest the bus, never going back.</summary>
    public int Index => _index;

    public float DistanceAlong => _route.Along[_index];

    public bool Finished => _index >= _route.Points.Length - 1;

    /// <summary>Finds the route point nearest the bus, never going back; <see cref="Drive"/> does it too.</summary>
    public void Track(Vector3 position)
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
    }

    /// <param name="position">Bus position (world).</param>
    /// <param name="forward">Bus forward direction (world).</param>
    /// <param name="forwardSpeed">Signed speed along the forward direction, m/s.</param>
    /// <param name="wheelbase">Distance between the steering axle and the rear axle, m.</param>
    /// <param name="maxSteerRadians">Steering lock of the front wheels.</param>
    /// <param name="clearAhead">Metres along the route the bus may still go before something in the way (traffic).</param>
    public VehicleInput Drive(Vector3 position, Vector3 forward, float forwardSpeed, float wheelbase, float maxSteerRadians,
        float clearAhead = float.PositiveInfinity)
    {
        Track(position);
        var here = new Vector2(position.X, position.Z);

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
        // Stand behind whatever is in the way with a little room, braking a bit harder than for the route's own stops.
        var trafficWanted = MathF.Sqrt(2f * TrafficDeceleration * MathF.Max(0f, clearAhead - 1f));
        wanted = MathF.Min(wanted, trafficWanted);
        float throttle = 0f, brake = 0f;
        if (trafficWanted < StandSpeed && speed < StandSpeed)
        {
            // Waiting in traffic: both pedals, the brake's full, as the brake alone at a standstill would select reverse.
            throttle = 0.06f;
            brake = 1f;
        }
        else if (speed < wanted)
        {
            throttle = Math.Clamp((wanted - speed) * 0.6f + 0.15f, 0f, 1f);
        }
        else if (speed > wanted + 0.4f)
        {
            brake = Math.Clamp((speed - wanted) * 0.35f, 0.05f, 1f);
        }
        if (!Finished && clearAhead < float.PositiveInfinity && speed >= StandSpeed)
        {
            // Something in the way: brake as hard as stopping short of it takes (a full pedal stops the bus at some 5 m/s^2).
            var needed = speed * speed / (2f * MathF.Max(0.3f, clearAhead - 1f));
            if (needed > 1.2f)
            {
                throttle = 0f;
                brake = MathF.Max(brake, MathF.Min(1f, needed / 5f));
            }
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
