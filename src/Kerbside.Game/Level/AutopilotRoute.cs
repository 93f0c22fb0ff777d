using System.Numerics;

namespace Kerbside.Game.Level;

/// <summary>A route as the autopilot follows it: points on the ground (x, z), the speed wanted at each, and distance along.</summary>
public sealed class AutopilotRoute
{
    public AutopilotRoute(IReadOnlyList<Vector2> points, IReadOnlyList<float> speeds)
    {
        if (points.Count < 2 || speeds.Count != points.Count)
        {
            throw new ArgumentException("A route needs at least two points and one speed per point.");
        }
        Points = [.. points];
        Speeds = [.. speeds];
        Along = new float[Points.Length];
        for (var i = 1; i < Points.Length; i++)
        {
            Along[i] = Along[i - 1] + Vector2.Distance(Points[i - 1], Points[i]);
        }
    }

    public Vector2[] Points { get; }

    /// <summary>Wanted speed at each point, metres per second.</summary>
    public float[] Speeds { get; }

    /// <summary>Distance from the first point to each point, metres.</summary>
    public float[] Along { get; }

    public float Length => Along[^1];
}
