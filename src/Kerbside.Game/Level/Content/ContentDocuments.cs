/*
 * Gives the level JSON its raw shape for System.Text.Json, before any value has been checked.
 * CityDocument and LevelsDocument are the two roots, and the row classes are their list entries
 * and nested objects. Every property is nullable, so a missing key arrives as null and
 * LevelContentLoader can tell it from a written zero, then refuse it or put in a default.
 * LevelContentJsonContext carries the parsing rules: unknown and duplicate keys are refused, while
 * comments and trailing commas are accepted.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Game.City;

namespace Kerbside.Game.Level.Content;

/// <summary>
/// Root of the city text. The grid lists hold plain floats, so a null inside them fails during
/// parsing; the other lists allow null entries, which the loader has to refuse by position.
/// </summary>
internal sealed class CityDocument
{
    [JsonPropertyName("seed")] public int? Seed { get; set; }
    [JsonPropertyName("laneWidth")] public float? LaneWidth { get; set; }
    [JsonPropertyName("pavementWidth")] public float? PavementWidth { get; set; }
    [JsonPropertyName("kerbHeight")] public float? KerbHeight { get; set; }
    [JsonPropertyName("cornerRadius")] public float? CornerRadius { get; set; }
    [JsonPropertyName("margin")] public float? Margin { get; set; }
    [JsonPropertyName("gridX")] public List<float>? GridX { get; set; }
    [JsonPropertyName("gridZ")] public List<float>? GridZ { get; set; }
    /// <summary>
    /// A district's position in this list becomes its index in the block map, so the order links
    /// the two once loaded.
    /// </summary>
    [JsonPropertyName("districts")] public List<DistrictRow?>? Districts { get; set; }
    /// <summary>
    /// One string per row of blocks and one district letter per block: 4 gridX lines and 3 gridZ
    /// lines need 2 strings of 3 letters.
    /// </summary>
    [JsonPropertyName("map")] public List<string?>? Map { get; set; }
    /// <summary>
    /// Holds a district's id, not its letter.
    /// </summary>
    [JsonPropertyName("outskirts")] public string? Outskirts { get; set; }
    [JsonPropertyName("streets")] public List<StreetRow?>? Streets { get; set; }
    /// <summary>
    /// May be left out, like the landmarks; the loader then reads an empty list. Streets and stops
    /// must each have at least one entry.
    /// </summary>
    [JsonPropertyName("barriers")] public List<BarrierRow?>? Barriers { get; set; }
    [JsonPropertyName("stops")] public List<StopRow?>? Stops { get; set; }
    [JsonPropertyName("landmarks")] public List<LandmarkRow?>? Landmarks { get; set; }
}

internal sealed class DistrictRow
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("letter")] public string? Letter { get; set; }
    /// <summary>
    /// Absent means false.
    /// </summary>
    [JsonPropertyName("park")] public bool? Park { get; set; }
    [JsonPropertyName("heightMin")] public float? HeightMin { get; set; }
    [JsonPropertyName("heightMax")] public float? HeightMax { get; set; }
    [JsonPropertyName("frontageMin")] public float? FrontageMin { get; set; }
    [JsonPropertyName("frontageMax")] public float? FrontageMax { get; set; }
    [JsonPropertyName("depthMin")] public float? DepthMin { get; set; }
    [JsonPropertyName("depthMax")] public float? DepthMax { get; set; }
    [JsonPropertyName("gap")] public float? Gap { get; set; }
    [JsonPropertyName("density")] public float? Density { get; set; }
    [JsonPropertyName("setback")] public float? Setback { get; set; }
    [JsonPropertyName("colours")] public List<string?>? Colours { get; set; }
    [JsonPropertyName("roofColour")] public string? RoofColour { get; set; }
    [JsonPropertyName("groundColour")] public string? GroundColour { get; set; }
    [JsonPropertyName("pavementColour")] public string? PavementColour { get; set; }
    [JsonPropertyName("treeColour")] public string? TreeColour { get; set; }
    /// <summary>
    /// This and the three spacings below may be absent, which the loader reads as 0, meaning none.
    /// </summary>
    [JsonPropertyName("treeSpacing")] public float? TreeSpacing { get; set; }
    [JsonPropertyName("lampSpacing")] public float? LampSpacing { get; set; }
    [JsonPropertyName("benchSpacing")] public float? BenchSpacing { get; set; }
    [JsonPropertyName("binSpacing")] public float? BinSpacing { get; set; }
}

/// <summary>
/// From and To name grid nodes such as "C4". Kind, Lanes and Speed may be absent and then become
/// "street", 2 and 40.
/// </summary>
internal sealed class StreetRow
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("kind")] public string? Kind { get; set; }
    [JsonPropertyName("from")] public string? From { get; set; }
    [JsonPropertyName("to")] public string? To { get; set; }
    [JsonPropertyName("lanes")] public int? Lanes { get; set; }
    [JsonPropertyName("speed")] public float? Speed { get; set; }
}

/// <summary>
/// Names no street: the loader works out from position, heading and size which street segments the
/// barrier closes.
/// </summary>
internal sealed class BarrierRow
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("x")] public float? X { get; set; }
    [JsonPropertyName("z")] public float? Z { get; set; }
    [JsonPropertyName("heading")] public float? Heading { get; set; }
    [JsonPropertyName("width")] public float? Width { get; set; }
    [JsonPropertyName("depth")] public float? Depth { get; set; }
    [JsonPropertyName("height")] public float? Height { get; set; }
    /// <summary>
    /// The state before a level's EnableItems and DisableItems are applied; absent means false.
    /// </summary>
    [JsonPropertyName("active")] public bool? Active { get; set; }
}

internal sealed class StopRow
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("street")] public string? Street { get; set; }
    /// <summary>
    /// Metres along the whole street, counted from its From node across all its blocks.
    /// </summary>
    [JsonPropertyName("at")] public float? At { get; set; }
    [JsonPropertyName("side")] public string? Side { get; set; }
}

internal sealed class LandmarkRow
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("street")] public string? Street { get; set; }
    [JsonPropertyName("at")] public float? At { get; set; }
    [JsonPropertyName("side")] public string? Side { get; set; }
    [JsonPropertyName("width")] public float? Width { get; set; }
    [JsonPropertyName("depth")] public float? Depth { get; set; }
    [JsonPropertyName("height")] public float? Height { get; set; }
    [JsonPropertyName("colour")] public string? Colour { get; set; }
}

internal sealed class LevelsDocument
{
    [JsonPropertyName("levels")] public List<LevelRow?>? Levels { get; set; }
}

/// <summary>
/// Key names are matched with their exact case, so "missionStatement" would count as an unknown key
/// and be refused.
/// </summary>
internal sealed class LevelRow
{
    [JsonPropertyName("index")] public int? Index { get; set; }
    [JsonPropertyName("MissionStatement")] public string? MissionStatement { get; set; }
    [JsonPropertyName("Pickupandndrop")] public bool? Pickupandndrop { get; set; }
    [JsonPropertyName("start")] public PoseRow? Start { get; set; }
    [JsonPropertyName("stops")] public List<LevelStopRow?>? Stops { get; set; }
    /// <summary>
    /// Id of a landmark. Needed when Pickupandndrop is true and refused when it is false.
    /// </summary>
    [JsonPropertyName("dropoff")] public string? Dropoff { get; set; }
    [JsonPropertyName("EnableItems")] public List<string?>? EnableItems { get; set; }
    [JsonPropertyName("DisableItems")] public List<string?>? DisableItems { get; set; }
    /// <summary>
    /// Repeats the length of the stops list, and the loader refuses a level where the two differ.
    /// </summary>
    [JsonPropertyName("pickuplocations")] public int? Pickuplocations { get; set; }
    [JsonPropertyName("pickupbusstops")] public int? Pickupbusstops { get; set; }
    [JsonPropertyName("Minimapstarts")] public int? Minimapstarts { get; set; }
}

/// <summary>
/// A place on the ground without a height; the loader sets y to 0.
/// </summary>
internal sealed class PoseRow
{
    [JsonPropertyName("x")] public float? X { get; set; }
    [JsonPropertyName("z")] public float? Z { get; set; }
    [JsonPropertyName("heading")] public float? Heading { get; set; }
}

/// <summary>
/// Refers to a city stop by id; the city document holds the stop's place and name.
/// </summary>
internal sealed class LevelStopRow
{
    [JsonPropertyName("stop")] public string? Stop { get; set; }
    [JsonPropertyName("passengers")] public int? Passengers { get; set; }
}

[JsonSourceGenerationOptions(
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(CityDocument))]
[JsonSerializable(typeof(LevelsDocument))]
internal sealed partial class LevelContentJsonContext : JsonSerializerContext;
