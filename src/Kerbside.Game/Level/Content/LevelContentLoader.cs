/*
 * Turns the two level JSON texts into a checked CityModel and its level definitions, stopping at
 * the first fault. The city is built first, because a level's start, stops, drop-off and barriers
 * are looked up in it. ReadCity works from plain numbers and grid lines to districts, block map
 * and street graph, then places barriers, stops and landmarks on that graph. ReadLevels checks
 * each level row and has RoutePlanner plan its route around the closed segments. The small helpers
 * near the top do the null and range checks and name the entry and field at fault; no mutable
 * state is shared between calls.
 */
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Level.Content;

/// <summary>
/// Reads content/levels/city.json and levels.json, checks every entry and builds the city and the ten levels with their
/// routes. Any fault refuses the whole content with a <see cref="LevelContentException"/>.
/// </summary>
public static class LevelContentLoader
{
    public const string CityFile = "levels/city.json";
    public const string LevelsFile = "levels/levels.json";
    public const int LevelCount = 10;
    /// <summary>
    /// Upper limit for the passengers waiting at one stop of a level; the lower limit is 1.
    /// </summary>
    public const int MaxGroupSize = 8;

    /// <summary>Stops and drop-offs keep this far from the nodes at both ends of their segment, so the bus arrives straight.</summary>
    public const float JunctionClearance = 35f;

    /// <summary>Grid lines, barriers and level starts lie within this many metres of the city's centre on each axis.</summary>
    public const float MaxCoordinate = 1500f;

    /// <summary>
    /// These caps bound the work of loading: each barrier, for instance, is tested against every
    /// street segment.
    /// </summary>
    public const int MaxDistricts = 16;
    public const int MaxColours = 16;
    public const int MaxStreets = 200;
    /// <summary>
    /// Also caps the length of a level's EnableItems and DisableItems.
    /// </summary>
    public const int MaxBarriers = 100;
    public const int MaxStops = 100;
    public const int MaxLandmarks = 50;
    public const int MaxStopsPerLevel = 20;

    /// <summary>Identifiers and names of districts, streets, stops and the like.</summary>
    public const int MaxNameLength = 100;

    /// <summary>The briefing types one character a frame, so a mission statement stays a few sentences long.</summary>
    public const int MaxMissionLength = 2000;

    private const string City = CityFile;
    private const string Levels = LevelsFile;

    /// <summary>
    /// Lets the shared ContentJson code raise this loader's own exception type for faults in
    /// reading and parsing.
    /// </summary>
    private static readonly ContentFault Fault = static (file, entry, field, problem, inner) => new LevelContentException(file, entry, field, problem, inner);

    /// <summary>
    /// Both files are read before either is parsed, so an unreadable levels file is reported ahead
    /// of a fault inside the city text.
    /// </summary>
    public static (CityModel City, IReadOnlyList<LevelDefinition> Levels) Load(string contentDir) =>
        FromText(ContentJson.ReadText(contentDir, CityFile, Fault), ContentJson.ReadText(contentDir, LevelsFile, Fault));

    /// <summary>
    /// Leaves the levels file untouched, so faults there go unnoticed on this path.
    /// </summary>
    public static CityModel LoadCity(string contentDir) => BuildCity(ContentJson.ReadText(contentDir, CityFile, Fault));

    internal static (CityModel City, IReadOnlyList<LevelDefinition> Levels) FromText(string cityText, string levelsText)
    {
        var city = BuildCity(cityText);
        // Parsed only after the city is complete, so a fault in the city hides faults in the
        // levels until it is corrected.
        var doc = ContentJson.Parse(levelsText, Levels, LevelContentJsonContext.Default.LevelsDocument, Fault, EntryName);
        return (city, ReadLevels(doc, city));
    }

    internal static CityModel BuildCity(string cityText) =>
        CityBuilder.Build(ReadCity(ContentJson.Parse(cityText, City, LevelContentJsonContext.Default.CityDocument, Fault, EntryName)));

    // "$.levels[3].start.x" names entry "level 3"; the city's lists keep "streets[2]" and the like.
    private static string EntryName(string list, int index) => list == "levels" ? $"level {index}" : $"{list}[{index}]";

    /// <summary>
    /// City is the file name constant here, not a CityModel. A null entry means the fault lies in a
    /// top-level field.
    /// </summary>
    private static LevelContentException CityError(string? entry, string field, string problem) => new(City, entry, field, problem);

    /// <summary>
    /// Only null counts as missing; a written 0 passes and is left to the range checks.
    /// </summary>
    private static T Need<T>(T? value, string? entry, string field)
        where T : struct => value ?? throw CityError(entry, field, "is missing.");

    /// <summary>
    /// Returns the text as written, with any blanks around it, so an id must be repeated exactly
    /// where it is referred to.
    /// </summary>
    private static string NeedText(string? value, string? entry, string field, int maxLength = MaxNameLength)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw CityError(entry, field, "is missing or empty.");
        }
        return value.Length > maxLength ? throw CityError(entry, field, $"is {value.Length} characters long; at most {maxLength} are allowed.") : value;
    }

    /// <summary>
    /// Both bounds are allowed values. Need runs first and throws on null, which is why the value
    /// can be read without another test at the end.
    /// </summary>
    private static float Within(float? value, string? entry, string field, float min, float max) =>
        Ranged(Need(value, entry, field), min, max) is { } problem ? throw CityError(entry, field, problem) : value!.Value;

    /// <summary>Why <paramref name="v"/> is not a finite number from <paramref name="min"/> to <paramref name="max"/>, or null.</summary>
    private static string? Ranged(float v, float min, float max) =>
        !float.IsFinite(v) ? $"must be a number from {min} to {max}; {(float.IsNaN(v) ? "NaN is none" : "this one is too large to hold")}."
        : v < min || v > max ? $"{v} is outside {min} to {max}."
        : null;

    /// <summary>
    /// A null list passes, since the caller decides whether the list may be absent.
    /// </summary>
    private static void AtMost<T>(List<T>? list, int max, string? entry, string field, Func<string?, string, string, LevelContentException> error)
    {
        if (list is { Count: var n } && n > max)
        {
            throw error(entry, field, $"lists {n}; at most {max} are allowed.");
        }
    }

    private static Rgba NeedColour(string? text, string? entry, string field) =>
        CityMath.TryParseColour(text, out var c) ? c : throw CityError(entry, field, $"\"{text}\" is not a colour like \"#a0b0c0\".");

    /// <summary>
    /// The order matters: grid lines size the block map and the nodes, district letters decode the
    /// map, and the street graph must exist before anything is placed on it.
    /// </summary>
    private static CityPlan ReadCity(CityDocument doc)
    {
        var seed = Need(doc.Seed, null, "seed");
        var laneWidth = Within(doc.LaneWidth, null, "laneWidth", 2.5f, 5f);
        var pavement = Within(doc.PavementWidth, null, "pavementWidth", 1f, 8f);
        var kerb = Within(doc.KerbHeight, null, "kerbHeight", 0f, 0.5f);
        var corner = Within(doc.CornerRadius, null, "cornerRadius", 0f, 40f);
        var margin = Within(doc.Margin, null, "margin", 0f, 500f);
        // Columns are named by a single letter counted from 'A', so 26 lines are the most that A
        // to Z can name. Rows carry numbers instead.
        var gridX = ReadGrid(doc.GridX, "gridX", 26);
        var gridZ = ReadGrid(doc.GridZ, "gridZ", 99);

        AtMost(doc.Districts, MaxDistricts, null, "districts", CityError);
        AtMost(doc.Streets, MaxStreets, null, "streets", CityError);
        AtMost(doc.Barriers, MaxBarriers, null, "barriers", CityError);
        AtMost(doc.Stops, MaxStops, null, "stops", CityError);
        AtMost(doc.Landmarks, MaxLandmarks, null, "landmarks", CityError);
        var districtRows = doc.Districts is { Count: > 0 } d ? d : throw CityError(null, "districts", "lists no district.");
        var districts = new DistrictLook[districtRows.Count];
        // Maps a letter to its district's index, both to find duplicates here and to decode the
        // block map below. Case counts, so 'a' and 'A' are two letters.
        var letters = new Dictionary<char, int>();
        var districtIds = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var k = 0; k < districtRows.Count; k++)
        {
            // Names the entry by position until its id is known; later messages use the id, which
            // is easier to find in the file.
            var entry = $"districts[{k}]";
            var row = districtRows[k] ?? throw CityError(entry, "district", "is null.");
            var id = NeedText(row.Id, entry, "id");
            entry = $"district \"{id}\"";
            var letter = NeedText(row.Letter, entry, "letter");
            // TryAdd runs only for a text of length 1, so "AB" fails on length, and a second "A"
            // fails because the letter is already taken.
            if (letter.Length != 1 || !letters.TryAdd(letter[0], k))
            {
                throw CityError(entry, "letter", $"\"{letter}\" must be one character used by no other district.");
            }

            if (!districtIds.TryAdd(id, k))
            {
                throw CityError(entry, "id", "is used by another district too.");
            }

            var colours = row.Colours is { Count: > 0 } cs ? cs : throw CityError(entry, "colours", "lists no colour.");
            AtMost(colours, MaxColours, entry, "colours", CityError);
            var park = row.Park ?? false;
            // The three minimums are read ahead of the constructor call because each is the lower
            // bound of its maximum: with heightMin 20, heightMax must lie from 20 to 250.
            var heightMin = Within(row.HeightMin, entry, "heightMin", 2f, 200f);
            var frontageMin = Within(row.FrontageMin, entry, "frontageMin", 4f, 120f);
            var depthMin = Within(row.DepthMin, entry, "depthMin", 4f, 120f);
            districts[k] = new DistrictLook(
                id,
                NeedText(row.Name, entry, "name"),
                park,
                heightMin,
                Within(row.HeightMax, entry, "heightMax", heightMin, 250f),
                frontageMin,
                Within(row.FrontageMax, entry, "frontageMax", frontageMin, 150f),
                depthMin,
                Within(row.DepthMax, entry, "depthMax", depthMin, 150f),
                Within(row.Gap, entry, "gap", 0f, 50f),
                Within(row.Density, entry, "density", 0f, 1f),
                Within(row.Setback, entry, "setback", 0f, 30f),
                colours.Select((c, i) => NeedColour(c, entry, $"colours[{i}]")).ToArray(),
                NeedColour(row.RoofColour, entry, "roofColour"),
                NeedColour(row.GroundColour, entry, "groundColour"),
                NeedColour(row.PavementColour, entry, "pavementColour"),
                NeedColour(row.TreeColour, entry, "treeColour"),
                SpacingOrNone(row.TreeSpacing, entry, "treeSpacing"),
                SpacingOrNone(row.LampSpacing, entry, "lampSpacing"),
                SpacingOrNone(row.BenchSpacing, entry, "benchSpacing"),
                SpacingOrNone(row.BinSpacing, entry, "binSpacing"));
        }

        var map = doc.Map ?? throw CityError(null, "map", "is missing.");
        // Blocks lie between neighbouring grid lines, so n lines make n - 1 rows.
        if (map.Count != gridZ.Length - 1)
        {
            throw CityError(null, "map", $"has {map.Count} rows; the grid has {gridZ.Length - 1} rows of blocks.");
        }

        // Indexed by column and then row, the reverse of the text: for "AB" in the first string,
        // B's district goes to cells[1, 0].
        var cells = new int[gridX.Length - 1, gridZ.Length - 1];
        for (var j = 0; j < map.Count; j++)
        {
            // A null row becomes an empty one and fails the length test, because the grid has at
            // least two lines and so at least one column.
            var line = map[j] ?? "";
            if (line.Length != gridX.Length - 1)
            {
                throw CityError($"map[{j}]", "map", $"\"{line}\" has {line.Length} blocks; the grid has {gridX.Length - 1} columns of blocks.");
            }

            for (var i = 0; i < line.Length; i++)
            {
                cells[i, j] = letters.TryGetValue(line[i], out var di) ? di : throw CityError($"map[{j}]", "map", $"'{line[i]}' is no district's letter.");
            }
        }

        var outskirtsId = NeedText(doc.Outskirts, null, "outskirts");
        // Resolved to an index like the map's cells, so the plan refers to districts in one way
        // throughout.
        var outskirts = districtIds.TryGetValue(outskirtsId, out var oi) ? oi : throw CityError(null, "outskirts", $"\"{outskirtsId}\" is no district.");
        // Barriers, stops and landmarks need the finished graph, and landmarks also need the
        // stops, to keep their bays apart.
        var graph = ReadStreets(doc.Streets, gridX, gridZ, laneWidth);
        var barriers = ReadBarriers(doc.Barriers, graph);
        var stops = ReadStops(doc.Stops, graph, pavement);
        var landmarks = ReadLandmarks(doc.Landmarks, graph, pavement, kerb, stops);
        return new CityPlan(seed, laneWidth, pavement, kerb, corner, margin, gridX, gridZ, districts, cells, outskirts, graph, barriers, stops, landmarks);
    }

    private static float SpacingOrNone(float? value, string entry, string field)
    {
        var v = value ?? 0f;
        // The range test is negated as a whole so that NaN is refused too: a plain v < 4 || v >
        // 1000 would be false for NaN and let it through. Thus 0 and 4 pass, while 3 and -5 throw.
        return v != 0f && !(v >= 4f && v <= 1000f) ? throw CityError(entry, field, $"{v} must be 0 (none) or 4 to 1000 metres.") : v;
    }

    private static float[] ReadGrid(List<float>? values, string field, int maxCount)
    {
        // Two lines are the least that enclose a block.
        if (values is null || values.Count < 2 || values.Count > maxCount)
        {
            throw CityError(null, field, $"needs 2 to {maxCount} grid lines.");
        }

        for (var k = 0; k < values.Count; k++)
        {
            if (Ranged(values[k], -MaxCoordinate, MaxCoordinate) is { } problem)
            {
                throw CityError(null, $"{field}[{k}]", problem);
            }

            // Also forces ascending order, since a line behind the previous one gives a negative
            // difference. After 100, a line at 160 passes, while 159 and 40 fail. Every street
            // segment is therefore at least 60 m long.
            if (k > 0 && values[k] - values[k - 1] < 60f)
            {
                throw CityError(null, $"{field}[{k}]", $"{values[k]} must lie at least 60 m past the line before it.");
            }
        }

        return values.ToArray();
    }

    /// <summary>
    /// Turns "C4" into i = 2 and j = 3. The out values mean something only when the result is true.
    /// </summary>
    private static bool TryParseNode(string id, float[] gridX, float[] gridZ, out int i, out int j)
    {
        // An empty id gives -1 instead of reading a first character that is not there. A
        // lower-case letter lands past the last possible column: 'c' - 'A' is 34, and a grid has
        // at most 26.
        i = id.Length > 0 ? id[0] - 'A' : -1;
        j = -1;
        if (i < 0 || i >= gridX.Length || id.Length < 2 || !int.TryParse(id.AsSpan(1), out var row))
        {
            return false;
        }

        // Rows are numbered from 1 in the text, so "C0" gives -1 and is refused.
        j = row - 1;
        return j >= 0 && j < gridZ.Length;
    }

    /// <summary>
    /// Creates a node at every grid crossing, then cuts each street into one segment per block. A
    /// street's segments are stored in order from its from node to its to node, which Locate relies
    /// on when it measures along the street.
    /// </summary>
    private static StreetGraph ReadStreets(List<StreetRow?>? rows, float[] gridX, float[] gridZ, float laneWidth)
    {
        if (rows is not { Count: > 0 })
        {
            throw CityError(null, "streets", "lists no street.");
        }

        // Nodes are stored row by row: with 4 columns, C2 has index 1 * 4 + 2 = 6. The loops below
        // and the segments' end points use this same formula.
        var nodes = new StreetNode[gridX.Length * gridZ.Length];
        for (var j = 0; j < gridZ.Length; j++)
        {
            for (var i = 0; i < gridX.Length; i++)
            {
                // The four links are one slot per compass direction, holding a segment index, or
                // -1 where no street leaves the node.
                nodes[j * gridX.Length + i] = new StreetNode(j * gridX.Length + i, $"{(char)('A' + i)}{j + 1}", new Vector3(gridX[i], 0f, gridZ[j]), [-1, -1, -1, -1]);
            }
        }

        var segments = new List<StreetSegment>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var k = 0; k < rows.Count; k++)
        {
            var entry = $"streets[{k}]";
            var row = rows[k] ?? throw CityError(entry, "street", "is null.");
            var id = NeedText(row.Id, entry, "id");
            entry = $"street \"{id}\"";
            // Locate gathers segments by street id, so two streets sharing an id would be measured
            // as one.
            if (!ids.Add(id))
            {
                throw CityError(entry, "id", "is used by another street too.");
            }

            var name = NeedText(row.Name, entry, "name");
            var kind = row.Kind ?? "street";
            if (kind is not ("street" or "avenue" or "ring"))
            {
                throw CityError(entry, "kind", $"\"{kind}\" is not street, avenue or ring.");
            }

            var from = NeedText(row.From, entry, "from");
            var to = NeedText(row.To, entry, "to");
            if (!TryParseNode(from, gridX, gridZ, out var i0, out var j0))
            {
                throw CityError(entry, "from", $"\"{from}\" is no grid node (a column letter and a row number, like \"C4\").");
            }

            if (!TryParseNode(to, gridX, gridZ, out var i1, out var j1))
            {
                throw CityError(entry, "to", $"\"{to}\" is no grid node (a column letter and a row number, like \"C4\").");
            }

            // Exactly one of column and row must change. A1 to C1 passes; A1 to C3 changes both
            // and A1 to A1 changes neither, so the two sides are equal and it is refused. The walk
            // below depends on this to reach its end node.
            if ((i0 != i1) == (j0 != j1))
            {
                throw CityError(entry, "to", $"\"{from}\" to \"{to}\" is not a straight north-south or east-west street.");
            }

            var lanes = row.Lanes ?? 2;
            if (lanes is < 1 or > 3)
            {
                throw CityError(entry, "lanes", $"{lanes} lanes each way; 1 to 3 are allowed.");
            }

            var speed = Within(row.Speed ?? 40f, entry, "speed", 10f, 60f);
            var di = Math.Sign(i1 - i0);
            var dj = Math.Sign(j1 - j0);
            // Rows grow with z, and growing z is south: A1 to A3 gives dj = 1 and runs south.
            // North is what remains, as the check above rules out a street with no step at all.
            var dir = di > 0 ? Compass.East : di < 0 ? Compass.West : dj > 0 ? Compass.South : Compass.North;
            // Adds one segment per step and stops on reaching the to node, so A1 to C1 yields
            // A1-B1 and B1-C1.
            for (int i = i0, j = j0; i != i1 || j != j1; i += di, j += dj)
            {
                var a = nodes[j * gridX.Length + i];
                var b = nodes[(j + dj) * gridX.Length + i + di];
                // One test covers both directions of laying, because each segment is entered at
                // both of its ends. B1 to A1 over an existing A1 to B1 is found through B1's west
                // slot. Streets that merely cross use different slots and are allowed.
                if (a.Links[(int)dir] >= 0)
                {
                    throw CityError(entry, "from", $"runs over street \"{segments[a.Links[(int)dir]].StreetId}\" between {a.Id} and {b.Id}.");
                }

                // The index is the list's length before the add, so a segment's index equals its
                // position in the list, and the links can be used to index it.
                var seg = new StreetSegment(segments.Count, id, name, kind, a.Index, b.Index, dir, Vector3.Distance(a.Position, b.Position), lanes, laneWidth, speed);
                a.Links[(int)dir] = seg.Index;
                b.Links[(int)StreetGraph.Opposite(dir)] = seg.Index;
                segments.Add(seg);
            }
        }

        return new StreetGraph(nodes, segments.ToArray());
    }

    private static CityBarrier[] ReadBarriers(List<BarrierRow?>? rows, StreetGraph graph)
    {
        var result = new List<CityBarrier>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // A null list counts as empty, so the loop body runs only when rows exists.
        for (var k = 0; k < (rows?.Count ?? 0); k++)
        {
            var entry = $"barriers[{k}]";
            var row = rows![k] ?? throw CityError(entry, "barrier", "is null.");
            var id = NeedText(row.Id, entry, "id");
            entry = $"barrier \"{id}\"";
            if (!ids.Add(id))
            {
                throw CityError(entry, "id", "is used by another barrier too.");
            }

            var x = Within(row.X, entry, "x", -MaxCoordinate, MaxCoordinate);
            var z = Within(row.Z, entry, "z", -MaxCoordinate, MaxCoordinate);
            var heading = Within(row.Heading, entry, "heading", -360f, 360f);
            // Ordered as x, y, z, so height sits in the middle; the footprint test below takes X
            // and Z.
            var size = new Vector3(
                Within(row.Width, entry, "width", 0.5f, 60f),
                Within(row.Height, entry, "height", 0.3f, 6f),
                Within(row.Depth, entry, "depth", 0.1f, 20f));
            // Collects every segment whose carriageway the barrier touches, whether or not the
            // barrier starts active. Which barriers count is settled for each level in ReadLevel,
            // and one near a junction may close several segments.
            var closed = new List<int>();
            foreach (var seg in graph.Segments)
            {
                var a = graph.Nodes[seg.From].Position;
                var dir = StreetGraph.DirectionVector(seg.Direction);
                // A segment's rectangle is centred halfway along it, with half the carriageway
                // across and half the length along its heading.
                var mid = a + dir * (seg.Length * 0.5f);
                if (RectanglesOverlap(new Vector3(x, 0f, z), heading, new Vector2(size.X, size.Z) * 0.5f,
                    mid, StreetGraph.HeadingOf(seg.Direction), new Vector2(seg.HalfCarriageway, seg.Length * 0.5f)))
                {
                    closed.Add(seg.Index);
                }
            }

            if (closed.Count == 0)
            {
                throw CityError(entry, "x", $"({x}, {z}) stands on no street, so it would close nothing.");
            }

            // The position is the centre of the box, so y is half the height and the barrier
            // stands on the ground at 0.
            result.Add(new CityBarrier(id, new Vector3(x, size.Y * 0.5f, z), CityMath.Wrap(heading), size, row.Active ?? false, closed));
        }

        return result.ToArray();
    }

    // Separating-axis test of two rectangles on the ground, each with half extents along its local x and z.
    private static bool RectanglesOverlap(Vector3 ca, float ha, Vector2 halfA, Vector3 cb, float hb, Vector2 halfB)
    {
        // Entries 0 and 1 are the first rectangle's sides, 2 and 3 the second's. Two rectangles
        // are apart exactly when their shadows are apart along one of these four directions.
        Span<Vector3> axes = [CityMath.Right(ha), CityMath.Forward(ha), CityMath.Right(hb), CityMath.Forward(hb)];
        var d = cb - ca;
        foreach (var axis in axes)
        {
            // Half the length of the first rectangle's shadow on this axis; rb is the same for the
            // second.
            var ra = halfA.X * MathF.Abs(Vector3.Dot(axes[0], axis)) + halfA.Y * MathF.Abs(Vector3.Dot(axes[1], axis));
            var rb = halfB.X * MathF.Abs(Vector3.Dot(axes[2], axis)) + halfB.Y * MathF.Abs(Vector3.Dot(axes[3], axis));
            // The centimetre of slack keeps rectangles that only touch from counting as
            // overlapping. Aligned ones with half widths 2 and 3 and centres 5 m apart give 5 >
            // 4.99 and are separate; at 4.9 m this axis does not part them.
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb - 0.01f)
            {
                return false;
            }
        }

        return true;
    }

    // A place on a street's side: the kerb lane that has that side on its right, and the direction towards that kerb.
    private static (LanePosition Lane, Vector3 Kerbward, StreetSegment Segment) Locate(StreetGraph graph, string? streetId, float? atValue, string? sideText,
        string entry)
    {
        var street = NeedText(streetId, entry, "street");
        // The filter keeps the graph's order, so the segments run from the street's from node
        // onward, as the walk below needs.
        var segments = graph.Segments.Where(s => s.StreetId == street).ToArray();
        if (segments.Length == 0)
        {
            throw CityError(entry, "street", $"\"{street}\" is no street.");
        }

        // The upper bound of 6000 m only catches absurd numbers; the street's real length is
        // tested by the walk, which ends in the last throw when at lies beyond it.
        var at = Within(atValue, entry, "at", 0f, 4f * MaxCoordinate);
        var total = segments.Sum(s => s.Length);
        var sideName = NeedText(sideText, entry, "side");
        // Case is ignored. TryParse also accepts a number written as text, and IsDefined turns
        // away one that matches no Compass value.
        if (!Enum.TryParse<Compass>(sideName, true, out var side) || !Enum.IsDefined(side))
        {
            throw CityError(entry, "side", $"\"{sideName}\" is not north, east, south or west.");
        }

        // Whole segments are subtracted until the rest falls inside one: on two blocks of 100 m,
        // at = 150 leaves 50 in the second.
        var offset = at;
        foreach (var seg in segments)
        {
            if (offset > seg.Length)
            {
                offset -= seg.Length;
                continue;
            }

            // On a 100 m segment, offsets from 35 to 65 pass. A segment under 70 m has no valid
            // place at all, so a 60 m block, though allowed by the grid, can hold no stop or
            // landmark.
            if (offset < JunctionClearance || offset > seg.Length - JunctionClearance)
            {
                throw CityError(entry, "at", $"{at} m lies within {JunctionClearance} m of a junction; a bus needs a straight run into the bay.");
            }

            bool forward;
            // Forward means travelling in the segment's own direction. The chosen side must be on
            // the right of travel, so each side of a street fixes one direction, and a side lying
            // along the street matches neither.
            if (side == StreetGraph.RightOf(seg.Direction))
            {
                forward = true;
            }
            else if (side == StreetGraph.RightOf(StreetGraph.Opposite(seg.Direction)))
            {
                forward = false;
            }
            else
            {
                throw CityError(entry, "side", $"{sideName} is not a side of \"{street}\", which runs {seg.Direction.ToString().ToLowerInvariant()}.");
            }

            // Distance is measured in the direction of travel, so offset 40 on a 100 m segment
            // stays 40 going forward and becomes 60 going back.
            var lane = new LanePosition(seg.Index, forward, forward ? offset : seg.Length - offset);
            return (lane, StreetGraph.DirectionVector(side), seg);
        }

        throw CityError(entry, "at", $"{at} m is past the end of \"{street}\" ({total} m long).");
    }

    /// <summary>
    /// Half sizes of a bay, so it is 15 m long. Both users replace X with half the street's lane
    /// width; only height and length are taken from here.
    /// </summary>
    private static readonly Vector3 BayHalfExtents = new(1.75f, 2f, 7.5f);

    /// <summary>
    /// How far ahead of its bay's centre a shelter stands: near the front of the bay, where a bus's door comes
    /// when it stops with its front at the bay's end, so buses of 10 to 13.5 m stand within the marking.
    /// </summary>
    private const float ShelterAhead = 5.5f;

    /// <summary>
    /// Places each stop in order and compares it only with those already accepted, so of two
    /// clashing stops the later one is reported.
    /// </summary>
    private static BusStopSite[] ReadStops(List<StopRow?>? rows, StreetGraph graph, float pavement)
    {
        if (rows is not { Count: > 0 })
        {
            throw CityError(null, "stops", "lists no bus stop.");
        }

        var result = new List<BusStopSite>();
        for (var k = 0; k < rows.Count; k++)
        {
            var entry = $"stops[{k}]";
            var row = rows[k] ?? throw CityError(entry, "stop", "is null.");
            var id = NeedText(row.Id, entry, "id");
            entry = $"stop \"{id}\"";
            // Ids must be unique because levels refer to stops by id.
            if (result.Exists(s => s.Id == id))
            {
                throw CityError(entry, "id", "is used by another stop too.");
            }

            var name = NeedText(row.Name, entry, "name");
            var (lane, kerbward, seg) = Locate(graph, row.Street, row.At, row.Side, entry);
            var bay = graph.LanePose(lane);
            var bayHalf = BayHalfExtents with { X = seg.LaneWidth * 0.5f };
            foreach (var other in result)
            {
                // Bay centres must be at least 2 * 7.5 + 5 = 20 m apart. This is the straight-line
                // distance, so stops facing each other across a street are held to it too.
                if (Vector3.Distance(other.Bay.Position, bay.Position) < 2f * bayHalf.Z + 5f)
                {
                    throw CityError(entry, "at", $"its bay overlaps the bay of stop \"{other.Id}\".");
                }
            }

            // Starts at the bay's centre, goes forward along the lane, then sideways from the lane
            // to the kerb and on over 60% of the pavement. With a 3 m pavement the shelter stands
            // 1.8 m behind the kerb.
            var shelter = bay.Position + bay.Forward * ShelterAhead + kerbward * (seg.HalfCarriageway - seg.RightLaneOffset + pavement * 0.6f);
            // The shelter's heading points away from the kerb side, so it faces the road.
            result.Add(new BusStopSite(id, name, seg.StreetId, bay, bayHalf, shelter, CityMath.HeadingOf(-kerbward), lane));
        }

        return result.ToArray();
    }

    /// <summary>
    /// Gives each landmark a bay at the kerb, like a stop's, and a building behind the pavement
    /// that faces it. A null list yields no landmarks.
    /// </summary>
    private static Landmark[] ReadLandmarks(List<LandmarkRow?>? rows, StreetGraph graph, float pavement, float kerb, BusStopSite[] stops)
    {
        var result = new List<Landmark>();
        for (var k = 0; k < (rows?.Count ?? 0); k++)
        {
            var entry = $"landmarks[{k}]";
            var row = rows![k] ?? throw CityError(entry, "landmark", "is null.");
            var id = NeedText(row.Id, entry, "id");
            entry = $"landmark \"{id}\"";
            if (result.Exists(l => l.Id == id))
            {
                throw CityError(entry, "id", "is used by another landmark too.");
            }

            var name = NeedText(row.Name, entry, "name");
            var (lane, kerbward, seg) = Locate(graph, row.Street, row.At, row.Side, entry);
            var width = Within(row.Width, entry, "width", 8f, 120f);
            var depth = Within(row.Depth, entry, "depth", 6f, 60f);
            var height = Within(row.Height, entry, "height", 4f, 120f);
            var colour = NeedColour(row.Colour, entry, "colour");
            var bay = graph.LanePose(lane);
            foreach (var stop in stops)
            {
                // The same 20 m that ReadStops gets from the bay's length, so the two have to
                // change together.
                if (Vector3.Distance(stop.Bay.Position, bay.Position) < 20f)
                {
                    throw CityError(entry, "at", $"its bay overlaps the bay of stop \"{stop.Id}\".");
                }
            }

            var kerbPoint = bay.Position + kerbward * (seg.HalfCarriageway - seg.RightLaneOffset);
            // The entrance lies 1.5 m beyond the back edge of the pavement, raised to kerb height.
            var entrance = (kerbPoint + kerbward * (pavement + 1.5f)) with { Y = kerb };
            // Moving back by half the depth puts the front wall at the entrance. Half the height
            // above the kerb puts the base at kerb level: height 20 and kerb 0.15 give a centre at
            // 10.15.
            var centre = (entrance + kerbward * (depth * 0.5f)) with { Y = kerb + height * 0.5f };
            // The building is turned towards the road, so its width runs along the street and its
            // depth away from it.
            var building = new CityBuilding(centre, EulerMath.FromEuler(0f, CityMath.HeadingOf(-kerbward), 0f), new Vector3(width, height, depth),
                colour, CityMath.Shade(colour, 0.7f), "landmark", id);
            result.Add(new Landmark(id, name, seg.StreetId, bay, BayHalfExtents with { X = seg.LaneWidth * 0.5f }, entrance, building, lane));
        }

        return result.ToArray();
    }

    /// <summary>
    /// Uses the same "level n" wording as EntryName, so faults from parsing and from these checks
    /// name a level alike.
    /// </summary>
    private static LevelContentException LevelError(int level, string field, string problem) => new(Levels, $"level {level}", field, problem);

    /// <summary>
    /// The counterpart of Within for level fields, with the error naming the level instead of a
    /// city entry.
    /// </summary>
    private static float LevelNumber(float? value, int level, string field, float min, float max)
    {
        var v = value ?? throw LevelError(level, field, "is missing.");
        return Ranged(v, min, max) is { } problem ? throw LevelError(level, field, problem) : v;
    }

    private static IReadOnlyList<LevelDefinition> ReadLevels(LevelsDocument doc, CityModel city)
    {
        var rows = doc.Levels ?? throw new LevelContentException(Levels, null, "levels", "is missing.");
        if (rows.Count != LevelCount)
        {
            throw new LevelContentException(Levels, null, "levels", $"lists {rows.Count} levels; the game has exactly {LevelCount} (index 0 to {LevelCount - 1}).");
        }

        var result = new LevelDefinition[rows.Count];
        // A row's position is its level number. The written index is a cross-check that catches
        // rows moved or left out: the row at position 3 with index 4 is refused.
        for (var n = 0; n < rows.Count; n++)
        {
            var row = rows[n] ?? throw LevelError(n, "level", "is null.");
            var index = row.Index ?? throw LevelError(n, "index", "is missing.");
            if (index != n)
            {
                throw LevelError(n, "index", $"{index} is out of order; the level at position {n} must have index {n}.");
            }

            result[n] = ReadLevel(row, n, city);
        }

        return result;
    }

    /// <summary>
    /// Checks one level against the finished city and plans its route last, when the start, stops,
    /// drop-off and barriers are all known to be valid.
    /// </summary>
    private static LevelDefinition ReadLevel(LevelRow row, int n, CityModel city)
    {
        var mission = string.IsNullOrWhiteSpace(row.MissionStatement)
            ? throw LevelError(n, "MissionStatement", "is missing or empty; the briefing would type nothing.")
            : row.MissionStatement.Trim();
        // Measured after trimming, so blanks around the text do not count towards the limit.
        if (mission.Length > MaxMissionLength)
        {
            throw LevelError(n, "MissionStatement", $"is {mission.Length} characters long; the briefing types at most {MaxMissionLength}.");
        }

        var dropLevel = row.Pickupandndrop ?? throw LevelError(n, "Pickupandndrop", "is missing.");
        var startRow = row.Start ?? throw LevelError(n, "start", "is missing.");
        var start = new RoutePose(
            new Vector3(LevelNumber(startRow.X, n, "start.x", -MaxCoordinate, MaxCoordinate), 0f, LevelNumber(startRow.Z, n, "start.z", -MaxCoordinate, MaxCoordinate)),
            CityMath.Wrap(LevelNumber(startRow.Heading, n, "start.heading", -360f, 360f)));
        // Besides checking the pose, this yields the lane position from which the route is
        // planned.
        if (!city.Streets.TryLocate(start.Position, start.Heading, out var startLane))
        {
            throw LevelError(n, "start", $"({start.Position.X}, {start.Position.Z}) heading {start.Heading} is not in a kerb-side lane facing along it.");
        }

        // The bus needs at least 25 m of segment ahead of it: on a 100 m segment it may start no
        // further than 75 m along.
        if (city.Streets.Segments[startLane.Segment].Length - startLane.Distance < 25f)
        {
            throw LevelError(n, "start", "is too close to the junction ahead for the bus to turn there.");
        }

        var stopRows = row.Stops is { Count: > 0 } sr ? sr : throw LevelError(n, "stops", "lists no stop; every level boards at least one group.");
        if (stopRows.Count > MaxStopsPerLevel)
        {
            throw LevelError(n, "stops", $"lists {stopRows.Count} stops; at most {MaxStopsPerLevel} are allowed.");
        }

        // Keeps the order of the file, which is the order in which the stops are handed to the
        // planner.
        var stops = new List<LevelStop>();
        for (var k = 0; k < stopRows.Count; k++)
        {
            var stopRow = stopRows[k] ?? throw LevelError(n, $"stops[{k}]", "is null.");
            var id = string.IsNullOrWhiteSpace(stopRow.Stop) ? throw LevelError(n, $"stops[{k}].stop", "is missing.") : stopRow.Stop;
            if (!city.TryGetStop(id, out var site))
            {
                throw LevelError(n, $"stops[{k}].stop", $"\"{id}\" is no bus stop of the city.");
            }

            if (stops.Exists(s => s.Site.Id == id))
            {
                throw LevelError(n, $"stops[{k}].stop", $"\"{id}\" is listed twice.");
            }

            var passengers = stopRow.Passengers ?? throw LevelError(n, $"stops[{k}].passengers", "is missing.");
            if (passengers is < 1 or > MaxGroupSize)
            {
                throw LevelError(n, $"stops[{k}].passengers", $"{passengers} is outside 1 to {MaxGroupSize}.");
            }

            stops.Add(new LevelStop(site, passengers));
        }

        Landmark? dropoff = null;
        if (dropLevel)
        {
            // A level with Pickupandndrop must name a landmark of the city, and that landmark's
            // lane becomes the route's last target.
            var id = string.IsNullOrWhiteSpace(row.Dropoff) ? throw LevelError(n, "dropoff", "is missing; a pick-up-and-drop-off level needs one.") : row.Dropoff;
            dropoff = city.TryGetLandmark(id, out var landmark) ? landmark : throw LevelError(n, "dropoff", $"\"{id}\" is no landmark of the city.");
        }
        else
        {
            // Tests for null rather than blank, so even an empty text is refused here; only an
            // absent or null dropoff passes.
            if (row.Dropoff is not null)
            {
                throw LevelError(n, "dropoff", "is set, but a level without Pickupandndrop ends after its first boarding and has no drop-off.");
            }

            if (stops.Count != 1)
            {
                throw LevelError(n, "stops", $"lists {stops.Count} stops, but a level without Pickupandndrop ends after its first boarding; list one.");
            }
        }

        // The three numbers from here on are determined by the rest of the level, so they are
        // checked against it and never adjusted.
        var pickuplocations = row.Pickuplocations ?? throw LevelError(n, "pickuplocations", "is missing.");
        if (pickuplocations != stops.Count)
        {
            throw LevelError(n, "pickuplocations", $"{pickuplocations} does not match the {stops.Count} stops listed.");
        }

        var pickupbusstops = row.Pickupbusstops ?? throw LevelError(n, "pickupbusstops", "is missing.");
        if (pickupbusstops != 0)
        {
            throw LevelError(n, "pickupbusstops", $"{pickupbusstops}: the first stop is stop 0, so it must start at 0.");
        }

        var minimapstarts = row.Minimapstarts ?? throw LevelError(n, "Minimapstarts", "is missing.");
        if (minimapstarts != 0)
        {
            throw LevelError(n, "Minimapstarts", $"{minimapstarts}: the level's minimap textures are numbered from 0, so it must start at 0.");
        }

        var enable = ReadBarrierIds(row.EnableItems, n, "EnableItems", city);
        var disable = ReadBarrierIds(row.DisableItems, n, "DisableItems", city);
        // DisableItems wins: a barrier named in both lists is inactive, and so is one that starts
        // active and is disabled. Enabling one that already starts active changes nothing.
        var active = city.Barriers.Where(b => (b.StartsActive || enable.Contains(b.Id)) && !disable.Contains(b.Id)).Select(b => b.Id).ToArray();
        // Stops come first in listed order, then the drop-off, so target k is stop k and the
        // target at stops.Count is the drop-off. The catch below depends on this order.
        var targets = stops.Select(s => s.Site.Lane).ToList();
        if (dropoff is not null)
        {
            targets.Add(dropoff.Lane);
        }

        LevelRoute route;
        try
        {
            // Only the segments closed by this level's active barriers are passed, so the same
            // city can give different routes in different levels.
            route = RoutePlanner.Plan(city.Streets, startLane, targets, city.ClosedSegments(active), dropoff is not null);
        }
        catch (RouteException e)
        {
            // Translates the failed target back to the field that named it: with 2 stops, targets
            // 0 and 1 are stops and target 2 is the drop-off.
            var field = e.Target < stops.Count ? $"stops[{e.Target}].stop" : "dropoff";
            var name = e.Target < stops.Count ? stops[e.Target].Site.Id : dropoff!.Id;
            throw LevelError(n, field, $"\"{name}\" {e.Message}.");
        }

        return new LevelDefinition(n, mission, dropLevel, start, stops, dropoff, enable, disable, pickuplocations, pickupbusstops, minimapstarts, active, route);
    }

    /// <summary>
    /// Checks that each id names a barrier of the city. An absent list means no change to the
    /// barriers and gives an empty array.
    /// </summary>
    private static string[] ReadBarrierIds(List<string?>? ids, int n, string field, CityModel city)
    {
        if (ids is null)
        {
            return [];
        }

        if (ids.Count > MaxBarriers)
        {
            throw LevelError(n, field, $"lists {ids.Count} barriers; the city has at most {MaxBarriers}.");
        }

        var result = new string[ids.Count];
        for (var k = 0; k < ids.Count; k++)
        {
            var id = ids[k];
            if (string.IsNullOrWhiteSpace(id) || !city.TryGetBarrier(id, out _))
            {
                throw LevelError(n, $"{field}[{k}]", $"\"{id}\" is no barrier of the city.");
            }

            // Order and repeats are kept; an id listed twice makes no difference to the Contains
            // tests in ReadLevel.
            result[k] = id;
        }

        return result;
    }
}
