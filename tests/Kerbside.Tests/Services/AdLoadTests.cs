/*
 * Checks how ad loads and SDK initialisation are answered in the Test, NoFill, Off and scripted
 * modes. Each test first builds an AdsHarness, which installs its own ad service as the current
 * one, so the static Load and Initialize calls that follow reach that service. Callbacks store the
 * answers, and they run while the harness pumps, so the usual order is call, check that nothing
 * has arrived, advance the clock, then check the result.
 */
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Tests.Services;

public class AdLoadTests
{
    [Fact]
    public void Test_mode_fills_after_a_seeded_latency_delivered_only_by_the_pump()
    {
        double? LoadTime(int seed)
        {
            var ads = new AdsHarness(AdServiceMode.Test, seed: seed);
            InterstitialAd? loaded = null;
            InterstitialAd.Load("unit", new AdRequest(), (ad, error) =>
            {
                Assert.Null(error);
                loaded = ad;
            });
            Assert.Null(loaded);
            // The five-second bound makes a load that is never answered end at the NotNull check
            // below instead of looping forever.
            while (loaded is null && ads.Time < 5)
            {
                ads.Advance(0.01);
            }
            Assert.NotNull(loaded);
            Assert.True(loaded.CanShowAd());
            return loaded.LoadedAtRealTime;
        }

        var first = LoadTime(7);
        // The clock moves in steps of 0.01 s, so a load can be noticed up to one step after it
        // falls due; one due at 1.2 s may read as 1.21.
        Assert.InRange(first!.Value, 0.2, 1.21);
        // Exact equality of doubles holds because both runs add the same steps and the seed fixes
        // the latency.
        Assert.Equal(first, LoadTime(7));
    }

    [Fact]
    public void Nofill_mode_fails_every_format_with_code_3()
    {
        var ads = new AdsHarness(AdServiceMode.NoFill);
        var errors = new List<LoadAdError?>();
        // An unexpected fill is recorded as null, so it fails the NotNull check below.
        InterstitialAd.Load("i", new AdRequest(), (ad, e) => errors.Add(ad is null ? e : null));
        RewardedAd.Load("r", new AdRequest(), (ad, e) => errors.Add(ad is null ? e : null));
        AppOpenAd.Load("a", new AdRequest(), (ad, e) => errors.Add(ad is null ? e : null));
        var banner = new BannerView("b", AdSize.Banner, AdPosition.TopRight);
        banner.OnBannerAdLoadFailed += e => errors.Add(e);
        banner.OnBannerAdLoaded += () => errors.Add(null);
        banner.LoadAd(new AdRequest());

        ads.Advance(2);

        // Assert.All passes on an empty list, so this count is what shows that the four loads were
        // answered.
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.NotNull(e);
            Assert.Equal(3, e.GetCode());
            Assert.Equal("No fill.", e.GetMessage());
            Assert.Contains("No fill.", e.ToString());
            Assert.NotNull(e.GetResponseInfo());
        });
        Assert.False(banner.IsLoaded);
        Assert.Empty(ads.Overlay.Banners);
    }

    [Fact]
    public void Off_mode_never_initialises_nor_answers_a_load()
    {
        var ads = new AdsHarness(AdServiceMode.Off);
        var answered = false;
        MobileAds.Initialize(_ => answered = true);
        InterstitialAd.Load("unit", new AdRequest(), (_, _) => answered = true);

        // An hour is far beyond the latency seen in Test mode, so silence here means no answer
        // rather than a late one.
        ads.Advance(3600);

        Assert.False(answered);
        Assert.False(ads.Service.IsInitialized);
    }

    [Fact]
    public void Initialisation_completes_through_the_pump_with_a_ready_adapter()
    {
        var ads = new AdsHarness(AdServiceMode.Test);
        InitializationStatus? status = null;
        MobileAds.Initialize(s => status = s);
        Assert.Null(status);

        ads.Advance(1.5);

        Assert.NotNull(status);
        Assert.True(ads.Service.IsInitialized);
        Assert.Contains(status.GetAdapterStatusMap().Values, a => a.InitializationState == AdapterState.Ready);
    }

    [Fact]
    public void Scripted_outcomes_apply_per_call_in_order_and_an_empty_unit_id_is_an_invalid_request()
    {
        var ads = new AdsHarness();
        // Two outcomes are queued for three loads with a usable id: the first two calls take them
        // in order and the third falls back to a fill.
        ads.Service.Script.QueueLoad(AdFormat.Rewarded, LoadOutcome.NoFill, LoadOutcome.Fail(2, "Network error."));
        var results = new List<string>();
        void Record(RewardedAd? ad, LoadAdError? e) => results.Add(ad is not null ? "fill" : $"{e!.GetCode()} {e.GetMessage()}");

        RewardedAd.Load("unit", new AdRequest(), Record);
        RewardedAd.Load("unit", new AdRequest(), Record);
        RewardedAd.Load("unit", new AdRequest(), Record);
        // The queue is used up by now, so code 1 comes from the empty id alone.
        RewardedAd.Load("", new AdRequest(), Record);
        ads.Advance();

        Assert.Equal(["3 No fill.", "2 Network error.", "fill", $"1 {AdErrorCodes.InvalidAdUnitMessage}"], results);
    }
}
