/*
 * Holds an on/off state that a release inside the box or a submit flips, in both cases only while
 * the control is usable. Both paths go through the IsOn setter, which ignores an equal value and
 * otherwise tells listeners.
 */
using System.Numerics;

namespace Kerbside.Platform.Ui;

/// <summary>An on/off box; a press flips it and <see cref="ValueChanged"/> runs when the state really changes.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public UiEvent<bool> ValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }
            // Stored before the event runs, so a listener that reads IsOn sees the new value.
            _isOn = value;
            ValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public UiColor BoxColor { get; set; } = UiColor.White;

    public UiColor CheckColor { get; set; } = new(40, 140, 70);

    protected internal override void OnPointerUp(Vector2 position, bool inside)
    {
        if (inside && IsUsable)
        {
            IsOn = !IsOn;
        }
    }

    protected internal override void OnSubmit()
    {
        if (IsUsable)
        {
            IsOn = !IsOn;
        }
    }

    protected internal override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        var tint = CurrentTint;
        var side = MathF.Min(rect.Width, rect.Height);
        // A square at the left edge, centred vertically: a 40 by 100 rect gives side 40, set 30
        // down.
        var box = new UiRect(rect.X, rect.Y + (rect.Height - side) * 0.5f, side, side);
        painter.FillRectRounded(box, side * 0.15f, BoxColor.Multiply(tint));
        if (_isOn)
        {
            painter.FillRectRounded(box.Inflate(-side * 0.22f, -side * 0.22f), side * 0.1f, CheckColor.Multiply(tint));
        }
    }
}
