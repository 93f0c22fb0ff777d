/*
 * Follows keyboard and gamepad focus through the UI: tab order, dialog scopes, directional
 * movement and the visible ring. A test lays out buttons at known positions, taps keys or pad
 * buttons, then reads the focused control and the names collected in the shared click list. Focus
 * depends on earlier input, so the taps within a test form a sequence, and changing one shifts the
 * expectations after it.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Ui;

public sealed class FocusTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _clicks = [];

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Tab_cycles_through_usable_controls_and_enter_presses_the_focused_one()
    {
        var a = _ui.Button("a", new Vector2(100, 100), clicks: _clicks);
        // Disabled, so Tab goes from a straight to c, and then wraps round to a.
        _ui.Button("b", new Vector2(300, 100), clicks: _clicks).Interactable = false;
        var c = _ui.Button("c", new Vector2(500, 100), clicks: _clicks);
        _ui.Tap(Key.Tab);
        Assert.Equal(a, _ui.Ui.Focused);
        _ui.Tap(Key.Tab);
        Assert.Equal(c, _ui.Ui.Focused);
        _ui.Tap(Key.Tab);
        Assert.Equal(a, _ui.Ui.Focused);
        _ui.Tap(Key.Tab, shift: true);
        Assert.Equal(c, _ui.Ui.Focused);
        _ui.Tap(Key.Enter);
        Assert.Equal(["c"], _clicks);
    }

    [Fact]
    public void A_dialog_scope_on_top_owns_focus_enter_and_escape()
    {
        var screenRoot = _ui.Element("screen", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        var screenScope = screenRoot.AddComponent<FocusScope>();
        var back = _ui.Button("back", new Vector2(100, 100), parent: screenRoot.Transform, clicks: _clicks);
        screenScope.CancelButton = back;

        // Created after the screen and active, so its scope becomes the top one and the screen's
        // back button is out of reach until the dialog closes.
        var dialog = _ui.Element("dialog", null, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(600, 300));
        dialog.AddComponent<Panel>();
        var scope = dialog.AddComponent<FocusScope>();
        var yes = _ui.Button("yes", new Vector2(200, 250), parent: dialog.Transform, clicks: _clicks);
        var no = _ui.Button("no", new Vector2(400, 250), parent: dialog.Transform, clicks: _clicks);
        scope.DefaultButton = yes;
        scope.Cancel.AddCall(dialog, "SetActive", false);

        // Nothing has focus yet, so Enter falls back to the scope's DefaultButton.
        _ui.Tap(Key.Enter);
        Assert.Equal(["yes"], _clicks);
        // The first Tab lands on yes and the second on no; a third wraps to yes without visiting
        // back.
        _ui.Tap(Key.Tab);
        _ui.Tap(Key.Tab);
        Assert.Equal(no, _ui.Ui.Focused);
        _ui.Tap(Key.Tab);
        Assert.Equal(yes, _ui.Ui.Focused);

        // Escape runs the dialog's Cancel binding, which hides it. Focus is cleared and the
        // screen's scope is on top again, so the next Escape presses its CancelButton.
        _ui.Tap(Key.Escape);
        Assert.False(dialog.ActiveSelf);
        Assert.Null(_ui.Ui.Focused);
        Assert.Equal(screenScope, _ui.Ui.TopScope);
        _ui.Tap(Key.Escape);
        Assert.Equal(["yes", "back"], _clicks);
    }

    [Fact]
    public void Gamepad_moves_focus_to_the_nearest_control_in_each_direction()
    {
        // A 3x3 grid of buttons 200 px apart, with a far-off control diagonally to the right.
        var grid = new Button[3, 3];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                grid[row, col] = _ui.Button($"{row}{col}", new Vector2(200 + col * 200, 150 + row * 200), clicks: _clicks);
            }
        }
        _ui.Ui.SetFocus(grid[1, 1]);
        _ui.Tap(PadButton.DPadRight);
        Assert.Equal(grid[1, 2], _ui.Ui.Focused);
        _ui.Tap(PadButton.DPadUp);
        Assert.Equal(grid[0, 2], _ui.Ui.Focused);
        // There is nothing above the top row, so focus stays put and does not wrap to the bottom.
        _ui.Tap(PadButton.DPadUp);
        Assert.Equal(grid[0, 2], _ui.Ui.Focused);

        _ui.Input.SetPadAxis(PadAxis.LeftX, -0.9f);
        // Holding the stick for three frames moves focus one column and not three.
        _ui.Host.StepFrames(3);
        Assert.Equal(grid[0, 1], _ui.Ui.Focused);
        // The stick goes back to centre for a frame before the next push, so that the push counts
        // as a new move.
        _ui.Input.SetPadAxis(PadAxis.LeftX, 0f);
        _ui.Host.Step();
        // A positive LeftY means down: focus goes from row 0 to row 1.
        _ui.Input.SetPadAxis(PadAxis.LeftY, 0.8f);
        _ui.Host.Step();
        Assert.Equal(grid[1, 1], _ui.Ui.Focused);
        _ui.Input.SetPadAxis(PadAxis.LeftY, 0f);
        _ui.Host.Step();

        _ui.Tap(PadButton.A);
        Assert.Equal(["11"], _clicks);
    }

    [Fact]
    public void The_focus_ring_shows_after_keys_and_hides_after_the_mouse_moves()
    {
        var a = _ui.Button("a", new Vector2(100, 100));
        _ui.Tap(Key.Tab);
        _ui.Draw();
        var ring = Assert.Single(_ui.Painter.Commands, c => c.Kind == UiDrawKind.RectLines);
        // The outline must surround the focused button, which is tested through the button's
        // centre.
        Assert.True(ring.Rect.Contains(a.Rect.LastRect.Center));
        _ui.MoveMouse(600, 600);
        _ui.Draw();
        Assert.DoesNotContain(_ui.Painter.Commands, c => c.Kind == UiDrawKind.RectLines);
        // Moving the mouse hides the ring but leaves the focus where it was.
        Assert.Equal(a, _ui.Ui.Focused);
    }
}
