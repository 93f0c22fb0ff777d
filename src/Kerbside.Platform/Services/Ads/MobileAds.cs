namespace Kerbside.Platform.Services.Ads;

/// <summary>The entry point the game starts advertising through; it talks to <see cref="AdService.Current"/>.</summary>
public static class MobileAds
{
    /// <summary>Turn on before <see cref="Initialize"/> so every ad event arrives through the frame's pump.</summary>
    public static bool RaiseAdEventsOnMainThread
    {
        get => AdService.Current.RaiseEventsOnMainThread;
        set => AdService.Current.RaiseEventsOnMainThread = value;
    }

    /// <summary>Starts the service; <paramref name="initCompleteAction"/> runs once it is ready (never in the off mode).</summary>
    public static void Initialize(Action<InitializationStatus> initCompleteAction) =>
        AdService.Current.Initialize(initCompleteAction);
}

public enum AdapterState { NotReady, Ready }

public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);

/// <summary>The state of each ad network adapter once initialisation has completed.</summary>
public sealed class InitializationStatus
{
    private readonly Dictionary<string, AdapterStatus> _adapters;

    private InitializationStatus(Dictionary<string, AdapterStatus> adapters)
    {
        _adapters = adapters;
    }

    public AdapterStatus? GetAdapterStatusForClassName(string className) =>
        _adapters.TryGetValue(className, out var status) ? status : null;

    public IReadOnlyDictionary<string, AdapterStatus> GetAdapterStatusMap() => _adapters;

    internal static InitializationStatus Ready() =>
        new(new Dictionary<string, AdapterStatus>
        {
            [ResponseInfo.AdapterClassName] = new(AdapterState.Ready, "Simulated network ready.", 0),
        });
}
