/*
 * Tests the reading of audio/bus.json, which gives the bus sounds their clip, volume and, for
 * engine layers, engine speed. One test measures the synthesised engine clips from the shipped
 * file; the others write a small file into a temporary folder and load that. The fault table
 * derives its bad files from one valid text, and each must be refused with an error naming the
 * file, the entry and the field.
 */
using Kerbside.Game.Audio;
using Kerbside.Platform.Audio;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.GameAudio;

public sealed class BusSoundContentTests : IDisposable
{
    /// <summary>
    /// A valid file whose doorClose entry leaves out the volume on purpose. The fault rows depend
    /// on this exact spacing and wording: if a Replace finds no match, the text stays valid and
    /// that case fails because nothing is thrown.
    /// </summary>
    private const string Good = """
        {
          "engineIdle": { "clip": "EngineIdle", "volume": 0.5, "rpm": 700 },
          "engineDrive": { "clip": "EngineDrive", "volume": 0.5, "rpm": 1500 },
          "doorOpen": { "clip": "DoorOpen", "volume": 0.8 },
          "doorClose": { "clip": "DoorClose" },
          "brakeSqueal": { "clip": "BrakeSqueal", "volume": 0.3 },
          "kerb": { "clip": "KerbScrub", "volume": 0.7 }
        }
        """;

    /// <summary>
    /// The random suffix keeps tests from sharing a folder. Only Write creates it, so Dispose first
    /// checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-bus-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("engineIdle")]
    [InlineData("engineDrive")]
    public void Shipped_engine_layers_fire_at_the_rate_their_engine_speed_gives(string layer)
    {
        var content = BusSoundContent.Load(ShippedLevels.ContentDir);
        var entry = layer == "engineIdle" ? content.EngineIdle : content.EngineDrive;
        var clip = ClipSynth.Synthesise(entry.Clip);

        // A straight six fires three times a revolution; each cylinder's own beat is an engine cycle (two revolutions).
        var firing = entry.Rpm / 60f * 3f;
        // At 700 rpm the firing rate is 700 / 60 * 3 = 35 Hz and the cycle rate 700 / 120, about
        // 5.8 Hz, so the neighbours tested are near 29.2 and 40.8 Hz. At 1500 rpm they are 62.5
        // and 87.5 Hz around 75 Hz.
        var cycle = entry.Rpm / 120f;
        var atFiring = Power(clip, firing);
        // The firing rate must be more than three times as strong as the nearest cycle harmonic on
        // either side, so a clip made for another engine speed does not pass.
        Assert.True(atFiring > 3 * Power(clip, firing - cycle) && atFiring > 3 * Power(clip, firing + cycle),
            $"{entry.Clip} at {entry.Rpm} rpm: {atFiring} at {firing} Hz, {Power(clip, firing - cycle)} and {Power(clip, firing + cycle)} beside");
        Assert.True(content.Recipes.All(ClipSynth.IsKnown));
    }

    [Fact]
    public void A_volume_left_out_is_full_volume()
    {
        Write(Good);
        var content = BusSoundContent.Load(_dir);
        Assert.Equal(new BusSoundEntry("DoorClose", 1f), content.DoorClose);
        Assert.Equal(new BusSoundEntry("EngineDrive", 0.5f, 1500f), content.EngineDrive);
    }

    /// <summary>
    /// Each row breaks one thing. Renaming kerb to kerbs leaves an unknown entry as well as a
    /// missing one, and the unknown one is reported. The left-out entry is removed with both kinds
    /// of line ending, because a raw string takes its line breaks from the source file. An
    /// engineDrive speed of 600 lies within 100..10000 but is refused for not exceeding the idle
    /// layer's 700.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Faults => new()
    {
        // case, file text (null: no file), entry, field, words of the problem
        { "no file", null, null, null, "cannot be read" },
        { "broken JSON", "{ \"engineIdle\": ", "engineIdle", null, "not valid" },
        { "misspelt field", Good.Replace("\"volume\": 0.3", "\"volum\": 0.3"), "brakeSqueal", "volum", "not valid" },
        { "entry missing", Good.Replace("\"kerb\"", "\"kerbs\""), "kerbs", null, "not valid" },
        { "entry left out", Good.Replace(",\n  \"kerb\": { \"clip\": \"KerbScrub\", \"volume\": 0.7 }", "").Replace(",\r\n  \"kerb\": { \"clip\": \"KerbScrub\", \"volume\": 0.7 }", ""), "kerb", null, "missing" },
        { "unknown recipe", Good.Replace("\"DoorOpen\"", "\"Creak\""), "doorOpen", "clip", "\"Creak\" is not a clip recipe" },
        { "no clip", Good.Replace("\"clip\": \"BrakeSqueal\", ", ""), "brakeSqueal", "clip", "missing" },
        { "volume above 1", Good.Replace("\"volume\": 0.8", "\"volume\": 1.5"), "doorOpen", "volume", "outside 0..1" },
        { "engine layer without a speed", Good.Replace(", \"rpm\": 700", ""), "engineIdle", "rpm", "missing" },
        { "engine speed absurd", Good.Replace("\"rpm\": 700", "\"rpm\": 5"), "engineIdle", "rpm", "outside 100..10000" },
        { "speed on a door", Good.Replace("\"volume\": 0.8 }", "\"volume\": 0.8, \"rpm\": 900 }"), "doorOpen", "rpm", "only the engine layers" },
        { "pulling layer below idle", Good.Replace("\"rpm\": 1500", "\"rpm\": 600"), "engineDrive", "rpm", "above the idle layer's 700" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_bus_sounds_are_refused_naming_file_entry_and_field(string fault, string? text, string? entry, string? field, string problem)
    {
        Write(text);

        var e = Assert.Throws<AudioContentException>(() => BusSoundContent.Load(_dir));

        Assert.True(e.File.EndsWith(Path.Combine("audio", "bus.json"), StringComparison.Ordinal), $"{fault}: file {e.File}");
        // A null field means the problem concerns the entry as a whole; both are null when the
        // file itself cannot be read.
        Assert.Equal((entry, field), (e.Entry, e.Field));
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Null text still creates the audio folder but no file, so that case tests a missing file and
    /// not a missing folder.
    /// </summary>
    private void Write(string? text)
    {
        var audio = Path.Combine(_dir, "audio");
        Directory.CreateDirectory(audio);
        if (text is not null)
        {
            File.WriteAllText(Path.Combine(audio, "bus.json"), text);
        }
    }

    // Goertzel over the whole clip: the power of one frequency.
    private static double Power(AudioClip clip, float hz)
    {
        // The coefficient is twice the cosine of the phase step per sample. Each pass keeps just
        // the last two filter states, so one frequency is measured without a full transform.
        var k = 2 * Math.Cos(2 * Math.PI * hz / clip.SampleRate);
        double s1 = 0, s2 = 0;
        foreach (var x in clip.Samples)
        {
            var s0 = x + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }

        // This squared magnitude is not divided by the clip length, so values are comparable only
        // within one clip, as the ratios above use them.
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }
}
