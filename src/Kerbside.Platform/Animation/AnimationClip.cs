using Kerbside.Platform.Core;

namespace Kerbside.Platform.Animation;

/// <summary>What a clip's curve writes on its object.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale, Active, Float }

/// <summary>One curve of a clip, on the object at <see cref="Path"/> below the animator's object ("" is the object itself).</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, AnimatedProperty property, AnimationCurve curve, Action<GameObject, float>? apply)
    {
        Path = path;
        Property = property;
        Curve = curve;
        Apply = apply;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public AnimationCurve Curve { get; }

    internal Action<GameObject, float>? Apply { get; }
}

/// <summary>A message sent by name to the animator object's components when playback passes <see cref="Time"/>.</summary>
public readonly record struct AnimationEvent(float Time, string Method, object? Argument);

/// <summary>
/// Curves that animate an object and its children over <see cref="Length"/> seconds, plus events at times in
/// the clip. Built once (by a scene builder) and shared by any number of animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = [];
    private readonly List<AnimationEvent> _events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length > 0f ? length : 0f;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events sorted by time; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddLocalPosition(string path, Interpolation interpolation, params Keyframe[] keys) =>
        Add(path, AnimatedProperty.LocalPosition, new AnimationCurve(interpolation, keys), null);

    public AnimationClip AddLocalEulerAngles(string path, Interpolation interpolation, params Keyframe[] keys) =>
        Add(path, AnimatedProperty.LocalEulerAngles, new AnimationCurve(interpolation, keys), null);

    public AnimationClip AddLocalScale(string path, Interpolation interpolation, params Keyframe[] keys) =>
        Add(path, AnimatedProperty.LocalScale, new AnimationCurve(interpolation, keys), null);

    /// <summary>Switches the object on and off at the given times.</summary>
    public AnimationClip AddActive(string path, params (float Time, bool Active)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            frames[i] = new Keyframe(keys[i].Time, keys[i].Active ? 1f : 0f);
        }
        return Add(path, AnimatedProperty.Active, new AnimationCurve(Interpolation.Constant, frames), null);
    }

    /// <summary>A float written through <paramref name="apply"/> (a component's property, a material value).</summary>
    public AnimationClip AddFloatCurve(string path, Action<GameObject, float> apply, Interpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return Add(path, AnimatedProperty.Float, new AnimationCurve(interpolation, keys), apply);
    }

    public AnimationClip AddEvent(float time, string method, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var e = new AnimationEvent(Math.Clamp(time, 0f, Length), method, argument);
        var at = _events.Count;
        while (at > 0 && _events[at - 1].Time > e.Time)
        {
            at--;
        }
        _events.Insert(at, e);
        return this;
    }

    private AnimationClip Add(string path, AnimatedProperty property, AnimationCurve curve, Action<GameObject, float>? apply)
    {
        _tracks.Add(new AnimationTrack(path ?? "", property, curve, apply));
        return this;
    }

    internal static void Write(AnimationTrack track, GameObject target, float time)
    {
        switch (track.Property)
        {
            case AnimatedProperty.LocalPosition:
                target.Transform.LocalPosition = track.Curve.Evaluate(time);
                break;
            case AnimatedProperty.LocalEulerAngles:
                target.Transform.LocalEulerAngles = track.Curve.Evaluate(time);
                break;
            case AnimatedProperty.LocalScale:
                target.Transform.LocalScale = track.Curve.Evaluate(time);
                break;
            case AnimatedProperty.Active:
                target.SetActive(track.Curve.EvaluateFloat(time) > 0.5f);
                break;
            default:
                track.Apply!(target, track.Curve.EvaluateFloat(time));
                break;
        }
    }
}
