/*
 * Rasterises the city's boxes and a route stage into a square pixel array, row by row. Build and
 * BuildAll start from a BuildBase map, then DrawStage paints over it: Leg stamps overlapping discs
 * along the route points, and further discs form the markers. Later paint replaces earlier paint
 * without blending, so the order of calls decides what stays visible. MinimapMapping converts
 * between metres and pixels, and a base passed to BuildAll must have been made with the same
 * mapping, or the route will not lie on its streets.
 */
using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>
/// Where the minimap texture lies in the world: a square of <see cref="WorldSize"/> metres centred on <see cref="Center"/>.
/// Pixel column grows with +x and pixel row with +z (row 0 is the north edge, at the smallest z), so the texture lies
/// unflipped on a flat plane whose uv runs with x and z.
/// </summary>
public readonly record struct MinimapMapping(Vector3 Center, float MetresPerPixel, int Size)
{
    public float WorldSize => Size * MetresPerPixel;

    /// <summary>
    /// Results are continuous: whole numbers fall on pixel edges and halves on pixel centres, so
    /// PixelToWorld(0, 0) maps back to (0.5, 0.5). Height is ignored. A point outside the square
    /// gives values below 0 or above Size, which the drawing methods clip.
    /// </summary>
    public Vector2 WorldToPixel(Vector3 world) => new(
        (world.X - (Center.X - WorldSize * 0.5f)) / MetresPerPixel,
        (world.Z - (Center.Z - WorldSize * 0.5f)) / MetresPerPixel);

    /// <summary>The world point at the centre of pixel (x, y).</summary>
    public Vector3 PixelToWorld(int x, int y) => new(
        Center.X - WorldSize * 0.5f + (x + 0.5f) * MetresPerPixel,
        0f,
        Center.Z - WorldSize * 0.5f + (y + 0.5f) * MetresPerPixel);
}

/// <summary>Draws the top-down map of the city with one stage of a level's route and its target marked.</summary>
public static class MinimapTextures
{
    /// <summary>
    /// Taken from the standard palette, so it does not follow a palette passed to Build or
    /// BuildAll.
    /// </summary>
    public static readonly Rgba RouteColour = MarkerPalette.Standard.Route;
    public static readonly Rgba TargetColour = MarkerPalette.Standard.Target;
    private static readonly Rgba Outside = new(150, 165, 140, 255);
    private static readonly Rgba Street = new(238, 238, 232, 255);

    public static MinimapMapping Mapping(CityModel city, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var b = city.Bounds;
        // The longer side sets the scale, so the whole city fits and pixels stay square. Bounds of
        // 1000 by 600 m at 512 pixels give about 1.95 m per pixel, with a 200 m band beyond the
        // bounds at both ends of the shorter side.
        return new MinimapMapping(b.Center, MathF.Max(b.Width, b.Depth) / size, size);
    }

    /// <summary>The texture of one stage, <paramref name="size"/> by <paramref name="size"/> pixels, row by row.</summary>
    public static Rgba[] Build(CityModel city, LevelRoute route, int stageIndex, int size = 512, MarkerPalette? palette = null)
    {
        var pixels = BuildBase(city, size);
        DrawStage(pixels, Mapping(city, size), route, stageIndex, palette ?? MarkerPalette.Standard);
        return pixels;
    }

    /// <summary>All of a level's stage textures, in stage order (texture index = Minimapstarts + stage).</summary>
    public static IReadOnlyList<Rgba[]> BuildAll(CityModel city, LevelRoute route, int size = 512, MarkerPalette? palette = null) =>
        BuildAll(BuildBase(city, size), Mapping(city, size), route, palette ?? MarkerPalette.Standard);

    /// <summary>The stage textures drawn over a base already made (<see cref="BuildBase"/>), so two palettes share one.</summary>
    public static IReadOnlyList<Rgba[]> BuildAll(Rgba[] basePixels, MinimapMapping mapping, LevelRoute route, MarkerPalette palette)
    {
        var result = new Rgba[route.Stages.Count][];
        for (var k = 0; k < result.Length; k++)
        {
            // DrawStage paints in place, so a stage gets its own copy; drawing on the base itself
            // would carry one stage's route into the next.
            result[k] = (Rgba[])basePixels.Clone();
            DrawStage(result[k], mapping, route, k, palette);
        }

        return result;
    }

    /// <summary>The city without any route: streets, plates, parks, water and buildings in muted colours.</summary>
    public static Rgba[] BuildBase(CityModel city, int size)
    {
        var map = Mapping(city, size);
        var pixels = new Rgba[size * size];
        Array.Fill(pixels, Outside);
        // Surfaces are painted in list order and overlaps go to the later one, so the list has to
        // run from the lowest layer to the topmost.
        foreach (var s in city.Surfaces)
        {
            var colour = s.Kind switch
            {
                RoadSurfaceKind.Ground => Mute(s.Color, 0.55f),
                RoadSurfaceKind.Carriageway or RoadSurfaceKind.Junction or RoadSurfaceKind.Bay => Street,
                RoadSurfaceKind.Pavement => Mute(s.Color, 0.35f),
                RoadSurfaceKind.Grass => new Rgba(140, 185, 120, 255),
                RoadSurfaceKind.Path => Mute(s.Color, 0.3f),
                RoadSurfaceKind.Water => new Rgba(120, 165, 205, 255),
                _ => default,
            };
            // Markings fall to the default colour with alpha 0 and are skipped, which leaves the
            // street beneath them unbroken.
            if (colour.A != 0)
            {
                FillBox(pixels, map, s.Center, s.Rotation, s.Size, s.CornerRadii, colour);
            }
        }

        foreach (var b in city.Buildings)
        {
            FillBox(pixels, map, b.Center, b.Rotation, b.Size, default, Mute(b.Color, 0.45f));
        }

        return pixels;
    }

    private static void DrawStage(Rgba[] pixels, MinimapMapping map, LevelRoute route, int stageIndex, MarkerPalette palette)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stageIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stageIndex, route.Stages.Count);
        var stage = route.Stages[stageIndex];
        // A disc radius in pixels that stands for 4 m on the ground, but at least 1.5 so the line
        // stays visible on coarse maps. At 2 m per pixel it is 2; above about 2.67 m per pixel the
        // minimum takes over.
        var thickness = MathF.Max(1.5f, 4f / map.MetresPerPixel);
        var cased = palette.RouteCasing.A != 0;
        // The casing first, all along, so the route itself lies on it unbroken.
        if (cased)
        {
            Leg(pixels, map, route, stage, thickness * 1.6f, palette.RouteCasing);
        }
        Leg(pixels, map, route, stage, thickness, palette.Route);

        // Markers go over the line, larger discs before smaller ones, so the part left uncovered
        // becomes the ring. With a thickness of 2 the target disc of radius 4.6 lies on a ring
        // disc of radius 6, leaving a rim 1.4 pixels wide.
        var start = map.WorldToPixel(route.Points[stage.StartPoint].Position);
        Disc(pixels, map.Size, start, thickness * 1.6f, palette.StopRing);
        Disc(pixels, map.Size, start, thickness * 1.1f, palette.Stop);
        var target = map.WorldToPixel(route.Points[stage.TargetPoint].Position);
        if (cased)
        {
            Disc(pixels, map.Size, target, thickness * 3.6f, palette.RouteCasing);
        }
        Disc(pixels, map.Size, target, thickness * 3f, palette.TargetRing);
        Disc(pixels, map.Size, target, thickness * 2.3f, palette.Target);
    }

    private static void Leg(Rgba[] pixels, MinimapMapping map, LevelRoute route, RouteStage stage, float radius, Rgba colour)
    {
        for (var i = stage.StartPoint; i < stage.TargetPoint; i++)
        {
            var a = map.WorldToPixel(route.Points[i].Position);
            var b = map.WorldToPixel(route.Points[i + 1].Position);
            // Discs at most half a pixel apart merge into a solid line: points 3.2 pixels apart
            // take 7 steps and 8 discs. The minimum of 1 avoids dividing zero by zero when two
            // route points coincide.
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) * 2f));
            for (var k = 0; k <= steps; k++)
            {
                Disc(pixels, map.Size, Vector2.Lerp(a, b, (float)k / steps), radius, colour);
            }
        }
    }

    /// <summary>
    /// Blends linearly towards a mid grey, 0 keeping the colour and 1 giving pure grey; fractions
    /// are cut off. A channel of 255 at 0.55 becomes 211. The result is opaque whatever the alpha
    /// of the input.
    /// </summary>
    private static Rgba Mute(Rgba c, float towardsGrey)
    {
        const float Grey = 175f;
        return new Rgba(
            (byte)(c.R + (Grey - c.R) * towardsGrey),
            (byte)(c.G + (Grey - c.G) * towardsGrey),
            (byte)(c.B + (Grey - c.B) * towardsGrey),
            (byte)255);
    }

    private static void Disc(Rgba[] pixels, int size, Vector2 centre, float radius, Rgba colour)
    {
        // Clipping the bounds to the texture keeps the index valid near the edges; a disc wholly
        // outside leaves an empty range and draws nothing.
        var x0 = Math.Max(0, (int)MathF.Floor(centre.X - radius));
        var x1 = Math.Min(size - 1, (int)MathF.Ceiling(centre.X + radius));
        var y0 = Math.Max(0, (int)MathF.Floor(centre.Y - radius));
        var y1 = Math.Min(size - 1, (int)MathF.Ceiling(centre.Y + radius));
        var r2 = radius * radius;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // The pixel's centre is tested, hence the half added to its indices.
                var dx = x + 0.5f - centre.X;
                var dy = y + 0.5f - centre.Y;
                if (dx * dx + dy * dy <= r2)
                {
                    pixels[y * size + x] = colour;
                }
            }
        }
    }

    private static void FillBox(Rgba[] pixels, MinimapMapping map, Vector3 centre, Quaternion rotation, Vector3 size, Vector4 radii, Rgba colour)
    {
        var half = new Vector2(size.X * 0.5f, size.Z * 0.5f);
        // Half the footprint's diagonal reaches the corners at any heading, so the square searched
        // holds the whole turned box. A 30 by 40 m box has a reach of 25 m.
        var reach = half.Length();
        var lo = map.WorldToPixel(centre - new Vector3(reach, 0f, reach));
        var hi = map.WorldToPixel(centre + new Vector3(reach, 0f, reach));
        var x0 = Math.Max(0, (int)MathF.Floor(lo.X));
        var x1 = Math.Min(map.Size - 1, (int)MathF.Ceiling(hi.X));
        var y0 = Math.Max(0, (int)MathF.Floor(lo.Y));
        var y1 = Math.Min(map.Size - 1, (int)MathF.Ceiling(hi.Y));
        // The conjugate undoes a unit rotation, so pixels can be tested against an upright box in
        // the box's own axes. In half, Y holds the extent along z.
        var inverse = Quaternion.Conjugate(rotation);
        var rounded = radii != default;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var local = Vector3.Transform((map.PixelToWorld(x, y) - centre) with { Y = 0f }, inverse);
                if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Y)
                {
                    continue;
                }

                if (rounded && !InsideCorners(local.X, local.Z, half, radii))
                {
                    continue;
                }

                pixels[y * map.Size + x] = colour;
            }
        }
    }

    private static bool InsideCorners(float x, float z, Vector2 half, Vector4 radii)
    {
        // Picks the radius of the quadrant the point lies in; X, Y, Z and W run from min-x/min-z
        // through max-x/min-z and max-x/max-z to min-x/max-z. A radius of 0 leaves that corner
        // square.
        var r = x < 0f ? (z < 0f ? radii.X : radii.W) : (z < 0f ? radii.Y : radii.Z);
        if (r <= 0f)
        {
            return true;
        }

        // Distances past the centre of the corner's circle. Only where both are positive can the
        // rounding cut the point off, as FillBox has already checked the box. With half extents of
        // 20 and a radius of 6, (18, 18) gives 16 + 16 = 32, within 36, but (18, 19) gives 41 and
        // is left out.
        var dx = MathF.Abs(x) - (half.X - r);
        var dz = MathF.Abs(z) - (half.Y - r);
        return dx <= 0f || dz <= 0f || dx * dx + dz * dz <= r * r;
    }
}
