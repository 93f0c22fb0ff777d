using System.Numerics;

namespace Kerbside.Game.City;

/// <summary>
/// One point of a route in the kerb-side lane: where, which way, the recommended speed, the distance from the start, the
/// radius of the turn it lies on (infinity on straights) and the street segment under it (-1 inside a junction turn).
/// </summary>
public readonly record struct RoutePoint(Vector3 Position, float Heading, float SpeedKmh, float Distance, float TurnRadius, int Segment);

/// <summary>A checkpoint: the pose a respawned bus takes and the trigger box that records it.</summary>
public sealed record RouteCheckpoint(RoutePose Pose, Vector3 TriggerCenter, Quaternion TriggerRotation, Vector3 TriggerHalfExtents, float Distance);

/// <summary>A stage of a level: from <see cref="StartPoint"/> to <see cref="TargetPoint"/> (indices into the route's points).</summary>
public readonly record struct RouteStage(int Index, int StartPoint, int TargetPoint);

/// <summary>A level's whole drive: start, each stop's bay in order, then the drop-off bay; dense enough for pure-pursuit steering.</summary>
public sealed class LevelRoute
{
    internal LevelRoute(RoutePoint[] points, int[] targets, RouteStage[] stages, RouteCheckpoint[] checkpoints, int junctions, float seconds)
    {
        Points = points;
        TargetPoints = targets;
        Stages = stages;
        Checkpoints = checkpoints;
        JunctionCount = junctions;
        EstimatedSeconds = seconds;
    }

    public IReadOnlyList<RoutePoint> Points { get; }

    /// <summary>Index of the point at each stop's bay centre in order, then the drop-off bay's when the level has one.</summary>
    public IReadOnlyList<int> TargetPoints { get; }

    /// <summary>One stage per minimap texture: stage k heads for stop k, the last stage of a drop-off level for the drop-off.</summary>
    public IReadOnlyList<RouteStage> Stages { get; }

    public IReadOnlyList<RouteCheckpoint> Checkpoints { get; }

    public int JunctionCount { get; }

    public float Length => Points[^1].Distance;

    /// <summary>Driving time at the recommended speeds, without the time spent standing at stops.</summary>
    public float EstimatedSeconds { get; }
}
