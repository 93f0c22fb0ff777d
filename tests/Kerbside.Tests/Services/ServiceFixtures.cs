/*
 * Supplies what the service tests share: a settings store held in memory and a harness that drives
 * a new ad service by hand. The harness owns the clock; Advance moves it and pumps the service,
 * which is how queued callbacks get delivered.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Tests.Services;

/// <summary>
/// Floats are not kept: reading one returns the caller's default, and writing one throws, so a test
/// that starts to depend on them fails visibly.
/// </summary>
internal sealed class MemorySettingsStore : ISettingsStore
{
    public Dictionary<string, int> Ints { get; } = [];

    public bool IsDirty => false;

    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => defaultValue;

    public void SetInt(string key, int value) => Ints[key] = value;

    public void SetFloat(string key, float value) => throw new NotSupportedException();

    public bool HasKey(string key) => Ints.ContainsKey(key);

    public void DeleteKey(string key) => Ints.Remove(key);

    public void Flush()
    {
    }
}

/// <summary>A fresh ad service installed as the current one, with a clock the test moves.</summary>
internal sealed class AdsHarness
{
    /// <summary>
    /// The current service and the main-thread flag are static, so a new harness takes over later
    /// static ad calls and sets the flag afresh.
    /// </summary>
    public AdsHarness(AdServiceMode mode = AdServiceMode.Scripted, bool raiseOnMainThread = true, int seed = 1)
    {
        Service = new AdService(new AdServiceOptions { Mode = mode, Seed = seed });
        AdService.Use(Service);
        MobileAds.RaiseAdEventsOnMainThread = raiseOnMainThread;
    }

    public AdService Service { get; }

    public AdOverlay Overlay => Service.Overlay;

    public double Time { get; private set; }

    public List<string> Events { get; } = [];

    /// <summary>Moves the real clock by <paramref name="seconds"/> and pumps a few frames so queued hops settle.</summary>
    public void Advance(double seconds = 0)
    {
        Time += seconds;
        // Work posted by a callback can wait for the next pump, so one pump would not be enough.
        // Repeating the same time lets such chains finish without ageing anything.
        for (var i = 0; i < 4; i++)
        {
            Service.Pump(Time);
        }
    }

    /// <summary>
    /// Takes a format's static Load method. Advance adds no time here, so this suits the scripted
    /// mode; a load with latency would still be unanswered and fail the NotNull check.
    /// </summary>
    public T LoadFullScreen<T>(Action<string, AdRequest, Action<T?, LoadAdError?>> load)
        where T : FullScreenAd
    {
        T? loaded = null;
        load("unit", new AdRequest(), (ad, _) => loaded = ad);
        Advance();
        Assert.NotNull(loaded);
        return loaded;
    }

    /// <summary>
    /// Must be called before Show for the opening events to be seen. Entries do not name their ad,
    /// so two recorded ads could not be told apart.
    /// </summary>
    public void Record(FullScreenAd ad)
    {
        ad.OnAdFullScreenContentOpened += () => Events.Add("opened");
        ad.OnAdImpressionRecorded += () => Events.Add("impression");
        ad.OnAdPaid += v => Events.Add($"paid {v.CurrencyCode}");
        ad.OnAdClicked += () => Events.Add("clicked");
        ad.OnAdFullScreenContentClosed += () => Events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => Events.Add($"failed {e.GetCode()}");
    }
}
