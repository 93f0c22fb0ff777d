/*
 * Carries what PhysicsWorld.Raycast found; after a miss it is default, with Collider null.
 */
using System.Numerics;

namespace Kerbside.Platform.Physics;

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, PhysicsCollider Collider);
