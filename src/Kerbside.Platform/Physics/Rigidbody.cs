using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>
/// Puts its object under physics. The body is built on first enable from the object's colliders (and those of
/// children without a body of their own), or by an <see cref="IRigidbodySource"/> on the object. While kinematic,
/// physics does not move it and a pose written to the transform is kept; writing the transform of a dynamic body
/// teleports it. Disabling the component or its object takes the body out of the world; enabling it again puts it
/// back, at rest, at the transform's pose.
/// </summary>
public sealed class Rigidbody : Component, Rendering.IDrawPose
{
    private readonly List<Collider> _scratch = [];
    private PhysicsSystem? _physics;
    private PhysicsBody? _body;
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private int _syncedVersion = -1;

    // The transform's pose after the last two steps, for drawing in between.
    private Vector3 _previousPosition, _currentPosition;
    private Quaternion _previousRotation = Quaternion.Identity, _currentRotation = Quaternion.Identity;
    private bool _hasSteps;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            if (_body is not null) _body.Mass = value;
        }
    }

    /// <summary>Setting it first moves the body to the transform's pose, so a pose copied in just before is honoured.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (_body is null) return;
            PushTransform();
            _body.IsKinematic = value;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body is not null) _body.UseGravity = value;
        }
    }

    /// <summary>Where the body's origin (its centre of mass) sits in the object's local space.</summary>
    public Vector3 CenterOfMass { get; private set; }

    public Vector3 Velocity
    {
        get => _body?.Velocity ?? Vector3.Zero;
        set { if (_body is not null) _body.Velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => _body?.AngularVelocity ?? Vector3.Zero;
        set { if (_body is not null) _body.AngularVelocity = value; }
    }

    /// <summary>The world's body once the component has been enabled.</summary>
    public PhysicsBody? Body => _body;

    public void AddForce(Vector3 force) => _body?.AddForce(force);

    /// <summary>Creates the body now if it does not exist yet (a vehicle controller needs it on its own enable).</summary>
    public PhysicsBody EnsureBody()
    {
        if (_body is not null) return _body;
        _physics = PhysicsSystem.Of(Engine);
        var world = _physics.World;
        var source = GameObject.GetComponent<IRigidbodySource>();
        if (source is not null)
        {
            _body = source.CreateBody(world, this, out var com);
            CenterOfMass = com;
            _body.IsKinematic = _kinematic;
            _body.UseGravity = _useGravity;
            _mass = _body.Mass;
        }
        else
        {
            CenterOfMass = Vector3.Zero;
            _body = world.AddBody(Transform.Position, Transform.Rotation, _mass, _kinematic, GameObject.Tag, this);
            _body.UseGravity = _useGravity;
        }
        _scratch.Clear();
        GameObject.GetComponentsInChildren(_scratch);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!c.IsTrigger && c.BodyShape is null && c.Enabled && OwnerOf(c) == this)
            {
                c.DropStatic();
                AddShape(c);
            }
        }
        _scratch.Clear();
        _physics.Register(this);
        _syncedVersion = -1;
        return _body;
    }

    protected internal override void OnEnable()
    {
        if (_body is null)
        {
            EnsureBody();
            PushTransform();
            return;
        }
        PushTransform();
        _body.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (_body is not null) _body.Enabled = false;
    }

    protected internal override void OnDestroy()
    {
        if (_body is null || _physics is null) return;
        _physics.Unregister(this);
        _physics.World.Remove(_body);
        _body = null;
    }

    /// <summary>A collider enabled after the body was built joins it.</summary>
    internal void Adopt(Collider collider)
    {
        if (_body is null || collider.BodyShape is not null) return;
        AddShape(collider);
    }

    /// <summary>Before a step: a kinematic body follows its transform; a dynamic one only when the game moved it.</summary>
    internal void PushPose()
    {
        if (_body is null || !_body.Enabled || Transform.Version == _syncedVersion) return;
        PushTransform();
    }

    /// <summary>After a step: a dynamic body's pose goes back to its transform.</summary>
    internal void PullPose()
    {
        if (_body is null || !_body.Enabled || _body.IsKinematic) return;
        var rotation = _body.Rotation;
        var position = _body.Position - Vector3.Transform(CenterOfMass, rotation);
        Transform.SetPositionAndRotation(position, rotation);
        _syncedVersion = Transform.Version;
        _previousPosition = _hasSteps ? _currentPosition : position;
        _previousRotation = _hasSteps ? _currentRotation : rotation;
        _currentPosition = position;
        _currentRotation = rotation;
        _hasSteps = true;
    }

    /// <summary>Where the body is drawn: between its last two steps, by how far the clock has run into the next one.</summary>
    public Vector3 DrawPosition => TryGetDrawPose(out var p, out _) ? p : Transform.Position;

    public Quaternion DrawRotation => TryGetDrawPose(out _, out var r) ? r : Transform.Rotation;

    private bool TryGetDrawPose(out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        // A kinematic body, or one the game has just moved, is drawn where its transform says.
        if (!_hasSteps || _body is null || !_body.Enabled || _body.IsKinematic || Transform.Version != _syncedVersion)
        {
            return false;
        }
        var alpha = Engine.FixedStepAlpha;
        position = Vector3.Lerp(_previousPosition, _currentPosition, alpha);
        rotation = Quaternion.Slerp(_previousRotation, _currentRotation, alpha);
        return true;
    }

    bool Rendering.IDrawPose.TryGetDrawCorrection(out Matrix4x4 correction)
    {
        if (!TryGetDrawPose(out var position, out var rotation))
        {
            correction = Matrix4x4.Identity;
            return false;
        }
        var current = Matrix4x4.CreateFromQuaternion(_currentRotation) * Matrix4x4.CreateTranslation(_currentPosition);
        Matrix4x4.Invert(current, out var inverse);
        correction = inverse * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return true;
    }

    private void PushTransform()
    {
        _hasSteps = false;
        if (_body is null) return;
        var rotation = Transform.Rotation;
        _body.SetPose(Transform.Position + Vector3.Transform(CenterOfMass, rotation), rotation);
        _syncedVersion = Transform.Version;
    }

    private void AddShape(Collider c)
    {
        // The collider's pose relative to the body origin, from the two transforms' current world poses.
        var bodyRotation = Transform.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        var bodyOrigin = Transform.Position + Vector3.Transform(CenterOfMass, bodyRotation);
        var world = c.Transform.TransformPoint(c.Center);
        var local = Vector3.Transform(world - bodyOrigin, inverse);
        var rotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
        c.BodyShape = c.AddTo(_body!, local, rotation);
        c.AttachedRigidbody = this;
    }

    private static Rigidbody? OwnerOf(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Rigidbody>() is { } rb) return rb;
        }
        return null;
    }
}
