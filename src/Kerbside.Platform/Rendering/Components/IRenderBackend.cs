using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>Where the <see cref="RenderSystem"/> sends each camera's pass; Raylib in the window, a recorder in tests.</summary>
public interface IRenderBackend : IDisposable
{
    void BeginCamera(Camera camera, in SceneLighting lighting);

    void DrawStatic(StaticGeometry geometry);

    void DrawMesh(MeshRenderer renderer, MeshData mesh, in Matrix4x4 world, Material material);

    void DrawShadow(ShadowCaster caster);

    /// <summary>The sky behind what the pass drew; called last in a perspective pass that clears its view.</summary>
    void DrawSky(in SkyLook sky, in SceneLighting lighting)
    {
    }

    void EndCamera();

    /// <summary>
    /// The scene is going: free what was uploaded for its meshes. A mesh still drawn afterwards (an object that
    /// survives loads) goes up again on its next draw.
    /// </summary>
    void ReleaseSceneResources()
    {
    }
}
