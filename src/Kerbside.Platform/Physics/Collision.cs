using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>
/// What a body touched: the other's object (null for a static box of a collider set), its tag, its body (null when
/// static), and how hard they met (see <see cref="CollisionBegin"/>).
/// </summary>
public readonly record struct Collision(GameObject? Other, string Tag, Rigidbody? OtherBody, Vector3 Point, Vector3 RelativeVelocity, float ImpactSpeed);
