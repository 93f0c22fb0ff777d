using Kerbside.Game.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The settings dialog's graphics row: Low or High, kept under its own settings key and applied to the scenes
/// loaded from now on (multisampling follows from the next start). The holder's outline marks the current one.
/// </summary>
public sealed class GraphicsQualityChooser : Component
{
    public GameObject? LowButton;

    public GameObject? HighButton;

    protected override void OnEnable() => Mark(Engine.GetOrAddSystem<RenderSystem>().Quality);

    public void ChooseLow() => Choose(GraphicsQuality.Low);

    public void ChooseHigh() => Choose(GraphicsQuality.High);

    private void Choose(GraphicsQuality quality)
    {
        AudioManager.instance?.GameObject.SendMessage("play", "Click");
        GraphicsQualitySetting.Store(Engine.Settings, quality);
        Engine.GetOrAddSystem<RenderSystem>().Quality = quality;
        Mark(quality);
    }

    private void Mark(GraphicsQuality quality)
    {
        SetMark(LowButton, quality == GraphicsQuality.Low);
        SetMark(HighButton, quality == GraphicsQuality.High);
    }

    private static void SetMark(GameObject? button, bool on)
    {
        if (button?.Transform.Parent?.GameObject.GetComponent<Outline>() is { } outline)
        {
            outline.Enabled = on;
        }
    }
}
