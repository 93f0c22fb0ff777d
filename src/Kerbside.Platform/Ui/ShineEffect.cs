using System.Numerics;

namespace Kerbside.Platform.Ui;

/// <summary>
/// A slanted light band that sweeps across the element every so often (drawing the eye to a button).
/// It runs on real time, so it keeps moving on screens shown while game time is frozen.
/// </summary>
public sealed class ShineEffect : UiElement
{
    public UiColor Color { get; set; } = new(255, 255, 255, 90);

    /// <summary>Band width in reference pixels.</summary>
    public float Width { get; set; } = 40f;

    /// <summary>Sweep speed in reference pixels per second.</summary>
    public float Speed { get; set; } = 600f;

    /// <summary>Seconds of rest between sweeps.</summary>
    public float Interval { get; set; } = 2f;

    /// <summary>Lean of the band from the vertical, in degrees.</summary>
    public float SlantDegrees { get; set; } = 25f;

    /// <summary>Clock override for tests; otherwise the engine's real time.</summary>
    public Func<float>? Clock { get; set; }

    /// <summary>How far the current sweep has gone, 0..1, or -1 while resting between sweeps.</summary>
    public float Phase(in UiRect rect, float scale)
    {
        var sweep = Distance(rect, scale) / MathF.Max(1f, Speed * scale);
        var cycle = sweep + MathF.Max(0f, Interval);
        var t = (Clock?.Invoke() ?? Engine.Time.RealTime) % cycle;
        return t < sweep ? t / sweep : -1f;
    }

    private float Slant(in UiRect rect) => MathF.Tan(SlantDegrees * MathF.PI / 180f) * rect.Height;

    private float Distance(in UiRect rect, float scale) => rect.Width + 2 * Width * scale + Slant(rect);

    protected internal override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        var p = Phase(rect, scale);
        if (p < 0f || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        var width = Width * scale;
        var slant = Slant(rect);
        var left = rect.X - width - slant + p * Distance(rect, scale);
        painter.PushClip(rect);
        // Top edge leads: the band leans right like light on glass.
        painter.FillQuad(
            new Vector2(left + slant, rect.Y),
            new Vector2(left + slant + width, rect.Y),
            new Vector2(left + width, rect.Bottom),
            new Vector2(left, rect.Bottom),
            Color);
        painter.PopClip();
    }
}
