namespace Kerbside.Platform.Physics;

/// <summary>A component that builds its object's body itself (a vehicle owns its chassis) instead of the colliders.</summary>
public interface IRigidbodySource
{
    /// <summary>Creates the body at the object's pose; <paramref name="centerOfMass"/> is the body origin in the object's local space.</summary>
    PhysicsBody CreateBody(PhysicsWorld world, Rigidbody owner, out System.Numerics.Vector3 centerOfMass);
}
