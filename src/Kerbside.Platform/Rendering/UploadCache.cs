namespace Kerbside.Platform.Rendering;

/// <summary>
/// What went to the GPU for each mesh, made on first use and shared by everything drawing the same
/// <see cref="MeshData"/> instance, until <see cref="Release"/> frees it all (a scene unloading).
/// </summary>
internal sealed class UploadCache<T>
{
    private readonly Dictionary<MeshData, T> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Func<MeshData, T> _upload;
    private readonly Action<T> _free;

    public UploadCache(Func<MeshData, T> upload, Action<T> free)
    {
        _upload = upload;
        _free = free;
    }

    public int Count => _entries.Count;

    public T Get(MeshData mesh)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = _upload(mesh);
            _entries.Add(mesh, entry);
        }
        return entry;
    }

    public void Release()
    {
        foreach (var entry in _entries.Values)
        {
            _free(entry);
        }
        _entries.Clear();
    }
}
