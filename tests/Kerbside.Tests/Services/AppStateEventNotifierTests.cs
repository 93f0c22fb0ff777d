/*
 * Checks that app state changes are held until a pump and then raised in order, with repeated
 * states dropped.
 */
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Tests.Services;

public class AppStateEventNotifierTests
{
    [Fact]
    public void Reports_each_real_change_once_and_only_through_the_pump()
    {
        var ads = new AdsHarness();
        var changes = new List<AppState>();
        void OnChanged(AppState state) => changes.Add(state);
        AppStateEventNotifier.AppStateChanged += OnChanged;
        try
        {
            // Foreground is already the state at the start, so this reports no change, just like
            // the second Background below.
            AppStateEventNotifier.NotifyAppState(AppState.Foreground);
            AppStateEventNotifier.NotifyAppState(AppState.Background);
            AppStateEventNotifier.NotifyAppState(AppState.Background);
            Assert.Empty(changes);
            ads.Advance();
            AppStateEventNotifier.NotifyAppState(AppState.Foreground);
            ads.Advance();

            Assert.Equal([AppState.Background, AppState.Foreground], changes);
        }
        finally
        {
            // The event is static and outlives the test, so the handler must come off even when an
            // assertion throws.
            AppStateEventNotifier.AppStateChanged -= OnChanged;
        }
    }
}
