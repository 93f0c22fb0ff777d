namespace Kerbside.Platform.Services.Ads;

/// <summary>
/// What interstitial, rewarded and app-open ads share: six events, one show per ad, and destruction.
/// Showing opens the overlay at once; the events follow through the pump: opened, impression, paid, and on
/// close, closed. A second show, or a show while another full-screen ad is open, fails with an event.
/// </summary>
public abstract class FullScreenAd
{
    private readonly ResponseInfo _responseInfo;
    private bool _shown;

    private protected FullScreenAd(AdService service, AdFormat format, string adUnitId, ResponseInfo responseInfo)
    {
        Service = service;
        Format = format;
        AdUnitId = adUnitId;
        _responseInfo = responseInfo;
        LoadedAtRealTime = service.Now;
        LoadedAt = service.LocalNow;
    }

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    /// <summary>Local wall-clock time at which the load completed.</summary>
    public DateTime LoadedAt { get; }

    /// <summary>The pump's real time at which the load completed.</summary>
    public double LoadedAtRealTime { get; }

    public bool IsDestroyed { get; private set; }

    private protected AdService Service { get; }

    public ResponseInfo GetResponseInfo() => _responseInfo;

    /// <summary>True until the ad has been shown once or destroyed.</summary>
    public bool CanShowAd() => !_shown && !IsDestroyed;

    public void Destroy() => IsDestroyed = true;

    private protected void ShowCore(Action<Reward>? onReward)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (_shown)
        {
            Fail(AdErrorCodes.AdReused, AdErrorCodes.AdReusedMessage);
            return;
        }
        if (Service.AppState != AppState.Foreground)
        {
            Fail(AdErrorCodes.AppNotInForeground, AdErrorCodes.AppNotInForegroundMessage);
            return;
        }
        if (Service.Overlay.IsFullScreenOpen)
        {
            Fail(AdErrorCodes.AdAlreadyShowing, AdErrorCodes.AdAlreadyShowingMessage);
            return;
        }
        _shown = true;
        var outcome = Service.NextShow(Format);
        if (!outcome.Opens)
        {
            Fail(outcome.ErrorCode, outcome.ErrorMessage);
            return;
        }
        Service.Overlay.Open(Service.Overlay.NewSlot(this, Service.NextCreative(Format), onReward));
        var value = Service.NextValue();
        Deliver(() => OnAdFullScreenContentOpened?.Invoke());
        Deliver(() => OnAdImpressionRecorded?.Invoke());
        Deliver(() => OnAdPaid?.Invoke(value));
    }

    internal void RaiseClosed() => Deliver(() => OnAdFullScreenContentClosed?.Invoke());

    internal void RaiseClicked() => Deliver(() => OnAdClicked?.Invoke());

    private protected static void LoadCore<TAd>(
        AdFormat format,
        string adUnitId,
        AdRequest request,
        Action<TAd?, LoadAdError?> callback,
        Func<AdService, ResponseInfo, TAd> create)
        where TAd : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callback);
        var service = AdService.Current;
        service.Load(
            format,
            adUnitId,
            response =>
            {
                var ad = create(service, response);
                service.Raise(() => callback(ad, null));
            },
            error => service.Raise(() => callback(null, error)));
    }

    private void Fail(int code, string message)
    {
        var error = new AdError(code, message);
        Deliver(() => OnAdFullScreenContentFailed?.Invoke(error));
    }

    private void Deliver(Action raise) => Service.Raise(() =>
    {
        // A destroyed ad reports nothing more, even for events already on their way.
        if (!IsDestroyed)
        {
            raise();
        }
    });
}
