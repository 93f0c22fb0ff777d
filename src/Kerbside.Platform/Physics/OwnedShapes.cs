using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Platform.Physics;

// Lets a Jitter proxy found by the broad phase or a ray be mapped back to its collider without a lookup table.
internal interface IOwnedShape
{
    PhysicsCollider Owner { get; }
}

internal sealed class OwnedBoxShape(PhysicsCollider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public PhysicsCollider Owner { get; } = owner;
}

internal sealed class OwnedCapsuleShape(PhysicsCollider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public PhysicsCollider Owner { get; } = owner;
}

internal sealed class OwnedTransformedShape(PhysicsCollider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IOwnedShape
{
    public PhysicsCollider Owner { get; } = owner;
}
