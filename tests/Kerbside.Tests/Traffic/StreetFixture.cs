using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Traffic;

namespace Kerbside.Tests.Traffic;

/// <summary>
/// A few streets of a grid: nodes 200 m apart, two lanes each way, 40 km/h; node (i, j) stands at (200 i, 0, 200 j).
/// Segments run east (along +x) or south (along +z) from their From node.
/// </summary>
internal static class StreetFixture
{
    public const float Spacing = 200f;

    public static StreetGraph Grid(int nx, int nz)
    {
        var nodes = new StreetNode[nx * nz];
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                nodes[j * nx + i] = new StreetNode(j * nx + i, $"{(char)('A' + i)}{j + 1}", new Vector3(i * Spacing, 0f, j * Spacing), [-1, -1, -1, -1]);
            }
        }
        var segments = new List<StreetSegment>();
        void Link(int from, int to, Compass direction)
        {
            var seg = new StreetSegment(segments.Count, direction is Compass.East ? "row" : "column", "Street", "street", from, to, direction, Spacing, 2, 3.5f, 40f);
            segments.Add(seg);
            nodes[from].Links[(int)direction] = seg.Index;
            nodes[to].Links[(int)StreetGraph.Opposite(direction)] = seg.Index;
        }
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                if (i + 1 < nx)
                {
                    Link(j * nx + i, j * nx + i + 1, Compass.East);
                }
                if (j + 1 < nz)
                {
                    Link(j * nx + i, (j + 1) * nx + i, Compass.South);
                }
            }
        }
        return new StreetGraph(nodes, segments.ToArray());
    }

    public static int Node(StreetGraph g, int i, int j) => g.Nodes.First(n => n.Position == new Vector3(i * Spacing, 0f, j * Spacing)).Index;

    /// <summary>The segment from node (i, j) to its east or south neighbour.</summary>
    public static int Segment(StreetGraph g, int i, int j, Compass towards) => g.Nodes[Node(g, i, j)].Links[(int)towards];

    /// <summary>The lane driving <paramref name="travel"/> on the segment from (i, j) towards its east or south neighbour.</summary>
    public static int Lane(TrafficNetwork net, int i, int j, Compass segmentTowards, Compass travel, int laneIndex = 0)
    {
        var seg = Segment(net.Graph, i, j, segmentTowards);
        var forward = net.Graph.Segments[seg].Direction == travel;
        return net.LaneOf(seg, forward, laneIndex);
    }

    public static TrafficSimulationOptions Quiet(int seed = 1) => new()
    {
        Vehicles = [new TrafficVehicleKind("car", 1f, 4.4f, 1.8f, 1.5f, 1300f, 1f, ["#ffffff"])],
        Densities = [new TrafficDensity(0f, 0f)],
        Seed = seed,
    };

    /// <summary>Steps the simulation up to <paramref name="seconds"/>; stops early when <paramref name="until"/> holds.</summary>
    public static void Run(TrafficSimulation sim, float seconds, Func<bool>? until = null, Action? each = null)
    {
        for (var t = 0f; t < seconds; t += 0.02f)
        {
            sim.Step(0.02f);
            each?.Invoke();
            if (until?.Invoke() == true)
            {
                return;
            }
        }
    }

    /// <summary>The turn a car on <paramref name="lane"/> takes into the lane driving <paramref name="towards"/>.</summary>
    public static int TurnTowards(TrafficNetwork net, int lane, Compass towards) =>
        net.Edges[lane].Next.First(t => net.Edges[net.Edges[t].To].Direction == towards);
}
