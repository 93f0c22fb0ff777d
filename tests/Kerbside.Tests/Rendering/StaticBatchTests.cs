/*
 * Checks how StaticBatch gathers placed copies of meshes into chunks bounded by a vertex limit and
 * separated by texture. Each test adds parts to its own batch, then reads the part count and the
 * chunks' data, bounds and textures.
 */
using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Tests.Rendering;

public class StaticBatchTests
{
    [Fact]
    public void A_city_of_five_thousand_boxes_splits_into_a_few_chunks_under_the_16_bit_limit()
    {
        var batch = new StaticBatch();
        var box = MeshBuilder.Box(1f, 1f, 1f);
        for (var i = 0; i < 5000; i++)
        {
            // Lays the boxes out in rows of 70, 3 units apart: box 71 lands at x = 3, z = 3.
            batch.Add(box, Matrix4x4.CreateTranslation(i % 70 * 3f, 0f, i / 70 * 3f), Rgba.White);
        }

        Assert.Equal(5000, batch.PartCount);
        // 5000 boxes of 24 vertices make 120000, more than 16-bit indices can address in one chunk
        // but within reach of two.
        Assert.Equal(2, batch.Chunks.Count);
        var vertices = 0;
        foreach (var chunk in batch.Chunks)
        {
            Assert.InRange(chunk.Data.VertexCount, 1, MeshData.MaxUploadVertices);
            // Indices count from the chunk's own first vertex, so they must be rebased when a part
            // is appended.
            Assert.All(chunk.Data.Indices.ToArray(), i => Assert.InRange(i, 0, chunk.Data.VertexCount - 1));
            vertices += chunk.Data.VertexCount;
        }

        Assert.Equal(5000 * 24, vertices);
        Assert.Equal(5000, batch.Chunks[0].PartCount + batch.Chunks[1].PartCount);
    }

    [Fact]
    public void Chunks_split_exactly_at_the_limit_and_never_mix_textures()
    {
        var batch = new StaticBatch(maxVerticesPerChunk: 48);
        var box = MeshBuilder.Box(1f, 1f, 1f);
        using var brick = Texture.FromPixels(new Rgba[4], 2, 2, name: "brick");
        for (var i = 0; i < 5; i++)
        {
            batch.Add(box, Matrix4x4.CreateTranslation(i, 0f, 0f), Rgba.White);
            // The textures alternate on purpose: starting a new chunk at each texture change would
            // give ten chunks instead of six.
            batch.Add(box, Matrix4x4.CreateTranslation(i, 5f, 0f), Rgba.White, brick);
        }

        // Five boxes of 24 vertices per texture at 48 per chunk: 2 + 2 + 1 for each texture.
        Assert.Equal(6, batch.Chunks.Count);
        Assert.Equal(3, batch.Chunks.Count(c => c.Texture == brick));
        Assert.Equal([2, 2, 1], batch.Chunks.Where(c => c.Texture is null).Select(c => c.PartCount));
        foreach (var chunk in batch.Chunks)
        {
            var box3 = chunk.Data.Bounds();
            Assert.Equal(box3.Min, chunk.Bounds.Min);
            Assert.Equal(box3.Max, chunk.Bounds.Max);
            // The brick boxes are centred at y = 5 and the plain ones at y = 0, each 1 high, so a
            // chunk holding both would show the wrong lower bound.
            Assert.Equal(chunk.Texture == brick ? 4.5f : -0.5f, chunk.Bounds.Min.Y);
        }
    }

    [Fact]
    public void A_part_larger_than_a_chunk_is_refused()
    {
        var batch = new StaticBatch(maxVerticesPerChunk: 100);
        // A plane of 10 by 10 cells has 11 * 11 = 121 vertices, over the limit of 100. The refusal
        // must leave the batch unchanged, so the part count stays 0.
        var error = Assert.Throws<ArgumentException>(() => batch.Add(MeshBuilder.Plane(1f, 1f, 10, 10), Matrix4x4.Identity, Rgba.White));
        Assert.Contains("121", error.Message);
        Assert.Equal(0, batch.PartCount);
    }
}
