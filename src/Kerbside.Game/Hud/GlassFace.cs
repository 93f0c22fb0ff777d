using Kerbside.Platform.Ui;

namespace Kerbside.Game.Hud;

/// <summary>
/// A HUD face in the front end's look: the see-through fill and a thin light edge. The edge is a stroke, not a
/// larger shape under the face, so the screen is filled once: on a software renderer every blended pixel counts.
/// </summary>
public sealed class GlassFace : Image
{
    public UiColor EdgeColor { get; set; }

    /// <summary>Reference pixels.</summary>
    public float EdgeWidth { get; set; } = 1.5f;

    protected override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        base.OnDraw(painter, rect, scale);
        var w = EdgeWidth * scale;
        // The edge dims with the face when its button is pressed or disabled.
        var edge = TintSource is { IsAlive: true } s ? EdgeColor.Multiply(s.CurrentTint) : EdgeColor;
        painter.DrawRectRoundedLines(rect.Inflate(w, w), CornerRadius * scale + w, w, edge);
    }
}
