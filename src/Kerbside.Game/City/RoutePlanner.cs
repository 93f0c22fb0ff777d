/*
 * Turns a start and a list of targets into a LevelRoute of closely spaced points with headings,
 * speeds and checkpoints. Plan asks the street graph for a path to each target in turn, and Lay
 * appends lines and arcs to one shared Builder, continuing from the last point laid, so legs must
 * be laid in driving order. Only on the finished polyline can Plan sum distances, limit speeds and
 * estimate the time. PlaceCheckpoints comes last, using those points and the junction exits Lay
 * recorded. An unreachable target, or one that would force the bus backwards, ends planning with a
 * RouteException.
 */
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Game.City;

/// <summary>Raised when a target cannot be reached or a turn does not fit; <see cref="Target"/> is the waypoint's position in the list.</summary>
internal sealed class RouteException(int target, string problem) : Exception(problem)
{
    public int Target { get; } = target;
}

/// <summary>Plans a level's drive on the street graph and lays it out as a dense lane-following polyline with speeds.</summary>
internal static class RoutePlanner
{
    /// <summary>Radius at the bus centre for a turn to the kerb side, from kerb lane to kerb lane; fits the 18 m bus.</summary>
    public const float RightTurnRadius = 12.5f;

    /// <summary>Radius for a turn across the oncoming lanes; it has the whole junction to swing in.</summary>
    public const float LeftTurnRadius = 15f;

    /// <summary>
    /// The largest gap in metres between neighbouring points of a line, measured along the curve on
    /// an arc.
    /// </summary>
    public const float Spacing = 2f;
    public const float TurnSpeedKmh = 15f;
    public const float StopSpeedKmh = 10f;
    /// <summary>
    /// Both rates are in metres per second squared, matching the speeds in metres per second that
    /// Plan works with.
    /// </summary>
    private const float Accel = 0.7f;
    private const float Decel = 0.9f;

    /// <summary>
    /// Four parallel lists in which one index describes one point; adding through Add keeps them
    /// the same length.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> Points = [];
        public readonly List<float> Caps = [];
        public readonly List<float> Radii = [];
        public readonly List<int> Segments = [];

        public void Add(Vector3 p, float cap, float radius, int segment)
        {
            Points.Add(p);
            Caps.Add(cap);
            Radii.Add(radius);
            Segments.Add(segment);
        }

        /// <summary>
        /// Needs a point already laid and does not repeat it. The length is cut into equal steps: 7
        /// m gives 4 steps of 1.75 m. A length of zero still adds one point.
        /// </summary>
        public void Line(Vector3 to, float cap, int segment)
        {
            var from = Points[^1];
            var length = Vector3.Distance(from, to);
            var n = Math.Max(1, (int)MathF.Ceiling(length / Spacing));
            for (var k = 1; k <= n; k++)
            {
                Add(Vector3.Lerp(from, to, (float)k / n), cap, float.PositiveInfinity, segment);
            }
        }

        public void Arc(Vector3 centre, float radius, Vector3 to, float cap)
        {
            var from = Points[^1];
            var a0 = MathF.Atan2(from.Z - centre.Z, from.X - centre.X);
            var a1 = MathF.Atan2(to.Z - centre.Z, to.X - centre.X);
            var sweep = a1 - a0;
            // Brings the sweep into the range from -π to π, so the arc takes the short way round
            // when the two angles lie on either side of the ±π jump.
            while (sweep > MathF.PI)
            {
                sweep -= MathF.Tau;
            }

            while (sweep <= -MathF.PI)
            {
                sweep += MathF.Tau;
            }

            var n = Math.Max(2, (int)MathF.Ceiling(radius * MathF.Abs(sweep) / Spacing));
            for (var k = 1; k <= n; k++)
            {
                var a = a0 + sweep * k / n;
                // The last point is the given end itself, not a computed one, so the next line
                // starts exactly on the lane. A quarter turn of radius 12.5 is 19.6 m long and
                // gets 10 steps.
                Add(k == n ? to : new Vector3(centre.X + radius * MathF.Cos(a), 0f, centre.Z + radius * MathF.Sin(a)), cap, radius, -1);
            }
        }
    }

    public static LevelRoute Plan(StreetGraph graph, LanePosition start, IReadOnlyList<LanePosition> targets, IReadOnlySet<int> closed, bool lastIsDropOff)
    {
        var b = new Builder();
        b.Add(graph.LanePoint(start), StopSpeedKmh, float.PositiveInfinity, start.Segment);
        var targetIndex = new int[targets.Count];
        var junctionExits = new List<int>();
        var from = start;
        for (var t = 0; t < targets.Count; t++)
        {
            var to = targets[t];
            var lanes = graph.FindPath(from, to, closed) ?? throw new RouteException(t, "cannot be reached from the " + (t == 0 ? "start" : "stop before it") + " with this level's barriers");
            Lay(graph, b, lanes, to, junctionExits, t);
            // Caps the arrival point alone; the braking pass below spreads the slowdown back over
            // the approach.
            b.Caps[^1] = StopSpeedKmh;
            targetIndex[t] = b.Points.Count - 1;
            from = to;
        }

        var count = b.Points.Count;
        var distance = new float[count];
        for (var i = 1; i < count; i++)
        {
            distance[i] = distance[i - 1] + Vector3.Distance(b.Points[i - 1], b.Points[i]);
        }

        var speed = new float[count];
        for (var i = 0; i < count; i++)
        {
            speed[i] = b.Caps[i] / 3.6f;
        }

        // Runs from the end so that braking for a slow point reaches back as far as needed, by v²
        // = u² + 2as. A point 2 m before a 10 km/h stop may do about 12.1 km/h.
        for (var i = count - 2; i >= 0; i--)
        {
            speed[i] = MathF.Min(speed[i], MathF.Sqrt(speed[i + 1] * speed[i + 1] + 2f * Decel * (distance[i + 1] - distance[i])));
        }

        // The same limit for pulling away, run forwards. It lowers a point only to a speed above
        // its predecessor's, so it cannot undo the braking limits.
        for (var i = 1; i < count; i++)
        {
            speed[i] = MathF.Min(speed[i], MathF.Sqrt(speed[i - 1] * speed[i - 1] + 2f * Accel * (distance[i] - distance[i - 1])));
        }

        var seconds = 0f;
        for (var i = 1; i < count; i++)
        {
            // Distance over mean speed, which is exact for a steady change of speed between two
            // points.
            seconds += (distance[i] - distance[i - 1]) / (0.5f * (speed[i] + speed[i - 1]));
        }

        var points = new RoutePoint[count];
        for (var i = 0; i < count; i++)
        {
            // The heading follows the chord between both neighbours, which on an evenly stepped
            // arc is parallel to the tangent. The two ends use their single neighbour.
            var before = b.Points[Math.Max(0, i - 1)];
            var after = b.Points[Math.Min(count - 1, i + 1)];
            points[i] = new RoutePoint(b.Points[i], CityMath.HeadingOf(after - before), speed[i] * 3.6f, distance[i], b.Radii[i], b.Segments[i]);
        }

        for (var k = 0; k < targets.Count; k++)
        {
            // Arrive exactly along the bay's heading.
            points[targetIndex[k]] = points[targetIndex[k]] with { Heading = graph.LanePose(targets[k]).Heading };
        }

        var stages = new RouteStage[targets.Count];
        for (var k = 0; k < targets.Count; k++)
        {
            // Neighbouring stages share a point: targets at 40 and 95 give stages 0 to 40 and 40
            // to 95.
            stages[k] = new RouteStage(k, k == 0 ? 0 : targetIndex[k - 1], targetIndex[k]);
        }

        var checkpoints = PlaceCheckpoints(graph, points, targetIndex, junctionExits, lastIsDropOff);
        return new LevelRoute(points, targetIndex, stages, checkpoints, junctionExits.Count, seconds);
    }

    private static void Lay(StreetGraph graph, Builder b, List<(int Segment, bool Forward)> lanes, LanePosition end, List<int> junctionExits, int target)
    {
        for (var i = 0; i + 1 < lanes.Count; i++)
        {
            var (segA, fwdA) = lanes[i];
            var (segB, fwdB) = lanes[i + 1];
            var sa = graph.Segments[segA];
            var sb = graph.Segments[segB];
            var node = graph.Nodes[graph.ExitNode(segA, fwdA)].Position;
            var cd1 = graph.LaneDirection(segA, fwdA);
            var cd2 = graph.LaneDirection(segB, fwdB);
            var d1 = StreetGraph.DirectionVector(cd1);
            var d2 = StreetGraph.DirectionVector(cd2);
            var r1 = StreetGraph.DirectionVector(StreetGraph.RightOf(cd1));
            var r2 = StreetGraph.DirectionVector(StreetGraph.RightOf(cd2));
            if (cd1 == cd2)
            {
                // Straight on: the line runs past the node by the wider half carriageway plus 2 m,
                // and its end counts as the junction exit.
                var cross = MathF.Max(sa.HalfCarriageway, sb.HalfCarriageway) + 2f;
                if (MathF.Abs(sa.RightLaneOffset - sb.RightLaneOffset) < 0.01f)
                {
                    b.Line(node + r1 * sa.RightLaneOffset + d1 * cross, sa.SpeedKmh, segA);
                }
                else
                {
                    // The kerb lanes do not line up, so the bus drifts across on a slant. With
                    // half carriageways of 7 m it starts 19 m before the node and ends 19 m after
                    // it, at no more than 30 km/h.
                    b.Line(node + r1 * sa.RightLaneOffset - d1 * (cross + 10f), sa.SpeedKmh, segA);
                    b.Line(node + r2 * sb.RightLaneOffset + d1 * (cross + 10f), MathF.Min(sa.SpeedKmh, 30f), segB);
                }

                junctionExits.Add(b.Points.Count - 1);
                continue;
            }

            var rightTurn = cd2 == StreetGraph.RightOf(cd1);
            var radius = rightTurn ? RightTurnRadius : LeftTurnRadius;
            // Finds where the two lane centre lines cross, which needs streets at right angles.
            // The dot product is -1 for a right turn, putting the corner before the node, and 1
            // for a left turn, putting it beyond.
            var along = sb.RightLaneOffset / Vector3.Dot(d1, r2);
            var corner = node + r1 * sa.RightLaneOffset + d1 * along;
            // In a quarter turn the arc touches both lanes one radius from the corner. If the
            // first touching point lies more than 1 cm behind the last point laid, the bus would
            // have to reverse.
            var t1 = corner - d1 * radius;
            var t2 = corner + d2 * radius;
            if (Vector3.Dot(t1 - b.Points[^1], d1) < -0.01f)
            {
                throw new RouteException(target, "is too close to a junction for the bus to turn there");
            }

            b.Line(t1, sa.SpeedKmh, segA);
            b.Arc(t1 + d2 * radius, radius, t2, TurnSpeedKmh);
            junctionExits.Add(b.Points.Count - 1);
        }

        var endPoint = graph.LanePoint(end);
        var last = lanes[^1];
        // The same test for the final stretch, for instance when the target lies before the end of
        // the last turn.
        if (Vector3.Dot(endPoint - b.Points[^1], StreetGraph.DirectionVector(graph.LaneDirection(last.Segment, last.Forward))) < -0.01f)
        {
            throw new RouteException(target, "is too close to a junction for the bus to turn there");
        }

        b.Line(endPoint, graph.Segments[end.Segment].SpeedKmh, end.Segment);
    }

    private static RouteCheckpoint[] PlaceCheckpoints(StreetGraph graph, RoutePoint[] points, int[] targets, List<int> junctionExits, bool lastIsDropOff)
    {
        var wanted = new List<float>();
        var stopCount = lastIsDropOff ? targets.Length - 1 : targets.Length;
        var total = points[^1].Distance;
        for (var k = 0; k < stopCount; k++)
        {
            // Stops get a checkpoint 15 m further on; a final drop-off is not counted among them.
            wanted.Add(points[targets[k]].Distance + 15f);
        }

        // The first junction has one too, so even a short route has somewhere to respawn short of its start.
        var sinceLast = 1;
        var nextStop = 0;
        foreach (var exit in junctionExits)
        {
            var d = points[exit].Distance;
            // Passing a stop restarts the count, as the stop brings its own checkpoint; the second
            // junction after it is the next to get one.
            while (nextStop < stopCount && points[targets[nextStop]].Distance < d)
            {
                nextStop++;
                sinceLast = 0;
            }

            if (++sinceLast >= 2)
            {
                wanted.Add(d + 12f);
                sinceLast = 0;
            }
        }

        wanted.Sort();
        var result = new List<RouteCheckpoint>();
        var lastPlaced = float.NegativeInfinity;
        var p = 0;
        foreach (var d in wanted)
        {
            // Sorted distances let this keep 30 m between checkpoints and leave the last 20 m
            // free. Of 100, 120 and 140, the middle one is dropped. The index p can likewise only
            // move forward.
            if (d - lastPlaced < 30f || d > total - 20f)
            {
                continue;
            }

            while (p < points.Length - 1 && points[p].Distance < d)
            {
                p++;
            }

            var pt = points[p];
            // A point inside a turn has no segment to size the trigger from. Its candidate is
            // dropped without moving lastPlaced, so the next is measured from a checkpoint really
            // placed.
            if (pt.Segment < 0)
            {
                continue;
            }

            var seg = graph.Segments[pt.Segment];
            var pose = new RoutePose(pt.Position, pt.Heading);
            // Moves the trigger, not the respawn pose, from the lane to the middle of the right
            // half of the street. With a half carriageway of 7 m and a lane offset of 5.25 m the
            // shift is -1.75 m, and the box reaches 0.5 m past both the centre line and the
            // carriageway's edge.
            var shift = seg.HalfCarriageway * 0.5f - seg.RightLaneOffset;
            var centre = pt.Position + pose.Right * shift + new Vector3(0f, 2.5f, 0f);
            result.Add(new RouteCheckpoint(pose, centre, EulerMath.FromEuler(0f, pt.Heading, 0f),
                new Vector3(seg.HalfCarriageway * 0.5f + 0.5f, 2.5f, 1.5f), pt.Distance));
            lastPlaced = d;
        }

        return result.ToArray();
    }
}
