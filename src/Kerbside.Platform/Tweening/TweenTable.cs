/*
 * Reads the alternating key/value arguments of a move, rotate or scale call into one typed record.
 * ObjectTween.Start calls Parse once and copies the result onto a rented tweener. Parse walks the
 * pairs in order, and each value is checked in place or by a helper that answers false when it
 * does not fit. A bad pair is logged and leaves the table as it was, so the remaining pairs still
 * count. When a key is repeated, the last fitting value wins.
 */
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Tweening;

/// <summary>The named parameters of one object tween, read once from its alternating key/value list.</summary>
internal struct TweenTable
{
    /// <summary>
    /// A component counts only when its flag below is set, since a plain 0 cannot show whether the
    /// axis was given.
    /// </summary>
    public Vector3 To;
    public bool SetX;
    public bool SetY;
    public bool SetZ;
    public float Time;
    /// <summary>
    /// True only for a time above 0. Start passes Speed on only while this is false, so "time" 0
    /// with "speed" 5 hands the tweener speed 5.
    /// </summary>
    public bool HasTime;
    public float Speed;
    public EaseType Ease;
    public LoopType Loop;
    public float Delay;
    public bool IsLocal;
    public bool IgnoreTimeScale;
    public string? OnComplete;

    public static TweenTable Parse(string operation, string targetName, TransformProperty property, object?[] args)
    {
        // Fields not named here start at zero: no axis, speed or delay, and LoopType.None. A bare
        // default table would instead have a zero duration and the Linear ease.
        var table = new TweenTable { Time = 1f, Ease = Tween.DefaultEase };
        // Only the called operation's own target key is recognised, so "scale" given to MoveTo is
        // reported as unknown.
        var vectorKey = property switch
        {
            TransformProperty.Position => "position",
            TransformProperty.Rotation => "rotation",
            _ => "scale",
        };
        if (args.Length % 2 != 0)
        {
            Error(operation, targetName, $"key '{args[^1]}' has no value; ignored");
        }
        // The i + 1 bound skips a last key without a value: three arguments give one pair, which
        // still applies.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            if (args[i] is not string key)
            {
                Error(operation, targetName, $"key {Describe(args[i])} is not a text; ignored");
                continue;
            }
            var ok = true;
            // The key is lowered first, so a case label with a capital letter would never match.
            switch (key.ToLowerInvariant())
            {
                // Order matters between axis and vector keys: "position" then "x" replaces only X,
                // while "x" then "position" loses the earlier x.
                case "x": ok = SetAxis(ref table, 0, value); break;
                case "y": ok = SetAxis(ref table, 1, value); break;
                case "z": ok = SetAxis(ref table, 2, value); break;
                case "time":
                    // Assigning ok inside the condition both guards the store and feeds the shared
                    // error report after the switch.
                    if (ok = ReadFloat(value, out var time))
                    {
                        table.Time = time;
                        table.HasTime = time > 0f;
                    }
                    break;
                case "speed":
                    if (ok = ReadFloat(value, out var speed))
                    {
                        table.Speed = speed;
                    }
                    break;
                case "delay":
                    if (ok = ReadFloat(value, out var delay))
                    {
                        table.Delay = delay;
                    }
                    break;
                case "easetype":
                    if (ok = ReadEase(value, out var ease))
                    {
                        table.Ease = ease;
                    }
                    break;
                case "looptype":
                    if (ok = ReadLoop(value, out var loop))
                    {
                        table.Loop = loop;
                    }
                    break;
                case "islocal":
                    if (value is bool isLocal)
                    {
                        table.IsLocal = isLocal;
                    }
                    else
                    {
                        ok = false;
                    }
                    break;
                case "ignoretimescale":
                    if (value is bool unscaled)
                    {
                        table.IgnoreTimeScale = unscaled;
                    }
                    else
                    {
                        ok = false;
                    }
                    break;
                case "oncomplete":
                    if (value is string { Length: > 0 } method)
                    {
                        table.OnComplete = method;
                    }
                    else
                    {
                        ok = false;
                    }
                    break;
                case var k when k == vectorKey:
                    ok = SetVector(ref table, value);
                    break;
                default:
                    // Here ok stays true, so an unknown key gets this error line and not a second
                    // one below.
                    Error(operation, targetName, $"unknown key '{key}'; ignored");
                    break;
            }
            if (!ok)
            {
                Error(operation, targetName, $"value {Describe(value)} does not fit key '{key}'; ignored");
            }
        }
        return table;
    }


    private static void Error(string operation, string targetName, string what) =>
        Log.Error($"ObjectTween.{operation} on '{targetName}': {what}");

    /// <summary>
    /// Null is handled first because GetType on it would throw while the error is being written.
    /// </summary>
    private static string Describe(object? value) => value is null ? "null" : $"'{value}' ({value.GetType().Name})";

    private static bool SetAxis(ref TweenTable table, int axis, object? value)
    {
        if (!ReadFloat(value, out var f))
        {
            return false;
        }
        switch (axis)
        {
            case 0: table.To.X = f; table.SetX = true; break;
            case 1: table.To.Y = f; table.SetY = true; break;
            default: table.To.Z = f; table.SetZ = true; break;
        }
        return true;
    }

    private static bool SetVector(ref TweenTable table, object? value)
    {
        if (value is not Vector3 v)
        {
            return false;
        }
        table.To = v;
        // A vector claims all three axes, so none of them keeps the object's own value.
        table.SetX = table.SetY = table.SetZ = true;
        return true;
    }

    /// <summary>
    /// Takes float, double, int and long; a text such as "1.5" is refused, as are NaN and infinity.
    /// </summary>
    private static bool ReadFloat(object? value, out float result)
    {
        switch (value)
        {
            case float f: result = f; break;
            case double d: result = (float)d; break;
            case int n: result = n; break;
            case long l: result = l; break;
            default: result = 0f; return false;
        }
        // Tested after the conversion because a finite double can overflow a float: 1e300 becomes
        // infinity here and is refused.
        if (!float.IsFinite(result))
        {
            result = 0f;
            return false;
        }
        return true;
    }

    private static bool ReadEase(object? value, out EaseType ease)
    {
        // IsDefined turns away a number cast to the enum. Such a value is no string either, so the
        // name test below gets null and fails as well.
        if (value is EaseType e && Enum.IsDefined(e))
        {
            ease = e;
            return true;
        }
        if (Easing.TryParseName(value as string, out ease))
        {
            return true;
        }
        // Only fills the out argument; Parse does not store it, so an ease read from an earlier
        // pair stays.
        ease = Tween.DefaultEase;
        return false;
    }

    private static bool ReadLoop(object? value, out LoopType loop)
    {
        if (value is LoopType l && Enum.IsDefined(l))
        {
            loop = l;
            return true;
        }
        // Any value that is not a string becomes null here, which TryParseName answers with false.
        return Easing.TryParseName(value as string, out loop);
    }
}
