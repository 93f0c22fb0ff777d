using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Paths;

/// <summary>
/// A walking route. Its waypoints are, in order of preference: <see cref="Waypoints"/> when it has any, else
/// <see cref="Points"/> (world positions), else the path object's children in order. Transforms are read live.
/// </summary>
public sealed class WaypointPath : Component
{
    public List<Transform> Waypoints { get; } = [];

    public List<Vector3> Points { get; } = [];

    public int Count => Waypoints.Count > 0 ? Waypoints.Count : Points.Count > 0 ? Points.Count : Transform.ChildCount;

    public Vector3 GetPoint(int index)
    {
        if (Waypoints.Count > 0)
        {
            return Waypoints[index].Position;
        }
        if (Points.Count > 0)
        {
            return Points[index];
        }
        return Transform.GetChild(index).Position;
    }
}
