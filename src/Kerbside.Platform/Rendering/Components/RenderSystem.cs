using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// Draws every enabled camera on an active object, in <see cref="CameraSortKey"/> order, before the interface.
/// Each camera draws the static geometry, then the mesh renderers, then the blob shadows on layers its culling
/// mask includes. A screen camera whose view would not show costs nothing: one with an empty viewport, or one
/// whose viewport a camera drawn after it clears completely (a passenger view behind the driving view).
/// Components register themselves while enabled, so a frame walks plain lists and allocates nothing.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<StaticGeometry> _static = [];
    private readonly List<ShadowCaster> _shadows = [];
    private Camera[] _order = new Camera[8];
    private long _frame;
    private int _orderCount;

    /// <summary>Before the interface (1000) and the service overlays.</summary>
    public override int Order => 500;

    /// <summary>Made on the first draw (it needs the window) unless set, e.g. to a recorder in tests.</summary>
    public IRenderBackend? Backend { get; set; }

    public SceneLighting Lighting { get; set; } = SceneLighting.Afternoon;

    /// <summary>The sky drawn behind perspective views that clear their picture and have fog; none draws only the clear colour.</summary>
    public SkyLook? Sky { get; set; }

    /// <summary>How much the world draws; the window host sets it at start, the settings dialog when the player changes it.</summary>
    public GraphicsQuality Quality { get; set; } = GraphicsQuality.Low;

    /// <summary>
    /// Each scene starts in the default light and sky; a scene that wants others sets them when it is built. What the
    /// backend uploaded for the old scene's meshes is freed, so GPU memory does not grow with scene visits.
    /// </summary>
    public override void SceneUnloading()
    {
        Lighting = SceneLighting.Afternoon;
        Sky = null;
        Backend?.ReleaseSceneResources();
        // A quality changed in the settings takes its lighting path with the next scene.
        if (Backend is RaylibRenderBackend raylib && raylib.PerPixel != (Quality == GraphicsQuality.High))
        {
            raylib.Dispose();
            Backend = null;
        }
    }

    public int CameraCount => _cameras.Count;

    public int RendererCount => _renderers.Count;

    /// <summary>Cameras drawn in the last frame, in drawing order (hidden ones left out).</summary>
    public ReadOnlySpan<Camera> LastOrder => _order.AsSpan(0, _orderCount);

    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) => AddOnce(_renderers, r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(StaticGeometry g) => AddOnce(_static, g);
    internal void Remove(StaticGeometry g) => _static.Remove(g);
    internal void Add(ShadowCaster s) => AddOnce(_shadows, s);
    internal void Remove(ShadowCaster s) => _shadows.Remove(s);

    /// <summary>Sorts <paramref name="cameras"/>[0..count) into drawing order; stable, allocation-free (insertion sort: cameras are few).</summary>
    public static void SortForDrawing(Span<Camera> cameras)
    {
        for (var i = 1; i < cameras.Length; i++)
        {
            var item = cameras[i];
            var key = item.SortKey;
            var j = i - 1;
            while (j >= 0 && cameras[j].SortKey.CompareTo(key) > 0)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
    }

    /// <summary>Whether <paramref name="camera"/> draws things on <paramref name="target"/>'s layer and the object is showing.</summary>
    public static bool Shows(Camera camera, Component target) =>
        target.IsActiveAndEnabled && camera.Sees(target.GameObject.Layer);

    public override void Draw()
    {
        Backend ??= new RaylibRenderBackend(perPixel: Quality == GraphicsQuality.High);
        if (_order.Length < _cameras.Count)
        {
            _order = new Camera[_cameras.Count * 2];
        }
        _orderCount = 0;
        for (var i = 0; i < _cameras.Count; i++)
        {
            if (_cameras[i].IsActiveAndEnabled)
            {
                _order[_orderCount++] = _cameras[i];
            }
        }
        SortForDrawing(_order.AsSpan(0, _orderCount));
        // Compacts in place: whether a camera is hidden depends only on those after it, not yet moved.
        var shown = 0;
        for (var c = 0; c < _orderCount; c++)
        {
            if (!IsHidden(_order.AsSpan(0, _orderCount), c))
            {
                _order[shown++] = _order[c];
            }
        }
        _orderCount = shown;
        var order = _order.AsSpan(0, shown);
        var lighting = Lighting;
        _frame++;
        for (var c = 0; c < order.Length; c++)
        {
            var camera = order[c];
            if (camera.TargetTexture is not null && !RedrawsPicture(Quality, camera.DrawnAtFrame, _frame))
            {
                continue;
            }
            camera.DrawnAtFrame = _frame;
            DrawCamera(camera, lighting);
        }
    }

    /// <summary>
    /// Whether a camera that draws into a picture (the minimap) draws in <paramref name="frame"/>: always at High and
    /// for its first picture; at Low every second frame, since such a picture moves slowly.
    /// </summary>
    public static bool RedrawsPicture(GraphicsQuality quality, long drawnAtFrame, long frame) =>
        quality == GraphicsQuality.High || drawnAtFrame < 0 || frame - drawnAtFrame >= 2;

    /// <summary>
    /// Whether the screen camera at <paramref name="index"/> of a drawing order leaves nothing to see: its viewport
    /// is empty, or a later screen camera that clears colour and depth covers it. Cameras into pictures are
    /// never hidden by the screen's cameras.
    /// </summary>
    public static bool IsHidden(ReadOnlySpan<Camera> order, int index)
    {
        var camera = order[index];
        if (camera.TargetTexture is not null)
        {
            return false;
        }
        var view = camera.ClampedViewport;
        if (view.Width <= 0f || view.Height <= 0f)
        {
            return true;
        }
        for (var later = index + 1; later < order.Length; later++)
        {
            var c = order[later];
            if (c.TargetTexture is null && c.ClearFlags == CameraClear.ColorAndDepth && c.ClampedViewport.Covers(view))
            {
                return true;
            }
        }
        return false;
    }

    public override void Shutdown()
    {
        Backend?.Dispose();
        Backend = null;
    }

    private void DrawCamera(Camera camera, in SceneLighting sceneLighting)
    {
        var backend = Backend!;
        var lighting = sceneLighting;
        if (!camera.Fog)
        {
            lighting.FogStart = 1e6f;
            lighting.FogEnd = 2e6f;
        }
        backend.BeginCamera(camera, lighting);
        for (var i = 0; i < _static.Count; i++)
        {
            var g = _static[i];
            if (g.Batch is not null && Shows(camera, g))
            {
                backend.DrawStatic(g);
            }
        }
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Mesh is { } mesh && Shows(camera, r))
            {
                var world = r.Transform.LocalToWorld;
                if (r.DrawPoseSource is { } pose && pose.TryGetDrawCorrection(out var correction))
                {
                    world *= correction;
                }
                backend.DrawMesh(r, mesh, world, r.DrawMaterial);
            }
        }
        for (var i = 0; i < _shadows.Count; i++)
        {
            var s = _shadows[i];
            if (Shows(camera, s))
            {
                backend.DrawShadow(s);
            }
        }
        if (Sky is { } sky && !camera.Orthographic && camera.Fog && camera.ClearFlags == CameraClear.ColorAndDepth)
        {
            backend.DrawSky(sky, lighting);
        }
        backend.EndCamera();
    }

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
