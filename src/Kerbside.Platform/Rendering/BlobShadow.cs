using System.Numerics;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// A soft dark disc laid on the ground under a vehicle or figure: a cheap stand-in for real shadows. Draw
/// after the opaque geometry of the pass; it writes no depth so overlapping shadows blend.
/// </summary>
public sealed unsafe class BlobShadow : IDisposable
{
    private Mesh _mesh;
    private Texture2D _texture;

    public BlobShadow()
    {
        _mesh = MeshBuilder.Plane(1f, 1f).Upload();
        _texture = TextureFactory.RadialFalloff(64);
    }

    /// <summary>Lift above the ground that keeps the disc out of the road's depth.</summary>
    public float Lift { get; set; } = 0.03f;

    /// <param name="ground">The point on the ground under the object's centre.</param>
    /// <param name="size">Width (x) and length (z) of the disc in metres before turning.</param>
    /// <param name="headingDegrees">Turn about y, 0 facing +z.</param>
    public void Draw(Renderer3D renderer, Vector3 ground, Vector2 size, float headingDegrees, float opacity = 0.5f)
    {
        // The default shader has no fog, so fade the disc out as fog would hide it.
        var alpha = opacity * (1f - renderer.FogAt(ground));
        if (alpha <= 0.004f)
        {
            return;
        }

        var transform = Matrix4x4.CreateScale(size.X, 1f, size.Y)
            * Matrix4x4.CreateRotationY(headingDegrees * MathF.PI / 180f)
            * Matrix4x4.CreateTranslation(ground + new Vector3(0f, Lift, 0f));
        var shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Rlgl.DisableDepthMask();
        renderer.DrawRaw(_mesh, transform, shader, _texture, new Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(alpha * 255f, 0f, 255f)));
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
            Raylib.UnloadMesh(_mesh);
            _texture = default;
            _mesh = default;
        }
    }
}
