using System.Numerics;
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

        Assert.True(levels[9].Route.Length > levels[0].Route.Length * 4f);
        Assert.True(levels.Max(l => l.Route.Length) >= 1500f);
        Assert.True(levels.Max(l => l.Route.EstimatedSeconds) >= 150f);
        // Overall growth: each half of the career is longer on average than the one before.
        Assert.True(levels.Skip(5).Average(l => l.Route.Length) > levels.Take(5).Average(l => l.Route.Length));
        Assert.True(levels[9].BusStop.Count >= 4);
    }
}
