/*
 * Implements the whole painter interface with empty bodies, apart from measuring, which has to
 * give real sizes because text layout depends on them. Measuring goes through the font that the
 * caller passes, and the nested Font supplies the default one.
 */
using System.Numerics;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Ui;

/// <summary>
/// Draws nothing and remembers nothing, so a frame's allocations are the interface's own; text measures as the
/// recording painter's monospaced font does.
/// </summary>
internal sealed class NullUiPainter : IUiPainter
{
    /// <summary>
    /// Created once with the painter and handed out again on later reads; building a font in the
    /// getter would add allocations to the frame being measured.
    /// </summary>
    public IUiFont DefaultFont { get; } = new Font();

    public void FillRect(in UiRect rect, UiColor color) { }

    public void FillRectRounded(in UiRect rect, float radius, UiColor color) { }

    public void DrawRectLines(in UiRect rect, float thickness, UiColor color) { }

    public void DrawRectRoundedLines(in UiRect rect, float radius, float thickness, UiColor color) { }

    public void DrawTexture(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint) { }

    public void DrawTextureDisc(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint) { }

    public void FillRadial(in UiRect rect, float fraction, float startDegrees, bool clockwise, UiColor color) { }

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, UiColor color) { }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, UiColor color) { }

    public void FillCircle(Vector2 center, float radius, UiColor color) { }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, UiColor color) { }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, UiColor color) { }

    public void DrawText(IUiFont font, ReadOnlySpan<char> text, Vector2 position, float pixelSize, UiColor color) { }

    public Vector2 MeasureText(IUiFont font, ReadOnlySpan<char> text, float pixelSize) => font.Measure(text, pixelSize);

    public void PushClip(in UiRect rect) { }

    public void PopClip() { }

    private sealed class Font : IUiFont
    {
        /// <summary>
        /// A character is half the pixel size wide and a line is one pixel size high: five
        /// characters at 20 give 50 by 20. Empty text has no width but keeps its height. The result
        /// is a struct, so measuring allocates nothing on the heap.
        /// </summary>
        public Vector2 Measure(ReadOnlySpan<char> text, float pixelSize) => new(text.Length * pixelSize * 0.5f, pixelSize);

        public void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, UiColor color) { }
    }
}
