/*
 * Follows a banner through loading, hiding, showing, clicking and destruction. The overlay's
 * Banners list tells what is on screen, while handlers append names to a list so that the order
 * and number of events can be compared. The harness is created before the banner so that its
 * service is the current one, and Advance delivers the queued events.
 */
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Tests.Services;

public class BannerViewTests
{
    [Fact]
    public void A_loaded_banner_is_listed_with_its_size_position_and_sample_creative_and_records_one_impression()
    {
        var ads = new AdsHarness();
        var banner = new BannerView("unit", AdSize.Banner, AdPosition.TopRight);
        var events = new List<string>();
        banner.OnBannerAdLoaded += () => events.Add("loaded");
        banner.OnAdImpressionRecorded += () => events.Add("impression");
        // A payment of zero would put a different entry in the list and fail the final comparison.
        banner.OnAdPaid += v => events.Add(v.Value > 0 ? "paid" : "paid nothing");

        banner.LoadAd(new AdRequest());
        Assert.Empty(ads.Overlay.Banners);
        ads.Advance();

        var slot = Assert.Single(ads.Overlay.Banners);
        Assert.Equal((320, 50), (slot.Size.Width, slot.Size.Height));
        Assert.Equal(AdPosition.TopRight, slot.Position);
        Assert.Equal("Sample advertisement", slot.Creative.Label);
        Assert.NotNull(banner.GetResponseInfo());

        banner.Hide();
        Assert.Empty(ads.Overlay.Banners);
        banner.Show();
        ads.Advance();
        // The list still holds one impression and one payment, so hiding and showing again does
        // not count a second view.
        Assert.Equal(["loaded", "impression", "paid"], events);
    }

    [Fact]
    public void A_banner_hidden_before_its_ad_arrives_stays_hidden_until_shown()
    {
        var ads = new AdsHarness();
        var big = new BannerView("big", AdSize.MediumRectangle, AdPosition.TopLeft);
        var impressions = 0;
        big.OnAdImpressionRecorded += () => impressions++;
        big.LoadAd(new AdRequest());
        big.Hide();
        ads.Advance();

        // Loading carries on while the banner is hidden: it becomes ready but stays unlisted, and
        // its impression waits until it is really shown.
        Assert.True(big.IsLoaded);
        Assert.Empty(ads.Overlay.Banners);
        Assert.Equal(0, impressions);

        big.Show();
        ads.Advance();
        Assert.Equal(AdSize.MediumRectangle, Assert.Single(ads.Overlay.Banners).Size);
        Assert.Equal(1, impressions);
    }

    [Fact]
    public void A_banner_click_raises_clicked_then_opened_and_closed_and_a_destroyed_banner_goes_quiet()
    {
        var ads = new AdsHarness();
        var banner = new BannerView("unit", AdSize.Banner, AdPosition.Bottom);
        var events = new List<string>();
        banner.OnAdClicked += () => events.Add("clicked");
        banner.OnAdFullScreenContentOpened += () => events.Add("opened");
        banner.OnAdFullScreenContentClosed += () => events.Add("closed");
        banner.OnBannerAdLoaded += () => events.Add("loaded");
        banner.LoadAd(new AdRequest());
        ads.Advance();

        ads.Overlay.ClickBanner(ads.Overlay.Banners[0]);
        ads.Advance();
        Assert.Equal(["loaded", "clicked", "opened", "closed"], events);

        banner.Destroy();
        // Calls on a destroyed banner must do nothing rather than throw: no slot is listed and the
        // count stays at the four events recorded before.
        banner.Show();
        banner.LoadAd(new AdRequest());
        ads.Advance();
        Assert.Empty(ads.Overlay.Banners);
        Assert.Equal(4, events.Count);
    }
}
