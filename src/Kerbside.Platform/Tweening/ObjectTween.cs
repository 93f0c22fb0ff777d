using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Tweening;

/// <summary>
/// Move-to, rotate-to and scale-to driven by a table of named parameters, given as alternating keys and
/// values (key first). Keys, case-insensitive:
/// <list type="bullet">
/// <item>"position" (MoveTo), "rotation" (RotateTo, Euler degrees), "scale" (ScaleTo): the target, a Vector3;</item>
/// <item>"x", "y", "z": one axis of that target (degrees for RotateTo); the other axes keep their value;</item>
/// <item>"time": seconds, default 1; "speed": units (degrees) per second, used only when no positive "time"
/// is given, since a given duration keeps effects started together in step;</item>
/// <item>"easeType" (<see cref="EaseType"/> or its name), "loopType" (<see cref="LoopType"/> or "none",
/// "loop", "pingPong"), "delay" (seconds), "isLocal" (values in the parent's space), "ignoretimescale"
/// (run on real time), "oncomplete" (an operation called by name on the target's components at the end).</item>
/// </list>
/// A key that is unknown, or whose value has the wrong type, is logged as one error line and ignored.
/// Rotations interpolate the angles themselves: rotating y from 0 to 360 makes one full turn.
/// </summary>
public static class ObjectTween
{
    public static TweenHandle MoveTo(GameObject target, params object?[] keysAndValues) =>
        Start(nameof(MoveTo), target, TransformProperty.Position, keysAndValues);

    public static TweenHandle RotateTo(GameObject target, params object?[] keysAndValues) =>
        Start(nameof(RotateTo), target, TransformProperty.Rotation, keysAndValues);

    public static TweenHandle ScaleTo(GameObject target, params object?[] keysAndValues) =>
        Start(nameof(ScaleTo), target, TransformProperty.Scale, keysAndValues);

    private static TweenHandle Start(string operation, GameObject? target, TransformProperty property, object?[]? args)
    {
        if (target is null || !target.IsAlive)
        {
            Log.Error($"ObjectTween.{operation}: no live target object; nothing tweens.");
            return default;
        }
        var table = TweenTable.Parse(operation, target.Name, property, args ?? []);
        var tween = Tween.SystemOf(target).Rent<TransformTweener>(target, table.Time);
        tween.Target = target.Transform;
        tween.Property = property;
        tween.IsLocal = table.IsLocal || property == TransformProperty.Scale;
        tween.To = table.To;
        tween.SetX = table.SetX;
        tween.SetY = table.SetY;
        tween.SetZ = table.SetZ;
        tween.Speed = table.HasTime ? 0f : table.Speed;
        tween.Ease = table.Ease;
        tween.Loop = table.Loop;
        tween.LoopCount = -1;
        tween.DelayLeft = table.Delay;
        tween.Unscaled = table.IgnoreTimeScale;
        tween.CompleteMessage = table.OnComplete;
        return new TweenHandle(tween);
    }
}
