using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Content;

/// <summary>A bus of the shop: its shop data, the physics it drives with, the kind of body it has and its colours.</summary>
public sealed record BusCatalogEntry(CharacterSpecs Shop, VehicleSpecs Specs, BusStyle Style, BusLivery Livery)
{
    /// <summary>A bus in a plain livery: one body colour with a stripe along its skirt and a roof colour; a coach body.</summary>
    public BusCatalogEntry(CharacterSpecs shop, VehicleSpecs specs, Rgba body, Rgba stripe, Rgba roof)
        : this(shop, specs, BusStyle.Coach, BusLivery.Plain(body, stripe, roof))
    {
    }
}

/// <summary>The two bodies the shop's buses are built on.</summary>
public enum BusStyle
{
    /// <summary>High floor: deep raked windscreen, windows above the luggage bays, one door.</summary>
    Coach,

    /// <summary>Low floor: upright windscreen, tall windows low down, extra doors along the kerb side, a roof pod.</summary>
    City,
}

/// <summary>A band of colour along the sides and round the ends of the painted body.</summary>
/// <param name="From">Lower edge, as a share of the body's height from its bottom edge (0) to its roof (1).</param>
/// <param name="To">Upper edge, in the same shares.</param>
/// <param name="Slant">How much higher (in the same shares) the band runs at the rear than at the front.</param>
public sealed record BusStripe(Rgba Colour, float From, float To, float Slant = 0f);

/// <summary>A bus's paint: body, roof, the skirt along its bottom edge, the seats inside, and its stripes in painting order.</summary>
public sealed record BusLivery(Rgba Body, Rgba Roof, Rgba Skirt, Rgba Seats, IReadOnlyList<BusStripe> Stripes)
{
    public static BusLivery Plain(Rgba body, Rgba stripe, Rgba roof) =>
        new(body, roof, new Rgba(40, 44, 50), new Rgba(48, 62, 104), [new BusStripe(stripe, 0.1f, 0.17f)]);
}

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

    public const int MaxStripes = 8;

    /// <summary>Steepest stripe: its rear end at most this share of the body's height above (or below) its front.</summary>
    public const float MaxSlant = 0.5f;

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
            var style = r.style switch
            {
                "coach" => BusStyle.Coach,
                "city" => BusStyle.City,
                _ => throw Error(entry, "style", r.style is null ? "is missing (coach or city)." : $"\"{r.style}\" is not a body (coach or city)."),
            };
            list.Add(new BusCatalogEntry(
                new CharacterSpecs { ItemName = r.ItemName, ItemPrice = price, SpecsValues = [.. values], islocked = locked },
                specs,
                style,
                Livery(r.livery, entry)));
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

    private static BusLivery Livery(LiveryRow? row, string entry)
    {
        var l = row ?? throw Error(entry, "livery", "is missing (the bus's colours: body, roof, skirt, seats and stripes).");
        var stripes = new List<BusStripe>();
        if (l.stripes is { } rows)
        {
            if (rows.Count > MaxStripes)
            {
                throw Error(entry, "livery.stripes", $"lists {rows.Count} stripes; at most {MaxStripes} are allowed.");
            }
            for (var i = 0; i < rows.Count; i++)
            {
                var field = $"livery.stripes[{i}]";
                var s = rows[i] ?? throw Error(entry, field, "is null; every stripe needs a colour, from and to.");
                var from = Share(s.from, entry, field + ".from");
                var to = Share(s.to, entry, field + ".to");
                if (!(to > from))
                {
                    throw Error(entry, field + ".to", $"{to} is not above from ({from}); a stripe runs upwards from its lower edge.");
                }
                var slant = s.slant ?? 0f;
                if (!(slant >= -MaxSlant && slant <= MaxSlant))
                {
                    throw Error(entry, field + ".slant", $"{slant} is outside {-MaxSlant} to {MaxSlant}.");
                }
                stripes.Add(new BusStripe(Colour(s.colour, entry, field + ".colour"), from, to, slant));
            }
        }
        return new BusLivery(
            Colour(l.body, entry, "livery.body"),
            Colour(l.roof, entry, "livery.roof"),
            Colour(l.skirt, entry, "livery.skirt"),
            Colour(l.seats, entry, "livery.seats"),
            stripes);
    }

    private static float Share(float? value, string entry, string field)
    {
        var v = value ?? throw Error(entry, field, "is missing.");
        if (!(v >= 0f && v <= 1f))
        {
            throw Error(entry, field, $"{v} is outside 0 to 1 (a share of the body's height).");
        }
        return v;
    }

    private static Rgba Colour(string? hex, string entry, string field)
    {
        if (hex is null)
        {
            throw Error(entry, field, "is missing (a colour like \"#2F6FB3\").");
        }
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

        public string? style { get; set; }

        public LiveryRow? livery { get; set; }
    }

    internal sealed class LiveryRow
    {
        public string? body { get; set; }

        public string? roof { get; set; }

        public string? skirt { get; set; }

        public string? seats { get; set; }

        public List<StripeRow?>? stripes { get; set; }
    }

    internal sealed class StripeRow
    {
        public string? colour { get; set; }

        public float? from { get; set; }

        public float? to { get; set; }

        public float? slant { get; set; }
    }
}

[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, AllowDuplicateProperties = false, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BusCatalog.BusFile))]
internal sealed partial class BusJson : JsonSerializerContext;
