using System.Numerics;

namespace Kerbside.Platform.Ui;

/// <summary>What the interface needs of a drawing backend. Coordinates are screen pixels, y down.</summary>
public interface IUiPainter
{
    /// <summary>The font used for text that names none.</summary>
    IUiFont DefaultFont { get; }

    void FillRect(in UiRect rect, UiColor color);

    void FillRectRounded(in UiRect rect, float radius, UiColor color);

    void DrawRectLines(in UiRect rect, float thickness, UiColor color);

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide inside its edge.</summary>
    void DrawRectRoundedLines(in UiRect rect, float radius, float thickness, UiColor color);

    /// <summary>Draws the part <paramref name="uv"/> (0..1 of the texture, y down) of a texture stretched over <paramref name="rect"/>.</summary>
    void DrawTexture(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint);

    /// <summary>The part <paramref name="uv"/> of a texture drawn as the disc inscribed in <paramref name="rect"/> (a round map).</summary>
    void DrawTextureDisc(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint);

    /// <summary>A pie of <paramref name="fraction"/> of a full turn, clipped to the rectangle; 0 degrees is up.</summary>
    void FillRadial(in UiRect rect, float fraction, float startDegrees, bool clockwise, UiColor color);

    /// <summary>A convex quadrilateral, corners in clockwise order on screen.</summary>
    void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, UiColor color);

    /// <summary>A triangle, corners in any order.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, UiColor color);

    void FillCircle(Vector2 center, float radius, UiColor color);

    /// <summary>
    /// The band between two radii from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>, clockwise on
    /// screen with 0 degrees up; a full ring when they lie 360 apart, a pie when the inner radius is 0.
    /// </summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, UiColor color);

    /// <summary>A straight stroke of <paramref name="thickness"/> pixels.</summary>
    void DrawLine(Vector2 from, Vector2 to, float thickness, UiColor color);

    void DrawText(IUiFont font, ReadOnlySpan<char> text, Vector2 position, float pixelSize, UiColor color);

    Vector2 MeasureText(IUiFont font, ReadOnlySpan<char> text, float pixelSize);

    /// <summary>Restricts drawing to <paramref name="rect"/> intersected with any enclosing clip.</summary>
    void PushClip(in UiRect rect);

    void PopClip();
}

/// <summary>A typeface that measures and draws a line of text at a pixel size.</summary>
public interface IUiFont
{
    Vector2 Measure(ReadOnlySpan<char> text, float pixelSize);

    void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, UiColor color);
}
