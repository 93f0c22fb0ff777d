/*
 * Reads the bus's sound table from JSON and turns it into checked entries that name a clip recipe,
 * a volume and, for the two engine layers, an engine speed. Load deserialises the text into the
 * nullable BusSoundsDocument and BusSoundRow, then passes each row through Entry, which applies
 * the defaults and ranges. The first fault found ends the load with an AudioContentException that
 * gives the path and, where known, the entry and field. GameContent.Load then synthesises the
 * clips listed in Recipes, and BusSoundSet.From looks each one up by name.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Platform.Audio;

namespace Kerbside.Game.Audio;

/// <summary>
/// One of the bus's own sounds: the clip recipe it plays and its volume (before the sound-effect volume);
/// for an engine layer also the engine speed at which the clip sounds as made.
/// </summary>
public sealed record BusSoundEntry(string Clip, float Volume, float Rpm = 0f);

/// <summary>The bus's sounds of content/audio/bus.json: engine loops, door, brakes and kerb, checked against the clip recipes.</summary>
public sealed class BusSoundContent
{
    public const string FileName = "audio/bus.json";

    /// <summary>
    /// Private, so instances come from Load with their entries already checked. All six parameters
    /// share one type, so the compiler won't notice two swapped arguments.
    /// </summary>
    private BusSoundContent(BusSoundEntry engineIdle, BusSoundEntry engineDrive, BusSoundEntry doorOpen, BusSoundEntry doorClose,
        BusSoundEntry brakeSqueal, BusSoundEntry kerb)
    {
        EngineIdle = engineIdle;
        EngineDrive = engineDrive;
        DoorOpen = doorOpen;
        DoorClose = doorClose;
        BrakeSqueal = brakeSqueal;
        Kerb = kerb;
    }

    /// <summary>The engine at and near idle.</summary>
    public BusSoundEntry EngineIdle { get; }

    /// <summary>The engine pulling at higher speeds; the two layers cross-fade between their engine speeds.</summary>
    public BusSoundEntry EngineDrive { get; }

    public BusSoundEntry DoorOpen { get; }

    public BusSoundEntry DoorClose { get; }

    public BusSoundEntry BrakeSqueal { get; }

    /// <summary>A tyre scrubbing or climbing a kerb.</summary>
    public BusSoundEntry Kerb { get; }

    /// <summary>The clip recipes these sounds use, each once.</summary>
    public IReadOnlyList<string> Recipes =>
        new[] { EngineIdle, EngineDrive, DoorOpen, DoorClose, BrakeSqueal, Kerb }.Select(e => e.Clip).Distinct(StringComparer.Ordinal).ToArray();

    public static BusSoundContent Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        BusSoundsDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(File.ReadAllText(path), BusSoundJson.Default.BusSoundsDocument);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder lands here too, since both exceptions derive from
            // IOException.
            throw new AudioContentException(path, null, null, $"cannot be read ({e.Message}).", e);
        }
        catch (JsonException e)
        {
            // "$.doorOpen.volume" is entry "doorOpen", field "volume".
            var at = e.Path is { Length: > 2 } p ? p[2..] : null;
            // "doorOpen.volume" has its dot at 8, giving entry "doorOpen" and field "volume".
            // "kerb" has none, so -1 leaves the field null and the whole text is the entry.
            var dot = at?.IndexOf('.') ?? -1;
            throw new AudioContentException(path, dot < 0 ? at : at![..dot], dot < 0 ? null : at![(dot + 1)..],
                $"is not valid here (line {e.LineNumber + 1}): {e.Message}", e);
        }

        // A file holding just the JSON literal null deserialises to null without an exception; a
        // zero-length file throws JsonException above instead.
        if (document is null)
        {
            throw new AudioContentException(path, null, null, "is empty (null).");
        }

        var idle = Entry(path, "engineIdle", document.EngineIdle, engine: true);
        var drive = Entry(path, "engineDrive", document.EngineDrive, engine: true);
        // Strictly above: 800 and 800 is refused, so the span the layers cross-fade over is always
        // greater than zero.
        if (drive.Rpm <= idle.Rpm)
        {
            throw new AudioContentException(path, "engineDrive", "rpm", $"{drive.Rpm} must be above the idle layer's {idle.Rpm}.");
        }

        return new BusSoundContent(idle, drive,
            Entry(path, "doorOpen", document.DoorOpen, engine: false),
            Entry(path, "doorClose", document.DoorClose, engine: false),
            Entry(path, "brakeSqueal", document.BrakeSqueal, engine: false),
            Entry(path, "kerb", document.Kerb, engine: false));
    }

    /// <summary>
    /// Checks run in order and stop at the first fault. The entry name serves only the messages,
    /// while the engine flag decides whether rpm is required or forbidden.
    /// </summary>
    private static BusSoundEntry Entry(string path, string entry, BusSoundRow? row, bool engine)
    {
        if (row is null)
        {
            throw new AudioContentException(path, entry, null, "is missing.");
        }

        if (string.IsNullOrEmpty(row.Clip))
        {
            throw new AudioContentException(path, entry, "clip", "is missing or empty.");
        }

        // Checked here so that an unknown recipe is reported with its file and entry, before any
        // clip is made or looked up.
        if (!ClipSynth.IsKnown(row.Clip))
        {
            throw new AudioContentException(path, entry, "clip", $"\"{row.Clip}\" is not a clip recipe.");
        }

        // An absent or null volume means full volume; an explicit 0 is kept.
        var volume = row.Volume ?? 1f;
        // The negated range also refuses NaN, which a test for below 0 or above 1 would let
        // through.
        if (!(volume is >= 0f and <= 1f))
        {
            throw new AudioContentException(path, entry, "volume", $"{volume} is outside 0..1.");
        }

        if (!engine)
        {
            // Even an rpm of 0 is refused here; without one the entry keeps the record's default
            // of 0.
            return row.Rpm is null
                ? new BusSoundEntry(row.Clip, volume)
                : throw new AudioContentException(path, entry, "rpm", "only the engine layers have an engine speed.");
        }

        if (row.Rpm is not { } rpm)
        {
            throw new AudioContentException(path, entry, "rpm", "is missing.");
        }

        if (!(rpm is >= 100f and <= 10000f))
        {
            throw new AudioContentException(path, entry, "rpm", $"{rpm} is outside 100..10000.");
        }

        return new BusSoundEntry(row.Clip, volume, rpm);
    }
}

/// <summary>
/// Properties are nullable so that an absent entry arrives as null and Entry can name it. A key
/// without a matching property is refused, because BusSoundJson disallows unmapped members.
/// </summary>
internal sealed class BusSoundsDocument
{
    [JsonPropertyName("engineIdle")]
    public BusSoundRow? EngineIdle { get; set; }

    [JsonPropertyName("engineDrive")]
    public BusSoundRow? EngineDrive { get; set; }

    [JsonPropertyName("doorOpen")]
    public BusSoundRow? DoorOpen { get; set; }

    [JsonPropertyName("doorClose")]
    public BusSoundRow? DoorClose { get; set; }

    [JsonPropertyName("brakeSqueal")]
    public BusSoundRow? BrakeSqueal { get; set; }

    [JsonPropertyName("kerb")]
    public BusSoundRow? Kerb { get; set; }
}

/// <summary>
/// Nullable numbers keep "not given" apart from 0, which Entry relies on for both volume and rpm.
/// </summary>
internal sealed class BusSoundRow
{
    [JsonPropertyName("clip")]
    public string? Clip { get; set; }

    [JsonPropertyName("volume")]
    public float? Volume { get; set; }

    [JsonPropertyName("rpm")]
    public float? Rpm { get; set; }
}

[JsonSourceGenerationOptions(
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(BusSoundsDocument))]
internal sealed partial class BusSoundJson : JsonSerializerContext;
