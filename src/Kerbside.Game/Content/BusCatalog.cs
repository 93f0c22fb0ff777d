using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Content;

/// <summary>A bus of the shop: its shop data, the physics it drives with and its colours.</summary>
public sealed record BusCatalogEntry(CharacterSpecs Shop, VehicleSpecs Specs, Rgba BodyColor, Rgba StripeColor, Rgba RoofColor);

/// <summary>The buses of content/buses/buses.json, in shop order; bus index = position.</summary>
public sealed class BusCatalog
{
    public const string FileName = "buses/buses.json";

    private BusCatalog(IReadOnlyList<BusCatalogEntry> buses) => Buses = buses;

    public IReadOnlyList<BusCatalogEntry> Buses { get; }

    /// <summary>The shop shows a handful of buses; the save file keeps the unlocked count below this.</summary>
    public const int MaxBuses = 16;

    public const int MaxNameLength = 40;

    public const int MaxPrice = 1_000_000;

    private static readonly ContentFault Fault = static (file, entry, field, problem, inner) => new ContentException(file, entry, field, problem, inner);

    public static BusCatalog Load(string contentDir) =>
        FromText(ContentJson.ReadText(contentDir, FileName, Fault));

    internal static BusCatalog FromText(string text)
    {
        var file = ContentJson.Parse(text, FileName, BusJson.Default.BusFile, Fault, static (_, i) => $"bus {i}");
        if (file.buses is not { Count: > 0 } rows)
        {
            throw Error(null, "buses", "lists no bus; at least one is needed.");
        }
        if (rows.Count > MaxBuses)
        {
            throw Error(null, "buses", $"lists {rows.Count} buses; at most {MaxBuses} are allowed.");
        }
        var list = new List<BusCatalogEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            var entry = $"bus {i}";
            var r = rows[i] ?? throw Error(entry, null, "is null; every entry must describe a bus.");
            if (string.IsNullOrWhiteSpace(r.ItemName))
            {
                throw Error(entry, "ItemName", "is missing or empty.");
            }
            if (r.ItemName.Length > MaxNameLength)
            {
                throw Error(entry, "ItemName", $"is {r.ItemName.Length} characters long; at most {MaxNameLength} are allowed.");
            }
            if (!names.Add(r.ItemName))
            {
                throw Error(entry, "ItemName", $"\"{r.ItemName}\" is the name of an earlier bus too.");
            }
            var price = r.ItemPrice ?? throw Error(entry, "ItemPrice", "is missing.");
            if (price is < 0 or > MaxPrice)
            {
                throw Error(entry, "ItemPrice", $"{price} is outside 0 to {MaxPrice}.");
            }
            if (r.SpecsValues is not { Length: 3 } values || Array.Exists(values, v => !(v >= 0f && v <= 1f)))
            {
                throw Error(entry, "SpecsValues", "needs three numbers from 0 to 1.");
            }
            var locked = r.islocked ?? throw Error(entry, "islocked", "is missing (true for a bus to buy, false for one owned from the start).");
            var specs = Preset(r.preset) ?? throw Error(entry, "preset", $"\"{r.preset}\" is not a bus model ({string.Join(", ", PresetNames)}).");
            list.Add(new BusCatalogEntry(
                new CharacterSpecs { ItemName = r.ItemName, ItemPrice = price, SpecsValues = [.. values], islocked = locked },
                specs,
                Colour(r.body, entry, "body"),
                Colour(r.stripe, entry, "stripe"),
                Colour(r.roof, entry, "roof")));
        }
        if (list[0].Shop.islocked)
        {
            throw Error("bus 0", "islocked", "is true, but the first bus must be owned from the start.");
        }
        return new BusCatalog(list);
    }

    private static ContentException Error(string? entry, string? field, string problem) => new(FileName, entry, field, problem);

    private static readonly string[] PresetNames = ["CityMidibus", "StandardCoach", "TouringCoach", "LongBus"];

    private static VehicleSpecs? Preset(string? name) => name switch
    {
        "CityMidibus" => VehiclePresets.CityMidibus,
        "StandardCoach" => VehiclePresets.StandardCoach,
        "TouringCoach" => VehiclePresets.TouringCoach,
        "LongBus" => VehiclePresets.LongBus,
        _ => null,
    };

    private static Rgba Colour(string? hex, string entry, string field)
    {
        if (hex is { Length: 7 } && hex[0] == '#' && uint.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var rgb))
        {
            return new Rgba((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
        }
        throw Error(entry, field, $"\"{hex}\" is not a colour like \"#2F6FB3\".");
    }

    internal sealed class BusFile
    {
        public List<BusRow?>? buses { get; set; }
    }

    internal sealed class BusRow
    {
        public string? ItemName { get; set; }

        public int? ItemPrice { get; set; }

        public float[]? SpecsValues { get; set; }

        public bool? islocked { get; set; }

        public string? preset { get; set; }

        public string? body { get; set; }

        public string? stripe { get; set; }

        public string? roof { get; set; }
    }
}

[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, AllowDuplicateProperties = false, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BusCatalog.BusFile))]
internal sealed partial class BusJson : JsonSerializerContext;
