using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// Draws one camera's view: Begin with a camera (perspective or orthographic), optionally into a rectangle of
/// the screen or into a render target; then static batches and single meshes; then End. Called once per camera
/// in depth order. Owns one scratch Raylib material so drawing with many <see cref="Material"/>s allocates nothing.
/// </summary>
public sealed unsafe class Renderer3D : IDisposable
{
    private RlMaterial _scratch;
    private RenderTarget? _target;
    private bool _inPass;
    private bool _scissor;
    private Vector3 _cameraPosition;

    public Renderer3D(LitShader shader, LitShader? tiledShader = null)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        TiledShader = tiledShader;
        _scratch = Raylib.LoadMaterialDefault();
    }

    public LitShader Shader { get; }

    /// <summary>The variant for batches textured with a <see cref="TileAtlas"/>; without it such batches draw with the plain one.</summary>
    public LitShader? TiledShader { get; }

    public SceneLighting Lighting { get; set; } = SceneLighting.Afternoon;

    public float NearPlane { get; set; } = 0.1f;

    public float FarPlane { get; set; } = 2000f;

    /// <summary>Draw calls issued since the last <see cref="ResetStats"/>.</summary>
    public int DrawCalls { get; private set; }

    public Vector3 CameraPosition => _cameraPosition;

    public void ResetStats()
    {
        DrawCalls = 0;
        CulledChunks = 0;
    }

    /// <param name="viewport">Pixels of the screen or target, top-left origin; null for all of it.</param>
    public void Begin(in Camera3D camera, Rectangle? viewport = null, RenderTarget? target = null,
        CameraClear clear = CameraClear.ColorAndDepth, Rgba clearColor = default)
    {
        if (_inPass)
        {
            throw new InvalidOperationException("End the previous camera's pass before beginning another.");
        }

        _inPass = true;
        _target = target;
        if (target is not null)
        {
            Raylib.BeginTextureMode(target.Native);
        }

        Rlgl.DrawRenderBatchActive();
        var fbWidth = target?.Width ?? Raylib.GetRenderWidth();
        var fbHeight = target?.Height ?? Raylib.GetRenderHeight();
        var view = viewport ?? new Rectangle(0, 0, fbWidth, fbHeight);
        var x = (int)view.X;
        var y = fbHeight - (int)view.Y - (int)view.Height;
        var w = Math.Max(1, (int)view.Width);
        var h = Math.Max(1, (int)view.Height);
        Rlgl.Viewport(x, y, w, h);
        _scissor = viewport is not null;
        if (_scissor)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }

        if (clear == CameraClear.ColorAndDepth)
        {
            Raylib.ClearBackground(clearColor.A == 0 ? FogColor() : clearColor.ToRaylib());
        }
        else if (clear == CameraClear.DepthOnly)
        {
            GlNative.ClearDepth();
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var aspect = (double)w / h;
        if (camera.Projection == CameraProjection.Orthographic)
        {
            var top = camera.FovY * 0.5;
            var right = top * aspect;
            Rlgl.MultMatrixf(Raymath.MatrixOrtho(-right, right, -top, top, NearPlane, FarPlane));
        }
        else
        {
            Rlgl.MultMatrixf(Raymath.MatrixPerspective(camera.FovY * MathF.PI / 180f, aspect, NearPlane, FarPlane));
        }

        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up));
        Rlgl.EnableDepthTest();
        _cameraPosition = camera.Position;
        SetCulling(camera, (float)aspect);
        Shader.Apply(Lighting, camera.Position);
        TiledShader?.Apply(Lighting, camera.Position);
    }

    /// <summary>
    /// Draws the batch's visible chunks nearest first (by the far side of each chunk's box), so near buildings hide
    /// the town behind them before it is shaded: a software renderer then skips most of the hidden pixels.
    /// </summary>
    public void Draw(StaticBatch batch)
    {
        RequirePass();
        var chunks = batch.Chunks;
        var shader = Shader;
        if (batch.TileBands > 0 && TiledShader is { } tiled)
        {
            shader = tiled;
            tiled.SetTileBands(batch.TileBands);
        }
        if (_order.Length < chunks.Count)
        {
            _order = new int[chunks.Count * 2];
            _keys = new float[chunks.Count * 2];
        }
        // Opaque chunks nearest first, then the translucent ones farthest first without writing depth.
        var opaque = Sort(chunks, translucent: false, nearestFirst: true);
        DrawSorted(chunks, opaque, shader);
        var blended = Sort(chunks, translucent: true, nearestFirst: false);
        if (blended > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            DrawSorted(chunks, blended, shader);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    private int Sort(IReadOnlyList<StaticBatchChunk> chunks, bool translucent, bool nearestFirst)
    {
        var count = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.Translucent != translucent || !chunk.Uploaded || !IsVisible(chunk.Bounds, chunk.DrawDistance))
            {
                continue;
            }
            var distance = Vector3.Distance(chunk.Bounds.Center, _cameraPosition) + chunk.Bounds.Radius;
            var key = nearestFirst ? distance : -distance;
            var j = count++;
            while (j > 0 && _keys[j - 1] > key)
            {
                _keys[j] = _keys[j - 1];
                _order[j] = _order[j - 1];
                j--;
            }
            _keys[j] = key;
            _order[j] = i;
        }
        return count;
    }

    private void DrawSorted(IReadOnlyList<StaticBatchChunk> chunks, int count, LitShader shader)
    {
        for (var k = 0; k < count; k++)
        {
            var chunk = chunks[_order[k]];
            chunk.Texture?.EnsureUploaded();
            Prepare(shader.Shader, chunk.Texture?.Native ?? default, Color.White);
            Raylib.DrawMesh(chunk.Mesh, _scratch, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    private int[] _order = new int[64];
    private float[] _keys = new float[64];

    /// <summary>Chunks and meshes skipped by the last passes because the camera could not see them.</summary>
    public int CulledChunks { get; private set; }

    private ViewFrustum _frustum;

    private void SetCulling(in Camera3D camera, float aspect)
    {
        var cull = Math.Min(FarPlane, Lighting.FogEnd + 40f);
        _frustum = camera.Projection == CameraProjection.Perspective
            ? ViewFrustum.Perspective(camera.Position, camera.Target, camera.Up, camera.FovY, aspect, cull)
            : default;
    }

    /// <summary>Whether a box can show in the current pass: nearer than the haze (and <paramref name="drawDistance"/>) and not wholly outside the view.</summary>
    public bool IsVisible(in BoundingBox box, float drawDistance = float.PositiveInfinity)
    {
        if (_frustum.Contains(box, drawDistance))
        {
            return true;
        }
        CulledChunks++;
        return false;
    }

    /// <summary>Whether a sphere can show in the current pass: inside the view and nearer than the haze hides.</summary>
    public bool IsVisible(Vector3 center, float radius)
    {
        if (_frustum.Contains(center, radius))
        {
            return true;
        }
        CulledChunks++;
        return false;
    }

    /// <param name="transform">Model to world, System.Numerics convention (as a transform component builds it).</param>
    public void Draw(Mesh mesh, in Matrix4x4 transform, Material material)
    {
        RequirePass();
        Prepare(material.Shader ?? Shader.Shader, material.MainTexture?.Native ?? default, material.Color.ToRaylib());
        Raylib.DrawMesh(mesh, _scratch, Matrix4x4.Transpose(transform));
        DrawCalls++;
    }

    /// <summary>Draws with an explicit unlit or custom Raylib shader, colour and texture; used for shadows and overlays.</summary>
    internal void DrawRaw(Mesh mesh, in Matrix4x4 transform, Shader shader, Texture2D texture, Color color)
    {
        RequirePass();
        Prepare(shader, texture, color);
        Raylib.DrawMesh(mesh, _scratch, Matrix4x4.Transpose(transform));
        DrawCalls++;
    }

    /// <summary>Fog amount (0 clear to 1 hidden) at a world point for the current camera, as the shader computes it.</summary>
    public float FogAt(Vector3 point)
    {
        var lighting = Lighting;
        var d = Vector3.Distance(point, _cameraPosition);
        var t = Math.Clamp((d - lighting.FogStart) / MathF.Max(lighting.FogEnd - lighting.FogStart, 0.01f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public void End()
    {
        RequirePass();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        if (_scissor)
        {
            Rlgl.DisableScissorTest();
            _scissor = false;
        }

        if (_target is not null)
        {
            _target.RefreshShownCopy();
            Raylib.EndTextureMode();
            _target = null;
        }
        else
        {
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        _inPass = false;
    }

    public void Dispose()
    {
        if (_scratch.Maps != null)
        {
            // Only the maps array is ours: the default shader and texture belong to Raylib.
            Raylib.MemFree(_scratch.Maps);
            _scratch.Maps = null;
        }
    }

    private void Prepare(Shader shader, Texture2D texture, Color color)
    {
        _scratch.Shader = shader;
        var map = &_scratch.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = texture.Id != 0 ? texture : TextureFactory.White;
        map->Color = color;
    }

    private Color FogColor()
    {
        var f = Lighting.FogColor;
        return new Color((byte)(Math.Clamp(f.X, 0f, 1f) * 255f), (byte)(Math.Clamp(f.Y, 0f, 1f) * 255f), (byte)(Math.Clamp(f.Z, 0f, 1f) * 255f), (byte)255);
    }

    private void RequirePass()
    {
        if (!_inPass)
        {
            throw new InvalidOperationException("Draw between Begin and End of a camera's pass.");
        }
    }
}
