using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Platform.Physics;

/// <summary>
/// An oriented box that reports bodies' colliders entering it. It has no physical presence: rays and bodies pass through.
/// </summary>
public sealed class TriggerVolume
{
    private bool _enabled = true;
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _halfExtents;

    internal TriggerVolume(Vector3 position, Quaternion rotation, Vector3 halfExtents, string tag, object? userData, int order)
    {
        Tag = tag;
        UserData = userData;
        Order = order;
        Support = new BoxShape(1f);
        SetBox(position, rotation, halfExtents);
    }

    public string Tag { get; set; }

    public object? UserData { get; set; }

    public Vector3 Position => _position;

    public Quaternion Rotation => _rotation;

    public Vector3 HalfExtents => _halfExtents;

    /// <summary>Switching a trigger off forgets who is inside, so switching it on around a collider reports a new entry.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsRemoved) return;
            _enabled = value;
            Inside.Clear();
        }
    }

    internal int Order { get; }

    internal bool IsRemoved { get; set; }

    internal BoxShape Support { get; }

    internal JVector JPosition { get; private set; }

    internal JQuaternion JRotation { get; private set; }

    internal JBoundingBox Bounds { get; private set; }

    // Colliders currently inside; cleared on disable so re-activation counts as a new entry.
    internal HashSet<BodyCollider> Inside { get; } = new(4);

    public void SetPose(Vector3 position, Quaternion rotation) => SetBox(position, rotation, _halfExtents);

    public void SetBox(Vector3 position, Quaternion rotation, Vector3 halfExtents)
    {
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "half extents must be positive");
        _position = position;
        _rotation = Quaternion.Normalize(rotation);
        _halfExtents = halfExtents;
        Support.Size = (halfExtents * 2f).ToJ();
        JPosition = position.ToJ();
        JRotation = _rotation.ToJ();
        var m = Matrix4x4.CreateFromQuaternion(_rotation);
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        Bounds = new JBoundingBox((position - reach).ToJ(), (position + reach).ToJ());
    }
}
