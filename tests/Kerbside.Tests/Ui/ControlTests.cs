/*
 * Covers how buttons, sliders and toggles react to simulated mouse, keyboard and gamepad input,
 * and when they notify listeners. A test places controls at fixed pixel positions, feeds input
 * through the fixture, which steps the host, and compares the recorded events with the changes
 * that should count. Tint checks also read the painter's commands after a draw. The shared click
 * list starts empty for each test because xUnit creates a new instance every time.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Ui;

public sealed class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _clicks = [];

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_non_interactable_button_ignores_presses_swallows_clicks_and_draws_greyed()
    {
        // Lies at the same spot beneath b, so an empty click list also proves that the disabled
        // button does not let the click through.
        _ui.Button("behind", new Vector2(100, 100), clicks: _clicks);
        var b = _ui.Button("b", new Vector2(100, 100), clicks: _clicks);
        b.GetComponent<Image>()!.Color = new UiColor(200, 100, 50);
        b.Interactable = false;
        _ui.Click(100, 100);
        // Focus is forced onto the disabled button, so Enter and then a direct Press are refused
        // as well as the mouse.
        _ui.Ui.SetFocus(b);
        _ui.Tap(Key.Enter);
        Assert.False(b.Press());
        Assert.Empty(_clicks);
        Assert.True(_ui.Ui.PointerOverUi);

        _ui.Draw();
        var disabled = b.Colors.Disabled;
        Assert.Contains(new UiColor(200, 100, 50).Multiply(disabled), _ui.Painter.Commands.Select(c => c.Color));

        b.Interactable = true;
        _ui.Click(100, 100);
        Assert.Equal(["b"], _clicks);
        // Moves the pointer off the button first, as the hover tint would otherwise colour the
        // draw.
        _ui.MoveMouse(700, 700);
        _ui.Draw();
        Assert.Contains(new UiColor(200, 100, 50), _ui.Painter.Commands.Select(c => c.Color));
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic()
    {
        var b = _ui.Button("b", new Vector2(100, 100));
        _ui.MoveMouse(100, 100);
        Assert.Equal(b.Colors.Highlighted, b.CurrentTint);
        _ui.Input.SetMouseButton(MouseButton.Left, true);
        _ui.Host.Step();
        Assert.Equal(b.Colors.Pressed, b.CurrentTint);
        _ui.Draw();
        Assert.Equal(UiColor.White.Multiply(b.Colors.Pressed), Assert.Single(_ui.Painter.Commands).Color);
    }

    [Fact]
    public void Slider_reports_only_real_changes_from_code_and_player()
    {
        var go = _ui.Element("s", null, AnchorPreset.TopLeft, new Vector2(100, 100), new Vector2(220, 20));
        var slider = go.AddComponent<Slider>(s => s.HandleWidth = 20);
        var seen = new List<float>();
        slider.ValueChanged.AddListener(seen.Add);

        // Of these six writes two notify: 0.5, and 7, which is clamped to 1. The others repeat the
        // current value or use the silent setter.
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.Value = 7f;
        slider.Value = 1f;
        slider.SetValueWithoutNotify(0.25f);
        slider.Value = 0.25f;
        Assert.Equal([0.5f, 1f], seen);
        Assert.Equal(0.25f, slider.Value);

        // Travel is 200 px from 110 to 310: press at 210 is the middle, drag to the far end, hold still.
        seen.Clear();
        _ui.Input.MousePosition = new Vector2(210, 110);
        _ui.Input.SetMouseButton(MouseButton.Left, true);
        _ui.Host.Step();
        _ui.Input.MousePosition = new Vector2(900, 110);
        _ui.Host.Step();
        // The pointer has not moved while the button is held, so this frame must add no event.
        _ui.Host.Step();
        _ui.Input.SetMouseButton(MouseButton.Left, false);
        _ui.Host.Step();
        Assert.Equal([0.5f, 1f], seen);
    }

    [Fact]
    public void Slider_steps_with_left_and_right_when_focused_and_respects_whole_numbers()
    {
        var go = _ui.Element("s", null, AnchorPreset.TopLeft, new Vector2(100, 100), new Vector2(200, 20));
        var slider = go.AddComponent<Slider>(s => { s.MaxValue = 10; s.WholeNumbers = true; s.Step = 2; });
        var other = _ui.Button("below", new Vector2(200, 300));
        slider.SetValueWithoutNotify(3);
        var seen = new List<float>();
        slider.ValueChanged.AddListener(seen.Add);

        // The first Right merely gives the slider focus; its value stays at 3 until the next tap.
        _ui.Tap(Key.Right);
        Assert.Equal(slider, _ui.Ui.Focused);
        _ui.Tap(Key.Right);
        _ui.Tap(PadButton.DPadLeft);
        // Coming from 3, the four taps give 1, then 0 because -1 is clamped, then two taps without
        // a change or an event.
        for (var i = 0; i < 4; i++) _ui.Tap(PadButton.DPadLeft);
        Assert.Equal([5f, 3f, 1f, 0f], seen);
        // Left and right are taken by the slider, but Down still moves focus to the button below.
        _ui.Tap(Key.Down);
        Assert.Equal(other, _ui.Ui.Focused);
    }

    [Fact]
    public void Toggle_flips_on_press_and_notifies_only_on_change()
    {
        var go = _ui.Element("t", null, AnchorPreset.TopLeft, new Vector2(100, 100), new Vector2(40, 40));
        var toggle = go.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.ValueChanged.AddListener(seen.Add);
        _ui.Click(120, 120);
        // The toggle is already on, so this is silent. The quiet reset after it lets the second
        // click turn it on again, hence two true values.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        _ui.Click(120, 120);
        Assert.Equal([true, true], seen);
    }
}
