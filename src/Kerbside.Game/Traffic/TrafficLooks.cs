using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The traffic's meshes, each one merged piece so a vehicle or a person is one draw: vehicles per kind and paint, people
/// per look and stride, traffic-light heads and zebra stripes.
/// </summary>
public static class TrafficLooks
{
    private static readonly MeshData Box = MeshBuilder.Box(1f, 1f, 1f);
    private static readonly MeshData Wheel = MeshBuilder.Cylinder(1f, 1f, 10);
    private static readonly MeshData Head = MeshBuilder.Sphere(0.5f, 8, 5);
    private static readonly Rgba Glass = new(40, 52, 64);
    private static readonly Rgba Tyre = new(26, 26, 28);
    private static readonly Rgba Lamp = new(250, 246, 220);
    private static readonly Rgba Rear = new(180, 30, 26);
    private static readonly Rgba ShadowTone = new(46, 48, 52);

    /// <summary>Strides a walker cycles through: legs forward, together, back, together.</summary>
    public const int Strides = 4;

    /// <summary>Metres walked per stride picture.</summary>
    public const float StrideLength = 0.45f;

    public static readonly Rgba[] Coats =
    [
        new(196, 64, 52), new(52, 96, 170), new(232, 176, 48), new(70, 140, 90),
        new(150, 80, 160), new(230, 120, 60), new(80, 80, 90), new(40, 150, 170),
    ];

    private static readonly Rgba[] Trousers = [new(40, 44, 60), new(90, 70, 50), new(60, 60, 64), new(30, 60, 110)];

    private static readonly Rgba[] Skins = [new(240, 200, 170), new(200, 150, 110), new(150, 100, 70), new(100, 66, 44)];

    /// <summary>A vehicle standing on the ground at the origin, facing +z, in one paint, with its shadow on the road.</summary>
    public static MeshData Vehicle(TrafficVehicleKind kind, Rgba paint)
    {
        var m = new MeshData();
        var l = kind.Length;
        var w = kind.Width;
        var h = kind.Height;
        // Just over the road markings: a darker patch round the wheels, as the sun overhead would cast.
        m.Append(Box, Matrix4x4.CreateScale(w + 0.35f, 0.004f, l + 0.35f) * Matrix4x4.CreateTranslation(0f, 0.03f, 0f), ShadowTone);
        var wheelR = kind.Id == "bus" ? 0.5f : 0.33f;
        var floor = wheelR * 0.8f;
        void Part(Vector3 at, Vector3 size, Rgba colour) => m.Append(Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), colour);
        if (kind.Id == "car")
        {
            var waist = floor + (h - floor) * 0.5f;
            Part(new Vector3(0f, (floor + waist) * 0.5f, 0f), new Vector3(w, waist - floor, l), paint);
            Part(new Vector3(0f, (waist + h) * 0.5f, -l * 0.06f), new Vector3(w * 0.86f, h - waist, l * 0.5f), CityMath.Shade(paint, 0.9f));
            Part(new Vector3(0f, (waist + h) * 0.5f, -l * 0.06f), new Vector3(w * 0.88f, (h - waist) * 0.7f, l * 0.46f), Glass);
        }
        else
        {
            // Vans and buses: one tall body with a band of windows (all round for a bus, only the cab for a van).
            Part(new Vector3(0f, (floor + h) * 0.5f, 0f), new Vector3(w, h - floor, l), paint);
            var band = kind.Id == "bus" ? l * 0.94f : l * 0.2f;
            var bandZ = kind.Id == "bus" ? 0f : l * 0.38f;
            Part(new Vector3(0f, floor + (h - floor) * 0.68f, bandZ), new Vector3(w + 0.02f, (h - floor) * 0.3f, band), Glass);
        }
        Part(new Vector3(0f, floor + 0.5f, l * 0.5f + 0.01f), new Vector3(w * 0.8f, 0.14f, 0.03f), Lamp);
        Part(new Vector3(0f, floor + 0.5f, -l * 0.5f - 0.01f), new Vector3(w * 0.8f, 0.14f, 0.03f), Rear);
        var axle = l * 0.5f - MathF.Max(0.8f, l * 0.17f);
        foreach (var z in (ReadOnlySpan<float>)[axle, -axle])
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var place = Matrix4x4.CreateScale(wheelR * 2f, 0.26f, wheelR * 2f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f)
                    * Matrix4x4.CreateTranslation(side * (w * 0.5f - 0.1f), wheelR, z);
                m.Append(Wheel, place, Tyre);
            }
        }
        return m;
    }

    /// <summary>A person standing at the origin facing +z, 1.7 m tall, their legs and arms at stride <paramref name="stride"/>.</summary>
    public static MeshData Walker(int look, int stride)
    {
        var coat = Coats[look % Coats.Length];
        var legs = Trousers[look / Coats.Length % Trousers.Length];
        var skin = Skins[look / (Coats.Length * Trousers.Length) % Skins.Length];
        var swing = stride switch { 0 => 0.45f, 2 => -0.45f, _ => 0f };
        var m = new MeshData();
        void Part(MeshData mesh, Vector3 at, Vector3 size, Rgba colour, float pitch = 0f, float hinge = 0f) =>
            m.Append(mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0f, -hinge, 0f) * Matrix4x4.CreateRotationX(pitch)
                * Matrix4x4.CreateTranslation(at + new Vector3(0f, hinge, 0f)), colour);
        Part(Box, new Vector3(0f, 1.18f, 0f), new Vector3(0.42f, 0.56f, 0.24f), coat);
        Part(Head, new Vector3(0f, 1.62f, 0f), new Vector3(0.26f, 0.28f, 0.26f), skin);
        // Limbs swing about the hip and the shoulder.
        Part(Box, new Vector3(0.11f, 0.45f, 0f), new Vector3(0.15f, 0.86f, 0.16f), legs, swing, 0.45f);
        Part(Box, new Vector3(-0.11f, 0.45f, 0f), new Vector3(0.15f, 0.86f, 0.16f), legs, -swing, 0.45f);
        Part(Box, new Vector3(0.27f, 1.13f, 0f), new Vector3(0.1f, 0.58f, 0.12f), coat, -swing * 0.8f, 0.29f);
        Part(Box, new Vector3(-0.27f, 1.13f, 0f), new Vector3(0.1f, 0.58f, 0.12f), coat, swing * 0.8f, 0.29f);
        return m;
    }

    /// <summary>A traffic-light post at the origin facing +z: the pole and a dark head with three dim lenses.</summary>
    public static MeshData SignalPost()
    {
        var m = new MeshData();
        var pole = new Rgba(60, 64, 70);
        m.Append(MeshBuilder.Cylinder(0.07f, 3.2f, 8), Matrix4x4.CreateTranslation(0f, 1.6f, 0f), pole);
        m.Append(Box, Matrix4x4.CreateScale(0.36f, 1.0f, 0.26f) * Matrix4x4.CreateTranslation(0f, 3.35f, 0.05f), new Rgba(30, 32, 34));
        for (var k = 0; k < 3; k++)
        {
            m.Append(Box, Matrix4x4.CreateScale(0.22f, 0.22f, 0.03f) * Matrix4x4.CreateTranslation(0f, LensHeight(k), 0.19f), new Rgba(55, 58, 60));
        }
        return m;
    }

    /// <summary>Height of the red (0), amber (1) and green (2) lens on a post.</summary>
    public static float LensHeight(int lens) => 3.67f - 0.31f * lens;

    /// <summary>The lit lens, drawn over the dim one.</summary>
    public static readonly MeshData Lens = MeshBuilder.Box(0.23f, 0.23f, 0.04f);

    public static Rgba AspectColour(SignalAspect aspect) => aspect switch
    {
        SignalAspect.Green => new Rgba(60, 230, 110),
        SignalAspect.Amber => new Rgba(255, 180, 30),
        _ => new Rgba(240, 40, 30),
    };

    /// <summary>Adds a zebra's white stripes across the carriageway to <paramref name="batch"/>.</summary>
    public static void Zebra(StaticBatch batch, TrafficCrossing crossing, float carriageway)
    {
        var street = new Vector2(crossing.Across.Y, -crossing.Across.X);
        var heading = MathF.Atan2(street.X, street.Y);
        var rotation = Matrix4x4.CreateRotationY(heading);
        var white = new Rgba(238, 238, 232);
        for (var x = -carriageway * 0.5f + 0.5f; x <= carriageway * 0.5f - 0.4f; x += 1.1f)
        {
            var at = crossing.Centre + crossing.Across * x;
            batch.Add(Box, Matrix4x4.CreateScale(0.55f, 0.004f, 3f) * rotation * Matrix4x4.CreateTranslation(at.X, 0.022f, at.Y), white);
        }
    }
}
