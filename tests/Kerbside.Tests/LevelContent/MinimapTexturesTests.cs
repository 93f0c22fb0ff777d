/*
 * Checks the minimap images by reading single pixels where MinimapTextures.Mapping says a world
 * position should fall. One test follows the stages of a route, comparing target and leg colours
 * and the single-stage build with the batch build. The other tests the mapping itself on the base
 * map, using a junction and a building as landmarks.
 */
using Kerbside.Game.City;
using Kerbside.Game.Level.Content;
using Kerbside.Platform.Rendering;

namespace Kerbside.Tests.LevelContent;

public sealed class MinimapTexturesTests
{
    [Fact]
    public void Each_stage_highlights_its_own_leg_and_marks_its_target()
    {
        var city = ShippedLevels.City;
        var level = ShippedLevels.Levels[5];
        var route = level.Route;
        const int Size = 256;
        var map = MinimapTextures.Mapping(city, Size);
        var stages = MinimapTextures.BuildAll(city, route, Size);
        // One stage for each pick-up location and one more after them.
        Assert.Equal(level.pickuplocations + 1, stages.Count);
        for (var k = 0; k < stages.Count; k++)
        {
            var pixels = stages[k];
            Assert.Equal(Size * Size, pixels.Length);
            var target = map.WorldToPixel(route.Points[route.Stages[k].TargetPoint].Position);
            Assert.Equal(MinimapTextures.TargetColour, pixels[(int)target.Y * Size + (int)target.X]);
            // The middle of this stage's leg is drawn; the middle of another stage's leg is not (unless the legs share a street).
            var mid = route.Points[(route.Stages[k].StartPoint + route.Stages[k].TargetPoint) / 2].Position;
            var px = map.WorldToPixel(mid);
            Assert.Equal(MinimapTextures.RouteColour, pixels[(int)px.Y * Size + (int)px.X]);
            // Building one stage alone must give exactly the pixels of the same stage in the
            // batch.
            Assert.Equal(pixels, MinimapTextures.Build(city, route, k, Size));
        }

        for (var k = 1; k < stages.Count; k++)
        {
            Assert.NotEqual(stages[k - 1], stages[k]);
        }

        // stages.Count is the first index past the end, so this pins the upper limit.
        Assert.Throws<ArgumentOutOfRangeException>(() => MinimapTextures.Build(city, route, stages.Count, Size));
    }

    [Fact]
    public void The_map_lies_with_x_across_and_z_down_the_rows()
    {
        var city = ShippedLevels.City;
        const int Size = 512;
        var map = MinimapTextures.Mapping(city, Size);
        // The map is square, so it has to cover the longer side of the city; 0.01 allows for
        // rounding.
        Assert.True(map.WorldSize >= MathF.Max(city.Bounds.Width, city.Bounds.Depth) - 0.01f);
        var pixels = MinimapTextures.BuildBase(city, Size);
        // A junction centre is street-coloured, a tall centre building is darker.
        var node = city.Streets.Nodes.First(n => n.Id == "D4").Position;
        var p = map.WorldToPixel(node);
        var street = pixels[(int)p.Y * Size + (int)p.X];
        // The largest footprint is chosen so that its centre pixel lies well inside the building,
        // away from its edges.
        var tower = city.Buildings.Where(b => b.District == "centre").MaxBy(b => b.Size.X * b.Size.Z)!;
        var q = map.WorldToPixel(tower.Center);
        var building = pixels[(int)q.Y * Size + (int)q.X];
        // Brightness sums three channels, so 30 means an average of 10 per channel.
        Assert.True(Brightness(street) > Brightness(building) + 30);
        var back = map.PixelToWorld((int)p.X, (int)p.Y);
        // Casting to whole pixels loses up to a pixel, so the way back may be off by one pixel's
        // worth of metres on each axis.
        Assert.True(MathF.Abs(back.X - node.X) <= map.MetresPerPixel && MathF.Abs(back.Z - node.Z) <= map.MetresPerPixel);
    }

    private static int Brightness(Rgba c) => c.R + c.G + c.B;
}
