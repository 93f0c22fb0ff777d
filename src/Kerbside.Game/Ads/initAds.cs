using System.Collections;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// Configures and starts advertising: copies the unit identifiers into the shared statics when created,
/// starts the service when its scene starts, and on completion prepares every holder and hides both banners
/// a fifth of a second of real time later. Owns the static slots all ad holders live in.
/// </summary>
public sealed class initAds : Component
{
    private static readonly WaitForSecondsRealtime HideDelay = new(0.2f);

    public string Android_InterestitialID = "";
    public string Android_BigBannerID = "";
    public string Android_BannerID = "";
    public string Android_RewardedVideoID = "";

    /// <summary>Where the app-open identifier comes from; copied like the other four, though nothing requests an app-open ad.</summary>
    public string AppOpenID = "";

    public static initAds? instance;
    public static string? BigBannerID;
    public static string? BannerID;
    public static string? InterstitialID;
    public static string? RewardedVideoID;
    public static string? AppOpenAdsID;

    // Filled in this order before any use, so every facade call finds a holder.
    public static BannerObject BigBanners = new();
    public static BannerObject Banners = new();
    public static InterstitialObject interestitial = new();
    public static RewardedVideoObject RewardedVideo = new();

    protected override void Awake()
    {
        instance = this;
        BigBannerID = Android_BigBannerID;
        BannerID = Android_BannerID;
        InterstitialID = Android_InterestitialID;
        RewardedVideoID = Android_RewardedVideoID;
        AppOpenAdsID = AppOpenID;
    }

    protected override void Start()
    {
        MobileAds.RaiseAdEventsOnMainThread = true;
        MobileAds.Initialize(OnInitialized);
    }

    public void ShowBanner() => AdManger.ShowBanner(BannerAdPosition.TopRight);

    public void ShowBigBanner() => AdManger.ShowBigBanner(BannerAdPosition.TopLeft);

    public void ShowInterestitial() => AdManger.ShowInterstitial();

    public void ShowRewarded() => AdManger.ShowRewardBasedVideo();

    public IEnumerator waitsomeseconds()
    {
        yield return HideDelay;
        AdManger.HideBanner();
        AdManger.HideBigBanner();
        Log.Info("hideing");
    }

    /// <summary>Puts every static back as at process start: no identifiers, four empty holders.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        BigBannerID = BannerID = InterstitialID = RewardedVideoID = AppOpenAdsID = null;
        BigBanners = new BannerObject();
        Banners = new BannerObject();
        interestitial = new InterstitialObject();
        RewardedVideo = new RewardedVideoObject();
    }

    private void OnInitialized(InitializationStatus status)
    {
        AdManger.SetupBanner();
        AdManger.SetupBigBanner();
        AdManger.RequestInterstitialAds();
        AdManger.RequestRewardBasedVideoAds();
        StartRoutine(waitsomeseconds());
    }
}
