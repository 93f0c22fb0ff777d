/*
 * Checks which turns at a junction count as conflicting, and how closing a street segment reshapes
 * the lane network. The turn cases go through the Turn helper, which finds a turn edge from the
 * lane entering the middle junction and the direction it leaves in. Both tests build their own
 * network over one shared 3 by 3 grid; a closure goes in through the build options.
 */
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Traffic;

namespace Kerbside.Tests.Traffic;

public sealed class TrafficNetworkTests
{
    private static readonly StreetGraph Grid = StreetFixture.Grid(3, 3);

    // Turns through the middle junction (1, 1), named by the lane they leave and where they go.
    [Theory]
    [InlineData(Compass.East, 0, Compass.East, Compass.West, 0, Compass.West, false)]
    [InlineData(Compass.East, 0, Compass.East, Compass.South, 0, Compass.South, true)]
    [InlineData(Compass.East, 0, Compass.East, Compass.East, 0, Compass.South, false)]
    [InlineData(Compass.East, 1, Compass.North, Compass.West, 0, Compass.West, true)]
    [InlineData(Compass.East, 0, Compass.South, Compass.South, 0, Compass.West, false)]
    [InlineData(Compass.East, 0, Compass.South, Compass.North, 0, Compass.East, false)]
    [InlineData(Compass.East, 0, Compass.East, Compass.North, 0, Compass.East, true)]
    public void Turns_whose_paths_cross_or_merge_conflict_and_others_do_not(Compass travelA, int laneA, Compass toA, Compass travelB, int laneB, Compass toB, bool conflict)
    {
        var net = TrafficNetwork.Build(Grid, new TrafficNetworkOptions());
        var a = Turn(net, travelA, laneA, toA);
        var b = Turn(net, travelB, laneB, toB);
        // Conflicts is a bit mask indexed by the other turn's Slot, so slot 3 is tested with 1ul
        // << 3. Each turn has its own mask, so the relation is checked from both sides.
        Assert.Equal(conflict, (net.Edges[a].Conflicts & (1ul << net.Edges[b].Slot)) != 0);
        Assert.Equal(conflict, (net.Edges[b].Conflicts & (1ul << net.Edges[a].Slot)) != 0);
    }

    /// <summary>The turn at the middle junction from the lane travelling <paramref name="travel"/> into it.</summary>
    private static int Turn(TrafficNetwork net, Compass travel, int laneIndex, Compass to)
    {
        var centre = net.Graph.Nodes[StreetFixture.Node(net.Graph, 1, 1)];
        // A lane travelling east comes in from the west, so its segment hangs on the junction's
        // link opposite to the direction of travel.
        var seg = centre.Links[(int)StreetGraph.Opposite(travel)];
        var lane = net.LaneOf(seg, net.Graph.Segments[seg].Direction == travel, laneIndex);
        // Single throws if the lane has no turn that way, or more than one, so a wrong test row
        // fails here.
        return net.Edges[lane].Next.Single(t => net.Edges[net.Edges[t].To].Direction == to);
    }

    [Fact]
    public void A_closed_segment_has_no_lanes_no_turn_leads_into_it_and_every_lane_still_leads_on()
    {
        var closed = StreetFixture.Segment(Grid, 1, 1, Compass.East);
        var net = TrafficNetwork.Build(Grid, new TrafficNetworkOptions { ClosedSegments = new HashSet<int> { closed } });
        // LaneOf answers -1 where there is no lane; both directions of the closed segment are
        // asked.
        Assert.All(new[] { true, false }, f => Assert.Equal(-1, net.LaneOf(closed, f, 0)));
        Assert.DoesNotContain(net.Edges, e => !e.IsLane && net.Edges[e.To].Segment == closed);
        Assert.All(net.Edges.Where(e => e.IsLane), lane => Assert.NotEmpty(lane.Next));
    }
}
