using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Tweening;

/// <summary>
/// Value tweens: a float, a uniform scale, a text. Each belongs to an owner object and ends quietly when the
/// owner is destroyed. Settings follow on the returned handle: <c>Tween.Float(...).SetEase(...).OnComplete(...)</c>.
/// </summary>
public static class Tween
{
    public const string DefaultScrambleChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The ease a new tween starts with.</summary>
    public static EaseType DefaultEase { get; set; } = EaseType.EaseOutQuad;

    public static TweenHandle Float(GameObject owner, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = SystemOf(owner).Rent<FloatTweener>(owner, duration);
        tween.From = from;
        tween.To = to;
        tween.Setter = setter;
        return new TweenHandle(tween);
    }

    /// <summary>Scales <paramref name="transform"/> uniformly from its scale at the start to <paramref name="to"/>.</summary>
    public static TweenHandle Scale(Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = SystemOf(transform.GameObject).Rent<TransformTweener>(transform.GameObject, duration);
        tween.Target = transform;
        tween.Property = TransformProperty.Scale;
        tween.IsLocal = true;
        tween.To = new Vector3(to);
        tween.SetX = tween.SetY = tween.SetZ = true;
        tween.Speed = 0f;
        return new TweenHandle(tween);
    }

    /// <summary>
    /// Reveals <paramref name="to"/> left to right. Without <paramref name="scramble"/> it types over
    /// <paramref name="from"/>; with it, the characters not yet shown are random ones from
    /// <paramref name="scrambleChars"/> (drawn from the game's seeded random, so runs repeat).
    /// </summary>
    public static TweenHandle Text(GameObject owner, string from, string to, float duration, Action<string> setter,
        bool scramble = false, string scrambleChars = DefaultScrambleChars)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = SystemOf(owner).Rent<TextTweener>(owner, duration);
        tween.From = from ?? "";
        tween.To = to ?? "";
        tween.Setter = setter;
        tween.Scramble = scramble;
        tween.ScrambleChars = scrambleChars ?? "";
        tween.Prepare();
        return new TweenHandle(tween);
    }

    internal static TweenSystem SystemOf(GameObject owner) => owner.Engine.GetOrAddSystem<TweenSystem>();
}
