using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>
/// The engine's one <see cref="PhysicsWorld"/> and the bridge to its components. Each fixed step: kinematic and
/// moved bodies take their transforms' poses, the world steps once, dynamic bodies hand their poses back to their
/// transforms, then trigger-enter handlers run. No step runs at time scale 0, so nothing moves.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<TriggerEnter> _entered = [];
    private TriggerEnter[] _delivering = new TriggerEnter[16];

    public PhysicsSystem()
    {
        World = new PhysicsWorld();
        World.TriggerEntered += _entered.Add;
    }

    public PhysicsWorld World { get; }

    /// <summary>Physics runs before any other system's step.</summary>
    public override int Order => -1000;

    public long StepCount => World.StepCount;

    /// <summary>Trigger colliders whose volumes follow their objects each step (for checks and benchmarks).</summary>
    public int RegisteredTriggerCount => _triggers.Count;

    public static PhysicsSystem Of(Engine engine) => engine.GetOrAddSystem<PhysicsSystem>();

    public override void FixedStep(float step)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].PushPose();
        }
        for (var i = 0; i < _triggers.Count; i++)
        {
            _triggers[i].SyncTriggerPose();
        }
        World.Step();
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].PullPose();
        }
        Deliver();
    }

    public override void Shutdown() => World.Dispose();

    internal void Register(Rigidbody body) => _bodies.Add(body);

    internal void Unregister(Rigidbody body) => _bodies.Remove(body);

    internal void RegisterTrigger(Collider trigger) => _triggers.Add(trigger);

    internal void UnregisterTrigger(Collider trigger) => _triggers.Remove(trigger);

    private void Deliver()
    {
        var count = _entered.Count;
        if (count == 0)
        {
            return;
        }
        // Handlers may switch triggers and bodies, which can queue nothing now but must not disturb this batch.
        if (_delivering.Length < count)
        {
            _delivering = new TriggerEnter[Math.Max(count, _delivering.Length * 2)];
        }
        _entered.CopyTo(_delivering);
        _entered.Clear();
        for (var i = 0; i < count; i++)
        {
            var e = _delivering[i];
            _delivering[i] = default;
            if (e.Trigger.UserData is not Collider trigger || e.Collider.UserData is not Collider other)
            {
                continue;
            }
            if (!trigger.IsActiveAndEnabled || !other.IsActiveAndEnabled || !e.Trigger.Enabled || !e.Collider.Enabled)
            {
                continue;
            }
            Notify(trigger.GameObject, other);
            if (other.AttachedRigidbody is { } rb && rb.IsActiveAndEnabled && trigger.IsActiveAndEnabled)
            {
                Notify(rb.GameObject, trigger);
            }
        }
    }

    private static void Notify(GameObject target, Collider other)
    {
        for (var c = 0; c < target.ComponentCount; c++)
        {
            // An earlier handler may have switched the object off.
            if (!target.ActiveInHierarchy)
            {
                return;
            }
            if (target.GetComponentAt(c) is ITriggerEnterHandler handler and Component { IsActiveAndEnabled: true })
            {
                try
                {
                    handler.OnTriggerEnter(other);
                }
                catch (Exception ex)
                {
                    Log.Error($"{handler.GetType().Name}.OnTriggerEnter on '{target.Name}': {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }
}
