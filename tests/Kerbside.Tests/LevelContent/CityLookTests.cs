/*
 * Checks how the shipped city looks without opening a window, by examining the data that drawing
 * would use: atlas pixels, prop positions, batch chunks, shadow outlines and sky vertex colours.
 * Most tests take ShippedLevels.City and measure it, while the atlas padding, hull and sky tests
 * feed small known inputs to one function and compare exact results. The last test runs the
 * quality chooser in a headless host and follows the choice into both the render system and the
 * saved settings.
 */
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Rendering;

namespace Kerbside.Tests.LevelContent;

public sealed class CityLookTests
{
    [Fact]
    public void Every_stop_has_its_name_painted_in_the_atlas_for_its_shelter_board()
    {
        var city = ShippedLevels.City;
        var atlas = new CityAtlas(city.Stops.Select(s => s.Name));
        // One colour per pixel, row by row, which the row arithmetic below relies on.
        Assert.Equal(atlas.Width * atlas.Height, atlas.Pixels.Length);
        var ink = new Rgba(250, 250, 246);
        foreach (var stop in city.Stops)
        {
            Assert.True(atlas.TryGetName(stop.Name, out var tile, out var cell), stop.Name);
            // The name's quarter of its tile (below the tile's padding row) holds letters.
            var top = tile * (TileAtlas.TileSize + 2) + 1 + cell * TileAtlas.TileSize / 4;
            // The span covers a quarter tile of full atlas rows and counts only pixels of exactly
            // the ink colour. A ten-letter name must give 40 to 300 of them, which rules out both
            // a blank board and a filled one.
            var dots = atlas.Pixels.AsSpan(top * atlas.Width, TileAtlas.TileSize / 4 * atlas.Width).Count(ink);
            Assert.InRange(dots, stop.Name.Length * 4, stop.Name.Length * 30);
        }

        Assert.False(atlas.TryGetName("Nowhere", out _, out _));
    }

    [Fact]
    public void Tiles_are_padded_with_copies_of_their_edge_rows_so_filtering_stays_inside_them()
    {
        var size = TileAtlas.TileSize;
        // Each pixel's red value is its row number, so a copied row can be told by its colour; the
        // second tile is plain blue to show where it begins.
        var a = Enumerable.Range(0, size * size).Select(i => new Rgba((byte)(i / size), 0, 0)).ToArray();
        var b = Enumerable.Repeat(new Rgba(0, 0, 200), size * size).ToArray();
        var pixels = TileAtlas.Compose([a, b], out var width, out var height);

        // Each tile takes two extra rows, one above and one below, so two tiles are 2 * (size + 2)
        // rows high.
        Assert.Equal((size, 2 * (size + 2)), (width, height));
        // Row 0 is the padding copy of the tile's first row and row 1 is that first row itself,
        // hence the same colour twice. Row size + 1 repeats the last row, and row size + 2 already
        // belongs to the blue tile.
        Assert.Equal(new Rgba(0, 0, 0), pixels[0]);
        Assert.Equal(new Rgba(0, 0, 0), pixels[size]);
        Assert.Equal(new Rgba((byte)(size - 1), 0, 0), pixels[(size + 1) * size]);
        Assert.Equal(new Rgba(0, 0, 200), pixels[(size + 2) * size]);
        // The tile index travels inside U in steps of 256: tile 1 at 3.5 becomes 259.5, and V is
        // left as it is.
        Assert.Equal(new Vector2(256f + 3.5f, 2f), TileAtlas.Uv(1, 3.5f, 2f));
    }

    [Fact]
    public void Parked_cars_stand_back_on_the_forecourts_clear_of_the_lanes_and_the_pavement()
    {
        var city = ShippedLevels.City;
        var cars = city.Props.Where(p => p.Kind == PropKind.ParkedCar).ToArray();
        Assert.InRange(cars.Length, 40, 600);
        Assert.All(cars, c => Assert.Contains(c.District, new[] { "housing", "industry", "ring" }));
        foreach (var seg in city.Streets.Segments)
        {
            // Distance from a lane's centre line to the far edge of the pavement, plus 0.9 for the
            // car's own body. A 4 m lane with a 2 m pavement would give 2 + 2 + 0.9 = 4.9 m.
            var reach = seg.LaneWidth * 0.5f + city.PavementWidth + 0.9f;
            for (var s = 0f; s <= seg.Length; s += 2f)
            {
                var kerbLane = city.Streets.LanePoint(new LanePosition(seg.Index, true, s)) with { Y = 0f };
                // The mirrored distance still covers the whole lane, running from the segment's
                // length down towards 0.
                var otherLane = city.Streets.LanePoint(new LanePosition(seg.Index, false, seg.Length - s)) with { Y = 0f };
                foreach (var car in cars)
                {
                    // Heights are flattened on both sides, because a difference in Y would add to
                    // the distance and make a car seem farther from the lane than it is.
                    var at = car.Position with { Y = 0f };
                    Assert.True(Vector3.Distance(at, kerbLane) > reach && Vector3.Distance(at, otherLane) > reach, $"a car at {at} stands in street {seg.Index}");
                }
            }
        }
    }

    [Fact]
    public void High_adds_building_shadows_and_roof_clutter_that_low_leaves_out()
    {
        var city = ShippedLevels.City;
        using var low = new StaticBatch(tileSize: 100f);
        using var high = new StaticBatch(tileSize: 100f);
        city.FillStatic(low, GraphicsQuality.Low);
        city.FillStatic(high, GraphicsQuality.High);

        // Counts see-through vertices in the translucent chunks only; see-through vertices that
        // strayed into an opaque chunk are caught by a separate check below.
        static int Translucent(StaticBatch b) => b.Chunks.Where(c => c.Translucent).Sum(c => c.Data.Colors.ToArray().Count(x => x.A < 255));
        var trees = city.Props.Count(p => p.Kind == PropKind.Tree);
        // A soft spot under every tree at both qualities, in chunks drawn after the opaque ones.
        Assert.Equal(trees * 4, Translucent(low));
        // At least two shadow pieces of four vertices for each building, on top of the four for
        // each tree that Low also has.
        Assert.True(Translucent(high) >= trees * 4 + city.Buildings.Count * 2 * 4, "every building casts a shadow on its block and the street");
        Assert.DoesNotContain(high.Chunks, c => !c.Translucent && c.Data.Colors.ToArray().Any(x => x.A < 255));
        // The extra roof clutter must come to more than one part per building on average.
        Assert.True(high.PartCount > low.PartCount + city.Buildings.Count);
        // Both draw from the one atlas with the tiled shader, one texture for the whole town.
        Assert.True(low.TileBands > 8);
        Assert.Single(low.Chunks.Select(c => c.Texture).Distinct());
        // Street furniture and markings draw only near the eye; the buildings and streets always.
        Assert.Contains(low.Chunks, c => float.IsPositiveInfinity(c.DrawDistance));
        // Chunks carry the draw distance of the look they were filled with, so finding Low's value
        // and not High's shows that the quality reached the batch. The two looks must keep
        // different furniture distances for both checks to pass.
        Assert.Contains(low.Chunks, c => c.DrawDistance == CityLook.Low.FurnitureDistance);
        Assert.DoesNotContain(low.Chunks, c => c.DrawDistance == CityLook.High.FurnitureDistance);
    }

    [Fact]
    public void A_shadow_is_the_hull_of_the_footprint_and_the_roof_moved_along_the_light()
    {
        // A unit square and the same square moved by (2, 1): a hexagon, counter-clockwise.
        Vector2[] points = [new(0, 0), new(2, 1), new(1, 0), new(3, 1), new(1, 1), new(3, 2), new(0, 1), new(2, 2)];
        // The corners left are (0,0), (1,0), (3,1), (3,2), (2,2) and (0,1); (1,1) and (2,1) fall
        // inside the swept shape and must be dropped.
        var hull = CityDrawing.Hull(points);

        Assert.Equal(6, hull.Count);
        Assert.DoesNotContain(new Vector2(1, 1), hull);
        Assert.DoesNotContain(new Vector2(2, 1), hull);
        var area = 0f;
        // The shoelace sum: the edge terms are 0, 1, 3, 2, 2 and 0, which make 8. The modulo joins
        // the last corner to the first, and a clockwise hull would give -8.
        for (var i = 0; i < hull.Count; i++)
        {
            var (p, q) = (hull[i], hull[(i + 1) % hull.Count]);
            area += p.X * q.Y - q.X * p.Y;
        }
        // Twice the swept area (1 + 2 + 1), positive: counter-clockwise.
        Assert.Equal(8f, area, 3);
    }

    [Fact]
    public void The_sky_fades_from_the_haze_at_the_horizon_to_the_zenith_and_puts_the_sun_where_the_light_comes_from()
    {
        var look = CityLook.Sky;
        Assert.Equal(look.Horizon, SkyDome.SkyColour(look, 0f));
        // Angles below the horizon keep the horizon colour instead of running on past the end of
        // the fade.
        Assert.Equal(look.Horizon, SkyDome.SkyColour(look, -10f));
        Assert.Equal(look.Zenith, SkyDome.SkyColour(look, 90f));

        var dome = SkyDome.Build(look, CityLook.SunDirection);
        var sun = new Rgba(255, 244, 214);
        // Sun vertices are picked out by exact colour, so the colour above must match the one the
        // dome paints.
        var brightest = Enumerable.Range(0, dome.VertexCount).Where(i => dome.Colors[i] == sun).Select(i => Vector3.Normalize(dome.Positions[i])).ToArray();
        Assert.NotEmpty(brightest);
        // The light direction points away from the sun, hence the minus sign. For unit vectors a
        // dot product above 0.99 means within about 8 degrees.
        Assert.All(brightest, d => Assert.True(Vector3.Dot(d, -CityLook.SunDirection) > 0.99f, $"sun vertex towards {d}"));
    }

    [Fact]
    public void The_settings_row_keeps_the_chosen_quality_and_applies_it_to_the_scenes_to_come()
    {
        using var host = new HeadlessHost();
        var render = host.Engine.GetOrAddSystem<RenderSystem>();
        var chooser = new GameObject("QualityChooser").AddComponent<GraphicsQualityChooser>();

        chooser.ChooseHigh();
        Assert.Equal(GraphicsQuality.High, render.Quality);
        // The fallback of -1 is neither stored value, so a missing key cannot pass for Low (0) or
        // High (1).
        Assert.Equal(1, host.Engine.Settings.GetInt(GraphicsQualitySetting.Key, -1));

        chooser.ChooseLow();
        Assert.Equal(GraphicsQuality.Low, render.Quality);
        Assert.Equal(0, host.Engine.Settings.GetInt(GraphicsQualitySetting.Key, -1));
    }
}
