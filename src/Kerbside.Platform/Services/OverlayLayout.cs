using System.Numerics;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Ui;

namespace Kerbside.Platform.Services;

/// <summary>
/// Where the service overlays sit on a screen, in screen pixels. Sizes are reference pixels scaled like a
/// 1280x720 interface canvas (the smaller of the two ratios), so a banner keeps its share of the screen.
/// </summary>
public readonly struct OverlayLayout
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public OverlayLayout(Vector2 screen)
    {
        Screen = screen;
        Scale = MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);
    }

    public Vector2 Screen { get; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale { get; }

    public UiRect Full => new(0, 0, Screen.X, Screen.Y);

    public UiRect Banner(AdSize size, AdPosition position)
    {
        var w = size.Width * Scale;
        var h = size.Height * Scale;
        var (x, y) = position switch
        {
            AdPosition.TopLeft => (0f, 0f),
            AdPosition.TopRight => (Screen.X - w, 0f),
            AdPosition.Top => ((Screen.X - w) * 0.5f, 0f),
            AdPosition.Bottom => ((Screen.X - w) * 0.5f, Screen.Y - h),
            AdPosition.BottomLeft => (0f, Screen.Y - h),
            AdPosition.BottomRight => (Screen.X - w, Screen.Y - h),
            _ => ((Screen.X - w) * 0.5f, (Screen.Y - h) * 0.5f),
        };
        return new UiRect(x, y, w, h);
    }

    /// <summary>The "×" of a full-screen ad, in the top-right corner.</summary>
    public UiRect CloseControl
    {
        get
        {
            var size = 56 * Scale;
            var margin = 16 * Scale;
            return new UiRect(Screen.X - size - margin, margin, size, size);
        }
    }

    /// <summary>The creative's card in the middle of a full-screen ad.</summary>
    public UiRect Card => Centered(880, 440);

    public UiRect ConsentCard => Centered(720, 400);

    /// <summary>The note naming a page that could not be opened, low in the middle of the screen.</summary>
    public UiRect LinkNote
    {
        get
        {
            var w = 760 * Scale;
            var h = 86 * Scale;
            return new UiRect((Screen.X - w) * 0.5f, Screen.Y - h - 56 * Scale, w, h);
        }
    }

    /// <summary>The consent form's two answers, side by side at the bottom of its card.</summary>
    public UiRect ConsentButton(bool consent)
    {
        var card = ConsentCard;
        var w = 260 * Scale;
        var h = 60 * Scale;
        var gap = 40 * Scale;
        var y = card.Bottom - h - 32 * Scale;
        var left = card.Center.X - w - gap * 0.5f;
        return new UiRect(consent ? left + w + gap : left, y, w, h);
    }

    private UiRect Centered(float width, float height)
    {
        var w = width * Scale;
        var h = height * Scale;
        return new UiRect((Screen.X - w) * 0.5f, (Screen.Y - h) * 0.5f, w, h);
    }
}
