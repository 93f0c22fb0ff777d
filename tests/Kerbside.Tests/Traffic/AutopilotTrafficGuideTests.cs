using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Level;
using Kerbside.Game.Traffic;

namespace Kerbside.Tests.Traffic;

/// <summary>What the autopilot is told of the traffic on a straight route east through a junction with a light and over a zebra.</summary>
public sealed class AutopilotTrafficGuideTests
{
    private const float Kerb = 200f + 5.25f;
    private const float BusLength = 12f;
    private readonly TrafficNetwork _net;
    private readonly TrafficSimulation _sim;
    private readonly AutopilotTrafficGuide _guide;
    private readonly AutopilotRoute _route;

    public AutopilotTrafficGuideTests()
    {
        var g = StreetFixture.Grid(3, 3);
        var seg = StreetFixture.Segment(g, 1, 1, Compass.East);
        var blocks = new[]
        {
            new CityBlock(new CityBounds(207f, 7f, 393f, 193f), Vector4.Zero, 0),
            new CityBlock(new CityBounds(207f, 207f, 393f, 393f), Vector4.Zero, 0),
        };
        _net = TrafficNetwork.Build(g, new TrafficNetworkOptions
        {
            SignalNodes = [StreetFixture.Node(g, 1, 1)],
            Crossings = [new CrossingSite(seg, 100f)],
            Blocks = blocks,
        });
        _sim = new TrafficSimulation(_net, StreetFixture.Quiet());
        // From x = 40 to x = 360 along the eastbound kerb lane, a point every 2 m.
        var points = Enumerable.Range(0, 161).Select(i => new Vector2(40f + 2f * i, Kerb)).ToArray();
        _route = new AutopilotRoute(points, points.Select(_ => 11f).ToArray());
        _guide = new AutopilotTrafficGuide(_sim, _route, BusLength, 2.5f);
    }

    /// <summary>The bus's centre <paramref name="along"/> metres along the route.</summary>
    private float Clear(float along, float speed)
    {
        var at = new Vector2(40f + along, Kerb);
        _sim.SetBus(new TrafficBus(at, Vector2.UnitX, BusLength / 2f, 1.25f, Vector2.UnitX * speed));
        var clear = _guide.ClearDistance(along, speed);
        _sim.Step(0.02f);
        return clear;
    }

    [Fact]
    public void It_finds_the_junction_and_the_zebra_on_the_route()
    {
        var junction = Assert.Single(_guide.Junctions);
        Assert.Equal(StreetFixture.Node(_net.Graph, 1, 1), junction.Node);
        // The box starts 26 m before the node at x = 200.
        Assert.InRange(junction.Entry, 174f - 40f, 176f - 40f);
        var zebra = Assert.Single(_guide.Crossings);
        Assert.Equal(300f - 40f, zebra.Along, 0.01f);
    }

    [Fact]
    public void At_red_the_bus_must_stand_short_of_the_line_and_on_green_it_may_go_through()
    {
        _sim.Signals.SetOffset(0, 0f);
        // The front 28 m short of the box (at route 134 m), at 8 m/s: close enough to ask, and red. It stands 3 m short.
        var red = Clear(100f, 8f);
        Assert.Equal(134f - 106f - 3f, red, 0.1f);

        // Green for east-west from 19 s of the cycle.
        _sim.Signals.SetOffset(0, 20f);
        Assert.Equal(float.PositiveInfinity, Clear(100f, 8f));
        // The bus holds the junction now: a car from the north waits for it.
        Assert.NotEqual(-1, _sim.BusRequest.HeldNode);
    }

    [Fact]
    public void Behind_a_car_the_bus_keeps_its_distance_and_before_people_on_the_zebra_it_stops()
    {
        _sim.Signals.SetOffset(0, 20f);
        var lane = StreetFixture.Lane(_net, 1, 1, Compass.East, Compass.East);
        // The lane starts at x = 226; a car standing 40 m along it: its rear at x = 263.8.
        var car = _sim.SpawnCar(lane, 40f, 0, 0f);
        _sim.MakeWreck(car);
        var clear = Clear(180f, 6f);
        var rear = _sim.Cars[car].Position.X - _sim.Cars[car].HalfLength;
        Assert.InRange(clear, rear - (40f + 180f + 6f) - 4f, rear - (40f + 180f + 6f) - 2f);

        _sim.RemoveCar(car);
        var crossing = _net.Crossings[0];
        var walker = _sim.SpawnWalker(crossing.LoopA, crossing.LoopSA, 1);
        _sim.QueueCrossing(walker, 0);
        _sim.Step(0.02f);
        Assert.Equal(1, _sim.PeopleOnCrossing(0));
        var zebra = Clear(230f, 3f);
        Assert.InRange(zebra, 260f - 230f - 6f - 3f, 260f - 230f - 6f - 2f);
    }
}
