/*
 * Maps a pointer position or a directional step to a number in a range, and draws that number as a
 * track, a fill and a handle. Every change of value, including one forced by moving a limit, ends
 * in Set, which limits, rounds, compares and then notifies. Pointer input goes through
 * NormalizedValue first, and drawing reads it back, so both must use the same handle geometry.
 */
using System.Numerics;

namespace Kerbside.Platform.Ui;

/// <summary>
/// A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>. <see cref="ValueChanged"/>
/// runs only when the value really changes, from the player or from code; <see cref="SetValueWithoutNotify"/>
/// changes it silently. Dragged with the pointer, stepped with left and right while focused.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public UiEvent<float> ValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            // Pushing the other limit along keeps min from exceeding max, which Math.Clamp would
            // reject with an exception. Setting 5 on a 0..1 slider gives 5..5.
            if (_max < _min) _max = _min;
            // Reassigning the value clamps it to the new range and notifies if that moves it.
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            if (_min > _max) _min = _max;
            Value = _value;
        }
    }

    public bool WholeNumbers { get; set; }

    /// <summary>Keyboard and gamepad step; 0 means a tenth of the range.</summary>
    public float Step { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // An empty range reports 0 rather than dividing by zero.
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    public UiColor TrackColor { get; set; } = new(60, 64, 76);

    public UiColor FillColor { get; set; } = new(80, 170, 255);

    public UiColor HandleColor { get; set; } = UiColor.White;

    /// <summary>Handle width in reference pixels.</summary>
    public float HandleWidth { get; set; } = 20f;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        // NaN becomes the minimum; it never equals itself, so it would defeat the comparison
        // below.
        var v = float.IsNaN(value) ? _min : Math.Clamp(value, _min, _max);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }
        // Compared after limiting and rounding, so dragging on past an end raises no further
        // events.
        if (v == _value)
        {
            return;
        }
        // Stored before the event, so handlers reading Value see the new number.
        _value = v;
        if (notify)
        {
            ValueChanged.Invoke(v);
        }
    }

    protected internal override void OnPointerDown(Vector2 position, in UiRect rect) => FollowPointer(position, rect);

    protected internal override void OnPointerDrag(Vector2 position, in UiRect rect) => FollowPointer(position, rect);

    private void FollowPointer(Vector2 position, in UiRect rect)
    {
        if (!IsUsable || rect.Width <= 0)
        {
            return;
        }
        // The handle's centre follows the pointer. With a 220 pixel rectangle at X 0 and a 20
        // pixel handle, travel is 200, and a pointer at 110 gives (110 - 10) / 200 = 0.5.
        var handle = MathF.Min(HandleWidth * Rect.LastScale, rect.Width);
        var travel = rect.Width - handle;
        NormalizedValue = travel > 0 ? (position.X - rect.X - handle * 0.5f) / travel : 0f;
    }

    protected internal override bool OnMove(Vector2 direction)
    {
        if (direction.X == 0 || !IsUsable)
        {
            return false;
        }
        var step = Step > 0 ? Step : (_max - _min) * 0.1f;
        if (WholeNumbers)
        {
            // On a 0..4 range the default step 0.4 rounds to 0, so it is raised to 1 to keep the
            // keys working.
            step = MathF.Max(1f, MathF.Round(step));
        }
        Value = _value + MathF.Sign(direction.X) * step;
        // Reports the move as used even when the value is already at its limit.
        return true;
    }

    protected internal override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        var tint = CurrentTint;
        var trackH = MathF.Max(2f, rect.Height * 0.35f);
        var track = new UiRect(rect.X, rect.Y + (rect.Height - trackH) * 0.5f, rect.Width, trackH);
        painter.FillRectRounded(track, trackH * 0.5f, TrackColor.Multiply(tint));
        var handle = MathF.Min(HandleWidth * scale, rect.Width);
        // The handle's left edge covers the width minus the handle, so it stays inside the
        // rectangle at both ends.
        var hx = rect.X + (rect.Width - handle) * NormalizedValue;
        if (hx + handle * 0.5f > rect.X)
        {
            // The fill stops at the handle's centre, and the handle is painted last to cover its
            // end.
            painter.FillRectRounded(new UiRect(track.X, track.Y, hx + handle * 0.5f - rect.X, trackH), trackH * 0.5f, FillColor.Multiply(tint));
        }
        painter.FillRectRounded(new UiRect(hx, rect.Y, handle, rect.Height), handle * 0.3f, HandleColor.Multiply(tint));
    }
}
