/*
 * Raises level results through EventRelay and follows what the HUD does with them: the frozen
 * clock, the sound, the two-second wait, the panel and the coins. The constructor has the level
 * already being driven, so a test starts from Raise. Delays are stepped in real seconds because
 * the time scale is 0 after a result.
 */
using Kerbside.Game.Ads;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Progress;
using Kerbside.Platform.Core;
using Kerbside.Tests.LevelPlay;

namespace Kerbside.Tests.Hud;

public sealed class LevelResultsTests : IDisposable
{
    private readonly LevelFixture _f = new();

    public LevelResultsTests()
    {
        // The ad state is static, so it is reset before the level loads and again after the test.
        initAds.ResetForTests();
        _f.Load();
        _f.Confirm();
        _f.Host.Step();
    }

    public void Dispose()
    {
        _f.Dispose();
        initAds.ResetForTests();
    }

    private void Raise(EventRelay.Gamestate state) => EventRelay.eventrelay(state, _f.Manager);

    /// <summary>
    /// The level number counts from 0 and the recorded progress is one higher: 0 gives 1 and 9
    /// gives 10. Level 9 is the last, so Next is hidden there.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(9, false, 10)]
    public void Completing_a_level_freezes_time_and_two_real_seconds_later_opens_the_panel_and_pays_300(int level, bool nextShown, int recorded)
    {
        LevelSelectionManager.levelno = level;
        GameManager.instance.setCoin(1000);
        Raise(EventRelay.Gamestate.LevelCompleted);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, _f.Plays("complete"));

        // At 1.9 s nothing has been shown, paid or recorded; the 0.2 s below crosses the
        // two-second mark, and 1000 coins become 1300.
        _f.Host.StepSeconds(1.9);
        Assert.False(_f.Hud.LevelCompletepnl!.ActiveSelf);
        Assert.Equal(1000, GameManager.instance.getCoin());
        Assert.Equal(0, GameManager.instance.getLevelCompleted());

        _f.Host.StepSeconds(0.2);
        Assert.True(_f.Hud.LevelCompletepnl.ActiveSelf);
        Assert.Equal(nextShown, _f.Hud.Nextbtn!.ActiveSelf);
        Assert.Equal((1300, "300", recorded), (GameManager.instance.getCoin(), _f.Hud.ScoreTxt!.Value, GameManager.instance.getLevelCompleted()));
        Assert.False(_f.Hud.LevelFailPnl!.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_panel_pops_in_and_its_coin_turns_while_the_game_stays_frozen()
    {
        Raise(EventRelay.Gamestate.LevelCompleted);
        _f.Host.StepSeconds(2.1);
        var panel = _f.Hud.LevelCompletepnl!.Transform;
        // About 0.1 s after opening the panel is still growing; 0.6 s later it has reached full
        // size.
        Assert.True(panel.LocalScale.X < 0.9f);
        _f.Host.StepSeconds(0.6);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        var coin = panel.Find("CoinIcon")!;
        var a = coin.LocalEulerAngles.Y;
        _f.Host.StepSeconds(0.3);
        Assert.NotEqual(a, coin.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void Failing_plays_the_fail_sound_and_opens_the_failure_panel_even_when_the_interstitial_throws()
    {
        // With no interstitial object the ad call throws, and the failure panel must open all the
        // same.
        initAds.interestitial = null!;
        GameManager.instance.setCoin(50);
        Raise(EventRelay.Gamestate.Levelfailed);
        Assert.Equal((0f, 1, 0), (Time.timeScale, _f.Plays("fail"), _f.Plays("complete")));
        _f.Host.StepSeconds(1.9);
        Assert.False(_f.Hud.LevelFailPnl!.ActiveSelf);
        _f.Host.StepSeconds(0.2);
        Assert.True(_f.Hud.LevelFailPnl.ActiveSelf);
        Assert.False(_f.Hud.LevelCompletepnl!.ActiveSelf);
        // A failure pays nothing.
        Assert.Equal(50, GameManager.instance.getCoin());
    }

    [Fact]
    public void A_fine_and_an_event_while_the_HUD_is_disabled_do_nothing()
    {
        Raise(EventRelay.Gamestate.Failedwithchallan);
        // Waits past the two-second delay, so a panel that was merely late would be caught.
        _f.Host.StepSeconds(3);
        Assert.Equal((1f, 0, 0), (Time.timeScale, _f.Plays("fail"), _f.Plays("complete")));
        Assert.False(_f.Hud.LevelCompletepnl!.ActiveSelf || _f.Hud.LevelFailPnl!.ActiveSelf);

        // The fine left the clock at 1, so a scale of 1 below shows that the disabled HUD ignored
        // the completion.
        _f.Hud.Enabled = false;
        Raise(EventRelay.Gamestate.LevelCompleted);
        _f.Host.StepSeconds(3);
        Assert.Equal((1f, 0), (Time.timeScale, _f.Plays("complete")));
        Assert.False(_f.Hud.LevelCompletepnl.ActiveSelf);
    }
}
