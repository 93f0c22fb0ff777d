/*
 * Checks EnableOtherBtn, the countdown on a panel that ends by hiding an offer and revealing
 * buttons. The constructor builds a closed panel with its children and sets the time scale to 0,
 * Gate attaches the component, and a test opens the panel to start the count. Stepping the
 * headless host then supplies the real seconds that the count runs on.
 */
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Hud;

public sealed class CountdownGateTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameSeconds: 0.05);
    private readonly GameObject _panel = new("Panel");
    private readonly GameObject _offer;
    private readonly GameObject[] _buttons;
    private readonly Text _text;

    public CountdownGateTests()
    {
        // Kept closed so that a test picks the moment the count starts: it begins when the panel
        // is activated, not when Gate adds the component.
        _panel.SetActive(false);
        _offer = new GameObject("Offer", _panel.Transform);
        _buttons = [new GameObject("Restart", _panel.Transform), new GameObject("Home", _panel.Transform)];
        foreach (var b in _buttons)
        {
            b.SetActive(false);
        }
        _text = new GameObject("Countdown", _panel.Transform).AddComponent<Text>();
        _host.Engine.Time.Scale = 0f;
    }

    public void Dispose() => _host.Dispose();

    private EnableOtherBtn Gate(GameObject[]? buttons = null, float sceneTime = 5f) =>
        _panel.AddComponent<EnableOtherBtn>(g =>
        {
            g.totalTime = sceneTime;
            g.Buttons = buttons ?? _buttons;
            g.CountdownText = _text;
            g.Disablebtn = _offer;
        });

    /// <summary>The text when the panel opens and then half a second after each whole second, away from the steps' edges.</summary>
    private List<string> Watch()
    {
        var seen = new List<string> { _text.Value };
        _host.StepSeconds(0.5);
        seen.Add(_text.Value);
        // The samples fall at 0, 0.5, 1.5, 2.5, 3.5 and 4.5 s. The last second is still running at
        // the end, so the caller steps one more to see the finish.
        for (var k = 0; k < 4; k++)
        {
            _host.StepSeconds(1);
            seen.Add(_text.Value);
        }
        return seen;
    }

    [Fact]
    public void It_counts_five_real_seconds_at_time_scale_0_whatever_the_scene_set_then_reveals_the_buttons()
    {
        var gate = Gate(sceneTime: 12f);
        _panel.SetActive(true);
        // Opening the panel has replaced the 12 given to Gate.
        Assert.Equal(5f, gate.totalTime);

        var seen = Watch();
        Assert.Equal(["Time Left : 5", "Time Left : 5", "Time Left : 4", "Time Left : 3", "Time Left : 2", "Time Left : 1"], seen);
        Assert.True(_offer.ActiveSelf);
        Assert.All(_buttons, b => Assert.False(b.ActiveSelf));

        _host.StepSeconds(1);
        Assert.Equal("Lost!", _text.Value);
        Assert.False(_offer.ActiveSelf);
        Assert.All(_buttons, b => Assert.True(b.ActiveSelf));
        Assert.Equal(0f, _host.Engine.Time.Scale);
    }

    [Fact]
    public void Hidden_after_2_5_seconds_it_stops_where_it_is_and_a_second_opening_restarts_from_5_without_undoing_the_reveal()
    {
        Gate();
        _panel.SetActive(true);
        _host.StepSeconds(2.5);
        _panel.SetActive(false);
        _host.StepSeconds(4);
        // The count stood at 2.5 s when the panel closed. Had the 4 hidden seconds counted, 6.5 s
        // would have passed and the text would read "Lost!".
        Assert.Equal("Time Left : 3", _text.Value);
        Assert.True(_offer.ActiveSelf);
        Assert.All(_buttons, b => Assert.False(b.ActiveSelf));

        _panel.SetActive(true);
        Assert.Equal("Time Left : 5", _text.Value);
        _host.StepSeconds(5.5);
        Assert.Equal("Lost!", _text.Value);

        _panel.SetActive(false);
        _panel.SetActive(true);
        Assert.Equal("Time Left : 5", _text.Value);
        // Reopening resets the time and the label but leaves the offer hidden and the buttons
        // shown.
        Assert.False(_offer.ActiveSelf);
        Assert.All(_buttons, b => Assert.True(b.ActiveSelf));
        _host.StepSeconds(5.5);
        Assert.Equal("Lost!", _text.Value);
    }

    [Fact]
    public void With_no_buttons_the_end_only_says_lost_and_hides_the_offer()
    {
        Gate(buttons: []);
        _panel.SetActive(true);
        _host.StepSeconds(5.5);
        Assert.Equal("Lost!", _text.Value);
        Assert.False(_offer.ActiveSelf);
        // The gate was given an empty array, so these buttons stay as the constructor left them.
        Assert.All(_buttons, b => Assert.False(b.ActiveSelf));
    }
}
