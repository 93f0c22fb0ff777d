using System.Numerics;

namespace Kerbside.Platform.Physics;

/// <summary>
/// A body began to touch another body or a static collider during the last step. <see cref="RelativeVelocity"/> is the
/// velocity of <see cref="Body"/>'s contact point relative to the other's, just before the solver met them, and
/// <see cref="ImpactSpeed"/> its part along the contact normal: how hard they met, not how fast they slid.
/// </summary>
public readonly record struct CollisionBegin(
    PhysicsBody Body,
    PhysicsBody? OtherBody,
    StaticCollider? OtherStatic,
    Vector3 Point,
    Vector3 RelativeVelocity,
    float ImpactSpeed);
