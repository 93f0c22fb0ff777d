using System.Numerics;

namespace Kerbside.Platform.Physics;

/// <summary>
/// A capsule along the object's local y axis, <see cref="Height"/> tall end to end. As a trigger or a static
/// collider it acts as its bounding box.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    private float HalfStraight => MathF.Max(Height * 0.5f - Radius, 0f);

    protected override Vector3 LocalHalfExtents => new(Radius, MathF.Max(Height * 0.5f, Radius), Radius);

    internal override BodyCollider AddTo(PhysicsBody body, Vector3 localPosition, Quaternion localRotation) =>
        body.AddCapsule(MathF.Max(Radius, 1e-3f), HalfStraight, localPosition, localRotation, Tag, this, Layer);
}
