using System.Globalization;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>Logs where the press-counting button landed each time its layout changes, so window tests can click it.</summary>
internal sealed class GalleryProbe : Component
{
    public RectTransform? Button;
    private UiRect _logged;

    protected override void Update()
    {
        if (Button is null || Button.LastRect.Width <= 0f || Button.LastRect == _logged)
        {
            return;
        }
        var r = _logged = Button.LastRect;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"gallery: {GalleryScene.PressMeButton} at {(int)MathF.Round(r.X)},{(int)MathF.Round(r.Y)},{(int)MathF.Round(r.Width)},{(int)MathF.Round(r.Height)}"));
    }
}
