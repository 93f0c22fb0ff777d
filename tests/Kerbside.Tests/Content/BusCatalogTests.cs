/*
 * Checks the bus catalogue in two directions. The first test loads the shipped content and holds
 * the shop data to what the vehicles do when measured. The second copies the shipped bus file into
 * a temporary folder with one piece of text changed, loads that copy and expects a refusal whose
 * message leads to the mistake. Both start from the shipped file, so an edit to that file can
 * require edits to the cases here.
 */
using Kerbside.Game.Content;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.Content;

public sealed class BusCatalogTests
{
    [Fact]
    public void The_shop_bars_match_how_each_bus_really_drives()
    {
        var catalog = BusCatalog.Load(ShippedLevels.ContentDir);
        Assert.True(catalog.Buses.Count >= 4);
        // The first bus must be unlocked, and a case below has the loader itself refuse a locked
        // one.
        Assert.False(catalog.Buses[0].Shop.islocked);
        foreach (var bus in catalog.Buses)
        {
            var measured = VehicleProvingGround.Measure(bus.Specs);
            var bars = bus.Shop.SpecsValues;
            // The bars are speed, acceleration and handling, in that order. A speed bar of 0.55
            // passes for a measured rating from about 0.50 to 0.60, so retuning a bus beyond that
            // means updating its bar too.
            Assert.Equal(measured.SpeedRating, bars[0], 0.05);
            Assert.Equal(measured.AccelerationRating, bars[1], 0.05);
            Assert.Equal(measured.HandlingRating, bars[2], 0.05);
        }
        var prices = catalog.Buses.Select(b => b.Shop.ItemPrice).ToArray();
        // Comparing the prices with their sorted copy requires cheapest first; equal neighbouring
        // prices still pass.
        Assert.Equal(prices.Order(), prices);
    }

    /// <summary>
    /// Each case gives the text to find, its replacement and a fragment of the expected message.
    /// Buses are counted from zero, so changing the price 900 to -900 is reported against bus 1,
    /// and a null put at the front of the list is itself bus 0.
    /// </summary>
    [Theory]
    [InlineData("\"preset\": \"StandardCoach\"", "\"preset\": \"Tram\"", "bus 0: preset")]
    [InlineData("\"SpecsValues\": [0.55, 0.74, 0.74]", "\"SpecsValues\": [0.55, 1.74, 0.74]", "bus 0: SpecsValues")]
    [InlineData("\"SpecsValues\": [0.55, 0.74, 0.74]", "\"SpecsValues\": [0.55, 0.74]", "bus 0: SpecsValues")]
    [InlineData("\"ItemPrice\": 900", "\"ItemPrice\": -900", "bus 1: ItemPrice")]
    [InlineData("\"body\": \"#2F6FB3\"", "\"body\": \"blue\"", "bus 0: livery.body")]
    [InlineData("\"skirt\": \"#22344A\", ", "", "bus 0: livery.skirt: is missing")]
    [InlineData("\"seats\": \"#2B3D70\",", "\"seats\": \"#2B3D70\", \"wheels\": \"#000000\",", "bus 0: livery.wheels: is not a field this file has")]
    [InlineData("\"style\": \"coach\"", "\"style\": \"tram\"", "bus 0: style")]
    [InlineData("\"from\": 0.26, \"to\": 0.33", "\"from\": 0.26, \"to\": 0.2", "bus 0: livery.stripes[0].to: 0.2 is not above from")]
    [InlineData("\"from\": 0.1, \"to\": 0.3", "\"from\": -0.1, \"to\": 0.3", "bus 2: livery.stripes[0].from")]
    [InlineData("\"slant\": 0.22 },", "\"slant\": 0.9 },", "bus 2: livery.stripes[0].slant")]
    [InlineData("\"colour\": \"#B7352F\", \"from\": 0.91", "\"colour\": null, \"from\": 0.91", "bus 2: livery.stripes[2].colour: is missing")]
    [InlineData("\"ItemName\": \"City Coach\"", "\"ItemName\": \"\"", "bus 0: ItemName")]
    [InlineData("\"ItemPrice\": 0, \"SpecsValues\": [0.55, 0.74, 0.74], \"islocked\": false", "\"ItemPrice\": 0, \"SpecsValues\": [0.55, 0.74, 0.74], \"islocked\": true", "bus 0: islocked")]
    [InlineData("\"islocked\": false,", "\"islocked\": false, \"wheels\": 6,", "bus 0: wheels: is not a field this file has")]
    [InlineData("\"buses\": [", "\"buses\": [ null,", "bus 0: is null")]
    [InlineData("\"ItemPrice\": 900, ", "", "bus 1: ItemPrice: is missing")]
    [InlineData("\"ItemPrice\": 900", "\"ItemPrice\": \"cheap\"", "bus 1: ItemPrice: must be a whole number")]
    [InlineData("\"ItemPrice\": 900", "\"ItemPrice\": 900, \"ItemPrice\": 0", "bus 1: ItemPrice: is given more than once")]
    [InlineData("\"islocked\": true,", "", "bus 1: islocked: is missing")]
    [InlineData("\"Hopper Midibus\"", "\"City Coach\"", "bus 1: ItemName")]
    public void A_bad_bus_file_is_refused_naming_the_bus_and_the_field(string find, string replace, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-buses-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "buses"));
            var text = File.ReadAllText(Path.Combine(ShippedLevels.ContentDir, BusCatalog.FileName));
            // Replace does nothing when the text is absent, so without this check a reworded
            // shipped file would be loaded unchanged and the failure would point at the loader.
            Assert.Contains(find, text);
            File.WriteAllText(Path.Combine(dir, BusCatalog.FileName), text.Replace(find, replace));
            var e = Assert.ThrowsAny<ContentException>(() => BusCatalog.Load(dir));
            Assert.StartsWith("buses/buses.json: ", e.Message);
            Assert.Contains(expected, e.Message);
            // The message has to be in the catalogue's own words, without framework type names
            // leaking into it.
            Assert.DoesNotContain("System.", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
