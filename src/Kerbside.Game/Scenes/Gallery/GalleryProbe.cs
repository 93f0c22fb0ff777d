using System.Globalization;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>Logs where the press-counting button landed once it has been laid out, so window tests can click it.</summary>
internal sealed class GalleryProbe : Component
{
    public RectTransform? Button;
    private bool _logged;

    protected override void Update()
    {
        if (_logged || Button is null || Button.LastRect.Width <= 0f)
        {
            return;
        }
        _logged = true;
        var r = Button.LastRect;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"gallery: {GalleryScene.PressMeButton} at {(int)MathF.Round(r.X)},{(int)MathF.Round(r.Y)},{(int)MathF.Round(r.Width)},{(int)MathF.Round(r.Height)}"));
        Enabled = false;
    }
}
