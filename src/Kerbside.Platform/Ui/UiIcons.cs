/*
 * Draws small pictures from circles, rings, triangles, quads and rectangles, so they need no image
 * files and scale to any size. Draw fits a centred square into the given rectangle, wraps it in a
 * Box and picks the shapes for the icon. The shapes are given in fractions of that square, and Box
 * turns them into pixels. Parts painted later cover earlier ones, so each dark cut-out must come
 * after the body it sits on. The Icon element takes its margin off its rectangle and passes the
 * rest to Draw.
 */
using System.Numerics;

namespace Kerbside.Platform.Ui;

/// <summary>The pictures an <see cref="Icon"/> can show, drawn from shapes at any size (no image files).</summary>
public enum UiIcon
{
    /// <summary>
    /// Stays first so that it is the enum's default: an Icon whose Shape was never set draws
    /// nothing.
    /// </summary>
    None,
    SteeringWheel,
    Accelerator,
    Brake,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    ArrowDown,
    Pause,
    Play,
    Respawn,
    Restart,
    Horn,
    Camera,
    Home,
    Next,
    Person,
    Pin,
    Tilt,
    Buttons,
    Gamepad,
    Gift,
}

/// <summary>
/// Draws each <see cref="UiIcon"/> in a square fitted into a rectangle, in one colour, with the painter's plain
/// shapes only. Every shape stays inside the square, so an icon never reaches past its element.
/// </summary>
public static class UiIcons
{
    public static void Draw(IUiPainter painter, UiIcon icon, in UiRect rect, UiColor color)
    {
        var side = MathF.Min(rect.Width, rect.Height);
        // Also catches a negative side, which a rectangle shrunk by more than its own size has.
        if (side <= 0f || icon == UiIcon.None)
        {
            return;
        }
        // Centred on both axes: a 100 by 40 rect gives side 40, starting 30 in from the left.
        var box = new Box(new Vector2(rect.Center.X - side * 0.5f, rect.Center.Y - side * 0.5f), side);
        // There is no default case, so a new enum value draws nothing until it gets a case here.
        switch (icon)
        {
            case UiIcon.SteeringWheel:
                Wheel(painter, box, color);
                break;
            case UiIcon.Accelerator:
                // A tall pad hinged on the floor.
                Pedal(painter, box, 0.3f, 0.06f, 0.7f, 0.76f, color);
                // The floor starts at 0.82 while the pad ends at 0.76, which leaves a gap that
                // keeps the two apart.
                painter.FillRectRounded(box.Rect(0.22f, 0.82f, 0.78f, 0.94f), box.S(0.04f), color);
                break;
            case UiIcon.Brake:
                // A wide pad hanging from its arm.
                painter.FillRect(box.Rect(0.44f, 0.06f, 0.56f, 0.44f), color);
                // The pad starts at 0.4 and the arm ends at 0.44, so they overlap and join without
                // a seam.
                Pedal(painter, box, 0.1f, 0.4f, 0.9f, 0.9f, color);
                break;
            case UiIcon.ArrowLeft:
                Arrow(painter, box, new Vector2(-1f, 0f), color);
                break;
            case UiIcon.ArrowRight:
                Arrow(painter, box, new Vector2(1f, 0f), color);
                break;
            case UiIcon.ArrowUp:
                Arrow(painter, box, new Vector2(0f, -1f), color);
                break;
            case UiIcon.ArrowDown:
                Arrow(painter, box, new Vector2(0f, 1f), color);
                break;
            case UiIcon.Pause:
                painter.FillRectRounded(box.Rect(0.24f, 0.18f, 0.44f, 0.82f), box.S(0.05f), color);
                painter.FillRectRounded(box.Rect(0.56f, 0.18f, 0.76f, 0.82f), box.S(0.05f), color);
                break;
            case UiIcon.Play:
                painter.FillTriangle(box.P(0.28f, 0.16f), box.P(0.84f, 0.5f), box.P(0.28f, 0.84f), color);
                break;
            case UiIcon.Respawn:
                CircleArrow(painter, box, clockwise: false, color);
                // The spot the bus goes back to.
                painter.FillCircle(box.P(0.5f, 0.5f), box.S(0.1f), color);
                break;
            case UiIcon.Restart:
                CircleArrow(painter, box, clockwise: true, color);
                break;
            case UiIcon.Horn:
                Horn(painter, box, color);
                break;
            case UiIcon.Camera:
                painter.FillRectRounded(box.Rect(0.1f, 0.3f, 0.9f, 0.82f), box.S(0.08f), color);
                painter.FillRectRounded(box.Rect(0.34f, 0.2f, 0.6f, 0.32f), box.S(0.03f), color);
                painter.FillRing(box.P(0.5f, 0.56f), box.S(0.1f), box.S(0.17f), 0f, 360f, Hole(color));
                painter.FillCircle(box.P(0.5f, 0.56f), box.S(0.1f), Hole(color));
                break;
            case UiIcon.Home:
                painter.FillTriangle(box.P(0.5f, 0.12f), box.P(0.92f, 0.5f), box.P(0.08f, 0.5f), color);
                // Starts at 0.48, just above the roof's base at 0.5, so no line shows between roof
                // and wall.
                painter.FillRect(box.Rect(0.2f, 0.48f, 0.8f, 0.88f), color);
                painter.FillRect(box.Rect(0.42f, 0.62f, 0.58f, 0.88f), Hole(color));
                break;
            case UiIcon.Next:
                painter.FillTriangle(box.P(0.14f, 0.2f), box.P(0.5f, 0.5f), box.P(0.14f, 0.8f), color);
                painter.FillTriangle(box.P(0.48f, 0.2f), box.P(0.84f, 0.5f), box.P(0.48f, 0.8f), color);
                break;
            case UiIcon.Person:
                painter.FillCircle(box.P(0.5f, 0.3f), box.S(0.17f), color);
                // An inner radius of 0 makes the ring a solid half disc, and 270 to 450 degrees
                // sweeps over its top. The shoulders peak at 0.9 - 0.36 = 0.54, clear of the head,
                // which ends at 0.47.
                painter.FillRing(box.P(0.5f, 0.9f), 0f, box.S(0.36f), 270f, 450f, color);
                break;
            case UiIcon.Pin:
                painter.FillCircle(box.P(0.5f, 0.38f), box.S(0.28f), color);
                // The upper corners lie 0.24 from the middle, where the disc is about 0.25 wide on
                // each side, so they stay hidden in it and the outline narrows smoothly to the
                // point.
                painter.FillTriangle(box.P(0.26f, 0.5f), box.P(0.74f, 0.5f), box.P(0.5f, 0.92f), color);
                painter.FillCircle(box.P(0.5f, 0.38f), box.S(0.11f), Hole(color));
                break;
            case UiIcon.Tilt:
                Tilt(painter, box, color);
                break;
            case UiIcon.Buttons:
                painter.FillRectRounded(box.Rect(0.06f, 0.3f, 0.46f, 0.7f), box.S(0.08f), color);
                painter.FillRectRounded(box.Rect(0.54f, 0.3f, 0.94f, 0.7f), box.S(0.08f), color);
                // Two cut-out triangles, pointing left on the left button and right on the right
                // one.
                painter.FillTriangle(box.P(0.16f, 0.5f), box.P(0.34f, 0.38f), box.P(0.34f, 0.62f), Hole(color));
                painter.FillTriangle(box.P(0.84f, 0.5f), box.P(0.66f, 0.38f), box.P(0.66f, 0.62f), Hole(color));
                break;
            case UiIcon.Gamepad:
                Gamepad(painter, box, color);
                break;
            case UiIcon.Gift:
                painter.FillRect(box.Rect(0.14f, 0.4f, 0.86f, 0.86f), color);
                painter.FillRect(box.Rect(0.08f, 0.28f, 0.92f, 0.4f), color);
                // Runs through both lid and box, so it is painted after the two of them.
                painter.FillRect(box.Rect(0.45f, 0.28f, 0.55f, 0.86f), Hole(color));
                painter.FillRing(box.P(0.38f, 0.27f), box.S(0.05f), box.S(0.11f), 0f, 360f, color);
                painter.FillRing(box.P(0.62f, 0.27f), box.S(0.05f), box.S(0.11f), 0f, 360f, color);
                break;
        }
    }

    // The dark of a cut-out (a lens, a door): the icon's colour dimmed, so it reads on light and dark faces alike.
    private static UiColor Hole(UiColor c) => new((byte)(c.R / 4), (byte)(c.G / 4), (byte)(c.B / 4), c.A);

    private static void Wheel(IUiPainter painter, Box box, UiColor color)
    {
        var c = box.P(0.5f, 0.5f);
        // The outer radius of 0.45 leaves 0.05 free on each side of the square.
        painter.FillRing(c, box.S(0.33f), box.S(0.45f), 0f, 360f, color);
        painter.FillCircle(c, box.S(0.12f), color);
        var w = box.S(0.1f);
        // Three spokes: left, right and down, as a car's wheel has.
        Bar(painter, c, c + new Vector2(-box.S(0.36f), box.S(0.04f)), w, color);
        Bar(painter, c, c + new Vector2(box.S(0.36f), box.S(0.04f)), w, color);
        Bar(painter, c, c + new Vector2(0f, box.S(0.36f)), w, color);
    }

    private static void Pedal(IUiPainter painter, Box box, float x0, float y0, float x1, float y1, UiColor color)
    {
        // The corners are fractions of the icon's square, not pixels; the grooves below reuse them
        // in the same units.
        var face = box.Rect(x0, y0, x1, y1);
        painter.FillRectRounded(face, box.S(0.08f), color);
        // Grooves across the pad.
        var grooves = 3;
        for (var i = 0; i < grooves; i++)
        {
            // Splits the height into four equal parts and puts a groove on each inner line: a pad
            // from 0.1 to 0.9 gets them at 0.3, 0.5 and 0.7.
            var y = y0 + (y1 - y0) * (i + 1f) / (grooves + 1f);
            painter.FillRect(box.Rect(x0 + 0.08f, y - 0.025f, x1 - 0.08f, y + 0.025f), Hole(color));
        }
    }

    private static void Arrow(IUiPainter painter, Box box, Vector2 dir, UiColor color)
    {
        // A quarter turn of dir, so one set of points serves all four directions. This needs dir
        // to have length 1, or the arrow changes size.
        var side = new Vector2(-dir.Y, dir.X);
        var c = new Vector2(0.5f, 0.5f);
        // Takes steps along and across the arrow from the square's centre. For the right arrow,
        // At(0.4, 0) is the tip at (0.9, 0.5).
        Vector2 At(float along, float across) => box.P(c + dir * along + side * across);
        painter.FillTriangle(At(0.4f, 0f), At(0.02f, -0.34f), At(0.02f, 0.34f), color);
        // The shaft runs 0.02 into the head, so the two join without a seam.
        painter.FillQuad(At(-0.38f, -0.13f), At(0.04f, -0.13f), At(0.04f, 0.13f), At(-0.38f, 0.13f), color);
    }

    private static void CircleArrow(IUiPainter painter, Box box, bool clockwise, UiColor color)
    {
        var c = box.P(0.5f, 0.52f);
        var r0 = box.S(0.26f);
        var r1 = box.S(0.38f);
        // The middle of the band, which the arrowhead is centred on.
        var mid = (r0 + r1) * 0.5f;
        // A ring open at the top, its arrowhead at the end of the gap it turns towards.
        const float From = 30f;
        const float To = 330f;
        painter.FillRing(c, r0, r1, From, To, color);
        // Turning clockwise the stroke ends at 330 degrees, left of the gap; the other way it ends
        // at 30, right of it. The head points into the gap in both cases.
        var end = clockwise ? To : From;
        var a = end * MathF.PI / 180f;
        // Degrees count clockwise from straight up with y down: 0 gives (0, -1) and 90 gives (1,
        // 0).
        var radial = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        // The radial turned a quarter towards the direction of travel. At the top of the circle,
        // clockwise gives (1, 0), to the right.
        var tangent = clockwise ? new Vector2(-radial.Y, radial.X) : new Vector2(radial.Y, -radial.X);
        var tip = c + radial * mid + tangent * box.S(0.14f);
        var head = box.S(0.17f);
        // The base sits 0.04 behind the ring's end, so it overlaps the band. It is 0.34 wide
        // against the band's 0.12, which makes the head stand out.
        painter.FillTriangle(tip, c + radial * (mid + head) - tangent * box.S(0.04f), c + radial * (mid - head) - tangent * box.S(0.04f), color);
    }

    private static void Horn(IUiPainter painter, Box box, UiColor color)
    {
        painter.FillRect(box.Rect(0.08f, 0.4f, 0.24f, 0.6f), color);
        // Starts at 0.22, inside the block that ends at 0.24, and widens from 0.2 to 0.68 at the
        // mouth.
        painter.FillQuad(box.P(0.22f, 0.4f), box.P(0.56f, 0.16f), box.P(0.56f, 0.84f), box.P(0.22f, 0.6f), color);
        var c = box.P(0.58f, 0.5f);
        // Both sound arcs are centred on 90 degrees, to the right of the mouth. The outer one ends
        // at 0.58 + 0.32 = 0.9.
        painter.FillRing(c, box.S(0.14f), box.S(0.2f), 50f, 130f, color);
        painter.FillRing(c, box.S(0.26f), box.S(0.32f), 45f, 135f, color);
    }

    private static void Tilt(IUiPainter painter, Box box, UiColor color)
    {
        // A phone leaning right inside a swing arrow.
        var c = box.P(0.5f, 0.54f);
        var a = 20f * MathF.PI / 180f;
        // The phone's own axes: u runs along its width and v down its height. With y down, a
        // positive angle leans the top to the right.
        var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var v = new Vector2(-u.Y, u.X);
        Vector2 Corner(float x, float y) => c + u * box.S(x) + v * box.S(y);
        painter.FillQuad(Corner(-0.18f, -0.3f), Corner(0.18f, -0.3f), Corner(0.18f, 0.3f), Corner(-0.18f, 0.3f), color);
        // The screen leaves a wider rim below (0.11) than above (0.08), which shows which end is
        // up.
        painter.FillQuad(Corner(-0.12f, -0.22f), Corner(0.12f, -0.22f), Corner(0.12f, 0.19f), Corner(-0.12f, 0.19f), Hole(color));
        // The end goes past 360 so that it stays above the start: 295 to 425 is 65 degrees to
        // either side of straight up.
        painter.FillRing(box.P(0.5f, 0.58f), box.S(0.38f), box.S(0.44f), 295f, 425f, color);
    }

    private static void Gamepad(IUiPainter painter, Box box, UiColor color)
    {
        painter.FillRectRounded(box.Rect(0.08f, 0.3f, 0.92f, 0.72f), box.S(0.2f), color);
        // The grips reach down to 0.81, below the body's edge at 0.72, which gives the pad its
        // shape.
        painter.FillCircle(box.P(0.24f, 0.66f), box.S(0.15f), color);
        painter.FillCircle(box.P(0.76f, 0.66f), box.S(0.15f), color);
        var hole = Hole(color);
        // This bar and the next cross at (0.3, 0.5) and make the d-pad.
        painter.FillRect(box.Rect(0.2f, 0.46f, 0.4f, 0.54f), hole);
        painter.FillRect(box.Rect(0.26f, 0.4f, 0.34f, 0.6f), hole);
        painter.FillCircle(box.P(0.66f, 0.46f), box.S(0.05f), hole);
        painter.FillCircle(box.P(0.76f, 0.54f), box.S(0.05f), hole);
    }

    private static void Bar(IUiPainter painter, Vector2 from, Vector2 to, float width, UiColor color)
    {
        var d = to - from;
        var len = d.Length();
        // Two equal ends have no direction, and dividing by the zero length below would give NaN
        // corners.
        if (len <= 0f)
        {
            return;
        }
        // A step of half the width at right angles to the bar. From (0, 0) to (10, 0) with width 4
        // it is (0, 2), so the corners lie at y -2 and 2.
        var side = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        painter.FillQuad(from - side, to - side, to + side, from + side, color);
    }

    /// <summary>The icon's square: points and sizes in fractions of its side, from its top-left corner.</summary>
    private readonly record struct Box(Vector2 Origin, float Side)
    {
        public Vector2 P(float x, float y) => Origin + new Vector2(x, y) * Side;

        public Vector2 P(Vector2 unit) => Origin + unit * Side;

        public float S(float fraction) => fraction * Side;

        /// <summary>
        /// Takes two opposite corners and not a size: 0.2 to 0.8 across a side of 100 gives a width
        /// of 60.
        /// </summary>
        public UiRect Rect(float x0, float y0, float x1, float y1) => new(Origin.X + x0 * Side, Origin.Y + y0 * Side, (x1 - x0) * Side, (y1 - y0) * Side);
    }
}

/// <summary>An element showing one <see cref="UiIcon"/> in its rectangle (less a margin), tinted like any graphic.</summary>
public sealed class Icon : Graphic
{
    public UiIcon Shape { get; set; }

    /// <summary>Space kept free on each side, as a fraction of the shorter side.</summary>
    public float Margin { get; set; } = 0.18f;

    protected internal override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        // One pixel margin for all four sides: 100 by 50 at 0.18 gives 9, leaving 82 by 32. From
        // 0.5 upwards nothing is left of the shorter side and Draw returns early.
        var m = MathF.Min(rect.Width, rect.Height) * Margin;
        UiIcons.Draw(painter, Shape, rect.Inflate(-m, -m), EffectiveColor);
    }
}
