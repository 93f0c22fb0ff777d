/*
 * Gives the traffic JSON its shape as plain rows, which TrafficContent.FromText checks and
 * converts. Properties are nullable so that a value left out can be told from a real 0 or false.
 * The serializer context at the end refuses unknown and repeated property names, so a misspelt key
 * fails instead of being ignored, while comments and trailing commas are accepted.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kerbside.Game.Traffic;

/// <summary>
/// A new setting needs a property here and a check in TrafficContent; without the property the
/// parser refuses the key.
/// </summary>
internal sealed class TrafficDocument
{
    [JsonPropertyName("spawnRadius")] public float? SpawnRadius { get; set; }
    [JsonPropertyName("despawnRadius")] public float? DespawnRadius { get; set; }
    [JsonPropertyName("maxCars")] public int? MaxCars { get; set; }
    [JsonPropertyName("maxPedestrians")] public int? MaxPedestrians { get; set; }
    [JsonPropertyName("crashSpeed")] public float? CrashSpeed { get; set; }
    /// <summary>
    /// Elements are nullable too, since JSON lists may hold null; the readers refuse such rows by
    /// position.
    /// </summary>
    [JsonPropertyName("vehicles")] public List<VehicleRow?>? Vehicles { get; set; }
    [JsonPropertyName("districts")] public List<DensityRow?>? Districts { get; set; }
    [JsonPropertyName("signals")] public SignalsRow? Signals { get; set; }
    /// <summary>
    /// May be left out, which means no crossings.
    /// </summary>
    [JsonPropertyName("crossings")] public List<CrossingRow?>? Crossings { get; set; }
    [JsonPropertyName("levels")] public List<LevelRulesRow?>? Levels { get; set; }
}

internal sealed class VehicleRow
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    /// <summary>
    /// A weight that only has to be above 0 for one of the kinds.
    /// </summary>
    [JsonPropertyName("share")] public float? Share { get; set; }
    [JsonPropertyName("length")] public float? Length { get; set; }
    [JsonPropertyName("width")] public float? Width { get; set; }
    [JsonPropertyName("height")] public float? Height { get; set; }
    [JsonPropertyName("mass")] public float? Mass { get; set; }
    [JsonPropertyName("speedFactor")] public float? SpeedFactor { get; set; }
    [JsonPropertyName("colours")] public List<string?>? Colours { get; set; }
}

internal sealed class DensityRow
{
    /// <summary>
    /// Must match a district id of the city exactly.
    /// </summary>
    [JsonPropertyName("district")] public string? District { get; set; }
    [JsonPropertyName("cars")] public float? Cars { get; set; }
    [JsonPropertyName("pedestrians")] public float? Pedestrians { get; set; }
}

internal sealed class SignalsRow
{
    [JsonPropertyName("green")] public float? Green { get; set; }
    [JsonPropertyName("amber")] public float? Amber { get; set; }
    [JsonPropertyName("allRed")] public float? AllRed { get; set; }
    /// <summary>
    /// Node ids of the street graph, not indexes.
    /// </summary>
    [JsonPropertyName("junctions")] public List<string?>? Junctions { get; set; }
}

internal sealed class CrossingRow
{
    [JsonPropertyName("street")] public string? Street { get; set; }
    /// <summary>
    /// Metres from the start of the whole street, not of a segment.
    /// </summary>
    [JsonPropertyName("at")] public float? At { get; set; }
}

/// <summary>
/// Only the index is required; the other fields fall back to TrafficRules.Default.
/// </summary>
internal sealed class LevelRulesRow
{
    /// <summary>
    /// Counts from 0, so the valid values are 0 to 9.
    /// </summary>
    [JsonPropertyName("index")] public int? Index { get; set; }
    [JsonPropertyName("traffic")] public bool? Traffic { get; set; }
    [JsonPropertyName("crashes")] public bool? Crashes { get; set; }
    [JsonPropertyName("crashAllowance")] public int? CrashAllowance { get; set; }
    [JsonPropertyName("fines")] public bool? Fines { get; set; }
    [JsonPropertyName("fine")] public int? Fine { get; set; }
}

[JsonSourceGenerationOptions(
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(TrafficDocument))]
internal sealed partial class TrafficJsonContext : JsonSerializerContext;
