/*
 * Checks which element receives a click, a hover or a key press, by driving the headless engine
 * with fake input. Buttons made through the fixture append their name to the shared click list, so
 * a test asserts both who was clicked and in which order. Input is only noticed when the host
 * steps a frame, so each press, release or change of state is followed by a step before the result
 * is read.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Ui;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly UiFixture _ui = new();
    /// <summary>
    /// Handed to the buttons as their click log; names accumulate over a whole test, so later
    /// asserts include the earlier clicks.
    /// </summary>
    private readonly List<string> _clicks = [];

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Overlapping_buttons_give_the_click_to_the_top_most_one()
    {
        // Buttons are 100 px wide around their centre: "under" covers x from 50 to 150 and "over"
        // from 70 to 170. So 110 lies on both, and 60 on "under" alone.
        _ui.Button("under", new Vector2(100, 100), clicks: _clicks);
        _ui.Button("over", new Vector2(120, 100), clicks: _clicks);
        _ui.Click(110, 100);
        _ui.Click(60, 100);
        Assert.Equal(["over", "under"], _clicks);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_on_top_whatever_its_creation_order()
    {
        // This canvas is created after the fixture's own, so creation order alone would not
        // explain both outcomes. The two buttons share one spot, and only the sort order changes
        // between the clicks.
        var topObject = new GameObject("Top");
        var top = topObject.AddComponent<Canvas>();
        _ui.Button("back", new Vector2(100, 100), clicks: _clicks);
        _ui.Button("front", new Vector2(100, 100), parent: topObject.Transform, clicks: _clicks);
        top.SortOrder = -1;
        _ui.Click(100, 100);
        top.SortOrder = 5;
        _ui.Click(100, 100);
        Assert.Equal(["back", "front"], _clicks);
    }

    [Fact]
    public void Press_fires_only_on_release_inside_the_pressed_button()
    {
        _ui.Button("a", new Vector2(100, 100), clicks: _clicks);
        _ui.Button("b", new Vector2(300, 100), clicks: _clicks);
        _ui.Input.MousePosition = new Vector2(100, 100);
        _ui.Input.SetMouseButton(MouseButton.Left, true);
        _ui.Host.Step();
        Assert.Empty(_clicks);
        _ui.Input.SetMouseButton(MouseButton.Left, false);
        _ui.Host.Step();
        Assert.Equal(["a"], _clicks);

        // The first drag starts on "a" and ends on "b", the second starts on empty space and ends
        // on "b". Neither counts as a click, because press and release must hit the same button.
        _ui.Click(new Vector2(100, 100), new Vector2(300, 100));
        _ui.Click(new Vector2(600, 600), new Vector2(300, 100));
        Assert.Equal(["a"], _clicks);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_panel_on_top_swallows_clicks_only_when_it_blocks_input(bool blocks, bool reachesButton)
    {
        _ui.Button("behind", new Vector2(100, 100), clicks: _clicks);
        // Stretched with zero offset and size, the panel covers the whole canvas, including the
        // button created before it.
        var panel = _ui.Element("modal", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Panel>(p => p.BlocksInput = blocks);
        _ui.Click(100, 100);
        Assert.Equal(reachesButton, _clicks.Count == 1);
        // True in both cases: the pointer is over the panel if it blocks, and over the button if
        // it does not.
        Assert.True(_ui.Ui.PointerOverUi);

        panel.SetActive(false);
        _ui.Click(100, 100);
        // An inactive panel no longer takes part, so this click reaches the button either way: 1 +
        // 1 = 2 when the first got through, 0 + 1 = 1 when it was swallowed.
        Assert.Equal(reachesButton ? 2 : 1, _clicks.Count);
    }

    [Fact]
    public void Clicks_on_a_label_or_icon_inside_a_button_reach_the_button()
    {
        var button = _ui.Button("b", new Vector2(200, 200), new Vector2(200, 80), clicks: _clicks);
        // The button spans x from 100 to 300 and the icon sits 5 px inside its left edge, so the
        // click at 120 lands on the icon and the one at 200 on the label. The icon blocks input,
        // yet the click still goes to the button that contains it.
        var icon = _ui.Element("icon", button.Transform, AnchorPreset.MiddleLeft, new Vector2(5, 0), new Vector2(30, 30));
        icon.AddComponent<Image>(i => i.BlocksInput = true);
        var label = _ui.Element("label", button.Transform, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        label.AddComponent<Text>(t => t.Value = "Play");
        _ui.Click(120, 200);
        _ui.Click(200, 200);
        Assert.Equal(["b", "b"], _clicks);
    }

    [Fact]
    public void Pointer_over_ui_tells_game_code_where_the_pointer_is()
    {
        _ui.Button("b", new Vector2(100, 100));
        _ui.MoveMouse(100, 100);
        Assert.True(_ui.Ui.PointerOverUi);
        Assert.NotNull(_ui.Ui.Hovered);
        _ui.MoveMouse(700, 500);
        Assert.False(_ui.Ui.PointerOverUi);
        Assert.Null(_ui.Ui.Hovered);
    }

    [Fact]
    public void The_input_blocker_makes_the_interface_ignore_everything()
    {
        var blocked = true;
        // The delegate is asked again as frames run, so changing the captured variable is enough
        // to lift the block.
        _ui.Ui.InputBlocker = () => blocked;
        var b = _ui.Button("b", new Vector2(100, 100), clicks: _clicks);
        // Focus makes Enter a real attempt to press the button; without it the key test would
        // prove nothing.
        _ui.Ui.SetFocus(b);
        _ui.Click(100, 100);
        _ui.Tap(Key.Enter);
        Assert.Empty(_clicks);
        Assert.True(_ui.Ui.PointerOverUi);

        blocked = false;
        _ui.Click(100, 100);
        Assert.Equal(["b"], _clicks);
    }

    [Fact]
    public void A_press_in_progress_is_dropped_when_the_button_goes_away()
    {
        var b = _ui.Button("b", new Vector2(100, 100), clicks: _clicks);
        _ui.Input.MousePosition = new Vector2(100, 100);
        _ui.Input.SetMouseButton(MouseButton.Left, true);
        _ui.Host.Step();
        // The frame stepped while the button is inactive is what drops the press. Coming back
        // before the release, at the same place, must not revive it.
        b.GameObject.SetActive(false);
        _ui.Host.Step();
        b.GameObject.SetActive(true);
        _ui.Input.SetMouseButton(MouseButton.Left, false);
        _ui.Host.Step();
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_click_and_a_key_tap_released_before_the_frame_still_press_once()
    {
        _ui.Button("b", new Vector2(100, 100), clicks: _clicks);
        var keys = new GameObject("Keys").AddComponent<KeyDownRecorder>();
        _ui.Input.MousePosition = new Vector2(100, 100);
        // Pressed and released between two polls: the button and the key are up when the frame starts.
        _ui.Input.NotePress(MouseButton.Left);
        _ui.Input.NoteKeyPress(Key.P);
        // Two frames show that the short press is seen in the first and gone in the second, so it
        // neither gets lost nor repeats.
        _ui.Host.StepFrames(2);
        Assert.Equal(["b"], _clicks);
        Assert.Equal([true, false], keys.Seen);
        Assert.False(_ui.Input.GetMouseButton(MouseButton.Left));
    }

    private sealed class KeyDownRecorder : Component
    {
        public List<bool> Seen { get; } = [];

        /// <summary>
        /// Adds one entry a frame, so the position in the list is the frame's number.
        /// </summary>
        protected internal override void Update() => Seen.Add(Engine.Input.GetKeyDown(Key.P));
    }
}
