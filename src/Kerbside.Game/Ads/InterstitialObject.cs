/*
 * Holds at most one interstitial in a field that is null whenever no ad is ready.
 * RequestInterstitial empties the field and starts a load, OnLoaded fills it and hooks up the
 * events, and the closed and failed events lead back to RequestInterstitial. The unit identifier
 * has to be set before the first request, because each load reads it afresh.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// Keeps one interstitial loaded: request, load completion, events, and a new load once the shown ad
/// closes or fails to open. Created directly by the facade; never attached to a scene object.
/// </summary>
public sealed class InterstitialObject : Component
{
    /// <summary>
    /// The logging handlers use no instance state, so one static delegate of each serves every ad
    /// loaded; the invariant culture keeps the decimal point the same on all devices.
    /// </summary>
    private static readonly Action<AdValue> OnPaid = adValue =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", adValue.Value, adValue.CurrencyCode));
    private static readonly Action OnImpression = () => Log.Info("Interstitial ad recorded an impression.");
    private static readonly Action OnClicked = () => Log.Info("Interstitial ad was clicked.");
    private static readonly Action OnOpened = () => Log.Info("Interstitial ad full screen content opened.");

    public string advertisementID = "";
    public InterstitialAd? interstitial;

    public void RequestInterstitial()
    {
        // The old ad is destroyed and the field cleared before loading, so IsLoaded answers false
        // until the new ad arrives.
        if (interstitial is not null)
        {
            interstitial.Destroy();
            interstitial = null;
        }
        var request = new AdRequest();
        InterstitialAd.Load(advertisementID, request, OnLoaded);
    }

    public bool IsLoaded() => interstitial is not null && interstitial.CanShowAd();

    public void Show() => interstitial?.Show();

    public void SetAdvertisementIDTo(string id) => advertisementID = id;

    /// <summary>
    /// Call once per ad: handlers are added, so a second call would log each event twice and start
    /// two loads on closing.
    /// </summary>
    public void RegisterEventHandlers(InterstitialAd ad)
    {
        ad.OnAdPaid += OnPaid;
        ad.OnAdImpressionRecorded += OnImpression;
        ad.OnAdClicked += OnClicked;
        ad.OnAdFullScreenContentOpened += OnOpened;
        ad.OnAdFullScreenContentClosed += RequestInterstitial;
        ad.OnAdFullScreenContentFailed += error =>
        {
            RequestInterstitial();
            Log.Error("Interstitial ad failed to open full screen content with error : " + error?.ToString());
        };
    }

    internal void OnLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        // Both failure exits leave the field as it was, which after RequestInterstitial is null,
        // and start no new load.
        if (error is not null)
        {
            Log.Error("Interstitial ad failed to load an ad with error : " + error);
            return;
        }
        if (ad is null)
        {
            Log.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
            return;
        }
        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo()?.ToString());
        interstitial = ad;
        RegisterEventHandlers(ad);
    }
}
