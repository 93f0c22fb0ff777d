using System.Numerics;
using Kerbside.Game.Content;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The fixed parts of a bus in one mesh, one draw: the painted lower body with its wheel arches and the entrance
/// cut in beside the door, the window band with its pillars, the roof with rounded edges, bumpers, grille, lamps that
/// are always lit, mirrors, the seats and the driver, and the glass over them all (drawn last, so the inside shows
/// through it). Laid out by <see cref="BusShape"/>, painted by the livery.
/// </summary>
internal static class BusBody
{
    public static readonly Rgba Glass = new(22, 34, 46, 185);
    public static readonly Rgba Frame = new(22, 24, 28);
    public static readonly Rgba Dark = new(14, 14, 16);
    private static readonly Rgba Floor = new(74, 76, 82);
    private static readonly Rgba Wall = new(150, 152, 156);
    private static readonly Rgba Ceiling = new(206, 206, 198);
    private static readonly Rgba Trim = new(52, 55, 60);
    private static readonly Rgba HeadLamp = new(255, 250, 226);
    private static readonly Rgba TailLamp = new(140, 22, 20);
    private static readonly Rgba Amber = new(255, 158, 28);
    private static readonly Rgba Plate = new(236, 236, 228);
    private static readonly Rgba RearPlate = new(244, 200, 40);
    private static readonly Rgba Rail = new(236, 190, 30);
    private static readonly Rgba Headrest = new(214, 214, 206);
    private static readonly Rgba Shirt = new(150, 182, 214);
    private static readonly Rgba Skin = new(214, 170, 134);
    private static readonly Rgba Hair = new(52, 40, 32);

    private static readonly MeshData Head = MeshBuilder.Sphere(0.11f, 8, 3);
    private static readonly MeshData Pod = MeshBuilder.RoundedBox(Vector3.One, 0.12f);

    private enum Cap { None, Painted, Inner }

    public static MeshData Build(BusShape s, BusLivery livery)
    {
        var kit = new BusMeshKit();
        var paint = new BusPaint(s, livery);
        var rightX = -s.Half + BusShape.EntranceDepth;
        LowerBlock(kit, s, paint, s.Rear, s.DoorRear, -s.Half, Cap.Painted, Cap.Inner);
        LowerBlock(kit, s, paint, s.DoorRear, s.DoorFront, rightX, Cap.None, Cap.None);
        LowerBlock(kit, s, paint, s.DoorFront, s.Front, -s.Half, Cap.Inner, Cap.Painted);
        WheelWells(kit, s);
        Roof(kit, s, paint, livery);
        WindowBand(kit, s, livery);
        Front(kit, s, livery);
        Rear(kit, s, livery);
        if (s.Style == BusStyle.City)
        {
            foreach (var z in ExtraDoors(s))
            {
                StaticDoor(kit, s, z);
            }
        }
        else
        {
            LuggageBays(kit, s);
        }
        Interior(kit, s, livery);
        Glazing(kit, s);
        return kit.Mesh;
    }

    /// <summary>Middles of a city bus's closed doors along the kerb side: one between each pair of axles.</summary>
    public static float[] ExtraDoors(BusShape s)
    {
        var doors = new float[s.Axles.Length - 1];
        for (var i = 0; i < doors.Length; i++)
        {
            doors[i] = (s.Axles[i] + s.Axles[i + 1]) * 0.5f;
        }
        return doors;
    }

    /// <summary>Underside of the body at <paramref name="z"/>: its bottom edge, raised in a half circle over each axle.</summary>
    public static float BottomAt(BusShape s, float z)
    {
        var y = s.Bottom;
        var r = s.ArchRadius;
        foreach (var axle in s.Axles)
        {
            var d = z - axle;
            if (MathF.Abs(d) < r)
            {
                y = MathF.Max(y, s.AxleHeight + MathF.Sqrt(r * r - d * d));
            }
        }
        return y;
    }

    /// <summary>A length of the lower body: painted sides from its underside up to the sill, floor on top, caps at the ends.</summary>
    private static void LowerBlock(BusMeshKit kit, BusShape s, BusPaint paint, float z0, float z1, float rightX, Cap back, Cap front)
    {
        var stations = new List<float> { z0, z1 };
        var r = s.ArchRadius;
        foreach (var axle in s.Axles)
        {
            for (var k = -1; k <= 17; k++)
            {
                var z = k < 0 ? axle - r - 0.002f : k > 16 ? axle + r + 0.002f : axle - r + 2f * r * k / 16f;
                if (z > z0 + 1e-3f && z < z1 - 1e-3f)
                {
                    stations.Add(z);
                }
            }
        }
        stations.Sort();
        var left = s.Half;
        var rightPainted = rightX <= -s.Half + 1e-4f;
        for (var i = 0; i < stations.Count - 1; i++)
        {
            var za = stations[i];
            var zb = stations[i + 1];
            var ba = BottomAt(s, za);
            var bb = BottomAt(s, zb);
            PaintedSide(kit, paint, left, 1f, za, zb, ba, bb, s.Sill, s.Sill);
            if (rightPainted)
            {
                PaintedSide(kit, paint, rightX, -1f, za, zb, ba, bb, s.Sill, s.Sill);
            }
            else
            {
                kit.Face(new(rightX, ba, za), new(rightX, bb, zb), new(rightX, s.Sill, zb), new(rightX, s.Sill, za), -Vector3.UnitX, Wall);
            }
            kit.Face(new(rightX, s.Sill, za), new(left, s.Sill, za), new(left, s.Sill, zb), new(rightX, s.Sill, zb), Vector3.UnitY, Floor);
            kit.Face(new(rightX, ba, za), new(left, ba, za), new(left, bb, zb), new(rightX, bb, zb), -Vector3.UnitY, Dark);
        }
        EndCap(kit, s, paint, back, z0, -1f, rightX, left);
        EndCap(kit, s, paint, front, z1, 1f, rightX, left);
    }

    private static void EndCap(BusMeshKit kit, BusShape s, BusPaint paint, Cap cap, float z, float facing, float rightX, float left)
    {
        var bottom = BottomAt(s, z);
        if (cap == Cap.Painted)
        {
            PaintedCap(kit, paint, z, facing, rightX, left, bottom, s.Sill);
        }
        else if (cap == Cap.Inner)
        {
            kit.Face(new(-s.Half, bottom, z), new(left, bottom, z), new(left, s.Sill, z), new(-s.Half, s.Sill, z), new Vector3(0f, 0f, facing), Wall);
        }
    }

    /// <summary>
    /// One side face from za to zb between an underside and a top, cut into the livery's colour bands: each band's
    /// edges are taken where they cross the ends, and its colour where it runs in the middle.
    /// </summary>
    private static void PaintedSide(BusMeshKit kit, BusPaint paint, float x, float facing, float za, float zb, float ba, float bb, float ta, float tb)
    {
        var n = 2 + paint.EdgeCount;
        Span<float> ea = stackalloc float[n];
        Span<float> eb = stackalloc float[n];
        Span<float> mid = stackalloc float[n];
        Span<int> order = stackalloc int[n];
        ea[0] = ba;
        eb[0] = bb;
        ea[1] = ta;
        eb[1] = tb;
        for (var k = 0; k < paint.EdgeCount; k++)
        {
            ea[2 + k] = paint.Edge(k, za);
            eb[2 + k] = paint.Edge(k, zb);
        }
        var low = (ba + bb) * 0.5f;
        var high = (ta + tb) * 0.5f;
        var count = 0;
        for (var k = 0; k < n; k++)
        {
            mid[k] = (ea[k] + eb[k]) * 0.5f;
            if (k < 2 || (mid[k] > low && mid[k] < high))
            {
                order[count++] = k;
            }
        }
        var used = order[..count];
        for (var i = 1; i < used.Length; i++)
        {
            var item = used[i];
            var j = i - 1;
            while (j >= 0 && mid[used[j]] > mid[item])
            {
                used[j + 1] = used[j];
                j--;
            }
            used[j + 1] = item;
        }
        var zm = (za + zb) * 0.5f;
        var normal = new Vector3(facing, 0f, 0f);
        for (var i = 0; i < used.Length - 1; i++)
        {
            int lo = used[i], hi = used[i + 1];
            var colour = paint.At(zm, (mid[lo] + mid[hi]) * 0.5f);
            var a0 = Math.Clamp(ea[lo], ba, ta);
            var a1 = Math.Clamp(ea[hi], ba, ta);
            var b0 = Math.Clamp(eb[lo], bb, tb);
            var b1 = Math.Clamp(eb[hi], bb, tb);
            if (a1 - a0 < 1e-4f && b1 - b0 < 1e-4f)
            {
                continue;
            }
            kit.Face(new(x, a0, za), new(x, b0, zb), new(x, b1, zb), new(x, a1, za), normal, colour);
        }
    }

    /// <summary>An end face across the body at <paramref name="z"/>, cut into the livery's bands.</summary>
    private static void PaintedCap(BusMeshKit kit, BusPaint paint, float z, float facing, float x0, float x1, float bottom, float top)
    {
        Span<float> edges = stackalloc float[paint.EdgeCount + 2];
        edges[0] = bottom;
        edges[1] = top;
        var count = 2;
        for (var k = 0; k < paint.EdgeCount; k++)
        {
            var y = paint.Edge(k, z);
            if (y > bottom && y < top)
            {
                edges[count++] = y;
            }
        }
        var used = edges[..count];
        used.Sort();
        var normal = new Vector3(0f, 0f, facing);
        for (var i = 0; i < used.Length - 1; i++)
        {
            var colour = paint.At(z, (used[i] + used[i + 1]) * 0.5f);
            kit.Face(new(x0, used[i], z), new(x1, used[i], z), new(x1, used[i + 1], z), new(x0, used[i + 1], z), normal, colour);
        }
    }

    /// <summary>Black boxes inside each arch, so the gap round a tyre shows a dark wheel well, not the street through the bus.</summary>
    private static void WheelWells(BusMeshKit kit, BusShape s)
    {
        var inner = s.Track * 0.5f - 0.22f;
        foreach (var axle in s.Axles)
        {
            kit.Box(new(-inner, s.Bottom - 0.2f, axle - s.ArchRadius), new(inner, s.AxleHeight + s.ArchRadius, axle + s.ArchRadius), Dark);
        }
    }

    /// <summary>The roof band: painted sides above the windows, rounded edges and top in the roof colour, the ceiling under it.</summary>
    private static void Roof(BusMeshKit kit, BusShape s, BusPaint paint, BusLivery livery)
    {
        var rr = s.RoofRadius;
        var shoulder = s.Height - rr;
        var z0 = s.Rear;
        var z1 = s.ScreenZ(s.WindowTop);
        PaintedSide(kit, paint, s.Half, 1f, z0, z1, s.WindowTop, s.WindowTop, shoulder, shoulder);
        PaintedSide(kit, paint, -s.Half, -1f, z0, z1, s.WindowTop, s.WindowTop, shoulder, shoulder);
        PaintedCap(kit, paint, z1, 1f, -s.Half, s.Half, s.WindowTop, shoulder);
        PaintedCap(kit, paint, z0, -1f, -s.Half, s.Half, s.WindowTop, shoulder);

        // The crown: the two rounded edges and the flat top between them, smooth across the curve.
        const int Segments = 5;
        Span<Vector2> points = stackalloc Vector2[2 * (Segments + 1)];
        Span<Vector2> normals = stackalloc Vector2[points.Length];
        for (var j = 0; j <= Segments; j++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * (1f - 0.5f * j / Segments));
            points[j] = new Vector2(-s.Half + rr + rr * cos, shoulder + rr * sin);
            normals[j] = new Vector2(cos, sin);
            var (sin2, cos2) = MathF.SinCos(MathF.PI * (0.5f - 0.5f * j / Segments));
            points[Segments + 1 + j] = new Vector2(s.Half - rr + rr * cos2, shoulder + rr * sin2);
            normals[Segments + 1 + j] = new Vector2(cos2, sin2);
        }
        var mesh = kit.Mesh;
        for (var j = 0; j < points.Length - 1; j++)
        {
            var p = points[j];
            var q = points[j + 1];
            var np = new Vector3(normals[j], 0f);
            var nq = new Vector3(normals[j + 1], 0f);
            var a = mesh.AddVertex(new Vector3(p, z0), np, Vector2.Zero, livery.Roof);
            var b = mesh.AddVertex(new Vector3(p, z1), np, Vector2.Zero, livery.Roof);
            var c = mesh.AddVertex(new Vector3(q, z1), nq, Vector2.Zero, livery.Roof);
            var d = mesh.AddVertex(new Vector3(q, z0), nq, Vector2.Zero, livery.Roof);
            // Going over from the right (-x) to the left, +z out of the page: a, b, c, d turn outwards.
            mesh.AddQuad(a, b, c, d);
        }
        Span<Vector3> cap = stackalloc Vector3[points.Length];
        for (var j = 0; j < points.Length; j++)
        {
            cap[j] = new Vector3(points[j], z1);
        }
        kit.Polygon(cap, Vector3.UnitZ, livery.Roof);
        for (var j = 0; j < points.Length; j++)
        {
            cap[j] = new Vector3(points[j], z0);
        }
        kit.Polygon(cap, -Vector3.UnitZ, livery.Roof);
        kit.Face(new(-s.Half + 0.02f, s.WindowTop, z0), new(s.Half - 0.02f, s.WindowTop, z0), new(s.Half - 0.02f, s.WindowTop, z1), new(-s.Half + 0.02f, s.WindowTop, z1), -Vector3.UnitY, Ceiling);

        var top = s.Height;
        if (s.Style == BusStyle.City)
        {
            // Air-conditioning pods: one on a midibus, two on a long bus.
            var pods = s.Length > 14f ? 2 : 1;
            for (var i = 0; i < pods; i++)
            {
                var z = s.Front - s.Length * (0.28f + 0.4f * i);
                kit.Shape(Pod, Matrix4x4.CreateScale(s.Width - 0.7f, 0.3f, 2.6f) * Matrix4x4.CreateTranslation(0f, top + 0.13f, z), Darker(livery.Roof, 0.88f));
            }
        }
        else
        {
            foreach (var z in new[] { s.Front - s.Length * 0.3f, s.Front - s.Length * 0.68f })
            {
                kit.Box(new(-0.42f, top - 0.01f, z - 0.4f), new(0.42f, top + 0.07f, z + 0.4f), Darker(livery.Roof, 0.8f));
            }
        }
    }

    /// <summary>Pillars between the windows, the corner pillars, the windscreen's header band and the closed rear of the band.</summary>
    private static void WindowBand(BusMeshKit kit, BusShape s, BusLivery livery)
    {
        var sill = s.Sill;
        var top = s.WindowTop;
        var inset = s.Half - 0.025f;
        // Corner pillars at the rear, the rear panel with its dark window, its inside face.
        foreach (var side in new[] { -1f, 1f })
        {
            kit.Box(new(side * s.Half - (side > 0 ? 0.1f : 0f), sill, s.Rear + 0.005f), new(side * s.Half + (side < 0 ? 0.1f : 0f), top, s.Rear + 0.22f), Frame);
        }
        // The rear panel round its window, in the body colour outside and the inside's colour within.
        var (wx, wy0, wy1) = RearWindow(s);
        foreach (var (z, facing, colour) in new[] { (s.Rear, -1f, livery.Body), (s.Rear + 0.02f, 1f, Wall) })
        {
            var face = new Vector3(0f, 0f, facing);
            kit.Face(new(-s.Half, sill, z), new(s.Half, sill, z), new(s.Half, wy0, z), new(-s.Half, wy0, z), face, colour);
            kit.Face(new(-s.Half, wy1, z), new(s.Half, wy1, z), new(s.Half, top, z), new(-s.Half, top, z), face, colour);
            kit.Face(new(-s.Half, wy0, z), new(-wx, wy0, z), new(-wx, wy1, z), new(-s.Half, wy1, z), face, colour);
            kit.Face(new(wx, wy0, z), new(s.Half, wy0, z), new(s.Half, wy1, z), new(wx, wy1, z), face, colour);
        }
        var rim = s.Rear - 0.006f;
        kit.Face(new(-wx - 0.04f, wy0 - 0.04f, rim), new(wx + 0.04f, wy0 - 0.04f, rim), new(wx + 0.04f, wy0, rim), new(-wx - 0.04f, wy0, rim), -Vector3.UnitZ, Frame);
        kit.Face(new(-wx - 0.04f, wy1, rim), new(wx + 0.04f, wy1, rim), new(wx + 0.04f, wy1 + 0.04f, rim), new(-wx - 0.04f, wy1 + 0.04f, rim), -Vector3.UnitZ, Frame);
        kit.Face(new(-wx - 0.04f, wy0, rim), new(-wx, wy0, rim), new(-wx, wy1, rim), new(-wx - 0.04f, wy1, rim), -Vector3.UnitZ, Frame);
        kit.Face(new(wx, wy0, rim), new(wx + 0.04f, wy0, rim), new(wx + 0.04f, wy1, rim), new(wx, wy1, rim), -Vector3.UnitZ, Frame);

        // Pillars along both sides; on the door side, none across the doors, a frame either side of each.
        var pitch = s.Style == BusStyle.Coach ? 1.55f : 1.35f;
        var first = s.Rear + 0.22f;
        var last = s.DoorFront - 0.1f;
        var count = Math.Max(1, (int)MathF.Round((last - first) / pitch));
        var step = (last - first) / count;
        var doors = s.Style == BusStyle.City ? ExtraDoors(s) : [];
        for (var i = 1; i <= count; i++)
        {
            var z = first + i * step;
            Pillar(kit, s, inset, z, sill, top);
            var nearDoor = MathF.Abs(z - s.DoorCentre) < BusShape.DoorWidth * 0.5f + 0.25f;
            foreach (var d in doors)
            {
                nearDoor |= MathF.Abs(z - d) < 0.85f;
            }
            if (!nearDoor)
            {
                Pillar(kit, s, -inset, z, sill, top);
            }
        }
        Pillar(kit, s, -inset, s.DoorRear - 0.04f, sill, top);
        Pillar(kit, s, -inset, s.DoorFront + 0.04f, sill, top);
        foreach (var d in doors)
        {
            Pillar(kit, s, -inset, d - 0.64f, sill, top);
            Pillar(kit, s, -inset, d + 0.64f, sill, top);
        }

        // A-pillars along the windscreen's rake, the header band across its top.
        var header = top - 0.34f;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (s.Half - 0.05f);
            kit.Beam(new(x, sill, s.ScreenZ(sill) - 0.03f), new(x, top, s.ScreenZ(top) - 0.03f), 0.11f, 0.12f, Frame);
        }
        var n = ScreenNormal(s);
        kit.Face(new(-s.Half + 0.05f, header, s.ScreenZ(header)), new(s.Half - 0.05f, header, s.ScreenZ(header)),
            new(s.Half - 0.05f, top, s.ScreenZ(top)), new(-s.Half + 0.05f, top, s.ScreenZ(top)), n, Frame, twoSided: true);
    }

    /// <summary>The rear window: half its width, its bottom and its top.</summary>
    public static (float HalfWidth, float Bottom, float Top) RearWindow(BusShape s) => (s.Half - 0.34f, s.Sill + 0.12f, s.WindowTop - 0.06f);

    private static void Pillar(BusMeshKit kit, BusShape s, float x, float z, float sill, float top)
    {
        var outer = MathF.Sign(x) * s.Half;
        kit.Box(new(MathF.Min(x, outer) - 0.005f, sill, z - 0.045f), new(MathF.Max(x, outer) + 0.005f, top, z + 0.045f), Frame);
    }

    public static Vector3 ScreenNormal(BusShape s) => Vector3.Normalize(new Vector3(0f, s.Rake, s.WindowTop - s.Sill));

    /// <summary>Bumper, grille, head lamps and indicators, the number plate, wipers and the mirrors on their arms.</summary>
    private static void Front(BusMeshKit kit, BusShape s, BusLivery livery)
    {
        var f = s.Front;
        var b = s.Bottom;
        kit.Box(new(-s.Half + 0.01f, b - 0.12f, f - 0.12f), new(s.Half - 0.01f, b + 0.2f, f + 0.08f), livery.Skirt);
        kit.Face(new(-0.27f, b - 0.04f, f + 0.092f), new(0.27f, b - 0.04f, f + 0.092f), new(0.27f, b + 0.08f, f + 0.092f), new(-0.27f, b + 0.08f, f + 0.092f), Vector3.UnitZ, Plate);
        var grilleTop = s.Style == BusStyle.Coach ? b + 0.62f : b + 0.44f;
        kit.Face(new(-0.55f, b + 0.26f, f + 0.01f), new(0.55f, b + 0.26f, f + 0.01f), new(0.55f, grilleTop, f + 0.01f), new(-0.55f, grilleTop, f + 0.01f), Vector3.UnitZ, Trim);
        for (var y = b + 0.31f; y < grilleTop - 0.03f; y += 0.08f)
        {
            kit.Face(new(-0.52f, y, f + 0.022f), new(0.52f, y, f + 0.022f), new(0.52f, y + 0.035f, f + 0.022f), new(-0.52f, y + 0.035f, f + 0.022f), Vector3.UnitZ, Dark);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var outer = side * (s.Half - 0.1f);
            var inner = side * (s.Half - 0.46f);
            kit.Face(new(inner, b + 0.27f, f + 0.012f), new(outer, b + 0.27f, f + 0.012f), new(outer, b + 0.45f, f + 0.012f), new(inner, b + 0.45f, f + 0.012f), Vector3.UnitZ, HeadLamp, shade: BusMeshKit.Glow);
            var a0 = side * (s.Half - 0.5f);
            var a1 = side * (s.Half - 0.62f);
            kit.Face(new(a1, b + 0.3f, f + 0.012f), new(a0, b + 0.3f, f + 0.012f), new(a0, b + 0.42f, f + 0.012f), new(a1, b + 0.42f, f + 0.012f), Vector3.UnitZ, Amber, shade: BusMeshKit.Glow);

            // Wipers lying on the screen, parked along its bottom edge.
            var n = ScreenNormal(s);
            var y0 = s.Sill + 0.06f;
            var p0 = new Vector3(side * 0.12f, y0, s.ScreenZ(y0)) + n * 0.02f;
            var y1 = s.Sill + 0.16f;
            var p1 = new Vector3(side * 0.95f, y1, s.ScreenZ(y1)) + n * 0.02f;
            kit.Beam(p0, p1, 0.025f, 0.02f, Dark);

            // The mirror: an arm out and forward from the screen's top corner, the head hanging at its end.
            var x = side * s.Half;
            var root = new Vector3(x - side * 0.04f, s.WindowTop - 0.08f, s.ScreenZ(s.WindowTop) - 0.02f);
            var reach = new Vector3(x + side * 0.16f, s.WindowTop - 0.2f, f + 0.34f);
            kit.Beam(root, reach, 0.04f, 0.04f, Frame);
            var headTop = reach.Y;
            kit.Box(new(reach.X - 0.1f, headTop - 0.38f, reach.Z - 0.04f), new(reach.X + 0.1f, headTop, reach.Z + 0.04f), Frame);
            kit.Face(new(reach.X - 0.08f, headTop - 0.36f, reach.Z - 0.045f), new(reach.X + 0.08f, headTop - 0.36f, reach.Z - 0.045f),
                new(reach.X + 0.08f, headTop - 0.02f, reach.Z - 0.045f), new(reach.X - 0.08f, headTop - 0.02f, reach.Z - 0.045f), -Vector3.UnitZ, new Rgba(150, 170, 186));
        }
    }

    /// <summary>Bumper, engine grille, the tail lamps that stay lit, and the plate.</summary>
    private static void Rear(BusMeshKit kit, BusShape s, BusLivery livery)
    {
        var r = s.Rear;
        var b = s.Bottom;
        kit.Box(new(-s.Half + 0.01f, b - 0.12f, r - 0.08f), new(s.Half - 0.01f, b + 0.2f, r + 0.12f), livery.Skirt);
        kit.Face(new(-0.27f, b + 0.24f, r - 0.01f), new(0.27f, b + 0.24f, r - 0.01f), new(0.27f, b + 0.36f, r - 0.01f), new(-0.27f, b + 0.36f, r - 0.01f), -Vector3.UnitZ, RearPlate);
        for (var y = b + 0.45f; y < b + 0.8f; y += 0.09f)
        {
            kit.Face(new(-0.62f, y, r - 0.01f), new(0.62f, y, r - 0.01f), new(0.62f, y + 0.04f, r - 0.01f), new(-0.62f, y + 0.04f, r - 0.01f), -Vector3.UnitZ, Dark);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var outer = side * (s.Half - 0.07f);
            var inner = side * (s.Half - 0.3f);
            kit.Face(new(inner, b + 0.82f, r - 0.012f), new(outer, b + 0.82f, r - 0.012f), new(outer, b + 1f, r - 0.012f), new(inner, b + 1f, r - 0.012f), -Vector3.UnitZ, TailLamp);
            kit.Face(new(inner, b + 0.26f, r - 0.012f), new(outer, b + 0.26f, r - 0.012f), new(outer, b + 0.36f, r - 0.012f), new(inner, b + 0.36f, r - 0.012f), -Vector3.UnitZ, Amber);
        }
    }

    /// <summary>A closed double door on the kerb side of a city bus: panels below the windows, its frame over the glass.</summary>
    private static void StaticDoor(BusMeshKit kit, BusShape s, float z)
    {
        var x = -s.Half - 0.012f;
        const float Half = 0.6f;
        var panel = new Rgba(62, 66, 74);
        kit.Face(new(x, s.Bottom - 0.08f, z - Half), new(x, s.Bottom - 0.08f, z + Half), new(x, s.Sill, z + Half), new(x, s.Sill, z - Half), -Vector3.UnitX, panel);
        kit.Box(new(x - 0.01f, s.Bottom - 0.08f, z - 0.015f), new(x, s.WindowTop, z + 0.015f), Frame);
        kit.Box(new(x - 0.01f, s.Sill - 0.02f, z - Half), new(x, s.Sill + 0.03f, z + Half), Frame);
        kit.Box(new(x - 0.01f, s.Sill + 0.55f, z - Half), new(x, s.Sill + 0.6f, z + Half), Frame);
    }

    /// <summary>The outlines of the luggage bay doors along a coach's lower sides, between its axles.</summary>
    private static void LuggageBays(BusMeshKit kit, BusShape s)
    {
        var front = s.Axles[0] - s.ArchRadius - 0.15f;
        var rear = s.Axles[1] + s.ArchRadius + 0.15f;
        var lo = s.Bottom + BusPaint.SkirtHeight + 0.05f;
        var hi = s.Sill - 0.22f;
        var bays = Math.Max(1, (int)MathF.Round((front - rear) / 1.5f));
        var w = (front - rear) / bays;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (s.Half + 0.008f);
            var n = new Vector3(side, 0f, 0f);
            kit.Face(new(x, lo, rear), new(x, lo, front), new(x, lo + 0.02f, front), new(x, lo + 0.02f, rear), n, Trim);
            kit.Face(new(x, hi - 0.02f, rear), new(x, hi - 0.02f, front), new(x, hi, front), new(x, hi, rear), n, Trim);
            for (var i = 0; i <= bays; i++)
            {
                var z = rear + i * w;
                kit.Face(new(x, lo, z - 0.012f), new(x, lo, z + 0.012f), new(x, hi, z + 0.012f), new(x, hi, z - 0.012f), n, Trim);
            }
        }
    }

    /// <summary>What shows through the glass: the seat backs in rows, the driver at the wheel, the dashboard, the entrance and its rails.</summary>
    private static void Interior(BusMeshKit kit, BusShape s, BusLivery livery)
    {
        var sill = s.Sill;
        var rise = s.Style == BusStyle.Coach ? 0.4f : 0.22f;
        var pitch = s.Style == BusStyle.Coach ? 0.82f : 0.9f;
        var doors = s.Style == BusStyle.City ? ExtraDoors(s) : [];
        for (var z = s.DoorRear - 0.35f; z > s.Rear + 0.45f; z -= pitch)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var nearDoor = false;
                foreach (var d in doors)
                {
                    nearDoor |= side < 0f && MathF.Abs(z - d) < 0.9f;
                }
                if (nearDoor)
                {
                    continue;
                }
                var x0 = side * 0.3f;
                var x1 = side * (s.Half - 0.12f);
                kit.Box(new(MathF.Min(x0, x1), sill - 0.05f, z - 0.06f), new(MathF.Max(x0, x1), sill + rise, z + 0.06f), livery.Seats);
                if (s.Style == BusStyle.Coach)
                {
                    kit.Box(new(MathF.Min(x0, x1) + 0.04f, sill + rise, z - 0.07f), new(MathF.Max(x0, x1) - 0.04f, sill + rise + 0.1f, z + 0.07f), Headrest);
                }
            }
        }
        if (s.Style == BusStyle.City)
        {
            for (var z = s.DoorRear - 1.2f; z > s.Rear + 1f; z -= 2.6f)
            {
                kit.Box(new(-0.3f, sill, z - 0.02f), new(-0.26f, s.WindowTop, z + 0.02f), Rail);
                kit.Box(new(0.26f, sill, z - 0.02f), new(0.3f, s.WindowTop, z + 0.02f), Rail);
            }
        }

        // The entrance: a floor rising from the step to where the walk in ends, level beyond, a rail either side.
        var right = -s.Half;
        var edge = right + 0.02f;
        var walkEnd = s.DoorX - BusShape.RightSign * BusShape.WalkIn;
        var inner = right + BusShape.EntranceDepth;
        const float Step = BusShape.EntranceStep;
        const float Ground = 0.02f;
        var y1 = BusShape.EntranceFloor;
        kit.Face(new(edge, Step, s.DoorRear), new(walkEnd, y1, s.DoorRear), new(walkEnd, y1, s.DoorFront), new(edge, Step, s.DoorFront), Vector3.Normalize(new Vector3(Step - y1, walkEnd - edge, 0f)), Floor);
        kit.Face(new(walkEnd, y1, s.DoorRear), new(inner, y1, s.DoorRear), new(inner, y1, s.DoorFront), new(walkEnd, y1, s.DoorFront), Vector3.UnitY, Floor);
        kit.Face(new(edge, Ground, s.DoorRear), new(edge, Ground, s.DoorFront), new(edge, Step, s.DoorFront), new(edge, Step, s.DoorRear), -Vector3.UnitX, Trim);
        foreach (var (z, facing) in new[] { (s.DoorRear, -1f), (s.DoorFront, 1f) })
        {
            kit.Polygon([new(edge, Ground, z), new(edge, Step, z), new(walkEnd, y1, z), new(inner, y1, z), new(inner, Ground, z)], new Vector3(0f, 0f, facing), Trim);
        }
        kit.Box(new(right + 0.22f, BusShape.EntranceFloor, s.DoorRear + 0.08f), new(right + 0.26f, s.WindowTop, s.DoorRear + 0.12f), Rail);
        kit.Box(new(right + 0.22f, BusShape.EntranceFloor, s.DoorFront - 0.12f), new(right + 0.26f, s.WindowTop, s.DoorFront - 0.08f), Rail);

        // The dashboard under the windscreen, the driver behind the wheel on the left.
        kit.Box(new(-s.Half + 0.1f, sill - 0.1f, s.Front - 0.42f), new(s.Half - 0.1f, sill + 0.1f, s.ScreenZ(sill) - 0.06f), Trim);
        var eye = new Vector3(s.Half - 0.65f, s.Height * 0.66f - 0.02f, s.Front - 0.5f);
        kit.Shape(Head, Matrix4x4.CreateTranslation(eye), Skin);
        kit.Box(eye + new Vector3(-0.1f, 0.04f, -0.1f), eye + new Vector3(0.1f, 0.12f, 0.06f), Hair);
        var neck = eye.Y - 0.14f;
        kit.Box(new(eye.X - 0.21f, neck - 0.5f, eye.Z - 0.16f), new(eye.X + 0.21f, neck, eye.Z + 0.08f), Shirt);
        kit.Box(new(eye.X - 0.25f, neck - 0.95f, eye.Z - 0.3f), new(eye.X + 0.25f, neck + 0.05f, eye.Z - 0.2f), livery.Seats);
        var wheel = new Vector3(eye.X, neck - 0.36f, eye.Z + 0.42f);
        foreach (var side in new[] { -1f, 1f })
        {
            kit.Beam(new(eye.X + side * 0.18f, neck - 0.08f, eye.Z - 0.02f), wheel + new Vector3(side * 0.15f, 0.02f, -0.04f), 0.08f, 0.08f, Shirt);
        }
        // The steering wheel: a rim of short beams, tilted towards the driver.
        var tilt = Matrix4x4.CreateRotationX(MathF.PI * 0.3f) * Matrix4x4.CreateTranslation(wheel);
        for (var k = 0; k < 10; k++)
        {
            var (s0, c0) = MathF.SinCos(MathF.Tau * k / 10f);
            var (s1, c1) = MathF.SinCos(MathF.Tau * (k + 1) / 10f);
            kit.Beam(Vector3.Transform(new Vector3(c0 * 0.2f, 0f, s0 * 0.2f), tilt), Vector3.Transform(new Vector3(c1 * 0.2f, 0f, s1 * 0.2f), tilt), 0.035f, 0.035f, Dark);
        }
    }

    /// <summary>The glass, last of all: side windows either side of the doors, the rear window, and the windscreen under its header band.</summary>
    private static void Glazing(BusMeshKit kit, BusShape s)
    {
        var sill = s.Sill;
        var top = s.WindowTop;
        var x = s.Half - 0.035f;
        SideGlass(kit, s, x, s.Rear + 0.1f, s.Front);
        SideGlass(kit, s, -x, s.Rear + 0.1f, s.DoorRear - 0.04f);
        SideGlass(kit, s, -x, s.DoorFront + 0.04f, s.Front);
        var (wx, wy0, wy1) = RearWindow(s);
        var back = s.Rear + 0.01f;
        kit.Face(new(-wx, wy0, back), new(wx, wy0, back), new(wx, wy1, back), new(-wx, wy1, back), -Vector3.UnitZ, Glass, twoSided: true);
        var header = top - 0.34f;
        var w = s.Half - 0.06f;
        kit.Face(new(-w, sill + 0.01f, s.ScreenZ(sill)), new(w, sill + 0.01f, s.ScreenZ(sill)), new(w, header, s.ScreenZ(header)), new(-w, header, s.ScreenZ(header)),
            ScreenNormal(s), Glass, twoSided: true);
    }

    /// <summary>A side window from z0 to z1 that stops at the windscreen's rake.</summary>
    private static void SideGlass(BusMeshKit kit, BusShape s, float x, float z0, float z1)
    {
        var sill = s.Sill;
        var top = s.WindowTop;
        var n = new Vector3(MathF.Sign(x), 0f, 0f);
        var bottomEnd = MathF.Min(z1, s.ScreenZ(sill) - 0.04f);
        var topEnd = MathF.Min(z1, s.ScreenZ(top) - 0.04f);
        kit.Face(new(x, sill, z0), new(x, sill, bottomEnd), new(x, top, topEnd), new(x, top, z0), n, Glass, twoSided: true);
    }

    public static Rgba Darker(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
