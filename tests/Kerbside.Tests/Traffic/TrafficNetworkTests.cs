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
        Assert.Equal(conflict, (net.Edges[a].Conflicts & (1ul << net.Edges[b].Slot)) != 0);
        Assert.Equal(conflict, (net.Edges[b].Conflicts & (1ul << net.Edges[a].Slot)) != 0);
    }

    /// <summary>The turn at the middle junction from the lane travelling <paramref name="travel"/> into it.</summary>
    private static int Turn(TrafficNetwork net, Compass travel, int laneIndex, Compass to)
    {
        var centre = net.Graph.Nodes[StreetFixture.Node(net.Graph, 1, 1)];
        var seg = centre.Links[(int)StreetGraph.Opposite(travel)];
        var lane = net.LaneOf(seg, net.Graph.Segments[seg].Direction == travel, laneIndex);
        return net.Edges[lane].Next.Single(t => net.Edges[net.Edges[t].To].Direction == to);
    }

    [Fact]
    public void A_closed_segment_has_no_lanes_no_turn_leads_into_it_and_every_lane_still_leads_on()
    {
        var closed = StreetFixture.Segment(Grid, 1, 1, Compass.East);
        var net = TrafficNetwork.Build(Grid, new TrafficNetworkOptions { ClosedSegments = new HashSet<int> { closed } });
        Assert.All(new[] { true, false }, f => Assert.Equal(-1, net.LaneOf(closed, f, 0)));
        Assert.DoesNotContain(net.Edges, e => !e.IsLane && net.Edges[e.To].Segment == closed);
        Assert.All(net.Edges.Where(e => e.IsLane), lane => Assert.NotEmpty(lane.Next));
    }

    [Fact]
    public void Walkers_pass_a_bus_shelter_on_its_kerb_side()
    {
        var g = StreetFixture.Grid(2, 2);
        var block = new CityBlock(new CityBounds(7f, 7f, 193f, 193f), Vector4.Zero, 0);
        // A shelter 1.8 m in from the kerb of the block's north side, at x = 100.
        var shelter = new Vector2(100f, 8.8f);
        var net = TrafficNetwork.Build(g, new TrafficNetworkOptions { Blocks = [block], Shelters = [shelter] });
        var sim = new TrafficSimulation(net, StreetFixture.Quiet() with { MaxWalkers = 1 });
        var walker = sim.SpawnWalker(0, 20f, 1);
        var closest = float.MaxValue;
        var kerbAtShelter = float.MaxValue;
        StreetFixture.Run(sim, 90f, each: () =>
        {
            var p = sim.Walkers[walker].Position;
            if (MathF.Abs(p.X - shelter.X) < 2.1f && MathF.Abs(p.Y - 7f) < 4f)
            {
                closest = MathF.Min(closest, MathF.Abs(p.Y - shelter.Y));
                kerbAtShelter = MathF.Min(kerbAtShelter, p.Y - 7f);
            }
        });
        Assert.True(closest < float.MaxValue, "the walker came by the shelter");
        // The shelter is 1.6 m deep; the walker keeps well in front of it and on the pavement.
        Assert.True(closest > 0.8f + 0.25f, $"{closest:F2} m from the shelter's middle");
        Assert.InRange(kerbAtShelter, 0.2f, 0.6f);
    }
}
