namespace Kerbside.Platform.Services.Ads;

/// <summary>A full-screen ad whose close control appears after a few seconds.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdService service, string adUnitId, ResponseInfo responseInfo)
        : base(service, AdFormat.Interstitial, adUnitId, responseInfo)
    {
    }

    /// <summary>Loads one ad; <paramref name="callback"/> gets the ad or the error, through the pump.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback) =>
        LoadCore(AdFormat.Interstitial, adUnitId, request, callback, (service, response) => new InterstitialAd(service, adUnitId, response));

    public void Show() => ShowCore(null);
}
