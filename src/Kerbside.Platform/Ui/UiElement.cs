using Kerbside.Platform.Core;

namespace Kerbside.Platform.Ui;

/// <summary>
/// A component that takes part in an interface: it draws inside its object's rectangle and may take the
/// pointer. Elements draw in hierarchy order (later siblings on top), components of one object in order.
/// </summary>
public abstract class UiElement : Component
{
    private RectTransform? _rect;
    private UiSystem? _ui;

    /// <summary>The object's layout; added on first use when the object has none.</summary>
    public RectTransform Rect
    {
        get
        {
            if (_rect is null || !_rect.IsAlive)
            {
                _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            }
            return _rect;
        }
    }

    /// <summary>Whether the pointer stops here: a click on it goes to the nearest control at or above it, or nowhere.</summary>
    public bool BlocksInput { get; set; }

    /// <summary>The interface's text scale (<see cref="UiSystem.TextScale"/>), for elements that draw text of their own.</summary>
    protected float TextScale => (_ui ??= Engine.GetSystem<UiSystem>())?.TextScale ?? 1f;

    /// <summary>Draws the element in <paramref name="rect"/>; <paramref name="scale"/> is screen pixels per reference pixel.</summary>
    protected internal virtual void OnDraw(IUiPainter painter, in UiRect rect, float scale) { }
}
