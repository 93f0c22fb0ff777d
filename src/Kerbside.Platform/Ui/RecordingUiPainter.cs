/*
 * Turns UI drawing calls into plain values that a test can inspect afterwards. Each drawing method
 * reduces its arguments to one UiDrawCommand and appends it to a shared list, so list order is
 * paint order. Clip calls also pass through a private stack whose top is the clip in effect, and
 * pushes and pops must balance. Text is sized by whichever font the caller passes, with a
 * fixed-width one offered as the default.
 */
using System.Numerics;

namespace Kerbside.Platform.Ui;

public enum UiDrawKind
{
    FillRect,
    FillRectRounded,
    RectLines,
    Texture,
    Radial,
    Quad,
    Triangle,
    Circle,
    Ring,
    Line,
    Text,
    PushClip,
    PopClip,
}

/// <summary>
/// One recorded drawing call; fields not used by its kind are default. Shapes record their bounding box (a ring
/// or pie its whole circle's), a ring its inner radius in <see cref="Size"/>, a line its thickness.
/// </summary>
public readonly record struct UiDrawCommand(UiDrawKind Kind, UiRect Rect, UiColor Color, string? Text = null, float Size = 0f, UiTexture? Texture = null, UiRect Uv = default, float Fraction = 0f);

/// <summary>
/// A painter that draws nothing and remembers every call, for headless tests. Its font is monospaced:
/// each character is half the pixel size wide and one pixel size tall.
/// </summary>
public sealed class RecordingUiPainter : IUiPainter
{
    private readonly Stack<UiRect> _clips = new();

    public List<UiDrawCommand> Commands { get; } = [];

    public IUiFont DefaultFont { get; } = new MonoFont();

    public int ClipDepth => _clips.Count;

    /// <summary>
    /// Empties only the command list; clips still pushed stay in force.
    /// </summary>
    public void Clear() => Commands.Clear();

    public void FillRect(in UiRect rect, UiColor color) => Commands.Add(new(UiDrawKind.FillRect, rect, color));

    public void FillRectRounded(in UiRect rect, float radius, UiColor color) => Commands.Add(new(UiDrawKind.FillRectRounded, rect, color, Size: radius));

    public void DrawRectLines(in UiRect rect, float thickness, UiColor color) => Commands.Add(new(UiDrawKind.RectLines, rect, color, Size: thickness));

    /// <summary>
    /// The corner radius is dropped, so this records the same command as DrawRectLines with equal
    /// arguments.
    /// </summary>
    public void DrawRectRoundedLines(in UiRect rect, float radius, float thickness, UiColor color) => Commands.Add(new(UiDrawKind.RectLines, rect, color, Size: thickness));

    public void DrawTexture(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint) => Commands.Add(new(UiDrawKind.Texture, rect, tint, Texture: texture, Uv: uv));

    /// <summary>
    /// Fraction 1 marks a disc, since DrawTexture records the same kind but leaves Fraction at 0.
    /// </summary>
    public void DrawTextureDisc(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint) =>
        Commands.Add(new(UiDrawKind.Texture, rect, tint, Texture: texture, Uv: uv, Fraction: 1f));

    /// <summary>
    /// The sign of Fraction carries the direction: a quarter turn is 0.25 clockwise and -0.25 the
    /// other way.
    /// </summary>
    public void FillRadial(in UiRect rect, float fraction, float startDegrees, bool clockwise, UiColor color) =>
        Commands.Add(new(UiDrawKind.Radial, rect, color, Size: startDegrees, Fraction: clockwise ? fraction : -fraction));

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, UiColor color)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        Commands.Add(new(UiDrawKind.Quad, UiRect.FromMinMax(min, max), color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, UiColor color) =>
        Commands.Add(new(UiDrawKind.Triangle, UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), c), Vector2.Max(Vector2.Max(a, b), c)), color));

    public void FillCircle(Vector2 center, float radius, UiColor color) =>
        Commands.Add(new(UiDrawKind.Circle, new UiRect(center.X - radius, center.Y - radius, 2f * radius, 2f * radius), color));

    /// <summary>
    /// The sweep is stored as a share of a full turn: 90 to 180 degrees gives 0.25. The start angle
    /// itself is not kept.
    /// </summary>
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, UiColor color) =>
        Commands.Add(new(UiDrawKind.Ring, new UiRect(center.X - outerRadius, center.Y - outerRadius, 2f * outerRadius, 2f * outerRadius), color, Size: innerRadius,
            Fraction: (endDegrees - startDegrees) / 360f));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, UiColor color)
    {
        // Half the thickness is added on both axes, whatever the line's direction: (0,10) to
        // (100,10) at thickness 4 records a box from (-2,8) to (102,12).
        var half = new Vector2(thickness * 0.5f);
        Commands.Add(new(UiDrawKind.Line, UiRect.FromMinMax(Vector2.Min(from, to) - half, Vector2.Max(from, to) + half), color, Size: thickness));
    }

    public void DrawText(IUiFont font, ReadOnlySpan<char> text, Vector2 position, float pixelSize, UiColor color)
    {
        var size = font.Measure(text, pixelSize);
        // The span is copied to a string because a span cannot be stored in a record kept on the
        // heap.
        Commands.Add(new(UiDrawKind.Text, new UiRect(position.X, position.Y, size.X, size.Y), color, text.ToString(), pixelSize));
    }

    public Vector2 MeasureText(IUiFont font, ReadOnlySpan<char> text, float pixelSize) => font.Measure(text, pixelSize);

    public void PushClip(in UiRect rect)
    {
        // Intersecting with the current top means a nested clip can only narrow the area. The
        // command records this narrowed rectangle, not the one passed in.
        var r = _clips.Count > 0 ? rect.Intersect(_clips.Peek()) : rect;
        _clips.Push(r);
        Commands.Add(new(UiDrawKind.PushClip, r, default));
    }

    public void PopClip()
    {
        // Pop throws on an empty stack before anything is recorded, so an unmatched PopClip fails
        // at the call.
        _clips.Pop();
        Commands.Add(new(UiDrawKind.PopClip, default, default));
    }

    /// <summary>The recorded text calls whose text is <paramref name="text"/>.</summary>
    public IEnumerable<UiDrawCommand> TextCommands(string text)
    {
        // Runs lazily, so recording or clearing while a caller is still enumerating makes the
        // list's enumerator throw.
        foreach (var c in Commands)
        {
            if (c.Kind == UiDrawKind.Text && c.Text == text)
            {
                yield return c;
            }
        }
    }

    private sealed class MonoFont : IUiFont
    {
        /// <summary>
        /// Four characters at pixel size 20 measure 40 by 20.
        /// </summary>
        public Vector2 Measure(ReadOnlySpan<char> text, float pixelSize) => new(text.Length * pixelSize * 0.5f, pixelSize);

        public void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, UiColor color) { }
    }
}
