/*
 * Builds four short clips, each by filling its own Sequence with notes and drum hits timed in
 * seconds, then rendering it. None loops, so sound running past the given length is dropped and
 * the last 4 ms fade to zero. Rendering scales the mix by its peak, so gains and velocities set
 * only the balance within a clip.
 */
namespace Kerbside.Platform.Audio;

/// <summary>The one-shot sound effects: a UI tick, the coach's horn and the two level-result stings.</summary>
internal static class SoundRecipes
{
    public static AudioClip Click(string name)
    {
        var sequence = new Sequence(0.04f, loop: false, level: 0.8f);
        var tick = new Instrument(Waveform.Sine, new Envelope(0.002f, 0.03f, 0f, 0.004f));
        sequence.Note(tick, 0f, 0.032f, 1900f);
        sequence.Note(tick, 0f, 0.032f, 3800f, 0.3f);
        // A closed hat runs 0.07 s, so the 0.04 s clip cuts it short. Its noise seed comes from
        // how many events precede it, so adding a note above changes the hiss.
        sequence.Drum(DrumKind.ClosedHat, 0f, 0.3f);
        return sequence.Render(name);
    }

    public static AudioClip Horn(string name)
    {
        // A coach's twin air horn: two brassy reeds a major third apart, scooping up as the air builds.
        var sequence = new Sequence(0.8f, loop: false, level: 0.85f);
        // The scoop starts the 311 Hz reed 4% low, near 299 Hz, while the envelope can lift the
        // cutoff from 1800 to 2700 Hz.
        var reed = new Instrument(Waveform.Saw, new Envelope(0.06f, 0.1f, 0.85f, 0.12f), 0.6f)
        {
            CutoffHz = 1800f,
            CutoffEnvelopeHz = 900f,
            DetuneCents = 6f,
            Scoop = 0.04f,
            ScoopSeconds = 0.06f,
        };
        sequence.Note(reed, 0f, 0.66f, 311f);
        // Starts 5 ms late with a gate 5 ms shorter, so both reeds release together at 0.66 s.
        sequence.Note(reed, 0.005f, 0.655f, 392f, 0.9f);
        return sequence.Render(name);
    }

    public static AudioClip LevelComplete(string name)
    {
        var sequence = new Sequence(1.5f, loop: false, level: 0.85f);
        var brass = new Instrument(Waveform.Square, new Envelope(0.008f, 0.15f, 0.6f, 0.25f), 0.5f) { CutoffHz = 2200f, CutoffEnvelopeHz = 2500f };
        var sparkle = new Instrument(Waveform.Triangle, new Envelope(0.002f, 0.25f, 0f, 0.1f), 0.35f);
        var bass = new Instrument(Waveform.Sine, new Envelope(0.01f, 0.4f, 0.6f, 0.3f), 0.5f);

        string[] run = ["C5", "E5", "G5", "C6"];
        for (var i = 0; i < run.Length; i++)
        {
            // The last gate closes at 0.4 s, just before the chord at 0.42 s.
            sequence.Note(brass, i * 0.1f, 0.1f, Score.Hz(Score.Midi(run[i])), 0.75f + 0.08f * i);
        }

        foreach (var note in (string[])["C5", "E5", "G5", "C6"])
        {
            sequence.Note(brass, 0.42f, 0.75f, Score.Hz(Score.Midi(note)), 0.8f);
        }

        sequence.Note(bass, 0.42f, 0.75f, Score.Hz(Score.Midi("C3")));
        string[] twinkle = ["E6", "G6", "C7", "G6", "C7"];
        for (var i = 0; i < twinkle.Length; i++)
        {
            sequence.Note(sparkle, 0.45f + i * 0.08f, 0.06f, Score.Hz(Score.Midi(twinkle[i])), 0.6f);
        }

        sequence.Drum(DrumKind.Kick, 0.42f, 0.6f);
        sequence.Drum(DrumKind.OpenHat, 0.42f, 0.5f);
        return sequence.Render(name);
    }

    public static AudioClip LevelFail(string name)
    {
        // Wah, wah, wah, waaah: a muted trombone sliding down by semitones, the last note wobbling.
        var sequence = new Sequence(1.5f, loop: false, level: 0.85f);
        var trombone = new Instrument(Waveform.Saw, new Envelope(0.04f, 0.12f, 0.75f, 0.07f), 0.7f) { CutoffHz = 350f, CutoffEnvelopeHz = 1300f, Scoop = 0.02f };
        // Keeps the filter and scoop; the vibrato fades in over the note's first third of a
        // second.
        var lastNote = trombone with { Envelope = new Envelope(0.04f, 0.2f, 0.8f, 0.25f), VibratoHz = 5f, VibratoDepth = 0.02f };
        string[] slide = ["D4", "C#4", "C4"];
        for (var i = 0; i < slide.Length; i++)
        {
            sequence.Note(trombone, i * 0.32f, 0.26f, Score.Hz(Score.Midi(slide[i])));
        }

        // Continues the 0.32 s spacing (3 x 0.32 = 0.96) and the semitone steps: MIDI 62, 61, 60,
        // then 59.
        sequence.Note(lastNote, 0.96f, 0.28f, Score.Hz(Score.Midi("B3")));
        return sequence.Render(name);
    }
}
