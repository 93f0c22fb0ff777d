namespace Kerbside.Platform.Services.Ads;

public enum AppState { Foreground, Background }

/// <summary>Tells subscribers when the game goes to the background or comes back, through the ad service's pump.</summary>
public static class AppStateEventNotifier
{
    public static event Action<AppState>? AppStateChanged;

    /// <summary>The host calls this from window focus, minimise and restore; only real changes are reported.</summary>
    public static void NotifyAppState(AppState state) => AdService.Current.ReportAppState(state);

    internal static void RaiseChanged(AppState state) => AppStateChanged?.Invoke(state);
}
