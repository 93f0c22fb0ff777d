/*
 * Checks that LevelContentLoader accepts the shipped city and level files and refuses damaged ones
 * with a message a designer can act on. The fault test takes its rows from LevelFaults: the first
 * column picks one change in a switch, the change is made to freshly parsed JSON, and the text is
 * loaded again to compare the exception with the other three columns. The remaining tests fix the
 * wording of one message, the counters of the ten shipped levels, and which barriers each level
 * leaves standing.
 */
using System.Text.Json.Nodes;
using Kerbside.Game.City;
using Kerbside.Game.Level.Content;

namespace Kerbside.Tests.LevelContent;

public sealed class LevelContentLoaderTests
{
    /// <summary>
    /// The first column must match a case label in the test below letter for letter, because an
    /// unknown name throws. The last column is any piece of text expected in the message, so it may
    /// be a bare field name or a field with its reason, such as "start.x: must be a number".
    /// </summary>
    public static TheoryData<string, string, string, string> LevelFaults => new()
    {
        // mutation, file, entry, field (each expected in the message)
        { "level 3 pickuplocations 5", "levels/levels.json", "level 3", "pickuplocations" },
        { "level 4 pickupbusstops 1", "levels/levels.json", "level 4", "pickupbusstops" },
        { "level 2 Minimapstarts 2", "levels/levels.json", "level 2", "Minimapstarts" },
        { "level 0 dropoff", "levels/levels.json", "level 0", "dropoff" },
        { "level 5 no dropoff", "levels/levels.json", "level 5", "dropoff" },
        { "level 6 unknown stop", "levels/levels.json", "level 6", "stops[1].stop" },
        { "level 7 unknown barrier", "levels/levels.json", "level 7", "EnableItems[0]" },
        { "level 8 unknown disabled barrier", "levels/levels.json", "level 8", "DisableItems[0]" },
        { "level 1 start off street", "levels/levels.json", "level 1", "start" },
        { "level 9 group of 9", "levels/levels.json", "level 9", "stops[0].passengers" },
        { "level 2 group of 0", "levels/levels.json", "level 2", "stops[1].passengers" },
        { "level 4 empty mission", "levels/levels.json", "level 4", "MissionStatement" },
        { "level 0 two stops", "levels/levels.json", "level 0", "stops" },
        { "level 3 index 7", "levels/levels.json", "level 3", "index" },
        { "nine levels", "levels/levels.json", "levels", "exactly 10" },
        { "level 5 unknown field", "levels/levels.json", "level 5", "colour" },
        { "level 1 stop closed by barrier", "levels/levels.json", "level 1", "stops[0].stop" },
        { "city stop on missing street", "levels/city.json", "stop \"library\"", "street" },
        { "city stop too near junction", "levels/city.json", "stop \"town-hall\"", "at" },
        { "city stop on wrong side", "levels/city.json", "stop \"market-square\"", "side" },
        { "city diagonal street", "levels/city.json", "street \"king-street\"", "to" },
        { "city barrier off street", "levels/city.json", "barrier \"market-closed\"", "x" },
        { "city map bad letter", "levels/city.json", "map[2]", "map" },
        { "city bad colour", "levels/city.json", "district \"centre\"", "roofColour" },
        { "city ten thousand km wide", "levels/city.json", "gridX[7]", "10000000 is outside -1500 to 1500" },
        { "city endless", "levels/city.json", "gridZ[7]", "this one is too large to hold" },
        { "city barrier far out", "levels/city.json", "barrier \"market-closed\"", "z" },
        { "level 2 a book for a mission", "levels/levels.json", "level 2", "MissionStatement: is 5000 characters long" },
        { "level 3 start endless", "levels/levels.json", "level 3", "start.x: must be a number" },
        { "level 4 text as a count", "levels/levels.json", "level 4", "stops[0].passengers: must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(LevelFaults))]
    public void A_faulty_file_is_refused_naming_file_entry_and_field(string mutation, string file, string entry, string field)
    {
        // Parsed anew for each row, so one row's damage does not carry over into the next.
        var city = JsonNode.Parse(ShippedLevels.CityText)!;
        var levels = JsonNode.Parse(ShippedLevels.LevelsText)!;
        var list = levels["levels"]!.AsArray();
        JsonNode Level(int i) => list[i]!;
        // Looks an entry up by id instead of position, so the city file can be reordered. First
        // throws if the id is gone, which shows up as a failure of the test's setup and not of the
        // loader.
        JsonNode CityItem(string array, string id) => city[array]!.AsArray().First(n => (string?)n!["id"] == id)!;
        switch (mutation)
        {
            // Level 3 lists two stops, so a count of 5 contradicts them.
            case "level 3 pickuplocations 5": Level(3)["pickuplocations"] = 5; break;
            // This counter and Minimapstarts are 0 in the shipped levels, and a file that starts
            // them elsewhere is refused.
            case "level 4 pickupbusstops 1": Level(4)["pickupbusstops"] = 1; break;
            case "level 2 Minimapstarts 2": Level(2)["Minimapstarts"] = 2; break;
            // Level 0 is the one level without a drop-off, so naming one is as wrong there as
            // leaving it out is on level 5.
            case "level 0 dropoff": Level(0)["dropoff"] = "central-station"; break;
            case "level 5 no dropoff": Level(5)["dropoff"] = null; break;
            case "level 6 unknown stop": Level(6)["stops"]![1]!["stop"] = "nowhere"; break;
            case "level 7 unknown barrier": Level(7)["EnableItems"]![0] = "no-such-barrier"; break;
            case "level 8 unknown disabled barrier": Level(8)["DisableItems"] = new JsonArray("no-such-barrier"); break;
            case "level 1 start off street": Level(1)["start"]!["x"] = -150; Level(1)["start"]!["z"] = -150; break;
            case "level 9 group of 9": Level(9)["stops"]![0]!["passengers"] = 9; break;
            case "level 2 group of 0": Level(2)["stops"]![1]!["passengers"] = 0; break;
            // Two spaces, to show that a text of nothing but blanks counts as empty.
            case "level 4 empty mission": Level(4)["MissionStatement"] = "  "; break;
            case "level 0 two stops":
                Level(0)["stops"]!.AsArray().Add(new JsonObject { ["stop"] = "town-hall", ["passengers"] = 1 });
                // The count is raised along with the list. Otherwise the mismatch between the two
                // could be reported in place of the rule under test, that level 0 has a single
                // stop.
                Level(0)["pickuplocations"] = 2;
                break;
            case "level 3 index 7": Level(3)["index"] = 7; break;
            case "nine levels": list.RemoveAt(9); break;
            case "level 5 unknown field": Level(5)["colour"] = "red"; break;
            case "level 1 stop closed by barrier":
                // Moves the Market Street works onto the High Street block where the town hall stands.
                CityItem("barriers", "market-closed")["z"] = -100;
                // Moving the barrier is not enough: it has to be enabled on this level for its
                // closed street to clash with the level's stop.
                Level(1)["EnableItems"] = new JsonArray("market-closed");
                break;
            case "city stop on missing street": CityItem("stops", "library")["street"] = "nowhere-lane"; break;
            case "city stop too near junction": CityItem("stops", "town-hall")["at"] = 590; break;
            case "city stop on wrong side": CityItem("stops", "market-square")["side"] = "east"; break;
            // Streets run along the grid, so an end that shares neither line with the start makes
            // this one diagonal.
            case "city diagonal street": CityItem("streets", "king-street")["to"] = "E8"; break;
            case "city barrier off street": CityItem("barriers", "market-closed")["z"] = -200; break;
            case "city map bad letter": city["map"]![2] = "RHCXCHR"; break;
            case "city bad colour": city["districts"]![0]!["roofColour"] = "grey"; break;
            case "city ten thousand km wide": city["gridX"]![7] = 1e7; break;
            // 1e39 is beyond the largest float, about 3.4e38. It is parsed from text because a
            // float variable would already have turned it into infinity, which JSON cannot hold.
            case "city endless": city["gridZ"]![7] = JsonNode.Parse("1e39"); break;
            case "city barrier far out": CityItem("barriers", "market-closed")["z"] = 1e6; break;
            // A text of the right type that is refused for its length alone; the expected message
            // quotes the 5000.
            case "level 2 a book for a mission": Level(2)["MissionStatement"] = new string('a', 5000); break;
            case "level 3 start endless": Level(3)["start"]!["x"] = JsonNode.Parse("1e39"); break;
            case "level 4 text as a count": Level(4)["stops"]![0]!["passengers"] = "two"; break;
            // Catches a row added to LevelFaults without its change here, which would otherwise
            // load unharmed content.
            default: throw new ArgumentException(mutation);
        }

        // The city text goes first and the levels second. Both are passed even when only one was
        // changed, since levels refer to the city's stops and barriers by id.
        var e = Assert.Throws<LevelContentException>(() => LevelContentLoader.FromText(city.ToJsonString(), levels.ToJsonString()));
        Assert.StartsWith(file + ":", e.Message);
        Assert.Contains(entry, e.Message);
        Assert.Contains(field, e.Message);
        // No .NET type names may leak into a message meant for whoever edits the files.
        Assert.DoesNotContain("System.", e.Message);
    }

    [Fact]
    public void The_example_fault_reads_as_one_plain_sentence()
    {
        var levels = JsonNode.Parse(ShippedLevels.LevelsText)!;
        levels["levels"]![3]!["pickuplocations"] = 5;
        var e = Assert.Throws<LevelContentException>(() => LevelContentLoader.FromText(ShippedLevels.CityText, levels.ToJsonString()));
        // The full stop is trimmed so that the sentence matches with or without one.
        Assert.Equal("levels/levels.json: level 3: pickuplocations: 5 does not match the 2 stops listed", e.Message.TrimEnd('.'));
    }

    [Fact]
    public void The_shipped_content_loads_and_keeps_the_stage_counters_consistent()
    {
        var levels = ShippedLevels.Levels;
        Assert.Equal(Enumerable.Range(0, 10), levels.Select(l => l.Index));
        // The first level is the odd one out: one stop, no drop-off and therefore a single stage.
        Assert.False(levels[0].Pickupandndrop);
        Assert.Null(levels[0].DestinationPoint);
        Assert.Single(levels[0].BusStop);
        Assert.Equal(1, levels[0].StageCount);
        // The other nine carry passengers to a drop-off, which adds a stage: level 3 has two stops
        // and so three stages.
        foreach (var l in levels.Skip(1))
        {
            Assert.True(l.Pickupandndrop);
            Assert.NotNull(l.DestinationPoint);
            Assert.Equal(l.BusStop.Count, l.pickuplocations);
            Assert.Equal(0, l.pickupbusstops);
            Assert.Equal(0, l.Minimapstarts);
            // One texture per stage: every stop, then the drop-off.
            Assert.Equal(l.pickuplocations + 1, l.StageCount);
            Assert.All(l.BusStop, s => Assert.InRange(s.Passengers, 1, 4));
        }

        // More than three different passenger totals across the ten levels, so that they do not
        // all play alike.
        Assert.True(levels.Select(l => l.BusStop.Sum(s => s.Passengers)).Distinct().Count() > 3);
    }

    [Fact]
    public void Level_barriers_follow_enable_then_disable()
    {
        var levels = ShippedLevels.Levels;
        var dockGate = ShippedLevels.City.Barrier("dock-gate-barrier");
        Assert.True(dockGate.StartsActive);
        // A barrier that starts active stays up on a level that does not disable it; level 6 must
        // take it down.
        Assert.Contains("dock-gate-barrier", levels[0].ActiveBarriers);
        Assert.DoesNotContain("dock-gate-barrier", levels[6].ActiveBarriers);
        // The opposite case: these roadworks stand on level 9 and are absent from level 1, so
        // being listed in the city does not by itself put a barrier on every level.
        Assert.Contains("roadworks-high-street", levels[9].ActiveBarriers);
        Assert.DoesNotContain("roadworks-high-street", levels[1].ActiveBarriers);
    }
}
