using System.Numerics;

namespace Kerbside.Platform.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum Interpolation
{
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
    Linear,
    /// <summary>Cubic Hermite through the keys: eases out of the first key and into the last.</summary>
    Smooth,
}

/// <summary>A value at a time in a clip. Float curves use <see cref="Value"/>.X.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value)
{
    public Keyframe(float time, float value) : this(time, new Vector3(value, 0f, 0f)) { }
}

/// <summary>Keys sorted by time, read at any time; before the first key and after the last the ends hold.</summary>
public sealed class AnimationCurve
{
    private readonly float[] _times;
    private readonly Vector3[] _values;
    private readonly Vector3[] _tangents;

    public AnimationCurve(Interpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }
        var sorted = (Keyframe[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        Interpolation = interpolation;
        _times = new float[sorted.Length];
        _values = new Vector3[sorted.Length];
        _tangents = new Vector3[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            _times[i] = sorted[i].Time;
            _values[i] = sorted[i].Value;
        }
        // Interior tangents average the neighbouring slopes; the end keys are flat so motion starts and stops softly.
        for (var i = 1; i < sorted.Length - 1; i++)
        {
            var before = Slope(i - 1, i);
            var after = Slope(i, i + 1);
            _tangents[i] = (before + after) * 0.5f;
        }
    }

    public Interpolation Interpolation { get; }

    public int KeyCount => _times.Length;

    /// <summary>Time of the last key.</summary>
    public float EndTime => _times[^1];

    public Vector3 Evaluate(float time)
    {
        var last = _times.Length - 1;
        if (time <= _times[0])
        {
            return _values[0];
        }
        if (time >= _times[last])
        {
            return _values[last];
        }
        var i = Array.BinarySearch(_times, time);
        if (i >= 0)
        {
            return _values[i];
        }
        var hi = ~i;
        var lo = hi - 1;
        var span = _times[hi] - _times[lo];
        var s = span > 0f ? (time - _times[lo]) / span : 1f;
        switch (Interpolation)
        {
            case Interpolation.Constant:
                return _values[lo];
            case Interpolation.Linear:
                return Vector3.Lerp(_values[lo], _values[hi], s);
            default:
                var s2 = s * s;
                var s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * _values[lo]
                    + (s3 - 2f * s2 + s) * span * _tangents[lo]
                    + (-2f * s3 + 3f * s2) * _values[hi]
                    + (s3 - s2) * span * _tangents[hi];
        }
    }

    public float EvaluateFloat(float time) => Evaluate(time).X;

    private Vector3 Slope(int a, int b)
    {
        var dt = _times[b] - _times[a];
        return dt > 0f ? (_values[b] - _values[a]) / dt : Vector3.Zero;
    }
}
