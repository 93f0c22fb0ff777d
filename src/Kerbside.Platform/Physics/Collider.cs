using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>
/// A shape on an object. With a <see cref="Rigidbody"/> on the object or an ancestor it is part of that body; with
/// <see cref="IsTrigger"/> it is a trigger volume that follows its object and reports colliders entering it to the
/// object's <see cref="ITriggerEnterHandler"/> components; otherwise it is a static collider placed where its object
/// stands when first enabled. Shape, centre and trigger flag are read when the collider is first enabled.
/// </summary>
public abstract class Collider : Component
{
    private TriggerVolume? _trigger;
    private StaticCollider? _static;
    private int _syncedVersion = -1;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Physics layer (0..31) of a body or static shape.</summary>
    public int Layer { get; set; }

    /// <summary>The body this collider belongs to, or null for a trigger or a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>The world's shape for this collider once it exists: a body's, a static one, or null for a trigger.</summary>
    public PhysicsCollider? Shape => (PhysicsCollider?)BodyShape ?? _static;

    public TriggerVolume? Trigger => _trigger;

    internal BodyCollider? BodyShape { get; set; }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Half extents of the shape's bounding box in its own axes, before the object's scale.</summary>
    protected abstract Vector3 LocalHalfExtents { get; }

    internal abstract BodyCollider AddTo(PhysicsBody body, Vector3 localPosition, Quaternion localRotation);

    protected internal override void OnEnable()
    {
        if (IsTrigger)
        {
            EnableTrigger();
            return;
        }
        var rb = FindRigidbody();
        if (rb is not null)
        {
            AttachedRigidbody = rb;
            rb.Adopt(this);
            return;
        }
        EnableStatic();
    }

    protected internal override void OnDisable()
    {
        if (_trigger is not null)
        {
            _trigger.Enabled = false;
        }
        if (_static is not null)
        {
            _static.Enabled = false;
        }
    }

    // A trigger preloaded on an object that never became active is registered but never woke: release covers it too.
    internal override void Release()
    {
        var physics = Engine.GetSystem<PhysicsSystem>();
        if (physics is null)
        {
            return;
        }
        if (_trigger is not null)
        {
            physics.UnregisterTrigger(this);
            physics.World.Remove(_trigger);
            _trigger = null;
        }
        if (_static is not null)
        {
            physics.World.Remove(_static);
            _static = null;
        }
    }

    /// <summary>
    /// Builds a trigger's volume now, switched off, so switching the object on later costs nothing. For
    /// scene builders laying out triggers that start inactive (a level's later stops).
    /// </summary>
    public void Preload()
    {
        if (!IsTrigger || _trigger is not null)
        {
            return;
        }
        var physics = PhysicsSystem.Of(Engine);
        WorldBox(out var position, out var rotation, out var half);
        _trigger = physics.World.AddTrigger(position, rotation, half, GameObject.Tag, this);
        _trigger.Enabled = false;
        physics.RegisterTrigger(this);
    }

    /// <summary>A body built after this collider was placed as static takes it over.</summary>
    internal void DropStatic()
    {
        if (_static is null)
        {
            return;
        }
        PhysicsSystem.Of(Engine).World.Remove(_static);
        _static = null;
    }

    /// <summary>Moves the trigger volume to its object's pose when the object (or an ancestor) moved.</summary>
    internal void SyncTriggerPose()
    {
        if (_trigger is null || !_trigger.Enabled || Transform.Version == _syncedVersion)
        {
            return;
        }
        WorldBox(out var position, out var rotation, out var half);
        _trigger.SetBox(position, rotation, half);
        _syncedVersion = Transform.Version;
    }

    private void EnableTrigger()
    {
        var physics = PhysicsSystem.Of(Engine);
        WorldBox(out var position, out var rotation, out var half);
        if (_trigger is null)
        {
            _trigger = physics.World.AddTrigger(position, rotation, half, GameObject.Tag, this);
            physics.RegisterTrigger(this);
        }
        else
        {
            _trigger.SetBox(position, rotation, half);
            _trigger.Enabled = true;
        }
        _syncedVersion = Transform.Version;
    }

    private void EnableStatic()
    {
        if (_static is not null)
        {
            _static.Enabled = true;
            return;
        }
        WorldBox(out var position, out var rotation, out var half);
        _static = PhysicsSystem.Of(Engine).World.AddStaticBox(position, rotation, half, GameObject.Tag, this, Layer);
    }

    private Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Rigidbody>() is { } rb)
            {
                return rb;
            }
        }
        return null;
    }

    private void WorldBox(out Vector3 position, out Quaternion rotation, out Vector3 halfExtents)
    {
        var m = Transform.LocalToWorld;
        var scale = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
        position = Vector3.Transform(Center, m);
        rotation = Transform.Rotation;
        halfExtents = Vector3.Max(LocalHalfExtents * scale, new Vector3(1e-3f));
    }
}
