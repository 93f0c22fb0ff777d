using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>An axis-aligned box in world or mesh space.</summary>
public record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public readonly Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>The radius of the sphere round the box's centre that holds it.</summary>
    public readonly float Radius => Vector3.Distance(Max, Center);
}
