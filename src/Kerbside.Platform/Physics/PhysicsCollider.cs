using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Platform.Physics;

public enum ColliderShapeKind
{
    Box,
    Capsule,
}

/// <summary>A solid shape in a <see cref="PhysicsWorld"/>: part of the static city or of a body.</summary>
public abstract class PhysicsCollider
{
    private protected PhysicsCollider(ColliderShapeKind kind, Vector3 halfExtents, float radius, float halfHeight, int layer, string tag, object? userData, int order)
    {
        if ((uint)layer >= PhysicsWorld.LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0..31");
        Kind = kind;
        HalfExtents = halfExtents;
        Radius = radius;
        HalfHeight = halfHeight;
        Layer = layer;
        Tag = tag;
        UserData = userData;
        Order = order;
    }

    public ColliderShapeKind Kind { get; }

    /// <summary>Box half extents; for a capsule (radius, half height + radius, radius).</summary>
    public Vector3 HalfExtents { get; }

    public float Radius { get; }

    /// <summary>Half the length of a capsule's straight part, along its local y axis.</summary>
    public float HalfHeight { get; }

    public int Layer { get; }

    public string Tag { get; set; }

    public object? UserData { get; set; }

    public abstract bool Enabled { get; set; }

    /// <summary>The body this collider belongs to, or null for a static city collider.</summary>
    public abstract PhysicsBody? Body { get; }

    // Creation order; keeps trigger reports deterministic.
    internal int Order { get; }

    internal RigidBodyShape? Shape { get; set; }

    private protected RigidBodyShape CreateBaseShape() => Kind == ColliderShapeKind.Box
        ? new OwnedBoxShape(this, (HalfExtents * 2f).ToJ())
        : new OwnedCapsuleShape(this, Radius, HalfHeight * 2f);

    private protected RigidBodyShape CreateOffsetShape(Vector3 localPosition, Quaternion localRotation)
    {
        RigidBodyShape inner = Kind == ColliderShapeKind.Box
            ? new BoxShape((HalfExtents * 2f).ToJ())
            : new CapsuleShape(Radius, HalfHeight * 2f);
        return new OwnedTransformedShape(this, inner, localPosition.ToJ(), JMatrix.CreateFromQuaternion(localRotation.ToJ()));
    }
}

/// <summary>An immovable city collider (building, kerb, barrier, prop, ground). Never enters triggers.</summary>
public sealed class StaticCollider : PhysicsCollider
{
    private readonly PhysicsWorld _world;
    private bool _enabled = true;

    internal StaticCollider(PhysicsWorld world, Vector3 position, Quaternion rotation, Vector3 halfExtents, int layer, string tag, object? userData, int order)
        : base(ColliderShapeKind.Box, halfExtents, 0f, 0f, layer, tag, userData, order)
    {
        _world = world;
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public override PhysicsBody? Body => null;

    public override bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) _world.AttachStatic(this);
            else _world.DetachStatic(this);
        }
    }

    internal Jitter2.Dynamics.RigidBody? Host { get; set; }

    internal RigidBodyShape CreateShape() => CreateBaseShape();
}

/// <summary>A box or capsule attached to a <see cref="PhysicsBody"/> at a local offset.</summary>
public sealed class BodyCollider : PhysicsCollider
{
    private readonly PhysicsBody _body;

    internal BodyCollider(PhysicsBody body, ColliderShapeKind kind, Vector3 halfExtents, float radius, float halfHeight,
        Vector3 localPosition, Quaternion localRotation, int layer, string tag, object? userData, int order)
        : base(kind, halfExtents, radius, halfHeight, layer, tag, userData, order)
    {
        _body = body;
        LocalPosition = localPosition;
        LocalRotation = localRotation;
    }

    public Vector3 LocalPosition { get; }

    public Quaternion LocalRotation { get; }

    public override PhysicsBody Body => _body;

    /// <summary>Follows the owning body: a body's colliders are switched on and off with it.</summary>
    public override bool Enabled
    {
        get => _body.Enabled;
        set => _body.Enabled = value;
    }

    internal RigidBodyShape CreateShape() => LocalPosition == Vector3.Zero && LocalRotation == Quaternion.Identity
        ? CreateBaseShape()
        : CreateOffsetShape(LocalPosition, LocalRotation);
}
