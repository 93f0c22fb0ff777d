/*
 * Composes four music loops by placing notes and drum hits on a Score, then rendering its sequence
 * as a clip under the given name. Each theme walks a table of eight chords, one per bar, and
 * derives pads, bass and arpeggios from the chord's root and shape. Lead then lays the melody over
 * them, and the drum patterns finish the score. Positions are steps on a grid of 16 to the bar,
 * and pitches are MIDI note numbers. The static chord and instrument tables are shared by the
 * themes and only read, which matters because ClipSynth runs recipes in parallel.
 */
namespace Kerbside.Platform.Audio;

/// <summary>The game's music loops, written as scores: eight bars each, every one looping seamlessly.</summary>
internal static class MusicRecipes
{
    /// <summary>
    /// Semitones above the root, so root 60 gives 60, 64, 67 here and 60, 63, 67 in Minor. The
    /// four-note shapes add a seventh.
    /// </summary>
    private static readonly int[] Major = [0, 4, 7];
    private static readonly int[] Minor = [0, 3, 7];
    private static readonly int[] Major7 = [0, 4, 7, 11];
    private static readonly int[] Minor7 = [0, 3, 7, 10];
    private static readonly int[] Dominant7 = [0, 4, 7, 10];

    /// <summary>
    /// The 0.4 s attack makes the chord swell in; the second oscillator, 9 cents up, thickens it by
    /// beating slowly against the first.
    /// </summary>
    private static readonly Instrument WarmPad = new(Waveform.Saw, new Envelope(0.4f, 0.6f, 0.7f, 0.9f), 0.16f) { CutoffHz = 900f, DetuneCents = 9f };
    /// <summary>
    /// Sustain is 0, so a note dies away 0.284 s after it starts (0.004 attack plus 0.28 decay)
    /// however long it is held.
    /// </summary>
    private static readonly Instrument Pluck = new(Waveform.Triangle, new Envelope(0.004f, 0.28f, 0f, 0.1f), 0.3f);
    private static readonly Instrument SoftBass = new(Waveform.Sine, new Envelope(0.01f, 0.35f, 0.6f, 0.15f), 0.55f);
    private static readonly Instrument Flute = new(Waveform.Sine, new Envelope(0.03f, 0.3f, 0.65f, 0.25f), 0.4f) { VibratoHz = 5f, VibratoDepth = 0.004f };
    private static readonly Instrument ElectricPiano = new(Waveform.Bell, new Envelope(0.005f, 0.9f, 0.35f, 0.4f), 0.22f);
    private static readonly Instrument SoftLead = new(Waveform.Triangle, new Envelope(0.02f, 0.25f, 0.6f, 0.2f), 0.38f) { VibratoHz = 5.5f, VibratoDepth = 0.003f };
    private static readonly Instrument RoundBass = new(Waveform.Triangle, new Envelope(0.008f, 0.3f, 0.5f, 0.1f), 0.55f) { CutoffHz = 800f };
    /// <summary>
    /// The cutoff reaches 1650 Hz at full envelope level (250 + 1400) and closes as the note
    /// decays, which gives each note its bite.
    /// </summary>
    private static readonly Instrument DriveBass = new(Waveform.Saw, new Envelope(0.003f, 0.16f, 0.35f, 0.05f), 0.5f) { CutoffHz = 250f, CutoffEnvelopeHz = 1400f };
    private static readonly Instrument SquareLead = new(Waveform.Square, new Envelope(0.005f, 0.2f, 0.55f, 0.08f), 0.22f) { CutoffHz = 2600f, VibratoHz = 6f, VibratoDepth = 0.003f };
    private static readonly Instrument ThinPad = new(Waveform.Saw, new Envelope(0.2f, 0.5f, 0.6f, 0.5f), 0.08f) { CutoffHz = 1400f, DetuneCents = 12f };
    private static readonly Instrument PulseBass = new(Waveform.Square, new Envelope(0.003f, 0.1f, 0.4f, 0.04f), 0.32f) { CutoffHz = 500f, CutoffEnvelopeHz = 900f };
    /// <summary>
    /// Another zero-sustain sound: silent after 0.122 s, short enough to keep a run of single-step
    /// notes apart.
    /// </summary>
    private static readonly Instrument SawArp = new(Waveform.Saw, new Envelope(0.002f, 0.12f, 0f, 0.05f), 0.12f) { CutoffHz = 1200f, CutoffEnvelopeHz = 3000f };
    private static readonly Instrument SawLead = new(Waveform.Saw, new Envelope(0.01f, 0.3f, 0.6f, 0.12f), 0.2f) { CutoffHz = 3200f, DetuneCents = 7f, VibratoHz = 5.5f, VibratoDepth = 0.004f };

    public static AudioClip MenuTheme1(string name)
    {
        // The bar count has to agree with the chord table and with the number of lines given to
        // Lead.
        var score = new Score(bpm: 84, bars: 8);
        (int Root, int[] Shape)[] chords = [(60, Major), (57, Minor), (53, Major), (55, Major), (60, Major), (57, Minor), (53, Major), (55, Major)];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var (root, shape) = chords[bar];
            // First step of this bar; the third bar (index 2) starts at step 32.
            var at = bar * Score.StepsPerBar;
            foreach (var interval in shape)
            {
                score.Note(WarmPad, at, 16, root + interval, 0.8f, legato: 1f);
            }

            score.Note(SoftBass, at, 6, root - 24);
            score.Note(SoftBass, at + 8, 4, root - 24, 0.7f);
            // Seven semitones above the other two bass notes, a fifth: 43 over 36 for root 60. It
            // leads into the next bar.
            score.Note(SoftBass, at + 12, 4, root - 17, 0.6f);

            // Indexes into the chord shape, not semitones. Eight notes of two steps fill the bar.
            int[] arp = [0, 1, 2, 3, 2, 1, 0, 1];
            for (var i = 0; i < arp.Length; i++)
            {
                var degree = arp[i];
                // A triad has no degree 3, so that index becomes the root an octave higher. Root
                // 60 with Major plays 72, 76, 79, 84, 79, 76, 72, 76.
                var midi = degree < shape.Length ? root + 12 + shape[degree] : root + 24;
                score.Note(Pluck, at + i * 2, 2, midi, i % 2 == 0 ? 0.7f : 0.5f);
            }
        }

        // One string per bar, each entry a note and its length in steps, with "-" for a rest. The
        // first bar adds up as 4 + 4 + 6 + 2 = 16.
        Lead(score, Flute, echo: 0.3f,
            "E5:4 G5:4 C6:6 B5:2",
            "A5:8 E5:4 G5:4",
            "F5:4 A5:4 C6:4 A5:4",
            "G5:12 -:4",
            "E5:4 G5:4 C6:4 D6:4",
            "E6:6 D6:2 C6:8",
            "A5:4 C6:4 B5:4 A5:4",
            "G5:8 D5:4 -:4");
        // Patterns have one character per step, 16 in all, and run from bar 0 for 8 bars.
        score.Drums(DrumKind.Kick, "x.......o.......", 0, 8, 0.45f);
        score.Drums(DrumKind.Shaker, "..o...o...o...oo", 0, 8, 0.6f);
        return score.Sequence.Render(name);
    }

    public static AudioClip MenuTheme2(string name)
    {
        var score = new Score(bpm: 90, bars: 8);
        (int Root, int[] Shape)[] chords = [(62, Minor7), (55, Dominant7), (60, Major7), (57, Minor7), (62, Minor7), (55, Dominant7), (60, Major7), (57, Minor7)];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var (root, shape) = chords[bar];
            var at = bar * Score.StepsPerBar;
            foreach (var interval in shape)
            {
                // Pushed chords: on the one, then anticipating the third beat.
                score.Note(ElectricPiano, at, 6, root + interval, 0.8f);
                // Starts one step before the third beat (step 8) and lasts 9 steps, to the bar's
                // end. The first chord stops after 6, leaving a step's gap before the same notes
                // are struck again.
                score.Note(ElectricPiano, at + 7, 9, root + interval, 0.6f);
            }

            score.Note(RoundBass, at, 7, root - 24);
            // Root, fifth, then octave: 38, 45, 50 for root 62. The lengths 7 + 3 + 6 fill the
            // bar, and this note lands with the pushed chord.
            score.Note(RoundBass, at + 7, 3, root - 24 + 7, 0.7f);
            score.Note(RoundBass, at + 10, 6, root - 12, 0.6f);
        }

        Lead(score, SoftLead, echo: 0.25f,
            "F5:3 E5:1 D5:4 A5:8",
            "G5:3 F5:1 D5:4 B4:8",
            "C5:4 E5:4 G5:4 B5:4",
            "A5:12 -:4",
            "D6:4 C6:2 A5:2 F5:8",
            "G5:4 B5:4 D6:4 B5:4",
            "C6:6 B5:2 G5:4 E5:4",
            "A5:8 -:8");
        score.Drums(DrumKind.Kick, "x.........x.....", 0, 8, 0.5f);
        score.Drums(DrumKind.Snare, "....o.......o...", 0, 8, 0.45f);
        score.Drums(DrumKind.ClosedHat, "o.o.o.o.o.o.o.oo", 0, 8, 0.4f);
        return score.Sequence.Render(name);
    }

    public static AudioClip DriveTheme1(string name)
    {
        var score = new Score(bpm: 120, bars: 8);
        (int Root, int[] Shape)[] chords = [(57, Minor), (53, Major), (60, Major), (55, Major), (57, Minor), (53, Major), (60, Major), (55, Major)];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var (root, shape) = chords[bar];
            var at = bar * Score.StepsPerBar;
            foreach (var interval in shape)
            {
                score.Note(ThinPad, at, 16, root + interval, 0.8f, legato: 1f);
            }

            for (var i = 0; i < 8; i++)
            {
                // The fourth and eighth notes jump an octave, at steps 6 and 14. Root 57 gives 33,
                // 33, 33, 45, twice a bar.
                var octave = i % 4 == 3 ? 12 : 0;
                score.Note(DriveBass, at + i * 2, 2, root - 24 + octave, i % 2 == 0 ? 1f : 0.75f, legato: 0.7f);
            }
        }

        Lead(score, SquareLead, echo: 0.25f,
            "A4:2 C5:2 E5:2 A5:2 G5:2 E5:2 C5:2 E5:2",
            "F5:4 E5:2 C5:2 A4:4 C5:4",
            "G5:2 E5:2 C5:2 E5:2 G5:4 C6:4",
            "B5:4 A5:2 G5:2 D5:8",
            "A5:2 -:2 A5:2 G5:2 E5:4 C5:4",
            "F5:2 -:2 F5:2 E5:2 C5:4 A4:4",
            "C5:2 E5:2 G5:2 C6:2 B5:2 G5:2 E5:4",
            "D5:4 G5:4 B5:4 -:4");
        score.Drums(DrumKind.Kick, "x...x...x...x...", 0, 8, 1f);
        score.Drums(DrumKind.Snare, "....x.......x...", 0, 8, 0.6f);
        score.Drums(DrumKind.ClosedHat, "o.x.o.x.o.x.o.xo", 0, 8, 0.6f);
        // Bars count from 0, so this hit and the next fall near the end of the fourth and eighth
        // bars, closing each half of the loop.
        score.Drums(DrumKind.OpenHat, "..............x.", 3, 1, 0.5f);
        score.Drums(DrumKind.OpenHat, "..............x.", 7, 1, 0.5f);
        return score.Sequence.Render(name);
    }

    public static AudioClip DriveTheme2(string name)
    {
        var score = new Score(bpm: 136, bars: 8);
        (int Root, int[] Shape)[] chords = [(52, Minor), (48, Major), (55, Major), (50, Major), (52, Minor), (48, Major), (55, Major), (50, Major)];
        // Seven hits, at steps 0, 2, 4, 7, 9, 11 and 13. The octave jumps below name steps 7 and
        // 13 directly, so moving those hits means changing both places.
        const string bassRhythm = "x.x.x..x.x.x.x..";
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var (root, shape) = chords[bar];
            var at = bar * Score.StepsPerBar;
            for (var i = 0; i < bassRhythm.Length; i++)
            {
                if (bassRhythm[i] == 'x')
                {
                    // A length of 1.5 steps ends before the next hit, which is at least two steps
                    // away. Root 52 plays 40, rising to 52 on the jumps.
                    score.Note(PulseBass, at + i, 1.5f, root - 12 + (i == 7 || i == 13 ? 12 : 0), i % 4 == 0 ? 1f : 0.7f);
                }
            }

            for (var i = 0; i < 16; i++)
            {
                // Gives 0, 2, 4, 1, 3 and repeats, a five-note cycle against accents every four
                // steps, so the accent keeps landing on a different degree. It restarts with each
                // bar.
                var degree = (i * 2) % 5;
                // Degrees 3 and 4 both lie beyond a triad and become the top root. Root 52 with
                // Minor cycles through 76, 83, 88, 79, 88.
                var midi = degree < shape.Length ? root + 24 + shape[degree] : root + 36;
                score.Note(SawArp, at + i, 1, midi, i % 4 == 0 ? 0.8f : 0.5f);
            }
        }

        Lead(score, SawLead, echo: 0f,
            "E5:6 G5:2 B5:8",
            "C6:4 B5:4 G5:4 E5:4",
            "D5:6 G5:2 B5:4 A5:4",
            "F#5:12 -:4",
            "B5:4 E6:4 D6:4 B5:4",
            "C6:6 B5:2 A5:4 G5:4",
            "B5:4 A5:4 G5:4 D5:4",
            "F#5:8 A5:8");
        score.Drums(DrumKind.Kick, "x.....x...x.....", 0, 8, 1f);
        score.Drums(DrumKind.Snare, "....x.......x..o", 0, 8, 0.65f);
        // The last two steps are left empty so that the open hat on step 14 sounds without a
        // closed one over it.
        score.Drums(DrumKind.ClosedHat, "xoxoxoxoxoxoxo..", 0, 8, 0.5f);
        score.Drums(DrumKind.OpenHat, "..............x.", 0, 8, 0.4f);
        return score.Sequence.Render(name);
    }

    // Writes one line per bar, refusing a bar whose steps don't add up so a typo can't shift the tune.
    private static void Lead(Score score, Instrument instrument, float echo, params string[] bars)
    {
        for (var bar = 0; bar < bars.Length; bar++)
        {
            // Melody is given the bar index and returns the step where the line ends, counted from
            // the start of the score rather than of the bar.
            var end = score.Melody(instrument, bar, bars[bar], echo: echo);
            // The second bar (index 1) must end at step 32. If its lengths came to 15 it would end
            // at 31, and the message would report bar 2 as 15 steps long.
            if (end != (bar + 1) * Score.StepsPerBar)
            {
                throw new InvalidOperationException($"Bar {bar + 1} of the lead is {end - bar * Score.StepsPerBar} steps long, not {Score.StepsPerBar}.");
            }
        }
    }
}
