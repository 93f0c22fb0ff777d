using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>
/// Many static boxes on one object (the city's buildings, kerbs and barriers) without an object per box. Boxes are
/// given in the object's local space and placed once, where the object stands when added; each has an id so a
/// barrier can be switched off and on. Disabling the component switches every box off.
/// </summary>
public sealed class StaticColliderSet : Component
{
    private readonly List<Entry> _entries = [];
    private PhysicsWorld? _world;

    public int Count => _entries.Count;

    /// <summary>Adds a box (centre, rotation and half extents in the object's local space); returns its id.</summary>
    public int AddBox(Vector3 center, Quaternion rotation, Vector3 halfExtents, string tag = "", object? userData = null, int layer = 0)
    {
        _entries.Add(new Entry(center, Quaternion.Normalize(rotation), halfExtents, tag, userData, layer));
        var id = _entries.Count - 1;
        if (_world is not null)
        {
            Place(id);
        }
        return id;
    }

    public int AddBox(Vector3 center, Vector3 halfExtents, string tag = "") => AddBox(center, Quaternion.Identity, halfExtents, tag);

    public bool IsBoxEnabled(int id) => _entries[id].On;

    /// <summary>Switches one box on or off; a box switched off lets bodies and rays through.</summary>
    public void SetBoxEnabled(int id, bool on)
    {
        var e = _entries[id];
        e.On = on;
        _entries[id] = e;
        if (e.Shape is not null)
        {
            e.Shape.Enabled = on && IsActiveAndEnabled;
        }
    }

    public StaticCollider? GetShape(int id) => _entries[id].Shape;

    protected internal override void OnEnable()
    {
        _world ??= PhysicsSystem.Of(Engine).World;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Shape is null)
            {
                Place(i);
            }
            else
            {
                _entries[i].Shape!.Enabled = _entries[i].On;
            }
        }
    }

    protected internal override void OnDisable()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Shape is { } shape)
            {
                shape.Enabled = false;
            }
        }
    }

    protected internal override void OnDestroy()
    {
        if (_world is null)
        {
            return;
        }
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Shape is { } shape)
            {
                _world.Remove(shape);
            }
        }
        _entries.Clear();
    }

    private void Place(int id)
    {
        if (!IsActiveAndEnabled || _world is null)
        {
            return;
        }
        var e = _entries[id];
        var rotation = Transform.Rotation;
        e.Shape = _world.AddStaticBox(Transform.TransformPoint(e.Center), Quaternion.Normalize(rotation * e.Rotation), e.HalfExtents,
            e.Tag, e.UserData ?? this, e.Layer);
        e.Shape.Enabled = e.On;
        _entries[id] = e;
    }

    private struct Entry(Vector3 center, Quaternion rotation, Vector3 halfExtents, string tag, object? userData, int layer)
    {
        public readonly Vector3 Center = center;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 HalfExtents = halfExtents;
        public readonly string Tag = tag;
        public readonly object? UserData = userData;
        public readonly int Layer = layer;
        public bool On = true;
        public StaticCollider? Shape;
    }
}
