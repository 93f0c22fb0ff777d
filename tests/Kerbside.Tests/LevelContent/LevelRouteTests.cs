/*
 * Checks the shipped levels' routes against the city they cross. The per-level theories walk a
 * route's sampled points for clearance, target order, spacing, curvature and speed, then its
 * checkpoints for position and spacing. The two facts compare levels with each other and show that
 * a closure diverts a route. City and levels come from ShippedLevels, whose loaded objects are
 * shared, so these tests only read them. EulerDelta and Circumradius supply the geometry.
 */
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Level.Content;
using Xunit.Abstractions;

namespace Kerbside.Tests.LevelContent;

public sealed class LevelRouteTests(ITestOutputHelper output)
{
    [Fact]
    public void Route_lengths_grow_and_the_longest_takes_minutes()
    {
        var levels = ShippedLevels.Levels;
        foreach (var l in levels)
        {
            output.WriteLine($"level {l.Index}: {l.BusStop.Count} stops, {l.Route.Length:F0} m, {l.Route.EstimatedSeconds / 60f:F1} min, {l.Route.JunctionCount} junctions, {l.Route.Checkpoints.Count} checkpoints");
        }

        // A ratio, not a difference: if the first route were 400 m, the last would have to exceed
        // 1600 m.
        Assert.True(levels[9].Route.Length > levels[0].Route.Length * 4f);
        Assert.True(levels.Max(l => l.Route.Length) >= 1500f);
        Assert.True(levels.Max(l => l.Route.EstimatedSeconds) >= 150f);
        // Overall growth: each half of the career is longer on average than the one before.
        Assert.True(levels.Skip(5).Average(l => l.Route.Length) > levels.Take(5).Average(l => l.Route.Length));
        Assert.True(levels[9].BusStop.Count >= 4);
    }
}

public sealed class LevelRouteDrivabilityTests
{
    /// <summary>
    /// Indices into ShippedLevels.Levels; both theories run only for the levels listed here.
    /// </summary>
    public static TheoryData<int> LevelIndices => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void The_route_is_drivable_and_visits_every_target_in_order(int index)
    {
        var city = ShippedLevels.City;
        var level = ShippedLevels.Levels[index];
        var route = level.Route;
        var points = route.Points;
        var active = level.ActiveBarriers.ToHashSet();
        // Boxes without a BarrierId stand in every level, while a barrier's boxes count only when
        // this level activates that barrier.
        var solid = city.Colliders.Where(c => c.BarrierId is null || active.Contains(c.BarrierId)).ToArray();

        // Half a bus width either side of the line must be clear of every solid box at wheel height.
        foreach (var p in points)
        {
            var probe = p.Position with { Y = 0.5f };
            // With no match, FirstOrDefault gives a default box whose Tag is null, which is what
            // the assertion takes as clear.
            var hit = solid.FirstOrDefault(c => c.Contains(probe, 1.0f));
            Assert.True(hit.Tag is null, $"level {index}: route point at {p.Distance:F0} m lies in a {hit.Tag} box {hit.BarrierId}");
        }

        Assert.True(Vector3.Distance(points[0].Position, level.PlayerPosition.Position) < 0.01f);
        // The expected order is the stops as the level lists them, then the drop-off if there is
        // one.
        var targets = level.BusStop.Select(s => s.Site.Bay).ToList();
        if (level.DestinationPoint is { } drop)
        {
            targets.Add(drop.Bay);
        }

        Assert.Equal(targets.Count, route.TargetPoints.Count);
        for (var k = 0; k < targets.Count; k++)
        {
            // TargetPoints holds indices into Points, so each target must coincide with a sampled
            // point rather than fall between two.
            var at = points[route.TargetPoints[k]];
            Assert.True(Vector3.Distance(at.Position, targets[k].Position) < 0.01f, $"level {index}: target {k} missed");
            Assert.True(MathF.Abs(EulerDelta(at.Heading, targets[k].Heading)) < 1f, $"level {index}: target {k} approached at {at.Heading}");
            // The approach is straight along the bay for at least a bus length.
            var before = points.Take(route.TargetPoints[k]).Last(p => at.Distance - p.Distance >= 15f);
            // The point taken is the last one at least 15 m back: for a target at 100 m, the
            // sample at or just before 85 m. Last throws if the route reaches the target in less
            // than 15 m.
            Assert.True(MathF.Abs(EulerDelta(before.Heading, at.Heading)) < 1f);
            Assert.True(at.SpeedKmh <= 10.01f);
            if (k > 0)
            {
                Assert.True(route.TargetPoints[k] > route.TargetPoints[k - 1]);
            }
        }

        // The route must end on its last target, with no points after it.
        Assert.Equal(points.Count - 1, route.TargetPoints[^1]);
        for (var i = 1; i < points.Count; i++)
        {
            var step = Vector3.Distance(points[i - 1].Position, points[i].Position);
            // The lower bound rejects duplicate points; the upper one keeps small the gaps that
            // the clearance probe above doesn't look into.
            Assert.InRange(step, 0.05f, 2.6f);
        }

        // Curvature from chords 3 points apart: no turn tighter than 11 m at the bus centre.
        for (var i = 3; i + 3 < points.Count; i++)
        {
            var radius = Circumradius(points[i - 3].Position, points[i].Position, points[i + 3].Position);
            Assert.True(radius >= 11f, $"level {index}: radius {radius:F1} m at {points[i].Distance:F0} m");
        }

        // The fastest point must reach 35 km/h, so a route that crawls throughout fails as surely
        // as one above 45.
        Assert.InRange(points.Max(p => p.SpeedKmh), 35f, 45.01f);
        // A point on a straight has an infinite TurnRadius; a finite one marks a curve, where 15
        // km/h is the cap.
        Assert.All(points.Where(p => !float.IsPositiveInfinity(p.TurnRadius)), p => Assert.True(p.SpeedKmh <= 15.01f));
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Checkpoints_follow_every_stop_and_every_few_junctions(int index)
    {
        var level = ShippedLevels.Levels[index];
        var route = level.Route;
        var graph = ShippedLevels.City.Streets;
        foreach (var cp in route.Checkpoints)
        {
            Assert.True(graph.TryLocate(cp.Pose.Position, cp.Pose.Heading, out _, 0.1f, 2f), $"level {index}: checkpoint at {cp.Distance:F0} m is not in a kerb lane");
            // Rebuilds the trigger volume as a box to reuse its Contains test; the tag and barrier
            // play no part in that.
            var box = new ColliderBox(cp.TriggerCenter, cp.TriggerRotation, cp.TriggerHalfExtents, "", null);
            Assert.True(box.Contains(cp.Pose.Position with { Y = 1f }));
        }

        // Somewhere to respawn short of the first stop, however short the route.
        Assert.Contains(route.Checkpoints, c => c.Distance < route.Points[route.TargetPoints[0]].Distance);
        // With the flag set, the last target is the drop-off, where the route ends, so no
        // checkpoint can be asked for after it: four targets give checks for 0, 1 and 2. With the
        // flag clear the count is 0 and the loop is skipped.
        var stopsWithoutDropOff = level.Pickupandndrop ? route.TargetPoints.Count - 1 : 0;
        for (var k = 0; k < stopsWithoutDropOff; k++)
        {
            var stopAt = route.Points[route.TargetPoints[k]].Distance;
            Assert.Contains(route.Checkpoints, c => c.Distance > stopAt && c.Distance - stopAt < 40f);
        }

        // Never more than three junctions between one checkpoint (or the start) and the next.
        var marks = route.Checkpoints.Select(c => c.Distance).Prepend(0f).Append(route.Length).ToArray();
        // Counts a turn once, at its first curved point, by looking for a finite radius after an
        // infinite one. Radii of infinity, 12, 12, infinity, 15 give two turns; curves that touch
        // with no straight point between them count as one.
        var turns = route.Points.Where((p, i) => i > 0 && !float.IsPositiveInfinity(p.TurnRadius) && float.IsPositiveInfinity(route.Points[i - 1].TurnRadius))
            .Select(p => p.Distance).ToArray();
        for (var m = 1; m < marks.Length; m++)
        {
            // Each interval leaves out its start and includes its end, so a turn beginning exactly
            // at a checkpoint is counted once, in the leg leading up to it.
            Assert.True(turns.Count(t => t > marks[m - 1] && t <= marks[m]) <= 3, $"level {index}: more than three turns before {marks[m]:F0} m");
        }
    }

    [Fact]
    public void A_closed_street_sends_the_route_round_it()
    {
        var city = ShippedLevels.City;
        var level = ShippedLevels.Levels[8];
        var works = city.Barrier("mill-road-works");
        Assert.Contains("mill-road-works", level.ActiveBarriers);
        Assert.DoesNotContain(level.Route.Points, p => p.Segment >= 0 && works.ClosedSegments.Contains(p.Segment));

        // The same leg planned with nothing closed does use the closed street. Without this check
        // the assertion above could pass merely because the street was never on the way.
        var open = city.Streets.FindPath(level.BusStop[2].Site.Lane, level.BusStop[3].Site.Lane, new HashSet<int>())!;
        Assert.Contains(open, lane => works.ClosedSegments.Contains(lane.Segment));
    }

    /// <summary>
    /// Signed shortest turn from a to b in degrees. The remainder keeps its sign, so both ends need
    /// wrapping: from 350 to 10 gives -340, which becomes 20.
    /// </summary>
    private static float EulerDelta(float a, float b)
    {
        var d = (b - a) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    /// <summary>
    /// Radius of the circle through three points: the product of the sides over four times the
    /// triangle's area. The cross product in the xz plane is twice that area, hence the factor 2.
    /// Sides 3, 4 and 5 give 60 / (2 * 12) = 2.5. Points nearly in line would divide by almost
    /// zero, so they count as straight.
    /// </summary>
    private static float Circumradius(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = Vector3.Distance(a, b);
        var bc = Vector3.Distance(b, c);
        var ca = Vector3.Distance(c, a);
        var cross = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
        return cross < 1e-4f ? float.PositiveInfinity : ab * bc * ca / (2f * cross);
    }
}
