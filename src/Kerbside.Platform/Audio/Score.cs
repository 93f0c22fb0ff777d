namespace Kerbside.Platform.Audio;

/// <summary>Writes a <see cref="Sequence"/> on a tempo grid of sixteenth-note steps, sixteen to a bar.</summary>
internal sealed class Score
{
    public const int StepsPerBar = 16;

    public Score(float bpm, int bars, bool loop = true, float level = 0.85f)
    {
        StepSeconds = 60f / bpm / 4f;
        Bars = bars;
        Sequence = new Sequence(bars * StepsPerBar * StepSeconds, loop, level);
    }

    public float StepSeconds { get; }

    public int Bars { get; }

    public Sequence Sequence { get; }

    public void Note(Instrument instrument, float step, float steps, int midi, float velocity = 1f, float legato = 0.9f) =>
        Sequence.Note(instrument, step * StepSeconds, steps * StepSeconds * legato, Hz(midi), velocity);

    public void Drum(DrumKind kind, float step, float velocity = 1f) => Sequence.Drum(kind, step * StepSeconds, velocity);

    /// <summary>
    /// Plays a line written as "E5:4 G5:2 -:2": a note name (or "-" for a rest) and its length in steps,
    /// starting at the given bar. Returns the step after the last note.
    /// </summary>
    public int Melody(Instrument instrument, int bar, string line, float velocity = 1f, float legato = 0.9f, float echo = 0f)
    {
        var step = bar * StepsPerBar;
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = token.IndexOf(':');
            var length = int.Parse(token.AsSpan(colon + 1));
            if (token[0] != '-')
            {
                var midi = Midi(token[..colon]);
                Note(instrument, step, length, midi, velocity, legato);
                if (echo > 0f)
                {
                    // A dotted-eighth echo written as notes, so it wraps round the loop with everything else.
                    Note(instrument, step + 3, length, midi, velocity * echo, legato);
                }
            }

            step += length;
        }

        return step;
    }

    /// <summary>Drum hits from a pattern of one character per step ('x' full, 'o' soft, '.' none), repeated over the bars.</summary>
    public void Drums(DrumKind kind, string pattern, int fromBar, int bars, float velocity = 1f)
    {
        for (var bar = fromBar; bar < fromBar + bars; bar++)
        {
            for (var i = 0; i < pattern.Length; i++)
            {
                var hit = pattern[i] switch { 'x' => 1f, 'o' => 0.5f, _ => 0f };
                if (hit > 0f)
                {
                    Drum(kind, bar * StepsPerBar + i, velocity * hit);
                }
            }
        }
    }

    /// <summary>MIDI number of a note name such as "C4" (middle C, 60), "F#5" or "Bb3".</summary>
    public static int Midi(string name)
    {
        var semitone = name[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"Not a note name: {name}"),
        };
        var i = 1;
        if (name[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (name[i] == 'b')
        {
            semitone--;
            i++;
        }

        return 12 * (int.Parse(name.AsSpan(i)) + 1) + semitone;
    }

    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
