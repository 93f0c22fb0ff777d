using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Hud;

/// <summary>
/// The key (or, with a gamepad connected, the pad button) that works a control: a small key cap at the
/// control's corner until the player has used that key, or a caption line on a panel, always shown. With an
/// <see cref="Action"/> it names the keys bound to it now, so a rebinding shows at once.
/// </summary>
public sealed class KeyHint : UiElement
{
    private static readonly UiColor Cap = new(250, 250, 250, 235);
    private static readonly UiColor CapInk = new(24, 30, 42);
    private static readonly UiColor CaptionInk = new(200, 206, 218);

    public string Key = "";

    /// <summary>What to show instead while a gamepad is connected; none keeps <see cref="Key"/>.</summary>
    public string? Pad;

    /// <summary>The action whose bound key (and pad button) to show instead of <see cref="Key"/> and <see cref="Pad"/>.</summary>
    public InputAction? Action;

    /// <summary>With an <see cref="Action"/>: a key that works the control whatever is bound, shown first (the pause's Esc).</summary>
    public string? FixedKey;

    private InputBindings? _bindings;
    private string _bound = "";
    private int _boundVersion = -1;
    private bool _boundForPad;

    /// <summary>The control this hint teaches; none shows it always.</summary>
    public HudHint Hint;

    /// <summary>A plain line of text filling the rectangle instead of a key cap.</summary>
    public bool Caption;

    public float FontSize = 14f;

    public string Shown => Action is not null ? Bound(Engine.Input.PadConnected) : Pad is not null && Engine.Input.PadConnected ? Pad : Key;

    public bool Visible => Shown.Length > 0 && !HudHints.IsLearned(Engine.Settings, Hint);

    protected override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        if (!Visible)
        {
            return;
        }
        var text = Shown;
        var size = FontSize * scale;
        if (Caption)
        {
            // A caption line grows with the text scale as far as its rectangle holds it.
            size = Text.GrowToFit(painter, painter.DefaultFont, text, size, TextScale, rect.Width, rect.Height);
            var c = painter.MeasureText(painter.DefaultFont, text, size);
            painter.DrawText(painter.DefaultFont, text, new Vector2(MathF.Round(rect.Center.X - c.X * 0.5f), MathF.Round(rect.Center.Y - c.Y * 0.5f)), size, CaptionInk);
            return;
        }
        // The cap grows with its text and the text scale, and stays centred on the element.
        var grow = MathF.Max(1f, TextScale);
        size *= grow;
        var m = painter.MeasureText(painter.DefaultFont, text, size);
        var h = rect.Height * grow;
        var w = MathF.Max(rect.Width * grow, m.X + 10f * scale * grow);
        var cap = new UiRect(rect.Center.X - w * 0.5f, rect.Center.Y - h * 0.5f, w, h);
        painter.FillRectRounded(cap, 5f * scale * grow, Cap);
        painter.DrawText(painter.DefaultFont, text, new Vector2(MathF.Round(cap.Center.X - m.X * 0.5f), MathF.Round(cap.Center.Y - m.Y * 0.5f)), size, CapInk);
    }

    private string Bound(bool pad)
    {
        var bindings = _bindings ??= HudActions.Bindings(Engine);
        if (_boundVersion != bindings.Version || _boundForPad != pad)
        {
            _boundVersion = bindings.Version;
            _boundForPad = pad;
            var b = bindings[Action!];
            var key = KeyNames.Of(b.Key);
            _bound = pad && b.Pad != PadButton.None ? KeyNames.Of(b.Pad) : FixedKey is null ? key : key.Length == 0 ? FixedKey : FixedKey + " / " + key;
        }
        return _bound;
    }
}
