using System.Globalization;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>Receives the gallery's animation event and counts it on a label.</summary>
internal sealed class GalleryEvents : Component
{
    public Text? Label;
    public int Fired;

    public void Beat()
    {
        Fired++;
        if (Label is not null)
        {
            Label.Value = string.Create(CultureInfo.InvariantCulture, $"Animation event fired {Fired}×");
        }
    }
}
