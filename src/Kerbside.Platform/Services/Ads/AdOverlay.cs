namespace Kerbside.Platform.Services.Ads;

/// <summary>A visible banner as the UI layer draws it.</summary>
public sealed class BannerSlot
{
    internal BannerSlot(BannerView view)
    {
        View = view;
    }

    internal BannerView View { get; }

    public string AdUnitId => View.AdUnitId;

    public AdSize Size => View.Size;

    public AdPosition Position => View.Position;

    /// <summary>The creative of the loaded ad; a slot is only listed once its view has one.</summary>
    public AdCreative Creative => View.Creative!;
}

/// <summary>The open full-screen ad as the UI layer draws it; times come from the pump's real clock.</summary>
public sealed class FullScreenSlot
{
    private readonly AdOverlay _overlay;

    internal FullScreenSlot(AdOverlay overlay, FullScreenAd ad, AdCreative creative, double openedAt, double closeDelay, double duration, Action<Reward>? onReward)
    {
        _overlay = overlay;
        Ad = ad;
        Creative = creative;
        OpenedAt = openedAt;
        CloseDelaySeconds = closeDelay;
        DurationSeconds = duration;
        OnReward = onReward;
    }

    internal FullScreenAd Ad { get; }

    internal Action<Reward>? OnReward { get; }

    public AdFormat Format => Ad.Format;

    public AdCreative Creative { get; }

    public double OpenedAt { get; }

    public double ElapsedSeconds => Math.Max(0, _overlay.Now - OpenedAt);

    public double CloseDelaySeconds { get; }

    /// <summary>Seconds until the close control appears; 0 once it is there.</summary>
    public double SecondsUntilClose => Math.Max(0, CloseDelaySeconds - ElapsedSeconds);

    public bool CloseAvailable => ElapsedSeconds >= CloseDelaySeconds;

    /// <summary>Length of the rewarded video; 0 for the other formats.</summary>
    public double DurationSeconds { get; }

    /// <summary>Countdown to the reward; 0 when watched to the end and for the other formats.</summary>
    public double RemainingSeconds => Math.Max(0, DurationSeconds - ElapsedSeconds);

    public bool RewardEarned { get; internal set; }
}

/// <summary>
/// The ad state that outlives scenes and that the UI layer draws: the visible banners and at most one
/// full-screen ad. While <see cref="IsFullScreenOpen"/> the host sends all input here.
/// </summary>
public sealed class AdOverlay
{
    private readonly AdService _service;
    private readonly List<BannerView> _views = [];
    private readonly List<BannerSlot> _visible = [];

    internal AdOverlay(AdService service)
    {
        _service = service;
    }

    public double Now => _service.Now;

    /// <summary>Banners with a loaded ad that are not hidden, in the order their views were created.</summary>
    public IReadOnlyList<BannerSlot> Banners => _visible;

    public FullScreenSlot? FullScreen { get; private set; }

    public bool IsFullScreenOpen => FullScreen is not null;

    /// <summary>The close control; ignored (false) until <see cref="FullScreenSlot.CloseAvailable"/>.</summary>
    public bool CloseFullScreen()
    {
        var slot = FullScreen;
        if (slot is null || !slot.CloseAvailable)
        {
            return false;
        }
        // A close in the very frame the countdown ends still pays: the video was watched to the end.
        Advance();
        FullScreen = null;
        slot.Ad.RaiseClosed();
        return true;
    }

    /// <summary>A click on the open full-screen creative; nothing leaves the game.</summary>
    public void ClickCreative() => FullScreen?.Ad.RaiseClicked();

    public void ClickBanner(BannerSlot slot) => slot.View.RaiseClicked();

    internal void Open(FullScreenSlot slot) => FullScreen = slot;

    internal FullScreenSlot NewSlot(FullScreenAd ad, AdCreative creative, Action<Reward>? onReward)
    {
        var options = _service.Options;
        var (closeDelay, duration) = ad.Format switch
        {
            AdFormat.Interstitial => (options.InterstitialCloseDelaySeconds, 0d),
            AdFormat.Rewarded => (0d, options.RewardedDurationSeconds),
            _ => (options.AppOpenCloseDelaySeconds, 0d),
        };
        return new FullScreenSlot(this, ad, creative, Now, closeDelay, duration, onReward);
    }

    internal void Advance()
    {
        var slot = FullScreen;
        if (slot is null || slot.Format != AdFormat.Rewarded || slot.RewardEarned || slot.RemainingSeconds > 0)
        {
            return;
        }
        slot.RewardEarned = true;
        if (slot.OnReward is { } onReward)
        {
            RaiseReward(onReward, _service.Options.RewardItem);
        }
    }

    // Apart from Advance, which runs every frame: a closure there is made on every call, reward or not.
    private void RaiseReward(Action<Reward> onReward, Reward reward) => _service.Raise(() => onReward(reward));

    internal void Track(BannerView view)
    {
        _views.Add(view);
        Refresh();
    }

    internal void Untrack(BannerView view)
    {
        _views.Remove(view);
        Refresh();
    }

    internal void Refresh()
    {
        _visible.Clear();
        foreach (var view in _views)
        {
            if (view.IsVisible)
            {
                _visible.Add(view.Slot);
            }
        }
    }
}
