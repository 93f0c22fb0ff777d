/*
 * Adds the text size buttons and two toggles to the settings card, wired to an
 * AccessibilityOptions component that Build puts on the dialog's panel. The controls call that
 * component by method name, and the component gets references back to the buttons and toggles, so
 * the two sides know each other. The caller chooses the top edge y; the rows take 84 units below
 * it.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>The settings dialog's accessibility rows: text size in three steps, and two toggles (colour-safe map, pause when away).</summary>
public static class AccessibilityRows
{
    public static AccessibilityOptions Build(Transform card, GameObject panel, float y)
    {
        var options = panel.AddComponent<AccessibilityOptions>();
        ScreenKit.Caption(card, "TextSizeCaption", "TEXT SIZE", new Vector2(40f, y), new Vector2(120f, 38f));
        var scales = AccessSettings.TextScales;
        var buttons = new GameObject[scales.Length];
        // Holders are 136 wide at a pitch of 150, which leaves gaps of 14: index 2 starts at 160 +
        // 300 = 460 and ends at 596.
        for (var i = 0; i < scales.Length; i++)
        {
            var percent = scales[i];
            var caption = percent.ToString(CultureInfo.InvariantCulture) + " %";
            // The holder's outline marks the chosen size, as the scheme buttons' do.
            var holder = UiBuild.Node($"TextScale{percent}Holder", card, AnchorPreset.TopLeft, new Vector2(160f + i * 150f, y), new Vector2(136f, 38f));
            holder.AddComponent<Outline>(o =>
            {
                o.Color = ScreenKit.Accent;
                o.Distance = new Vector2(3f, 3f);
                o.Enabled = false;
            });
            holder.AddComponent<Image>(im =>
            {
                im.Color = ScreenKit.Night;
                im.CornerRadius = 10f;
            });
            var button = ScreenKit.Button(holder.Transform, $"TextScale{percent}", caption, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, ButtonLook.Secondary, ScreenKit.BodyText);
            // The percentage itself travels with the click, not the index, so reordering the
            // scales does not change what a button does.
            button.OnClick.AddCall(options, nameof(AccessibilityOptions.ChooseTextScale), percent);
            // This is the inner button, which has a dark outline of its own from ScreenKit. The
            // accent outline that marks the choice is on its parent.
            buttons[i] = button.GameObject;
        }
        options.TextScaleButtons = buttons;
        options.ColourSafeToggle = Toggle(card, "ColourSafeToggle", "Colour-safe markers", new Vector2(40f, y + 50f), 260f, options, nameof(AccessibilityOptions.ChangeColourSafe));
        options.PauseOnFocusLossToggle = Toggle(card, "PauseOnFocusLossToggle", "Pause when the window loses focus", new Vector2(320f, y + 50f), 400f, options, nameof(AccessibilityOptions.ChangePauseOnFocusLoss));
        return options;
    }

    /// <summary>A box with its label beside it; the whole row takes the click.</summary>
    private static Toggle Toggle(Transform card, string name, string caption, Vector2 at, float width, object target, string method)
    {
        // The toggle sits on the node that spans the row, with the label as its child.
        var node = UiBuild.Node(name, card, AnchorPreset.TopLeft, at, new Vector2(width, 34f));
        var toggle = node.AddComponent<Toggle>(t =>
        {
            t.BoxColor = ScreenKit.Ink;
            t.CheckColor = ScreenKit.Night;
            t.Colors = ScreenKit.ButtonStates;
        });
        toggle.ValueChanged.AddCall(target, method);
        // The label is 44 units narrower than the row and shifted right by half of that, which
        // keeps the left end free for the box: a 260 wide row has a 216 wide label.
        UiBuild.Label("Label", node.Transform, AnchorPreset.StretchAll, new Vector2(22f, 0f), new Vector2(-44f, 0f), caption, ScreenKit.BodyText, ScreenKit.Ink, TextAlign.MiddleLeft);
        return toggle;
    }
}
