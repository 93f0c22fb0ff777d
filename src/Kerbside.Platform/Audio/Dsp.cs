namespace Kerbside.Platform.Audio;

/// <summary>Seeded white noise in -1..1 (xorshift), so a recipe's noise is the same on every run.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>A value in 0..1.</summary>
    public float Unit() => 0.5f * (Next() + 1f);
}

/// <summary>A two-pole filter in the usual audio-cookbook forms; run one sample at a time.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    /// <summary>Band-pass with a peak gain of 1 at <paramref name="hz"/>; higher <paramref name="q"/> is narrower and rings longer.</summary>
    public static Biquad BandPass(float hz, float q, int sampleRate)
    {
        var (sin, cos) = MathF.SinCos(2f * MathF.PI * hz / sampleRate);
        var alpha = sin / (2f * q);
        return Normalised(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public static Biquad LowPass(float hz, float q, int sampleRate)
    {
        var (sin, cos) = MathF.SinCos(2f * MathF.PI * hz / sampleRate);
        var alpha = sin / (2f * q);
        return Normalised((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public static Biquad HighPass(float hz, float q, int sampleRate)
    {
        var (sin, cos) = MathF.SinCos(2f * MathF.PI * hz / sampleRate);
        var alpha = sin / (2f * q);
        return Normalised((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static Biquad Normalised(float b0, float b1, float b2, float a0, float a1, float a2) => new()
    {
        _b0 = b0 / a0,
        _b1 = b1 / a0,
        _b2 = b2 / a0,
        _a1 = a1 / a0,
        _a2 = a2 / a0,
    };
}

/// <summary>Small pieces the vehicle recipes share.</summary>
internal static class Dsp
{
    /// <summary>A damped sine: a struck body (a door frame, a tyre on a kerb) ringing down.</summary>
    public static void Ring(float[] buffer, int start, float hz, float seconds, float amplitude, int sampleRate, bool wrap = false)
    {
        var count = (int)(seconds * 6f * sampleRate);
        var decay = MathF.Exp(-1f / (seconds * sampleRate));
        var step = 2f * MathF.PI * hz / sampleRate;
        var level = amplitude;
        for (var i = 0; i < count; i++)
        {
            var index = start + i;
            if (index >= buffer.Length)
            {
                if (!wrap)
                {
                    return;
                }

                index %= buffer.Length;
            }

            // A couple of milliseconds' rise keeps the strike from clicking.
            var onset = MathF.Min(1f, i / (0.002f * sampleRate));
            buffer[index] += MathF.Sin(step * i) * level * onset;
            level *= decay;
        }
    }

    /// <summary>
    /// Runs <paramref name="render"/> over two passes of a loop whose sources repeat every <paramref name="length"/>
    /// samples and keeps the second, so filters have settled and the end runs into the start without a step.
    /// </summary>
    public static float[] SettledLoop(int length, Func<int, float> render)
    {
        var result = new float[length];
        for (var i = 0; i < 2 * length; i++)
        {
            var s = render(i);
            if (i >= length)
            {
                result[i - length] = s;
            }
        }

        return result;
    }
}
