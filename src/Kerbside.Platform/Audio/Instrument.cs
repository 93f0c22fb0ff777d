namespace Kerbside.Platform.Audio;

internal enum Waveform { Sine, Triangle, Square, Saw, Bell }

internal enum DrumKind { Kick, Snare, ClosedHat, OpenHat, Shaker }

/// <summary>Attack, decay and release in seconds; sustain as a level 0..1.</summary>
internal readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level at time <paramref name="t"/> of a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < gate)
        {
            return Held(t);
        }

        var r = Release <= 0f ? 0f : 1f - (t - gate) / Release;
        return r <= 0f ? 0f : Held(gate) * r;
    }

    private float Held(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        t -= Attack;
        return t < Decay ? 1f - (1f - Sustain) * (t / Decay) : Sustain;
    }
}

/// <summary>A pitched voice: oscillator, amplitude envelope, a two-pole low-pass that can open with the envelope.</summary>
internal sealed record Instrument(Waveform Wave, Envelope Envelope, float Gain = 1f)
{
    public float CutoffHz { get; init; } = 20000f;

    /// <summary>Extra cutoff at full envelope level, for plucks and wah.</summary>
    public float CutoffEnvelopeHz { get; init; }

    /// <summary>Second oscillator this many cents above the first; 0 for a single oscillator.</summary>
    public float DetuneCents { get; init; }

    public float VibratoHz { get; init; }

    public float VibratoDepth { get; init; }

    /// <summary>Pitch starts this fraction below the note and glides up over <see cref="ScoopSeconds"/>, as air horns and brass do.</summary>
    public float Scoop { get; init; }

    public float ScoopSeconds { get; init; } = 0.05f;
}
