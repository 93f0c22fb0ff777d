using Kerbside.Platform.Core;

namespace Kerbside.Platform.Services.Ads;

public enum AdServiceMode
{
    /// <summary>Every load fills after a short, seeded latency.</summary>
    Test,

    /// <summary>Every load fails with code 3 "No fill." after the same latency.</summary>
    NoFill,

    /// <summary>Nothing ever answers: initialisation and loads never complete.</summary>
    Off,

    /// <summary>Zero latency; each load and show takes the next outcome queued in <see cref="AdService.Script"/>.</summary>
    Scripted,
}

public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen }

public sealed class AdServiceOptions
{
    public AdServiceMode Mode { get; init; } = AdServiceMode.Test;

    /// <summary>Seeds latencies, creatives and paid values so a run is reproducible.</summary>
    public int Seed { get; init; } = 1;

    public double MinLatencySeconds { get; init; } = 0.2;

    public double MaxLatencySeconds { get; init; } = 1.2;

    public double InterstitialCloseDelaySeconds { get; init; } = 5;

    public double RewardedDurationSeconds { get; init; } = 15;

    public double AppOpenCloseDelaySeconds { get; init; }

    public Reward RewardItem { get; init; } = new("Reward", 1);

    /// <summary>The local wall clock that stamps app-open loads; tests replace it to cross the four-hour limit.</summary>
    public Func<DateTime> LocalClock { get; init; } = () => DateTime.Now;

    public static AdServiceMode ParseMode(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "nofill" or "no-fill" => AdServiceMode.NoFill,
        "off" => AdServiceMode.Off,
        "scripted" => AdServiceMode.Scripted,
        _ => AdServiceMode.Test,
    };
}

/// <summary>
/// The simulated advertising network. The host picks one with <see cref="Use"/> before the game starts and
/// calls <see cref="Pump"/> once per frame on the main thread with the real clock; every callback and ad
/// event is delivered from inside that pump. No network, no files, nothing about the player.
/// </summary>
public sealed class AdService
{
    private static AdService? _current;

    private static readonly string[] Titles =
    [
        "Harbour Lane Bakery", "Ringroad Tyres", "Parkside Swim Club", "Old Mill Cinema",
        "Corner Shop Deals", "Riverside Bike Hire", "Depot Street Diner", "Northgate Books",
    ];

    private static readonly string[] Bodies =
    [
        "Fresh every morning, two stops from the depot.",
        "Fit four, pay for three. Placeholder offer.",
        "Lanes open late all week.",
        "Tonight's double bill starts at eight.",
    ];

    private readonly Random _random;
    private bool _inPump;
    private long _nextResponse;

    public AdService(AdServiceOptions? options = null)
    {
        Options = options ?? new AdServiceOptions();
        _random = new Random(Options.Seed);
        Dispatcher = new ServiceDispatcher();
        Overlay = new AdOverlay(this);
        Script = new ScriptedAds();
    }

    /// <summary>The service the game's calls go to; a default test-mode service until the host picks one.</summary>
    public static AdService Current => _current ??= new AdService();

    public static void Use(AdService service) => _current = service ?? throw new ArgumentNullException(nameof(service));

    public AdServiceOptions Options { get; }

    public AdServiceMode Mode => Options.Mode;

    public ServiceDispatcher Dispatcher { get; }

    /// <summary>What the UI layer draws: visible banners and the open full-screen ad.</summary>
    public AdOverlay Overlay { get; }

    /// <summary>Outcomes queued for the scripted mode; ignored in the other modes.</summary>
    public ScriptedAds Script { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Routes every event through the dispatcher queue. With one thread and delivery only from Pump, leaving it
    /// off changes only that an event raised by the service's own timed work goes out within the same step
    /// rather than one queue hop later; the game turns it on, as it would on a phone.
    /// </summary>
    public bool RaiseEventsOnMainThread { get; set; }

    public AppState AppState { get; private set; } = AppState.Foreground;

    /// <summary>Real time of the latest pump.</summary>
    public double Now => Dispatcher.Now;

    public DateTime LocalNow => Options.LocalClock();

    public void Pump(double realNow)
    {
        _inPump = true;
        try
        {
            Dispatcher.AdvanceClock(realNow);
            Overlay.Advance();
            Dispatcher.Pump(realNow);
        }
        finally
        {
            _inPump = false;
        }
    }

    internal void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Mode == AdServiceMode.Off)
        {
            Log.Info("Simulated ads are off: initialisation will not complete.");
            return;
        }
        Dispatcher.Post(() =>
        {
            IsInitialized = true;
            Raise(() => onComplete(InitializationStatus.Ready()));
        }, NextLatency());
    }

    /// <summary>Delivers a user-facing callback: queued when raising on the main thread or when called from outside a pump.</summary>
    internal void Raise(Action callback)
    {
        if (_inPump && !RaiseEventsOnMainThread)
        {
            ServiceDispatcher.RunGuarded(callback);
        }
        else
        {
            Dispatcher.Post(callback);
        }
    }

    internal void Load(AdFormat format, string? adUnitId, Action<ResponseInfo> filled, Action<LoadAdError> failed)
    {
        if (Mode == AdServiceMode.Off)
        {
            return;
        }
        var latency = NextLatency();
        var outcome = Mode switch
        {
            AdServiceMode.NoFill => LoadOutcome.NoFill,
            AdServiceMode.Scripted => Script.NextLoad(format),
            _ => LoadOutcome.Fill,
        };
        if (string.IsNullOrEmpty(adUnitId))
        {
            outcome = LoadOutcome.Fail(AdErrorCodes.InvalidRequest, AdErrorCodes.InvalidAdUnitMessage);
        }
        var unit = adUnitId ?? "";
        Dispatcher.Post(() =>
        {
            var response = new ResponseInfo($"sim-{format.ToString().ToLowerInvariant()}-{++_nextResponse:D6}", unit);
            if (outcome.Fills)
            {
                filled(response);
            }
            else
            {
                failed(new LoadAdError(outcome.ErrorCode, outcome.ErrorMessage, response));
            }
        }, latency);
    }

    internal ShowOutcome NextShow(AdFormat format) =>
        Mode == AdServiceMode.Scripted ? Script.NextShow(format) : ShowOutcome.Open;

    internal AdCreative NextCreative(AdFormat format) =>
        new(format, Titles[_random.Next(Titles.Length)], Bodies[_random.Next(Bodies.Length)], _random.Next(8));

    internal AdValue NextValue() => new(_random.Next(500, 20_000), "USD", AdValuePrecision.Estimated);

    internal void ReportAppState(AppState state)
    {
        if (state == AppState)
        {
            return;
        }
        AppState = state;
        Raise(() => AppStateEventNotifier.RaiseChanged(state));
    }

    private double NextLatency() =>
        Mode == AdServiceMode.Scripted
            ? 0
            : Options.MinLatencySeconds + _random.NextDouble() * Math.Max(0, Options.MaxLatencySeconds - Options.MinLatencySeconds);
}
