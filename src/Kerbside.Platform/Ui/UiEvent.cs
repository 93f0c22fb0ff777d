using Kerbside.Platform.Core;

namespace Kerbside.Platform.Ui;

/// <summary>
/// What a control does when used: a list of bindings, each a C# action or an operation called by name on a
/// target component or object with an optional argument (the scenes wire presses by name).
/// </summary>
public sealed class UiEvent
{
    private readonly List<Binding> _bindings = [];
    private Binding[] _snapshot = [];
    private bool _changed;

    public int Count => _bindings.Count;

    public void AddListener(Action action)
    {
        _bindings.Add(new Binding(action, null, null, null));
        _changed = true;
    }

    public void RemoveListener(Action action)
    {
        var i = _bindings.FindIndex(b => b.Action == action);
        if (i >= 0)
        {
            _bindings.RemoveAt(i);
            _changed = true;
        }
    }

    /// <summary>Binds the operation <paramref name="method"/> of <paramref name="target"/> (a component, an object, or any instance).</summary>
    public void AddCall(object target, string method, object? argument = null)
    {
        _bindings.Add(new Binding(null, target, method, argument));
        _changed = true;
    }

    public void RemoveAll()
    {
        _bindings.Clear();
        _changed = true;
    }

    /// <summary>Runs every binding in order; a failing one is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (_changed)
        {
            _snapshot = [.. _bindings];
            _changed = false;
        }
        // A snapshot: a binding may add or remove bindings (a dialog rewiring itself).
        var bindings = _snapshot;
        for (var i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (b.Action is not null)
            {
                try
                {
                    b.Action();
                }
                catch (Exception e)
                {
                    Log.Error($"Interface binding failed: {e.GetType().Name}: {e.Message}");
                }
            }
            else
            {
                UiCalls.CallByName(b.Target!, b.Method!, b.Argument);
            }
        }
    }

    private readonly record struct Binding(Action? Action, object? Target, string? Method, object? Argument);
}

/// <summary>A value-changed event: listeners get the new value; name bindings get it too unless they carry their own argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Binding> _bindings = [];
    private Binding[] _snapshot = [];
    private bool _changed;

    public int Count => _bindings.Count;

    public void AddListener(Action<T> action)
    {
        _bindings.Add(new Binding(action, null, null, null, false));
        _changed = true;
    }

    public void RemoveListener(Action<T> action)
    {
        var i = _bindings.FindIndex(b => b.Action == action);
        if (i >= 0)
        {
            _bindings.RemoveAt(i);
            _changed = true;
        }
    }

    /// <summary>Binds an operation that receives the new value (or nothing, if it takes no parameter).</summary>
    public void AddCall(object target, string method)
    {
        _bindings.Add(new Binding(null, target, method, null, false));
        _changed = true;
    }

    /// <summary>Binds an operation that always receives <paramref name="argument"/>.</summary>
    public void AddCall(object target, string method, object? argument)
    {
        _bindings.Add(new Binding(null, target, method, argument, true));
        _changed = true;
    }

    public void RemoveAll()
    {
        _bindings.Clear();
        _changed = true;
    }

    public void Invoke(T value)
    {
        if (_changed)
        {
            _snapshot = [.. _bindings];
            _changed = false;
        }
        var bindings = _snapshot;
        for (var i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (b.Action is not null)
            {
                try
                {
                    b.Action(value);
                }
                catch (Exception e)
                {
                    Log.Error($"Interface binding failed: {e.GetType().Name}: {e.Message}");
                }
            }
            else
            {
                UiCalls.CallByName(b.Target!, b.Method!, b.FixedArgument ? b.Argument : value);
            }
        }
    }

    private readonly record struct Binding(Action<T>? Action, object? Target, string? Method, object? Argument, bool FixedArgument);
}

/// <summary>Calls an operation by name the way scene wiring means it.</summary>
public static class UiCalls
{
    /// <summary>
    /// On a component: its operation, even while its object is inactive (a button may reactivate it). On an
    /// object: the object's own operation (such as SetActive) if it has one, otherwise every component's.
    /// </summary>
    public static bool CallByName(object target, string method, object? argument)
    {
        bool called;
        switch (target)
        {
            case Component c:
                if (!c.IsAlive)
                {
                    return false;
                }
                called = MessageCache.Invoke(c, method, argument);
                break;
            case GameObject go:
                if (!go.IsAlive)
                {
                    return false;
                }
                if (MessageCache.Has(typeof(GameObject), method))
                {
                    called = MessageCache.Invoke(go, method, argument);
                    break;
                }
                called = false;
                for (var i = 0; i < go.ComponentCount; i++)
                {
                    var comp = go.GetComponentAt(i);
                    if (comp.IsAlive && MessageCache.Invoke(comp, method, argument))
                    {
                        called = true;
                    }
                }
                break;
            default:
                called = MessageCache.Invoke(target, method, argument);
                break;
        }
        if (!called)
        {
            Log.Error($"Interface binding: '{target}' has no operation '{method}' taking {(argument is null ? "nothing" : argument.GetType().Name)}");
        }
        return called;
    }
}
