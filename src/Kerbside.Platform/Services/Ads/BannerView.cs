namespace Kerbside.Platform.Services.Ads;

/// <summary>
/// A banner at a fixed size and anchor. A view is visible from creation once its ad arrives, until
/// <see cref="Hide"/>; a hidden view stays hidden when a later ad arrives, until <see cref="Show"/>.
/// </summary>
public sealed class BannerView
{
    private readonly AdService _service;
    private int _loadGeneration;
    private bool _impressionRecorded;
    private ResponseInfo? _responseInfo;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _service = AdService.Current;
        AdUnitId = adUnitId ?? "";
        Size = size ?? throw new ArgumentNullException(nameof(size));
        Position = position;
        Slot = new BannerSlot(this);
        _service.Overlay.Track(this);
    }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsLoaded => Creative is not null;

    public bool IsHidden { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;

    internal AdCreative? Creative { get; private set; }

    internal BannerSlot Slot { get; }

    public ResponseInfo? GetResponseInfo() => _responseInfo;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            return;
        }
        // A newer load supersedes any answer still on its way for an older one.
        var generation = ++_loadGeneration;
        _service.Load(AdFormat.Banner, AdUnitId, response =>
        {
            if (IsDestroyed || generation != _loadGeneration)
            {
                return;
            }
            _responseInfo = response;
            Creative = _service.NextCreative(AdFormat.Banner);
            _impressionRecorded = false;
            _service.Overlay.Refresh();
            Deliver(() => OnBannerAdLoaded?.Invoke());
            RecordImpressionIfVisible();
        }, error =>
        {
            if (IsDestroyed || generation != _loadGeneration)
            {
                return;
            }
            _responseInfo = error.GetResponseInfo();
            Deliver(() => OnBannerAdLoadFailed?.Invoke(error));
        });
    }

    public void Show()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsHidden = false;
        _service.Overlay.Refresh();
        RecordImpressionIfVisible();
    }

    public void Hide()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsHidden = true;
        _service.Overlay.Refresh();
    }

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        _service.Overlay.Untrack(this);
    }

    internal void RaiseClicked()
    {
        // The landing page would open over the game; here it opens and closes at once, nothing leaves the game.
        Deliver(() => OnAdClicked?.Invoke());
        Deliver(() => OnAdFullScreenContentOpened?.Invoke());
        Deliver(() => OnAdFullScreenContentClosed?.Invoke());
    }

    private void RecordImpressionIfVisible()
    {
        if (!IsVisible || _impressionRecorded)
        {
            return;
        }
        _impressionRecorded = true;
        var value = _service.NextValue();
        Deliver(() => OnAdImpressionRecorded?.Invoke());
        Deliver(() => OnAdPaid?.Invoke(value));
    }

    private void Deliver(Action raise) => _service.Raise(() =>
    {
        // A destroyed view reports nothing more, even for events already on their way.
        if (!IsDestroyed)
        {
            raise();
        }
    });
}
