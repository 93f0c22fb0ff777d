using System.Numerics;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Hud;

/// <summary>
/// The key (or, with a gamepad connected, the pad button) that works a control: a small key cap at the
/// control's corner until the player has used that key, or a caption line on a panel, always shown.
/// </summary>
public sealed class KeyHint : UiElement
{
    private static readonly UiColor Cap = new(250, 250, 250, 235);
    private static readonly UiColor CapInk = new(24, 30, 42);
    private static readonly UiColor CaptionInk = new(200, 206, 218);

    public string Key = "";

    /// <summary>What to show instead while a gamepad is connected; none keeps <see cref="Key"/>.</summary>
    public string? Pad;

    /// <summary>The control this hint teaches; none shows it always.</summary>
    public HudHint Hint;

    /// <summary>A plain line of text filling the rectangle instead of a key cap.</summary>
    public bool Caption;

    public float FontSize = 14f;

    public string Shown => Pad is not null && Engine.Input.PadConnected ? Pad : Key;

    public bool Visible => Shown.Length > 0 && !HudHints.IsLearned(Engine.Settings, Hint);

    protected override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        if (!Visible)
        {
            return;
        }
        var text = Shown;
        var size = FontSize * scale;
        var m = painter.MeasureText(painter.DefaultFont, text, size);
        if (Caption)
        {
            painter.DrawText(painter.DefaultFont, text, new Vector2(MathF.Round(rect.Center.X - m.X * 0.5f), MathF.Round(rect.Center.Y - m.Y * 0.5f)), size, CaptionInk);
            return;
        }
        // The cap grows with its text and stays centred on the element.
        var w = MathF.Max(rect.Width, m.X + 10f * scale);
        var cap = new UiRect(rect.Center.X - w * 0.5f, rect.Y, w, rect.Height);
        painter.FillRectRounded(cap, 5f * scale, Cap);
        painter.DrawText(painter.DefaultFont, text, new Vector2(MathF.Round(cap.Center.X - m.X * 0.5f), MathF.Round(cap.Center.Y - m.Y * 0.5f)), size, CapInk);
    }
}
