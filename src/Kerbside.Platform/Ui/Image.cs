namespace Kerbside.Platform.Ui;

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where filling starts: the edge for linear fills, the direction of the start for radial ones.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>A coloured rectangle or a texture, optionally only partly filled (progress bars, cooldown rings).</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public UiTexture? Texture { get; set; }

    /// <summary>The part of the texture shown, 0..1, y down.</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>0 = empty, 1 = full; only drawn partly when a fill method is set.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fits the texture inside the rectangle at its own aspect ratio instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounded corners, in reference pixels (untextured shapes only).</summary>
    public float CornerRadius { get; set; }

    protected internal override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        var r = rect;
        if (PreserveAspect && Texture is { Width: > 0, Height: > 0 } t && r.Width > 0 && r.Height > 0)
        {
            var texAspect = t.Width * UvRect.Width / (t.Height * UvRect.Height);
            var w = r.Width;
            var h = w / texAspect;
            if (h > r.Height)
            {
                h = r.Height;
                w = h * texAspect;
            }
            r = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        var color = EffectiveColor;
        var outline = ActiveOutline;
        if (outline is not null)
        {
            var grown = r.Inflate(outline.Distance.X * scale, outline.Distance.Y * scale);
            var oc = outline.Color.WithAlpha(outline.Color.A / 255f * color.A / 255f);
            Shape(painter, grown, (CornerRadius + MathF.Max(outline.Distance.X, outline.Distance.Y)) * scale, oc, textured: false);
        }
        if (FillMethod == FillMethod.None || _fillAmount >= 1f)
        {
            Shape(painter, r, CornerRadius * scale, color, Texture is not null);
            return;
        }
        if (_fillAmount <= 0f)
        {
            return;
        }
        if (FillMethod == FillMethod.Radial360)
        {
            var start = FillOrigin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
            painter.FillRadial(r, _fillAmount, start, FillClockwise, color);
            return;
        }
        var f = _fillAmount;
        var uv = UvRect;
        UiRect part;
        UiRect partUv;
        if (FillMethod == FillMethod.Horizontal)
        {
            var fromRight = FillOrigin == FillOrigin.Right;
            part = new UiRect(fromRight ? r.Right - r.Width * f : r.X, r.Y, r.Width * f, r.Height);
            partUv = new UiRect(fromRight ? uv.Right - uv.Width * f : uv.X, uv.Y, uv.Width * f, uv.Height);
        }
        else
        {
            var fromTop = FillOrigin == FillOrigin.Top;
            part = new UiRect(r.X, fromTop ? r.Y : r.Bottom - r.Height * f, r.Width, r.Height * f);
            partUv = new UiRect(uv.X, fromTop ? uv.Y : uv.Bottom - uv.Height * f, uv.Width, uv.Height * f);
        }
        if (Texture is not null)
        {
            painter.DrawTexture(Texture, part, partUv, color);
        }
        else
        {
            Shape(painter, part, CornerRadius * scale, color, textured: false);
        }
    }

    private void Shape(IUiPainter painter, in UiRect r, float radius, UiColor color, bool textured)
    {
        if (textured)
        {
            painter.DrawTexture(Texture!, r, UvRect, color);
        }
        else if (radius > 0.5f)
        {
            painter.FillRectRounded(r, radius, color);
        }
        else
        {
            painter.FillRect(r, color);
        }
    }
}

/// <summary>A background image that stops the pointer by default, so a modal panel blocks what lies behind it.</summary>
public class Panel : Image
{
    public Panel()
    {
        BlocksInput = true;
        Color = new UiColor(30, 34, 44, 230);
    }
}
