using System.Numerics;

namespace Kerbside.Platform.Ui;

/// <summary>The colours a control multiplies its target graphic by in each state.</summary>
public struct ColorBlock
{
    public UiColor Normal;
    public UiColor Highlighted;
    public UiColor Pressed;
    public UiColor Disabled;

    public static ColorBlock Default => new()
    {
        Normal = UiColor.White,
        Highlighted = new UiColor(235, 235, 235),
        Pressed = new UiColor(190, 190, 190),
        Disabled = new UiColor(160, 160, 160, 128),
    };
}

/// <summary>
/// A control the player can use: takes the pointer, focus, and keyboard or gamepad submit. While not
/// <see cref="Interactable"/> it ignores all use, swallows clicks, and draws with the disabled colour.
/// </summary>
public abstract class Selectable : UiElement
{
    private Graphic? _targetGraphic;
    private bool _targetResolved;

    protected Selectable() => BlocksInput = true;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether Tab and the gamepad can move focus here.</summary>
    public bool Navigable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the control's state; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            ResolveTarget();
            return _targetGraphic;
        }
        set
        {
            if (_targetGraphic is not null && _targetGraphic.TintSource == this)
            {
                _targetGraphic.TintSource = null;
            }
            _targetGraphic = value;
            _targetResolved = true;
            if (value is not null)
            {
                value.TintSource = this;
            }
        }
    }

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsFocused => System?.Focused == this;

    /// <summary>Usable now: interactable, enabled and on an active object.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled;

    public UiColor CurrentTint
    {
        get
        {
            var c = Colors;
            if (!Interactable)
            {
                return c.Disabled;
            }
            if (IsPressed && IsHovered)
            {
                return c.Pressed;
            }
            return IsHovered || (IsFocused && System!.FocusRingVisible) ? c.Highlighted : c.Normal;
        }
    }

    internal UiSystem? System { get; set; }

    internal void ResolveTarget()
    {
        if (_targetResolved)
        {
            return;
        }
        var g = GetComponent<Graphic>();
        if (g is not null)
        {
            TargetGraphic = g;
        }
    }

    protected internal virtual void OnPointerDown(Vector2 position, in UiRect rect) { }

    protected internal virtual void OnPointerDrag(Vector2 position, in UiRect rect) { }

    protected internal virtual void OnPointerUp(Vector2 position, bool inside) { }

    /// <summary>Enter or the gamepad's A while focused.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>A directional step while focused; returns whether the control used it (a slider takes left and right).</summary>
    protected internal virtual bool OnMove(Vector2 direction) => false;

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
