namespace Kerbside.Game.Ads;

/// <summary>
/// The advertisement facade every screen calls. Before the service has started the slots hold empty
/// holders, so every operation is then a no-op (the rewarded show reports that it is not ready).
/// </summary>
public static class AdManger
{
    public static void SetupBanner()
    {
        var holder = new BannerObject { advertisementID = initAds.BannerID ?? "" };
        holder.RequestBanner(BannerAdPosition.TopRight);
        initAds.Banners = holder;
    }

    public static void SetupBigBanner()
    {
        var holder = new BannerObject { advertisementID1 = initAds.BigBannerID ?? "" };
        holder.RequestBigBanner(BannerAdPosition.TopLeft);
        initAds.BigBanners = holder;
    }

    /// <summary>Hides the normal banner and shows it again where it was created; the position is not used.</summary>
    public static void ShowBanner(BannerAdPosition position)
    {
        HideBanner();
        var holder = initAds.Banners;
        // A destroyed view is gone: showing it again would only set the flag.
        if (holder.isBannerLoaded && BannerObject.Usable(holder.bannerView))
        {
            holder.isBannerShown = true;
            holder.bannerView!.Show();
        }
    }

    public static void HideBanner()
    {
        var holder = initAds.Banners;
        if (holder.isBannerShown)
        {
            Platform.Core.Log.Info("Hidingbanner");
            holder.Hide();
        }
    }

    public static void ShowBigBanner(BannerAdPosition position)
    {
        HideBigBanner();
        var holder = initAds.BigBanners;
        if (holder.isBigBannerLoaded && BannerObject.Usable(holder.bannerView1))
        {
            holder.isBigBannerShown = true;
            holder.bannerView1!.Show();
        }
    }

    public static void HideBigBanner()
    {
        var holder = initAds.BigBanners;
        if (holder.isBigBannerShown)
        {
            holder.HideBigBanner();
        }
    }

    public static void DestroyBanner()
    {
        var holder = initAds.Banners;
        if (holder.isBannerShown)
        {
            holder.DestroyBanner();
        }
    }

    public static void DestroyBigBanner()
    {
        var holder = initAds.BigBanners;
        if (holder.isBigBannerShown)
        {
            holder.DestroyBigBanner();
        }
    }

    public static void RequestInterstitialAds()
    {
        var holder = new InterstitialObject { advertisementID = initAds.InterstitialID ?? "" };
        holder.RequestInterstitial();
        initAds.interestitial = holder;
    }

    public static void ShowInterstitial()
    {
        var holder = initAds.interestitial;
        if (holder.interstitial is not null && holder.interstitial.CanShowAd())
        {
            Platform.Core.Log.Info("CalliingInterestitial");
            holder.interstitial.Show();
        }
    }

    public static void RequestRewardBasedVideoAds()
    {
        var holder = new RewardedVideoObject { advertisementID = initAds.RewardedVideoID ?? "" };
        holder.RequestRewardBasedVideo();
        initAds.RewardedVideo = holder;
    }

    public static void ShowRewardBasedVideo() => initAds.RewardedVideo.ShowAd();

    /// <summary>Loads an app-open ad into a holder kept only by the service's callbacks; nothing in the game calls it.</summary>
    public static void Request_AppOpenads()
    {
        var holder = new AppOpenObject { _adUnitId = initAds.AppOpenAdsID ?? "" };
        holder.LoadAppOpenAd();
    }

    /// <summary>Left without behaviour: the game shows no app-open ad.</summary>
    public static void Show_AppOpenads()
    {
    }
}
