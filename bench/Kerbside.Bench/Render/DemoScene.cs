/*
 * Makes the geometry of a demo world without drawing any of it. Ground returns one merged mesh and
 * Shelf a set of painted primitives, while CityParts works out the buildings that AddCity puts
 * into a batch. The two city methods are tied by Kind, which AddCity uses as an index into its
 * meshes.
 */
using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Bench.Render;

/// <summary>The probe's and the benchmark's world: a ground, a shelf of every primitive, and a city grid fading into fog.</summary>
internal static class DemoScene
{
    public static readonly Rgba[] Palette =
    [
        new(214, 196, 170, 255), new(170, 120, 96, 255), new(120, 138, 160, 255), new(196, 204, 210, 255),
        new(150, 90, 70, 255), new(226, 214, 188, 255), new(98, 110, 120, 255), new(180, 160, 130, 255),
    ];

    public static MeshData[] Shelf() =>
    [
        MeshBuilder.Box(1.6f, 1.6f, 1.6f).Paint(new Rgba(220, 90, 70, 255)),
        MeshBuilder.RoundedBox(new Vector3(1.8f, 1.4f, 1.4f), 0.25f).Paint(new Rgba(240, 180, 60, 255)),
        MeshBuilder.Cylinder(0.8f, 1.8f, 20).Paint(new Rgba(90, 170, 90, 255)),
        MeshBuilder.Capsule(0.6f, 2.0f, 20, 6).Paint(new Rgba(70, 140, 210, 255)),
        MeshBuilder.Cone(0.9f, 1.9f, 20).Paint(new Rgba(160, 100, 200, 255)),
        MeshBuilder.Sphere(0.85f, 20, 8).Paint(new Rgba(235, 235, 230, 255)),
    ];

    /// <summary>A grid of buildings: boxes, bevelled blocks and round towers, the same for every seed.</summary>
    public static (int Kind, Vector3 Position, Vector3 Size, Rgba Color)[] CityParts(int count, int seed = 7)
    {
        // Each part takes five draws in a fixed order: width, depth, height, kind, colour. Adding
        // or moving one changes the city for a given seed.
        var random = new Random(seed);
        var parts = new (int, Vector3, Vector3, Rgba)[count];
        const int columns = 40;
        for (var i = 0; i < count; i++)
        {
            var gx = i % columns - columns / 2;
            var gz = i / columns;
            var width = 6f + (float)random.NextDouble() * 5f;
            var depth = 6f + (float)random.NextDouble() * 5f;
            // The first six rows reach heights of 4 to 14, the rows behind them 4 to 32.
            var height = 4f + (float)random.NextDouble() * (gz < 6 ? 10f : 28f);
            // The offset of 9 on either side opens the grid in the middle: columns -1 and 0 stand
            // at -24 and 9, 33 apart instead of 15.
            var position = new Vector3(gx * 15f + (gx >= 0 ? 9f : -9f), height * 0.5f, 24f + gz * 15f);
            var kind = random.Next(10);
            // Of ten equally likely values, 0 to 5 give kind 0, 6 to 8 kind 1 and 9 kind 2.
            parts[i] = (kind < 6 ? 0 : kind < 9 ? 1 : 2, position, new Vector3(width, height, depth), Palette[random.Next(Palette.Length)]);
        }

        return parts;
    }

    public static void AddCity(StaticBatch batch, int count, int seed = 7)
    {
        // The order must match Kind. The meshes are one unit across, so scaling by a part's size
        // gives that size.
        MeshData[] meshes = [MeshBuilder.Box(1f, 1f, 1f), MeshBuilder.RoundedBox(Vector3.One, 0.08f), MeshBuilder.Cylinder(0.5f, 1f, 12)];
        foreach (var (kind, position, size, color) in CityParts(count, seed))
        {
            batch.Add(meshes[kind], Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position), color);
        }
    }

    public static MeshData Ground()
    {
        var ground = MeshBuilder.Plane(1400f, 1400f, 56, 56).Paint(new Rgba(118, 140, 96, 255));
        var road = MeshBuilder.Plane(14f, 1400f, 1, 56).Paint(new Rgba(70, 72, 78, 255));
        // The road is already painted and is appended with white, while the unpainted dashes below
        // get their colour on appending. Heights of 0, 0.02 and 0.04 keep the layers from
        // flickering.
        ground.Append(road, Matrix4x4.CreateTranslation(0f, 0.02f, 0f), Rgba.White);
        // Sixty dashes from -20 to 688, each 5 long with a gap of 7.
        for (var z = -20; z < 700; z += 12)
        {
            ground.Append(MeshBuilder.Plane(0.3f, 5f), Matrix4x4.CreateTranslation(0f, 0.04f, z), new Rgba(235, 230, 200, 255));
        }

        return ground;
    }
}
