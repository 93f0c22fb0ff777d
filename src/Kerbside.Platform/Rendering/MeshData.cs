using System.Numerics;
using System.Runtime.InteropServices;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// A triangle mesh on the CPU: positions, normals, per-vertex RGBA colours, uvs and indices, with
/// counter-clockwise front faces. Built by <see cref="MeshBuilder"/>, merged with <see cref="Append"/>,
/// uploaded with <see cref="Upload"/>.
/// </summary>
public sealed class MeshData
{
    /// <summary>Raylib meshes index with 16 bits, so one uploaded mesh holds at most this many vertices.</summary>
    public const int MaxUploadVertices = ushort.MaxValue;

    private readonly List<Vector3> _positions;
    private readonly List<Vector3> _normals;
    private readonly List<Vector2> _uvs;
    private readonly List<Rgba> _colors;
    private readonly List<int> _indices;

    public MeshData(int vertexCapacity = 0, int indexCapacity = 0)
    {
        _positions = new List<Vector3>(vertexCapacity);
        _normals = new List<Vector3>(vertexCapacity);
        _uvs = new List<Vector2>(vertexCapacity);
        _colors = new List<Rgba>(vertexCapacity);
        _indices = new List<int>(indexCapacity);
    }

    public int VertexCount => _positions.Count;

    public int IndexCount => _indices.Count;

    public int TriangleCount => _indices.Count / 3;

    public ReadOnlySpan<Vector3> Positions => CollectionsMarshal.AsSpan(_positions);

    public ReadOnlySpan<Vector3> Normals => CollectionsMarshal.AsSpan(_normals);

    public ReadOnlySpan<Vector2> Uvs => CollectionsMarshal.AsSpan(_uvs);

    public ReadOnlySpan<Rgba> Colors => CollectionsMarshal.AsSpan(_colors);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Rgba color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        var n = _positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers past the {n} vertices.");
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Quad a-b-c-d given counter-clockwise as seen from its front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    /// <summary>Empties the mesh and gives its memory back (a batch's copy once it is on the GPU).</summary>
    public void Release()
    {
        Clear();
        _positions.TrimExcess();
        _normals.TrimExcess();
        _uvs.TrimExcess();
        _colors.TrimExcess();
        _indices.TrimExcess();
    }

    /// <summary>
    /// Adds <paramref name="other"/> moved by <paramref name="transform"/> (System.Numerics row-vector
    /// convention, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>) with its colours multiplied by <paramref name="tint"/>.
    /// </summary>
    public void Append(MeshData other, Matrix4x4 transform, Rgba tint)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            throw new ArgumentException("A mesh cannot be appended to itself.", nameof(other));
        }

        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var mirrored = transform.GetDeterminant() < 0f;
        var baseIndex = _positions.Count;
        var positions = other.Positions;
        var normals = other.Normals;
        var colors = other.Colors;
        for (var i = 0; i < positions.Length; i++)
        {
            _positions.Add(Vector3.Transform(positions[i], transform));
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            var length = n.Length();
            _normals.Add(length > 1e-12f ? n / length : normals[i]);
            _colors.Add(Rgba.Multiply(colors[i], tint));
        }

        _uvs.AddRange(other._uvs);
        var indices = other.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            // A mirroring transform turns the winding inside out; swap two corners to keep fronts outside.
            _indices.Add(baseIndex + indices[i]);
            _indices.Add(baseIndex + indices[mirrored ? i + 2 : i + 1]);
            _indices.Add(baseIndex + indices[mirrored ? i + 1 : i + 2]);
        }
    }

    public MeshData Clone()
    {
        var copy = new MeshData(VertexCount, IndexCount);
        copy.Append(this, Matrix4x4.Identity, Rgba.White);
        return copy;
    }

    public BoundingBox Bounds()
    {
        if (_positions.Count == 0)
        {
            return new BoundingBox(Vector3.Zero, Vector3.Zero);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return new BoundingBox(min, max);
    }

    /// <summary>Sets every vertex colour, e.g. to paint a whole primitive one colour before merging.</summary>
    public MeshData Paint(Rgba color)
    {
        var colors = CollectionsMarshal.AsSpan(_colors);
        colors.Fill(color);
        return this;
    }

    /// <summary>Copies the mesh into Raylib-owned buffers and sends it to the GPU; needs a window.</summary>
    internal Raylib_cs.Mesh Upload(bool indexed = true) => MeshUpload.Upload(this, indexed);
}
