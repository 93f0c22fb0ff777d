using System.Numerics;
using Kerbside.Game.City;

namespace Kerbside.Game.Traffic;

/// <summary>
/// Watches the bus at the junctions with lights: its front crossing an approach's stop line, driving that way, while
/// the approach shows red is running the light. Each crossing of a line counts once.
/// </summary>
public sealed class RedLightWatch
{
    private const float Reach = 90f;

    private readonly Line[] _lines;
    private readonly float[] _previous;

    private readonly record struct Line(int Junction, int Signal, Compass Approach, Vector2 Point, float KerbOffset);

    public RedLightWatch(TrafficNetwork network)
    {
        var lines = new List<Line>();
        foreach (var j in network.Junctions)
        {
            if (j is null || j.Signal < 0)
            {
                continue;
            }
            var node = network.Graph.Nodes[j.Node];
            for (var d = 0; d < 4; d++)
            {
                // Traffic heading d comes in along the link on the other side.
                var travel = (Compass)d;
                var link = node.Links[(int)StreetGraph.Opposite(travel)];
                if (link < 0)
                {
                    continue;
                }
                var seg = network.Graph.Segments[link];
                var dir = TrafficNetwork.Flat(StreetGraph.DirectionVector(travel));
                var clear = TrafficNetwork.Clearance(seg, network.CornerRadius);
                // The painted line lies just inside the box, where the lanes end.
                lines.Add(new Line(j.Node, j.Signal, travel, j.Centre - dir * (clear - 0.3f), seg.HalfCarriageway + 1f));
            }
        }
        _lines = lines.ToArray();
        _previous = new float[_lines.Length];
        Array.Fill(_previous, float.NaN);
    }

    /// <summary>Called each step with the bus; true when its front has just crossed a stop line on red.</summary>
    public bool Crossed(in TrafficBus bus, TrafficSignals signals, double time)
    {
        var front = bus.Position + bus.Forward * bus.HalfLength;
        var crossed = false;
        for (var k = 0; k < _lines.Length; k++)
        {
            var line = _lines[k];
            var dir = TrafficNetwork.Flat(StreetGraph.DirectionVector(line.Approach));
            if (Vector2.DistanceSquared(front, line.Point) > Reach * Reach)
            {
                _previous[k] = float.NaN;
                continue;
            }
            var ahead = Vector2.Dot(front - line.Point, dir);
            var right = TrafficNetwork.Flat(StreetGraph.DirectionVector(StreetGraph.RightOf(line.Approach)));
            var side = Vector2.Dot(front - line.Point, right);
            var before = _previous[k];
            _previous[k] = ahead;
            // Driven over, not put over it (a respawn moves the bus metres in one step).
            if (!(before < 0f) || ahead < 0f || ahead - before > 3f || side < -0.5f || side > line.KerbOffset || Vector2.Dot(bus.Forward, dir) < 0.7f)
            {
                continue;
            }
            if (Vector2.Dot(bus.Velocity, dir) > 0.3f && signals.Aspect(line.Signal, line.Approach, time) == SignalAspect.Red)
            {
                crossed = true;
            }
        }
        return crossed;
    }
}
