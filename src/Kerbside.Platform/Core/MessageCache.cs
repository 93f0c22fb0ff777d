/*
 * Finds instance methods by name on an object's runtime type and calls them with at most one
 * argument. Invoke gets the candidates from Lookup, picks one by how the argument fits its
 * parameter, and hands it to CallWithArgument or Call. Void methods of classes run through
 * delegates built once per method; other methods, and calls with a converted or default argument,
 * go through reflection. The caches are static, so each is read and filled under its own lock.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kerbside.Platform.Core;

/// <summary>
/// Operations called by name (messages, delayed calls, animation events, button bindings). Each
/// (type, name) pair is looked up once; later calls reuse the cached method.
/// </summary>
public static class MessageCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly Dictionary<(Type, string), Candidate[]> Cache = [];

    // A trimmed release keeps the game and the engine whole (trimmer roots in Kerbside.csproj), so every operation a scene names is still there.
    internal const string KeptWhole = "Kerbside.Game and Kerbside.Platform are trimmer roots: none of their methods is removed.";

    // An operation found by name, with its one parameter's type (none for an operation without one).
    private readonly record struct Candidate(MethodInfo Method, Type? Parameter);

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/> if it has it. Returns whether it did.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptWhole)]
    public static bool Invoke(object target, string method, object? argument)
    {
        var candidates = Lookup(target.GetType(), method);
        if (candidates.Length == 0)
        {
            return false;
        }
        MethodInfo? noArg = null;
        // Candidates come most derived class first, and the first that accepts the argument wins,
        // by type or by conversion. With the integer 3, a derived Foo(string) is called with "3"
        // even if a base class has Foo(int).
        for (var i = 0; i < candidates.Length; i++)
        {
            var (m, parameter) = candidates[i];
            if (parameter is not null && argument is not null && parameter.IsInstanceOfType(argument))
            {
                CallWithArgument(m, target, argument);
                // True means that a method was chosen, not that it succeeded: an exception in it
                // is logged and still gives true.
                return true;
            }
            if (parameter is not null && argument is not null && TryConvert(argument, parameter, out var converted))
            {
                Call(m, target, [converted]);
                return true;
            }
            if (parameter is null)
            {
                noArg = m;
            }
        }
        // Reached when the argument is null or fits no overload; in the second case it is dropped.
        if (noArg is not null)
        {
            Call(noArg, target, null);
            return true;
        }
        // A one-parameter operation called without an argument gets the parameter's default.
        for (var i = 0; i < candidates.Length; i++)
        {
            var (m, parameter) = candidates[i];
            if (parameter is not null && argument is null)
            {
                // Value types get their zero value, such as 0 or false.
                Call(m, target, [parameter.IsValueType ? Activator.CreateInstance(parameter) : null]);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True does not promise that a given argument fits, so Invoke can still return false.
    /// </summary>
    public static bool Has(Type type, string method) => Lookup(type, method).Length > 0;

    /// <summary>
    /// Keyed by method, not target: the delegate takes the target as a parameter, so one serves all
    /// instances.
    /// </summary>
    private static readonly Dictionary<MethodInfo, Action<object>> NoArgCalls = [];
    private static readonly MethodInfo WrapNoArgMethod = typeof(MessageCache).GetMethod(nameof(WrapNoArg), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static void Call(MethodInfo m, object target, object?[]? args)
    {
        try
        {
            // The delegate is an Action<T> with T a class, which rules out methods that return a
            // value or belong to a struct.
            if (args is null && !m.IsStatic && m.ReturnType == typeof(void) && m.DeclaringType is { IsValueType: false })
            {
                // Called often (animation events, end-of-walk bindings): a typed delegate, made once, costs nothing per call.
                NoArgCall(m)(target);
                return;
            }
            m.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // A failing callback aborts that callback only, as any other callback would.
            Log.Error($"{m.DeclaringType?.Name}.{m.Name}: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
        catch (Exception e) when (e is not TargetInvocationException)
        {
            // The delegate path throws the method's own exception; only reflection wraps it.
            Log.Error($"{m.DeclaringType?.Name}.{m.Name}: {e.GetType().Name}: {e.Message}");
        }
    }

    private static readonly Dictionary<MethodInfo, Action<object, object>> OneArgCalls = [];
    private static readonly MethodInfo WrapOneArgMethod = typeof(MessageCache).GetMethod(nameof(WrapOneArg), BindingFlags.NonPublic | BindingFlags.Static)!;

    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = KeptWhole)]
    private static void CallWithArgument(MethodInfo m, object target, object argument)
    {
        if (m.IsStatic || m.ReturnType != typeof(void) || m.DeclaringType is not { IsValueType: false } declaring)
        {
            Call(m, target, [argument]);
            return;
        }
        Action<object, object> call;
        // Held only while the delegate is found or built, so a slow callback does not block calls
        // on other threads.
        lock (OneArgCalls)
        {
            if (!OneArgCalls.TryGetValue(m, out call!))
            {
                call = (Action<object, object>)WrapOneArgMethod.MakeGenericMethod(declaring, m.GetParameters()[0].ParameterType).Invoke(null, [m])!;
                OneArgCalls[m] = call;
            }
        }
        try
        {
            call(target, argument);
        }
        catch (Exception e)
        {
            Log.Error($"{m.DeclaringType?.Name}.{m.Name}: {e.GetType().Name}: {e.Message}");
        }
    }

    private static Action<object, object> WrapOneArg<T, TArg>(MethodInfo m) where T : class
    {
        // With no bound target, the delegate takes the instance as its first argument. Both casts
        // hold because Invoke looked the method up on the target's own type and checked the
        // argument with IsInstanceOfType.
        var typed = m.CreateDelegate<Action<T, TArg>>();
        return (target, argument) => typed((T)target, (TArg)argument);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = KeptWhole)]
    private static Action<object> NoArgCall(MethodInfo m)
    {
        lock (NoArgCalls)
        {
            if (!NoArgCalls.TryGetValue(m, out var call))
            {
                call = (Action<object>)WrapNoArgMethod.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
                NoArgCalls[m] = call;
            }
            return call;
        }
    }

    private static Action<object> WrapNoArg<T>(MethodInfo m) where T : class
    {
        var typed = m.CreateDelegate<Action<T>>();
        return target => typed((T)target);
    }

    private static bool TryConvert(object value, Type to, out object? converted)
    {
        converted = null;
        try
        {
            if (value is IConvertible && (to.IsPrimitive || to == typeof(string)))
            {
                // The invariant culture reads "1.5" as 1.5f under any system locale. 300 for a
                // byte parameter overflows and gives false, so Invoke tries the next candidate.
                converted = Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
        }
        return false;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole)]
    private static Candidate[] Lookup(Type type, string method)
    {
        lock (Cache)
        {
            // An empty result is cached too, so a missing name is searched for once per type.
            if (!Cache.TryGetValue((type, method), out var found))
            {
                var list = new List<MethodInfo>();
                // Walks the bases one by one because reflection on a derived type leaves out the
                // private methods of its base classes. Stopping before object keeps GetType and
                // the like out of reach.
                for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                {
                    foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    {
                        // An override is met before the method it overrides and shares its base
                        // definition, so only the override is listed. Overloads have different
                        // base definitions and all stay.
                        if (m.Name == method && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                        {
                            list.Add(m);
                        }
                    }
                }
                found = [.. list.Select(m => new Candidate(m, m.GetParameters() is [var p] ? p.ParameterType : null))];
                Cache[(type, method)] = found;
            }
            return found;
        }
    }
}
