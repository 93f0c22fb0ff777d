/*
 * Checks the city model that LevelContentLoader builds from the shipped text: that generation
 * repeats exactly, that the districts differ, that streets stay free of solid things and that
 * barriers can be switched. The tests compare the model's own lists of buildings, props, colliders
 * and stops with points sampled along the streets. The last test fills a StaticBatch from the city
 * to hold its part and chunk counts within limits, and writes timings to the test output.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Game.Level.Content;
using Kerbside.Platform.Rendering;
using Xunit.Abstractions;

namespace Kerbside.Tests.LevelContent;

public sealed class CityModelTests(ITestOutputHelper output)
{
    [Fact]
    public void Generation_is_deterministic_and_a_new_seed_changes_the_filler()
    {
        var text = ShippedLevels.CityText;
        var a = LevelContentLoader.BuildCity(text);
        var b = LevelContentLoader.BuildCity(text);
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.Equal(a.Props, b.Props);
        Assert.Equal(a.Surfaces.Count, b.Surfaces.Count);
        Assert.Equal(a.Colliders, b.Colliders);

        // The replacement needs the seed spelled exactly as "seed": followed by one space and the
        // number. If the file's spacing changed, nothing would be replaced, both cities would be
        // equal and the next check would fail.
        var other = LevelContentLoader.BuildCity(text.Replace($"\"seed\": {a.Seed}", $"\"seed\": {a.Seed + 1}"));
        Assert.NotEqual(a.Buildings.Select(x => x.Size), other.Buildings.Select(x => x.Size));
        // Stops, landmarks and streets are the designer's, not the seed's.
        Assert.Equal(a.Stops.Select(s => s.Bay), other.Stops.Select(s => s.Bay));
    }

    [Fact]
    public void The_city_spans_a_mile_with_distinct_districts_and_nothing_solid_on_the_carriageways()
    {
        var city = ShippedLevels.City;
        Assert.InRange(city.Bounds.Width, 1400f, 1700f);
        Assert.InRange(city.Bounds.Depth, 1400f, 1700f);
        var byDistrict = city.Buildings.GroupBy(b => b.District).ToDictionary(g => g.Key, g => g.ToList());
        // The districts are told apart by averages: centre buildings must be over twice as high as
        // housing, and industrial ones over twice as wide.
        Assert.True(byDistrict["centre"].Average(b => b.Size.Y) > 2f * byDistrict["housing"].Average(b => b.Size.Y));
        Assert.True(byDistrict["industry"].Average(b => b.Size.X) > 2f * byDistrict["housing"].Average(b => b.Size.X));
        Assert.False(byDistrict.ContainsKey("park"));
        Assert.Contains(city.Props, p => p.Kind == PropKind.Tree && p.District == "park");

        // Sample every segment's carriageway at lane centres, both ways, between the junction mouths.
        // Tree crowns and lamp heads, above the bus's roof, stop the chase camera's view.
        var views = city.Colliders.Where(c => c.ViewOnly).ToArray();
        foreach (var prop in city.Props.Where(p => p.Kind is PropKind.Tree or PropKind.Lamp))
        {
            // A point inside the tree's crown or the lamp's head. The lamp's arm reaches 1.2 along
            // +Z and turns with the prop, so at a heading of 90 degrees the offset becomes (1.2,
            // 5.9, 0).
            var top = prop.Position + (prop.Kind == PropKind.Tree ? new Vector3(0f, 4.3f, 0f) : Vector3.Transform(new Vector3(0f, 5.9f, 1.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, prop.Heading * MathF.PI / 180f)));
            Assert.Contains(views, v => v.Contains(top));
        }

        // Lamp posts stand back from the kerb: a bus in the kerb lane has half a lane and a metre to spare.
        var solid = city.Colliders.Where(c => c.BarrierId is null).ToArray();
        var lamps = solid.Where(c => c.Tag == "Lamp").ToArray();
        foreach (var seg in city.Streets.Segments)
        {
            // The first and last 30 m belong to the junctions. A 100 m segment is sampled at 30,
            // 35 and so on up to 65, and one of 60 m or less gets no samples.
            for (var s = 30f; s < seg.Length - 30f; s += 5f)
            {
                foreach (var forward in (ReadOnlySpan<bool>)[true, false])
                {
                    var p = city.Streets.LanePoint(new LanePosition(seg.Index, forward, s)) with { Y = 0.5f };
                    // Two heights and margins: 1.3 m around the lane centre near the ground for
                    // anything solid, then a wider 2.5 m at 3 m up for lamp posts alone.
                    Assert.DoesNotContain(solid, c => c.Contains(p, 1.3f));
                    Assert.DoesNotContain(lamps, c => c.Contains(p with { Y = 3f }, 2.5f));
                }
            }
        }

        // Every stop shelter stands on the pavement behind its bay and has its own collider.
        foreach (var stop in city.Stops)
        {
            // The signed distance to the bay's right, so a shelter on the street side comes out
            // negative and fails.
            var set = Vector3.Dot(stop.Shelter - stop.Bay.Position, stop.Bay.Right);
            Assert.InRange(set, 3f, 6f);
            // Compared on the ground plane, since a collider's centre need not lie at the height
            // of the shelter's position.
            Assert.Contains(city.Colliders, c => c.Tag == "Shelter" && Vector3.Distance(c.Center with { Y = 0f }, stop.Shelter with { Y = 0f }) < 0.5f);
        }
    }

    [Fact]
    public void Barriers_are_drawn_apart_and_collide_as_switchable_boxes()
    {
        var city = ShippedLevels.City;
        foreach (var barrier in city.Barriers)
        {
            var parts = city.BarrierParts(barrier.Id);
            Assert.NotEmpty(parts);
            // Exactly one box per barrier, so that switching it by its id opens or closes the
            // whole barrier.
            var box = Assert.Single(city.Colliders, c => c.BarrierId == barrier.Id);
            Assert.Equal("Barrier", box.Tag);
            foreach (var part in parts)
            {
                // Transforming the zero vector gives the part's own origin in the world, which
                // must lie in the box with 5 cm to spare for rounding and overhang.
                Assert.True(box.Contains(Vector3.Transform(Vector3.Zero, part.Transform), 0.05f));
            }

            // A barrier standing across a street closes that segment for routing.
            Assert.NotEmpty(barrier.ClosedSegments);
        }
    }

    [Fact]
    public void The_whole_city_stays_a_few_thousand_parts_in_a_handful_of_chunks()
    {
        var text = ShippedLevels.CityText;
        // A first build whose result is dropped, so that one-time costs such as JIT compilation
        // stay out of the timing below.
        LevelContentLoader.BuildCity(text);
        var watch = Stopwatch.StartNew();
        var city = LevelContentLoader.BuildCity(text);
        var built = watch.Elapsed;
        using var batch = new StaticBatch();
        city.FillStatic(batch);
        // The watch keeps running, so this figure includes the build as well as the fill. Times
        // are only printed; the limits below are on counts, which do not depend on the machine.
        var filled = watch.Elapsed;
        var vertices = batch.Chunks.Sum(c => c.Data.VertexCount);
        output.WriteLine($"build {built.TotalMilliseconds:F0} ms, build+fill {filled.TotalMilliseconds:F0} ms, {batch.PartCount} parts, {batch.Chunks.Count} chunks, {vertices} vertices, {city.Colliders.Count} colliders, {city.Buildings.Count} buildings, {city.Props.Count} props");
        Assert.InRange(batch.PartCount, 1000, 8000);
        Assert.True(batch.Chunks.Count <= 16);
    }
}
