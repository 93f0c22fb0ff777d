/*
 * Turns the traffic settings in JSON into one checked, read-only object tied to a given city. Load
 * reads the text and FromText parses it into nullable rows, range-checks the single numbers, then
 * hands each list to its own Read method. Those methods swap the file's names for the city's
 * indexes: district ids, junction ids and street distances become positions in the city's own
 * lists. The first problem found throws a ContentException naming the entry and field, so an
 * instance built this way has passed every check here. The small records above the class carry the
 * results.
 */
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Traffic;

/// <summary>A kind of vehicle in the traffic: its size, weight, how it drives and the paints it comes in (hex colours).</summary>
public sealed record TrafficVehicleKind(string Id, float Share, float Length, float Width, float Height, float Mass, float SpeedFactor, IReadOnlyList<string> Colours);

/// <summary>How busy a district is: cars per 100 m of lane, pedestrians per 100 m of pavement.</summary>
public readonly record struct TrafficDensity(float Cars, float Pedestrians);

/// <summary>How long each light shows, in seconds of game time.</summary>
public readonly record struct SignalTiming(float Green, float Amber, float AllRed)
{
    /// <summary>Both directions' green, amber and all-red.</summary>
    public float Cycle => 2f * (Green + Amber + AllRed);
}

/// <summary>A zebra crossing across a whole segment, <see cref="Distance"/> metres from the segment's From node.</summary>
public readonly record struct CrossingSite(int Segment, float Distance);

/// <summary>What a level asks of the traffic: whether there is any, whether crashes end the level and after how many, and the fine.</summary>
public sealed record TrafficRules(bool Traffic, bool Crashes, int CrashAllowance, bool Fines, int Fine)
{
    /// <summary>
    /// Traffic on, the third crash ends the level, fines of 50. ReadLevels uses it whole for a
    /// level with no row and field by field for a row that leaves something out, so a change here
    /// reaches both.
    /// </summary>
    public static readonly TrafficRules Default = new(true, true, 3, true, 50);
}

/// <summary>The checked contents of content/traffic/traffic.json, resolved onto the city.</summary>
public sealed class TrafficContent
{
    /// <summary>
    /// Relative to the content directory given to Load; each fault raised here names it too.
    /// </summary>
    public const string File = "traffic/traffic.json";

    /// <summary>
    /// These limits are inclusive: exactly 8 kinds pass and 9 are refused.
    /// </summary>
    public const int MaxVehicleKinds = 8;
    public const int MaxColours = 16;
    public const int MaxSignals = 64;
    public const int MaxCrossings = 100;
    public const int MaxIdLength = 100;

    /// <summary>
    /// Lets ContentJson report failures to read or parse as the same exception type that Error
    /// makes for the checks in this class.
    /// </summary>
    private static readonly ContentFault Fault = static (file, entry, field, problem, inner) => new ContentException(file, entry, field, problem, inner);

    /// <summary>Crossings keep this far from the junctions at both ends, where the kerbs are straight.</summary>
    public const float CrossingJunctionClearance = 40f;

    /// <summary>
    /// Checks nothing and keeps the arrays as given, so the caller must have validated them.
    /// Densities must be in the city's district order and levels in level order, as both are looked
    /// up by index.
    /// </summary>
    internal TrafficContent(float spawnRadius, float despawnRadius, int maxCars, int maxPedestrians, float crashSpeed,
        TrafficVehicleKind[] vehicles, TrafficDensity[] densities, SignalTiming timing, int[] signalNodes, CrossingSite[] crossings, TrafficRules[] levels)
    {
        SpawnRadius = spawnRadius;
        DespawnRadius = despawnRadius;
        MaxCars = maxCars;
        MaxPedestrians = maxPedestrians;
        CrashSpeed = crashSpeed;
        Vehicles = vehicles;
        Densities = densities;
        Timing = timing;
        SignalNodes = signalNodes;
        Crossings = crossings;
        Levels = levels;
    }

    /// <summary>Traffic lives within this distance of the bus; new cars and people appear beyond a third of it, out of sight.</summary>
    public float SpawnRadius { get; }

    /// <summary>Past this distance a car or person out of sight goes.</summary>
    public float DespawnRadius { get; }

    /// <summary>
    /// From 0 to 200; 0 is valid.
    /// </summary>
    public int MaxCars { get; }

    public int MaxPedestrians { get; }

    /// <summary>Closing speed (m/s) from which a touch counts as a crash.</summary>
    public float CrashSpeed { get; }

    /// <summary>
    /// Holds at least one kind, with unique ids and at least one share above 0.
    /// </summary>
    public IReadOnlyList<TrafficVehicleKind> Vehicles { get; }

    /// <summary>Indexed by the city's district index.</summary>
    public IReadOnlyList<TrafficDensity> Densities { get; }

    public SignalTiming Timing { get; }

    /// <summary>Street-graph nodes with traffic lights.</summary>
    public IReadOnlyList<int> SignalNodes { get; }

    /// <summary>
    /// In the file's order, each at least CrossingJunctionClearance from both ends of its segment.
    /// </summary>
    public IReadOnlyList<CrossingSite> Crossings { get; }

    /// <summary>Indexed by level index.</summary>
    public IReadOnlyList<TrafficRules> Levels { get; }

    public static TrafficContent Load(string contentDir, CityModel city) => FromText(ContentJson.ReadText(contentDir, File, Fault), city);

    /// <summary>
    /// Takes the text itself, so content can be checked without a file on disk.
    /// </summary>
    internal static TrafficContent FromText(string text, CityModel city)
    {
        // The function names a list element by list and position, such as "vehicles[2]", for
        // faults met while parsing.
        var doc = ContentJson.Parse(text, File, TrafficJsonContext.Default.TrafficDocument, Fault,
            static (list, i) => list switch { "levels" => $"levels[{i}]", _ => $"{list}[{i}]" });
        var spawn = Within(doc.SpawnRadius, null, "spawnRadius", 60f, 600f);
        // The lower limit depends on the spawn radius, so that must be read first: a spawn radius
        // of 200 needs a despawn radius of 220 to 1000. The 20 m gap keeps something that appears
        // at the rim from being past the despawn distance at once.
        var despawn = Within(doc.DespawnRadius, null, "despawnRadius", spawn + 20f, 1000f);
        // The whole number passes through float to share the range check; values up to these
        // limits are exact in a float, so the cast back loses nothing.
        var maxCars = (int)Within(doc.MaxCars, null, "maxCars", 0, 200);
        var maxPeople = (int)Within(doc.MaxPedestrians, null, "maxPedestrians", 0, 300);
        var crashSpeed = Within(doc.CrashSpeed, null, "crashSpeed", 0.5f, 20f);
        // Arguments are evaluated left to right, and that order matters: ReadTiming refuses a
        // missing "signals" object before ReadSignalNodes uses it unchecked.
        return new TrafficContent(spawn, despawn, maxCars, maxPeople, crashSpeed, ReadVehicles(doc.Vehicles), ReadDensities(doc.Districts, city),
            ReadTiming(doc.Signals), ReadSignalNodes(doc.Signals, city.Streets), ReadCrossings(doc.Crossings, city), ReadLevels(doc.Levels));
    }

    /// <summary>
    /// Needs at least one row; a null list and an empty one give the same fault.
    /// </summary>
    private static TrafficVehicleKind[] ReadVehicles(List<VehicleRow?>? rows)
    {
        if (rows is not { Count: > 0 })
        {
            throw Error(null, "vehicles", "lists no kind of vehicle.");
        }
        if (rows.Count > MaxVehicleKinds)
        {
            throw Error(null, "vehicles", $"lists {rows.Count} kinds; at most {MaxVehicleKinds} are allowed.");
        }
        var result = new List<TrafficVehicleKind>();
        for (var k = 0; k < rows.Count; k++)
        {
            // Faults name the row by position until its id is known to be usable, then by id,
            // which is easier to find in the file.
            var entry = $"vehicles[{k}]";
            var row = rows[k] ?? throw Error(entry, "vehicle", "is null.");
            // The id also picks the shape: TrafficLooks.Vehicle tests for "car" and "bus" and
            // draws any other id as a van.
            var id = string.IsNullOrWhiteSpace(row.Id) ? throw Error(entry, "id", "is missing or empty.") : row.Id;
            if (id.Length > MaxIdLength)
            {
                throw Error(entry, "id", $"is {id.Length} characters long; at most {MaxIdLength} are allowed.");
            }
            entry = $"vehicle \"{id}\"";
            // The comparison is case-sensitive, so "Car" and "car" count as two kinds.
            if (result.Exists(v => v.Id == id))
            {
                throw Error(entry, "id", "is used by another vehicle too.");
            }
            var colours = row.Colours is { Count: > 0 } c ? c : throw Error(entry, "colours", "lists no colour.");
            if (colours.Count > MaxColours)
            {
                throw Error(entry, "colours", $"lists {colours.Count} colours; at most {MaxColours} are allowed.");
            }
            for (var i = 0; i < colours.Count; i++)
            {
                // Only tests that the text parses; the record keeps the string, so whoever paints
                // a vehicle parses it again.
                if (!CityMath.TryParseColour(colours[i], out _))
                {
                    throw Error(entry, $"colours[{i}]", $"\"{colours[i]}\" is not a colour like \"#a0b0c0\".");
                }
            }
            result.Add(new TrafficVehicleKind(id,
                Within(row.Share, entry, "share", 0f, 1000f),
                Within(row.Length, entry, "length", 2.5f, 14f),
                Within(row.Width, entry, "width", 1.2f, 2.6f),
                Within(row.Height, entry, "height", 1f, 4f),
                Within(row.Mass, entry, "mass", 300f, 30000f),
                Within(row.SpeedFactor, entry, "speedFactor", 0.3f, 1.2f),
                colours.Select(x => x!).ToArray()));
        }
        // A single share may be 0. None can be negative, so the sum is 0 only when all are: shares
        // of 0, 0 and 2 pass.
        if (result.Sum(v => v.Share) <= 0f)
        {
            throw Error(null, "vehicles", "every share is 0; no vehicle would ever appear.");
        }
        return result.ToArray();
    }

    /// <summary>
    /// Rows may come in any order; the result follows the city's district order and has one entry
    /// for each district.
    /// </summary>
    private static TrafficDensity[] ReadDensities(List<DensityRow?>? rows, CityModel city)
    {
        // Null marks a district with no row yet, which serves both the duplicate check and the
        // search for gaps below.
        var densities = new TrafficDensity?[city.Districts.Count];
        for (var k = 0; k < (rows?.Count ?? 0); k++)
        {
            var entry = $"districts[{k}]";
            var row = rows![k] ?? throw Error(entry, "district", "is null.");
            var id = row.District;
            var index = -1;
            for (var d = 0; d < city.Districts.Count; d++)
            {
                if (city.Districts[d].Id == id)
                {
                    index = d;
                }
            }
            if (index < 0)
            {
                throw Error(entry, "district", $"\"{id}\" is no district of the city.");
            }
            entry = $"district \"{id}\"";
            if (densities[index] is not null)
            {
                throw Error(entry, "district", "is listed twice.");
            }
            densities[index] = new TrafficDensity(Within(row.Cars, entry, "cars", 0f, 10f), Within(row.Pedestrians, entry, "pedestrians", 0f, 20f));
        }
        // Districts have no default density, unlike levels, so a gap is a fault.
        for (var d = 0; d < densities.Length; d++)
        {
            if (densities[d] is null)
            {
                throw Error(null, "districts", $"has no densities for district \"{city.Districts[d].Id}\".");
            }
        }
        return densities.Select(d => d!.Value).ToArray();
    }

    /// <summary>
    /// All-red may be 0, but green and amber may not. Green 20, amber 3 and all-red 2 give a Cycle
    /// of 50 seconds.
    /// </summary>
    private static SignalTiming ReadTiming(SignalsRow? row)
    {
        var signals = row ?? throw Error(null, "signals", "is missing.");
        return new SignalTiming(Within(signals.Green, "signals", "green", 4f, 120f), Within(signals.Amber, "signals", "amber", 1f, 10f),
            Within(signals.AllRed, "signals", "allRed", 0f, 10f));
    }

    private static int[] ReadSignalNodes(SignalsRow? row, StreetGraph graph)
    {
        // ReadTiming has already refused a null row. Without a junctions list no junction has
        // lights.
        var ids = row!.Junctions ?? [];
        if (ids.Count > MaxSignals)
        {
            throw Error("signals", "junctions", $"lists {ids.Count} junctions; at most {MaxSignals} are allowed.");
        }
        var result = new List<int>();
        for (var k = 0; k < ids.Count; k++)
        {
            var node = graph.Nodes.FirstOrDefault(n => n.Id == ids[k]);
            if (node is null)
            {
                throw Error("signals", $"junctions[{k}]", $"\"{ids[k]}\" is no junction of the street map.");
            }
            // A negative link means no street on that side, so this counts the streets that meet
            // at the node; two make a corner or a straight join.
            if (node.Links.Count(l => l >= 0) < 3)
            {
                throw Error("signals", $"junctions[{k}]", $"\"{ids[k]}\" is a corner, not a junction; it needs three or four streets.");
            }
            if (result.Contains(node.Index))
            {
                throw Error("signals", $"junctions[{k}]", $"\"{ids[k]}\" is listed twice.");
            }
            result.Add(node.Index);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Turns a street and a distance along it into a segment and a distance along that segment,
    /// then refuses places where a zebra would clash with something else.
    /// </summary>
    private static CrossingSite[] ReadCrossings(List<CrossingRow?>? rows, CityModel city)
    {
        var graph = city.Streets;
        // With no list the comparison is false, and the result is empty.
        if (rows?.Count > MaxCrossings)
        {
            throw Error(null, "crossings", $"lists {rows.Count} crossings; at most {MaxCrossings} are allowed.");
        }
        var result = new List<CrossingSite>();
        for (var k = 0; k < (rows?.Count ?? 0); k++)
        {
            var entry = $"crossings[{k}]";
            var row = rows![k] ?? throw Error(entry, "crossing", "is null.");
            var street = row.Street;
            var segments = graph.Segments.Where(s => s.StreetId == street).ToList();
            if (segments.Count == 0)
            {
                throw Error(entry, "street", $"\"{street}\" is no street of the city.");
            }
            // A coarse limit only; the walk along the segments finds the street's real end.
            var at = Within(row.At, entry, "at", 0f, 100_000f);
            // A street's segments follow each other from its first node; "at" counts from there.
            var first = segments.First(s => segments.All(o => o.To != s.From));
            var seg = first;
            var offset = at;
            // With segments of 120 and 150 m, an "at" of 200 leaves 80 m on the second. A distance
            // that falls exactly on a segment's end stays on that segment and is then refused by
            // the clearance check.
            while (offset > seg.Length)
            {
                offset -= seg.Length;
                var next = segments.FirstOrDefault(s => s.From == seg.To);
                seg = next ?? throw Error(entry, "at", $"{at} m is past the end of \"{street}\".");
            }
            // On a 150 m segment this allows 40 to 110 m; a segment shorter than 80 m can hold no
            // crossing.
            if (offset < CrossingJunctionClearance || offset > seg.Length - CrossingJunctionClearance)
            {
                throw Error(entry, "at", $"is within {CrossingJunctionClearance} m of a junction; a crossing needs straight kerbs on both sides.");
            }
            // World position on the line between the segment's nodes, needed only for the distance
            // checks below.
            var centre = graph.Nodes[seg.From].Position + StreetGraph.DirectionVector(seg.Direction) * offset;
            foreach (var stop in city.Stops)
            {
                // Measured in a circle, whichever street the stop is on: a half extent of 8 keeps
                // crossings 20 m from the bay's centre.
                if (Vector3.Distance(stop.Bay.Position, centre) < stop.BayHalfExtents.Z + 12f)
                {
                    throw Error(entry, "at", $"is on the bay of stop \"{stop.Id}\".");
                }
            }
            foreach (var landmark in city.Landmarks)
            {
                if (Vector3.Distance(landmark.Bay.Position, centre) < landmark.BayHalfExtents.Z + 12f)
                {
                    throw Error(entry, "at", $"is on the drop-off bay of \"{landmark.Id}\".");
                }
            }
            foreach (var barrier in city.Barriers)
            {
                // The barrier's height is dropped so that it doesn't add to the distance.
                if (Vector3.Distance(barrier.Center with { Y = 0f }, centre) < 15f)
                {
                    throw Error(entry, "at", $"is at the barrier \"{barrier.Id}\".");
                }
            }
            foreach (var other in result)
            {
                // Comparing within one segment is enough: crossings on neighbouring segments each
                // keep 40 m from the shared junction.
                if (other.Segment == seg.Index && MathF.Abs(other.Distance - offset) < 20f)
                {
                    throw Error(entry, "at", "is within 20 m of another crossing.");
                }
            }
            result.Add(new CrossingSite(seg.Index, offset));
        }
        return result.ToArray();
    }

    /// <summary>
    /// Gives exactly ten entries, whatever the file lists; rows may come in any order.
    /// </summary>
    private static TrafficRules[] ReadLevels(List<LevelRulesRow?>? rows)
    {
        // Must stay a constant, as the range pattern below needs one.
        const int LevelCount = 10;
        var levels = new TrafficRules?[LevelCount];
        for (var k = 0; k < (rows?.Count ?? 0); k++)
        {
            var row = rows![k] ?? throw Error($"levels[{k}]", "level", "is null.");
            var index = row.Index ?? throw Error($"levels[{k}]", "index", "is missing.");
            if (index is < 0 or >= LevelCount)
            {
                throw Error($"levels[{k}]", "index", $"{index} is outside 0 to {LevelCount - 1}.");
            }
            var entry = $"level {index}";
            if (levels[index] is not null)
            {
                throw Error(entry, "index", "is listed twice.");
            }
            // Fields left out fall back one by one: a row with only an index and a crashAllowance
            // of 1 keeps the default for the rest.
            var d = TrafficRules.Default;
            var allowance = row.CrashAllowance ?? d.CrashAllowance;
            // At least 1, because CrashCounter compares after counting: 1 ends the level at the
            // first crash.
            if (allowance is < 1 or > 99)
            {
                throw Error(entry, "crashAllowance", $"{allowance} is outside 1 to 99.");
            }
            var fine = row.Fine ?? d.Fine;
            if (fine is < 0 or > 100_000)
            {
                throw Error(entry, "fine", $"{fine} is outside 0 to 100000.");
            }
            levels[index] = new TrafficRules(row.Traffic ?? d.Traffic, row.Crashes ?? d.Crashes, allowance, row.Fines ?? d.Fines, fine);
        }
        // Levels without a row share the one Default instance.
        return levels.Select(l => l ?? TrafficRules.Default).ToArray();
    }

    /// <summary>
    /// Both limits are allowed. The NaN test is needed because NaN compares false with either limit
    /// and would slip through. Entry is null for fields at the top of the file.
    /// </summary>
    private static float Within(float? value, string? entry, string field, float min, float max)
    {
        var v = value ?? throw Error(entry, field, "is missing.");
        return v < min || v > max || float.IsNaN(v) ? throw Error(entry, field, $"{v} is outside {min} to {max}.") : v;
    }

    private static ContentException Error(string? entry, string? field, string problem) => new(File, entry, field, problem);
}
