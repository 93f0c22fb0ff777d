/*
 * Checks the shapes made by MeshBuilder by geometry rather than by listing their vertices. Build
 * turns a name from the test data into a mesh, and SignedVolume, the normals, the bounds and the
 * counts are then measured on it. Volume and winding are tied together: a shape with reversed
 * faces encloses a negative volume. AssertNear also serves the mesh data tests.
 */
using System.Numerics;
using Kerbside.Platform.Rendering;
using Raylib_cs;

namespace Kerbside.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// These shapes are centred on the origin and bulge outwards at each vertex, which the outward
    /// test relies on; plane and quad have no inside and are left out.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "rounded box", "cylinder", "capsule", "cone", "sphere" };

    /// <summary>
    /// Fixed sizes for each name. The expected volumes, counts and bounds in the tests below are
    /// worked out from these numbers, so the two must change together.
    /// </summary>
    private static MeshData Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(2f, 3f, 4f),
        "rounded box" => MeshBuilder.RoundedBox(new Vector3(2f, 3f, 4f), 0.3f),
        "cylinder" => MeshBuilder.Cylinder(1f, 3f, 64),
        "capsule" => MeshBuilder.Capsule(1f, 4f, 64, 16),
        "cone" => MeshBuilder.Cone(1f, 3f, 64),
        "sphere" => MeshBuilder.Sphere(1.5f, 64, 16),
        "plane" => MeshBuilder.Plane(4f, 6f, 3, 5),
        "quad" => MeshBuilder.Quad(2f, 1f),
        _ => throw new ArgumentException(name),
    };

    // Enclosed volume by the divergence theorem: positive only when every face winds counter-clockwise seen from outside.
    private static float SignedVolume(MeshData mesh)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        var volume = 0f;
        for (var i = 0; i < idx.Length; i += 3)
        {
            // Each triangle forms a tetrahedron with the origin, and a sixth of the triple product
            // is its signed volume. On a closed mesh the parts outside the shape cancel.
            volume += Vector3.Dot(p[idx[i]], Vector3.Cross(p[idx[i + 1]], p[idx[i + 2]])) / 6f;
        }

        return volume;
    }

    /// <summary>
    /// Expected values follow from the sizes in Build. The capsule's height of 4 includes both
    /// caps, so a cylinder of length 2 and one full sphere of radius 1 remain: 2π + 4π/3.
    /// </summary>
    [Theory]
    [InlineData("box", 24f)]
    [InlineData("cylinder", MathF.PI * 3f)]
    [InlineData("capsule", MathF.PI * (2f + 4f / 3f))]
    [InlineData("cone", MathF.PI)]
    [InlineData("sphere", 4f / 3f * MathF.PI * 3.375f)]
    public void Closed_shapes_wind_outwards_and_enclose_their_volume(string name, float expected)
    {
        // One per cent leaves room for round shapes made of flat facets, which enclose slightly
        // less than the ideal body.
        Assert.Equal(expected, SignedVolume(Build(name)), expected * 0.01f);
    }

    [Fact]
    public void Bevelling_a_box_removes_its_edges_and_corners_but_keeps_it_closed()
    {
        var volume = SignedVolume(Build("rounded box"));
        // The sharp box holds 2 × 3 × 4 = 24, so the upper limit of 23.9 demands that the bevel
        // really removes something.
        Assert.InRange(volume, 20f, 23.9f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("rounded box")]
    [InlineData("cylinder")]
    [InlineData("capsule")]
    [InlineData("cone")]
    [InlineData("sphere")]
    [InlineData("plane")]
    [InlineData("quad")]
    public void Normals_are_unit_length_agree_with_the_winding_and_uvs_stay_in_range(string name)
    {
        var mesh = Build(name);
        var p = mesh.Positions;
        var n = mesh.Normals;
        foreach (var normal in n)
        {
            Assert.Equal(1f, normal.Length(), 1e-4f);
        }

        foreach (var uv in mesh.Uvs)
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }

        var idx = mesh.Indices;
        Assert.Equal(0, idx.Length % 3);
        for (var i = 0; i < idx.Length; i += 3)
        {
            // The cross product of two edges gives the direction the winding faces. It is compared
            // with the sum of the three corner normals, since on a smooth surface these differ
            // from the face's own.
            var face = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            Assert.True(Vector3.Dot(face, n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]) > 0f, $"{name}: triangle {i / 3} faces against its normals");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Normals_point_away_from_the_centre(string name)
    {
        var mesh = Build(name);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // With the centre at the origin, the position itself points outwards, so a positive
            // dot product is enough.
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i]) > 0f, $"{name}: vertex {i} normal points inwards");
        }
    }

    /// <summary>
    /// The plane has 3 × 5 cells: 4 × 6 = 24 vertices and 15 × 6 = 90 indices. The bevelled box
    /// keeps the outer size of the sharp one.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 36, -1f, -1.5f, -2f, 1f, 1.5f, 2f)]
    [InlineData("rounded box", 96, 132, -1f, -1.5f, -2f, 1f, 1.5f, 2f)]
    [InlineData("plane", 24, 90, -2f, 0f, -3f, 2f, 0f, 3f)]
    [InlineData("quad", 4, 6, -1f, -0.5f, 0f, 1f, 0.5f, 0f)]
    [InlineData("capsule", -1, -1, -1f, -2f, -1f, 1f, 2f, 1f)]
    [InlineData("cone", -1, -1, -1f, -1.5f, -1f, 1f, 1.5f, 1f)]
    public void Counts_and_bounds(string name, int vertices, int indices, float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        var mesh = Build(name);
        // A count of -1 marks rows where only the bounds are checked.
        if (vertices >= 0)
        {
            Assert.Equal(vertices, mesh.VertexCount);
            Assert.Equal(indices, mesh.IndexCount);
        }

        var box = mesh.Bounds();
        AssertNear(new Vector3(minX, minY, minZ), box.Min);
        AssertNear(new Vector3(maxX, maxY, maxZ), box.Max);
    }

    [Fact]
    public void Front_faces_of_flat_shapes_look_the_stated_way()
    {
        Assert.All(MeshBuilder.Plane(1f, 1f, 2, 2).Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(MeshBuilder.Quad(1f, 1f).Normals.ToArray(), n => Assert.Equal(Vector3.UnitZ, n));
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false, so a guard written as
    /// "size &lt;= 0" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Sizes_must_be_positive(float size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Box(size, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Cylinder(size, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Plane(1f, size));
    }

    /// <summary>
    /// Compares by distance, so the tolerance applies to the whole vector and not to each axis.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
