/*
 * Tests the synthesised clips by measuring their samples: length, loudness, edges, loop joins and
 * the strength of chosen frequencies. Clip caches finished clips for tests that only read them,
 * while PeakOf and Power supply the measurements. The Sequence tests work below the recipes, on
 * note mixing and the soft limiter that bends loud samples. The remaining tests cover lookup by
 * recipe name, singly and as a table.
 */
using Kerbside.Platform.Audio;

namespace Kerbside.Tests.Audio;

public class ClipSynthTests
{
    // Each recipe synthesised once for the tests that only read it.
    private static readonly Dictionary<string, AudioClip> Made = [];

    private static AudioClip Clip(string recipe)
    {
        lock (Made)
        {
            // The assignment stores the new clip and is also the value returned. The lock spans
            // lookup and insertion, so two threads can't both build a recipe or corrupt the
            // dictionary.
            return Made.TryGetValue(recipe, out var clip) ? clip : Made[recipe] = ClipSynth.Synthesise(recipe);
        }
    }

    /// <summary>
    /// Lengths are worked out in seconds: 8 * 4 * 60 / 120.0 is 16. The decimal point in the
    /// divisor matters, since whole-number division would turn 1440 / 700 into 2 instead of about
    /// 2.057.
    /// </summary>
    public static TheoryData<string, double, bool> Clips => new()
    {
        { "Click", 0.04, false },
        { "HornSound", 0.8, false },
        { "LevelCompleteSound", 1.5, false },
        { "LevelFailSound", 1.5, false },
        { "MenuTheme1", 8 * 4 * 60 / 84.0, true },
        { "MenuTheme2", 8 * 4 * 60 / 90.0, true },
        { "DriveTheme1", 8 * 4 * 60 / 120.0, true },
        { "DriveTheme2", 8 * 4 * 60 / 136.0, true },
        { "EngineIdle", 12 * 120 / 700.0, true },
        { "EngineDrive", 25 * 120 / 1500.0, true },
        { "DoorOpen", 1.25, false },
        { "DoorClose", 1.35, false },
        { "BrakeSqueal", 1.0, true },
        { "KerbScrub", 1.0, true },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_repeatable_audible_within_full_scale_and_of_its_length(string recipe, double seconds, bool loop)
    {
        var clip = Clip(recipe);
        // Made afresh, past the cache, or the clip would be compared with itself.
        var again = ClipSynth.Synthesise(recipe);

        Assert.Equal(recipe, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        // The tolerance is one sample, because a clip holds a whole number of them: DriveTheme2
        // works out at about 622588.2.
        Assert.Equal(seconds, clip.LengthSeconds, 1.0 / clip.SampleRate);
        Assert.True(clip.Samples.SequenceEqual(again.Samples), "same recipe, different samples");

        var samples = clip.Samples;
        double sumSquares = 0;
        foreach (var s in samples)
        {
            Assert.True(MathF.Abs(s) < 1f, $"{recipe} reaches {s}");
            sumSquares += s * s;
        }

        // The root mean square weighs the whole clip, so a lone spike in near silence doesn't pass
        // as audible.
        var rms = Math.Sqrt(sumSquares / samples.Length);
        Assert.True(rms > 0.05, $"{recipe} is nearly silent (rms {rms:0.000})");

        // Looping clips needn't begin or end at silence; their join has its own test.
        if (loop)
        {
            return;
        }

        // A one-shot must rise from and fall back to silence, or the device clicks.
        var edge = clip.SampleRate / 2000;
        // At 44100 Hz the edge is 22 samples, about half a millisecond. The outermost samples must
        // be exactly zero and the rest of the edge must stay under 0.3.
        Assert.True(samples[0] == 0f && samples[^1] == 0f);
        Assert.True(PeakOf(samples[..edge]) < 0.3f, $"{recipe} starts with a step");
        Assert.True(PeakOf(samples[^edge..]) < 0.3f, $"{recipe} ends with a step");
    }

    [Fact]
    public void Horn_swells_in_and_out_and_sounds_two_tones()
    {
        var clip = Clip("HornSound");
        var s = clip.Samples;
        var peak = PeakOf(s);
        // 44100 / 50 is 882 samples. The edges are judged against the horn's own peak, so a change
        // of overall level doesn't upset the test.
        var twentyMs = clip.SampleRate / 50;
        Assert.True(PeakOf(s[..twentyMs]) < 0.5f * peak, "horn attack is not soft");
        Assert.True(PeakOf(s[^twentyMs..]) < 0.5f * peak, "horn release is not soft");

        // Both reeds stand well above a frequency between them.
        var body = s[(clip.SampleRate / 5)..(clip.SampleRate / 2)];
        // The body runs from 0.2 to 0.5 s, clear of the attack and release. Its 0.3 s can separate
        // tones a few hertz apart, so 350 Hz picks up little from 311 or 392.
        var low = Power(body, 311f, clip.SampleRate);
        var high = Power(body, 392f, clip.SampleRate);
        var between = Power(body, 350f, clip.SampleRate);
        Assert.True(low > 20 * between && high > 20 * between, $"311 Hz {low}, 392 Hz {high}, 350 Hz {between}");
    }

    [Theory]
    [InlineData("MenuTheme1")]
    [InlineData("MenuTheme2")]
    [InlineData("DriveTheme1")]
    [InlineData("DriveTheme2")]
    [InlineData("EngineIdle")]
    [InlineData("EngineDrive")]
    [InlineData("BrakeSqueal")]
    [InlineData("KerbScrub")]
    public void Loop_end_runs_into_its_start_without_a_step(string recipe)
    {
        var s = Clip(recipe).Samples;

        // The join is just one more step of the waveform: no bigger than steps the music takes anyway, and for a
        // high tone (whose every step is large) no bigger than the steps either side of it.
        var join = MathF.Abs(s[0] - s[^1]);
        var beside = MathF.Max(MathF.Abs(s[^1] - s[^2]), MathF.Abs(s[1] - s[0]));
        var typical = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            typical += MathF.Abs(s[i] - s[i - 1]);
        }

        typical /= s.Length - 1;
        // Either limit will do here: a small absolute jump, or one under 1.5 times the larger
        // neighbouring step. The check after it applies as well, and its 1e-3 keeps a clip with
        // tiny average steps from needing a nearly perfect join.
        Assert.True(join < 0.05f || join < 1.5f * beside, $"{recipe} jumps by {join} at the loop point; {beside} beside it");
        Assert.True(join < 10 * typical + 1e-3f, $"{recipe} jumps by {join} at the loop point; typical step {typical}");
    }

    [Theory]
    // recipe, window in seconds, the frequency that carries it, a frequency it must stand well above
    [InlineData("DoorOpen", 0.0, 0.3, 4200f, 300f)]
    [InlineData("DoorOpen", 0.95, 1.1, 95f, 4200f)]
    [InlineData("DoorClose", 0.0, 0.3, 3000f, 300f)]
    [InlineData("DoorClose", 1.0, 1.15, 70f, 3000f)]
    [InlineData("BrakeSqueal", 0.0, 1.0, 2300f, 1500f)]
    [InlineData("KerbScrub", 0.0, 1.0, 700f, 5000f)]
    public void Vehicle_sounds_carry_their_energy_where_the_ear_expects_it(string recipe, double from, double to, float hz, float versus)
    {
        var clip = Clip(recipe);
        var window = clip.Samples[(int)(from * clip.SampleRate)..(int)(to * clip.SampleRate)];

        // Air hisses high, then the door knocks low; brakes squeal at one pitch; rubber on stone is a low rumble.
        var carrying = Power(window, hz, clip.SampleRate);
        var other = Power(window, versus, clip.SampleRate);
        // Both powers come from the same window, so its length and loudness cancel out of the
        // comparison.
        Assert.True(carrying > 10 * other, $"{recipe} {from}-{to} s: {carrying} at {hz} Hz, {other} at {versus} Hz");
    }

    [Fact]
    public void Looping_sequence_equals_the_second_pass_of_the_same_notes_played_twice()
    {
        // A long pad note near the end and a drum at the very end: both ring on past the loop point.
        var pad = new Instrument(Waveform.Saw, new Envelope(0.05f, 0.1f, 0.7f, 0.3f)) { CutoffHz = 1200f, DetuneCents = 8f };
        const float length = 1f;
        var looped = new Sequence(length, loop: true, sampleRate: 8000);
        var twice = new Sequence(2 * length, loop: false, sampleRate: 8000);
        // The long sequence gets the notes at 0 and again at 1 s. Its second half therefore
        // contains the first pass's tails, just as the loop contains its own. Equal seeds make the
        // drum noise the same in each pass.
        foreach (var (sequence, offset) in new[] { (looped, 0f), (twice, 0f), (twice, length) })
        {
            sequence.Note(pad, offset + 0.1f, 0.2f, 220f);
            sequence.Note(pad, offset + 0.7f, 0.25f, 330f);
            sequence.Drum(DrumKind.OpenHat, offset + 0.95f, seed: 7);
            sequence.Drum(DrumKind.Kick, offset + 0.5f, seed: 11);
        }

        var wrapped = looped.Mix();
        var continuous = twice.Mix();
        Assert.Equal(8000, wrapped.Length);
        for (var i = 0; i < wrapped.Length; i++)
        {
            // One second at 8000 Hz is 8000 samples, so loop sample i pairs with sample 8000 + i.
            // The small tolerance allows for floats being summed in a different order.
            Assert.True(MathF.Abs(wrapped[i] - continuous[wrapped.Length + i]) < 1e-5f, $"sample {i}: {wrapped[i]} vs {continuous[wrapped.Length + i]}");
        }

        // And the tails really did wrap: the start of the loop is not the silence the first pass starts with.
        Assert.True(PeakOf(wrapped.AsSpan(0, 400)) > 0.01f);
        // No note starts before 0.1 s, which is sample 800. Sound in the loop's first 400 samples
        // can therefore only be a wrapped tail, while the unlooped mix must open at zero.
        Assert.Equal(0f, continuous[0]);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.7f, -0.7f)]
    public void Soft_limiter_leaves_quiet_samples_alone(float input, float expected) =>
        Assert.Equal(expected, Sequence.SoftClip(input));

    [Fact]
    public void Soft_limiter_bends_loud_samples_below_full_scale_and_keeps_their_order()
    {
        // Starting at 0.7, which the limiter leaves unchanged, makes the first comparison cover
        // the passage from the straight part to the bent one.
        var previous = Sequence.SoftClip(0.7f);
        foreach (var x in new[] { 0.75f, 0.9f, 1f, 1.2f, 1.5f })
        {
            var y = Sequence.SoftClip(x);
            Assert.True(y > previous && y < 1f, $"{x} -> {y}");
            // A limiter that treated the two signs differently would shift the waveform off
            // centre.
            Assert.Equal(-y, Sequence.SoftClip(-x));
            previous = y;
        }
    }

    [Fact]
    public void Synthesising_a_table_makes_each_recipe_once_and_matches_one_at_a_time()
    {
        var clips = ClipSynth.SynthesiseAll(["Click", "HornSound", "Click", "MenuTheme2"]);

        // Sorting first keeps the test from depending on the dictionary's order. Click was asked
        // for twice and appears once.
        Assert.Equal(["Click", "HornSound", "MenuTheme2"], clips.Keys.Order(StringComparer.Ordinal));
        Assert.True(clips["MenuTheme2"].Samples.SequenceEqual(Clip("MenuTheme2").Samples));
    }

    [Fact]
    public void Unknown_recipe_is_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => ClipSynth.Synthesise("Kazoo"));
        Assert.Contains("\"Kazoo\"", e.Message);
        // Recipe names are case-sensitive: Click is known, click is not.
        Assert.False(ClipSynth.IsKnown("click"));
    }

    // Goertzel: the power of one frequency in a block of samples.
    private static double Power(ReadOnlySpan<float> samples, float hz, int sampleRate)
    {
        // The filter resonates at hz, and s1 and s2 carry its last two outputs from sample to
        // sample. The result isn't divided by the block length, so compare only powers taken from
        // blocks of equal length.
        var k = 2 * Math.Cos(2 * Math.PI * hz / sampleRate);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }

        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    /// <summary>
    /// An empty span gives 0. MathF.Max passes NaN on, so a NaN sample makes the peak NaN and fails
    /// the comparisons made with it.
    /// </summary>
    private static float PeakOf(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        return peak;
    }
}
