/*
 * Builds the hidden dialog for changing key and gamepad bindings and returns its root for the
 * caller to show. The list of actions is read once, and its length sets the rows, the card's
 * height and the size of a flat array of buttons, three per action. That array goes to the
 * KeyBindingsPanel on the root, and a click passes it the index of the cell, so layout and
 * component must agree on the numbering.
 */
using System.Numerics;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The keys dialog over the settings: the game's actions in two columns, each with its first key, second key and
/// gamepad button as buttons that listen for a new one; a line that says what happened; reset and done.
/// </summary>
public static class KeysDialog
{
    private const float RowHeight = 46f;
    private const float Top = 116f;
    private const float CaptionWidth = 200f;
    private const float CellWidth = 100f;
    private const float Gap = 10f;
    /// <summary>
    /// 200 + 300 + 20 = 520. Two columns with margins of 40 outside and between them fill the
    /// card's 1160 exactly, so a wider cell needs a wider card.
    /// </summary>
    private const float ColumnWidth = CaptionWidth + 3f * CellWidth + 2f * Gap;

    public static GameObject Build(Transform root, MainMenuUIHandler handler)
    {
        var actions = HudActions.Bindings(Engine.Current).Actions;
        // Rounds up, so an odd count puts the extra row on the left: 7 actions give 4 and 3.
        var perColumn = (actions.Length + 1) / 2;
        // The rows, the message and the note, then the buttons: the card grows with the number of actions.
        var messageY = Top + perColumn * RowHeight + 6f;
        var (panel, card, scope) = ScreenKit.Modal(root, "KeysPanel", new Vector2(1160f, messageY + 160f), "KEYS AND BUTTONS");
        var keys = panel.AddComponent<KeyBindingsPanel>();
        var cells = new Button[actions.Length * 3];
        for (var column = 0; column < 2; column++)
        {
            var x = 40f + column * (ColumnWidth + 40f);
            (string Name, string Text)[] heads = [("KeyHead", "KEY"), ("SecondKeyHead", "2ND KEY"), ("PadHead", "GAMEPAD")];
            for (var h = 0; h < heads.Length; h++)
            {
                ScreenKit.Caption(card, heads[h].Name + column, heads[h].Text, new Vector2(x + CaptionWidth + h * (CellWidth + Gap), 84f), new Vector2(CellWidth, 26f), TextAlign.MiddleCenter);
            }
        }
        for (var a = 0; a < actions.Length; a++)
        {
            // With 4 rows per column, action 5 lands in column 1, row 1, at y = 116 + 46 = 162.
            var column = a / perColumn;
            var x = 40f + column * (ColumnWidth + 40f);
            var y = Top + (a % perColumn) * RowHeight;
            UiBuild.Label("Action_" + actions[a].Name, card, AnchorPreset.TopLeft, new Vector2(x, y), new Vector2(CaptionWidth - Gap, 38f), actions[a].Caption, ScreenKit.BodyText, ScreenKit.Ink, TextAlign.MiddleLeft);
            for (var s = 0; s < 3; s++)
            {
                // Three cells per action in slot order: action 2, slot 1 is cell 7. The headings
                // above follow the same order, so a change to BindingSlot must reach them too.
                var cell = a * 3 + s;
                var button = ScreenKit.Button(card, $"Bind_{actions[a].Name}_{(BindingSlot)s}", "", AnchorPreset.TopLeft, new Vector2(x + CaptionWidth + s * (CellWidth + Gap), y), new Vector2(CellWidth, 38f), ButtonLook.Secondary, ScreenKit.BodyText);
                button.OnClick.AddCall(keys, nameof(KeyBindingsPanel.Listen), cell);
                cells[cell] = button;
            }
        }
        keys.Cells = cells;
        keys.Message = UiBuild.Label("KeysMessage", card, AnchorPreset.TopCenter, new Vector2(0f, messageY), new Vector2(1060f, 34f), KeyBindingsPanel.IdleMessage, ScreenKit.BodyText, ScreenKit.Accent);
        UiBuild.Label("KeysNote", card, AnchorPreset.TopCenter, new Vector2(0f, messageY + 38f), new Vector2(1060f, 26f),
            "Esc always goes back and pauses. In menus Enter, Tab, the arrows and the D-pad, A and B keep their jobs.", ScreenKit.SmallText, ScreenKit.Muted);
        ScreenKit.Button(card, "ResetKeysButton", "RESET TO DEFAULTS", AnchorPreset.BottomCenter, new Vector2(-150f, -22f), new Vector2(270f, 54f), ButtonLook.Secondary, keys, nameof(KeyBindingsPanel.ResetDefaults), ScreenKit.BodyText);
        var done = ScreenKit.Button(card, "KeysDoneButton", "DONE", AnchorPreset.BottomCenter, new Vector2(150f, -22f), new Vector2(240f, 54f), ButtonLook.Primary, handler, nameof(MainMenuUIHandler.UIButtonClick));
        // Runs beside the handler's click call; this one closes the dialog.
        done.OnClick.AddCall(panel, "SetActive", false);
        scope.DefaultButton = done;
        scope.CancelButton = done;
        // Needs at least one action; an empty list would make this index throw.
        scope.FirstSelected = cells[0];
        return panel;
    }
}
