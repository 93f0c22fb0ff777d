using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Ui;

public enum CanvasScaleMode
{
    /// <summary>The smaller of the width and height ratios, so the whole reference area stays on screen.</summary>
    FitInside,
    MatchWidth,
    MatchHeight,
}

/// <summary>
/// The root of an interface: lays its child elements out in reference pixels scaled to the screen. The
/// canvas covers the whole screen, so edge and stretch anchors reach the real edges on any aspect ratio
/// while centred content stays inside the centred reference rectangle.
/// </summary>
public sealed class Canvas : Component
{
    private UiSystem? _system;
    private int _sortOrder;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.FitInside;

    /// <summary>Canvases draw in ascending sort order; a higher one is on top and gets the pointer first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            _system?.MarkCanvasOrderDirty();
        }
    }

    public UiSystem System => _system ??= Engine.GetOrAddSystem<UiSystem>();

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = System.ScreenSize;
            var sx = screen.X / MathF.Max(1f, ReferenceResolution.X);
            var sy = screen.Y / MathF.Max(1f, ReferenceResolution.Y);
            return ScaleMode switch
            {
                CanvasScaleMode.MatchWidth => sx,
                CanvasScaleMode.MatchHeight => sy,
                _ => MathF.Min(sx, sy),
            };
        }
    }

    /// <summary>The whole screen; the rectangle the canvas's children are laid out in.</summary>
    public UiRect ScreenRect => new(0, 0, System.ScreenSize.X, System.ScreenSize.Y);

    /// <summary>The reference area as it appears on screen: scaled and centred.</summary>
    public UiRect ReferenceRect
    {
        get
        {
            var s = ScaleFactor;
            var screen = System.ScreenSize;
            var w = ReferenceResolution.X * s;
            var h = ReferenceResolution.Y * s;
            return new UiRect((screen.X - w) * 0.5f, (screen.Y - h) * 0.5f, w, h);
        }
    }

    internal int RegistrationIndex { get; set; }

    protected internal override void OnEnable() => System.Register(this);

    protected internal override void OnDisable() => System.Unregister(this);
}
