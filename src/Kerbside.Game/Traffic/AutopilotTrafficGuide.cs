/*
 * Tells the autopilot how far the front of its bus may go before it must stand still. The
 * constructor walks the route once and notes each pass through a junction, with the turns that
 * conflict with it, and each zebra crossed. ClearDistance then takes the nearest limit set by
 * cars, the next junction and occupied zebras. It is more than a query: it claims and releases
 * junctions through the simulation's BusRequest and moves a cursor that never goes back, so it
 * expects distances that grow along the route.
 */
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Level;

namespace Kerbside.Game.Traffic;

/// <summary>
/// Reads the traffic along the autopilot's route: the junctions it passes (where it must take its turn and obey the
/// lights), the zebras it crosses, and the cars and wrecks standing on its way.
/// </summary>
public sealed class AutopilotTrafficGuide : IAutopilotTraffic
{
    /// <summary>The bus's path and a car's keep at least this far apart (centre lines) or they cannot both drive.</summary>
    public const float BusConflictDistance = 3.6f;

    /// <summary>
    /// How many route points past the bus's own are searched for cars; the reach in metres depends
    /// on the spacing of the points.
    /// </summary>
    private const int Window = 45;

    private readonly TrafficSimulation _sim;
    private readonly AutopilotRoute _route;
    private readonly float _halfLength;
    private readonly float _halfWidth;
    private readonly RouteJunction[] _junctions;
    private readonly RouteCrossing[] _crossings;
    /// <summary>
    /// Index of the first junction pass the bus has not fully left; equal to the array's length
    /// once all are behind it.
    /// </summary>
    private int _nextJunction;

    /// <summary>
    /// One pass of the route through a junction box. Entry and Exit are the route distances of the
    /// first and last points inside it. Bit s of Conflicts stands for the junction's Turns[s], the
    /// same slot numbering BusJunctionRequest uses.
    /// </summary>
    private readonly record struct RouteJunction(int Node, float Entry, float Exit, ulong Conflicts, Compass Approach);

    private readonly record struct RouteCrossing(int Crossing, float Along);

    public AutopilotTrafficGuide(TrafficSimulation sim, AutopilotRoute route, float busLength, float busWidth)
    {
        _sim = sim;
        _route = route;
        _halfLength = busLength * 0.5f;
        _halfWidth = busWidth * 0.5f;
        _junctions = FindJunctions(sim.Network, route);
        _crossings = FindCrossings(sim.Network, route);
    }

    /// <summary>Route distances where the route enters each junction box, in order (for tests and the curious).</summary>
    public IEnumerable<(int Node, float Entry)> Junctions => _junctions.Select(j => (j.Node, j.Entry));

    public IEnumerable<(int Crossing, float Along)> Crossings => _crossings.Select(c => (c.Crossing, c.Along));

    /// <summary>
    /// Takes the route distance of the bus's middle and its speed, and returns metres free ahead of
    /// its front: 0 means stand, infinity that nothing is in the way.
    /// </summary>
    public float ClearDistance(float along, float speed)
    {
        var front = along + _halfLength;
        var clear = CarsAhead(along, front);

        // A junction is finished with only when the bus's rear has passed the exit, so its claim
        // lasts until the whole bus is out.
        while (_nextJunction < _junctions.Length && _junctions[_nextJunction].Exit < along - _halfLength)
        {
            if (_sim.BusRequest.HeldNode == _junctions[_nextJunction].Node)
            {
                _sim.BusRequest.Release();
            }
            _nextJunction++;
        }
        if (_nextJunction < _junctions.Length)
        {
            var j = _junctions[_nextJunction];
            // The bus stands a few metres short of the box; it counts as able to stop while it can do so before the line.
            var toLine = j.Entry - front;
            var lineGap = toLine - 3f;
            var junction = _sim.Network.Junctions[j.Node]!;
            // A junction without lights counts as green, leaving the claim alone to decide who
            // goes.
            var aspect = junction.Signal >= 0 ? _sim.Signals.Aspect(junction.Signal, j.Approach, _sim.Time) : SignalAspect.Green;
            // Braking distance at 3 m/s² with half a metre spare: at 12 m/s the bus needs 144 / 6
            // = 24 metres, so the line must be more than 24.5 away.
            var canStop = toLine - 0.5f > speed * speed / (2f * 3f);
            var held = _sim.BusRequest.HeldNode == j.Node;
            if (held && aspect != SignalAspect.Green && canStop)
            {
                // The light changed before the bus reached it: stop after all.
                _sim.BusRequest.Release();
                held = false;
            }
            // Asks only when near, within a gentler 2 m/s² braking distance plus 12 metres (37 at
            // 10 m/s), and when no car stands before the line, so a bus queuing behind others does
            // not hold the junction. While waiting it must ask in every step, or EndStep drops its
            // place.
            if (!held && lineGap < speed * speed / (2f * 2f) + 12f && lineGap <= clear + 1f)
            {
                held = _sim.BusRequest.TryClaim(j.Node, j.Conflicts, aspect, canStop);
            }
            // Once the bus's middle is past the entry it is no longer held back, as stopping there
            // would block the box.
            if (!held && toLine > -_halfLength)
            {
                clear = MathF.Min(clear, MathF.Max(0f, lineGap));
            }
        }

        foreach (var c in _crossings)
        {
            var gap = c.Along - 2.5f - front;
            // Stops 2.5 metres short of the zebra. A front already more than a metre beyond that
            // point carries on, and zebras 60 metres or more away are ignored.
            if (gap > -1f && gap < 60f && _sim.PeopleOnCrossing(c.Crossing) > 0)
            {
                clear = MathF.Min(clear, MathF.Max(0f, gap));
            }
        }
        return clear;
    }

    /// <summary>
    /// Places each car at its nearest route point in the window and returns the smallest gap to one
    /// standing in the bus's way, or infinity.
    /// </summary>
    private float CarsAhead(float along, float front)
    {
        var along0 = _route.Along;
        var points = _route.Points;
        var start = Index(along);
        var end = Math.Min(points.Length - 1, start + Window);
        var here = points[start];
        var clear = float.PositiveInfinity;
        var cars = _sim.Cars;
        for (var k = 0; k < cars.Length; k++)
        {
            ref readonly var c = ref cars[k];
            // A cheap cut before the point search, in squared metres to avoid the root.
            if (!c.Active || Vector2.DistanceSquared(c.Position, here) > 100f * 100f)
            {
                continue;
            }
            var best = float.MaxValue;
            var bestI = -1;
            for (var i = start; i <= end; i++)
            {
                var d = Vector2.DistanceSquared(points[i], c.Position);
                if (d < best)
                {
                    best = d;
                    bestI = i;
                }
            }
            // A car is in the way when its centre is within both half widths plus 0.6 metres of
            // the route; best is a squared distance, hence the squared reach.
            var reach = _halfWidth + c.HalfWidth + 0.6f;
            if (bestI < 0 || best > reach * reach)
            {
                continue;
            }
            var rear = along0[bestI] - c.HalfLength;
            // A car whose rear is behind the bus's middle is beside or behind it and sets no
            // limit.
            if (rear < along)
            {
                continue;
            }
            // Room for the car to brake too, so the bus does not stop dead behind one that is moving away.
            var gap = rear - front - 3f + c.V * c.V / (2f * 3f);
            // A car whose rear is 10 metres ahead, moving at 6 m/s, leaves 10 - 3 + 36 / 6 = 13
            // metres.
            clear = MathF.Min(clear, MathF.Max(0f, gap));
        }
        return clear;
    }

    /// <summary>
    /// Binary search for the last route point at or before the distance; needs Along in ascending
    /// order. For points at 0, 5, 10 and 15, a distance of 7 gives 1. Past the end it gives the
    /// last point but one.
    /// </summary>
    private int Index(float along)
    {
        var a = _route.Along;
        int lo = 0, hi = a.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (a[mid] <= along)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private static RouteJunction[] FindJunctions(TrafficNetwork net, AutopilotRoute route)
    {
        var result = new List<RouteJunction>();
        var points = route.Points;
        foreach (var j in net.Junctions)
        {
            if (j is null)
            {
                continue;
            }
            var i = 0;
            // Each unbroken run of points inside the box becomes its own entry, so a route that
            // returns to a junction gets two.
            while (i < points.Length)
            {
                if (!j.Contains(points[i]))
                {
                    i++;
                    continue;
                }
                var first = i;
                while (i + 1 < points.Length && j.Contains(points[i + 1]))
                {
                    i++;
                }
                var last = i;
                i++;
                // Takes one more point on each side where there is one, so that a single point
                // inside still yields a line to measure.
                var inBox = points[Math.Max(0, first - 1)..(Math.Min(points.Length - 1, last + 1) + 1)];
                var heading = CityMath.HeadingOf(new Vector3(points[Math.Min(points.Length - 1, first + 1)].X - points[Math.Max(0, first - 1)].X, 0f,
                    points[Math.Min(points.Length - 1, first + 1)].Y - points[Math.Max(0, first - 1)].Y));
                var approach = NearestCompass(heading);
                var entryLane = EntryLane(net, j, points[first], approach);
                // One bit per turn in a 64-bit mask, so a junction can have at most 64 turns
                // before bits collide.
                ulong conflicts = 0;
                for (var s = 0; s < j.Turns.Length; s++)
                {
                    var turn = net.Edges[j.Turns[s]];
                    // Cars leaving the lane the bus comes in by follow it, or it follows them.
                    if (turn.From == entryLane)
                    {
                        continue;
                    }
                    if (TrafficPath.Distance(inBox, turn.Path.Points) < BusConflictDistance)
                    {
                        conflicts |= 1ul << s;
                    }
                }
                result.Add(new RouteJunction(j.Node, route.Along[first], route.Along[last], conflicts, approach));
            }
        }
        // Found in the network's order, but ClearDistance steps through them in route order.
        result.Sort((a, b) => a.Entry.CompareTo(b.Entry));
        return result.ToArray();
    }

    /// <summary>
    /// Finds the lane, among those feeding the junction's turns, that runs the bus's way and ends
    /// nearest its entry point. Gives -1 if none ends within 4 metres, and then no turn is exempt
    /// from the conflict test.
    /// </summary>
    private static int EntryLane(TrafficNetwork net, TrafficJunction j, Vector2 entry, Compass approach)
    {
        var best = -1;
        var bestD = 4f;
        foreach (var t in j.Turns)
        {
            var lane = net.Edges[net.Edges[t].From];
            if (lane.Direction != approach)
            {
                continue;
            }
            var d = Vector2.Distance(lane.Path.Points[^1], entry);
            if (d < bestD)
            {
                bestD = d;
                best = lane.Index;
            }
        }
        return best;
    }

    /// <summary>
    /// Picks the compass direction with the smallest angle to the heading; on a tie the earlier one
    /// stays.
    /// </summary>
    private static Compass NearestCompass(float heading)
    {
        var best = Compass.North;
        var bestD = float.MaxValue;
        for (var c = 0; c < 4; c++)
        {
            var d = CityMath.AngleBetween(heading, StreetGraph.HeadingOf((Compass)c));
            if (d < bestD)
            {
                bestD = d;
                best = (Compass)c;
            }
        }
        return best;
    }

    private static RouteCrossing[] FindCrossings(TrafficNetwork net, AutopilotRoute route)
    {
        var result = new List<RouteCrossing>();
        var points = route.Points;
        for (var c = 0; c < net.Crossings.Length; c++)
        {
            var cr = net.Crossings[c];
            for (var i = 0; i + 1 < points.Length; i++)
            {
                if (TrafficPath.Crossing(points[i], points[i + 1], cr.EndA, cr.EndB, out var t))
                {
                    // Interpolates between the two points: a hit a quarter of the way from 40 to
                    // 42 metres lies at 40.5. A hit over a metre from the last one on the same
                    // zebra counts as another pass.
                    var along = route.Along[i] + t * (route.Along[i + 1] - route.Along[i]);
                    // A route point right on the crossing's line meets it from both its pieces.
                    if (result.Count == 0 || result[^1].Crossing != c || MathF.Abs(result[^1].Along - along) > 1f)
                    {
                        result.Add(new RouteCrossing(c, along));
                    }
                }
            }
        }
        result.Sort((a, b) => a.Along.CompareTo(b.Along));
        return result.ToArray();
    }
}
