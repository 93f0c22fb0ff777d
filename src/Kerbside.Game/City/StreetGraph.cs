using System.Numerics;

namespace Kerbside.Game.City;

/// <summary>Compass directions on the map: north is -z, east +x, south +z, west -x.</summary>
public enum Compass
{
    North = 0,
    East = 1,
    South = 2,
    West = 3,
}

/// <summary>A junction, corner or street end; <see cref="Links"/> holds the segment leaving towards each compass direction, or -1.</summary>
public sealed record StreetNode(int Index, string Id, Vector3 Position, int[] Links);

/// <summary>A straight two-way piece of street between two neighbouring nodes, running from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed record StreetSegment(
    int Index,
    string StreetId,
    string StreetName,
    string Kind,
    int From,
    int To,
    Compass Direction,
    float Length,
    int LanesPerDirection,
    float LaneWidth,
    float SpeedKmh)
{
    public float HalfCarriageway => LanesPerDirection * LaneWidth;

    /// <summary>Distance from the centre line to the middle of the kerb-side lane, where buses drive and stop.</summary>
    public float RightLaneOffset => (LanesPerDirection - 0.5f) * LaneWidth;
}

/// <summary>A place in the kerb-side lane of one direction of a segment, <see cref="Distance"/> metres from the lane's entry node.</summary>
public readonly record struct LanePosition(int Segment, bool Forward, float Distance);

/// <summary>The drivable street network: nodes, segments and their kerb-side lanes, with shortest-path search.</summary>
public sealed class StreetGraph
{
    /// <summary>Extra cost of a turn, in metres, so that of two nearly equal routes the straighter wins.</summary>
    public const float TurnPenalty = 25f;

    private readonly StreetNode[] _nodes;
    private readonly StreetSegment[] _segments;

    internal StreetGraph(StreetNode[] nodes, StreetSegment[] segments)
    {
        _nodes = nodes;
        _segments = segments;
    }

    public IReadOnlyList<StreetNode> Nodes => _nodes;

    public IReadOnlyList<StreetSegment> Segments => _segments;

    public static Vector3 DirectionVector(Compass c) => c switch
    {
        Compass.North => new Vector3(0f, 0f, -1f),
        Compass.East => new Vector3(1f, 0f, 0f),
        Compass.South => new Vector3(0f, 0f, 1f),
        _ => new Vector3(-1f, 0f, 0f),
    };

    public static Compass Opposite(Compass c) => (Compass)(((int)c + 2) % 4);

    /// <summary>The compass side on a driver's right when heading towards <paramref name="c"/>.</summary>
    public static Compass RightOf(Compass c) => (Compass)(((int)c + 1) % 4);

    public static float HeadingOf(Compass c) => c switch
    {
        Compass.North => 180f,
        Compass.East => 90f,
        Compass.South => 0f,
        _ => 270f,
    };

    public Compass LaneDirection(int segment, bool forward) =>
        forward ? _segments[segment].Direction : Opposite(_segments[segment].Direction);

    public int EntryNode(int segment, bool forward) => forward ? _segments[segment].From : _segments[segment].To;

    public int ExitNode(int segment, bool forward) => forward ? _segments[segment].To : _segments[segment].From;

    /// <summary>The point in the middle of the kerb-side lane at <paramref name="lane"/>.</summary>
    public Vector3 LanePoint(LanePosition lane)
    {
        var seg = _segments[lane.Segment];
        var dir = LaneDirection(lane.Segment, lane.Forward);
        var entry = _nodes[EntryNode(lane.Segment, lane.Forward)].Position;
        return entry + DirectionVector(dir) * lane.Distance + DirectionVector(RightOf(dir)) * seg.RightLaneOffset;
    }

    public RoutePose LanePose(LanePosition lane) => new(LanePoint(lane), HeadingOf(LaneDirection(lane.Segment, lane.Forward)));

    /// <summary>
    /// Finds the kerb-side lane a bus at <paramref name="position"/> with <paramref name="heading"/> stands in: within
    /// <paramref name="lateralTolerance"/> of the lane's middle and facing along it within <paramref name="headingTolerance"/> degrees.
    /// </summary>
    public bool TryLocate(Vector3 position, float heading, out LanePosition lane, float lateralTolerance = 1.2f, float headingTolerance = 15f)
    {
        foreach (var seg in _segments)
        {
            for (var f = 0; f < 2; f++)
            {
                var forward = f == 0;
                var dir = LaneDirection(seg.Index, forward);
                if (CityMath.AngleBetween(HeadingOf(dir), heading) > headingTolerance)
                {
                    continue;
                }

                var entry = _nodes[EntryNode(seg.Index, forward)].Position;
                var rel = position - entry;
                var along = Vector3.Dot(rel, DirectionVector(dir));
                var across = Vector3.Dot(rel, DirectionVector(RightOf(dir)));
                if (along >= 0f && along <= seg.Length && MathF.Abs(across - seg.RightLaneOffset) <= lateralTolerance)
                {
                    lane = new LanePosition(seg.Index, forward, along);
                    return true;
                }
            }
        }

        lane = default;
        return false;
    }

    /// <summary>
    /// The shortest sequence of lanes from <paramref name="from"/> to <paramref name="to"/> that never makes a U-turn and
    /// avoids <paramref name="closed"/> segments; null when there is none.
    /// </summary>
    public List<(int Segment, bool Forward)>? FindPath(LanePosition from, LanePosition to, IReadOnlySet<int> closed)
    {
        if (closed.Contains(from.Segment) || closed.Contains(to.Segment))
        {
            return null;
        }

        if (from.Segment == to.Segment && from.Forward == to.Forward && to.Distance >= from.Distance)
        {
            return [(from.Segment, from.Forward)];
        }

        // States are (node, direction the bus arrived in); the goal state is one past the end.
        var stateCount = _nodes.Length * 4;
        var cost = new float[stateCount + 1];
        var previous = new int[stateCount + 1];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(previous, -1);
        var queue = new PriorityQueue<int, float>();
        var startDir = LaneDirection(from.Segment, from.Forward);
        var startState = ExitNode(from.Segment, from.Forward) * 4 + (int)startDir;
        cost[startState] = _segments[from.Segment].Length - from.Distance;
        queue.Enqueue(startState, cost[startState]);
        var goal = stateCount;
        var targetDir = LaneDirection(to.Segment, to.Forward);
        while (queue.TryDequeue(out var state, out var c))
        {
            if (state == goal)
            {
                break;
            }

            if (c > cost[state])
            {
                continue;
            }

            var node = _nodes[state / 4];
            var arrived = (Compass)(state % 4);
            for (var d = 0; d < 4; d++)
            {
                var leave = (Compass)d;
                var segIndex = node.Links[d];
                if (leave == Opposite(arrived) || segIndex < 0 || closed.Contains(segIndex))
                {
                    continue;
                }

                var seg = _segments[segIndex];
                var turn = leave == arrived ? 0f : TurnPenalty;
                if (segIndex == to.Segment && leave == targetDir)
                {
                    var total = c + turn + to.Distance;
                    if (total < cost[goal])
                    {
                        cost[goal] = total;
                        previous[goal] = state;
                        queue.Enqueue(goal, total);
                    }

                    continue;
                }

                var next = (seg.From == node.Index ? seg.To : seg.From) * 4 + d;
                var nextCost = c + turn + seg.Length;
                if (nextCost < cost[next])
                {
                    cost[next] = nextCost;
                    previous[next] = state;
                    queue.Enqueue(next, nextCost);
                }
            }
        }

        if (previous[goal] < 0)
        {
            return null;
        }

        var lanes = new List<(int, bool)> { (to.Segment, to.Forward) };
        for (var s = previous[goal]; s != startState; s = previous[s])
        {
            var node = _nodes[s / 4];
            var arrived = (Compass)(s % 4);
            var segIndex = node.Links[(int)Opposite(arrived)];
            lanes.Add((segIndex, _segments[segIndex].To == node.Index));
        }

        lanes.Add((from.Segment, from.Forward));
        lanes.Reverse();
        return lanes;
    }
}
