using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>Where the <see cref="RenderSystem"/> sends each camera's pass; Raylib in the window, a recorder in tests.</summary>
public interface IRenderBackend : IDisposable
{
    void BeginCamera(Camera camera, in SceneLighting lighting);

    void DrawStatic(StaticGeometry geometry);

    void DrawMesh(MeshRenderer renderer, MeshData mesh, in Matrix4x4 world, Material material);

    void DrawShadow(ShadowCaster caster);

    void EndCamera();
}
