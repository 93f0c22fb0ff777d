namespace Kerbside.Platform.Services.Consent;

/// <summary>The player's consent state as the game asks for it; it talks to <see cref="ConsentService.Current"/>.</summary>
public static class ConsentInformation
{
    public static ConsentStatus ConsentStatus => ConsentService.Current.Status;

    /// <summary>Refreshes the state for this request; <paramref name="onComplete"/> gets null or the error, through the pump.</summary>
    public static void Update(ConsentRequestParameters request, Action<FormError?> onComplete) =>
        ConsentService.Current.Update(request, onComplete);

    public static bool IsConsentFormAvailable() => ConsentService.Current.IsConsentFormAvailable;

    public static bool CanRequestAds() => ConsentService.Current.CanRequestAds;

    /// <summary>Forgets the stored answer and the last update, as if the game had just been installed.</summary>
    public static void Reset() => ConsentService.Current.Reset();
}
