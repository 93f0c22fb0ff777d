using System.Numerics;
using Kerbside.Game.City;

namespace Kerbside.Game.Traffic;

public enum TurnKind
{
    Straight,
    Right,
    Left,
}

/// <summary>
/// A piece of the traffic's road: a lane between two junction boxes (from stop line to stop line), or a turn through
/// a junction from a lane's end to the next lane's start. Vehicles measure their place on it from its start.
/// </summary>
public sealed class TrafficEdge
{
    internal TrafficEdge(int index, TrafficPath path, float speed)
    {
        Index = index;
        Path = path;
        Speed = speed;
    }

    public int Index { get; }

    public TrafficPath Path { get; }

    public float Length => Path.Length;

    /// <summary>Speed limit, m/s.</summary>
    public float Speed { get; }

    /// <summary>The turns leaving a lane's end; the one lane a turn leads to.</summary>
    public int[] Next { get; internal set; } = [];

    public bool IsLane => Node < 0;

    // A lane's street segment, its direction and its place counted from the kerb (0 is the kerb-side lane).
    public int Segment { get; init; } = -1;

    public bool Forward { get; init; }

    public int LaneIndex { get; init; }

    public Compass Direction { get; init; }

    public int ExitNode { get; init; } = -1;

    public int District { get; init; }

    /// <summary>Zebra crossings over this lane, nearest first.</summary>
    public CrossingOnLane[] Crossings { get; internal set; } = [];

    // A turn's junction, its place in the junction's list, the lanes it joins and which way it goes.
    public int Node { get; init; } = -1;

    public int Slot { get; internal set; } = -1;

    public int From { get; init; } = -1;

    public int To { get; init; } = -1;

    public TurnKind Turn { get; init; }

    /// <summary>Bit k set: this turn's path comes too close to the junction's turn in slot k for both to be driven at once.</summary>
    public ulong Conflicts { get; internal set; }
}

/// <summary>Where a crossing lies on a lane: <see cref="S"/> metres from the lane's start.</summary>
public readonly record struct CrossingOnLane(int Crossing, float S);

/// <summary>A junction of the street graph: its box (where lanes end), its turns, and its traffic light if it has one.</summary>
public sealed class TrafficJunction
{
    internal TrafficJunction(int node, Vector2 centre, float halfSize, int[] turns, int signal)
    {
        Node = node;
        Centre = centre;
        HalfSize = halfSize;
        Turns = turns;
        Signal = signal;
    }

    public int Node { get; }

    public Vector2 Centre { get; }

    /// <summary>Half the side of the square where the lanes end and the turns run.</summary>
    public float HalfSize { get; }

    /// <summary>Edge indices of the turns; a turn's slot is its place here.</summary>
    public int[] Turns { get; }

    /// <summary>Index into the network's signals, or -1.</summary>
    public int Signal { get; }

    public bool Contains(Vector2 p, float margin = 0f) =>
        MathF.Abs(p.X - Centre.X) <= HalfSize + margin && MathF.Abs(p.Y - Centre.Y) <= HalfSize + margin;
}

/// <summary>A zebra crossing straight across a segment, from one kerb to the other.</summary>
public sealed class TrafficCrossing
{
    internal TrafficCrossing(int segment, Vector2 centre, Vector2 across, float halfLength)
    {
        Segment = segment;
        Centre = centre;
        Across = across;
        HalfLength = halfLength;
    }

    public int Segment { get; }

    public Vector2 Centre { get; }

    /// <summary>Unit vector across the street, from end A to end B.</summary>
    public Vector2 Across { get; }

    /// <summary>Half the walk from kerb to kerb.</summary>
    public float HalfLength { get; }

    public Vector2 EndA => Centre - Across * HalfLength;

    public Vector2 EndB => Centre + Across * HalfLength;

    /// <summary>The pavement loops and places on them where the crossing starts (A) and ends (B); -1 where there is no pavement.</summary>
    public int LoopA { get; internal set; } = -1;

    public float LoopSA { get; internal set; }

    public int LoopB { get; internal set; } = -1;

    public float LoopSB { get; internal set; }
}

/// <summary>The pavement round one block as a closed walk, with the places where crossings start from it.</summary>
public sealed class WalkLoop
{
    internal WalkLoop(TrafficPath path, int district)
    {
        Path = path;
        District = district;
    }

    public TrafficPath Path { get; }

    public float Length => Path.Length;

    public int District { get; }

    /// <summary>Crossings reached from this loop, in order along it.</summary>
    public LoopAccess[] Accesses { get; internal set; } = [];
}

/// <summary>A crossing's end on a loop: <see cref="S"/> along the loop; <see cref="AtEndA"/> tells which end of the crossing it is.</summary>
public readonly record struct LoopAccess(int Crossing, float S, bool AtEndA);

/// <summary>What the traffic needs to know of the city besides its streets.</summary>
public sealed record TrafficNetworkOptions
{
    public float CornerRadius { get; init; } = 18f;

    /// <summary>Walkers keep this far from the kerb: inside the lamp posts (1.1 m back), clear of shelters and benches.</summary>
    public float WalkInset { get; init; } = 0.55f;

    public IReadOnlySet<int> ClosedSegments { get; init; } = new HashSet<int>();

    public IReadOnlyList<int> SignalNodes { get; init; } = [];

    public IReadOnlyList<CrossingSite> Crossings { get; init; } = [];

    public IReadOnlyList<CityBlock> Blocks { get; init; } = [];

    /// <summary>The district at a point on the ground; the default puts everything in district 0.</summary>
    public Func<Vector3, int> DistrictAt { get; init; } = static _ => 0;
}

/// <summary>
/// The traffic's view of the street graph: lanes of both directions between the junction boxes, the turns through each
/// junction with which of them cross, the junctions with lights, the zebra crossings and the pavement round each block.
/// Built once per scene; the simulation keeps its moving state apart.
/// </summary>
public sealed class TrafficNetwork
{
    /// <summary>Two paths closer than this (centre lines) cannot be driven at the same time.</summary>
    public const float ConflictDistance = 3f;

    /// <summary>Sideways acceleration the traffic accepts in a turn, m/s^2.</summary>
    public const float TurnAcceleration = 1.8f;

    private readonly int[] _laneOf;

    private TrafficNetwork(StreetGraph graph, TrafficEdge[] edges, TrafficJunction?[] junctions, TrafficCrossing[] crossings, WalkLoop[] loops,
        int[] signalNodes, int[] laneOf, float cornerRadius)
    {
        Graph = graph;
        CornerRadius = cornerRadius;
        Edges = edges;
        Junctions = junctions;
        Crossings = crossings;
        Loops = loops;
        SignalNodes = signalNodes;
        _laneOf = laneOf;
    }

    public StreetGraph Graph { get; }

    /// <summary>The kerb's corner radius at junctions; lanes end where it does (see <see cref="Clearance"/>).</summary>
    public float CornerRadius { get; }

    public TrafficEdge[] Edges { get; }

    /// <summary>Indexed by street-graph node; null for a node no traffic passes.</summary>
    public TrafficJunction?[] Junctions { get; }

    public TrafficCrossing[] Crossings { get; }

    public WalkLoop[] Loops { get; }

    /// <summary>The node of each signal.</summary>
    public int[] SignalNodes { get; }

    /// <summary>The lane of a segment's direction at a place from the kerb, or -1 (closed, or no such lane).</summary>
    public int LaneOf(int segment, bool forward, int laneIndex) => _laneOf[(segment * 2 + (forward ? 0 : 1)) * 4 + laneIndex];

    /// <summary>Where a lane's path lies sideways from the street's centre line.</summary>
    public static float LaneOffset(StreetSegment seg, int laneIndex) => (seg.LanesPerDirection - 0.5f - laneIndex) * seg.LaneWidth;

    /// <summary>How far from a node the lanes of a segment end: past the kerb's rounded corner, where the stop line is.</summary>
    public static float Clearance(StreetSegment seg, float cornerRadius) => seg.HalfCarriageway + cornerRadius + 1f;

    public static TrafficNetwork Build(StreetGraph graph, TrafficNetworkOptions options)
    {
        var edges = new List<TrafficEdge>();
        var laneOf = new int[graph.Segments.Count * 2 * 4];
        Array.Fill(laneOf, -1);
        foreach (var seg in graph.Segments)
        {
            if (options.ClosedSegments.Contains(seg.Index))
            {
                continue;
            }
            var clear = Clearance(seg, options.CornerRadius);
            if (seg.Length - 2f * clear < 4f)
            {
                continue;
            }
            for (var f = 0; f < 2; f++)
            {
                var forward = f == 0;
                var dir = graph.LaneDirection(seg.Index, forward);
                var d = Flat(StreetGraph.DirectionVector(dir));
                var right = Flat(StreetGraph.DirectionVector(StreetGraph.RightOf(dir)));
                var entry = Flat(graph.Nodes[graph.EntryNode(seg.Index, forward)].Position);
                for (var k = 0; k < Math.Min(seg.LanesPerDirection, 4); k++)
                {
                    var offset = LaneOffset(seg, k);
                    var start = entry + d * clear + right * offset;
                    var end = entry + d * (seg.Length - clear) + right * offset;
                    var kerbSide = (start + end) * 0.5f + right * (seg.HalfCarriageway - offset + 5f);
                    var lane = new TrafficEdge(edges.Count, new TrafficPath([start, end]), seg.SpeedKmh / 3.6f)
                    {
                        Segment = seg.Index,
                        Forward = forward,
                        LaneIndex = k,
                        Direction = dir,
                        ExitNode = graph.ExitNode(seg.Index, forward),
                        District = options.DistrictAt(new Vector3(kerbSide.X, 0f, kerbSide.Y)),
                    };
                    laneOf[(seg.Index * 2 + f) * 4 + k] = lane.Index;
                    edges.Add(lane);
                }
            }
        }
        var laneCount = edges.Count;

        var turnsAt = new List<int>[graph.Nodes.Count];
        for (var n = 0; n < turnsAt.Length; n++)
        {
            turnsAt[n] = [];
        }
        for (var l = 0; l < laneCount; l++)
        {
            var lane = edges[l];
            var node = graph.Nodes[lane.ExitNode];
            var seg = graph.Segments[lane.Segment];
            var options0 = TurnOptions(graph, options, laneOf, lane, seg, node, strict: true);
            if (options0.Count == 0)
            {
                options0 = TurnOptions(graph, options, laneOf, lane, seg, node, strict: false);
            }
            var next = new List<int>();
            foreach (var (target, turn) in options0)
            {
                var connector = MakeTurn(edges.Count, graph, lane, edges[target], turn);
                edges.Add(connector);
                connector.Next = [target];
                next.Add(connector.Index);
                turnsAt[node.Index].Add(connector.Index);
            }
            lane.Next = next.ToArray();
        }

        PruneDeadEnds(edges, laneCount);

        var signalNodes = options.SignalNodes.ToArray();
        var junctions = new TrafficJunction?[graph.Nodes.Count];
        foreach (var node in graph.Nodes)
        {
            var turns = turnsAt[node.Index].Where(t => edges[t].From >= 0 && edges[edges[t].From].Next.Contains(t)).ToArray();
            if (turns.Length == 0)
            {
                continue;
            }
            if (turns.Length > 64)
            {
                throw new InvalidOperationException($"Junction {node.Id} has {turns.Length} turns; at most 64 fit.");
            }
            var half = 0f;
            foreach (var link in node.Links)
            {
                if (link >= 0)
                {
                    half = MathF.Max(half, Clearance(graph.Segments[link], options.CornerRadius));
                }
            }
            for (var s = 0; s < turns.Length; s++)
            {
                edges[turns[s]].Slot = s;
            }
            for (var a = 0; a < turns.Length; a++)
            {
                ulong mask = 0;
                for (var b = 0; b < turns.Length; b++)
                {
                    if (a != b && Conflict(edges[turns[a]], edges[turns[b]]))
                    {
                        mask |= 1ul << b;
                    }
                }
                edges[turns[a]].Conflicts = mask;
            }
            junctions[node.Index] = new TrafficJunction(node.Index, Flat(node.Position), half, turns, Array.IndexOf(signalNodes, node.Index));
        }

        var loops = BuildLoops(options);
        var crossings = BuildCrossings(graph, options, edges, laneOf, loops);
        return new TrafficNetwork(graph, edges.ToArray(), junctions, crossings, loops, signalNodes, laneOf, options.CornerRadius);
    }

    /// <summary>Two turns conflict unless they leave the same lane (one follows the other) or keep apart all the way.</summary>
    private static bool Conflict(TrafficEdge a, TrafficEdge b) =>
        a.From != b.From && TrafficPath.Distance(a.Path.Points, b.Path.Points) < ConflictDistance;

    private static List<(int Target, TurnKind Turn)> TurnOptions(StreetGraph graph, TrafficNetworkOptions options, int[] laneOf, TrafficEdge lane,
        StreetSegment seg, StreetNode node, bool strict)
    {
        var result = new List<(int, TurnKind)>();
        var arrived = lane.Direction;
        for (var d = 0; d < 4; d++)
        {
            var leave = (Compass)d;
            var link = node.Links[d];
            if (leave == StreetGraph.Opposite(arrived) || link < 0 || options.ClosedSegments.Contains(link))
            {
                continue;
            }
            var turn = leave == arrived ? TurnKind.Straight : leave == StreetGraph.RightOf(arrived) ? TurnKind.Right : TurnKind.Left;
            var outSeg = graph.Segments[link];
            var forward = outSeg.From == node.Index;
            var innermost = seg.LanesPerDirection - 1;
            int targetIndex;
            if (strict)
            {
                // Kerb-side lanes go straight on or turn right, the innermost straight on or left; each into the same place.
                if (turn == TurnKind.Right && lane.LaneIndex != 0 || turn == TurnKind.Left && lane.LaneIndex != innermost)
                {
                    continue;
                }
                targetIndex = turn == TurnKind.Left ? outSeg.LanesPerDirection - 1 : turn == TurnKind.Right ? 0 : Math.Min(lane.LaneIndex, outSeg.LanesPerDirection - 1);
            }
            else
            {
                targetIndex = Math.Min(lane.LaneIndex, outSeg.LanesPerDirection - 1);
            }
            var target = targetIndex < 4 ? laneOf[(link * 2 + (forward ? 0 : 1)) * 4 + targetIndex] : -1;
            if (target >= 0)
            {
                result.Add((target, turn));
            }
        }
        return result;
    }

    private static TrafficEdge MakeTurn(int index, StreetGraph graph, TrafficEdge from, TrafficEdge to, TurnKind turn)
    {
        var p1 = from.Path.Points[^1];
        var p2 = to.Path.Points[0];
        var d1 = Flat(StreetGraph.DirectionVector(from.Direction));
        var d2 = Flat(StreetGraph.DirectionVector(to.Direction));
        Vector2[] points;
        float speed;
        if (turn == TurnKind.Straight)
        {
            points = [p1, p2];
            speed = MathF.Min(from.Speed, to.Speed);
        }
        else
        {
            // The two lane lines meet at the corner; a cubic curve between them stands in for a circular arc.
            var along = Vector2.Dot(p2 - p1, d1);
            var corner = p1 + d1 * along;
            var radius = MathF.Min(Vector2.Distance(p1, corner), Vector2.Distance(p2, corner));
            var k = 0.5523f * radius;
            var c1 = p1 + d1 * k;
            var c2 = p2 - d2 * k;
            const int Pieces = 10;
            points = new Vector2[Pieces + 1];
            for (var i = 0; i <= Pieces; i++)
            {
                var t = (float)i / Pieces;
                var u = 1f - t;
                points[i] = u * u * u * p1 + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * p2;
            }
            speed = MathF.Min(MathF.Min(from.Speed, to.Speed), MathF.Sqrt(TurnAcceleration * radius));
        }
        return new TrafficEdge(index, new TrafficPath(points), speed)
        {
            Node = from.ExitNode,
            From = from.Index,
            To = to.Index,
            Turn = turn,
            Direction = to.Direction,
            District = from.District,
        };
    }

    // A lane that leads nowhere (every way on is closed) would trap whoever drives into it: no turn leads into it.
    private static void PruneDeadEnds(List<TrafficEdge> edges, int laneCount)
    {
        bool changed;
        do
        {
            changed = false;
            for (var l = 0; l < laneCount; l++)
            {
                var lane = edges[l];
                var kept = lane.Next.Where(t => edges[edges[t].To].Next.Length > 0).ToArray();
                if (kept.Length != lane.Next.Length)
                {
                    lane.Next = kept;
                    changed = true;
                }
            }
        }
        while (changed);
    }

    private static WalkLoop[] BuildLoops(TrafficNetworkOptions options)
    {
        var loops = new List<WalkLoop>();
        var inset = options.WalkInset;
        foreach (var block in options.Blocks)
        {
            var p = block.Plate;
            var minX = p.MinX + inset;
            var minZ = p.MinZ + inset;
            var maxX = p.MaxX - inset;
            var maxZ = p.MaxZ - inset;
            if (maxX - minX < 10f || maxZ - minZ < 10f)
            {
                continue;
            }
            // Round the block the way the kerb goes: min-x/min-z, max-x/min-z, max-x/max-z, min-x/max-z.
            var radii = block.CornerRadii;
            var points = new List<Vector2>();
            Corner(points, new Vector2(minX, minZ), MathF.Max(0f, radii.X - inset), new Vector2(1f, 1f), MathF.PI);
            Corner(points, new Vector2(maxX, minZ), MathF.Max(0f, radii.Y - inset), new Vector2(-1f, 1f), 1.5f * MathF.PI);
            Corner(points, new Vector2(maxX, maxZ), MathF.Max(0f, radii.Z - inset), new Vector2(-1f, -1f), 0f);
            Corner(points, new Vector2(minX, maxZ), MathF.Max(0f, radii.W - inset), new Vector2(1f, -1f), 0.5f * MathF.PI);
            points.Add(points[0]);
            loops.Add(new WalkLoop(new TrafficPath(points.ToArray()), block.District));
        }
        return loops.ToArray();
    }

    private static void Corner(List<Vector2> points, Vector2 corner, float radius, Vector2 inward, float startAngle)
    {
        if (radius < 0.5f)
        {
            points.Add(corner);
            return;
        }
        var centre = corner + inward * radius;
        const int Pieces = 6;
        for (var i = 0; i <= Pieces; i++)
        {
            var a = startAngle + 0.5f * MathF.PI * i / Pieces;
            points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    private static TrafficCrossing[] BuildCrossings(StreetGraph graph, TrafficNetworkOptions options, List<TrafficEdge> edges, int[] laneOf, WalkLoop[] loops)
    {
        var result = new List<TrafficCrossing>();
        var onLanes = new List<CrossingOnLane>[edges.Count];
        foreach (var site in options.Crossings)
        {
            var seg = graph.Segments[site.Segment];
            var d = Flat(StreetGraph.DirectionVector(seg.Direction));
            var across = Flat(StreetGraph.DirectionVector(StreetGraph.RightOf(seg.Direction)));
            var centre = Flat(graph.Nodes[seg.From].Position) + d * site.Distance;
            var crossing = new TrafficCrossing(seg.Index, centre, across, seg.HalfCarriageway + options.WalkInset);
            var index = result.Count;
            result.Add(crossing);
            for (var f = 0; f < 2; f++)
            {
                for (var k = 0; k < seg.LanesPerDirection && k < 4; k++)
                {
                    var lane = laneOf[(seg.Index * 2 + f) * 4 + k];
                    if (lane < 0)
                    {
                        continue;
                    }
                    var path = edges[lane].Path;
                    var s = Vector2.Dot(centre - path.Points[0], path.Points[1] - path.Points[0]) / path.Length;
                    (onLanes[lane] ??= []).Add(new CrossingOnLane(index, s));
                }
            }
            if (NearestOnLoop(loops, crossing.EndA, out var loopA, out var sA) && NearestOnLoop(loops, crossing.EndB, out var loopB, out var sB))
            {
                crossing.LoopA = loopA;
                crossing.LoopSA = sA;
                crossing.LoopB = loopB;
                crossing.LoopSB = sB;
            }
        }
        for (var e = 0; e < onLanes.Length; e++)
        {
            if (onLanes[e] is { } list)
            {
                edges[e].Crossings = [.. list.OrderBy(c => c.S)];
            }
        }
        for (var l = 0; l < loops.Length; l++)
        {
            var accesses = new List<LoopAccess>();
            for (var c = 0; c < result.Count; c++)
            {
                if (result[c].LoopA == l)
                {
                    accesses.Add(new LoopAccess(c, result[c].LoopSA, true));
                }
                if (result[c].LoopB == l)
                {
                    accesses.Add(new LoopAccess(c, result[c].LoopSB, false));
                }
            }
            loops[l].Accesses = [.. accesses.OrderBy(a => a.S)];
        }
        return result.ToArray();
    }

    private static bool NearestOnLoop(WalkLoop[] loops, Vector2 point, out int loop, out float s)
    {
        loop = -1;
        s = 0f;
        var best = 2.5f;
        for (var l = 0; l < loops.Length; l++)
        {
            if (NearestOn(loops[l].Path, point, best, out var at, out var dist))
            {
                best = dist;
                loop = l;
                s = at;
            }
        }
        return loop >= 0;
    }

    private static bool NearestOn(TrafficPath path, Vector2 point, float within, out float s, out float distance)
    {
        s = 0f;
        distance = within;
        var found = false;
        for (var i = 0; i + 1 < path.Points.Length; i++)
        {
            var a = path.Points[i];
            var b = path.Points[i + 1];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(point - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            var dist = Vector2.Distance(point, a + ab * t);
            if (dist < distance)
            {
                distance = dist;
                s = path.Along[i] + t * (path.Along[i + 1] - path.Along[i]);
                found = true;
            }
        }
        return found;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
