/*
 * Wraps two kinds of banner view, normal and big, in parallel sets of fields and methods that do
 * not touch each other. A request destroys the previous view, creates and loads a new one,
 * attaches log handlers through Listen and sets both flags. Hide and destroy act only while the
 * shown flag is set and then clear it, so repeating them does nothing. AdManger creates the
 * holders and reads their fields directly.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// One banner's state: the holder in <see cref="initAds.Banners"/> uses the normal-banner half, the one in
/// <see cref="initAds.BigBanners"/> the big-banner half. "Loaded" means a load was handed to the service;
/// a freshly requested view counts as shown.
/// </summary>
public sealed class BannerObject
{
    // Stateless and shared by every view: only the loaded handler needs to know its holder.
    private static readonly Action<LoadAdError> OnFailed = error =>
        Log.Error("Banner view failed to load an ad with error : " + error?.ToString());
    private static readonly Action<AdValue> OnPaid = adValue =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", adValue.Value, adValue.CurrencyCode));
    private static readonly Action OnImpression = () => Log.Info("Banner view recorded an impression.");
    private static readonly Action OnClicked = () => Log.Info("Banner view was clicked.");
    private static readonly Action OnOpened = () => Log.Info("Banner view full screen content opened.");
    private static readonly Action OnClosed = () => Log.Info("Banner view full screen content closed.");

    public string advertisementID = "";
    public string advertisementID1 = "";
    public BannerView? bannerView;
    public BannerView? bannerView1;
    /// <summary>
    /// Set by a request and cleared by nothing in this class, so it stays true after a failed load
    /// or a destroyed view.
    /// </summary>
    public bool isBannerLoaded;
    public bool isBigBannerLoaded;
    public bool isBannerShown;
    public bool isBigBannerShown;

    public void RequestBanner(BannerAdPosition position)
    {
        bannerView?.Destroy();
        var request = new AdRequest();
        // Only TopRight is honoured; any other value, even TopLeft, puts the banner at the bottom.
        var servicePosition = position == BannerAdPosition.TopRight ? AdPosition.TopRight : AdPosition.Bottom;
        bannerView = new BannerView(advertisementID, AdSize.Banner, servicePosition);
        bannerView.LoadAd(request);
        ListenToAdEvents();
        isBannerLoaded = true;
        isBannerShown = true;
    }

    /// <summary>
    /// The position is ignored: the big banner is a medium rectangle at the top left.
    /// </summary>
    public void RequestBigBanner(BannerAdPosition position)
    {
        bannerView1?.Destroy();
        var request = new AdRequest();
        bannerView1 = new BannerView(advertisementID1, AdSize.MediumRectangle, AdPosition.TopLeft);
        bannerView1.LoadAd(request);
        ListenToAdEvents_BigBanner();
        isBigBannerLoaded = true;
        isBigBannerShown = true;
    }

    /// <summary>
    /// Sets the flag even when there is no view; the position has no effect on where the banner
    /// appears.
    /// </summary>
    public void Show(BannerAdPosition position)
    {
        isBannerShown = true;
        bannerView?.Show();
    }

    public void ShowBigBanner(BannerAdPosition position)
    {
        isBigBannerShown = true;
        bannerView1?.Show();
    }

    public void Hide()
    {
        if (isBannerShown)
        {
            // The view is kept, so a later Show can bring it back without a new load.
            bannerView?.Hide();
            isBannerShown = false;
        }
    }

    public void HideBigBanner()
    {
        if (isBigBannerShown)
        {
            bannerView1?.Hide();
            isBigBannerShown = false;
        }
    }

    /// <summary>
    /// Does nothing for a banner that is already hidden. After a destroy the field still refers to
    /// the dead view and the loaded flag stays true, which is why callers check Usable before
    /// showing it.
    /// </summary>
    public void DestroyBanner()
    {
        if (isBannerShown)
        {
            bannerView?.Destroy();
            isBannerShown = false;
        }
    }

    public void DestroyBigBanner()
    {
        if (isBigBannerShown)
        {
            bannerView1?.Destroy();
            isBigBannerShown = false;
        }
    }

    public void SetAdvertisementIDTo(string id) => advertisementID = id;

    public void SetAdvertisementIDTo2(string id) => advertisementID1 = id;

    public bool IsBannerLoaded() => isBannerLoaded;

    public bool IsBigBannnerLoaded() => isBigBannerLoaded;

    public bool IsShowing() => isBannerShown;

    public bool IsBigBannerShowing() => isBigBannerShown;

    /// <summary>
    /// Needs an existing view, since a null one would throw when the first handler is attached.
    /// Call it once per view: a second call would attach the handlers again and log each event
    /// twice. The lambda reads the field when the event fires, while the first argument fixes the
    /// view being listened to.
    /// </summary>
    public void ListenToAdEvents() => Listen(bannerView!, () => bannerView);

    public void ListenToAdEvents_BigBanner() => Listen(bannerView1!, () => bannerView1);

    private static void Listen(BannerView view, Func<BannerView?> current)
    {
        // The loaded line reads whichever view the holder has when the event arrives.
        view.OnBannerAdLoaded += () => Log.Info("Banner view loaded an ad with response : " + current()?.GetResponseInfo()?.ToString());
        // The shared handlers hold no reference to a holder; only the loaded handler above
        // captures one, through its delegate.
        view.OnBannerAdLoadFailed += OnFailed;
        view.OnAdPaid += OnPaid;
        view.OnAdImpressionRecorded += OnImpression;
        view.OnAdClicked += OnClicked;
        view.OnAdFullScreenContentOpened += OnOpened;
        view.OnAdFullScreenContentClosed += OnClosed;
    }

    /// <summary>A view that can still be shown: present and not destroyed.</summary>
    internal static bool Usable(BannerView? view) => view is { IsDestroyed: false };
}
