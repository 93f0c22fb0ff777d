using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Game.Content;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The meshes of one bus of the catalog, made once per run and shared by every scene that shows it (the shop's stand,
/// the menus' town, the driving scene): the body, the door leaf, the rear lamps in each of their four states and the
/// destination sign's face. The wheel is one mesh for every wheel of every bus.
/// </summary>
public sealed record BusModel(BusShape Shape, MeshData Body, MeshData Leaf, MeshData[] Lamps, MeshData Sign)
{
    private static readonly ConditionalWeakTable<BusCatalogEntry, BusModel> Made = new();

    /// <summary>A wheel one metre in radius (y and z) and a tyre's width across (x): scaled by the wheel's radius on y and z.</summary>
    public static MeshData Wheel { get; } = BuildWheel();

    /// <summary>Index into <see cref="Lamps"/>: brake lamps lit, reversing lamps lit, or both.</summary>
    public static int LampState(bool braking, bool reversing) => (braking ? 1 : 0) | (reversing ? 2 : 0);

    public static BusModel For(BusCatalogEntry entry) => Made.GetValue(entry, static e =>
    {
        var shape = BusShape.Of(e.Specs, e.Style);
        var lamps = new MeshData[4];
        for (var i = 0; i < lamps.Length; i++)
        {
            lamps[i] = BuildLamps(shape, (i & 1) != 0, (i & 2) != 0);
        }
        return new BusModel(shape, BusBody.Build(shape, e.Livery), BuildLeaf(shape, e.Livery), lamps, BuildSign(shape));
    });

    public static readonly Rgba BrakeOn = new(255, 44, 34);
    public static readonly Rgba BrakeOff = new(118, 20, 18);
    public static readonly Rgba ReverseOn = new(255, 255, 240);
    public static readonly Rgba ReverseOff = new(160, 160, 156);

    /// <summary>The tyre, the rim and hub on both faces, and holes in the rim that show it turning.</summary>
    private static MeshData BuildWheel()
    {
        const float HalfWidth = 0.15f;
        var kit = new BusMeshKit();
        kit.Shape(MeshBuilder.Cylinder(1f, 2f * HalfWidth, 18), Matrix4x4.CreateRotationZ(MathF.PI * 0.5f), new Rgba(30, 30, 33));
        var rim = new Rgba(186, 188, 194);
        var hub = new Rgba(120, 122, 128);
        var hole = new Rgba(20, 20, 22);
        foreach (var side in new[] { -1f, 1f })
        {
            var n = new Vector3(side, 0f, 0f);
            kit.Disc(n * (HalfWidth + 0.008f), n, 0.68f, 18, rim);
            for (var k = 0; k < 6; k++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * k / 6f);
                kit.Disc(n * (HalfWidth + 0.016f) + new Vector3(0f, sin, cos) * 0.44f, n, 0.11f, 8, hole);
            }
            kit.Disc(n * (HalfWidth + 0.024f), n, 0.24f, 10, hub);
        }
        return kit.Mesh;
    }

    /// <summary>
    /// The door leaf in the door's own space (its middle at the origin, the outside towards -x): frame, lower panel and
    /// glass, from the entrance's step to the top of the windows.
    /// </summary>
    private static MeshData BuildLeaf(BusShape s, BusLivery livery)
    {
        var kit = new BusMeshKit();
        const float T = 0.025f;
        var half = BusShape.DoorWidth * 0.5f;
        var bottom = BusShape.EntranceStep + 0.01f;
        var top = s.WindowTop - 0.02f;
        var panelTop = s.Style == BusStyle.Coach ? s.Sill - 0.1f : bottom + 0.42f;
        var frame = BusBody.Frame;
        // The frame stands a little proud of the panel it holds, so the two never fight over one plane.
        const float F = T + 0.004f;
        kit.Box(new(-F, bottom, -half), new(F, top, -half + 0.06f), frame);
        kit.Box(new(-F, bottom, half - 0.06f), new(F, top, half), frame);
        kit.Box(new(-F, top - 0.07f, -half + 0.06f), new(F, top, half - 0.06f), frame);
        kit.Box(new(-T, bottom, -half + 0.06f), new(T, panelTop, half - 0.06f), s.Style == BusStyle.Coach ? livery.Body : frame);
        kit.Box(new(-F, panelTop - 0.03f, -half + 0.06f), new(F, panelTop + 0.02f, half - 0.06f), frame);
        if (s.Style == BusStyle.City)
        {
            kit.Box(new(-F, s.Sill + 0.45f, -half + 0.06f), new(F, s.Sill + 0.5f, half - 0.06f), frame);
        }
        kit.Face(new(0f, panelTop, -half), new(0f, panelTop, half), new(0f, top - 0.07f, half), new(0f, top - 0.07f, -half), -Vector3.UnitX, BusBody.Glass, twoSided: true);
        return kit.Mesh;
    }

    /// <summary>The rear lamps that change: brake lamps at both corners and high up in the middle, reversing lamps under them.</summary>
    private static MeshData BuildLamps(BusShape s, bool braking, bool reversing)
    {
        var kit = new BusMeshKit();
        var z = s.Rear - 0.014f;
        var b = s.Bottom;
        foreach (var side in new[] { -1f, 1f })
        {
            var outer = side * (s.Half - 0.07f);
            var inner = side * (s.Half - 0.3f);
            Lamp(kit, inner, outer, b + 0.5f, b + 0.8f, z, braking ? BrakeOn : BrakeOff, braking);
            Lamp(kit, inner, outer, b + 0.38f, b + 0.48f, z, reversing ? ReverseOn : ReverseOff, reversing);
        }
        Lamp(kit, -0.36f, 0.36f, s.WindowTop + 0.03f, s.WindowTop + 0.09f, z, braking ? BrakeOn : BrakeOff, braking);
        return kit.Mesh;

        static void Lamp(BusMeshKit kit, float x0, float x1, float y0, float y1, float z, Rgba colour, bool lit)
        {
            var back = -Vector3.UnitZ;
            kit.Face(new(x0, y0, z), new(x1, y0, z), new(x1, y1, z), new(x0, y1, z), back, colour, shade: lit ? BusMeshKit.Glow : null);
            if (lit)
            {
                // A soft glow round a lit lamp, drawn over what lies behind it.
                var g = 0.07f * MathF.Sign(x1 - x0);
                kit.Face(new(x0 - g, y0 - 0.07f, z - 0.006f), new(x1 + g, y0 - 0.07f, z - 0.006f), new(x1 + g, y1 + 0.07f, z - 0.006f), new(x0 - g, y1 + 0.07f, z - 0.006f),
                    back, colour with { A = 80 }, shade: BusMeshKit.Glow);
            }
        }
    }

    /// <summary>
    /// The destination sign's faces, both showing its one picture left to right: on the windscreen's header band, and
    /// smaller at the top of the rear window for whoever follows the bus.
    /// </summary>
    private static MeshData BuildSign(BusShape s)
    {
        var kit = new BusMeshKit();
        var n = BusBody.ScreenNormal(s);
        var y0 = s.WindowTop - 0.31f;
        var y1 = s.WindowTop - 0.04f;
        var w = s.Half - 0.3f;
        kit.Face(new Vector3(-w, y0, s.ScreenZ(y0)) + n * 0.015f, new Vector3(w, y0, s.ScreenZ(y0)) + n * 0.015f,
            new Vector3(w, y1, s.ScreenZ(y1)) + n * 0.015f, new Vector3(-w, y1, s.ScreenZ(y1)) + n * 0.015f, n, Rgba.White, shade: BusMeshKit.Glow);
        // Seen from behind the bus its left is +x.
        var (_, _, top) = BusBody.RearWindow(s);
        var z = s.Rear - 0.012f;
        const float Rw = 0.62f;
        var rh = Rw * 2f * 0.27f / (2f * w);
        kit.Face(new(Rw, top - 0.04f - rh, z), new(-Rw, top - 0.04f - rh, z), new(-Rw, top - 0.04f, z), new(Rw, top - 0.04f, z), -Vector3.UnitZ, Rgba.White, shade: BusMeshKit.Glow);
        return kit.Mesh;
    }
}
