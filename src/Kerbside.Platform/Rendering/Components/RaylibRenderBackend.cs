using System.Numerics;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// Draws the render system's passes with <see cref="Renderer3D"/> and the lighting shader. Meshes are uploaded
/// on first use and shared by every renderer that holds the same <see cref="MeshData"/>; static batches go up
/// on their first draw. Needs the window's thread.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private readonly Dictionary<MeshData, Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly LitShader _shader;
    private readonly Renderer3D _renderer;
    private BlobShadow? _shadow;

    public RaylibRenderBackend(bool perPixel = false)
    {
        _shader = new LitShader(perPixel);
        _renderer = new Renderer3D(_shader);
    }

    public Renderer3D Renderer => _renderer;

    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Draw calls issued by every pass so far.</summary>
    public long DrawCalls { get; private set; }

    public void BeginCamera(Camera camera, in SceneLighting lighting)
    {
        var target = camera.TargetTexture;
        var width = target?.Width ?? Raylib.GetRenderWidth();
        var height = target?.Height ?? Raylib.GetRenderHeight();
        Rectangle? viewport = camera.FullViewport ? null : camera.PixelViewport(width, height);
        _renderer.Lighting = lighting;
        _renderer.NearPlane = camera.NearClip;
        _renderer.FarPlane = camera.FarClip;
        _renderer.Begin(camera.ToCamera3D(), viewport, target, camera.ClearFlags, camera.BackgroundColor);
    }

    public void DrawStatic(StaticGeometry geometry)
    {
        var batch = geometry.Batch!;
        if (!batch.IsUploaded)
        {
            batch.Upload();
        }
        _renderer.Draw(batch);
    }

    public void DrawMesh(MeshRenderer renderer, MeshData mesh, in Matrix4x4 world, Material material)
    {
        if (!_meshes.TryGetValue(mesh, out var uploaded))
        {
            uploaded = mesh.Upload();
            _meshes.Add(mesh, uploaded);
        }
        _renderer.Draw(uploaded, world, material);
    }

    public void DrawShadow(ShadowCaster caster)
    {
        _shadow ??= new BlobShadow();
        _shadow.Draw(_renderer, caster.GroundPoint(), caster.Size, caster.HeadingDegrees, caster.Opacity);
    }

    public void EndCamera()
    {
        _renderer.End();
        DrawCalls += _renderer.DrawCalls;
        _renderer.ResetStats();
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        _meshes.Clear();
        _shadow?.Dispose();
        _renderer.Dispose();
        _shader.Dispose();
    }
}
