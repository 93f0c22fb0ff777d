using System.Numerics;
using Kerbside.Game.Cameras;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Hud;

/// <summary>
/// In the driver's-seat view, the cab around the windscreen: the dashboard's top along the bottom of the screen
/// and the two front pillars at the sides. Nothing in the other views.
/// </summary>
public sealed class CabFrame : UiElement
{
    private static readonly UiColor Dash = new(22, 26, 34, 250);
    private static readonly UiColor Lip = new(58, 66, 82, 255);
    private static readonly UiColor Pillar = new(16, 19, 26, 245);

    public CameraViews? Views;

    public bool Showing => Views is { View: DrivingView.DriverSeat };

    protected override void OnDraw(IUiPainter painter, in UiRect rect, float scale)
    {
        if (!Showing)
        {
            return;
        }
        var w = rect.Width;
        var h = rect.Height;
        // The dashboard rises a little towards the middle, under the instruments.
        var edge = rect.Bottom - h * 0.1f;
        var crown = rect.Bottom - h * 0.135f;
        painter.FillQuad(new Vector2(rect.X, edge), new Vector2(rect.X + w * 0.5f, crown), new Vector2(rect.X + w * 0.5f, rect.Bottom), new Vector2(rect.X, rect.Bottom), Dash);
        painter.FillQuad(new Vector2(rect.X + w * 0.5f, crown), new Vector2(rect.Right, edge), new Vector2(rect.Right, rect.Bottom), new Vector2(rect.X + w * 0.5f, rect.Bottom), Dash);
        painter.DrawLine(new Vector2(rect.X, edge), new Vector2(rect.X + w * 0.5f, crown), 3f * scale, Lip);
        painter.DrawLine(new Vector2(rect.X + w * 0.5f, crown), new Vector2(rect.Right, edge), 3f * scale, Lip);
        // The pillars lean in towards the roof.
        var p = w * 0.035f;
        painter.FillQuad(new Vector2(rect.X, rect.Y), new Vector2(rect.X + p * 1.6f, rect.Y), new Vector2(rect.X + p * 0.6f, edge), new Vector2(rect.X, edge), Pillar);
        painter.FillQuad(new Vector2(rect.Right - p * 1.6f, rect.Y), new Vector2(rect.Right, rect.Y), new Vector2(rect.Right, edge), new Vector2(rect.Right - p * 0.6f, edge), Pillar);
    }
}
