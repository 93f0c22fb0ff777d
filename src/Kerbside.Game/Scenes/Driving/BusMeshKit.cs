using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Adds the pieces a bus is made of to one mesh: boxes, beams between two points, flat faces that turn their front
/// to a given side, fans and low-poly round shapes, each painted one colour. Everything lands in <see cref="Mesh"/>
/// in the order it is added, which is the order it is drawn in: glass goes last, over what lies behind it.
/// </summary>
internal sealed class BusMeshKit
{
    private static readonly MeshData Cube = MeshBuilder.Box(1f, 1f, 1f);

    /// <summary>A normal that takes the full sky and sun whichever way the face turns: lamps and signs that shine.</summary>
    public static readonly Vector3 Glow = Vector3.UnitY;

    public MeshData Mesh { get; } = new();

    public void Box(Vector3 min, Vector3 max, Rgba colour) =>
        Mesh.Append(Cube, Matrix4x4.CreateScale(Vector3.Max(max - min, new Vector3(1e-3f))) * Matrix4x4.CreateTranslation((min + max) * 0.5f), colour);

    public void Shape(MeshData shape, Matrix4x4 placement, Rgba colour) => Mesh.Append(shape, placement, colour);

    /// <summary>A box from <paramref name="a"/> to <paramref name="b"/>, <paramref name="across"/> wide (level) and <paramref name="thick"/> thick.</summary>
    public void Beam(Vector3 a, Vector3 b, float across, float thick, Rgba colour)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-4f)
        {
            return;
        }
        var along = d / length;
        var up = MathF.Abs(along.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        var side = Vector3.Normalize(Vector3.Cross(up, along));
        var normal = Vector3.Cross(along, side);
        var basis = new Matrix4x4(
            side.X, side.Y, side.Z, 0f,
            normal.X, normal.Y, normal.Z, 0f,
            along.X, along.Y, along.Z, 0f,
            0f, 0f, 0f, 1f);
        Mesh.Append(Cube, Matrix4x4.CreateScale(across, thick, length) * basis * Matrix4x4.CreateTranslation((a + b) * 0.5f), colour);
    }

    /// <summary>
    /// A flat four-cornered face with its front towards <paramref name="normal"/>, whatever order the corners come in
    /// round it; uvs run from <paramref name="a"/> (0,1) to <paramref name="c"/> (1,0). <paramref name="shade"/>, when
    /// given, is the normal the light sees (see <see cref="Glow"/>).
    /// </summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Rgba colour, bool twoSided = false, Vector3? shade = null)
    {
        var cross = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (cross.LengthSquared() < 1e-12f)
        {
            return;
        }
        var flip = Vector3.Dot(cross, normal) < 0f;
        var lit = shade ?? normal;
        var i = Mesh.AddVertex(a, lit, new Vector2(0f, 1f), colour);
        Mesh.AddVertex(b, lit, new Vector2(1f, 1f), colour);
        Mesh.AddVertex(c, lit, new Vector2(1f, 0f), colour);
        Mesh.AddVertex(d, lit, new Vector2(0f, 0f), colour);
        if (flip)
        {
            Mesh.AddQuad(i, i + 3, i + 2, i + 1);
        }
        else
        {
            Mesh.AddQuad(i, i + 1, i + 2, i + 3);
        }
        if (twoSided)
        {
            Face(a, b, c, d, -normal, colour, twoSided: false, shade is null ? -normal : shade);
        }
    }

    /// <summary>A convex polygon, fanned from its first corner, its front towards <paramref name="normal"/>.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners, Vector3 normal, Rgba colour, bool twoSided = false)
    {
        var cross = Vector3.Zero;
        for (var i = 1; i < corners.Length - 1; i++)
        {
            cross += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        }
        var flip = Vector3.Dot(cross, normal) < 0f;
        var first = Mesh.VertexCount;
        foreach (var p in corners)
        {
            Mesh.AddVertex(p, normal, Vector2.Zero, colour);
        }
        for (var i = 1; i < corners.Length - 1; i++)
        {
            if (flip)
            {
                Mesh.AddTriangle(first, first + i + 1, first + i);
            }
            else
            {
                Mesh.AddTriangle(first, first + i, first + i + 1);
            }
        }
        if (twoSided)
        {
            Polygon(corners, -normal, colour);
        }
    }

    /// <summary>A flat disc of <paramref name="segments"/> sides facing <paramref name="normal"/>.</summary>
    public void Disc(Vector3 centre, Vector3 normal, float radius, int segments, Rgba colour)
    {
        var n = Vector3.Normalize(normal);
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, n));
        var v = Vector3.Cross(n, u);
        var first = Mesh.AddVertex(centre, n, new Vector2(0.5f, 0.5f), colour);
        for (var j = 0; j <= segments; j++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * j / segments);
            Mesh.AddVertex(centre + (u * cos + v * sin) * radius, n, new Vector2(0.5f + 0.5f * cos, 0.5f + 0.5f * sin), colour);
        }
        for (var j = 0; j < segments; j++)
        {
            // u x v = n, so rising angles run counter-clockwise seen from the front.
            Mesh.AddTriangle(first, first + 1 + j, first + 2 + j);
        }
    }
}
