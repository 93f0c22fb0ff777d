namespace Kerbside.Platform.Services.Ads;

/// <summary>A full-screen ad for the moment the game comes to the foreground. Callers age it from <see cref="FullScreenAd.LoadedAt"/>.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdService service, string adUnitId, ResponseInfo responseInfo)
        : base(service, AdFormat.AppOpen, adUnitId, responseInfo)
    {
    }

    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback) =>
        LoadCore(AdFormat.AppOpen, adUnitId, request, callback, (service, response) => new AppOpenAd(service, adUnitId, response));

    public void Show() => ShowCore(null);
}
