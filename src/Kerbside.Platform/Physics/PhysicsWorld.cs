using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Platform.Physics;

/// <summary>
/// The game's rigid-body world on Jitter2: static city boxes, bodies, rays and trigger volumes, stepped in fixed
/// 0.02 s steps on scaled time. Single-threaded, so identical inputs give bit-identical results.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    public const float FixedStep = 0.02f;
    public const int MaxStepsPerAdvance = 8;
    public const int LayerCount = 32;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<BodyCollider> _bodyColliders = [];
    private readonly List<TriggerVolume> _triggers = [];
    private readonly List<StaticCollider> _statics = [];
    private readonly List<IPhysicsStepHandler> _stepHandlers = [];
    private readonly List<TriggerEnter> _pendingEnters = [];
    private readonly List<CollisionBegin> _pendingCollisions = new(16);
    private Arbiter[] _arbiters = new Arbiter[16];
    private readonly uint[] _layerMasks = new uint[LayerCount];
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private double _accumulator;
    private int _colliderOrder;
    private int _bodyOrder;
    private int _triggerOrder;
    private uint _rayMask;
    private PhysicsBody? _rayIgnore;
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new World();
        _world.SubstepCount = 2;
        _world.SolverIterations = (6, 2);
        _world.BroadPhaseFilter = new LayerFilter(_layerMasks);
        Array.Fill(_layerMasks, uint.MaxValue);
        _rayPre = RayPreFilter;
    }

    /// <summary>Raised after each step for every new trigger entry, ordered by trigger then collider creation.</summary>
    public event Action<TriggerEnter>? TriggerEntered;

    /// <summary>Raised after each step, after the trigger entries, for every body that began to push on something.</summary>
    public event Action<CollisionBegin>? CollisionBegan;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Scaled seconds simulated so far.</summary>
    public double Time { get; private set; }

    public long StepCount { get; private set; }

    /// <summary>Fraction of a step left in the accumulator, for interpolating drawn poses.</summary>
    public float Alpha => (float)(_accumulator / FixedStep);

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    public IReadOnlyList<TriggerVolume> Triggers => _triggers;

    public int StaticColliderCount => _statics.Count;

    internal World Jitter => _world;

    public StaticCollider AddStaticBox(Vector3 position, Quaternion rotation, Vector3 halfExtents, string tag = "",
        object? userData = null, int layer = 0)
    {
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "half extents must be positive");
        var collider = new StaticCollider(this, position, Quaternion.Normalize(rotation), halfExtents, layer, tag, userData, NextColliderOrder());
        _statics.Add(collider);
        AttachStatic(collider);
        return collider;
    }

    public PhysicsBody AddBody(Vector3 position, Quaternion rotation, float mass, bool kinematic = false, string tag = "",
        object? userData = null)
    {
        var body = new PhysicsBody(this, position, rotation, mass, kinematic, tag, userData, _bodyOrder++);
        _bodies.Add(body);
        return body;
    }

    public TriggerVolume AddTrigger(Vector3 position, Quaternion rotation, Vector3 halfExtents, string tag = "", object? userData = null)
    {
        var trigger = new TriggerVolume(position, rotation, halfExtents, tag, userData, _triggerOrder++);
        _triggers.Add(trigger);
        return trigger;
    }

    public void Remove(PhysicsBody body)
    {
        if (body.IsRemoved) return;
        ForgetTriggerPairs(body);
        body.Remove();
        _bodies.Remove(body);
        foreach (var c in body.Colliders) _bodyColliders.Remove(c);
    }

    public void Remove(StaticCollider collider)
    {
        DetachStatic(collider);
        _statics.Remove(collider);
    }

    public void Remove(TriggerVolume trigger)
    {
        trigger.IsRemoved = true;
        trigger.Inside.Clear();
        _triggers.Remove(trigger);
    }

    public void AddStepHandler(IPhysicsStepHandler handler) => _stepHandlers.Add(handler);

    public void RemoveStepHandler(IPhysicsStepHandler handler) => _stepHandlers.Remove(handler);

    /// <summary>Whether colliders on the two layers touch each other (rays use their own mask). All pairs collide by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layerA));
        if ((uint)layerB >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layerB));
        if (collide)
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
    }

    public bool LayersCollide(int layerA, int layerB) => (_layerMasks[layerA] & (1u << layerB)) != 0;

    /// <summary>
    /// Runs as many whole fixed steps as the accumulated scaled time allows, at most <see cref="MaxStepsPerAdvance"/>;
    /// time beyond that is dropped so a long hitch cannot snowball. Returns the number of steps run.
    /// </summary>
    public int Advance(double scaledDelta)
    {
        if (!(scaledDelta > 0.0)) return 0;
        _accumulator += scaledDelta;
        int steps = 0;
        // The small tolerance keeps 0.02 s frames from missing a step to rounding.
        while (_accumulator >= FixedStep - 1e-9 && steps < MaxStepsPerAdvance)
        {
            _accumulator -= FixedStep;
            Step();
            steps++;
        }
        if (steps == MaxStepsPerAdvance && _accumulator >= FixedStep) _accumulator %= FixedStep;
        if (_accumulator < 0.0) _accumulator = 0.0;
        return steps;
    }

    /// <summary>One fixed step: step handlers, the solve, then trigger overlaps and their enter events.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (int i = 0; i < _stepHandlers.Count; i++) _stepHandlers[i].BeforeStep(FixedStep);
        RememberVelocities();
        _world.Step(FixedStep, false);
        FindTouches();
        Time += FixedStep;
        StepCount++;
        UpdateTriggers();
        DeliverEnters();
        DeliverCollisions();
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, PhysicsBody? ignore = null,
        uint layerMask = uint.MaxValue)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-8f) || !(maxDistance > 0f)) return false;
        var dir = (direction / length).ToJ();
        _rayIgnore = ignore;
        _rayMask = layerMask;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir, maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not IOwnedShape owned) return false;
        var d = dir.ToNumerics();
        hit = new RaycastHit(origin + d * lambda, normal.ToNumerics(), lambda, owned.Owner);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    internal int NextColliderOrder() => _colliderOrder++;

    internal void RegisterCollider(BodyCollider collider) => _bodyColliders.Add(collider);

    internal void AttachStatic(StaticCollider collider)
    {
        if (collider.Host is not null || !collider.Enabled) return;
        var rb = _world.CreateRigidBody();
        rb.Tag = collider;
        var shape = collider.CreateShape();
        rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.Position = collider.Position.ToJ();
        rb.Orientation = collider.Rotation.ToJ();
        rb.MotionType = MotionType.Static;
        collider.Shape = shape;
        collider.Host = rb;
    }

    internal void DetachStatic(StaticCollider collider)
    {
        if (collider.Host is null) return;
        _world.Remove(collider.Host);
        collider.Host = null;
        collider.Shape = null;
    }

    internal void ForgetTriggerPairs(PhysicsBody body)
    {
        foreach (var trigger in _triggers)
        {
            if (trigger.Inside.Count == 0) continue;
            foreach (var c in body.Colliders) trigger.Inside.Remove(c);
        }
    }

    private void UpdateTriggers()
    {
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            if (!trigger.Enabled) continue;
            var bounds = trigger.Bounds;
            for (int c = 0; c < _bodyColliders.Count; c++)
            {
                var collider = _bodyColliders[c];
                bool overlapping = collider.Shape is { } shape && Overlaps(trigger, shape, bounds);
                if (overlapping)
                {
                    if (trigger.Inside.Add(collider)) _pendingEnters.Add(new TriggerEnter(trigger, collider));
                }
                else if (trigger.Inside.Count > 0)
                {
                    trigger.Inside.Remove(collider);
                }
            }
        }
    }

    private static bool Overlaps(TriggerVolume trigger, RigidBodyShape shape, in JBoundingBox bounds)
    {
        var box = shape.WorldBoundingBox;
        if (JBoundingBox.Disjoint(bounds, box)) return false;
        var rb = shape.RigidBody;
        var support = trigger.Support;
        var triggerRotation = trigger.JRotation;
        var triggerPosition = trigger.JPosition;
        var bodyRotation = rb.Orientation;
        var bodyPosition = rb.Position;
        return NarrowPhase.Overlap(support, shape, triggerRotation, bodyRotation, triggerPosition, bodyPosition);
    }

    private void DeliverEnters()
    {
        if (_pendingEnters.Count == 0) return;
        for (int i = 0; i < _pendingEnters.Count; i++)
        {
            var e = _pendingEnters[i];
            // A handler earlier in this batch may have switched the trigger or the body off.
            if (!e.Trigger.Enabled || !e.Collider.Enabled) continue;
            TriggerEntered?.Invoke(e);
        }
        _pendingEnters.Clear();
    }

    // Before the solve: the velocities a touch is measured with, as they were before the bodies met.
    private void RememberVelocities()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].RememberVelocity();
    }

    // After the solve: a pair of bodies (or a body and a static box) that pushes on each other now and did not in the
    // step before has just touched. Speculative contacts (bodies near but apart) push on nothing, so they do not count.
    private void FindTouches()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SwapTouching();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var rb = body.Jitter;
            if (rb is null || !body.Enabled) continue;
            var contacts = rb.Contacts;
            var count = contacts.Count;
            if (count == 0) continue;
            if (_arbiters.Length < count) _arbiters = new Arbiter[Math.Max(count, _arbiters.Length * 2)];
            contacts.CopyTo(_arbiters);
            for (int k = 0; k < count; k++)
            {
                var arbiter = _arbiters[k];
                _arbiters[k] = null!;
                var otherRb = ReferenceEquals(arbiter.Body1, rb) ? arbiter.Body2 : arbiter.Body1;
                var other = otherRb.Tag;
                if (other is null) continue;
                // A pair of bodies is looked at from the side of the one made first, and told to both.
                if (other is PhysicsBody ob && ob.Order < body.Order) continue;
                ref var data = ref arbiter.Handle.Data;
                if (!Touch(arbiter, ref data, out var point, out var relative, out var closing)) continue;
                body.MarkTouching(other);
                if (other is PhysicsBody b2) b2.MarkTouching(body);
                if (body.WasTouching(other)) continue;
                // Told from this body's side: its contact point's velocity relative to the other's.
                if (!ReferenceEquals(arbiter.Body1, rb)) relative = -relative;
                _pendingCollisions.Add(new CollisionBegin(body, other as PhysicsBody, other as StaticCollider, point, relative, closing));
            }
        }
    }

    /// <summary>
    /// Whether the solve made the pair push on each other: a contact it used carried an impulse, or the speed at which
    /// the contact points closed dropped (an impact the first substep took up whole). <paramref name="closing"/> is that
    /// speed before the step, along the normal.
    /// </summary>
    private static bool Touch(Arbiter arbiter, ref ContactData data, out Vector3 point, out Vector3 relative, out float closing)
    {
        // Bits 4 to 7: the contacts the last solve used.
        var used = data.UsageMask >> 4;
        point = default;
        relative = default;
        closing = 0f;
        var found = false;
        var best = float.NegativeInfinity;
        for (int c = 0; c < 4; c++)
        {
            if ((used & (1u << c)) == 0) continue;
            var contact = c switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            var r1 = contact.RelativePosition1.ToNumerics();
            var r2 = contact.RelativePosition2.ToNumerics();
            // A positive impulse pushes body 2 along the normal: the points close when body 1 moves that way faster.
            var n = contact.Normal.ToNumerics();
            var before = PointVelocity(arbiter.Body1.Tag, r1, before: true) - PointVelocity(arbiter.Body2.Tag, r2, before: true);
            var after = PointVelocity(arbiter.Body1.Tag, r1, before: false) - PointVelocity(arbiter.Body2.Tag, r2, before: false);
            var closingBefore = Vector3.Dot(before, n);
            var pushed = contact.Impulse > 0f || closingBefore > 0.05f && Vector3.Dot(after, n) < closingBefore - 0.05f;
            if (pushed && closingBefore > best)
            {
                best = closingBefore;
                point = arbiter.Body1.Position.ToNumerics() + r1;
                relative = before;
                closing = MathF.Max(0f, closingBefore);
                found = true;
            }
        }
        return found;
    }

    private static Vector3 PointVelocity(object? owner, Vector3 offset, bool before)
    {
        if (owner is not PhysicsBody body) return Vector3.Zero;
        return before
            ? body.VelocityBeforeStep + Vector3.Cross(body.AngularVelocityBeforeStep, offset)
            : body.Velocity + Vector3.Cross(body.AngularVelocity, offset);
    }

    private void DeliverCollisions()
    {
        if (_pendingCollisions.Count == 0) return;
        for (int i = 0; i < _pendingCollisions.Count; i++)
        {
            var c = _pendingCollisions[i];
            if (c.Body.IsRemoved || !c.Body.Enabled) continue;
            CollisionBegan?.Invoke(c);
            if (c.OtherBody is { IsRemoved: false, Enabled: true } other)
            {
                CollisionBegan?.Invoke(new CollisionBegin(other, c.Body, null, c.Point, -c.RelativeVelocity, c.ImpactSpeed));
            }
        }
        _pendingCollisions.Clear();
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape owned) return false;
        var collider = owned.Owner;
        if ((_rayMask & (1u << collider.Layer)) == 0) return false;
        return _rayIgnore is null || !ReferenceEquals(collider.Body, _rayIgnore);
    }

    private sealed class LayerFilter(uint[] masks) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            return (masks[a.Owner.Layer] & (1u << b.Owner.Layer)) != 0;
        }
    }
}
