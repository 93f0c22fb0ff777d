/*
 * Cycles a single rewarded ad through load, show and reload, with _rewardedAd null while none is
 * held. RequestRewardBasedVideo discards the old ad and loads, OnLoaded stores the new one and
 * attaches its events, and closing or failing to open starts the next request. Earning the reward
 * is a separate path: ShowAd passes a shared callback that opens the reward panel, while the coins
 * are added later by the panel's collect control.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// Keeps one rewarded video loaded, shows it with the reward callback and loads the next once it closes
/// or fails to open. Created directly by the facade; never attached to a scene object.
/// </summary>
public sealed class RewardedVideoObject : Component
{
    private static readonly Action<AdValue> OnPaid = adValue =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", adValue.Value, adValue.CurrencyCode));
    private static readonly Action OnImpression = () => Log.Info("Rewarded ad recorded an impression.");
    private static readonly Action OnClicked = () => Log.Info("Rewarded ad was clicked.");
    private static readonly Action OnOpened = () => Log.Info("Rewarded ad full screen content opened.");

    // One callback for the whole run: the reward goes to whichever reward panel is enabled when it is earned.
    private static readonly Action<Reward> OnRewardEarned = _ =>
    {
        // The target is looked up when the reward arrives, not when the video starts, since the
        // component may have been disabled or destroyed meanwhile; with no live one registered,
        // nothing opens.
        if (ShowRewardedScript.instance is { IsAlive: true } panel)
        {
            panel.GivingReward();
        }
    };

    public string advertisementID = "";
    public RewardedAd? _rewardedAd;

    public void RequestRewardBasedVideo()
    {
        // Releases the held ad first, so ShowAd reports not ready instead of showing an old ad
        // while the load is under way.
        if (_rewardedAd is not null)
        {
            DestroyAd();
        }
        Log.Info("Loading rewarded ad.");
        var request = new AdRequest();
        RewardedAd.Load(advertisementID, request, OnLoaded);
    }

    public void ShowAd()
    {
        // Holding an ad is not enough, as it may no longer be showable; CanShowAd has the final
        // say.
        if (_rewardedAd is not null && _rewardedAd.CanShowAd())
        {
            Log.Info("Showing rewarded ad.");
            _rewardedAd.Show(OnRewardEarned);
        }
        else
        {
            Log.Error("Rewarded ad is not ready yet.");
        }
    }

    public void DestroyAd()
    {
        if (_rewardedAd is not null)
        {
            Log.Info("Destroying rewarded ad.");
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
    }

    public void LogResponseInfo()
    {
        if (_rewardedAd is not null)
        {
            Log.Info(_rewardedAd.GetResponseInfo()?.ToString() ?? "");
        }
    }

    /// <summary>
    /// Only stores the identifier; an ad already loaded is unaffected until the next request.
    /// </summary>
    public void SetAdvertisementIDTo(string id) => advertisementID = id;

    public void RegisterEventHandlers(RewardedAd ad)
    {
        ad.OnAdPaid += OnPaid;
        ad.OnAdImpressionRecorded += OnImpression;
        ad.OnAdClicked += OnClicked;
        ad.OnAdFullScreenContentOpened += OnOpened;
        // Lambdas here capture this holder, unlike the static handlers above, because they must
        // reload into the same holder that owned the ad.
        ad.OnAdFullScreenContentClosed += () =>
        {
            RequestRewardBasedVideo();
            Log.Info("Rewarded ad full screen content closed.");
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            RequestRewardBasedVideo();
            Log.Error("Rewarded ad failed to open full screen content with error : " + error?.ToString());
        };
    }

    internal void OnLoaded(RewardedAd? ad, LoadAdError? error)
    {
        // A failed load stores nothing and registers nothing, so the holder stays empty until
        // RequestRewardBasedVideo is called again.
        if (error is not null)
        {
            Log.Error("Rewarded ad failed to load an ad with error : " + error);
            return;
        }
        if (ad is null)
        {
            Log.Error("Unexpected error: Rewarded load event fired with null ad and null error.");
            return;
        }
        Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo()?.ToString());
        _rewardedAd = ad;
        RegisterEventHandlers(ad);
    }
}
