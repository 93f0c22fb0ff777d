using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>One merged mesh of a <see cref="StaticBatch"/>: all its parts share one texture and one draw call.</summary>
public sealed class StaticBatchChunk
{
    internal StaticBatchChunk(Texture? texture, MeshData data, float drawDistance, bool translucent)
    {
        Texture = texture;
        Data = data;
        DrawDistance = drawDistance;
        Translucent = translucent;
    }

    /// <summary>Parts that blend with what lies under them (shadows): drawn after every opaque chunk, writing no depth.</summary>
    public bool Translucent { get; }

    /// <summary>Past this distance from the eye (to the nearest point of its box) the chunk is not drawn; infinity always draws.</summary>
    public float DrawDistance { get; }

    /// <summary>The parts' main texture; none means untextured (drawn with the white texture).</summary>
    public Texture? Texture { get; }

    /// <summary>The merged vertices; emptied after upload unless the batch keeps its CPU copy.</summary>
    public MeshData Data { get; }

    public BoundingBox Bounds { get; internal set; }

    public int PartCount { get; internal set; }

    internal Raylib_cs.Mesh Mesh;

    internal bool Uploaded;
}

/// <summary>
/// Merges many transformed, coloured static parts (buildings, kerbs, props) into a few large meshes grouped
/// by texture, each under the 16-bit vertex limit, so a whole city draws in a handful of calls. Parts can be
/// added off the main thread; <see cref="Upload"/> must run on the thread that owns the window.
/// </summary>
public sealed class StaticBatch : IDisposable
{
    private readonly List<StaticBatchChunk> _chunks = [];
    private readonly Dictionary<(Texture? Texture, int X, int Z, float Distance, bool Translucent), int> _openChunk = [];
    private readonly int _maxVertices;
    private readonly float _tileSize;
    private readonly List<Texture> _owned = [];
    private bool _sharedGeometry;

    /// <param name="indexed">Indexed meshes (16-bit indices) or plain triangle lists; indexed is faster on llvmpipe.</param>
    /// <param name="maxVerticesPerChunk">Below the 16-bit limit only to test or to make culling finer.</param>
    /// <param name="tileSize">When positive, parts are grouped into square ground tiles of this size (metres, by
    /// each part's origin), so every chunk covers one patch of the world and cameras can skip the patches they
    /// cannot see.</param>
    public StaticBatch(bool indexed = true, int maxVerticesPerChunk = MeshData.MaxUploadVertices, float tileSize = 0f)
    {
        if (maxVerticesPerChunk < 3 || maxVerticesPerChunk > MeshData.MaxUploadVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVerticesPerChunk));
        }

        Indexed = indexed;
        _maxVertices = maxVerticesPerChunk;
        _tileSize = tileSize;
    }

    public bool Indexed { get; }

    public IReadOnlyList<StaticBatchChunk> Chunks => _chunks;

    public int PartCount { get; private set; }

    public bool IsUploaded { get; private set; }

    /// <summary>When positive, the parts' texture is a <see cref="TileAtlas"/> of this many tiles, drawn with the tiled shader.</summary>
    public int TileBands { get; set; }

    /// <summary>Disposes <paramref name="texture"/> with this batch (a picture made for it alone, like the city's atlas).</summary>
    public void Own(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _owned.Add(texture);
    }

    public void Add(MeshData part, Matrix4x4 transform, Rgba tint) => Add(part, transform, tint, null);

    /// <param name="drawDistance">Small things (street furniture, markings) go into chunks of their own that are not drawn
    /// farther than this from the eye: level of detail by leaving out, at the cost of nothing but a few more chunks.</param>
    /// <param name="translucent">The part blends with what is drawn under it (see <see cref="StaticBatchChunk.Translucent"/>).</param>
    public void Add(MeshData part, Matrix4x4 transform, Rgba tint, Texture? texture, float drawDistance = float.PositiveInfinity, bool translucent = false)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (IsUploaded || _sharedGeometry)
        {
            throw new InvalidOperationException("This batch is on the GPU already or shares its parts; build another one for new parts.");
        }

        // Both layouts split at the same source vertex count, so they hold the same parts per draw call.
        var size = part.VertexCount;
        if (size > _maxVertices)
        {
            throw new ArgumentException($"A part of {part.VertexCount} vertices is larger than a whole chunk ({_maxVertices}).", nameof(part));
        }

        var chunk = OpenChunk(texture, size, transform.Translation, drawDistance, translucent);
        var firstVertex = chunk.Data.VertexCount;
        chunk.Data.Append(part, transform, tint);
        chunk.PartCount++;
        var positions = chunk.Data.Positions;
        var box = chunk.PartCount == 1 ? new BoundingBox(positions[firstVertex], positions[firstVertex]) : chunk.Bounds;
        for (var i = firstVertex; i < positions.Length; i++)
        {
            box.Min = Vector3.Min(box.Min, positions[i]);
            box.Max = Vector3.Max(box.Max, positions[i]);
        }

        chunk.Bounds = box;
        PartCount++;
    }

    /// <summary>
    /// A new batch drawing the same merged geometry, for a scene that builds the same parts again: the CPU copies are
    /// shared (and kept by both), the GPU side and the pictures this batch owns are the new batch's own.
    /// </summary>
    public StaticBatch ShareGeometry()
    {
        if (IsUploaded && !_sharedGeometry)
        {
            throw new InvalidOperationException("This batch's CPU copy went with its upload; share a batch that was never drawn.");
        }

        var copy = new StaticBatch(Indexed, _maxVertices, _tileSize) { TileBands = TileBands, _sharedGeometry = true, IsUploaded = false };
        var pictures = new Dictionary<Texture, Texture>();
        foreach (var texture in _owned)
        {
            var own = texture.CopyPending();
            pictures[texture] = own;
            copy._owned.Add(own);
        }

        foreach (var chunk in _chunks)
        {
            var texture = chunk.Texture is { } t && pictures.TryGetValue(t, out var own) ? own : chunk.Texture;
            copy._chunks.Add(new StaticBatchChunk(texture, chunk.Data, chunk.DrawDistance, chunk.Translucent) { Bounds = chunk.Bounds, PartCount = chunk.PartCount });
        }

        copy.PartCount = PartCount;
        _sharedGeometry = true;
        return copy;
    }

    /// <summary>Sends every chunk to the GPU; needs the window. The CPU copies are released unless asked to keep them.</summary>
    public void Upload(bool keepCpuData = false)
    {
        keepCpuData |= _sharedGeometry;
        if (IsUploaded)
        {
            return;
        }

        foreach (var chunk in _chunks)
        {
            if (chunk.Data.IndexCount == 0)
            {
                continue;
            }

            chunk.Mesh = chunk.Data.Upload(Indexed);
            chunk.Uploaded = true;
            if (!keepCpuData)
            {
                chunk.Data.Release();
            }
        }

        IsUploaded = true;
    }

    public void Dispose()
    {
        foreach (var chunk in _chunks)
        {
            if (chunk.Uploaded)
            {
                Raylib_cs.Raylib.UnloadMesh(chunk.Mesh);
                chunk.Uploaded = false;
            }
        }

        _chunks.Clear();
        _openChunk.Clear();
        foreach (var texture in _owned)
        {
            texture.Dispose();
        }
        _owned.Clear();
        IsUploaded = false;
    }

    private StaticBatchChunk OpenChunk(Texture? texture, int size, Vector3 origin, float drawDistance, bool translucent)
    {
        // Small things drawn only near the eye are sparse: they share patches twice the size, so a town has a few
        // such chunks per patch rather than one per kind of thing.
        var tile = float.IsPositiveInfinity(drawDistance) ? _tileSize : _tileSize * 2f;
        var key = _tileSize > 0f
            ? (texture, (int)MathF.Floor(origin.X / tile), (int)MathF.Floor(origin.Z / tile), drawDistance, translucent)
            : (texture, 0, 0, drawDistance, translucent);
        if (_openChunk.TryGetValue(key, out var index))
        {
            var open = _chunks[index];
            if (open.Data.VertexCount + size <= _maxVertices)
            {
                return open;
            }
        }

        // Small to start with: a patch's chunk of street furniture or shadows holds a few hundred vertices.
        var chunk = new StaticBatchChunk(texture, new MeshData(Math.Min(_maxVertices, 512), Math.Min(_maxVertices * 2, 1024)), drawDistance, translucent);
        _chunks.Add(chunk);
        _openChunk[key] = _chunks.Count - 1;
        return chunk;
    }
}
