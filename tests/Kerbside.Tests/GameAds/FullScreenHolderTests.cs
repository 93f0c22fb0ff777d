/*
 * Drives the ad holders through static calls on AdManger, and an AppOpenObject directly, against
 * the ad service inside AdsFixture. The checks read log lines, the overlay and the holders' own
 * fields. A typical path queues a scripted outcome if one is needed, requests a load, settles so
 * the callbacks run, shows the ad, then steps time and presses Escape. Order matters, because a
 * show finds nothing until a load has settled. Ad unit ids, the current reward panel, the coin
 * balance and the app-open clock are static, so they are shared between the code under test and
 * the assertions.
 */
using Kerbside.Game.Ads;
using Kerbside.Game.Progress;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.GameAds;

public sealed class FullScreenHolderTests : IDisposable
{
    private readonly AdsFixture _f = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the fixture exists before these ids are set,
    /// and the ids are set before any request is made.
    /// </summary>
    public FullScreenHolderTests()
    {
        initAds.InterstitialID = "unit-inter";
        initAds.RewardedVideoID = "unit-rewarded";
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Interstitial_runs_empty_loading_ready_showing_and_loading_again_after_close()
    {
        AdManger.ShowInterstitial();
        Assert.Empty(_f.Lines);

        // A request does not finish inside the call: the show right after it still logs nothing,
        // and the holder gets its ad only once Settle has run.
        AdManger.RequestInterstitialAds();
        AdManger.ShowInterstitial();
        Assert.Empty(_f.Lines);
        _f.Settle();
        // The reference is kept so that, after closing, the test can tell that this ad was
        // destroyed and that a different object took its place.
        var ready = initAds.interestitial.interstitial;
        Assert.NotNull(ready);
        Assert.Equal(["I Interstitial ad loaded with response : " + ready.GetResponseInfo()], _f.Lines);

        _f.ClearLog();
        AdManger.ShowInterstitial();
        // The second call arrives while the first ad is opening and must add nothing, which
        // Assert.Single proves by finding one line for two calls.
        AdManger.ShowInterstitial();
        Assert.Equal("I CalliingInterestitial", Assert.Single(_f.Lines));
        Assert.True(_f.Ads.Overlay.IsFullScreenOpen);
        _f.Settle();
        Assert.Equal(
            ["I CalliingInterestitial", "I Interstitial ad full screen content opened.", "I Interstitial ad recorded an impression."],
            _f.Lines.Take(3));
        Assert.Matches(@"^I Interstitial ad paid \d+ USD\.$", _f.Lines[3]);

        // Escape is ignored while the close control is still counting down; the same key closes
        // the ad after the five seconds below.
        _f.Tap(Key.Escape);
        Assert.True(_f.Ads.Overlay.IsFullScreenOpen);
        _f.Host.StepSeconds(5);
        _f.ClearLog();
        _f.Tap(Key.Escape);
        Assert.False(_f.Ads.Overlay.IsFullScreenOpen);
        // One frame is enough to destroy the closed ad and empty the holder, and neither step logs
        // anything. A show at this point does nothing. The ad found after the next Settle comes
        // from a reload that the test never asked for.
        _f.Host.Step();
        Assert.Empty(_f.Lines);
        Assert.True(ready.IsDestroyed);
        Assert.Null(initAds.interestitial.interstitial);
        AdManger.ShowInterstitial();
        Assert.DoesNotContain("I CalliingInterestitial", _f.Lines);
        _f.Settle();
        Assert.NotNull(initAds.interestitial.interstitial);
        Assert.NotSame(ready, initAds.interestitial.interstitial);
    }

    [Fact]
    public void Interstitial_failing_to_open_starts_the_new_load_before_its_error_line()
    {
        _f.Ads.Script.QueueShow(AdFormat.Interstitial, ShowOutcome.FailToOpen);
        AdManger.RequestInterstitialAds();
        _f.Settle();
        var holder = initAds.interestitial;
        // Null means the error line was never written, so Assert.True fails for a missing line as
        // well as for a wrong order.
        bool? clearedWhenLogged = null;
        // The state is sampled while the line is being written, because after settling the reload
        // would be finished and the order lost. An empty holder plus pending dispatcher work means
        // the new load had already been started.
        var probe = new LineProbe("Interstitial ad failed to open", () => clearedWhenLogged = holder.interstitial is null && _f.Ads.Dispatcher.PendingCount > 0);
        Log.AddSink(probe);
        try
        {
            AdManger.ShowInterstitial();
            _f.Settle(1);
        }
        finally
        {
            // The log is static, so a probe left registered would keep running in later tests.
            Log.RemoveSink(probe);
        }
        Assert.True(clearedWhenLogged);
        Assert.Contains(_f.Lines, l => l.StartsWith("E Interstitial ad failed to open full screen content with error : ", StringComparison.Ordinal));
        _f.Settle();
        Assert.NotNull(holder.interstitial);
    }

    // Dead holders: a failed load or an empty completion is logged once, nothing is retried, shows do nothing.
    [Theory]
    [InlineData(true, "E Interstitial ad failed to load an ad with error : ")]
    [InlineData(false, "E Unexpected error: Interstitial load event fired with null ad and null error.")]
    public void Interstitial_dead_after_a_failed_or_empty_load(bool failed, string line)
    {
        if (failed)
        {
            _f.Ads.Script.QueueLoad(AdFormat.Interstitial, LoadOutcome.NoFill);
            AdManger.RequestInterstitialAds();
        }
        else
        {
            // The empty completion is produced by calling the load callback directly with neither
            // an ad nor an error.
            initAds.interestitial.OnLoaded(null, null);
        }
        // The waiting second gives a retry time to appear. The single log line and the empty
        // dispatcher queue at the end then rule one out.
        _f.Host.StepSeconds(1);
        AdManger.ShowInterstitial();
        _f.Settle();
        var logged = Assert.Single(_f.Lines);
        Assert.StartsWith(line, logged);
        Assert.Null(initAds.interestitial.interstitial);
        Assert.Equal(0, _f.Ads.Dispatcher.PendingCount);
    }

    [Fact]
    public void Rewarded_closed_early_writes_destroy_load_then_closed_and_pays_nothing()
    {
        var (script, panel) = RewardScene();
        AdManger.RequestRewardBasedVideoAds();
        _f.Settle();
        Assert.Equal("I Loading rewarded ad.", _f.Lines[0]);
        Assert.StartsWith("I Rewarded ad loaded with response : ", _f.Lines[1]);

        script.ShowRewardvideoScript();
        // Three seconds is well short of the 15 second countdown, so Escape closes the ad before
        // any reward is earned and the balance stays at 0.
        _f.Host.StepSeconds(3);
        _f.ClearLog();
        _f.Tap(Key.Escape);
        _f.Settle();
        // The closed line comes last, after the old ad is destroyed and its replacement requested.
        // Take(3) leaves out whatever the replacement logs when it arrives.
        Assert.Equal(["I Destroying rewarded ad.", "I Loading rewarded ad.", "I Rewarded ad full screen content closed."], _f.Lines.Take(3));
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, GameManager.instance.getCoin());
        Assert.NotNull(initAds.RewardedVideo._rewardedAd);
    }

    [Fact]
    public void Watching_the_rewarded_ad_after_a_level_and_collecting_turns_1300_coins_into_1900_and_shows_600()
    {
        var (script, panel) = RewardScene();
        var score = new GameObject("ScoreTxt").AddComponent<Text>(t => t.Value = "300");
        // ScoreText is a static delegate through which the script finds the score label, so the
        // test can supply one without building a whole HUD.
        ShowRewardedScript.ScoreText = () => score;
        GameManager.instance.setCoin(1300);
        AdManger.RequestRewardBasedVideoAds();
        _f.Settle();

        script.ShowRewardvideoScript();
        Assert.Contains("I Showing rewarded ad.", _f.Lines);
        // Just past 15 seconds the reward is granted. The panel opens while the ad is still on
        // screen, but the balance stays at 1300 until the player collects.
        _f.Host.StepSeconds(15.1);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1300, GameManager.instance.getCoin());
        _f.Tap(Key.Escape);
        _f.Settle();
        Assert.False(_f.Ads.Overlay.IsFullScreenOpen);
        Assert.Contains("I Rewarded ad full screen content closed.", _f.Lines);

        // The collect button is found by position, as the panel's second child, so reordering the
        // children in RewardPanel.Build breaks this line. Collecting takes the balance from 1300
        // to 1900, a gain of 600.
        _f.Click(panel.Transform.GetChild(1).GameObject.GetComponent<Button>()!);
        Assert.Equal(1900, GameManager.instance.getCoin());
        Assert.Equal("600", score.Value);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Without_a_hud_the_bonus_is_still_paid_and_without_an_enabled_panel_a_reward_opens_nothing()
    {
        var (script, panel) = RewardScene();
        script.Coins_DOuble();
        Assert.Equal(600, GameManager.instance.getCoin());

        // Disabling the script clears the static instance, so the reward earned below has no panel
        // to open.
        script.Enabled = false;
        Assert.Null(ShowRewardedScript.instance);
        AdManger.RequestRewardBasedVideoAds();
        _f.Settle();
        AdManger.ShowRewardBasedVideo();
        _f.Host.StepSeconds(15.1);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_reward_goes_to_the_most_recently_enabled_panel_and_disabling_an_older_one_keeps_it()
    {
        var (first, _) = RewardScene();
        var (second, _) = RewardScene();
        Assert.Same(second, ShowRewardedScript.instance);
        // Disabling a panel may clear the static instance only when that panel is the current one.
        // Here the older panel is switched off and the newer must stay registered.
        first.Enabled = false;
        Assert.Same(second, ShowRewardedScript.instance);
        second.Enabled = false;
        Assert.Null(ShowRewardedScript.instance);
    }

    [Fact]
    public void Rewarded_failing_to_open_loads_again_before_its_error_line()
    {
        _f.Ads.Script.QueueShow(AdFormat.Rewarded, ShowOutcome.FailToOpen);
        AdManger.RequestRewardBasedVideoAds();
        _f.Settle();
        _f.ClearLog();
        AdManger.ShowRewardBasedVideo();
        _f.Settle();
        Assert.Equal("I Showing rewarded ad.", _f.Lines[0]);
        // The failed ad is destroyed and the next load started before the error is logged, so the
        // error is the fourth line and not the second.
        Assert.Equal("I Destroying rewarded ad.", _f.Lines[1]);
        Assert.Equal("I Loading rewarded ad.", _f.Lines[2]);
        Assert.StartsWith("E Rewarded ad failed to open full screen content with error : ", _f.Lines[3]);
    }

    [Fact]
    public void App_open_ad_expires_four_hours_after_loading_on_the_utc_clock()
    {
        // This instant is half an hour before European summer time begins at 01:00 UTC, so the
        // four hours tested below span a local clock change.
        var clock = new ManualClock(new DateTimeOffset(2025, 3, 30, 0, 30, 0, TimeSpan.Zero));
        AppOpenObject.Clock = clock;
        var holder = new AppOpenObject { _adUnitId = "unit-open" };
        holder.LoadAppOpenAd();
        _f.Settle();
        Assert.Equal("I Loading app open ad.", _f.Lines[0]);
        Assert.StartsWith("I App open ad loaded with response : ", _f.Lines[1]);
        var loaded = clock.UtcNow;

        // A time-zone or daylight-saving change moves local time only; the expiry does not move with it.
        clock.Zone = TimeZoneInfo.CreateCustomTimeZone("far", TimeSpan.FromHours(9), "far", "far");
        // The limit is exclusive: one tick (100 ns) short of four hours is still available, while
        // exactly four hours is not.
        foreach (var (after, available) in new[] { (TimeSpan.Zero, true), (TimeSpan.FromHours(4) - TimeSpan.FromTicks(1), true), (TimeSpan.FromHours(4), false), (TimeSpan.FromHours(5), false) })
        {
            clock.UtcNow = loaded + after;
            Assert.Equal(available, holder.IsAdAvailable());
        }

        _f.ClearLog();
        clock.UtcNow = loaded + TimeSpan.FromHours(4);
        holder.ShowAd();
        Assert.Equal(["E App open ad is not ready yet."], _f.Lines);
        Assert.False(_f.Ads.Overlay.IsFullScreenOpen);

        // Moving the clock back to one hour makes the same ad showable again. Availability is
        // worked out afresh at each call, and the refusal above did not discard the ad.
        clock.UtcNow = loaded + TimeSpan.FromHours(1);
        holder.ShowAd();
        Assert.True(_f.Ads.Overlay.IsFullScreenOpen);
        _f.Settle();
        _f.ClearLog();
        _f.Tap(Key.Escape);
        _f.Settle();
        // Unlike the rewarded holder, this one logs the close first and only then destroys the ad
        // and loads another.
        Assert.Equal(["I App open ad full screen content closed.", "I Destroying app open ad.", "I Loading app open ad."], _f.Lines.Take(3));
    }

    [Fact]
    public void App_open_ad_failing_to_open_logs_and_keeps_the_ad_without_a_new_load()
    {
        _f.Ads.Script.QueueShow(AdFormat.AppOpen, ShowOutcome.FailToOpen);
        var holder = new AppOpenObject { _adUnitId = "unit-open" };
        holder.LoadAppOpenAd();
        _f.Settle();
        var ad = holder._appOpenAd;
        _f.ClearLog();
        holder.ShowAd();
        _f.Settle();
        Assert.Equal("I Showing app open ad.", _f.Lines[0]);
        Assert.StartsWith("E App open ad failed to open full screen content with error : ", _f.Lines[1]);
        // Exactly two lines means no destroy or load line followed. The holder keeps the failed ad
        // object, yet IsAdAvailable reports false for it.
        Assert.Equal(2, _f.Lines.Count);
        Assert.Same(ad, holder._appOpenAd);
        Assert.False(holder.IsAdAvailable());
    }

    [Fact]
    public void App_state_listener_logs_each_change_and_shows_nothing()
    {
        new GameObject("AppOpenController").AddComponent<AppOpenController>();
        AppStateEventNotifier.NotifyAppState(AppState.Background);
        _f.Settle();
        AppStateEventNotifier.NotifyAppState(AppState.Foreground);
        _f.Settle();
        Assert.Equal(["I App State changed to : Background", "I App State changed to : Foreground"], _f.Lines);
        Assert.False(_f.Ads.Overlay.IsFullScreenOpen);
    }

    /// <summary>
    /// Builds a canvas with one reward script and its panel, then steps a frame before handing them
    /// over. Each call makes a separate pair, which lets a test compare an older panel with a newer
    /// one.
    /// </summary>
    private (ShowRewardedScript Script, GameObject Panel) RewardScene()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var script = new GameObject("Reward").AddComponent<ShowRewardedScript>();
        var panel = RewardPanel.Build(canvas.Transform, script);
        _f.Host.Step();
        return (script, panel);
    }

    /// <summary>
    /// Runs a callback from inside the log call whenever a line contains the given text, so a test
    /// can inspect state at the moment of logging.
    /// </summary>
    private sealed class LineProbe(string contains, Action onLine) : ILogSink
    {
        public void Write(LogStream stream, string line)
        {
            if (line.Contains(contains, StringComparison.Ordinal))
            {
                onLine();
            }
        }
    }
}
