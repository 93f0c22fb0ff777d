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

    public static BusCatalog Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        BusFile? file;
        try
        {
            file = JsonSerializer.Deserialize(File.ReadAllBytes(path), BusJson.Default.BusFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(FileName, "file", "-", e.Message);
        }
        catch (JsonException e)
        {
            throw new ContentException(FileName, "file", e.Path ?? "-", e.Message);
        }
        if (file?.buses is not { Count: > 0 } rows)
        {
            throw new ContentException(FileName, "file", "buses", "at least one bus is needed");
        }
        var list = new List<BusCatalogEntry>();
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var entry = $"bus {i}";
            if (string.IsNullOrWhiteSpace(r.ItemName))
            {
                throw new ContentException(FileName, entry, "ItemName", "must not be empty");
            }
            if (r.ItemPrice < 0)
            {
                throw new ContentException(FileName, entry, "ItemPrice", $"{r.ItemPrice} is negative");
            }
            if (r.SpecsValues is not { Length: 3 } values || Array.Exists(values, v => v is < 0f or > 1f || float.IsNaN(v)))
            {
                throw new ContentException(FileName, entry, "SpecsValues", "needs three values between 0 and 1");
            }
            var specs = Preset(r.preset) ?? throw new ContentException(FileName, entry, "preset", $"'{r.preset}' is not a bus model ({string.Join(", ", PresetNames)})");
            list.Add(new BusCatalogEntry(
                new CharacterSpecs { ItemName = r.ItemName!, ItemPrice = r.ItemPrice, SpecsValues = [.. values], islocked = r.islocked },
                specs,
                Colour(r.body, entry, "body"),
                Colour(r.stripe, entry, "stripe"),
                Colour(r.roof, entry, "roof")));
        }
        if (list[0].Shop.islocked)
        {
            throw new ContentException(FileName, "bus 0", "islocked", "the first bus must be owned from the start");
        }
        return new BusCatalog(list);
    }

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
        throw new ContentException(FileName, entry, field, $"'{hex}' is not a colour like #2F6FB3");
    }

    internal sealed class BusFile
    {
        public List<BusRow>? buses { get; set; }
    }

    internal sealed class BusRow
    {
        public string? ItemName { get; set; }

        public int ItemPrice { get; set; }

        public float[]? SpecsValues { get; set; }

        public bool islocked { get; set; }

        public string? preset { get; set; }

        public string? body { get; set; }

        public string? stripe { get; set; }

        public string? roof { get; set; }
    }
}

[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(BusCatalog.BusFile))]
internal sealed partial class BusJson : JsonSerializerContext;
