using Kerbside.Game.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The settings panel's accessibility rows: the text scale (three buttons, the chosen one's holder outlined),
/// the colour-safe palette and the pause when the window loses focus (two toggles). Each choice is stored at once
/// (<see cref="AccessSettings"/>); the text scale also applies at once.
/// </summary>
public sealed class AccessibilityOptions : Component
{
    /// <summary>One button per entry of <see cref="AccessSettings.TextScales"/>; each one's parent carries the outline that marks the chosen scale.</summary>
    public GameObject[] TextScaleButtons = [];

    public Toggle? ColourSafeToggle;

    public Toggle? PauseOnFocusLossToggle;

    protected override void Start()
    {
        var settings = Engine.Settings;
        Mark(AccessSettings.TextScalePercent(settings));
        ColourSafeToggle?.SetIsOnWithoutNotify(AccessSettings.ColourSafe(settings));
        PauseOnFocusLossToggle?.SetIsOnWithoutNotify(AccessSettings.PauseOnFocusLoss(settings));
    }

    public void ChooseTextScale(int percent)
    {
        if (Array.IndexOf(AccessSettings.TextScales, percent) < 0)
        {
            return;
        }
        Click();
        Engine.Settings.SetInt(AccessSettings.TextScaleKey, percent);
        AccessSettings.Apply(Engine);
        Mark(percent);
    }

    public void ChangeColourSafe(bool on)
    {
        Click();
        Engine.Settings.SetInt(AccessSettings.ColourSafeKey, on ? 1 : 0);
    }

    public void ChangePauseOnFocusLoss(bool on)
    {
        Click();
        Engine.Settings.SetInt(AccessSettings.PauseOnFocusLossKey, on ? 1 : 0);
    }

    private void Mark(int percent)
    {
        for (var i = 0; i < TextScaleButtons.Length; i++)
        {
            if (TextScaleButtons[i].Transform.Parent?.GameObject.GetComponent<Outline>() is { } outline)
            {
                outline.Enabled = i < AccessSettings.TextScales.Length && AccessSettings.TextScales[i] == percent;
            }
        }
    }

    private static void Click() => AudioManager.instance!.GameObject.SendMessage("play", "Click");
}
