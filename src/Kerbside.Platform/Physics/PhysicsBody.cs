/*
 * Keeps a rigid body's settings and state in its own fields and mirrors them in a Jitter body that
 * exists only while this body is enabled. Attach builds the Jitter body from the fields; Detach
 * copies pose and velocities back before dropping it. Getters for pose and velocity read the
 * Jitter body when there is one, and setters write the field and pass the value on. Mass and
 * inertia go through ApplyMass whenever mass or shapes change. The body also remembers its
 * velocities before a step and what it touched in two successive steps, so that new contacts can
 * be told from lasting ones.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Platform.Physics;

/// <summary>
/// A dynamic (or kinematic) rigid body. While kinematic it is not moved by physics: its velocity is held at zero
/// and a pose set by the caller is kept. Disabled bodies leave the simulation and keep their pose.
/// </summary>
public sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;
    private readonly List<BodyCollider> _colliders = [];
    /// <summary>
    /// Null while the body is disabled or removed; every use must allow for that.
    /// </summary>
    private RigidBody? _rb;
    /// <summary>
    /// Pose and velocity fields can lag behind while a Jitter body exists, because the simulation
    /// moves only that one; Detach brings them up to date.
    /// </summary>
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _mass;
    /// <summary>
    /// Null means the inertia is derived from the colliders; SetMassProperties fills it, and it
    /// then survives switching off and on.
    /// </summary>
    private Vector3? _inertia;
    private bool _kinematic;
    private bool _enabled = true;
    private bool _useGravity = true;
    private float _friction = 0.5f;
    private float _restitution;
    private bool _ccd;
    private (float Linear, float Angular) _damping = (0.002f, 0.005f);

    internal PhysicsBody(PhysicsWorld world, Vector3 position, Quaternion rotation, float mass, bool kinematic, string tag, object? userData, int order)
    {
        // Written as a negation so that NaN is refused along with zero and negative values.
        if (!(mass > 0f)) throw new ArgumentOutOfRangeException(nameof(mass), mass, "mass must be positive");
        _world = world;
        _position = position;
        _rotation = Quaternion.Normalize(rotation);
        _mass = mass;
        _kinematic = kinematic;
        Tag = tag;
        UserData = userData;
        Order = order;
        // Must come last, since it reads the fields set above. There are no colliders yet, so
        // ApplyMass uses its shapeless fallback until the first one is added.
        Attach();
    }

    public string Tag { get; set; }

    public object? UserData { get; set; }

    public IReadOnlyList<BodyCollider> Colliders => _colliders;

    internal int Order { get; }

    internal RigidBody? Jitter => _rb;

    internal Vector3 VelocityBeforeStep { get; private set; }

    internal Vector3 AngularVelocityBeforeStep { get; private set; }

    // What the body pushed on in the last step and in this one (bodies and static colliders), for telling new touches.
    private List<object> _touching = new(4);
    private List<object> _touchingBefore = new(4);

    /// <summary>
    /// Has to run before the step, as the solver changes the velocities that an impact is measured
    /// from.
    /// </summary>
    internal void RememberVelocity()
    {
        if (_rb is null || _kinematic)
        {
            VelocityBeforeStep = Vector3.Zero;
            AngularVelocityBeforeStep = Vector3.Zero;
            return;
        }
        VelocityBeforeStep = _rb.Velocity.ToNumerics();
        AngularVelocityBeforeStep = _rb.AngularVelocity.ToNumerics();
    }

    /// <summary>
    /// Starts a new step's record: the current list becomes the previous one, and the older list is
    /// emptied for reuse without allocating. Clearing before the swap would wipe the history
    /// instead. Example: a wall marked in step 1 is in the previous list during step 2, so
    /// WasTouching returns true and the touch is not new.
    /// </summary>
    internal void SwapTouching()
    {
        (_touching, _touchingBefore) = (_touchingBefore, _touching);
        _touching.Clear();
    }

    /// <summary>
    /// Several contacts with the same object leave a single entry.
    /// </summary>
    internal void MarkTouching(object other)
    {
        if (!_touching.Contains(other)) _touching.Add(other);
    }

    internal bool WasTouching(object other) => _touchingBefore.Contains(other);

    internal bool IsRemoved { get; private set; }

    public Vector3 Position
    {
        get => _rb is null ? _position : _rb.Position.ToNumerics();
        // Goes through SetPose with the current rotation, so the Jitter body is moved and woken as
        // well.
        set => SetPose(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => _rb is null ? _rotation : _rb.Orientation.ToNumerics();
        set => SetPose(Position, value);
    }

    public Vector3 Velocity
    {
        get => _rb is null ? _velocity : _rb.Velocity.ToNumerics();
        set
        {
            if (_kinematic) return;
            // A velocity set while disabled can be read back, but is cleared when the body is
            // enabled again.
            _velocity = value;
            if (_rb is not null) { _rb.Velocity = value.ToJ(); Wake(); }
        }
    }

    public Vector3 AngularVelocity
    {
        get => _rb is null ? _angularVelocity : _rb.AngularVelocity.ToNumerics();
        set
        {
            if (_kinematic) return;
            _angularVelocity = value;
            if (_rb is not null) { _rb.AngularVelocity = value.ToJ(); Wake(); }
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            // Scales a given inertia with the mass and must run while _mass still holds the old
            // value: going from 2 to 4 doubles each axis.
            if (_inertia is { } inertia) _inertia = inertia * (value / _mass);
            _mass = value;
            ApplyMass();
        }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            // Setting the same value again must not reach the lines below, which would stop a
            // moving body.
            if (_kinematic == value) return;
            _kinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            if (_rb is null) return;
            _rb.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            _rb.Velocity = JVector.Zero;
            _rb.AngularVelocity = JVector.Zero;
            Wake();
        }
    }

    /// <summary>Switching off removes the body from the world and ends its trigger overlaps; on again starts it at rest.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Remove leaves _enabled false, so without the IsRemoved test a removed body could be
            // attached to the world again.
            if (_enabled == value || IsRemoved) return;
            _enabled = value;
            if (value)
            {
                // Detach saved the velocities held at switch-off; they are cleared before Attach,
                // which would otherwise hand them to the new Jitter body.
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
                Attach();
            }
            else
            {
                Detach();
                _world.ForgetTriggerPairs(this);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        // The field is kept besides the Jitter value so that Attach can give the setting to the
        // next Jitter body; the setters below follow the same pattern.
        set { _useGravity = value; if (_rb is not null) _rb.AffectedByGravity = value; }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; if (_rb is not null) _rb.Friction = value; }
    }

    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; if (_rb is not null) _rb.Restitution = value; }
    }

    public bool ContinuousCollision
    {
        get => _ccd;
        set { _ccd = value; if (_rb is not null) _rb.EnableCcd = value; }
    }

    /// <summary>Share of linear and angular velocity lost per solver substep (two per step); 0 keeps all of it.</summary>
    public (float Linear, float Angular) Damping
    {
        get => _damping;
        set { _damping = value; if (_rb is not null) _rb.Damping = value; }
    }

    /// <summary>World up of the body (its local +y).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World forward of the body (its local +z).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        _position = position;
        _rotation = Quaternion.Normalize(rotation);
        if (_rb is null) return;
        _rb.Position = position.ToJ();
        // Uses the normalised field rather than the argument, so Jitter receives a unit
        // quaternion.
        _rb.Orientation = _rotation.ToJ();
        Wake();
    }

    public BodyCollider AddBox(Vector3 halfExtents, Vector3 localPosition = default, Quaternion? localRotation = null,
        string tag = "", object? userData = null, int layer = 0)
    {
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "half extents must be positive");
        return Add(new BodyCollider(this, ColliderShapeKind.Box, halfExtents, 0f, 0f, localPosition,
            localRotation ?? Quaternion.Identity, layer, tag, userData, _world.NextColliderOrder()));
    }

    /// <summary>A capsule along local y: straight part of 2 x halfHeight with hemispheres of the radius on both ends.</summary>
    public BodyCollider AddCapsule(float radius, float halfHeight, Vector3 localPosition = default, Quaternion? localRotation = null,
        string tag = "", object? userData = null, int layer = 0)
    {
        // A half height of zero is allowed and gives a sphere; NaN fails both tests.
        if (!(radius > 0f) || !(halfHeight >= 0f))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be positive and half height non-negative");
        // Half extents of the bounding box: radius 0.5 with half height 0.5 gives (0.5, 1, 0.5), a
        // capsule 2 tall.
        var extents = new Vector3(radius, halfHeight + radius, radius);
        return Add(new BodyCollider(this, ColliderShapeKind.Capsule, extents, radius, halfHeight, localPosition,
            localRotation ?? Quaternion.Identity, layer, tag, userData, _world.NextColliderOrder()));
    }

    /// <summary>Sets mass and a diagonal inertia (kg m^2, body axes) instead of deriving it from the colliders.</summary>
    public void SetMassProperties(float mass, Vector3 inertiaDiagonal)
    {
        if (!(mass > 0f)) throw new ArgumentOutOfRangeException(nameof(mass), mass, "mass must be positive");
        _mass = mass;
        // Replaces any earlier inertia without scaling it; a later change of Mass scales it in
        // proportion.
        _inertia = inertiaDiagonal;
        ApplyMass();
    }

    public void AddForce(Vector3 force)
    {
        // Forces on a disabled or kinematic body are dropped, not stored for later.
        if (_rb is null || _kinematic) return;
        var f = force.ToJ();
        // The true asks Jitter to wake a sleeping body, so no call to Wake is needed.
        _rb.AddForce(f, true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (_rb is null || _kinematic) return;
        var f = force.ToJ();
        var p = worldPoint.ToJ();
        _rb.AddForce(f, p, true);
    }

    public void AddTorque(Vector3 torque)
    {
        if (_rb is null || _kinematic) return;
        // Adds to torque already gathered for the step. Setting the property does not go through a
        // wake flag as AddForce does, hence the Wake call.
        _rb.Torque += torque.ToJ();
        Wake();
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        // Linear velocity plus spin crossed with the arm from the body's origin. At rest but
        // spinning at (0, 2, 0), a point 1 ahead along z moves at (2, 0, 0).
        if (_rb is null) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - _position);
        return _rb.Velocity.ToNumerics() + Vector3.Cross(_rb.AngularVelocity.ToNumerics(), worldPoint - _rb.Position.ToNumerics());
    }

    internal void Remove()
    {
        if (IsRemoved) return;
        // Saves the last pose and velocities in the fields, so they stay readable after removal.
        Detach();
        IsRemoved = true;
        _enabled = false;
    }

    private BodyCollider Add(BodyCollider collider)
    {
        _colliders.Add(collider);
        _world.RegisterCollider(collider);
        // While disabled the collider is only listed; Attach creates its shape later.
        if (_rb is not null)
        {
            collider.Shape = collider.CreateShape();
            // Preserve leaves mass and inertia untouched here, because ApplyMass sets both once
            // the shape is on the body.
            _rb.AddShape(collider.Shape, MassInertiaUpdateMode.Preserve);
            ApplyMass();
        }
        return collider;
    }

    private void Attach()
    {
        var rb = _world.Jitter.CreateRigidBody();
        rb.Tag = this;
        rb.Position = _position.ToJ();
        rb.Orientation = _rotation.ToJ();
        rb.AffectedByGravity = _useGravity;
        rb.Friction = _friction;
        rb.Restitution = _restitution;
        rb.EnableCcd = _ccd;
        rb.Damping = _damping;
        // Slow bodies may fall asleep below these limits, which is why setters for pose and
        // velocity call Wake.
        rb.DeactivationThreshold = (0.05f, 0.05f);
        foreach (var c in _colliders)
        {
            c.Shape = c.CreateShape();
            rb.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }
        // Assigned before ApplyMass, which does nothing while _rb is null.
        _rb = rb;
        ApplyMass();
        rb.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!_kinematic)
        {
            rb.Velocity = _velocity.ToJ();
            rb.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    private void Detach()
    {
        if (_rb is null) return;
        // Read before the Jitter body is removed from its world, since its state must not be used
        // afterwards.
        _position = _rb.Position.ToNumerics();
        _rotation = _rb.Orientation.ToNumerics();
        _velocity = _rb.Velocity.ToNumerics();
        _angularVelocity = _rb.AngularVelocity.ToNumerics();
        _world.Jitter.Remove(_rb);
        _rb = null;
        // The shapes belonged to the removed Jitter body; Attach creates new ones.
        foreach (var c in _colliders) c.Shape = null;
    }

    /// <summary>
    /// Picks the inertia in order: the one given by the caller, else one Jitter derives from the
    /// attached shapes for this mass, else a stand-alone fallback. Shapes must therefore be
    /// attached before the call.
    /// </summary>
    private void ApplyMass()
    {
        if (_rb is null) return;
        if (_inertia is { } i)
        {
            // The diagonal sits in the first, fourth and sixth places; the zeros are the
            // off-diagonal terms. The false below says this is the inertia itself, not its
            // inverse.
            var tensor = new JSymmetricMatrix(i.X, 0f, 0f, i.Y, 0f, i.Z);
            _rb.SetMassInertia(tensor, _mass, false);
        }
        else if (_colliders.Count > 0)
        {
            _rb.SetMassInertia(_mass);
        }
        else
        {
            // A body without shapes still needs a sane inertia: a unit sphere of its mass.
            float s = 0.4f * _mass;
            // A solid sphere has two fifths of mass times radius squared about each axis; with
            // radius 1, a mass of 10 gives 4.
            var tensor = new JSymmetricMatrix(s, 0f, 0f, s, 0f, s);
            _rb.SetMassInertia(tensor, _mass, false);
        }
    }

    private void Wake() => _rb?.SetActivationState(true);
}
