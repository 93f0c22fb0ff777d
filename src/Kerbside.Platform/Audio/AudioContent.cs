/*
 * Loads the sound table and the music lists from JSON and refuses bad content by throwing at the
 * first fault found. Load parses each file into a document class whose properties may be null,
 * then ReadSounds and ReadClipList check the rows and build arrays without nulls. The sounds,
 * including the required names, are checked before the music file is read. Recipes then gathers
 * the distinct clips of all three lists.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>One row of the sound-effect table: the name it is requested by and the clip it plays.</summary>
public sealed record SoundEntry(string Name, string Clip, float Volume, bool Loop);

/// <summary>The sound table and the two music lists, read from content/audio and checked against the clip recipes.</summary>
public sealed class AudioContent
{
    public const string SoundsFile = "audio/sounds.json";
    public const string MusicFile = "audio/music.json";

    private AudioContent(IReadOnlyList<SoundEntry> sounds, IReadOnlyList<string> menuMusic, IReadOnlyList<string> gameplayeMusic)
    {
        Sounds = sounds;
        MenuMusic = menuMusic;
        GameplayeMusic = gameplayeMusic;
    }

    public IReadOnlyList<SoundEntry> Sounds { get; }

    public IReadOnlyList<string> MenuMusic { get; }

    public IReadOnlyList<string> GameplayeMusic { get; }

    /// <summary>Every clip recipe the content uses, each once: what to synthesise at start.</summary>
    public IReadOnlyList<string> Recipes =>
        Sounds.Select(s => s.Clip).Concat(MenuMusic).Concat(GameplayeMusic).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Reads both files under <paramref name="contentDir"/>. With <paramref name="requiredSounds"/>, the table
    /// must also hold an entry for each of those names.
    /// </summary>
    public static AudioContent Load(string contentDir, IEnumerable<string>? requiredSounds = null)
    {
        // The lambda labels a row by its zero-based index, in the same form ReadSounds uses for a
        // row without a name.
        var sounds = ReadSounds(SoundsFile, ContentJson.Parse(ContentJson.ReadText(contentDir, SoundsFile, Fault), SoundsFile,
            AudioJsonContext.Default.SoundsDocument, Fault, static (_, i) => $"sound {i}"));
        foreach (var required in requiredSounds ?? [])
        {
            // Names are compared exactly, case included, so "Click" does not satisfy a required
            // "click".
            if (!sounds.Any(s => s.Name == required))
            {
                throw new AudioContentException(SoundsFile, null, "sounds", $"has no entry for the sound \"{required}\", which the game plays.");
            }
        }

        var music = ContentJson.Parse(ContentJson.ReadText(contentDir, MusicFile, Fault), MusicFile, AudioJsonContext.Default.MusicDocument, Fault);
        return new AudioContent(
            sounds,
            ReadClipList(MusicFile, "MenuMusic", music.MenuMusic),
            ReadClipList(MusicFile, "GameplayeMusic", music.GameplayeMusic));
    }

    /// <summary>More than any game plays; the limits keep a damaged file from synthesising without end.</summary>
    public const int MaxSounds = 64;

    public const int MaxClipsPerList = 32;

    public const int MaxNameLength = 64;

    /// <summary>
    /// Passed to ContentJson so that the faults it raises have the same exception type as the
    /// checks made here.
    /// </summary>
    private static readonly ContentFault Fault = static (file, entry, field, problem, inner) => new AudioContentException(file, entry, field, problem, inner);

    private static SoundEntry[] ReadSounds(string path, SoundsDocument document)
    {
        if (document.Sounds is null)
        {
            throw new AudioContentException(path, null, "sounds", "is missing.");
        }

        // Checked before the result array is allocated and before any row is examined; exactly
        // MaxSounds rows still pass.
        if (document.Sounds.Count > MaxSounds)
        {
            throw new AudioContentException(path, null, "sounds", $"lists {document.Sounds.Count} sounds; at most {MaxSounds} are allowed.");
        }

        var result = new SoundEntry[document.Sounds.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var row = document.Sounds[i];
            // The pattern fails on a null row as well as on a null or empty name, so the label can
            // be built before those cases are checked; both fall back to the index alone.
            var entry = row?.Name is { Length: > 0 } named ? $"sound {i} (\"{named}\")" : $"sound {i}";
            if (row is null)
            {
                throw new AudioContentException(path, entry, null, "is null.");
            }

            if (string.IsNullOrEmpty(row.Name))
            {
                throw new AudioContentException(path, entry, "name", "is missing or empty.");
            }

            if (row.Name.Length > MaxNameLength)
            {
                // Labels the row by index only, because entry would repeat the whole overlong name
                // in the message.
                throw new AudioContentException(path, $"sound {i}", "name", $"is {row.Name.Length} characters long; at most {MaxNameLength} are allowed.");
            }

            // The array fills from the front, so slots from i onwards are still null and need the
            // null test. A repeat is therefore reported on the later row: with the same name at 0
            // and 3, the fault names sound 3.
            if (Array.Exists(result, s => s is not null && s.Name == row.Name))
            {
                throw new AudioContentException(path, entry, "name", "is the name of an earlier sound too.");
            }

            if (string.IsNullOrEmpty(row.Clip))
            {
                throw new AudioContentException(path, entry, "clip", "is missing or empty.");
            }

            // Checked at load, so a misspelled recipe stops here with its row named instead of
            // surfacing when the clip is synthesised.
            if (!ClipSynth.IsKnown(row.Clip))
            {
                throw new AudioContentException(path, entry, "clip", $"\"{row.Clip}\" is not a clip recipe.");
            }

            var volume = row.Volume ?? 1f;
            // Written as a negated range because comparisons with NaN are false: NaN fails this
            // test, while volume < 0 || volume > 1 would let it through. Both 0 and 1 are
            // accepted, and 1.5 gets the message that quotes the value.
            if (!(volume >= 0f && volume <= 1f))
            {
                throw new AudioContentException(path, entry, "volume", float.IsFinite(volume) ? $"{volume} is outside 0 to 1." : "must be a number from 0 to 1.");
            }

            // A row without loop plays once, just as one without volume got 1 above.
            result[i] = new SoundEntry(row.Name, row.Clip, volume, row.Loop ?? false);
        }

        return result;
    }

    private static string[] ReadClipList(string path, string field, List<string?>? list)
    {
        if (list is null || list.Count == 0)
        {
            // The music player picks from each list without a check, so an empty one can't be allowed.
            throw new AudioContentException(path, null, field, list is null ? "is missing." : "holds no clip.");
        }

        if (list.Count > MaxClipsPerList)
        {
            throw new AudioContentException(path, null, field, $"lists {list.Count} clips; at most {MaxClipsPerList} are allowed.");
        }

        var result = new string[list.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var recipe = list[i];
            // The same recipe may appear twice in a list, since only unknown or empty ones are
            // refused; Recipes removes the repeats. The index goes into the field name, so a bad
            // third entry is reported as MenuMusic[2].
            if (string.IsNullOrEmpty(recipe) || !ClipSynth.IsKnown(recipe))
            {
                throw new AudioContentException(path, null, $"{field}[{i}]", $"\"{recipe}\" is not a clip recipe.");
            }

            result[i] = recipe;
        }

        return result;
    }
}

/// <summary>
/// Shape of the sound file as parsed, before any check. AudioJsonContext disallows unmapped members
/// and duplicate properties, so a new key in the JSON needs a property here first, or parsing
/// fails.
/// </summary>
internal sealed class SoundsDocument
{
    [JsonPropertyName("sounds")]
    public List<SoundRow?>? Sounds { get; set; }
}

/// <summary>
/// Nullable properties let ReadSounds tell an absent key from a real value: a missing volume
/// becomes 1, while a written 0 stays silent. Without name or clip the row is refused.
/// </summary>
internal sealed class SoundRow
{
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("clip")]
    public string? Clip { get; set; }

    [JsonPropertyName("volume")]
    public float? Volume { get; set; }

    [JsonPropertyName("loop")]
    public bool? Loop { get; set; }
}

/// <summary>
/// The JSON names here are repeated as strings in Load for its error messages, so a rename has to
/// change both.
/// </summary>
internal sealed class MusicDocument
{
    [JsonPropertyName("MenuMusic")]
    public List<string?>? MenuMusic { get; set; }

    [JsonPropertyName("GameplayeMusic")]
    public List<string?>? GameplayeMusic { get; set; }
}

[JsonSourceGenerationOptions(
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(SoundsDocument))]
[JsonSerializable(typeof(MusicDocument))]
internal sealed partial class AudioJsonContext : JsonSerializerContext;
