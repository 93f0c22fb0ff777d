/*
 * Checks interstitial, rewarded and app open ads from loading to closing. Most tests load through
 * the harness, subscribe to the ad's events, call Show, move the clock and close through the
 * overlay. Show and CloseFullScreen change the overlay at once, whereas the ad's events wait for a
 * pump, so state and events are asserted at different moments. Elapsed time decides when closing
 * is allowed and when a reward is earned.
 */
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Tests.Services;

public class FullScreenAdTests
{
    /// <summary>
    /// Both settings of RaiseAdEventsOnMainThread must give the same events in the same order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Interstitial_show_and_close_raise_events_in_order_and_the_ad_cannot_be_shown_twice(bool raiseOnMainThread)
    {
        var ads = new AdsHarness(raiseOnMainThread: raiseOnMainThread);
        var ad = ads.LoadFullScreen<InterstitialAd>(InterstitialAd.Load);
        ads.Record(ad);

        ad.Show();
        Assert.True(ads.Overlay.IsFullScreenOpen);
        Assert.False(ad.CanShowAd());
        // The overlay is already open here, but no handler has run because nothing has been pumped
        // since Show.
        Assert.Empty(ads.Events);

        ads.Advance();
        Assert.Equal(["opened", "impression", "paid USD"], ads.Events);

        ads.Overlay.ClickCreative();
        // The close control needs five seconds; before that CloseFullScreen would return false and
        // leave the ad open.
        ads.Advance(5);
        Assert.True(ads.Overlay.CloseFullScreen());
        Assert.False(ads.Overlay.IsFullScreenOpen);
        ads.Advance();
        Assert.Equal(["opened", "impression", "paid USD", "clicked", "closed"], ads.Events);

        // A used ad answers Show with a failed event rather than an exception, and the overlay
        // stays closed.
        ad.Show();
        ads.Advance();
        Assert.Equal("failed 1", ads.Events[^1]);
        Assert.False(ads.Overlay.IsFullScreenOpen);
    }

    /// <summary>
    /// The limit is inclusive: at 4.9 s there is 5 - 4.9 = 0.1 s left, and at exactly 5 s closing
    /// works. At 30 s the remaining time stays at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0, false, 5)]
    [InlineData(4.9, false, 0.1)]
    [InlineData(5, true, 0)]
    [InlineData(30, true, 0)]
    public void Interstitial_close_control_appears_after_five_real_seconds(double elapsed, bool available, double untilClose)
    {
        var ads = new AdsHarness();
        var ad = ads.LoadFullScreen<InterstitialAd>(InterstitialAd.Load);
        ad.Show();
        ads.Advance(elapsed);

        var slot = ads.Overlay.FullScreen!;
        Assert.Equal(AdFormat.Interstitial, slot.Format);
        Assert.Equal(available, slot.CloseAvailable);
        // Six decimals absorb the rounding error of 5 - 4.9 in binary.
        Assert.Equal(untilClose, slot.SecondsUntilClose, 6);
        Assert.Equal(available, ads.Overlay.CloseFullScreen());
        Assert.Equal(!available, ads.Overlay.IsFullScreenOpen);
    }

    [Fact]
    public void Rewarded_pays_at_the_end_of_the_countdown_before_the_closed_event()
    {
        var ads = new AdsHarness();
        var ad = ads.LoadFullScreen<RewardedAd>(RewardedAd.Load);
        ads.Record(ad);
        ad.Show(r => ads.Events.Add($"reward {r.Amount} {r.Type}"));

        // With 0.5 s left after 14.5 s, the countdown is 15 s long.
        ads.Advance(14.5);
        var slot = ads.Overlay.FullScreen!;
        Assert.Equal(0.5, slot.RemainingSeconds, 6);
        Assert.DoesNotContain(ads.Events, e => e.StartsWith("reward"));

        // 14.5 and 0.5 are exact in binary, so the clock reaches exactly 15 and the remaining time
        // can be compared with a plain 0.
        ads.Advance(0.5);
        Assert.True(slot.RewardEarned);
        Assert.Equal(0, slot.RemainingSeconds);
        Assert.True(ads.Overlay.CloseFullScreen());
        ads.Advance();

        Assert.Equal(["opened", "impression", "paid USD", "reward 1 Reward", "closed"], ads.Events);
    }

    [Fact]
    public void Rewarded_closed_early_pays_nothing_even_when_time_runs_on()
    {
        var ads = new AdsHarness();
        var ad = ads.LoadFullScreen<RewardedAd>(RewardedAd.Load);
        ads.Record(ad);
        ad.Show(_ => ads.Events.Add("reward"));

        // Ten seconds is late enough to close but five short of the reward.
        ads.Advance(10);
        Assert.True(ads.Overlay.FullScreen!.CloseAvailable);
        Assert.True(ads.Overlay.CloseFullScreen());
        // This carries the clock well past the fifteen-second mark, showing that closing ended the
        // countdown.
        ads.Advance(60);

        Assert.DoesNotContain("reward", ads.Events);
        Assert.Equal("closed", ads.Events[^1]);
    }

    [Fact]
    public void Show_refusals_raise_the_failed_event_with_the_matching_code()
    {
        var ads = new AdsHarness();
        // One outcome is queued, so it is spent on the first interstitial shown, and the next one
        // opens normally.
        ads.Service.Script.QueueShow(AdFormat.Interstitial, ShowOutcome.FailToOpen);
        var scriptedFailure = ads.LoadFullScreen<InterstitialAd>(InterstitialAd.Load);
        var first = ads.LoadFullScreen<InterstitialAd>(InterstitialAd.Load);
        var second = ads.LoadFullScreen<AppOpenAd>(AppOpenAd.Load);
        var background = ads.LoadFullScreen<AppOpenAd>(AppOpenAd.Load);
        var failures = new List<string>();
        foreach (var ad in new FullScreenAd[] { scriptedFailure, first, second, background })
        {
            ad.OnAdFullScreenContentFailed += e => failures.Add($"{e.GetCode()} {e.GetMessage()}");
        }

        scriptedFailure.Show();
        Assert.False(ads.Overlay.IsFullScreenOpen);
        // A scripted failure to open uses the ad up, unlike the two refusals checked at the end.
        Assert.False(scriptedFailure.CanShowAd());
        first.Show();
        // Refused because the previous ad still fills the screen.
        second.Show();
        ads.Advance(5);
        // The open ad is closed first, so that the last refusal can only come from the app being
        // in the background.
        ads.Overlay.CloseFullScreen();
        AppStateEventNotifier.NotifyAppState(AppState.Background);
        background.Show();
        ads.Advance();

        Assert.Equal(
            [
                $"{AdErrorCodes.InternalError} {ShowOutcome.FailToOpen.ErrorMessage}",
                $"{AdErrorCodes.AdAlreadyShowing} {AdErrorCodes.AdAlreadyShowingMessage}",
                $"{AdErrorCodes.AppNotInForeground} {AdErrorCodes.AppNotInForegroundMessage}",
            ],
            failures);
        // Refusals caused by the surroundings leave the ad unspent, so it can be shown later.
        Assert.True(second.CanShowAd());
        Assert.True(background.CanShowAd());
    }

    [Fact]
    public void A_destroyed_ad_cannot_be_shown_and_reports_no_further_events()
    {
        var ads = new AdsHarness();
        var ad = ads.LoadFullScreen<InterstitialAd>(InterstitialAd.Load);
        ads.Record(ad);
        ad.Show();
        // Show has already queued its events; destroying the ad before the pump must drop them.
        ad.Destroy();
        ads.Advance();

        Assert.Empty(ads.Events);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void App_open_ad_is_stamped_with_the_local_clock_at_load()
    {
        var loadedAt = new DateTime(2030, 5, 1, 9, 30, 0, DateTimeKind.Local);
        // Built by hand because the harness offers no way to set LocalClock.
        var service = new AdService(new AdServiceOptions { Mode = AdServiceMode.Scripted, LocalClock = () => loadedAt });
        AdService.Use(service);
        AppOpenAd? ad = null;
        AppOpenAd.Load("unit", new AdRequest(), (a, _) => ad = a);
        service.Pump(0);

        Assert.Equal(loadedAt, ad!.LoadedAt);
        Assert.StartsWith("sim-appopen-", ad.GetResponseInfo().GetResponseId());
    }

    [Fact]
    public void A_closed_handler_that_destroys_and_reloads_gets_a_fresh_showable_ad()
    {
        var ads = new AdsHarness();
        InterstitialAd? held = null;
        var loads = 0;
        // Subscribes itself to the closed event of each ad it loads, so every close destroys the
        // old ad and requests another. Destroy therefore runs on an ad while that ad's own event
        // is being raised, and the reload starts inside a pump.
        void Request()
        {
            held?.Destroy();
            held = null;
            InterstitialAd.Load("unit", new AdRequest(), (ad, _) =>
            {
                loads++;
                held = ad;
                ad!.OnAdFullScreenContentClosed += Request;
            });
        }

        Request();
        ads.Advance();
        // Kept separately because the closed handler replaces held.
        var first = held!;
        first.Show();
        ads.Advance(5);
        ads.Overlay.CloseFullScreen();
        ads.Advance();

        Assert.Equal(2, loads);
        Assert.NotSame(first, held);
        Assert.True(first.IsDestroyed);
        Assert.True(held!.CanShowAd());
        held.Show();
        Assert.True(ads.Overlay.IsFullScreenOpen);
    }
}
