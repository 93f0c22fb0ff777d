/*
 * Paints the touch driving controls afresh on each draw, reading the state that PlayerControls
 * holds and changing none of it. OnDraw derives one scale per axis from the screen size, picks the
 * set of controls for the current mode and hands both scales to the drawing helpers. Placement
 * therefore follows the control state and the screen, not this element's own rectangle. Within
 * each helper the order of calls matters, because later shapes cover earlier ones.
 */
using System.Numerics;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// Draws the driving controls of the current mobile control mode (steering wheel and pedals, tilt gauge and
/// pedals, or arrow and pedal buttons) from the vehicle package's control state, which also does their hit
/// testing: glass faces with an edge, white pictures, and the held control lit in the accent colour.
/// </summary>
public sealed class OnScreenControls : UiElement
{
    private static readonly UiColor Face = new(14, 20, 32, 150);
    private static readonly UiColor Edge = new(120, 140, 176, 200);
    /// <summary>
    /// Go and Stop tint the pedal icons only while they are not held; a held button's face turns to
    /// the accent colour, so its icon switches to the accent's ink.
    /// </summary>
    private static readonly UiColor Go = new(120, 220, 140);
    private static readonly UiColor Stop = new(250, 120, 104);

    protected override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        var controls = PlayerControls.Of(Engine);
        // Positions are in reference pixels and stretch per axis. On a screen twice the reference
        // width but of equal height, sx is 2 and sy is 1: buttons become twice as wide, while the
        // wheel's radius, scaled by sy alone, stays round.
        var sx = controls.ScreenSize.X / PlayerControls.ReferenceSize.X;
        var sy = controls.ScreenSize.Y / PlayerControls.ReferenceSize.Y;
        switch (VehicleControls.Mode)
        {
            case MobileControlMode.SteeringWheel:
                DrawWheel(painter, controls.Wheel, sx, sy);
                DrawButton(painter, controls.AcceleratePedal, sx, sy, UiIcon.Accelerator, Go);
                DrawButton(painter, controls.BrakePedal, sx, sy, UiIcon.Brake, Stop);
                break;
            case MobileControlMode.Tilt:
                DrawTilt(painter, controls.Tilt, sx, sy);
                DrawButton(painter, controls.AcceleratePedal, sx, sy, UiIcon.Accelerator, Go);
                DrawButton(painter, controls.BrakePedal, sx, sy, UiIcon.Brake, Stop);
                break;
            // Any other mode gets the four buttons, whose accelerate and brake are separate
            // controls from the pedals used above.
            default:
                DrawButton(painter, controls.LeftButton, sx, sy, UiIcon.ArrowLeft, ScreenKit.Ink);
                DrawButton(painter, controls.RightButton, sx, sy, UiIcon.ArrowRight, ScreenKit.Ink);
                DrawButton(painter, controls.AccelerateButton, sx, sy, UiIcon.Accelerator, Go);
                DrawButton(painter, controls.BrakeButton, sx, sy, UiIcon.Brake, Stop);
                break;
        }
    }

    private static void DrawButton(IUiPainter painter, HoldButton button, float sx, float sy, UiIcon icon, UiColor ink)
    {
        var r = button.Rect;
        var rect = new UiRect(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);
        var radius = 18f * sy;
        painter.FillRectRounded(rect, radius, button.Held ? ScreenKit.Accent : Face);
        // The corner radius grows by the same 2 as the rectangle, 18 to 20, so the edge's curve
        // stays parallel to the face's.
        painter.DrawRectRoundedLines(rect.Inflate(2f * sy, 2f * sy), radius + 2f * sy, 2f * sy, button.Held ? ScreenKit.Accent : Edge);
        // Taking the shorter side keeps the icon square: a 100 by 60 button gets a side of 37.2.
        var side = MathF.Min(rect.Width, rect.Height) * 0.62f;
        var c = rect.Center;
        UiIcons.Draw(painter, icon, new UiRect(c.X - side * 0.5f, c.Y - side * 0.5f, side, side), button.Held ? ScreenKit.AccentInk : ink);
    }

    private static void DrawWheel(IUiPainter painter, SteeringWheelControl wheel, float sx, float sy)
    {
        var c = new Vector2(wheel.Center.X * sx, wheel.Center.Y * sy);
        var radius = wheel.Radius * sy;
        painter.FillCircle(c, radius, Face);
        var rim = wheel.Held ? ScreenKit.Accent : ScreenKit.Ink;
        painter.FillRing(c, radius - 2f * sy, radius, 0f, 360f, Edge);
        painter.FillRing(c, radius * 0.74f, radius * 0.9f, 0f, 360f, rim);
        // Three spokes and a hub turned as far as the wheel is; the top mark shows straight ahead.
        var a = wheel.Angle * MathF.PI / 180f;
        var w = 9f * sy;
        // At angle 0 the spokes point right, left and down. Running from 0.18 to 0.78 of the
        // radius, they overlap the hub (0.22) and the rim (from 0.74), leaving no gaps.
        Spoke(painter, c, a + MathF.PI * 0.5f, radius * 0.18f, radius * 0.78f, w, rim);
        Spoke(painter, c, a - MathF.PI * 0.5f, radius * 0.18f, radius * 0.78f, w, rim);
        Spoke(painter, c, a + MathF.PI, radius * 0.18f, radius * 0.78f, w, rim);
        painter.FillCircle(c, radius * 0.22f, rim);
        // Drawn after the rim it sits on, and in the accent's ink while held, since the rim then
        // has the accent colour itself.
        Spoke(painter, c, a, radius * 0.74f, radius * 0.9f, 7f * sy, wheel.Held ? ScreenKit.AccentInk : ScreenKit.Accent);
    }

    private void DrawTilt(IUiPainter painter, float tilt, float sx, float sy)
    {
        // Bottom left, where the wheel sits in its mode: clear of the speedometer and of the road ahead.
        var bar = new UiRect(110f * sx, 650f * sy, 350f * sx, 22f * sy);
        var iconSize = 44f * sy;
        UiIcons.Draw(painter, UiIcon.Tilt, new UiRect(bar.X - iconSize - 14f * sx, bar.Center.Y - iconSize * 0.5f, iconSize, iconSize), ScreenKit.Ink);
        painter.FillRectRounded(bar, 10f * sy, Face);
        painter.DrawRectRoundedLines(bar.Inflate(2f * sy, 2f * sy), 12f * sy, 2f * sy, Edge);
        var mid = bar.X + bar.Width * 0.5f;
        // Maps tilt -1, 0 and 1 to the bar's left end, middle and right end; 0.5 lands at three
        // quarters of its width.
        var x = bar.X + (tilt * 0.5f + 0.5f) * bar.Width;
        // The lit stretch from straight ahead to the tilt, and the knob.
        painter.FillRectRounded(new UiRect(MathF.Min(mid, x), bar.Y + 5f * sy, MathF.Abs(x - mid), bar.Height - 10f * sy), 5f * sy, ScreenKit.Accent);
        painter.FillRect(new UiRect(mid - 1f * sx, bar.Y - 6f * sy, 2f * sx, bar.Height + 12f * sy), Edge);
        painter.FillCircle(new Vector2(x, bar.Center.Y), 17f * sy, ScreenKit.Accent);
        painter.FillCircle(new Vector2(x, bar.Center.Y), 7f * sy, ScreenKit.AccentInk);
    }

    private static void Spoke(IUiPainter painter, Vector2 c, float radians, float from, float to, float width, UiColor color)
    {
        // Zero points up the screen and growing angles turn clockwise, because y runs downwards: a
        // quarter turn gives (1, 0), to the right.
        var dir = new Vector2(MathF.Sin(radians), -MathF.Cos(radians));
        var side = new Vector2(-dir.Y, dir.X) * (width * 0.5f);
        // The corners go round the outline in order; swapping two neighbours would make the sides
        // cross.
        painter.FillQuad(c + dir * from - side, c + dir * to - side, c + dir * to + side, c + dir * from + side, color);
    }
}
