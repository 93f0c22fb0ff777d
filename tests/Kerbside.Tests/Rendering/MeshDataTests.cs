/*
 * Checks what MeshData does when one mesh is appended to another under a transform and a tint.
 * Results are read back from the merged mesh and measured as bounds, normals, winding and colours.
 * Scaling and mirroring have tests of their own because they upset normals and winding, which
 * moving and turning leave intact.
 */
using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Tests.Rendering;

public class MeshDataTests
{
    [Fact]
    public void Append_moves_turns_scales_and_tints_the_part_and_offsets_its_indices()
    {
        var target = MeshBuilder.Quad(1f, 1f);
        var part = MeshBuilder.Box(1f, 1f, 1f).Paint(new Rgba(200, 100, 50, 255));
        // System.Numerics applies the left factor first: scale, turn, then move. The unit box
        // becomes 2 × 4 × 1, the quarter turn swaps x and z to give 1 × 4 × 2, and the move
        // centres it on (10, 0, -5).
        var transform = Matrix4x4.CreateScale(2f, 4f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, -5f);

        target.Append(part, transform, new Rgba(128, 255, 255, 128));

        Assert.Equal(4 + 24, target.VertexCount);
        Assert.Equal(6 + 36, target.IndexCount);
        // The quad already holds vertices 0 to 3, so the box's indices have to be raised by 4 into
        // 4 to 27.
        Assert.All(target.Indices[6..].ToArray(), i => Assert.InRange(i, 4, 27));
        // The part goes into an empty mesh as well, so that the quad at the origin does not widen
        // the bounds.
        var bounds = new MeshData();
        bounds.Append(part, transform, Rgba.White);
        var box = bounds.Bounds();
        MeshBuilderTests.AssertNear(new Vector3(9.5f, -2f, -6f), box.Min);
        MeshBuilderTests.AssertNear(new Vector3(10.5f, 2f, -4f), box.Max);
        // Tint multiplies by channel over 255: 200 × 128 / 255 is about 100, while a tint of 255
        // leaves green and blue alone. Alpha becomes 128.
        Assert.Equal(new Rgba(100, 100, 50, 128), target.Colors[4]);
        for (var i = 4; i < target.VertexCount; i++)
        {
            var n = target.Normals[i];
            Assert.Equal(1f, n.Length(), 1e-4f);
            Assert.True(Vector3.Dot(n, target.Positions[i] - new Vector3(10f, 0f, -5f)) > 0f);
        }
    }

    [Fact]
    public void Non_uniform_scale_keeps_normals_perpendicular_to_their_faces()
    {
        var merged = new MeshData();
        // The bevels are what make this test bite. A slanted normal (1, 1, 0) must turn towards
        // (0.2, 1, 0) under this scale; scaling it like a position would give (5, 1, 0).
        merged.Append(MeshBuilder.RoundedBox(Vector3.One, 0.2f), Matrix4x4.CreateScale(5f, 1f, 1f), Rgba.White);
        var p = merged.Positions;
        var idx = merged.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]));
            Assert.Equal(1f, Vector3.Dot(face, merged.Normals[idx[i]]), 1e-3f);
        }
    }

    [Fact]
    public void A_mirroring_transform_keeps_front_faces_outside()
    {
        var merged = new MeshData();
        // Mirroring reverses the winding, so Append has to swap it back; otherwise the volume
        // below would come out as -1.
        merged.Append(MeshBuilder.Box(1f, 1f, 1f), Matrix4x4.CreateScale(-1f, 1f, 1f), Rgba.White);
        var p = merged.Positions;
        var idx = merged.Indices;
        var volume = 0f;
        for (var i = 0; i < idx.Length; i += 3)
        {
            volume += Vector3.Dot(p[idx[i]], Vector3.Cross(p[idx[i + 1]], p[idx[i + 2]])) / 6f;
        }

        Assert.Equal(1f, volume, 1e-4f);
    }

    [Fact]
    public void Bad_input_is_refused()
    {
        var mesh = MeshBuilder.Quad(1f, 1f);
        // The quad has vertices 0 to 3, so 4 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddTriangle(0, 1, 4));
        Assert.Throws<ArgumentException>(() => mesh.Append(mesh, Matrix4x4.Identity, Rgba.White));
    }
}
