using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Traffic;

namespace Kerbside.Tests.Traffic;

public sealed class TrafficSimulationTests
{
    /// <summary>
    /// Leaving out the lights or the crossings gives a network with none.
    /// </summary>
    private static TrafficNetwork Network(StreetGraph g, int[]? signals = null, CrossingSite[]? crossings = null) =>
        TrafficNetwork.Build(g, new TrafficNetworkOptions { SignalNodes = signals ?? [], Crossings = crossings ?? [] });

    /// <summary>
    /// The clear space from the rear of one car to the front of the next, measured along the
    /// follower's heading. With centres 10 m apart and half lengths of 2 m each it is 6 m; below
    /// zero the two overlap lengthwise. It holds only for cars in line with each other.
    /// </summary>
    private static float Gap(in TrafficCar ahead, in TrafficCar behind) =>
        Vector2.Dot(ahead.Position - behind.Position, behind.Forward) - ahead.HalfLength - behind.HalfLength;

    [Fact]
    public void At_a_red_light_the_first_car_stops_at_the_line_the_next_stops_behind_it_and_both_go_on_green()
    {
        var g = StreetFixture.Grid(3, 3);
        var net = Network(g, signals: [StreetFixture.Node(g, 1, 1)]);
        var sim = new TrafficSimulation(net, StreetFixture.Quiet());
        // East-west is red for the first 19 s of the cycle (north-south's green, amber and red).
        var lane = StreetFixture.Lane(net, 0, 1, Compass.East, Compass.East);
        var straight = StreetFixture.TurnTowards(net, lane, Compass.East);
        // Both cars are given the same turn straight on, so that they meet the same light and the
        // second has to queue behind the first.
        var first = sim.SpawnCar(lane, 60f, 0, 11f, firstTurn: straight);
        var second = sim.SpawnCar(lane, 30f, 0, 11f, firstTurn: straight);
        sim.Signals.SetOffset(0, 0f);
        // The lane edge ends at the stop line, so its length is the line's position in the same
        // measure as a car's S.
        var line = net.Edges[lane].Length;
        var minGap = float.MaxValue;

        // Stops 1 s short of the green at 19 s, so both cars should be at rest; the smallest gap
        // is kept for each step, since a near touch on the way would not show at the end.
        StreetFixture.Run(sim, 18f, each: () => minGap = MathF.Min(minGap, Gap(sim.Cars[first], sim.Cars[second])));

        var a = sim.Cars[first];
        var b = sim.Cars[second];
        Assert.Equal(lane, a.Edge);
        Assert.True(a.V < 0.05f && b.V < 0.05f, $"speeds {a.V} {b.V}");
        // S is the car's centre, so half the length is added to get its front: it must stand 0.3
        // to 3 m short of the line.
        Assert.InRange(line - (a.S + a.HalfLength), 0.3f, 3f);
        Assert.InRange(Gap(a, b), 1.5f, 4f);
        Assert.True(minGap > 1f, $"closest {minGap:F2} m");

        // Green for east-west comes at 19 s.
        StreetFixture.Run(sim, 12f);
        // Now 30 s into the cycle, 11 s after the green began. Having left the lane edge means a
        // car has passed the line.
        a = sim.Cars[first];
        b = sim.Cars[second];
        Assert.NotEqual(lane, a.Edge);
        Assert.NotEqual(lane, b.Edge);
        Assert.True(a.V > 3f && b.V > 3f);
    }

    [Fact]
    public void A_car_stops_behind_a_wreck_in_its_lane_and_never_touches_it()
    {
        var g = StreetFixture.Grid(2, 2);
        var net = Network(g);
        var sim = new TrafficSimulation(net, StreetFixture.Quiet());
        var lane = StreetFixture.Lane(net, 0, 0, Compass.East, Compass.East);
        // The wreck stands 90 m ahead of the car, centre to centre, leaving it room to brake from
        // full speed.
        var wreck = sim.SpawnCar(lane, 100f, 0, 0f);
        sim.MakeWreck(wreck);
        var car = sim.SpawnCar(lane, 10f, 0, 11f);

        StreetFixture.Run(sim, 30f);

        var c = sim.Cars[car];
        Assert.True(c.V < 0.05f);
        // A lower bound above zero means the car stopped clear of the wreck; the upper one means
        // it did not halt far off.
        Assert.InRange(Gap(sim.Cars[wreck], c), 0.5f, 4f);
    }

    [Fact]
    public void A_car_slows_behind_the_bus_and_keeps_its_distance()
    {
        var g = StreetFixture.Grid(2, 2);
        var net = Network(g);
        var sim = new TrafficSimulation(net, StreetFixture.Quiet());
        var lane = StreetFixture.Lane(net, 0, 0, Compass.East, Compass.East);
        var car = sim.SpawnCar(lane, 10f, 0, 11f);
        // The lane runs east, so adding 90 to X moves the bus along it. The bus stands still, with
        // zero velocity.
        var busAt = net.Edges[lane].Path.Points[0] + new Vector2(90f, 0f);
        sim.SetBus(new TrafficBus(busAt, Vector2.UnitX, 6f, 1.25f, Vector2.Zero));

        StreetFixture.Run(sim, 25f);

        var c = sim.Cars[car];
        // From the bus's rear, 6 m behind its centre, to the car's front.
        var gap = busAt.X - 6f - (c.Position.X + c.HalfLength);
        Assert.True(c.V < 0.05f);
        Assert.InRange(gap, 0.5f, 5f);
    }

    [Fact]
    public void A_car_gives_way_to_a_person_on_a_zebra_and_drives_on_once_they_are_over()
    {
        var g = StreetFixture.Grid(2, 2);
        var seg = StreetFixture.Segment(g, 0, 0, Compass.East);
        // One block on each side of the street gives the crossing a pavement loop at both ends,
        // which people need to walk up to it and to walk on from it.
        var blocks = new[]
        {
            new CityBlock(new CityBounds(10f, -200f, 190f, -7f), Vector4.Zero, 0),
            new CityBlock(new CityBounds(10f, 7f, 190f, 200f), Vector4.Zero, 0),
        };
        var net = TrafficNetwork.Build(g, new TrafficNetworkOptions { Crossings = [new CrossingSite(seg, 120f)], Blocks = blocks });
        var sim = new TrafficSimulation(net, StreetFixture.Quiet());
        var lane = StreetFixture.Lane(net, 0, 0, Compass.East, Compass.East);
        var car = sim.SpawnCar(lane, 60f, 0, 11f);
        var crossing = net.Crossings[0];
        // A negative loop would mean an end without pavement, and the walker below could not be
        // placed.
        Assert.True(crossing.LoopA >= 0 && crossing.LoopB >= 0);
        var walker = sim.SpawnWalker(crossing.LoopA, crossing.LoopSA, 1);
        sim.QueueCrossing(walker, 0);

        // The car is far enough off to stop gently, so the person steps out at once.
        sim.Step(0.02f);
        Assert.Equal(WalkerState.Crossing, sim.Walkers[walker].State);
        var crossingX = crossing.Centre.X;
        // The distance from the car's front to the middle of the crossing at its smallest; it
        // would turn negative if the car drove over the line while the person was still crossing.
        var closest = float.MaxValue;
        // Ends as soon as the person stops crossing, with 40 s as the limit, so that the car's
        // speed is read at the moment the way becomes free.
        StreetFixture.Run(sim, 40f, until: () => sim.Walkers[walker].State != WalkerState.Crossing,
            each: () => closest = MathF.Min(closest, crossingX - (sim.Cars[car].Position.X + sim.Cars[car].HalfLength)));

        // Walking on loop B shows that they reached the far side; a person who was hit would be
        // Down instead.
        Assert.Equal(WalkerState.Walking, sim.Walkers[walker].State);
        Assert.Equal(crossing.LoopB, sim.Walkers[walker].Loop);
        Assert.True(sim.Cars[car].V < 0.05f, "the car waited at the crossing");
        Assert.InRange(closest, 0.5f, 4f);
        StreetFixture.Run(sim, 8f);
        Assert.True(sim.Cars[car].Position.X > crossingX + 5f, "and went on when it was clear");
    }

    [Fact]
    public void A_person_waits_for_a_car_too_close_to_stop_and_crosses_behind_it()
    {
        var g = StreetFixture.Grid(2, 2);
        var seg = StreetFixture.Segment(g, 0, 0, Compass.East);
        var blocks = new[]
        {
            new CityBlock(new CityBounds(10f, -200f, 190f, -7f), Vector4.Zero, 0),
            new CityBlock(new CityBounds(10f, 7f, 190f, 200f), Vector4.Zero, 0),
        };
        var net = TrafficNetwork.Build(g, new TrafficNetworkOptions { Crossings = [new CrossingSite(seg, 120f)], Blocks = blocks });
        var sim = new TrafficSimulation(net, StreetFixture.Quiet());
        var lane = StreetFixture.Lane(net, 0, 0, Compass.East, Compass.East);
        var crossing = net.Crossings[0];
        // Puts the car's centre 12 m before the crossing, as a distance along the lane. Stopping
        // from 11 m/s in 12 m takes 121 / 24, about 5 m/s², and the front has less room still.
        var s = crossing.Centre.X - net.Edges[lane].Path.Points[0].X - 12f;
        var car = sim.SpawnCar(lane, s, 0, 11f);
        var walker = sim.SpawnWalker(crossing.LoopA, crossing.LoopSA, 1);
        sim.QueueCrossing(walker, 0);

        StreetFixture.Run(sim, 10f, until: () => sim.Walkers[walker].State == WalkerState.Crossing);

        // Run also returns when its 10 s are up, so the state is checked again before the car's
        // position is trusted.
        Assert.Equal(WalkerState.Crossing, sim.Walkers[walker].State);
        // Half the length is taken off to get the car's rear, which must be more than 2 m beyond
        // the middle of the crossing.
        Assert.True(sim.Cars[car].Position.X - sim.Cars[car].HalfLength > crossing.Centre.X + 2f, "stepped out only after the car had passed");
    }

    [Fact]
    public void At_a_junction_without_lights_crossing_turns_take_turns_first_come_first_served()
    {
        var g = StreetFixture.Grid(3, 3);
        var net = Network(g);
        var sim = new TrafficSimulation(net, StreetFixture.Quiet());
        var centre = StreetFixture.Node(g, 1, 1);
        // One comes from the west going straight on, one from the north going straight on; their paths cross.
        var fromWest = StreetFixture.Lane(net, 0, 1, Compass.East, Compass.East);
        var fromNorth = StreetFixture.Lane(net, 1, 0, Compass.South, Compass.South);
        var westTurn = StreetFixture.TurnTowards(net, fromWest, Compass.East);
        var northTurn = StreetFixture.TurnTowards(net, fromNorth, Compass.South);
        // Confirms that the two paths do conflict; otherwise both turns could rightly be driven at
        // once and the test would prove nothing.
        Assert.NotEqual(0ul, net.Edges[westTurn].Conflicts & (1ul << net.Edges[northTurn].Slot));
        // Both cars have the same speed, and this one starts 5 m further along its lane, a lead of
        // about 0.6 s at 8 m/s.
        var early = sim.SpawnCar(fromWest, 100f, 0, 8f, firstTurn: westTurn);
        var late = sim.SpawnCar(fromNorth, 95f, 0, 8f, firstTurn: northTurn);

        // Gathers over the whole run: one step in which both turns are held is enough to set it
        // for good.
        var both = false;
        // -1 means not yet entered, so only the first step on the turn edge records a time.
        var earlyIn = -1f;
        var lateIn = -1f;
        StreetFixture.Run(sim, 40f, each: () =>
        {
            both |= sim.JunctionHeld(centre, net.Edges[westTurn].Slot) && sim.JunctionHeld(centre, net.Edges[northTurn].Slot);
            if (earlyIn < 0f && sim.Cars[early].Edge == westTurn)
            {
                earlyIn = (float)sim.Time;
            }
            if (lateIn < 0f && sim.Cars[late].Edge == northTurn)
            {
                lateIn = (float)sim.Time;
            }
        });

        Assert.False(both, "two crossing turns were driven at once");
        Assert.True(earlyIn > 0f && lateIn > earlyIn, $"entered at {earlyIn:F1} s and {lateIn:F1} s");
        // The second car must also have finished its turn by the end, not merely have started it.
        Assert.NotEqual(northTurn, sim.Cars[late].Edge);
    }

    [Fact]
    public void Filled_traffic_keeps_its_lanes_without_two_vehicles_ever_overlapping()
    {
        var g = StreetFixture.Grid(4, 4);
        var net = Network(g, signals: [StreetFixture.Node(g, 1, 1), StreetFixture.Node(g, 2, 2)]);
        var sim = new TrafficSimulation(net, StreetFixture.Quiet(7) with { Densities = [new TrafficDensity(1.5f, 0f)], SpawnRadius = 400f, DespawnRadius = 500f });
        // The streets lie on multiples of 200, so (300, 300) is the middle of a block: the bus
        // gives the traffic a centre to fill around without standing in its way.
        sim.SetBus(new TrafficBus(new Vector2(300f, 300f), Vector2.UnitX, 6f, 1.25f, Vector2.Zero));
        sim.Fill();
        Assert.True(sim.CarCount >= 30, $"{sim.CarCount} cars");

        var overlaps = 0;
        var moved = 0f;
        StreetFixture.Run(sim, 120f, each: () =>
        {
            var cars = sim.Cars;
            for (var i = 0; i < cars.Length; i++)
            {
                if (!cars[i].Active)
                {
                    continue;
                }
                // Speed times the 0.02 s step is the distance driven in that step, summed over the
                // active cars.
                moved += cars[i].V * 0.02f;
                // Starting at i + 1 looks at each pair once and keeps a car from being compared
                // with itself.
                for (var k = i + 1; k < cars.Length; k++)
                {
                    if (cars[k].Active && Overlap(cars[i], cars[k]))
                    {
                        overlaps++;
                    }
                }
            }
        });

        Assert.Equal(0, overlaps);
        // 300 m in 120 s is a mean of 2.5 m/s with waits at lights included. This keeps a jam, in
        // which nothing overlaps because nothing moves, from passing.
        Assert.True(moved / sim.CarCount > 300f, $"each drove {moved / sim.CarCount:F0} m on average");
    }

    private static bool Overlap(in TrafficCar a, in TrafficCar b)
    {
        // Borrows the bus's box test for car a and asks whether a corner of b lies inside it. The
        // corners are drawn in by 0.2 m on both axes, so bodies that barely graze are not counted.
        var box = new TrafficBus(a.Position, a.Forward, a.HalfLength, a.HalfWidth, default);
        var side = new Vector2(b.Forward.Y, -b.Forward.X) * (b.HalfWidth - 0.2f);
        var along = b.Forward * (b.HalfLength - 0.2f);
        return box.Contains(b.Position + along + side, 0f) || box.Contains(b.Position + along - side, 0f)
            || box.Contains(b.Position - along + side, 0f) || box.Contains(b.Position - along - side, 0f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_traffic_and_another_seed_other_traffic()
    {
        // Builds the grid, network and simulation anew for each run, so nothing but the seed can
        // differ between two calls.
        static List<(int Edge, float S, float V)> Play(int seed)
        {
            var g = StreetFixture.Grid(4, 4);
            var net = TrafficNetwork.Build(g, new TrafficNetworkOptions { SignalNodes = [StreetFixture.Node(g, 1, 1)] });
            var sim = new TrafficSimulation(net, StreetFixture.Quiet(seed) with { Densities = [new TrafficDensity(1f, 0f)] });
            var bus = new Vector2(100f, 300f);
            sim.SetBus(new TrafficBus(bus, Vector2.UnitX, 6f, 1.25f, new Vector2(8f, 0f)));
            sim.Fill();
            StreetFixture.Run(sim, 60f, each: () =>
            {
                // 8 m/s for 0.02 s is 0.16 m, which keeps the bus's position in step with the
                // velocity it reports.
                bus += new Vector2(0.16f, 0f);
                sim.SetBus(new TrafficBus(bus, Vector2.UnitX, 6f, 1.25f, new Vector2(8f, 0f)));
            });
            var result = new List<(int, float, float)>();
            foreach (var c in sim.Cars)
            {
                if (c.Active)
                {
                    result.Add((c.Edge, c.S, c.V));
                }
            }
            return result;
        }

        var first = Play(3);
        // Two empty lists would be equal as well, so there must be some traffic to compare.
        Assert.NotEmpty(first);
        Assert.Equal(first, Play(3));
        Assert.NotEqual(first, Play(4));
    }
}

/// <summary>Traffic comes and goes round a moving bus only where the player cannot see.</summary>
public sealed class TrafficSightTests
{
    /// <summary>
    /// Stands in for the player's view: a wedge that looks along +X, the way the bus drives, from
    /// an eye the test moves along with it.
    /// </summary>
    private sealed class ConeAhead : ITrafficSight
    {
        public Vector2 Eye;

        public bool Sees(Vector3 point)
        {
            // Height is ignored. A point must be nearer than 250 m and ahead by more than 0.6 of
            // its sideways distance, about 59 degrees to either side. At 10 m ahead, 16 m aside is
            // seen (10 > 9.6) and 17 m is not (10 < 10.2); behind the eye nothing is.
            var to = new Vector2(point.X, point.Z) - Eye;
            return to.Length() < 250f && to.X > MathF.Abs(to.Y) * 0.6f;
        }
    }

    [Fact]
    public void Vehicles_and_people_appear_and_go_only_out_of_sight()
    {
        var g = StreetFixture.Grid(6, 3);
        var blocks = new List<Kerbside.Game.City.CityBlock>();
        // Five by two blocks fill the cells of the 6 by 3 grid, each set back 7 m from the street
        // lines, so people have pavements along the whole route.
        for (var i = 0; i < 5; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                blocks.Add(new Kerbside.Game.City.CityBlock(new Kerbside.Game.City.CityBounds(200 * i + 7, 200 * j + 7, 200 * i + 193, 200 * j + 193), Vector4.Zero, 0));
            }
        }
        var net = TrafficNetwork.Build(g, new TrafficNetworkOptions { Blocks = blocks });
        var sight = new ConeAhead();
        // The spawn radius of 220 m lies within the 250 m the eye can see, so distance alone does
        // not hide an arrival ahead of the bus; the simulation has to ask Sight.
        var sim = new TrafficSimulation(net, StreetFixture.Quiet(5) with
        {
            Densities = [new TrafficDensity(0.8f, 1.5f)],
            SpawnRadius = 220f,
            DespawnRadius = 280f,
        })
        {
            Sight = sight,
        };
        var bus = new Vector2(30f, 205.25f);
        sim.SetBus(new TrafficBus(bus, Vector2.UnitX, 6f, 1.25f, new Vector2(10f, 0f)));
        sim.Fill();
        // The eye sits 12 m behind the bus's centre.
        sight.Eye = bus - new Vector2(12f, 0f);
        // What the opening fill put anywhere is there from the first picture; from then on, nothing may pop in or out in view.
        var carsWere = sim.Cars.ToArray().Select(c => c.Active).ToArray();
        // Active flags and positions are remembered for each place, so that the callback can tell
        // what changed since the step before.
        var peopleWere = sim.Walkers.ToArray().Select(w => w.Active).ToArray();
        var carPlace = sim.Cars.ToArray().Select(c => c.Position).ToArray();
        var personPlace = sim.Walkers.ToArray().Select(w => w.Position).ToArray();
        int came = 0, went = 0, seen = 0;
        var log = new List<string>();
        StreetFixture.Run(sim, 95f, each: () =>
        {
            for (var i = 0; i < sim.Cars.Length; i++)
            {
                var c = sim.Cars[i];
                // A changed flag is an arrival or a departure, and the conditional ref adds one to
                // the matching counter.
                if (c.Active != carsWere[i])
                {
                    (c.Active ? ref came : ref went)++;
                    // Something that has gone is judged at the last place it was seen active,
                    // since its entry may no longer hold that position.
                    var at = c.Active ? c.Position : carPlace[i];
                    seen += sight.Sees(new Vector3(at.X, 1f, at.Y)) ? 1 : 0;
                    if (sight.Sees(new Vector3(at.X, 1f, at.Y)))
                    {
                        log.Add($"a vehicle {(c.Active ? "came" : "went")} at {at}, the bus at {bus}");
                    }
                }
                // Stored only after the comparison, for the next step to be measured against.
                carsWere[i] = c.Active;
                carPlace[i] = c.Position;
            }
            for (var i = 0; i < sim.Walkers.Length; i++)
            {
                var w = sim.Walkers[i];
                // People are followed in the same way and add to the same counters.
                if (w.Active != peopleWere[i])
                {
                    (w.Active ? ref came : ref went)++;
                    var at = w.Active ? w.Position : personPlace[i];
                    seen += sight.Sees(new Vector3(at.X, 1f, at.Y)) ? 1 : 0;
                    if (sight.Sees(new Vector3(at.X, 1f, at.Y)))
                    {
                        log.Add($"a person {(w.Active ? "came" : "went")} at {at}, the bus at {bus}");
                    }
                }
                peopleWere[i] = w.Active;
                personPlace[i] = w.Position;
            }
            // The bus and eye move on only after the changes have been judged. At 0.2 m a step, 95
            // s cover 950 m, from x = 30 to 980, just inside the grid's end at 1000.
            bus.X += 10f * 0.02f;
            sight.Eye = bus - new Vector2(12f, 0f);
            sim.SetBus(new TrafficBus(bus, Vector2.UnitX, 6f, 1.25f, new Vector2(10f, 0f)));
        });
        // With no coming and going the sight check would pass trivially, so more than ten of each
        // are required.
        Assert.True(came > 10 && went > 10, $"{came} came, {went} went");
        // The log serves as the failure message and tells what appeared or vanished in view, and
        // where.
        Assert.True(seen == 0, string.Join("\n", log));
    }
}
