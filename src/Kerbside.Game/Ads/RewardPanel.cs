/*
 * Builds the panel's object tree in code: a text and a collect button, with the button wired to
 * the given ShowRewardedScript. The panel is handed to that script through RewardPnl, and its
 * GivingReward later switches the panel on. Pressing collect pays the coins and then hides the
 * panel.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Ads;

/// <summary>The reward panel the HUD places on its completion panel: one collect control that pays once and closes the panel.</summary>
public static class RewardPanel
{
    /// <summary>
    /// The amount is written out here and again as BonusCoins and the score text in
    /// ShowRewardedScript, so a change to 600 must be made in all three.
    /// </summary>
    public const string Message = "Reward earned: 600 more coins!";

    /// <summary>Builds the panel under <paramref name="parent"/>, inactive, and sets it as <paramref name="script"/>'s <c>RewardPnl</c>.</summary>
    public static GameObject Build(Transform parent, ShowRewardedScript script)
    {
        var panel = new GameObject("RewardPnl", parent);
        panel.AddComponent<RectTransform>().Place(AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(520, 300));
        panel.AddComponent<Panel>(p => p.CornerRadius = 16);
        panel.AddComponent<FocusScope>();
        var text = new GameObject("RewardText", panel.Transform);
        // At 460 wide in a 520 wide panel, the centred text keeps 30 units free on either side;
        // longer wording wraps.
        text.AddComponent<RectTransform>().Place(AnchorPreset.TopCenter, new Vector2(0, 40), new Vector2(460, 120));
        text.AddComponent<Text>(t =>
        {
            t.Value = Message;
            t.FontSize = 32;
            t.Color = UiColor.White;
            t.Wrap = true;
        });
        var collect = new GameObject("Collect", panel.Transform);
        collect.AddComponent<RectTransform>().Place(AnchorPreset.BottomCenter, new Vector2(0, -32), new Vector2(260, 70));
        collect.AddComponent<Image>(i =>
        {
            i.Color = new UiColor(58, 140, 92);
            i.CornerRadius = 10;
        });
        var button = collect.AddComponent<Button>();
        // Paying is registered ahead of hiding, and hiding takes the button away with its panel,
        // so one opening gives one payment.
        button.OnClick.AddCall(script, nameof(ShowRewardedScript.Coins_DOuble));
        button.OnClick.AddCall(panel, nameof(GameObject.SetActive), false);
        var label = new GameObject("CollectLabel", collect.Transform);
        label.AddComponent<RectTransform>().Fill();
        label.AddComponent<Text>(t =>
        {
            t.Value = "Collect";
            t.FontSize = 28;
            t.Color = UiColor.White;
        });
        // Set only now because the scope is added before the button exists; the component was
        // added above, so the lookup finds it.
        panel.GetComponent<FocusScope>()!.DefaultButton = button;
        panel.SetActive(false);
        script.RewardPnl = panel;
        return panel;
    }
}
