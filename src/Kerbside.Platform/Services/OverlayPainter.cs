/*
 * Turns the current banner slots, full-screen ad, consent form and link note into painter calls;
 * ServicesSystem.DrawOverlays picks which of the four drawing methods run in a frame. Positions
 * come from the OverlayLayout passed in, and sizes given here are reference pixels multiplied by
 * its Scale. ServicesSystem tests clicks against the same layout rectangles, so moving a control
 * here alone would part its picture from its click area. Later calls paint over earlier ones, so
 * fills come before the text on them. The only state kept between frames is two text caches, for
 * countdown labels and wrapped lines.
 */
using System.Numerics;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Services.Consent;
using Kerbside.Platform.Ui;

namespace Kerbside.Platform.Services;

/// <summary>Draws the generated placeholder creatives and the consent form; every creative is marked "Sample advertisement".</summary>
internal sealed class OverlayPainter
{
    public const string CloseGlyph = "×";
    /// <summary>
    /// Must agree with the keys and pad buttons that ServicesSystem.RouteConsent reads.
    /// </summary>
    public const string ConsentKeysHint = "Enter / A: Consent     Esc / B: Do not consent";

    /// <summary>
    /// Picked by PaletteIndex modulo the length, so index 9 gives the second colour. The index must
    /// not be negative, as the remainder would be negative too.
    /// </summary>
    private static readonly UiColor[] Palette =
    [
        new(46, 110, 168), new(196, 84, 52), new(58, 140, 92), new(142, 72, 150),
        new(214, 160, 40), new(40, 136, 148), new(168, 56, 88), new(92, 100, 112),
    ];

    private static readonly UiColor Ink = new(250, 250, 250);
    private static readonly UiColor Badge = new(255, 214, 0);
    private static readonly UiColor BadgeInk = new(20, 20, 20);
    private static readonly UiColor Backdrop = new(10, 12, 18);
    private static readonly UiColor Dim = new(0, 0, 0, 170);

    // Countdown labels per whole second, built once each, so a running countdown allocates nothing.
    private readonly Dictionary<(string Prefix, int Seconds), string> _countdowns = [];
    /// <summary>
    /// Width and size are already scaled, so a resized screen makes new keys. The lists are handed
    /// out uncopied and must not be changed by callers.
    /// </summary>
    private readonly Dictionary<(string Text, float Width, float Size), List<string>> _wrapped = [];

    public void DrawBanner(IUiPainter painter, in OverlayLayout layout, BannerSlot slot)
    {
        var rect = layout.Banner(slot.Size, slot.Position);
        var creative = slot.Creative;
        var s = layout.Scale;
        painter.FillRect(rect, Palette[creative.PaletteIndex % Palette.Length]);
        // Below half scale 2 * s drops under one pixel; the minimum keeps the outline visible.
        painter.DrawRectLines(rect, MathF.Max(1f, 2 * s), Ink);
        var font = painter.DefaultFont;
        var labelSize = 11 * s;
        DrawBadge(painter, new Vector2(rect.X + 4 * s, rect.Y + 4 * s), labelSize, s);
        // Compared in reference pixels, before scaling, so a slot keeps the same arrangement on
        // every screen: 250 high gets the large title and body, 50 high only the small title.
        var big = slot.Size.Height > 100;
        var titleSize = (big ? 26 : 16) * s;
        var titlePos = new Vector2(rect.X + 8 * s, rect.Y + (big ? 40 : 22) * s);
        painter.DrawText(font, creative.Title, titlePos, titleSize, Ink);
        if (big)
        {
            // The body starts 80 down and ends 8 above the slot's bottom. A 250-high slot leaves
            // 162, enough for seven lines of 18 spaced 21.6 apart.
            DrawWrapped(painter, creative.Body, new UiRect(rect.X + 8 * s, rect.Y + 80 * s, rect.Width - 16 * s, rect.Height - 88 * s), 18 * s);
        }
    }

    public void DrawFullScreen(IUiPainter painter, in OverlayLayout layout, FullScreenSlot slot)
    {
        var s = layout.Scale;
        var font = painter.DefaultFont;
        painter.FillRect(layout.Full, Backdrop);
        var card = layout.Card;
        painter.FillRectRounded(card, 18 * s, Palette[slot.Creative.PaletteIndex % Palette.Length]);
        DrawBadge(painter, new Vector2(card.X + 20 * s, card.Y + 20 * s), 18 * s, s);
        DrawCentered(painter, slot.Creative.Title, card.Center.X, card.Y + 130 * s, 48 * s, Ink);
        DrawCentered(painter, slot.Creative.Body, card.Center.X, card.Y + 220 * s, 26 * s, Ink);

        // A rewarded ad counts down to its reward, the default case to its close control. Once
        // that control is available the text is empty and nothing is drawn.
        var status = slot.Format switch
        {
            AdFormat.Rewarded => slot.RemainingSeconds > 0 ? Countdown("Reward in ", slot.RemainingSeconds) : "Reward earned",
            AdFormat.AppOpen => "Welcome back to Kerbside",
            _ => slot.CloseAvailable ? "" : Countdown("Close in ", slot.SecondsUntilClose),
        };
        if (status.Length > 0)
        {
            DrawCentered(painter, status, card.Center.X, card.Bottom - 70 * s, 30 * s, Ink);
        }
        // The same test as the rewarded countdown, so the bar and the warning vanish in the frame
        // that shows "Reward earned".
        if (slot.Format == AdFormat.Rewarded && slot.RemainingSeconds > 0)
        {
            var bar = new UiRect(card.X + 40 * s, card.Bottom - 28 * s, card.Width - 80 * s, 10 * s);
            painter.FillRect(bar, Dim);
            // A duration of zero or less counts as fully watched, which avoids dividing by zero.
            // Otherwise 15 of 30 seconds gives 0.5, and the clamp keeps the fill inside its track.
            var watched = slot.DurationSeconds <= 0 ? 1f : (float)Math.Clamp(slot.ElapsedSeconds / slot.DurationSeconds, 0, 1);
            painter.FillRect(bar with { Width = bar.Width * watched }, Ink);
            DrawCentered(painter, "Closing now forfeits the reward", layout.Screen.X * 0.5f, card.Bottom + 24 * s, 20 * s, Ink);
        }
        // RouteFullScreen checks the same flag before a press counts as a close, so the control
        // shows only when clicking it works.
        if (slot.CloseAvailable)
        {
            var close = layout.CloseControl;
            painter.FillRectRounded(close, close.Width * 0.5f, Dim);
            painter.DrawRectLines(close, MathF.Max(1f, 2 * s), Ink);
            var size = 40 * s;
            var m = painter.MeasureText(font, CloseGlyph, size);
            painter.DrawText(font, CloseGlyph, close.Center - m * 0.5f, size, Ink);
        }
    }

    public void DrawConsent(IUiPainter painter, in OverlayLayout layout)
    {
        var s = layout.Scale;
        painter.FillRect(layout.Full, Dim);
        var card = layout.ConsentCard;
        painter.FillRectRounded(card, 14 * s, new UiColor(248, 248, 250));
        var dark = new UiColor(24, 28, 36);
        DrawCentered(painter, ConsentDialog.Title, card.Center.X, card.Y + 48 * s, 34 * s, dark);
        // This area ends 256 below the card's top and the buttons begin at 308. Its 160 holds six
        // lines of 22; text beyond that is not drawn.
        DrawWrapped(painter, ConsentDialog.Body, new UiRect(card.X + 40 * s, card.Y + 96 * s, card.Width - 80 * s, 160 * s), 22 * s, dark);
        DrawButton(painter, layout.ConsentButton(consent: false), ConsentDialog.DoNotConsentLabel, s, new UiColor(90, 96, 110));
        DrawButton(painter, layout.ConsentButton(consent: true), ConsentDialog.ConsentLabel, s, new UiColor(36, 112, 200));
        DrawCentered(painter, ConsentKeysHint, card.Center.X, card.Bottom - 16 * s, 16 * s, new UiColor(90, 96, 110));
    }

    /// <summary>A dark note near the bottom of the screen: the heading, then the address on its own line.</summary>
    public void DrawLinkNote(IUiPainter painter, in OverlayLayout layout, string address)
    {
        var rect = layout.LinkNote;
        var s = layout.Scale;
        painter.FillRect(rect, new UiColor(12, 16, 24, 235));
        painter.DrawRectLines(rect, MathF.Max(1f, 1.5f * s), Badge);
        DrawCentered(painter, LinkNote.Heading, rect.Center.X, rect.Y + 26 * s, 20 * s, Ink);
        DrawCentered(painter, address, rect.Center.X, rect.Y + 60 * s, 20 * s, Badge);
    }

    private static void DrawButton(IUiPainter painter, in UiRect rect, string label, float s, UiColor fill)
    {
        painter.FillRectRounded(rect, 10 * s, fill);
        DrawCentered(painter, label, rect.Center.X, rect.Center.Y, 24 * s, Ink);
    }

    /// <summary>
    /// The box is measured from the label plus padding on each side, with its top-left corner at
    /// the given point.
    /// </summary>
    private static void DrawBadge(IUiPainter painter, Vector2 at, float size, float s)
    {
        var font = painter.DefaultFont;
        var m = painter.MeasureText(font, AdCreative.SampleLabel, size);
        var pad = 3 * s;
        painter.FillRect(new UiRect(at.X, at.Y, m.X + 2 * pad, m.Y + 2 * pad), Badge);
        painter.DrawText(font, AdCreative.SampleLabel, new Vector2(at.X + pad, at.Y + pad), size, BadgeInk);
    }

    private static void DrawCentered(IUiPainter painter, string text, float centerX, float centerY, float size, UiColor color)
    {
        var font = painter.DefaultFont;
        var m = painter.MeasureText(font, text, size);
        painter.DrawText(font, text, new Vector2(centerX - m.X * 0.5f, centerY - m.Y * 0.5f), size, color);
    }

    /// <summary>
    /// A null colour means Ink, which cannot itself be the default because it is not a compile-time
    /// constant.
    /// </summary>
    private void DrawWrapped(IUiPainter painter, string text, in UiRect rect, float size, UiColor? color = null)
    {
        var font = painter.DefaultFont;
        var lines = WrappedLines(painter, text, rect.Width, size);
        var y = rect.Y;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Only lines that fit whole are drawn; the half pixel absorbs rounding in the scaled
            // sizes.
            if (y + size > rect.Bottom + 0.5f)
            {
                break;
            }
            painter.DrawText(font, line, new Vector2(rect.X, y), size, color ?? Ink);
            y += size * 1.2f;
        }
    }

    private List<string> WrappedLines(IUiPainter painter, string text, float width, float size)
    {
        var key = (text, width, size);
        if (!_wrapped.TryGetValue(key, out var lines))
        {
            // Few texts are on screen at once; a changed screen size just starts the cache again.
            if (_wrapped.Count > 32)
            {
                // Checked before adding, so the cache never holds more than 33 entries.
                _wrapped.Clear();
            }
            lines = Wrap(painter, text, width, size);
            _wrapped[key] = lines;
        }
        return lines;
    }

    private static List<string> Wrap(IUiPainter painter, string text, float width, float size)
    {
        var font = painter.DefaultFont;
        var lines = new List<string>();
        var line = "";
        // Splits on spaces only, and runs of spaces collapse to one.
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // A line's first word is taken unmeasured, so a word wider than the area gets its own
            // line instead of leaving an empty one before it. With room for five equal-width
            // characters, "aa bb cc" becomes "aa bb" and "cc".
            if (line.Length > 0 && painter.MeasureText(font, candidate, size).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        // Adds the unfinished last line; empty text yields no lines.
        if (line.Length > 0)
        {
            lines.Add(line);
        }
        return lines;
    }

    private string Countdown(string prefix, double seconds)
    {
        // Rounds up, so 4.2 shows "5 s" and 0.2 still shows "1 s" while time remains.
        var whole = (int)Math.Ceiling(seconds);
        if (!_countdowns.TryGetValue((prefix, whole), out var text))
        {
            text = prefix + whole.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
            _countdowns[(prefix, whole)] = text;
        }
        return text;
    }
}
