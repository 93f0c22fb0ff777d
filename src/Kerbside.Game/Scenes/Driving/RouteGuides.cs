/*
 * Flattens the route to X and Z with distances in a parallel array, then joins names, triggers and
 * route target points by index alone, so the row must come from the same level.
 */
using System.Numerics;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Content;
using Kerbside.Platform.Physics;

namespace Kerbside.Game.Scenes;

/// <summary>The next-stop panel's guide for a level: its route and, in order, its stops and drop-off with the triggers the level table holds for them.</summary>
public static class RouteGuides
{
    public static RouteGuide For(LevelDefinition level, LevelInfo row)
    {
        var route = level.Route;
        var points = new Vector2[route.Points.Count];
        var along = new float[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var p = route.Points[i];
            points[i] = new Vector2(p.Position.X, p.Position.Z);
            along[i] = p.Distance;
        }
        var names = level.BusStop.Select(s => s.Site.Name).ToList();
        var triggers = row.pickuppoint.ToList();
        if (level.DestinationPoint is { } drop && row.DestinationPoint.Length > 0)
        {
            names.Add(drop.Name);
            triggers.Add(row.DestinationPoint[0]);
        }
        // The shortest list sets the count, keeping k valid in all three; surplus entries at the
        // end get no target.
        var count = Math.Min(Math.Min(names.Count, triggers.Count), route.TargetPoints.Count);
        var targets = new RouteTarget[count];
        for (var k = 0; k < count; k++)
        {
            // Without a stage for k, the leg starts at the previous target's point, or at point 0
            // for the first.
            var first = k < route.Stages.Count ? route.Stages[k].StartPoint : k == 0 ? 0 : route.TargetPoints[k - 1];
            // Half the box's length along the bay: a 3 m stop line gives 1.5, no collider gives 0.
            var reach = (triggers[k].GetComponent<BoxCollider>()?.Size.Z ?? 0f) * 0.5f;
            targets[k] = new RouteTarget(names[k], triggers[k], first, route.TargetPoints[k], reach);
        }
        return new RouteGuide(points, along, targets);
    }
}
