using System.Numerics;

namespace Kerbside.Platform.Ui;

public enum TextAlign
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>
/// A text label. Lines are broken at new lines and, with <see cref="Wrap"/>, at spaces to fit the width;
/// with <see cref="AutoFit"/> the size shrinks (down to <see cref="MinFontSize"/>) until the text fits. At a text
/// scale above 1 (<see cref="UiSystem.TextScale"/>) the size grows by it, then shrinks back as far as needed to fit,
/// though not below the designed size: a label never spills further than it did at 1.
/// The line layout is kept until the text, size, scale or rectangle changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private int[] _lineStart = new int[4];
    private int[] _lineLength = new int[4];
    private float[] _lineWidth = new float[4];
    private int _lineCount;
    private float _laidSize;
    private string? _laidValue;
    private float _laidFontSize = -1f;
    private float _laidGrowth = -1f;
    private float _laidWidth = -1f;
    private float _laidHeight = -1f;
    private bool _laidWrap;
    private bool _laidAutoFit;
    private IUiFont? _laidFont;

    public Text() => Color = UiColor.Black;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Size in reference pixels (the line height before spacing).</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    public bool Wrap { get; set; }

    public bool AutoFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>Keeps the designed size at any text scale: a letter that is part of a picture (a coin's stamp).</summary>
    public bool FixedSize { get; set; }

    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>The typeface; none means the painter's default.</summary>
    public IUiFont? Font { get; set; }

    /// <summary>Lines in the last layout (for tests and tools).</summary>
    public int LineCount => _lineCount;

    /// <summary>Pixel size the text was last drawn at (after auto-fit).</summary>
    public float LastPixelSize => _laidSize;

    /// <summary>The box the lines last drawn cover, in screen pixels (for tests and tools).</summary>
    public UiRect LastBounds { get; private set; }

    public ReadOnlySpan<char> Line(int index) => _value.AsSpan(_lineStart[index], _lineLength[index]);

    /// <summary>
    /// The size for one line of text drawn by an element itself, by the rule labels follow: <paramref name="size"/>
    /// grown by <paramref name="growth"/>, shrunk back as far as needed to fit the box, never below <paramref name="size"/>.
    /// </summary>
    public static float GrowToFit(IUiPainter painter, IUiFont font, ReadOnlySpan<char> text, float size, float growth, float width, float height)
    {
        var grown = size * MathF.Max(1f, growth);
        while (grown > size)
        {
            var m = painter.MeasureText(font, text, grown);
            if (m.X <= width + 0.5f && m.Y <= height + 0.5f)
            {
                break;
            }
            grown = MathF.Max(size, grown - MathF.Max(1f, grown * 0.05f));
        }
        return grown;
    }

    protected internal override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        if (_value.Length == 0)
        {
            return;
        }
        var font = Font ?? painter.DefaultFont;
        EnsureLayout(painter, font, FontSize * scale, MinFontSize * scale, FixedSize ? 1f : MathF.Max(1f, TextScale), rect.Width, rect.Height);
        var size = _laidSize;
        var lineHeight = size * LineSpacing;
        var total = size + lineHeight * (_lineCount - 1);
        var v = (int)Alignment / 3;
        var h = (int)Alignment % 3;
        var y = v switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) * 0.5f, _ => rect.Bottom - total };
        var color = EffectiveColor;
        var outline = ActiveOutline;
        var widest = 0f;
        for (var i = 0; i < _lineCount; i++)
        {
            widest = MathF.Max(widest, _lineWidth[i]);
        }
        LastBounds = new UiRect(h switch { 0 => rect.X, 1 => rect.X + (rect.Width - widest) * 0.5f, _ => rect.Right - widest }, y, widest, total);
        for (var i = 0; i < _lineCount; i++)
        {
            var w = _lineWidth[i];
            var x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) * 0.5f, _ => rect.Right - w };
            var line = _value.AsSpan(_lineStart[i], _lineLength[i]);
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight));
            if (outline is not null)
            {
                var d = outline.Distance * scale;
                var oc = outline.Color.WithAlpha(outline.Color.A / 255f * color.A / 255f);
                painter.DrawText(font, line, pos + new Vector2(-d.X, -d.Y), size, oc);
                painter.DrawText(font, line, pos + new Vector2(d.X, -d.Y), size, oc);
                painter.DrawText(font, line, pos + new Vector2(-d.X, d.Y), size, oc);
                painter.DrawText(font, line, pos + new Vector2(d.X, d.Y), size, oc);
            }
            painter.DrawText(font, line, pos, size, color);
        }
    }

    private void EnsureLayout(IUiPainter painter, IUiFont font, float pixelSize, float minPixelSize, float growth, float width, float height)
    {
        if (_laidValue == _value && _laidFontSize == pixelSize && _laidGrowth == growth && _laidWidth == width && _laidHeight == height
            && _laidWrap == Wrap && _laidAutoFit == AutoFit && ReferenceEquals(_laidFont, font))
        {
            return;
        }
        _laidValue = _value;
        _laidFontSize = pixelSize;
        _laidGrowth = growth;
        _laidWidth = width;
        _laidHeight = height;
        _laidWrap = Wrap;
        _laidAutoFit = AutoFit;
        _laidFont = font;
        var designed = MathF.Max(1f, pixelSize);
        var size = designed * growth;
        BreakLines(painter, font, size, width);
        var floor = AutoFit ? MathF.Max(1f, MathF.Min(minPixelSize, designed)) : designed;
        while (size > floor && !Fits(size, width, height))
        {
            size = MathF.Max(floor, size - MathF.Max(1f, size * 0.05f));
            BreakLines(painter, font, size, width);
        }
        _laidSize = size;
    }

    private bool Fits(float size, float width, float height)
    {
        if (size + size * LineSpacing * (_lineCount - 1) > height + 0.5f)
        {
            return false;
        }
        for (var i = 0; i < _lineCount; i++)
        {
            if (_lineWidth[i] > width + 0.5f)
            {
                return false;
            }
        }
        return true;
    }

    private void BreakLines(IUiPainter painter, IUiFont font, float size, float width)
    {
        _lineCount = 0;
        var s = _value.AsSpan();
        var start = 0;
        while (start <= s.Length)
        {
            var nl = s[start..].IndexOf('\n');
            var end = nl < 0 ? s.Length : start + nl;
            if (Wrap)
            {
                WrapParagraph(painter, font, size, width, start, end);
            }
            else
            {
                AddLine(painter, font, size, start, end);
            }
            if (nl < 0)
            {
                break;
            }
            start = end + 1;
        }
    }

    private void WrapParagraph(IUiPainter painter, IUiFont font, float size, float width, int start, int end)
    {
        var s = _value.AsSpan();
        var lineStart = start;
        while (true)
        {
            // Greedy: take words while the line fits; a single word longer than the line stands alone.
            var lineEnd = -1;
            var i = lineStart;
            while (i <= end)
            {
                var sp = i < end ? s[i..end].IndexOf(' ') : -1;
                var wordEnd = sp < 0 ? end : i + sp;
                if (lineEnd >= 0 && painter.MeasureText(font, s[lineStart..wordEnd], size).X > width)
                {
                    break;
                }
                lineEnd = wordEnd;
                if (wordEnd >= end)
                {
                    break;
                }
                i = wordEnd + 1;
            }
            AddLine(painter, font, size, lineStart, lineEnd);
            if (lineEnd >= end)
            {
                return;
            }
            lineStart = lineEnd + 1;
        }
    }

    private void AddLine(IUiPainter painter, IUiFont font, float size, int start, int end)
    {
        if (_lineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lineCount * 2);
            Array.Resize(ref _lineLength, _lineCount * 2);
            Array.Resize(ref _lineWidth, _lineCount * 2);
        }
        _lineStart[_lineCount] = start;
        _lineLength[_lineCount] = end - start;
        _lineWidth[_lineCount] = end > start ? painter.MeasureText(font, _value.AsSpan(start, end - start), size).X : 0f;
        _lineCount++;
    }
}
