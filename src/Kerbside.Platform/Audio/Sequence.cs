namespace Kerbside.Platform.Audio;

/// <summary>One note or drum hit at a time in seconds; <see cref="Instrument"/> is null for a drum.</summary>
internal readonly record struct NoteEvent(float Start, float Gate, float Frequency, float Velocity, Instrument? Instrument, DrumKind Drum, uint Seed);

/// <summary>
/// Notes laid out in time, rendered by mixing each note into one buffer. A looping sequence wraps the
/// tails of its last notes round to the start, so the end of the clip flows into its beginning exactly
/// as the music would continue; the master stage is memoryless and keeps that join intact.
/// </summary>
internal sealed class Sequence
{
    public const int DefaultSampleRate = 44100;

    private const float SoftKnee = 0.7f;

    private readonly List<NoteEvent> _notes = [];

    public Sequence(float lengthSeconds, bool loop, float level = 0.9f, int sampleRate = DefaultSampleRate)
    {
        LengthSeconds = lengthSeconds;
        Loop = loop;
        Level = level;
        SampleRate = sampleRate;
    }

    public float LengthSeconds { get; }

    public bool Loop { get; }

    /// <summary>Peak level the mix is scaled to before the soft limiter.</summary>
    public float Level { get; }

    public int SampleRate { get; }

    public int SampleCount => (int)MathF.Round(LengthSeconds * SampleRate);

    public int NoteCount => _notes.Count;

    public void Note(Instrument instrument, float start, float gate, float frequency, float velocity = 1f) =>
        _notes.Add(new NoteEvent(start, gate, frequency, velocity, instrument, default, 0));

    /// <summary>A drum hit; its noise comes from <paramref name="seed"/>, or from its place in the sequence.</summary>
    public void Drum(DrumKind kind, float start, float velocity = 1f, uint? seed = null) =>
        _notes.Add(new NoteEvent(start, 0f, 0f, velocity, null, kind, seed ?? ((uint)(_notes.Count * 2654435761u) | 1u)));

    public AudioClip Render(string name)
    {
        var buffer = Mix();
        Master(buffer, Level, fadeEnd: !Loop, SampleRate);
        return AudioClip.Adopt(name, buffer, SampleRate);
    }

    /// <summary>The raw sum of every note, before scaling and limiting.</summary>
    public float[] Mix()
    {
        var buffer = new float[SampleCount];
        foreach (var note in _notes)
        {
            var start = (int)MathF.Round(note.Start * SampleRate);
            if (Loop)
            {
                start %= buffer.Length;
            }

            if (note.Instrument is { } instrument)
            {
                RenderTone(buffer, start, note, instrument);
            }
            else
            {
                RenderDrum(buffer, start, note);
            }
        }

        return buffer;
    }

    internal static void Master(float[] buffer, float level, bool fadeEnd, int sampleRate)
    {
        var peak = 0f;
        foreach (var s in buffer)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        if (peak < 1e-9f)
        {
            return;
        }

        var gain = Math.Min(level, 1f) / peak;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = SoftClip(buffer[i] * gain);
        }

        if (fadeEnd)
        {
            // A few milliseconds to zero so a one-shot never ends on a step.
            var fade = Math.Min(buffer.Length, sampleRate * 4 / 1000);
            for (var i = 0; i < fade; i++)
            {
                buffer[buffer.Length - 1 - i] *= (float)i / fade;
            }
        }
    }

    /// <summary>Linear up to the knee, then bends smoothly towards full scale, staying below it for inputs up to 1.5.</summary>
    internal static float SoftClip(float x)
    {
        var a = MathF.Abs(x);
        if (a <= SoftKnee)
        {
            return x;
        }

        var bent = SoftKnee + (1f - SoftKnee) * MathF.Tanh((a - SoftKnee) / (1f - SoftKnee));
        return x < 0f ? -bent : bent;
    }

    private bool Place(float[] buffer, ref int index)
    {
        if (index < buffer.Length)
        {
            return true;
        }

        if (!Loop)
        {
            return false;
        }

        index -= buffer.Length;
        return index < buffer.Length;
    }

    private void RenderTone(float[] buffer, int start, in NoteEvent note, Instrument instrument)
    {
        var sr = SampleRate;
        var envelope = instrument.Envelope;
        var count = (int)((note.Gate + envelope.Release) * sr) + 1;
        var dt = 1f / sr;
        var detune = instrument.DetuneCents == 0f ? 0f : MathF.Pow(2f, instrument.DetuneCents / 1200f);
        var filtered = instrument.CutoffHz < 19000f || instrument.CutoffEnvelopeHz > 0f;
        var coefficient = LowPassCoefficient(instrument.CutoffHz, sr);
        var scoopDecay = MathF.Exp(-dt / MathF.Max(instrument.ScoopSeconds, 1e-4f));
        var scoop = instrument.Scoop;
        var tine = 1f;
        var tineDecay = MathF.Exp(-dt * 7f);
        var vibratoStep = 2f * MathF.PI * instrument.VibratoHz * dt;
        var amplitude = note.Velocity * instrument.Gain;
        float phase1 = 0f, phase2 = 0f, low1 = 0f, low2 = 0f;

        for (var i = 0; i < count; i++)
        {
            var t = i * dt;
            var level = envelope.Level(t, note.Gate);
            var vibrato = instrument.VibratoDepth == 0f ? 1f : 1f + instrument.VibratoDepth * MathF.Sin(vibratoStep * i) * MathF.Min(1f, t * 3f);
            var increment = note.Frequency * vibrato * (1f - scoop) * dt;
            scoop *= scoopDecay;

            var s = Oscillate(instrument.Wave, phase1, increment, tine);
            phase1 += increment;
            phase1 -= MathF.Floor(phase1);
            if (detune != 0f)
            {
                s = 0.5f * (s + Oscillate(instrument.Wave, phase2, increment * detune, tine));
                phase2 += increment * detune;
                phase2 -= MathF.Floor(phase2);
            }

            tine *= tineDecay;

            if (filtered)
            {
                if (instrument.CutoffEnvelopeHz > 0f && (i & 15) == 0)
                {
                    coefficient = LowPassCoefficient(instrument.CutoffHz + instrument.CutoffEnvelopeHz * level, sr);
                }

                low1 += coefficient * (s - low1);
                low2 += coefficient * (low1 - low2);
                s = low2;
            }

            var index = start + i;
            if (!Place(buffer, ref index))
            {
                return;
            }

            buffer[index] += s * level * amplitude;
        }
    }

    private void RenderDrum(float[] buffer, int start, in NoteEvent note)
    {
        var sr = SampleRate;
        var dt = 1f / sr;
        var (seconds, bodyTau, noiseTau, toneGain, noiseGain, highPassHz, attack) = note.Drum switch
        {
            DrumKind.Kick => (0.45f, 0.16f, 0.004f, 1f, 0.25f, 1500f, 0.0015f),
            DrumKind.Snare => (0.25f, 0.05f, 0.07f, 0.45f, 0.8f, 1200f, 0.001f),
            DrumKind.ClosedHat => (0.07f, 0.01f, 0.016f, 0f, 0.5f, 7000f, 0.0008f),
            DrumKind.OpenHat => (0.35f, 0.01f, 0.09f, 0f, 0.45f, 6500f, 0.001f),
            _ => (0.1f, 0.01f, 0.028f, 0f, 0.35f, 5000f, 0.012f),
        };

        var count = (int)(seconds * sr);
        var bodyDecay = MathF.Exp(-dt / bodyTau);
        var noiseDecay = MathF.Exp(-dt / noiseTau);
        var sweepDecay = MathF.Exp(-dt / 0.035f);
        var highPass = LowPassCoefficient(highPassHz, sr);
        float body = 1f, noiseLevel = 1f, sweep = 1f, phase = 0f, low = 0f;
        var seed = note.Seed;

        for (var i = 0; i < count; i++)
        {
            var onset = MathF.Min(1f, i * dt / attack);

            // Kick falls from a thump to its fundamental; the snare's shell stays put.
            var frequency = note.Drum == DrumKind.Kick ? 45f + 115f * sweep : 185f;
            sweep *= sweepDecay;
            var tone = toneGain == 0f ? 0f : MathF.Sin(2f * MathF.PI * phase) * body * toneGain;
            phase += frequency * dt;
            phase -= MathF.Floor(phase);
            body *= bodyDecay;

            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            var white = (seed / (float)uint.MaxValue) * 2f - 1f;
            low += highPass * (white - low);
            var noise = (white - low) * noiseLevel * noiseGain;
            noiseLevel *= noiseDecay;

            // Fade the last 5 ms so a drum's tail never stops on a step.
            var tail = MathF.Min(1f, (count - i) * dt / 0.005f);
            var index = start + i;
            if (!Place(buffer, ref index))
            {
                return;
            }

            buffer[index] += (tone + noise) * onset * tail * note.Velocity;
        }
    }

    private static float Oscillate(Waveform wave, float phase, float increment, float tine)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Triangle:
                return 4f * MathF.Abs(phase - 0.5f) - 1f;
            case Waveform.Saw:
                return 2f * phase - 1f - PolyBlep(phase, increment);
            case Waveform.Square:
                var half = phase + 0.5f;
                half -= MathF.Floor(half);
                return (phase < 0.5f ? 1f : -1f) + PolyBlep(phase, increment) - PolyBlep(half, increment);
            default:
                // Electric-piano-like: a sine with a bright overtone that dies away quickly.
                return 0.8f * MathF.Sin(2f * MathF.PI * phase) + 0.35f * tine * MathF.Sin(2f * MathF.PI * 3f * phase);
        }
    }

    // Rounds off the waveform's jump so saws and squares don't alias into harsh whistles.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }

        return 0f;
    }

    private static float LowPassCoefficient(float cutoffHz, int sampleRate)
    {
        var fc = MathF.Min(cutoffHz, sampleRate * 0.45f);
        return 1f - MathF.Exp(-2f * MathF.PI * fc / sampleRate);
    }
}
