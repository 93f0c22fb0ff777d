/*
 * Checks TrafficContent against the shipped traffic file and the shipped city. One test loads the
 * file as it stands; the others edit its text by exact string replacement and pass the result to
 * FromText, so they depend on the file's literal spacing and values. Changing the shipped file can
 * therefore mean updating the strings here.
 */
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.Traffic;

public sealed class TrafficContentTests
{
    private static string ShippedText => File.ReadAllText(Path.Combine(ShippedLevels.ContentDir, TrafficContent.File));

    [Fact]
    public void The_shipped_traffic_resolves_onto_the_city()
    {
        var traffic = TrafficContent.Load(ShippedLevels.ContentDir, ShippedLevels.City);
        // Densities has to match the city's districts in number; a row below removes the park
        // entry and expects a refusal.
        Assert.Equal(ShippedLevels.City.Districts.Count, traffic.Densities.Count);
        Assert.Equal(10, traffic.Levels.Count);
        Assert.All(traffic.Levels, rules => Assert.Equal(3, rules.CrashAllowance));
        // A link below 0 means no street on that side, so this requires signals to stand where at
        // least three streets meet.
        Assert.All(traffic.SignalNodes, n => Assert.True(ShippedLevels.City.Streets.Nodes[n].Links.Count(l => l >= 0) >= 3));
        Assert.NotEmpty(traffic.Crossings);
        Assert.Contains(traffic.Vehicles, v => v.Id == "bus");
    }

    [Fact]
    public void A_level_left_out_keeps_the_default_rules()
    {
        // Entry 9 is cut down to one field and entry 8 is removed together with its trailing
        // comma, which keeps the JSON valid. Level 8 must then equal the defaults, and level 9
        // must differ from them only in Fines.
        var text = ShippedText.Replace("{ \"index\": 9, \"traffic\": true, \"crashes\": true, \"crashAllowance\": 3, \"fines\": true, \"fine\": 100 }", "{ \"index\": 9, \"fines\": false }")
            .Replace("{ \"index\": 8, \"traffic\": true, \"crashes\": true, \"crashAllowance\": 3, \"fines\": true, \"fine\": 100 },", "");
        var traffic = TrafficContent.FromText(text, ShippedLevels.City);
        Assert.Equal(TrafficRules.Default, traffic.Levels[8]);
        Assert.Equal(TrafficRules.Default with { Fines = false }, traffic.Levels[9]);
    }

    /// <summary>
    /// The columns are the text to find, its replacement, and the field and entry the error must
    /// name. A null entry means the error belongs to no particular entry, as for maxCars. Changing
    /// index 4 to 5 makes a second level 5, so the error names "level 5".
    /// </summary>
    [Theory]
    [InlineData("\"maxCars\": 40", "\"maxCars\": 500", "maxCars", null)]
    [InlineData("\"crashSpeed\": 2.5,", "", "crashSpeed", null)]
    [InlineData("\"colours\": [\"#f0f0ec\"", "\"colours\": [\"white\"", "colours[0]", "vehicle \"van\"")]
    [InlineData("{ \"district\": \"park\", \"cars\": 0.25, \"pedestrians\": 0.7 },", "", "districts", null)]
    [InlineData("\"district\": \"park\"", "\"district\": \"moon\"", "district", "districts[2]")]
    [InlineData("\"D3\", \"E3\"", "\"D3\", \"A1\"", "junctions[1]", "signals")]
    [InlineData("{ \"street\": \"king-street\", \"at\": 450 }", "{ \"street\": \"king-street\", \"at\": 510 }", "at", "crossings[1]")]
    [InlineData("{ \"street\": \"king-street\", \"at\": 450 }", "{ \"street\": \"king-street\", \"at\": 615 }", "at", "crossings[1]")]
    [InlineData("{ \"street\": \"king-street\", \"at\": 450 }", "{ \"street\": \"sesame-street\", \"at\": 450 }", "street", "crossings[1]")]
    [InlineData("\"index\": 3, \"traffic\": true, \"crashes\": true, \"crashAllowance\": 3", "\"index\": 3, \"traffic\": true, \"crashes\": true, \"crashAllowance\": 0", "crashAllowance", "level 3")]
    [InlineData("\"index\": 4,", "\"index\": 5,", "index", "level 5")]
    [InlineData("\"spawnRadius\": 220,", "\"spawnRadius\": 220, \"lights\": 3,", "lights", null)]
    [InlineData("\"maxPedestrians\": 40,", "\"maxPedestrians\": 40, \"maxPedestrians\": 41,", "maxPedestrians", null)]
    public void A_bad_entry_is_refused_naming_the_file_the_entry_and_the_field(string from, string to, string? field, string? entry)
    {
        var text = ShippedText;
        // If the shipped file no longer held this text, Replace would change nothing and the
        // missing exception would look like a loader fault.
        Assert.Contains(from, text);
        var e = Assert.ThrowsAny<ContentException>(() => TrafficContent.FromText(text.Replace(from, to), ShippedLevels.City));
        Assert.Equal("traffic/traffic.json", e.File);
        Assert.Equal(entry, e.Entry);
        if (field is not null)
        {
            Assert.Equal(field, e.Field);
        }
        Assert.StartsWith("traffic/traffic.json: ", e.Message);
    }
}
