using System.Collections;

namespace Kerbside.Platform.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Callbacks, in order: <see cref="Awake"/> once when the
/// object is first active, <see cref="OnEnable"/>, <see cref="Start"/> once before the first frame,
/// <see cref="FixedUpdate"/> per physics step, <see cref="Update"/> and <see cref="LateUpdate"/> every frame,
/// <see cref="OnDisable"/>, and <see cref="OnDestroy"/>. Only overridden callbacks cost anything per frame.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledState;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal ComponentKind Kind;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool IsAlive { get; private set; } = true;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && GameObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || !IsAlive)
            {
                return;
            }
            _enabled = value;
            if (value)
            {
                if (GameObject.ActiveInHierarchy && !Engine.LifecycleDeferred)
                {
                    Engine.ActivateComponent(this);
                }
            }
            else
            {
                Engine.DeactivateComponent(this);
            }
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls this component's operation <paramref name="method"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string method, float delaySeconds) => Engine.Routines.Invoke(this, method, delaySeconds);

    public void CancelInvoke() => Engine.Routines.CancelInvokes(this);

    public static void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive)
        {
            return;
        }
        component.Engine.QueueDestroy(component);
    }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Gives back what the platform's systems hold for this component (a trigger volume built ahead, a shape in the
    /// world). Runs when the component is destroyed, after <see cref="OnDestroy"/>, and also for a component that never
    /// woke (its object was never active), which gets no <see cref="OnDestroy"/>.
    /// </summary>
    internal virtual void Release() { }

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
        Kind = ComponentKinds.Of(GetType());
    }

    internal void MarkDead() => IsAlive = false;

    public override string ToString() => IsAlive ? $"{GetType().Name} on {_gameObject?.Name}" : $"{GetType().Name} (destroyed)";
}

[Flags]
internal enum ComponentKind
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class ComponentKinds
{
    private static readonly Dictionary<Type, ComponentKind> Cache = [];

    public static ComponentKind Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var kind))
            {
                return kind;
            }
            kind = ComponentKind.None;
            if (Overrides(type, nameof(Component.Update))) kind |= ComponentKind.Update;
            if (Overrides(type, nameof(Component.LateUpdate))) kind |= ComponentKind.LateUpdate;
            if (Overrides(type, nameof(Component.FixedUpdate))) kind |= ComponentKind.FixedUpdate;
            Cache[type] = kind;
            return kind;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = MessageCache.KeptWhole)]
    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
