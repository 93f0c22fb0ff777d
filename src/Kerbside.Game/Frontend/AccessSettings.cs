using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The accessibility settings beside the control scheme and the volumes, each under a key of its own: the text
/// scale in percent ("ui.textScale": 100, 125 or 150; anything else reads as 100), the colour-safe palette for the
/// target marker, the minimap's route and the stop markers ("ui.colourSafe": 1 on) and the pause when the window
/// loses focus ("ui.pauseOnFocusLoss": 0 off; on when missing).
/// </summary>
public static class AccessSettings
{
    public const string TextScaleKey = "ui.textScale";
    public const string ColourSafeKey = "ui.colourSafe";
    public const string PauseOnFocusLossKey = "ui.pauseOnFocusLoss";

    public static readonly int[] TextScales = [100, 125, 150];

    public static int TextScalePercent(ISettingsStore settings)
    {
        var stored = settings.GetInt(TextScaleKey, 100);
        return Array.IndexOf(TextScales, stored) >= 0 ? stored : 100;
    }

    public static bool ColourSafe(ISettingsStore settings) => settings.GetInt(ColourSafeKey) == 1;

    public static bool PauseOnFocusLoss(ISettingsStore settings) => settings.GetInt(PauseOnFocusLossKey, 1) != 0;

    /// <summary>Puts the stored text scale into the interface; at start and whenever it changes.</summary>
    public static void Apply(Engine engine) => engine.GetOrAddSystem<UiSystem>().TextScale = TextScalePercent(engine.Settings) / 100f;
}
