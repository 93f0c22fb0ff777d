/*
 * Keeps at most one app-open ad ready and renews it after use. LoadAppOpenAd drops the held ad and
 * asks the service for another; OnLoaded receives the answer, stores the ad with its expiry and
 * attaches the event handlers. When a shown ad closes, its handler calls LoadAppOpenAd again,
 * which closes the loop. The unit identifier must be set before a load, since it is read at that
 * moment.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// Loads one app-open ad and refuses to show it once it is four hours old. The age is measured in UTC, so
/// a change of time zone or daylight saving neither lengthens nor shortens it.
/// </summary>
public sealed class AppOpenObject : Component
{
    /// <summary>
    /// The static handlers use no instance state, so one delegate of each serves all ads.
    /// </summary>
    private static readonly Action<AdValue> OnPaid = adValue =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", adValue.Value, adValue.CurrencyCode));
    private static readonly Action OnImpression = () => Log.Info("App open ad recorded an impression.");
    private static readonly Action OnClicked = () => Log.Info("App open ad was clicked.");
    private static readonly Action OnOpened = () => Log.Info("App open ad full screen content opened.");
    private static readonly Action<AdError> OnFailed = error =>
        Log.Error("App open ad failed to open full screen content with error : " + error?.ToString());

    public string _adUnitId = "";
    public readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>UTC load time of the held ad plus <see cref="TIMEOUT"/>; meaningless while nothing is held.</summary>
    public DateTime _expireTime;

    public AppOpenAd? _appOpenAd;

    /// <summary>The clock the expiry is taken and compared on; tests replace it.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    private static DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    public void LoadAppOpenAd()
    {
        // Destroying first also clears the field, so a load that then fails leaves nothing to show
        // instead of an old ad.
        if (_appOpenAd is not null)
        {
            DestroyAd();
        }
        Log.Info("Loading app open ad.");
        var request = new AdRequest();
        AppOpenAd.Load(_adUnitId, request, OnLoaded);
    }

    public void ShowAd()
    {
        if (IsAdAvailable())
        {
            Log.Info("Showing app open ad.");
            _appOpenAd!.Show();
        }
        else
        {
            // An unavailable or expired ad is only logged; no new load starts from here.
            Log.Error("App open ad is not ready yet.");
        }
    }

    public void DestroyAd()
    {
        if (_appOpenAd is not null)
        {
            Log.Info("Destroying app open ad.");
            _appOpenAd.Destroy();
            _appOpenAd = null;
        }
    }

    /// <summary>
    /// The comparison is strict: an ad loaded at 10:00 UTC can be shown until just before 14:00,
    /// and at 14:00 exactly it is refused.
    /// </summary>
    public bool IsAdAvailable() => _appOpenAd is not null && _appOpenAd.CanShowAd() && UtcNow < _expireTime;

    public void SetAdvertisementIDTo(string id) => _adUnitId = id;

    public void RegisterEventHandlers(AppOpenAd ad)
    {
        ad.OnAdPaid += OnPaid;
        ad.OnAdImpressionRecorded += OnImpression;
        ad.OnAdClicked += OnClicked;
        ad.OnAdFullScreenContentOpened += OnOpened;
        // This handler needs the instance, so it is created per ad. The closed ad is still held
        // here, and LoadAppOpenAd destroys it before requesting the next.
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("App open ad full screen content closed.");
            LoadAppOpenAd();
        };
        // A failure to open is logged without a reload; only closing triggers one.
        ad.OnAdFullScreenContentFailed += OnFailed;
    }

    /// <summary>
    /// The clock is static, so a replacement left in place would reach later tests.
    /// </summary>
    internal static void ResetForTests() => Clock = TimeProvider.System;

    internal void OnLoaded(AppOpenAd? ad, LoadAdError? error)
    {
        if (error is not null)
        {
            Log.Error("App open ad failed to load an ad with error : " + error);
            return;
        }
        if (ad is null)
        {
            Log.Error("Unexpected error: App open ad load event fired with  null ad and null error.");
            return;
        }
        Log.Info("App open ad loaded with response : " + ad.GetResponseInfo()?.ToString());
        _appOpenAd = ad;
        // Age counts from the arrival of the ad, not from the request.
        _expireTime = UtcNow + TIMEOUT;
        RegisterEventHandlers(ad);
    }
}
