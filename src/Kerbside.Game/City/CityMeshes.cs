/*
 * Holds the city's shared prop geometry and builds the block plates. The static fields run their
 * builders once, on first use of the class, and each composite prop is assembled by appending
 * primitives, mostly the unit box stretched and moved by Place, into one mesh around a local foot
 * point. Plate instead makes a new mesh per call from an outline, with AddFacing settling the
 * winding of its triangles. The collision and view boxes of a prop are typed in by hand and not
 * measured from its mesh, so a changed shape needs its box checked as well.
 */
using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>The shared low-poly meshes of the city, built once; each prop is one part with its colours baked in.</summary>
internal static class CityMeshes
{
    /// <summary>
    /// Must stay above the fields whose builders append it: static fields are initialised in
    /// textual order, so a builder run earlier would find null here. Readonly protects only the
    /// reference, so code that adds vertices to this mesh would change it for every user.
    /// </summary>
    public static readonly MeshData UnitBox = MeshBuilder.Box(1f, 1f, 1f);

    public static readonly MeshData UnitPlane = MeshBuilder.Plane(1f, 1f);

    public static readonly MeshData TreeTrunk = MeshBuilder.Cylinder(0.18f, 3f, 6).Paint(new Rgba(110, 80, 55, 255));

    /// <summary>
    /// Gets no Paint call, unlike the trunk, and is kept as a separate mesh so that the two can be
    /// coloured and placed independently.
    /// </summary>
    public static readonly MeshData TreeCrown = MeshBuilder.Sphere(1.8f, 8, 3);

    public static readonly MeshData Lamp = BuildLamp();

    public static readonly MeshData Bench = BuildBench();

    public static readonly MeshData Bin = MeshBuilder.Cylinder(0.3f, 0.9f, 8).Paint(new Rgba(45, 80, 55, 255));

    public static readonly MeshData Shelter = BuildShelter();

    public static readonly MeshData StopSign = BuildStopSign();

    /// <summary>A small car standing along the street (length along local x), its body white to take the prop's colour.</summary>
    public static readonly MeshData ParkedCar = BuildParkedCar();

    /// <summary>A water tank on legs for flat roofs.</summary>
    public static readonly MeshData Tank = BuildTank();

    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost matrix acts first: the unit mesh is
    /// stretched along its own axes, then turned, then moved. With the rotation before the scale, a
    /// turned box would be sheared. For example, size (0.1, 0.1, 1.4) at centre (0, 5.95, 0.7)
    /// without rotation spans z 0 to 1.4.
    /// </summary>
    public static Matrix4x4 Place(Vector3 size, Quaternion rotation, Vector3 center) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center);

    /// <summary>What of a prop stands above a bus's roof and stops only the camera's view: a tree's crown, a lamp's arm and head.</summary>
    public static (Vector3 Center, Vector3 Half)? PropViewBox(PropKind kind) => kind switch
    {
        PropKind.Tree => (new Vector3(0f, 4.3f, 0f), new Vector3(1.6f, 1.6f, 1.6f)),
        PropKind.Lamp => (new Vector3(0f, 5.9f, 0.8f), new Vector3(0.25f, 0.2f, 0.85f)),
        _ => null,
    };

    /// <summary>The prop's own collision box in its local frame (centre above its foot point and half extents).</summary>
    public static (Vector3 Center, Vector3 Half, string Tag) PropBox(PropKind kind) => kind switch
    {
        PropKind.Tree => (new Vector3(0f, 1.5f, 0f), new Vector3(0.2f, 1.5f, 0.2f), "Tree"),
        PropKind.Lamp => (new Vector3(0f, 3f, 0f), new Vector3(0.12f, 3f, 0.12f), "Lamp"),
        PropKind.Bench => (new Vector3(0f, 0.45f, 0f), new Vector3(0.8f, 0.45f, 0.3f), "Bench"),
        PropKind.Bin => (new Vector3(0f, 0.45f, 0f), new Vector3(0.3f, 0.45f, 0.3f), "Bin"),
        PropKind.Shelter => (new Vector3(0f, 1.35f, 0f), new Vector3(2.1f, 1.35f, 0.8f), "Shelter"),
        PropKind.ParkedCar => (new Vector3(0f, 0.7f, 0f), new Vector3(2.1f, 0.7f, 0.9f), "ParkedCar"),
        _ => (new Vector3(0f, 1.3f, 0f), new Vector3(0.1f, 1.3f, 0.1f), "Sign"),
    };

    /// <summary>
    /// The post is raised by half its height to stand on y 0, and the arm and head reach out along
    /// local +z. The head ends at z 1.3 + 0.3 = 1.6, just inside the lamp's view box, which ends at
    /// 0.8 + 0.85 = 1.65; a longer arm needs a larger box there.
    /// </summary>
    private static MeshData BuildLamp()
    {
        var mesh = new MeshData();
        var grey = new Rgba(70, 75, 80, 255);
        mesh.Append(MeshBuilder.Cylinder(0.08f, 6f, 6), Matrix4x4.CreateTranslation(0f, 3f, 0f), grey);
        mesh.Append(UnitBox, Place(new Vector3(0.1f, 0.1f, 1.4f), Quaternion.Identity, new Vector3(0f, 5.95f, 0.7f)), grey);
        mesh.Append(UnitBox, Place(new Vector3(0.35f, 0.15f, 0.6f), Quaternion.Identity, new Vector3(0f, 5.85f, 1.3f)), new Rgba(250, 235, 180, 255));
        return mesh;
    }

    /// <summary>
    /// The backrest sits at negative z, so a sitter faces local +z. The legs end at y 0.445, inside
    /// the seat board that starts at 0.41, which leaves no gap between them.
    /// </summary>
    private static MeshData BuildBench()
    {
        var mesh = new MeshData();
        var wood = new Rgba(150, 105, 65, 255);
        var iron = new Rgba(50, 50, 55, 255);
        mesh.Append(UnitBox, Place(new Vector3(1.6f, 0.08f, 0.45f), Quaternion.Identity, new Vector3(0f, 0.45f, 0f)), wood);
        mesh.Append(UnitBox, Place(new Vector3(1.6f, 0.4f, 0.06f), Quaternion.Identity, new Vector3(0f, 0.75f, -0.22f)), wood);
        mesh.Append(UnitBox, Place(new Vector3(0.08f, 0.45f, 0.4f), Quaternion.Identity, new Vector3(-0.7f, 0.22f, 0f)), iron);
        mesh.Append(UnitBox, Place(new Vector3(0.08f, 0.45f, 0.4f), Quaternion.Identity, new Vector3(0.7f, 0.22f, 0f)), iron);
        return mesh;
    }

    // Open side towards local +z, the street.
    private static MeshData BuildShelter()
    {
        var mesh = new MeshData();
        var frame = new Rgba(60, 70, 85, 255);
        var glass = new Rgba(165, 195, 210, 255);
        mesh.Append(UnitBox, Place(new Vector3(4.2f, 0.15f, 1.6f), Quaternion.Identity, new Vector3(0f, 2.6f, 0f)), frame);
        mesh.Append(UnitBox, Place(new Vector3(4f, 2.2f, 0.06f), Quaternion.Identity, new Vector3(0f, 1.35f, -0.72f)), glass);
        mesh.Append(UnitBox, Place(new Vector3(0.06f, 2.2f, 1.3f), Quaternion.Identity, new Vector3(-2.05f, 1.35f, -0.1f)), glass);
        mesh.Append(UnitBox, Place(new Vector3(0.06f, 2.2f, 1.3f), Quaternion.Identity, new Vector3(2.05f, 1.35f, -0.1f)), glass);
        mesh.Append(UnitBox, Place(new Vector3(2.4f, 0.08f, 0.4f), Quaternion.Identity, new Vector3(0f, 0.5f, -0.45f)), new Rgba(150, 105, 65, 255));
        // The kerb gets four vertices of its own per edge instead of reusing the rim, because a
        // shared vertex could hold only one normal and one colour, and the top needs different
        // ones.
        mesh.Append(UnitBox, Place(new Vector3(1.2f, 0.5f, 0.08f), Quaternion.Identity, new Vector3(1.3f, 2.2f, 0.75f)), new Rgba(240, 190, 40, 255));
        return mesh;
    }

    /// <summary>
    /// The glass block spans y 0.945 to 1.495 and so dips slightly into both the body below (top at
    /// 0.95) and the roof panel above (bottom at 1.48), which closes the seams.
    /// </summary>
    private static MeshData BuildParkedCar()
    {
        var mesh = new MeshData();
        var tyre = new Rgba(30, 30, 32, 255);
        var glass = new Rgba(60, 74, 90, 255);
        mesh.Append(MeshBuilder.RoundedBox(new Vector3(4.2f, 0.7f, 1.76f), 0.12f), Matrix4x4.CreateTranslation(0f, 0.6f, 0f), Rgba.White);
        mesh.Append(UnitBox, Place(new Vector3(2.3f, 0.55f, 1.6f), Quaternion.Identity, new Vector3(-0.2f, 1.22f, 0f)), glass);
        mesh.Append(UnitBox, Place(new Vector3(1.9f, 0.08f, 1.5f), Quaternion.Identity, new Vector3(-0.2f, 1.52f, 0f)), Rgba.White);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(1.35f, 0.78f), (-1.35f, 0.78f), (1.35f, -0.78f), (-1.35f, -0.78f)])
        {
            // The wheels rest on y 0 and reach z 0.78 + 0.12 = 0.90, a little beyond the body's
            // side at 0.88, so their outer faces stay visible and do not coincide with it.
            mesh.Append(UnitBox, Place(new Vector3(0.66f, 0.62f, 0.24f), Quaternion.Identity, new Vector3(x, 0.31f, z)), tyre);
        }

        return mesh;
    }

    private static MeshData BuildTank()
    {
        var mesh = new MeshData();
        var metal = new Rgba(120, 110, 100, 255);
        mesh.Append(MeshBuilder.Cylinder(1.1f, 1.8f, 8), Matrix4x4.CreateTranslation(0f, 0.9f, 0f), new Rgba(150, 130, 110, 255));
        // The cone's centre is the cylinder's height plus half its own, 1.8 + 0.25 = 2.05, so it
        // rests on the rim; its larger radius leaves an overhang of 0.1.
        mesh.Append(MeshBuilder.Cone(1.2f, 0.5f, 8), Matrix4x4.CreateTranslation(0f, 2.05f, 0f), metal);
        return mesh;
    }

    private static MeshData BuildStopSign()
    {
        var mesh = new MeshData();
        mesh.Append(MeshBuilder.Cylinder(0.05f, 2.6f, 6), Matrix4x4.CreateTranslation(0f, 1.3f, 0f), new Rgba(80, 80, 85, 255));
        mesh.Append(UnitBox, Place(new Vector3(0.6f, 0.6f, 0.05f), Quaternion.Identity, new Vector3(0f, 2.5f, 0f)), new Rgba(240, 190, 40, 255));
        // Slightly thicker than the yellow board (0.06 against 0.05), so the blue field stands
        // 0.005 proud on both faces and neither side flickers from coplanar surfaces.
        mesh.Append(UnitBox, Place(new Vector3(0.4f, 0.2f, 0.06f), Quaternion.Identity, new Vector3(0f, 2.55f, 0f)), new Rgba(30, 90, 170, 255));
        return mesh;
    }

    /// <summary>A raised plate (a block's pavement) with rounded corners; top and kerb sides get their own colours.</summary>
    /// <summary>Straight edges a plate's rounded corner is drawn with (and its kerb collides along).</summary>
    public const int CornerSteps = 6;

    /// <summary>
    /// Builds the plate centred on the origin, with its top at half of size.Y, from a top face and
    /// kerb sides but no underside. The radii go round the corners in the order (-x, -z), (+x, -z),
    /// (+x, +z), (-x, +z).
    /// </summary>
    public static MeshData Plate(Vector3 size, Vector4 radii, Rgba top, Rgba kerb)
    {
        var outline = new List<Vector2>();
        var hx = size.X * 0.5f;
        var hz = size.Z * 0.5f;
        Span<Vector2> corners = [new(-hx, -hz), new(hx, -hz), new(hx, hz), new(-hx, hz)];
        Span<float> r = [radii.X, radii.Y, radii.Z, radii.W];
        for (var c = 0; c < 4; c++)
        {
            // Limits the radius to half the shorter side so that neighbouring arcs cannot overlap:
            // a 10 by 6 plate asked for 4 gets 3.
            var radius = Math.Clamp(r[c], 0f, MathF.Min(hx, hz));
            if (radius < 0.01f)
            {
                outline.Add(corners[c]);
                continue;
            }

            var sx = MathF.Sign(corners[c].X);
            var sz = MathF.Sign(corners[c].Y);
            var centre = new Vector2(corners[c].X - sx * radius, corners[c].Y - sz * radius);
            // Corner c spans a quarter turn; the start angle keeps the outline going round in one direction.
            var start = c switch { 0 => MathF.PI, 1 => 1.5f * MathF.PI, 2 => 0f, _ => 0.5f * MathF.PI };
            // Both ends are included, giving CornerSteps + 1 points. On a 10 by 10 plate with
            // radius 2, corner 0 has its centre at (-3, -3) and runs from (-5, -3) to (-3, -5).
            for (var k = 0; k <= CornerSteps; k++)
            {
                var a = start + 0.5f * MathF.PI * k / CornerSteps;
                outline.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }

        // For n outline points this counts one centre, n rim and 4n kerb vertices, and 3n fan plus
        // 6n kerb indices. Four rounded corners give n = 28, so 141 and 252.
        var mesh = new MeshData(outline.Count * 5 + 1, outline.Count * 9);
        var y = size.Y * 0.5f;
        var mid = mesh.AddVertex(new Vector3(0f, y, 0f), Vector3.UnitY, new Vector2(0.5f, 0.5f), top);
        var first = mesh.VertexCount;
        foreach (var p in outline)
        {
            mesh.AddVertex(new Vector3(p.X, y, p.Y), Vector3.UnitY, new Vector2(p.X / size.X + 0.5f, p.Y / size.Z + 0.5f), top);
        }

        for (var i = 0; i < outline.Count; i++)
        {
            // A fan from the middle covers the top only because the outline is convex and
            // surrounds the origin; the modulo closes it with the first rim vertex.
            AddFacing(mesh, mid, first + i, first + (i + 1) % outline.Count, Vector3.UnitY);
        }

        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var edge = b - a;
            // Arcs that meet at the clamped radius repeat a point, and normalising the zero-length
            // edge between them would give a NaN normal.
            if (edge.LengthSquared() < 1e-6f)
            {
                continue;
            }

            var n = Vector3.Normalize(new Vector3(edge.Y, 0f, -edge.X));
            // The sum a + b is twice the edge's midpoint and points away from the plate's centre,
            // so a normal against it faces inwards and is flipped.
            if (Vector3.Dot(n, new Vector3(a.X + b.X, 0f, a.Y + b.Y)) < 0f)
            {
                n = -n;
            }

            var v0 = mesh.AddVertex(new Vector3(a.X, -y, a.Y), n, Vector2.Zero, kerb);
            var v1 = mesh.AddVertex(new Vector3(b.X, -y, b.Y), n, Vector2.UnitX, kerb);
            var v2 = mesh.AddVertex(new Vector3(b.X, y, b.Y), n, Vector2.One, kerb);
            var v3 = mesh.AddVertex(new Vector3(a.X, y, a.Y), n, Vector2.UnitY, kerb);
            AddFacing(mesh, v0, v1, v2, n);
            AddFacing(mesh, v0, v2, v3, n);
        }

        return mesh;
    }

    // Counter-clockwise seen from the side the normal points to.
    private static void AddFacing(MeshData mesh, int a, int b, int c, Vector3 normal)
    {
        // The vertices must already be in the mesh, as the winding is judged from their positions.
        // With a at the origin, b on +x and c on +z, the cross product points to -y, so for an
        // upward normal b and c are swapped.
        var p = mesh.Positions;
        var cross = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(cross, normal) >= 0f)
        {
            mesh.AddTriangle(a, b, c);
        }
        else
        {
            mesh.AddTriangle(a, c, b);
        }
    }
}
