using System.Numerics;
using Raylib_cs;

namespace Kerbside.Platform.Ui;

/// <summary>Draws the interface with Raylib in the current frame (between BeginDrawing and EndDrawing).</summary>
public sealed class RaylibUiPainter : IUiPainter
{
    private readonly UiRect[] _clips = new UiRect[16];
    private int _clipDepth;

    public RaylibUiPainter(IUiFont? defaultFont = null) => DefaultFont = defaultFont ?? new RaylibUiFont();

    public IUiFont DefaultFont { get; }

    private static Color C(UiColor c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle R(in UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void FillRect(in UiRect rect, UiColor color) => Raylib.DrawRectangleRec(R(rect), C(color));

    public void FillRectRounded(in UiRect rect, float radius, UiColor color)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (shorter <= 0)
        {
            return;
        }
        var roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        // More segments for big corners, so a large disc stays round.
        var segments = Math.Clamp((int)(MathF.Min(radius, shorter * 0.5f) * 0.25f), 6, 24);
        Raylib.DrawRectangleRounded(R(rect), roundness, segments, C(color));
    }

    public void DrawRectLines(in UiRect rect, float thickness, UiColor color) => Raylib.DrawRectangleLinesEx(R(rect), thickness, C(color));

    public void DrawRectRoundedLines(in UiRect rect, float radius, float thickness, UiColor color)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (shorter <= 0 || thickness <= 0)
        {
            return;
        }
        // Raylib strokes outside the rectangle: shrink it so the stroke lies inside the edge.
        var inner = rect.Inflate(-thickness, -thickness);
        var innerShorter = MathF.Min(inner.Width, inner.Height);
        if (innerShorter <= 0)
        {
            FillRectRounded(rect, radius, color);
            return;
        }
        var r = MathF.Max(0f, radius - thickness);
        var roundness = Math.Clamp(2f * r / innerShorter, 0f, 1f);
        var segments = Math.Clamp((int)(MathF.Min(radius, shorter * 0.5f) * 0.25f), 6, 24);
        Raylib.DrawRectangleRoundedLinesEx(R(inner), roundness, segments, thickness, C(color));
    }

    public void DrawTexture(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint)
    {
        if (!texture.HasNative)
        {
            return;
        }
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Raylib.DrawTexturePro(texture.Native, source, R(rect), Vector2.Zero, 0f, C(tint));
    }

    public void DrawTextureDisc(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint)
    {
        if (!texture.HasNative)
        {
            return;
        }
        const int Segments = 48;
        var centre = rect.Center;
        var rx = rect.Width * 0.5f;
        var ry = rect.Height * 0.5f;
        // Textured shapes go through the batch as quads (as Raylib's own sectors do): each one the centre and
        // three rim points, wound the way Raylib keeps front faces.
        Rlgl.SetTexture(texture.Native.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < Segments; i++)
        {
            var a0 = i * MathF.Tau / Segments;
            var a1 = (i + 1) * MathF.Tau / Segments;
            var am = (a0 + a1) * 0.5f;
            DiscVertex(centre, rx, ry, 0f, 0f, uv, center: true);
            DiscVertex(centre, rx, ry, MathF.Cos(a1), MathF.Sin(a1), uv, center: false);
            DiscVertex(centre, rx, ry, MathF.Cos(am), MathF.Sin(am), uv, center: false);
            DiscVertex(centre, rx, ry, MathF.Cos(a0), MathF.Sin(a0), uv, center: false);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DiscVertex(Vector2 centre, float rx, float ry, float cos, float sin, in UiRect uv, bool center)
    {
        var u = uv.X + uv.Width * (center ? 0.5f : 0.5f + 0.5f * cos);
        var v = uv.Y + uv.Height * (center ? 0.5f : 0.5f + 0.5f * sin);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(centre.X + rx * (center ? 0f : cos), centre.Y + ry * (center ? 0f : sin));
    }

    public void FillRadial(in UiRect rect, float fraction, float startDegrees, bool clockwise, UiColor color)
    {
        if (fraction <= 0f)
        {
            return;
        }
        // A sector big enough to cover the corners, clipped to the rectangle; Raylib's 0 degrees points right.
        var sweep = 360f * MathF.Min(fraction, 1f);
        var start = startDegrees - 90f;
        var (a, b) = clockwise ? (start, start + sweep) : (start - sweep, start);
        var radius = rect.Size.Length() * 0.5f + 1f;
        PushClip(rect);
        Raylib.DrawCircleSector(rect.Center, radius, a, b, Math.Max(8, (int)(sweep / 6f)), C(color));
        PopClip();
    }

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, UiColor color) => Quad(a, b, c, d, color);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, UiColor color) => Quad(a, b, c, c, color);

    public void FillCircle(Vector2 center, float radius, UiColor color)
    {
        if (radius > 0f)
        {
            Raylib.DrawCircleSector(center, radius, 0f, 360f, Segments(radius, 360f), C(color));
        }
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, UiColor color)
    {
        if (outerRadius <= innerRadius || endDegrees <= startDegrees)
        {
            return;
        }
        // Raylib's 0 degrees points right.
        Raylib.DrawRing(center, MathF.Max(0f, innerRadius), outerRadius, startDegrees - 90f, endDegrees - 90f, Segments(outerRadius, endDegrees - startDegrees), C(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, UiColor color)
    {
        var d = to - from;
        var length = d.Length();
        if (length <= 0f)
        {
            return;
        }
        var side = new Vector2(-d.Y, d.X) / length * (thickness * 0.5f);
        Quad(from - side, to - side, to + side, from + side, color);
    }

    /// <summary>
    /// A convex quadrilateral (a triangle when two corners meet) drawn as Raylib draws its own rectangles: as a
    /// quad with the shapes texture, wound the way Raylib keeps front faces. Shapes drawn one after another then
    /// stay in one draw call instead of each change between triangles and quads starting a new one.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, UiColor color)
    {
        var texture = Raylib.GetShapesTexture();
        var source = Raylib.GetShapesTextureRectangle();
        float u0 = source.X / texture.Width, v0 = source.Y / texture.Height;
        float u1 = (source.X + source.Width) / texture.Width, v1 = (source.Y + source.Height) / texture.Height;
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0)
        {
            (b, d) = (d, b);
        }
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Enough segments that a curve stays round at its size: about one per 5 px of arc, at least one per 15 degrees.
    private static int Segments(float radius, float sweepDegrees) =>
        Math.Clamp((int)MathF.Max(sweepDegrees / 15f, radius * sweepDegrees * (MathF.PI / 180f) / 5f), 3, 128);

    public void DrawText(IUiFont font, ReadOnlySpan<char> text, Vector2 position, float pixelSize, UiColor color) =>
        font.Draw(text, position, pixelSize, color);

    public Vector2 MeasureText(IUiFont font, ReadOnlySpan<char> text, float pixelSize) => font.Measure(text, pixelSize);

    public void PushClip(in UiRect rect)
    {
        var r = _clipDepth > 0 ? rect.Intersect(_clips[_clipDepth - 1]) : rect;
        if (_clipDepth < _clips.Length)
        {
            _clips[_clipDepth] = r;
        }
        _clipDepth++;
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            return;
        }
        _clipDepth--;
        if (_clipDepth == 0)
        {
            Raylib.EndScissorMode();
        }
        else
        {
            Scissor(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
        }
    }

    private static void Scissor(in UiRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
