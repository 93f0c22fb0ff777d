using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// Draws the driving controls of the current mobile control mode (steering wheel and pedals, tilt gauge and
/// pedals, or the four buttons) from the vehicle package's control state, which also does their hit testing.
/// </summary>
public sealed class OnScreenControls : UiElement
{
    private static readonly UiColor Idle = new(20, 24, 32, 120);
    private static readonly UiColor Held = new(255, 200, 40, 170);
    private static readonly UiColor Ink = new(245, 245, 245, 230);

    protected override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        var controls = PlayerControls.Of(Engine);
        var sx = controls.ScreenSize.X / PlayerControls.ReferenceSize.X;
        var sy = controls.ScreenSize.Y / PlayerControls.ReferenceSize.Y;
        switch (VehicleControls.Mode)
        {
            case MobileControlMode.SteeringWheel:
                DrawWheel(painter, controls.Wheel, sx, sy);
                DrawButton(painter, controls.AcceleratePedal, sx, sy, "GO");
                DrawButton(painter, controls.BrakePedal, sx, sy, "BRAKE");
                break;
            case MobileControlMode.Tilt:
                DrawTilt(painter, controls.Tilt, sx, sy);
                DrawButton(painter, controls.AcceleratePedal, sx, sy, "GO");
                DrawButton(painter, controls.BrakePedal, sx, sy, "BRAKE");
                break;
            default:
                DrawButton(painter, controls.LeftButton, sx, sy, "<");
                DrawButton(painter, controls.RightButton, sx, sy, ">");
                DrawButton(painter, controls.AccelerateButton, sx, sy, "GO");
                DrawButton(painter, controls.BrakeButton, sx, sy, "BRAKE");
                break;
        }
    }

    private void DrawButton(IUiPainter painter, HoldButton button, float sx, float sy, string label)
    {
        var r = button.Rect;
        var rect = new UiRect(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);
        painter.FillRectRounded(rect, 18f * sy, button.Held ? Held : Idle);
        painter.DrawRectLines(rect, 2f, Ink);
        var size = Text.GrowToFit(painter, painter.DefaultFont, label, 26f * sy, TextScale, rect.Width - 16f * sx, rect.Height);
        var m = painter.MeasureText(painter.DefaultFont, label, size);
        painter.DrawText(painter.DefaultFont, label, new Vector2(rect.X + (rect.Width - m.X) * 0.5f, rect.Y + (rect.Height - m.Y) * 0.5f), size, Ink);
    }

    private static void DrawWheel(IUiPainter painter, SteeringWheelControl wheel, float sx, float sy)
    {
        var c = new Vector2(wheel.Center.X * sx, wheel.Center.Y * sy);
        var radius = wheel.Radius * sy;
        var outer = new UiRect(c.X - radius, c.Y - radius, radius * 2f, radius * 2f);
        // Fully rounded squares are discs (a full pie would fill its whole clipping square).
        painter.FillRectRounded(outer, radius, wheel.Held ? Held : Idle);
        var inner = new UiRect(c.X - radius * 0.72f, c.Y - radius * 0.72f, radius * 1.44f, radius * 1.44f);
        painter.FillRectRounded(inner, radius * 0.72f, new UiColor(10, 12, 16, 90));
        // The spoke shows how far the wheel is turned.
        var a = wheel.Angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-dir.Y, dir.X) * (6f * sy);
        var tip = c + dir * radius;
        painter.FillQuad(c - side, c + side, tip + side, tip - side, Ink);
    }

    private void DrawTilt(IUiPainter painter, float tilt, float sx, float sy)
    {
        // Bottom left, where the wheel sits in its mode: clear of the speedometer and of the road ahead.
        var bar = new UiRect(60f * sx, 650f * sy, 400f * sx, 22f * sy);
        painter.FillRectRounded(bar, 10f * sy, Idle);
        var x = bar.X + (tilt * 0.5f + 0.5f) * bar.Width;
        painter.FillRectRounded(new UiRect(x - 14f * sx, bar.Y - 10f * sy, 28f * sx, bar.Height + 20f * sy), 8f * sy, Held);
        var size = Text.GrowToFit(painter, painter.DefaultFont, "TILT", 18f * sy, TextScale, bar.Width, 28f * sy);
        painter.DrawText(painter.DefaultFont, "TILT", new Vector2(bar.X, bar.Y - 12f * sy - size), size, Ink);
    }
}
