/*
 * Checks the banner side of the ad facade, from calls made before start-up to views that failed to
 * load or were destroyed. A test starts the ads through the fixture, runs frames so that posted
 * events arrive, calls AdManger, and compares the log, the static flags and views of initAds, and
 * the banners the overlay shows. Loaded, shown and destroyed are separate states here: a hidden,
 * failed or destroyed banner can still count as loaded. Start-up shows both banners and then hides
 * them, so most tests begin after that has passed.
 */
using Kerbside.Game.Ads;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Tests.GameAds;

public sealed class BannerAndStartupTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, and the fixture resets the ad statics when it is
    /// built and when it is disposed, so no flag or view carries over between tests.
    /// </summary>
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Half a second takes start-up past its hiding of both banners, leaving them loaded but not
    /// shown. The log is cleared last, so later checks see only the lines caused by the test
    /// itself.
    /// </summary>
    private void StartAndSettle()
    {
        _f.StartAds();
        _f.Host.StepSeconds(0.5);
        _f.ClearLog();
    }

    [Fact]
    public void Before_start_up_every_facade_call_is_silent_except_the_rewarded_not_ready_error()
    {
        AdManger.ShowBanner(BannerAdPosition.TOP);
        AdManger.HideBanner();
        AdManger.ShowBigBanner(BannerAdPosition.TopLeft);
        AdManger.HideBigBanner();
        AdManger.DestroyBanner();
        AdManger.DestroyBigBanner();
        AdManger.ShowInterstitial();
        AdManger.Show_AppOpenads();
        AdManger.ShowRewardBasedVideo();
        _f.Settle();

        // The whole log is compared, so one extra line from another facade call would fail the
        // test.
        Assert.Equal(["E Rewarded ad is not ready yet."], _f.Lines);
        Assert.Empty(_f.Ads.Overlay.Banners);
        Assert.False(_f.Ads.Overlay.IsFullScreenOpen);
        Assert.False(initAds.Banners.isBannerShown || initAds.Banners.isBannerLoaded);
        Assert.False(initAds.BigBanners.isBigBannerShown || initAds.BigBanners.isBigBannerLoaded);
        Assert.Null(initAds.Banners.bannerView);
        Assert.Equal(0, _f.Ads.Dispatcher.PendingCount);
    }

    [Fact]
    public void Start_up_at_time_scale_zero_still_hides_both_banners_a_fifth_of_a_second_of_real_time_later()
    {
        var ads = _f.StartAds();
        // Set before the first frame, so a delay counted in scaled time would never end. The
        // hiding below can only come from a wait in real time.
        _f.Host.Engine.Time.Scale = 0f;
        // Six frames must end before the fifth of a second is over: both banners have to be seen
        // still showing here.
        _f.Settle(6);
        var lines = _f.Lines;
        Assert.Contains("I Loading rewarded ad.", lines);
        Assert.DoesNotContain("I Hidingbanner", lines);
        Assert.True(initAds.Banners.isBannerShown && initAds.BigBanners.isBigBannerShown);
        Assert.Equal(2, _f.Ads.Overlay.Banners.Count);
        Assert.Same(ads, initAds.instance);
        Assert.Equal("unit-banner", initAds.Banners.bannerView!.AdUnitId);
        Assert.Equal("unit-big", initAds.BigBanners.bannerView1!.AdUnitId);

        _f.Host.StepSeconds(0.25);
        lines = _f.Lines;
        var hiding = lines.IndexOf("I Hidingbanner");
        Assert.True(lines.IndexOf("I Loading rewarded ad.") < hiding);
        Assert.Equal("I hideing", lines[hiding + 1]);
        Assert.Single(lines, l => l == "I Hidingbanner");
        Assert.Empty(_f.Ads.Overlay.Banners);
        // Hiding clears only the shown flags; the loaded flags stay set, so the banners can be
        // shown again.
        Assert.True(initAds.Banners.isBannerLoaded && initAds.BigBanners.isBigBannerLoaded);
        Assert.False(initAds.Banners.isBannerShown || initAds.BigBanners.isBigBannerShown);
    }

    [Fact]
    public void Identifiers_are_copied_when_the_component_is_created_and_later_field_changes_do_not_reach_the_statics()
    {
        var ads = _f.StartAds(banner: "first");
        // Changed before a single frame has run, so the test holds only if the copy is made during
        // creation, not in a later start step.
        ads.Android_BannerID = "second";
        _f.Host.StepSeconds(0.5);
        Assert.Equal("first", initAds.BannerID);
        Assert.Equal("first", initAds.Banners.bannerView!.AdUnitId);
    }

    [Fact]
    public void Show_always_lands_where_the_view_was_made_and_hides_first_only_when_it_was_shown()
    {
        StartAndSettle();
        // TOP is asked for but the banner appears at TopRight, where its view was made. The big
        // banner likewise stays at TopLeft below, whatever position is passed.
        AdManger.ShowBanner(BannerAdPosition.TOP);
        _f.Settle();
        Assert.DoesNotContain("I Hidingbanner", _f.Lines);
        var visible = Assert.Single(_f.Ads.Overlay.Banners);
        Assert.Equal(AdPosition.TopRight, visible.Position);
        Assert.Equal(AdSize.Banner, visible.Size);

        _f.ClearLog();
        // The banner is already visible, so this call hides it first, which gives the one log
        // line, and shows it again. No frame is run before the checks: it all happens within the
        // call.
        AdManger.ShowBanner(BannerAdPosition.BOTTOM);
        Assert.Equal(["I Hidingbanner"], _f.Lines);
        Assert.True(initAds.Banners.isBannerShown);
        Assert.False(initAds.Banners.bannerView!.IsHidden);

        _f.ClearLog();
        AdManger.HideBanner();
        AdManger.HideBanner();
        AdManger.ShowBigBanner(BannerAdPosition.BOTTOM);
        AdManger.ShowBigBanner(BannerAdPosition.TopRight);
        AdManger.HideBigBanner();
        AdManger.HideBigBanner();
        // The single line comes from the first HideBanner. The second finds the banner hidden and
        // stays silent, and the big banner calls write no line of their own.
        Assert.Equal(["I Hidingbanner"], _f.Lines);
        Assert.Equal(AdPosition.TopLeft, initAds.BigBanners.bannerView1!.Position);
        Assert.Empty(_f.Ads.Overlay.Banners);
    }

    [Fact]
    public void A_failed_banner_load_is_logged_once_and_still_counts_as_loaded()
    {
        // Queued before start-up because that is when the load takes its outcome from the script.
        _f.Ads.Script.QueueLoad(AdFormat.Banner, LoadOutcome.NoFill);
        StartAndSettle();
        // The failure line was cleared with the start-up log, so a further second without output
        // shows that it is not repeated.
        _f.Host.StepSeconds(1);
        Assert.Empty(_f.Lines);
        AdManger.ShowBanner(BannerAdPosition.TopRight);
        _f.Settle();
        Assert.True(initAds.Banners.isBannerLoaded && initAds.Banners.isBannerShown);
        Assert.False(initAds.Banners.bannerView!.IsHidden);
    }

    [Fact]
    public void The_load_failure_line_names_the_error_on_the_error_log()
    {
        // One queued outcome serves one load: of the two banners made at start-up one fails and
        // the other still logs that it loaded.
        _f.Ads.Script.QueueLoad(AdFormat.Banner, LoadOutcome.NoFill);
        _f.StartAds();
        _f.Host.StepSeconds(0.5);
        var failures = _f.Lines.Where(l => l.Contains("failed to load")).ToList();
        var line = Assert.Single(failures);
        Assert.StartsWith("E Banner view failed to load an ad with error : ", line);
        Assert.Contains("No fill.", line);
        Assert.Contains("I Banner view loaded an ad with response : ", _f.Lines.First(l => l.StartsWith("I Banner view loaded")));
    }

    [Fact]
    public void Destroying_the_big_banner_touches_only_a_visible_big_banner_and_a_destroyed_one_is_not_shown_again()
    {
        StartAndSettle();
        // Both banners are hidden at this point, so the call does nothing and the view stays
        // usable.
        AdManger.DestroyBigBanner();
        Assert.False(initAds.BigBanners.bannerView1!.IsDestroyed);

        AdManger.ShowBigBanner(BannerAdPosition.TopLeft);
        AdManger.ShowBanner(BannerAdPosition.TopRight);
        AdManger.DestroyBigBanner();
        Assert.True(initAds.BigBanners.bannerView1.IsDestroyed);
        Assert.False(initAds.BigBanners.isBigBannerShown);
        // Destroying clears the shown flag but leaves the loaded one, so the loaded flag alone
        // does not tell whether the view can still be shown.
        Assert.True(initAds.BigBanners.isBigBannerLoaded);
        Assert.True(initAds.Banners.isBannerShown);
        Assert.False(initAds.Banners.bannerView!.IsDestroyed);

        AdManger.ShowBigBanner(BannerAdPosition.TopLeft);
        Assert.False(initAds.BigBanners.isBigBannerShown);
        // The ordinary banner, told apart by its size, is the only one left on the overlay.
        var visible = Assert.Single(_f.Ads.Overlay.Banners);
        Assert.Equal(AdSize.Banner, visible.Size);
    }
}
