using System.Numerics;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Hud;

/// <summary>
/// The round speedometer: a glass disc with a scale from 0 to <see cref="MaxKmh"/> on an arc open at the bottom,
/// lit up to the speed, and a needle riding the arc. The figures inside (speed, unit, gear) are labels of its own.
/// </summary>
public sealed class SpeedDial : UiElement
{
    /// <summary>Where the scale starts and how far it sweeps, degrees clockwise from up.</summary>
    public const float StartDegrees = -130f;
    public const float SweepDegrees = 260f;

    private static readonly UiColor TrackColor = new(255, 255, 255, 46);
    private static readonly UiColor TickColor = new(220, 228, 240, 200);

    public Speedometer? Source;

    public float MaxKmh = 100f;

    /// <summary>The needle's angle for a speed, degrees clockwise from up.</summary>
    public float NeedleDegrees(float kmh) => StartDegrees + SweepDegrees * Math.Clamp(kmh / MaxKmh, 0f, 1f);

    protected override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        var c = rect.Center;
        var r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        painter.FillCircle(c, r, ScreenKit.Glass);
        painter.FillRing(c, r - 1.5f * scale, r, 0f, 360f, ScreenKit.CardEdge);
        var inner = r * 0.78f;
        var outer = r * 0.88f;
        painter.FillRing(c, inner, outer, StartDegrees, StartDegrees + SweepDegrees, TrackColor);
        var kmh = Source?.Kmh ?? 0f;
        var needle = NeedleDegrees(kmh);
        if (needle > StartDegrees + 0.5f)
        {
            painter.FillRing(c, inner, outer, StartDegrees, needle, ScreenKit.Accent);
        }
        // A tick every 10 km/h, longer every 20.
        var ticks = (int)(MaxKmh / 10f);
        for (var i = 0; i <= ticks; i++)
        {
            var a = StartDegrees + SweepDegrees * i / ticks;
            var major = i % 2 == 0;
            Spoke(painter, c, a, inner - r * (major ? 0.14f : 0.08f), inner - r * 0.03f, (major ? 2.5f : 1.5f) * scale, TickColor);
        }
        // The needle rides the arc, from inside the ticks to beyond the lit band.
        Spoke(painter, c, needle, r * 0.6f, r * 0.95f, 5f * scale, ScreenKit.Ink);
    }

    private static void Spoke(IUiPainter painter, Vector2 c, float degrees, float from, float to, float width, UiColor color)
    {
        var a = degrees * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-dir.Y, dir.X) * (width * 0.5f);
        painter.FillQuad(c + dir * from - side, c + dir * to - side, c + dir * to + side, c + dir * from + side, color);
    }
}
