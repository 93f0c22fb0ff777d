namespace Kerbside.Platform.Core;

/// <summary>
/// A scene object: a name, a tag, a transform, components, and an active flag. An object is active in the
/// hierarchy when it and every ancestor are active; only then do its components receive callbacks.
/// Destroyed objects stay detectably dead: check <see cref="IsAlive"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Engine = Engine.Current;
        Name = name;
        Transform = new Transform(this);
        Scene = Engine.SceneForNewObjects;
        Engine.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            RefreshActive();
        }
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer bit used by cameras' culling masks (minimap-only objects and the like).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsAlive { get; private set; } = true;

    /// <summary>True once destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal bool KeptAcrossLoads { get; private set; }

    internal List<Component> ComponentList => _components;

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive)
        {
            return;
        }
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        init?.Invoke(c);
        _components.Add(c);
        if (_activeInHierarchy && !Engine.LifecycleDeferred)
        {
            Engine.ActivateComponent(c);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && _components[i].IsAlive)
            {
                return t;
            }
        }
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && _components[i].IsAlive)
            {
                into.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            GetComponents(into);
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>
    /// Calls the operation named <paramref name="method"/> on every component of this object that has one
    /// (with no parameter, or with one parameter that takes <paramref name="argument"/>). Inactive objects
    /// receive nothing.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        if (!IsAlive || !_activeInHierarchy)
        {
            return;
        }
        // Copy: a receiver may add or remove components.
        var count = _components.Count;
        var snapshot = count <= 8 ? null : _components.ToArray();
        for (var i = 0; i < count; i++)
        {
            var c = snapshot is null ? (i < _components.Count ? _components[i] : null) : snapshot[i];
            if (c is not null && c.IsAlive)
            {
                MessageCache.Invoke(c, method, argument);
            }
        }
    }

    /// <summary>Marks the object to survive scene loads (only root objects can; a child is detached first).</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }
        KeptAcrossLoads = true;
        Scene = null;
    }

    public static void Destroy(GameObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroyPending)
        {
            return;
        }
        obj.IsDestroyPending = true;
        obj.Engine.QueueDestroy(obj);
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }
        obj.Engine.DestroyNow(obj);
    }

    /// <summary>The first active object with this name, or none.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindByName(name);

    /// <summary>The first active object with this tag, or none.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.Current.FindByTag(tag);

    public static void FindGameObjectsWithTag(string tag, List<GameObject> into) => Engine.Current.FindAllByTag(tag, into);

    public override string ToString() => IsAlive ? Name : Name + " (destroyed)";

    internal void OnParentChanged() => RefreshActive();

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDead() => IsAlive = false;

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && IsAlive && (parent is null || parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            if (!Engine.LifecycleDeferred)
            {
                for (var i = 0; i < _components.Count && _activeInHierarchy; i++)
                {
                    Engine.ActivateComponent(_components[i]);
                }
            }
        }
        else
        {
            for (var i = 0; i < _components.Count; i++)
            {
                Engine.DeactivateComponent(_components[i]);
            }
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.RefreshActive();
        }
    }
}
