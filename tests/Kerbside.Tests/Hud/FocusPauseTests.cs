/*
 * Switches the engine's focus flag off and on and checks the pause panel, the time scale and the
 * number of click sounds. A focus pause goes through the HUD's own pause and so plays its click,
 * which lets the tests tell one pause from two.
 */
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Tests.LevelPlay;

namespace Kerbside.Tests.Hud;

/// <summary>The level pauses itself through the HUD's pause when the window loses focus, while driving only.</summary>
public sealed class FocusPauseTests : IDisposable
{
    private readonly LevelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Steps two frames, because the loss is noticed while the game runs and not when the flag is
    /// set.
    /// </summary>
    private void LoseFocus()
    {
        _f.Host.Engine.HasFocus = false;
        _f.Host.StepFrames(2);
    }

    [Fact]
    public void Losing_focus_while_driving_pauses_as_the_pause_button_does_and_coming_back_leaves_it_paused()
    {
        _f.Load();
        _f.Confirm();
        _f.Host.Step();
        // Getting into the level may already have clicked, so later counts are compared with this
        // one.
        var clicks = _f.Plays("click");
        LoseFocus();
        Assert.Equal((true, 0f, clicks + 1), (_f.Hud.Pausepnl!.ActiveSelf, _f.Host.Engine.Time.Scale, _f.Plays("click")));
        _f.Host.Engine.HasFocus = true;
        _f.Host.StepFrames(3);
        Assert.True(_f.Hud.Pausepnl.ActiveSelf);
        // Gone again while the pause panel is up: no second pause (no second click).
        LoseFocus();
        Assert.Equal(clicks + 1, _f.Plays("click"));
        _f.Hud.Resumebtn();
        _f.Host.Engine.HasFocus = true;
        _f.Host.StepFrames(2);
        // Once resumed by hand, a new loss of focus pauses again.
        LoseFocus();
        Assert.True(_f.Hud.Pausepnl.ActiveSelf);
    }

    [Theory]
    [InlineData("setting off")]
    [InlineData("briefing")]
    [InlineData("results")]
    public void Losing_focus_pauses_nothing_when_the_setting_is_off_or_a_panel_holds_the_game(string when)
    {
        _f.Load();
        if (when != "briefing")
        {
            _f.Confirm();
            _f.Host.Step();
        }
        if (when == "setting off")
        {
            _f.Host.Engine.Settings.SetInt(AccessSettings.PauseOnFocusLossKey, 0);
        }
        if (when == "results")
        {
            // The results panel opens after two seconds, so 2.5 s puts it on screen before focus
            // goes.
            EventRelay.eventrelay(EventRelay.Gamestate.LevelCompleted, _f.Manager);
            _f.Host.StepSeconds(2.5);
            Assert.True(_f.Hud.LevelCompletepnl!.ActiveSelf);
        }
        // The scale differs by case, 1 while driving and 0 under a panel, so it is compared with
        // itself.
        var scale = _f.Host.Engine.Time.Scale;
        var clicks = _f.Plays("click");
        LoseFocus();
        Assert.Equal((false, scale, clicks), (_f.Hud.Pausepnl!.ActiveSelf, _f.Host.Engine.Time.Scale, _f.Plays("click")));
    }
}
