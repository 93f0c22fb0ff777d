using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Ui;

/// <summary>Common anchor layouts: a corner, an edge centre, the centre, or a stretch along an edge or over all.</summary>
public enum AnchorPreset
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    StretchTop,
    StretchMiddle,
    StretchBottom,
    StretchLeft,
    StretchCenter,
    StretchRight,
    StretchAll,
}

/// <summary>
/// Where an interface element sits in its parent. Coordinates are y down: anchor (0,0) is the parent's
/// top-left corner, (1,1) its bottom-right. Offsets and sizes are reference pixels. The object's local
/// scale (x, y) scales the element and its children about the pivot, so scale tweens work on panels.
/// </summary>
public sealed class RectTransform : Component
{
    private Transform? _resolvedFor;
    private RectTransform? _parentRect;
    private Canvas? _parentCanvas;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point (0..1 of the element's own size) that the anchored position places and scaling keeps still.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span: the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle of the most recent layout pass, in screen pixels.</summary>
    public UiRect LastRect { get; internal set; }

    /// <summary>Screen pixels per reference pixel for this element in the last layout pass (canvas scale times local scales).</summary>
    public float LastScale { get; internal set; } = 1f;

    /// <summary>Sets the anchors (and pivot to match) for a preset, keeping position and size.</summary>
    public RectTransform SetAnchors(AnchorPreset preset, bool setPivot = true)
    {
        var (min, max) = Anchors(preset);
        AnchorMin = min;
        AnchorMax = max;
        if (setPivot)
        {
            Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        }
        return this;
    }

    /// <summary>Anchors and pivot for a preset, with a position and size in reference pixels.</summary>
    public RectTransform Place(AnchorPreset preset, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        SetAnchors(preset);
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference pixels on every side.</summary>
    public RectTransform Fill(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    public static (Vector2 Min, Vector2 Max) Anchors(AnchorPreset preset) => preset switch
    {
        AnchorPreset.TopLeft => (new(0, 0), new(0, 0)),
        AnchorPreset.TopCenter => (new(0.5f, 0), new(0.5f, 0)),
        AnchorPreset.TopRight => (new(1, 0), new(1, 0)),
        AnchorPreset.MiddleLeft => (new(0, 0.5f), new(0, 0.5f)),
        AnchorPreset.MiddleCenter => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        AnchorPreset.MiddleRight => (new(1, 0.5f), new(1, 0.5f)),
        AnchorPreset.BottomLeft => (new(0, 1), new(0, 1)),
        AnchorPreset.BottomCenter => (new(0.5f, 1), new(0.5f, 1)),
        AnchorPreset.BottomRight => (new(1, 1), new(1, 1)),
        AnchorPreset.StretchTop => (new(0, 0), new(1, 0)),
        AnchorPreset.StretchMiddle => (new(0, 0.5f), new(1, 0.5f)),
        AnchorPreset.StretchBottom => (new(0, 1), new(1, 1)),
        AnchorPreset.StretchLeft => (new(0, 0), new(0, 1)),
        AnchorPreset.StretchCenter => (new(0.5f, 0), new(0.5f, 1)),
        AnchorPreset.StretchRight => (new(1, 0), new(1, 1)),
        _ => (Vector2.Zero, Vector2.One),
    };

    /// <summary>Computes the rectangle now from the parent chain (no allocation; costs the depth of the hierarchy).</summary>
    public UiRect ComputeScreenRect() => ComputeScreenRect(out _);

    public UiRect ComputeScreenRect(out float scale)
    {
        ResolveParent();
        UiRect parent;
        float parentScale;
        if (_parentRect is not null)
        {
            parent = _parentRect.ComputeScreenRect(out parentScale);
        }
        else if (_parentCanvas is not null)
        {
            parent = _parentCanvas.ScreenRect;
            parentScale = _parentCanvas.ScaleFactor;
        }
        else
        {
            var screen = Engine.GetOrAddSystem<UiSystem>().ScreenSize;
            parent = new UiRect(0, 0, screen.X, screen.Y);
            parentScale = 1f;
        }
        var r = Layout(parent, parentScale, out scale);
        return r;
    }

    /// <summary>This element's rectangle inside <paramref name="parent"/>, where one reference pixel is <paramref name="parentScale"/> screen pixels.</summary>
    public UiRect Layout(in UiRect parent, float parentScale, out float scale)
    {
        var ls = Transform.LocalScale;
        var anchorMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var anchorMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = (anchorMax - anchorMin) + SizeDelta * parentScale;
        var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition * parentScale;
        size = new Vector2(size.X * ls.X, size.Y * ls.Y);
        var min = pivotPoint - size * Pivot;
        scale = parentScale * MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The canvas this element belongs to, or none.</summary>
    public Canvas? Canvas
    {
        get
        {
            ResolveParent();
            return _parentCanvas ?? _parentRect?.Canvas ?? GetComponent<Canvas>();
        }
    }

    private void ResolveParent()
    {
        var parent = Transform.Parent;
        // Re-resolved while nothing was found, so a parent that gains its layout later is picked up.
        if (ReferenceEquals(parent, _resolvedFor) && (parent is null || _parentRect is { IsAlive: true } || _parentCanvas is { IsAlive: true }))
        {
            return;
        }
        _resolvedFor = parent;
        _parentRect = parent?.GameObject.GetComponent<RectTransform>();
        _parentCanvas = _parentRect is null ? parent?.GameObject.GetComponent<Canvas>() : null;
    }
}
