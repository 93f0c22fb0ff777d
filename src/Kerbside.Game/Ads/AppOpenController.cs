using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Game.Ads;

/// <summary>Writes every change between foreground and background to the log; lives for the whole run.</summary>
public sealed class AppOpenController : Component
{
    private Action<AppState>? _handler;

    protected override void Awake()
    {
        _handler = OnAppStateChanged;
        AppStateEventNotifier.AppStateChanged += _handler;
        GameObject.KeepAcrossLoads();
    }

    protected override void OnDestroy() => Unsubscribe();

    public void OnAppStateChanged(AppState state)
    {
        // A controller of an engine that has gone (no destroy callback ran) stops listening.
        if (!IsAlive)
        {
            Unsubscribe();
            return;
        }
        Log.Info("App State changed to : " + state);
    }

    private void Unsubscribe()
    {
        if (_handler is not null)
        {
            AppStateEventNotifier.AppStateChanged -= _handler;
            _handler = null;
        }
    }
}
