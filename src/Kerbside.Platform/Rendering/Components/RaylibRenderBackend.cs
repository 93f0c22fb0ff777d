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
    private readonly UploadCache<Uploaded> _meshes = new(Upload, static m => Raylib.UnloadMesh(m.Mesh));
    private readonly LitShader _shader;
    private readonly LitShader _tiledShader;
    private readonly Renderer3D _renderer;
    private BlobShadow? _shadow;
    private SkyDome? _sky;

    public RaylibRenderBackend(bool perPixel = false)
    {
        _shader = new LitShader(perPixel);
        _tiledShader = new LitShader(perPixel, tiled: true);
        _renderer = new Renderer3D(_shader, _tiledShader);
    }

    public Renderer3D Renderer => _renderer;

    /// <summary>Lit per pixel (High quality) rather than per vertex.</summary>
    public bool PerPixel => _shader.PerPixel;

    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Draw calls issued by every pass so far.</summary>
    public long DrawCalls { get; private set; }

    public void BeginCamera(Camera camera, in SceneLighting lighting)
    {
        var target = camera.TargetTexture;
        var width = target?.Width ?? Raylib.GetRenderWidth();
        var height = target?.Height ?? Raylib.GetRenderHeight();
        Rectangle? viewport = camera.FullViewport ? null : camera.PixelViewport(width, height).ToRaylib();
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
        var uploaded = _meshes.Get(mesh);
        // A sphere round the mesh in the world: its centre moved by the transform, its radius by the largest scale.
        var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        if (!_renderer.IsVisible(Vector3.Transform(uploaded.Centre, world), uploaded.Radius * scale))
        {
            return;
        }
        _renderer.Draw(uploaded.Mesh, world, material);
    }

    private readonly record struct Uploaded(Mesh Mesh, Vector3 Centre, float Radius);

    private static Uploaded Upload(MeshData mesh)
    {
        var bounds = mesh.Bounds();
        return new Uploaded(mesh.Upload(), bounds.Center, bounds.Radius);
    }

    public void DrawShadow(ShadowCaster caster)
    {
        var ground = caster.GroundPoint();
        if (!_renderer.IsVisible(ground, MathF.Max(caster.Size.X, caster.Size.Y)))
        {
            return;
        }
        _shadow ??= new BlobShadow();
        _shadow.Draw(_renderer, ground, caster.Size, caster.HeadingDegrees, caster.Opacity);
    }

    public void DrawSky(in SkyLook sky, in SceneLighting lighting)
    {
        _sky ??= new SkyDome();
        _sky.Draw(_renderer, sky, lighting.SunDirection);
    }

    public void EndCamera()
    {
        _renderer.End();
        DrawCalls += _renderer.DrawCalls;
        _renderer.ResetStats();
    }

    public void ReleaseSceneResources() => _meshes.Release();

    public void Dispose()
    {
        ReleaseSceneResources();
        _shadow?.Dispose();
        _sky?.Dispose();
        _renderer.Dispose();
        _shader.Dispose();
        _tiledShader.Dispose();
    }
}
