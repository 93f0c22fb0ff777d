using System.Numerics;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Hud;

/// <summary>
/// The front end's gold coin (a rim, a face and the "K" stamp) turning about its upright axis with its object's
/// rotation: seen edge-on at 90 degrees, face on at 0 and 180. Its rotate-to tween does the turning.
/// </summary>
public sealed class CoinIcon : UiElement
{
    private static readonly UiColor Rim = new(214, 146, 24);
    private static readonly UiColor Face = new(255, 204, 64);
    private static readonly UiColor Mark = new(190, 120, 16);

    protected override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        var turn = MathF.Abs(MathF.Cos(Transform.LocalEulerAngles.Y * (MathF.PI / 180f)));
        var width = MathF.Max(rect.Width * turn, 3f * scale);
        var c = rect.Center;
        var outer = new UiRect(c.X - width * 0.5f, rect.Y, width, rect.Height);
        painter.FillRectRounded(outer, MathF.Min(width, rect.Height) * 0.5f, Rim);
        var inset = rect.Height * 0.12f;
        var size = rect.Height * 0.5f;
        var faceWidth = MathF.Max(width - 2f * inset * turn, 1f);
        painter.FillRectRounded(new UiRect(c.X - faceWidth * 0.5f, rect.Y + inset, faceWidth, rect.Height - 2f * inset), MathF.Min(faceWidth, rect.Height) * 0.5f, Face);
        if (turn > 0.35f)
        {
            var m = painter.MeasureText(painter.DefaultFont, "K", size);
            painter.DrawText(painter.DefaultFont, "K", new Vector2(c.X - m.X * 0.5f, c.Y - m.Y * 0.5f), size, Mark);
        }
    }
}
