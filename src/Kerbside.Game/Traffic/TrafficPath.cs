using System.Numerics;

namespace Kerbside.Game.Traffic;

/// <summary>A polyline on the ground (x, z) with the distance along it at each point; lanes have two points, turns a dozen.</summary>
public sealed class TrafficPath
{
    public TrafficPath(Vector2[] points)
    {
        if (points.Length < 2)
        {
            throw new ArgumentException("A path needs two points.", nameof(points));
        }
        Points = points;
        Along = new float[points.Length];
        for (var i = 1; i < points.Length; i++)
        {
            Along[i] = Along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        }
    }

    public Vector2[] Points { get; }

    public float[] Along { get; }

    public float Length => Along[^1];

    /// <summary>The point <paramref name="s"/> metres along (clamped to the ends, extended along the end pieces beyond them) and the direction there.</summary>
    public void Sample(float s, out Vector2 position, out Vector2 direction)
    {
        var along = Along;
        var i = 0;
        if (s >= along[^1])
        {
            i = along.Length - 2;
        }
        else if (s > 0f)
        {
            // Binary search for the piece holding s.
            int lo = 0, hi = along.Length - 1;
            while (hi - lo > 1)
            {
                var mid = (lo + hi) >> 1;
                if (along[mid] <= s)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }
            i = lo;
        }
        var a = Points[i];
        var b = Points[i + 1];
        var piece = along[i + 1] - along[i];
        direction = piece > 1e-5f ? (b - a) / piece : Vector2.UnitY;
        position = a + direction * (s - along[i]);
    }

    /// <summary>Shortest distance between two polylines.</summary>
    public static float Distance(Vector2[] a, Vector2[] b)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < a.Length; i++)
        {
            for (var j = 0; j + 1 < b.Length; j++)
            {
                best = MathF.Min(best, SegmentDistance(a[i], a[i + 1], b[j], b[j + 1]));
            }
        }
        return best;
    }

    public static float SegmentDistance(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (Intersects(p1, p2, q1, q2))
        {
            return 0f;
        }
        return MathF.Min(MathF.Min(PointSegment(p1, q1, q2), PointSegment(p2, q1, q2)), MathF.Min(PointSegment(q1, p1, p2), PointSegment(q2, p1, p2)));
    }

    public static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Where the segments p1-p2 and q1-q2 cross, as the fraction along p1-p2; false when they do not.</summary>
    public static bool Crossing(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2, out float t)
    {
        var r = p2 - p1;
        var s = q2 - q1;
        var denom = Cross(r, s);
        t = 0f;
        if (MathF.Abs(denom) < 1e-9f)
        {
            return false;
        }
        var qp = q1 - p1;
        t = Cross(qp, s) / denom;
        var u = Cross(qp, r) / denom;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }

    private static bool Intersects(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2) => Crossing(p1, p2, q1, q2, out _);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
