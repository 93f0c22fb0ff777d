namespace Kerbside.Platform.Services.Ads;

/// <summary>A full-screen video that pays its reward only when watched to the end; it may be closed early for nothing.</summary>
public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(AdService service, string adUnitId, ResponseInfo responseInfo)
        : base(service, AdFormat.Rewarded, adUnitId, responseInfo)
    {
    }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback) =>
        LoadCore(AdFormat.Rewarded, adUnitId, request, callback, (service, response) => new RewardedAd(service, adUnitId, response));

    public Reward GetRewardItem() => Service.Options.RewardItem;

    /// <summary>Shows the video; <paramref name="userRewardEarnedCallback"/> runs at its end, before the closed event.</summary>
    public void Show(Action<Reward> userRewardEarnedCallback)
    {
        ArgumentNullException.ThrowIfNull(userRewardEarnedCallback);
        ShowCore(userRewardEarnedCallback);
    }
}
