/*
 * Generates vertices and triangles for simple solids and hands them back as new MeshData; nothing
 * is kept between calls. The public methods check or clamp their arguments, add vertices with
 * their normals, and mostly leave the winding to helpers. Box faces go through AddConvexFace,
 * which sorts the corners around the given normal, while round shapes and the plane go through
 * AddOriented, which turns a triangle to agree with its vertex normals. The normals therefore
 * decide which side is the front, and a wrong normal also flips the face. Quad alone lists its
 * corners in final order itself.
 */
using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// Low-poly primitives centred on the origin with outward normals, 0..1 uvs and counter-clockwise
/// front faces. Round shapes stand along y; the plane lies in xz facing +y; the quad lies in xy facing +z.
/// </summary>
public static class MeshBuilder
{
    public static MeshData Box(Vector3 size) => RoundedBox(size, 0f);

    public static MeshData Box(float x, float y, float z) => RoundedBox(new Vector3(x, y, z), 0f);

    /// <summary>A box whose twelve edges are cut by a flat bevel of width <paramref name="bevel"/>.</summary>
    public static MeshData RoundedBox(Vector3 size, float bevel)
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        var half = size * 0.5f;
        // The bevel is the inset along each axis, held to half the smallest half-size so the flat
        // faces keep some area: a 2 x 1 x 4 box allows at most 0.25. A negative bevel becomes 0
        // and gives a plain box.
        bevel = Math.Clamp(bevel, 0f, 0.5f * MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(bevel);
        // Faces do not share vertices, because each has its own flat normal. Bevelled: 24 + 48 +
        // 24 = 96 vertices and 36 + 72 + 24 = 132 indices, for 6 faces, 12 edge strips and 8
        // corner triangles.
        var mesh = new MeshData(bevel > 0f ? 6 * 4 + 12 * 4 + 8 * 3 : 24, bevel > 0f ? 132 : 36);
        Span<Vector3> quad = stackalloc Vector3[4];
        Span<Vector3> tri = stackalloc Vector3[3];
        for (var a = 0; a < 3; a++)
        {
            // The other two axes in cyclic order, so one loop body serves all three directions: a
            // = 1 (y) gives b = 2 (z) and c = 0 (x).
            var b = (a + 1) % 3;
            var c = (a + 2) % 3;
            for (var s = -1; s <= 1; s += 2)
            {
                quad[0] = Compose(a, s * Get(half, a), b, -Get(inner, b), c, -Get(inner, c));
                quad[1] = Compose(a, s * Get(half, a), b, Get(inner, b), c, -Get(inner, c));
                quad[2] = Compose(a, s * Get(half, a), b, Get(inner, b), c, Get(inner, c));
                quad[3] = Compose(a, s * Get(half, a), b, -Get(inner, b), c, Get(inner, c));
                // The corner order above does not matter, since AddConvexFace sorts the points. It
                // sorts them in place, so the buffer is filled afresh for each face.
                AddConvexFace(mesh, quad, Compose(a, s, b, 0f, c, 0f), Rgba.White);
            }
        }

        if (bevel <= 0f)
        {
            return mesh;
        }

        for (var a = 0; a < 3; a++)
        {
            var b = (a + 1) % 3;
            var c = (a + 2) % 3;
            for (var sa = -1; sa <= 1; sa += 2)
            {
                for (var sb = -1; sb <= 1; sb += 2)
                {
                    // The edge strip runs along c and joins the rim of the a face (first two
                    // points) to the rim of the b face (last two). Three axes times four sign
                    // pairs make the twelve edges.
                    quad[0] = Compose(a, sa * Get(half, a), b, sb * Get(inner, b), c, -Get(inner, c));
                    quad[1] = Compose(a, sa * Get(half, a), b, sb * Get(inner, b), c, Get(inner, c));
                    quad[2] = Compose(a, sa * Get(inner, a), b, sb * Get(half, b), c, Get(inner, c));
                    quad[3] = Compose(a, sa * Get(inner, a), b, sb * Get(half, b), c, -Get(inner, c));
                    AddConvexFace(mesh, quad, Vector3.Normalize(Compose(a, sa, b, sb, c, 0f)), Rgba.White);
                }
            }
        }

        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    // Each point is the nearest corner of one of the three faces meeting here. The
                    // inset is equal on all axes, so the diagonal (sx, sy, sz) is exactly
                    // perpendicular to the triangle.
                    tri[0] = new Vector3(sx * half.X, sy * inner.Y, sz * inner.Z);
                    tri[1] = new Vector3(sx * inner.X, sy * half.Y, sz * inner.Z);
                    tri[2] = new Vector3(sx * inner.X, sy * inner.Y, sz * half.Z);
                    AddConvexFace(mesh, tri, Vector3.Normalize(new Vector3(sx, sy, sz)), Rgba.White);
                }
            }
        }

        return mesh;
    }

    /// <summary>A cylinder of the given radius and height standing on y, with flat caps.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 16)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        segments = Math.Max(3, segments);
        var mesh = new MeshData((segments + 1) * 2 + 2 * (segments + 1), segments * 12);
        var top = height * 0.5f;
        // Runs one step past the last segment: the seam column is stored twice at the same place,
        // once with u = 1 and once with u = 0, so the texture does not run backwards over the last
        // segment.
        for (var j = 0; j <= segments; j++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * j / segments);
            var normal = new Vector3(cos, 0f, sin);
            // Seen from outside, a growing angle moves to the left, so u falls with it to keep the
            // texture from being mirrored.
            var u = 1f - (float)j / segments;
            mesh.AddVertex(new Vector3(cos * radius, -top, sin * radius), normal, new Vector2(u, 1f), Rgba.White);
            mesh.AddVertex(new Vector3(cos * radius, top, sin * radius), normal, new Vector2(u, 0f), Rgba.White);
        }

        for (var j = 0; j < segments; j++)
        {
            // Columns are stored as bottom, top pairs: i and i + 1 are this column, i + 2 and i +
            // 3 the next.
            var i = j * 2;
            AddOriented(mesh, i, i + 1, i + 3);
            AddOriented(mesh, i, i + 3, i + 2);
        }

        AddCap(mesh, top, radius, segments, up: true);
        AddCap(mesh, -top, radius, segments, up: false);
        return mesh;
    }

    /// <summary>A cone with its base at -height/2 and its tip at +height/2.</summary>
    public static MeshData Cone(float radius, float height, int segments = 16)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        segments = Math.Max(3, segments);
        var mesh = new MeshData(segments * 3 + segments + 1, segments * 6);
        var top = height * 0.5f;
        for (var j = 0; j < segments; j++)
        {
            var a0 = MathF.Tau * j / segments;
            var a1 = MathF.Tau * (j + 1) / segments;
            var b0 = mesh.AddVertex(RingPoint(a0, radius, -top), SlantNormal(a0, radius, height), new Vector2(1f - (float)j / segments, 1f), Rgba.White);
            var b1 = mesh.AddVertex(RingPoint(a1, radius, -top), SlantNormal(a1, radius, height), new Vector2(1f - (float)(j + 1) / segments, 1f), Rgba.White);
            // One tip per side face, with the face's middle normal, so the shading does not pinch at the tip.
            var tip = mesh.AddVertex(new Vector3(0f, top, 0f), SlantNormal(0.5f * (a0 + a1), radius, height), new Vector2(1f - (j + 0.5f) / segments, 0f), Rgba.White);
            AddOriented(mesh, b0, tip, b1);
        }

        AddCap(mesh, -top, radius, segments, up: false);
        return mesh;
    }

    /// <summary>A capsule standing on y, <paramref name="height"/> from tip to tip (at least twice the radius).</summary>
    public static MeshData Capsule(float radius, float height, int segments = 16, int rings = 4)
    {
        RequirePositive(radius, nameof(radius));
        segments = Math.Max(3, segments);
        rings = Math.Max(1, rings);
        // A height below twice the radius leaves no straight part, so the result is a sphere of
        // the full radius, taller than asked for. This is also why height is not checked.
        var halfCylinder = MathF.Max(0f, height * 0.5f - radius);
        var rows = 2 * (rings + 1);
        // The index count is an upper bound, as AddOriented drops the triangles that collapse at
        // the poles.
        var mesh = new MeshData(rows * (segments + 1), (rows - 1) * segments * 6);
        var total = 2f * (halfCylinder + radius);
        for (var r = 0; r < rows; r++)
        {
            var upper = r <= rings;
            // phi is the angle down from the top pole. With 4 rings, rows 0 to 4 run from 0 to 90
            // degrees and rows 5 to 9 from 90 to 180. The equator thus appears twice, shifted up
            // and down by halfCylinder, and the band between the two rows is the straight side.
            var phi = upper ? MathF.PI * 0.5f * r / rings : MathF.PI * 0.5f * (1f + (float)(r - rings - 1) / rings);
            var (sinPhi, cosPhi) = MathF.SinCos(phi);
            var y = cosPhi * radius + (upper ? halfCylinder : -halfCylinder);
            for (var j = 0; j <= segments; j++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * j / segments);
                var normal = new Vector3(sinPhi * cos, cosPhi, sinPhi * sin);
                // v follows height, not arc length: 0 at the top tip, 1 at the bottom.
                var uv = new Vector2(1f - (float)j / segments, (total * 0.5f - y) / total);
                mesh.AddVertex(new Vector3(normal.X * radius, y, normal.Z * radius), normal, uv, Rgba.White);
            }
        }

        AddGrid(mesh, 0, rows, segments + 1);
        return mesh;
    }

    /// <summary>
    /// At this height the straight part is zero, so the band between the two equator rows has no
    /// area and is dropped. The rings count one hemisphere: 4 give 8 bands from pole to pole.
    /// </summary>
    public static MeshData Sphere(float radius, int segments = 16, int rings = 4) => Capsule(radius, 2f * radius, segments, rings);

    /// <summary>A flat plane in xz facing +y, split into a grid so per-vertex fog and light stay smooth.</summary>
    public static MeshData Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1)
    {
        RequirePositive(width, nameof(width));
        RequirePositive(depth, nameof(depth));
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        // Neighbouring cells share vertices: 2 x 1 divisions make 6 vertices and 12 indices.
        var mesh = new MeshData((divisionsX + 1) * (divisionsZ + 1), divisionsX * divisionsZ * 6);
        for (var z = 0; z <= divisionsZ; z++)
        {
            for (var x = 0; x <= divisionsX; x++)
            {
                var u = (float)x / divisionsX;
                var v = (float)z / divisionsZ;
                mesh.AddVertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v), Rgba.White);
            }
        }

        AddGrid(mesh, 0, divisionsZ + 1, divisionsX + 1);
        return mesh;
    }

    /// <summary>A single quad in xy facing +z, uv (0,0) at its top-left corner.</summary>
    public static MeshData Quad(float width, float height)
    {
        RequirePositive(width, nameof(width));
        RequirePositive(height, nameof(height));
        var mesh = new MeshData(4, 6);
        var w = width * 0.5f;
        var h = height * 0.5f;
        var a = mesh.AddVertex(new Vector3(-w, -h, 0f), Vector3.UnitZ, new Vector2(0f, 1f), Rgba.White);
        var b = mesh.AddVertex(new Vector3(w, -h, 0f), Vector3.UnitZ, new Vector2(1f, 1f), Rgba.White);
        var c = mesh.AddVertex(new Vector3(w, h, 0f), Vector3.UnitZ, new Vector2(1f, 0f), Rgba.White);
        var d = mesh.AddVertex(new Vector3(-w, h, 0f), Vector3.UnitZ, new Vector2(0f, 0f), Rgba.White);
        // Counter-clockwise as seen from +z, starting at the bottom left. No normal check happens
        // on this path, so the order here sets the front face.
        mesh.AddQuad(a, b, c, d);
        return mesh;
    }

    /// <summary>
    /// Adds a disc as a fan around a centre vertex. It has its own rim vertices because the side's
    /// normals point elsewhere. The flag only picks the normal; AddOriented derives the winding
    /// from it, so both caps use the same vertex order.
    /// </summary>
    private static void AddCap(MeshData mesh, float y, float radius, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = mesh.AddVertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f), Rgba.White);
        for (var j = 0; j <= segments; j++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * j / segments);
            mesh.AddVertex(new Vector3(cos * radius, y, sin * radius), normal, new Vector2(0.5f + 0.5f * cos, 0.5f + 0.5f * sin), Rgba.White);
        }

        for (var j = 0; j < segments; j++)
        {
            // The rim starts right after the centre and has segments + 1 points, so centre + 2 + j
            // stays in range on the last step.
            AddOriented(mesh, centre, centre + 1 + j, centre + 2 + j);
        }
    }

    /// <summary>
    /// Joins vertices stored row by row from first into two triangles per cell. With 17 columns,
    /// row 1 and column 2 give i = 19 and the cell 19, 20, 36, 37.
    /// </summary>
    private static void AddGrid(MeshData mesh, int first, int rows, int columns)
    {
        for (var r = 0; r < rows - 1; r++)
        {
            for (var c = 0; c < columns - 1; c++)
            {
                var i = first + r * columns + c;
                AddOriented(mesh, i, i + columns, i + columns + 1);
                AddOriented(mesh, i, i + columns + 1, i + 1);
            }
        }
    }

    /// <summary>Adds the triangle facing the way its vertex normals point; drops it when it has no area (at a pole).</summary>
    private static void AddOriented(MeshData mesh, int a, int b, int c)
    {
        var p = mesh.Positions;
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        // The cross product's length is twice the area. The limit is absolute, not relative to the
        // mesh: a right triangle with legs of 0.0003 (cross length 9e-8, under 1e-7) is dropped as
        // well.
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }

        var n = mesh.Normals;
        // Summing the three normals gives the side the surface should face, even where they differ
        // around a curve; a face pointing away has two corners swapped.
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) >= 0f)
        {
            mesh.AddTriangle(a, b, c);
        }
        else
        {
            mesh.AddTriangle(a, c, b);
        }
    }

    /// <summary>Adds a convex polygon with one flat normal, its corners sorted counter-clockwise around it.</summary>
    private static void AddConvexFace(MeshData mesh, Span<Vector3> points, Vector3 normal, Rgba color)
    {
        // The helper axis must not be parallel to the normal, or the cross product below would
        // vanish; for faces pointing nearly straight up or down, -z takes over.
        var up = MathF.Abs(normal.Y) < 0.99f ? Vector3.UnitY : -Vector3.UnitZ;
        var u = Vector3.Normalize(Vector3.Cross(up, normal));
        // u, v and the normal form a right-handed frame, so angles growing from u to v run
        // counter-clockwise when viewed from the front.
        var v = Vector3.Cross(normal, u);
        Span<float> angles = stackalloc float[points.Length];
        var centre = Vector3.Zero;
        foreach (var p in points)
        {
            centre += p;
        }

        centre /= points.Length;
        for (var i = 0; i < points.Length; i++)
        {
            var d = points[i] - centre;
            angles[i] = MathF.Atan2(Vector3.Dot(d, v), Vector3.Dot(d, u));
        }

        // Sorts the angles and moves the points along with them, which also reorders the caller's
        // span. Where the circle is cut does not matter, only the cyclic order.
        angles.Sort(points);
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        foreach (var p in points)
        {
            var pu = Vector3.Dot(p, u);
            var pv = Vector3.Dot(p, v);
            minU = MathF.Min(minU, pu);
            maxU = MathF.Max(maxU, pu);
            minV = MathF.Min(minV, pv);
            maxV = MathF.Max(maxV, pv);
        }

        var first = mesh.VertexCount;
        foreach (var p in points)
        {
            // Stretches the texture over the face's extent in u and v, flipping v so that 0 is at
            // the top. The 1e-6 floor prevents division by zero on a face without extent.
            var uv = new Vector2(
                (Vector3.Dot(p, u) - minU) / MathF.Max(maxU - minU, 1e-6f),
                1f - (Vector3.Dot(p, v) - minV) / MathF.Max(maxV - minV, 1e-6f));
            mesh.AddVertex(p, normal, uv, color);
        }

        // A fan from the first corner, valid only because the polygon is convex: four points give
        // (0, 1, 2) and (0, 2, 3).
        for (var i = 1; i < points.Length - 1; i++)
        {
            mesh.AddTriangle(first, first + i, first + i + 1);
        }
    }

    private static Vector3 RingPoint(float angle, float radius, float y)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector3(cos * radius, y, sin * radius);
    }

    private static Vector3 SlantNormal(float angle, float radius, float height)
    {
        var (sin, cos) = MathF.SinCos(angle);
        // Perpendicular to the slanted side, which goes in by radius while rising by height.
        // Radius 3 and height 4 give 0.8 outward and 0.6 up.
        return Vector3.Normalize(new Vector3(cos * height, radius, sin * height));
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// Builds a vector from values given per axis. The three axes must differ, since a repeated one
    /// overwrites the earlier value and leaves another at 0. Compose(1, 5, 2, 6, 0, 7) is (7, 5,
    /// 6).
    /// </summary>
    private static Vector3 Compose(int a, float va, int b, float vb, int c, float vc)
    {
        var r = Vector3.Zero;
        Set(ref r, a, va);
        Set(ref r, b, vb);
        Set(ref r, c, vc);
        return r;
    }

    private static void Set(ref Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
    }

    private static void RequirePositive(float value, string name)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, is rejected
        // along with zero and negative sizes.
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Must be a positive finite size.");
        }
    }
}
