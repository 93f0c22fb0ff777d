using System.Text.Json;
using System.Text.Json.Serialization;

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
        var soundsPath = Path.Combine(contentDir, SoundsFile);
        var musicPath = Path.Combine(contentDir, MusicFile);
        var sounds = ReadSounds(soundsPath, Deserialize(soundsPath, AudioJsonContext.Default.SoundsDocument));
        foreach (var required in requiredSounds ?? [])
        {
            if (!sounds.Any(s => s.Name == required))
            {
                throw new AudioContentException(soundsPath, null, "sounds", $"no entry for the sound \"{required}\", which the game plays.");
            }
        }

        var music = Deserialize(musicPath, AudioJsonContext.Default.MusicDocument);
        return new AudioContent(
            sounds,
            ReadClipList(musicPath, "MenuMusic", music.MenuMusic),
            ReadClipList(musicPath, "GameplayeMusic", music.GameplayeMusic));
    }

    private static T Deserialize<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioContentException(path, null, null, $"cannot be read ({e.Message}).", e);
        }

        try
        {
            return JsonSerializer.Deserialize(text, type) ?? throw new AudioContentException(path, null, null, "is empty (null).");
        }
        catch (JsonException e)
        {
            var (entry, field) = SplitJsonPath(e.Path);
            throw new AudioContentException(path, entry, field, $"is not valid here (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    // "$.sounds[2].volume" is entry "sounds[2]", field "volume"; "$.sounds[2]" is the entry alone.
    private static (string? Entry, string? Field) SplitJsonPath(string? path)
    {
        var trimmed = path is null || path.Length < 2 ? "" : path[2..];
        if (trimmed.Length == 0)
        {
            return (null, null);
        }

        if (trimmed.EndsWith(']'))
        {
            return (trimmed, null);
        }

        var dot = trimmed.LastIndexOf('.');
        return dot < 0 ? (null, trimmed) : (trimmed[..dot], trimmed[(dot + 1)..]);
    }

    private static SoundEntry[] ReadSounds(string path, SoundsDocument document)
    {
        if (document.Sounds is null)
        {
            throw new AudioContentException(path, null, "sounds", "is missing.");
        }

        var result = new SoundEntry[document.Sounds.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var row = document.Sounds[i];
            var entry = row?.Name is { Length: > 0 } named ? $"sound {i} (\"{named}\")" : $"sound {i}";
            if (row is null)
            {
                throw new AudioContentException(path, entry, null, "is null.");
            }

            if (string.IsNullOrEmpty(row.Name))
            {
                throw new AudioContentException(path, entry, "name", "is missing or empty.");
            }

            if (string.IsNullOrEmpty(row.Clip))
            {
                throw new AudioContentException(path, entry, "clip", "is missing or empty.");
            }

            if (!ClipSynth.IsKnown(row.Clip))
            {
                throw new AudioContentException(path, entry, "clip", $"\"{row.Clip}\" is not a clip recipe.");
            }

            var volume = row.Volume ?? 1f;
            if (!(volume >= 0f && volume <= 1f))
            {
                throw new AudioContentException(path, entry, "volume", $"{volume} is outside 0..1.");
            }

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

        var result = new string[list.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var recipe = list[i];
            if (string.IsNullOrEmpty(recipe) || !ClipSynth.IsKnown(recipe))
            {
                throw new AudioContentException(path, $"{field}[{i}]", field, $"\"{recipe}\" is not a clip recipe.");
            }

            result[i] = recipe;
        }

        return result;
    }
}

internal sealed class SoundsDocument
{
    [JsonPropertyName("sounds")]
    public List<SoundRow?>? Sounds { get; set; }
}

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

internal sealed class MusicDocument
{
    [JsonPropertyName("MenuMusic")]
    public List<string?>? MenuMusic { get; set; }

    [JsonPropertyName("GameplayeMusic")]
    public List<string?>? GameplayeMusic { get; set; }
}

[JsonSourceGenerationOptions(
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(SoundsDocument))]
[JsonSerializable(typeof(MusicDocument))]
internal sealed partial class AudioJsonContext : JsonSerializerContext;
