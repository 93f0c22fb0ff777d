using System.Numerics;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Hud;

/// <summary>The minimap on screen: the minimap camera's picture as a disc in a dark ring, with the bus's heading up.</summary>
public sealed class MinimapView : UiElement
{
    private static readonly UiColor Ring = new(20, 24, 32, 220);
    private static readonly UiColor Edge = new(250, 250, 250, 200);

    public UiTexture? Picture;

    /// <summary>Render textures come out upside down; this part of the picture turns it the right way up.</summary>
    public UiRect Uv = new(0f, 1f, 1f, -1f);

    protected override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        if (Picture is null)
        {
            return;
        }
        var ring = 6f * scale;
        var outer = new UiRect(rect.X - ring, rect.Y - ring, rect.Width + 2f * ring, rect.Height + 2f * ring);
        painter.FillRectRounded(outer, outer.Width * 0.5f, Ring);
        painter.DrawTextureDisc(Picture, rect, Uv, UiColor.White);
        var c = rect.Center;
        // A small tick at the top: the way the bus is heading.
        painter.FillQuad(new Vector2(c.X - 5f * scale, rect.Y - ring), new Vector2(c.X + 5f * scale, rect.Y - ring),
            new Vector2(c.X + 2f * scale, rect.Y + 6f * scale), new Vector2(c.X - 2f * scale, rect.Y + 6f * scale), Edge);
    }
}
