using System.Numerics;
using Kerbside.Platform.Core;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// A view of the world drawn every frame by the <see cref="RenderSystem"/>: onto the screen (all of it or a
/// normalised corner of it) or into a <see cref="RenderTarget"/>. Cameras into targets draw first; screen
/// cameras then draw by <see cref="Depth"/>, lowest first, and among equal depths the one whose depth was set
/// last draws on top; one that a later camera covers completely is not drawn at all. The camera looks along
/// its transform's forward (+z) with its up (+y).
/// </summary>
public sealed class Camera : Component
{
    // One sequence for the whole process, so "set last" means the same thing across scenes.
    private static long _sequence;

    private float _depth;

    public Camera() => DepthSequence = ++_sequence;

    /// <summary>Drawing depth: higher draws later, on top. Setting it, even to the same value, makes this camera the newest at its depth.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            DepthSequence = ++_sequence;
        }
    }

    /// <summary>When the depth was last set (or the camera made), in one process-wide count.</summary>
    public long DepthSequence { get; private set; }

    /// <summary>The render system's frame in which this camera last drew, or -1 before its first picture.</summary>
    internal long DrawnAtFrame { get; set; } = -1;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in metres (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The part of the screen or target drawn into, normalised, top-left origin; (0, 0, 1, 1) is all of it.</summary>
    public ViewRect Viewport { get; set; } = ViewRect.Full;

    /// <summary>Draw into this picture instead of the screen (the minimap, the passenger view).</summary>
    public RenderTarget? TargetTexture { get; set; }

    public CameraClear ClearFlags { get; set; } = CameraClear.ColorAndDepth;

    /// <summary>Colour cleared to; fully transparent means the scene's fog colour.</summary>
    public Rgba BackgroundColor { get; set; }

    /// <summary>One bit per <see cref="GameObject.Layer"/>: objects on a layer whose bit is clear are not drawn.</summary>
    public int CullingMask { get; set; } = RenderLayers.Everything;

    /// <summary>False for views that must stay clear at any distance (a map seen from high above).</summary>
    public bool Fog { get; set; } = true;

    public bool FullViewport => Viewport is { X: 0f, Y: 0f, Width: 1f, Height: 1f };

    /// <summary>The viewport cut to the surface (0..1 on both axes); empty when it lies off the surface.</summary>
    public ViewRect ClampedViewport
    {
        get
        {
            var v = Viewport;
            var x = Math.Clamp(v.X, 0f, 1f);
            var y = Math.Clamp(v.Y, 0f, 1f);
            return new ViewRect(x, y, MathF.Max(0f, Math.Clamp(v.X + v.Width, 0f, 1f) - x), MathF.Max(0f, Math.Clamp(v.Y + v.Height, 0f, 1f) - y));
        }
    }

    public CameraSortKey SortKey => new(TargetTexture is not null, _depth, DepthSequence);

    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Turns the camera's object to face <paramref name="target"/> with no roll.</summary>
    public void LookAt(Vector3 target) => Transform.Rotation = LookRotation(target - Transform.Position);

    /// <summary>The rotation whose forward (+z) points along <paramref name="direction"/>, level (no roll).</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var d = Vector3.Normalize(direction);
        var heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        return EulerMath.FromEuler(pitch, heading, 0f);
    }

    /// <summary>The view for Raylib: eye, a point ahead, up, and the field (or twice the orthographic size).</summary>
    internal Camera3D ToCamera3D()
    {
        var t = Transform;
        var eye = t.Position;
        return new Camera3D(eye, eye + t.Forward, t.Up, Orthographic ? OrthographicSize * 2f : FieldOfView,
            Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    /// <summary>The viewport in pixels of a surface <paramref name="width"/> x <paramref name="height"/>.</summary>
    public ViewRect PixelViewport(int width, int height)
    {
        var v = ClampedViewport;
        var x = MathF.Round(v.X * width);
        var y = MathF.Round(v.Y * height);
        var r = MathF.Round(v.Right * width);
        var b = MathF.Round(v.Bottom * height);
        return new ViewRect(x, y, MathF.Max(0f, r - x), MathF.Max(0f, b - y));
    }

    protected internal override void OnEnable() => Engine.GetOrAddSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}

/// <summary>What orders cameras for drawing: into textures first, then by depth, then by when the depth was set.</summary>
public readonly record struct CameraSortKey(bool ToTexture, float Depth, long Sequence) : IComparable<CameraSortKey>
{
    public int CompareTo(CameraSortKey other)
    {
        if (ToTexture != other.ToTexture)
        {
            return ToTexture ? -1 : 1;
        }
        var d = Depth.CompareTo(other.Depth);
        return d != 0 ? d : Sequence.CompareTo(other.Sequence);
    }
}

/// <summary>Layer numbers the game gives objects, and masks of them.</summary>
public static class RenderLayers
{
    public const int Default = 0;
    public const int Minimap = 8;
    public const int Everything = ~0;

    public static int Mask(int layer) => 1 << layer;

    public static int AllBut(int layer) => ~(1 << layer);
}
