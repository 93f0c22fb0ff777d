/*
 * Checks that AudioContent.Load reads the sounds and music files of a content directory, fills in
 * defaults and refuses faulty input with an AudioContentException naming file, entry and field.
 * xUnit builds a new instance per test case, so each case gets its own temporary path, which Write
 * turns into a directory and Dispose removes. The shipped-content test writes nothing and reads
 * the real directory, which FindContentDir finds by walking up from the test binaries.
 */
using Kerbside.Platform.Audio;

namespace Kerbside.Tests.Audio;

public sealed class AudioContentTests : IDisposable
{
    private const string GoodSounds = """{ "sounds": [ { "name": "Click", "clip": "Click", "volume": 0.5, "loop": false } ] }""";
    private const string GoodMusic = """{ "MenuMusic": ["MenuTheme1"], "GameplayeMusic": ["DriveTheme1"] }""";

    /// <summary>
    /// Only a path at this point; the GUID keeps cases from seeing each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The shipped-content test never calls Write, so the directory may not exist, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Shipped_content_holds_every_sound_the_game_plays_and_synthesises()
    {
        var content = AudioContent.Load(FindContentDir(), ["Click", "HornSound", "LevelCompleteSound", "LevelFailSound"]);

        // The comparison covers order and count as well as names, so a sound added to the shipped
        // file fails here until this list has it too.
        Assert.Equal(["Click", "HornSound", "LevelCompleteSound", "LevelFailSound"], content.Sounds.Select(s => s.Name));
        Assert.True(content.MenuMusic.Count >= 2 && content.GameplayeMusic.Count >= 2);
        var clips = ClipSynth.SynthesiseAll(content.Recipes);
        // SynthesiseAll returns one clip per distinct recipe, so equal counts also show that
        // Recipes holds no duplicates.
        Assert.Equal(content.Recipes.Count, clips.Count);
    }

    [Fact]
    public void Missing_volume_and_loop_take_full_volume_and_no_loop()
    {
        Write("""{ "sounds": [ { "name": "Horn", "clip": "HornSound" } ] }""", GoodMusic);

        var content = AudioContent.Load(_dir);

        Assert.Equal(new SoundEntry("Horn", "HornSound", 1f, false), Assert.Single(content.Sounds));
    }

    /// <summary>
    /// Entries count from zero and gain the quoted name in rows where the name could be read, as in
    /// sound 1 ("Beep") for the second sound. A null entry or field means the exception must hold
    /// null there. The value 1e39 is valid JSON but beyond the largest float, about 3.4e38, so it
    /// gets a different message from 1.5. The required-sound row renames the sound to Tick and
    /// leaves its clip as Click, so the content is faulty only because Click was asked for.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string?, string?, string> Faults => new()
    {
        // case, sounds.json (null: absent), music.json, file at fault, entry, field, words of the problem
        { "no file", null, GoodMusic, "sounds.json", null, null, "is missing" },
        { "broken JSON", """{ "sounds": [ { "name": "Click", """, GoodMusic, "sounds.json", "sound 0", null, "is not valid JSON" },
        { "misspelt field", """{ "sounds": [ { "name": "Click", "clip": "Click", "volum": 1 } ] }""", GoodMusic, "sounds.json", "sound 0", "volum", "is not a field this file has" },
        { "wrong type", """{ "sounds": [ { "name": "Click", "clip": "Click", "volume": "loud" } ] }""", GoodMusic, "sounds.json", "sound 0", "volume", "must be a number (line 1)" },
        { "endless volume", """{ "sounds": [ { "name": "Click", "clip": "Click", "volume": 1e39 } ] }""", GoodMusic, "sounds.json", "sound 0 (\"Click\")", "volume", "must be a number from 0 to 1" },
        { "name twice", """{ "sounds": [ { "name": "Click", "clip": "Click" }, { "name": "Click", "clip": "HornSound" } ] }""", GoodMusic, "sounds.json", "sound 1 (\"Click\")", "name", "earlier sound" },
        { "field twice", """{ "sounds": [ { "name": "Click", "clip": "Click", "clip": "HornSound" } ] }""", GoodMusic, "sounds.json", "sound 0", "clip", "more than once" },
        { "no table", """{ }""", GoodMusic, "sounds.json", null, "sounds", "missing" },
        { "no name", """{ "sounds": [ { "clip": "Click" } ] }""", GoodMusic, "sounds.json", "sound 0", "name", "missing" },
        { "no clip", """{ "sounds": [ { "name": "Click" } ] }""", GoodMusic, "sounds.json", "sound 0 (\"Click\")", "clip", "missing" },
        { "unknown recipe", """{ "sounds": [ { "name": "Click", "clip": "Click" }, { "name": "Beep", "clip": "Bleep" } ] }""", GoodMusic, "sounds.json", "sound 1 (\"Beep\")", "clip", "\"Bleep\" is not a clip recipe" },
        { "volume above 1", """{ "sounds": [ { "name": "Click", "clip": "Click", "volume": 1.5 } ] }""", GoodMusic, "sounds.json", "sound 0 (\"Click\")", "volume", "outside 0 to 1" },
        { "volume below 0", """{ "sounds": [ { "name": "Click", "clip": "Click", "volume": -0.1 } ] }""", GoodMusic, "sounds.json", "sound 0 (\"Click\")", "volume", "outside 0 to 1" },
        { "required sound absent", GoodSounds.Replace("\"Click\", \"clip\"", "\"Tick\", \"clip\""), GoodMusic, "sounds.json", null, "sounds", "\"Click\"" },
        { "music list absent", GoodSounds, """{ "MenuMusic": ["MenuTheme1"] }""", "music.json", null, "GameplayeMusic", "missing" },
        { "music list empty", GoodSounds, """{ "MenuMusic": [], "GameplayeMusic": ["DriveTheme1"] }""", "music.json", null, "MenuMusic", "no clip" },
        { "unknown music", GoodSounds, """{ "MenuMusic": ["MenuTheme1"], "GameplayeMusic": ["DriveTheme1", "Polka"] }""", "music.json", null, "GameplayeMusic[1]", "\"Polka\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_content_is_refused_naming_file_entry_and_field(string fault, string? sounds, string? music, string file, string? entry, string? field, string problem)
    {
        Write(sounds, music);

        // Click is required in each case. The music rows use GoodSounds, which has it, so their
        // failure can only come from music.json.
        var e = Assert.Throws<AudioContentException>(() => AudioContent.Load(_dir, ["Click"]));

        Assert.True(e.File.EndsWith(Path.Combine("audio", file), StringComparison.Ordinal), $"{fault}: file {e.File}");
        Assert.Equal((entry, field), (e.Entry, e.Field));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(e.File, e.Message);
        // Text from a framework exception or type name, such as System.Single, would mean nothing
        // to someone editing the content.
        Assert.DoesNotContain("System.", e.Message);
    }

    /// <summary>
    /// Null leaves the file out altogether, which is how the absent-file row is made; the audio
    /// directory is created either way.
    /// </summary>
    private void Write(string? sounds, string? music)
    {
        var audio = Path.Combine(_dir, "audio");
        Directory.CreateDirectory(audio);
        if (sounds is not null)
        {
            File.WriteAllText(Path.Combine(audio, "sounds.json"), sounds);
        }

        if (music is not null)
        {
            File.WriteAllText(Path.Combine(audio, "music.json"), music);
        }
    }

    private static string FindContentDir()
    {
        // Parent is null at the root of the drive, which ends the climb. A directory counts only
        // if the sounds file is inside it, so an unrelated folder called content is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, AudioContent.SoundsFile)))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content/audio above " + AppContext.BaseDirectory);
    }
}
