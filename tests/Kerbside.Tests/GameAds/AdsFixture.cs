using System.Numerics;
using Kerbside.Game.Ads;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Services;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Services.Consent;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.GameAds;

/// <summary>
/// A headless engine with the services system, a scripted zero-latency ad service, a consent service over
/// the given settings, a recording painter and a launcher that only records. Every ad static starts fresh.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    private readonly CaptureLogSink _log = new();

    /// <param name="region">Where the consent service places the player: "other" (no form) unless a test asks for "eea".</param>
    public AdsFixture(ISettingsStore? settings = null, SceneTable? scenes = null, Vector2? screen = null, string region = "other")
    {
        ResetStatics();
        Settings = settings ?? SettingsStore.InMemory();
        Log.AddSink(_log);
        Ads = AdsBoot.Configure("scripted", 1);
        MobileAds.RaiseAdEventsOnMainThread = true;
        Consent = AdsBoot.ConfigureConsent(Settings, region, latencySeconds: 0);
        Host = new HeadlessHost(new EngineOptions { Settings = Settings, Scenes = scenes ?? new SceneTable() });
        Services = Host.Engine.AddSystem(new ServicesSystem());
        Ui = Host.Engine.GetOrAddSystem<UiSystem>();
        Ui.ScreenSize = screen ?? new Vector2(1280, 720);
        Ui.Painter = Painter;
        UrlLauncher.Opener = uri =>
        {
            Opened.Add(uri.AbsoluteUri);
            return true;
        };
    }

    public ISettingsStore Settings { get; }

    public AdService Ads { get; }

    public ConsentService Consent { get; }

    public HeadlessHost Host { get; }

    public ServicesSystem Services { get; }

    public UiSystem Ui { get; }

    public RecordingUiPainter Painter { get; } = new();

    public List<string> Opened { get; } = [];

    public InputState Input => Host.Input;

    /// <summary>Every log line so far, as "I text" or "E text".</summary>
    public List<string> Lines => _log.Lines.Select(l => (l.Stream == LogStream.Error ? "E " : "I ") + l.Line).ToList();

    public void ClearLog() => _log.Clear();

    /// <summary>A few frames: enough for a zero-latency answer and the events it posts to arrive.</summary>
    public void Settle(int frames = 4) => Host.StepFrames(frames);

    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Host.Step();
        Input.SetKey(key, false);
        Host.Step();
    }

    public void Click(Vector2 at)
    {
        Input.MousePosition = at;
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    /// <summary>Clicks the middle of an interface element as last laid out.</summary>
    public void Click(Component element) => Click(element.GetComponent<RectTransform>()!.LastRect.Center);

    public void Draw()
    {
        Painter.Clear();
        Ui.DrawAll(Painter);
        Services.DrawOverlays(Painter);
    }

    /// <summary>Starts advertising as scene 0 does: a configuration component with the given identifiers.</summary>
    public initAds StartAds(string banner = "unit-banner", string big = "unit-big", string interstitial = "unit-inter", string rewarded = "unit-rewarded")
    {
        var ads = new GameObject("initAds").AddComponent<initAds>(a =>
        {
            a.Android_BannerID = banner;
            a.Android_BigBannerID = big;
            a.Android_InterestitialID = interstitial;
            a.Android_RewardedVideoID = rewarded;
        });
        return ads;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(_log);
        ResetStatics();
    }

    private static void ResetStatics()
    {
        initAds.ResetForTests();
        ShowRewardedScript.ResetForTests();
        AppOpenObject.ResetForTests();
        UrlLauncher.ResetForTests();
        BuildSettings.ResetForTests();
        FirstScene.ResetForTests();
    }
}

/// <summary>A clock the test moves, with a time zone it can change under the ad.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = start;

    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone => Zone;
}
