/*
 * Turns a CPU mesh into Raylib arrays, then sends them to the GPU, in one of two layouts. The
 * indexed layout keeps shared vertices and narrows indices to 16 bits; the flat one repeats a
 * vertex for each index that names it and allocates no index array, so the vertex limit is not
 * checked there.
 */
using System.Numerics;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>Copies <see cref="MeshData"/> into Raylib-allocated arrays (freed by UnloadMesh) and uploads them.</summary>
internal static class MeshUpload
{
    public static Mesh Upload(MeshData data, bool indexed)
    {
        var mesh = indexed ? BuildIndexed(data) : BuildFlat(data);
        // Passed by ref because the call stores the GPU buffer ids in the struct, so return it
        // only afterwards.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Mesh BuildIndexed(MeshData data)
    {
        if (data.VertexCount > MeshData.MaxUploadVertices)
        {
            throw new InvalidOperationException(
                $"A mesh of {data.VertexCount} vertices is over the {MeshData.MaxUploadVertices} a 16-bit index reaches; split it first.");
        }

        // These counts size the arrays allocated below, which must exist before the copies.
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        data.Uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        data.Colors.CopyTo(mesh.ColorsAs<Rgba>());
        var indices = mesh.IndicesAs<ushort>();
        var source = data.Indices;
        for (var i = 0; i < source.Length; i++)
        {
            // Cannot wrap: with at most 65535 vertices, AddTriangle admits no index above 65534.
            indices[i] = (ushort)source[i];
        }

        return mesh;
    }

    private static Mesh BuildFlat(MeshData data)
    {
        var source = data.Indices;
        // A quad of 4 vertices and 6 indices becomes 6 vertices, still 2 triangles.
        var mesh = new Mesh(source.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var colors = mesh.ColorsAs<Rgba>();
        for (var i = 0; i < source.Length; i++)
        {
            var v = source[i];
            positions[i] = data.Positions[v];
            normals[i] = data.Normals[v];
            uvs[i] = data.Uvs[v];
            colors[i] = data.Colors[v];
        }

        return mesh;
    }
}
