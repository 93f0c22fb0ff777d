using Kerbside.Game.Ads;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.GameAds;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.Frontend;

/// <summary>
/// The game's real build table in a headless engine with the shipped content, a scripted ad service whose
/// full-screen ads may be closed at once, and every cross-scene static as at program start. Screens are
/// reached as a player reaches them, or opened directly as --scene opens them.
/// </summary>
internal sealed class FrontendFixture : IDisposable
{
    private readonly MobileControlMode _mode = VehicleControls.Mode;
    private readonly bool _debugLog = FrontendAssets.DebugSwitch.isshowlog;

    public FrontendFixture(ISettingsStore? settings = null)
    {
        GameContent.Load(ShippedLevels.ContentDir, synthesiseSound: false);
        ResetStatics();
        Ads = new AdsFixture(settings, GameScenes.Build());
        Engine.GetOrAddSystem<AudioSystem>().Backend = Audio;
        // A player closes a full-screen ad as soon as its close control shows; here it shows at once.
        AdService.Use(new AdService(new AdServiceOptions { Mode = AdServiceMode.Scripted, MinLatencySeconds = 0, MaxLatencySeconds = 0, InterstitialCloseDelaySeconds = 0 }));
        BuildSettings.Current = BuildSettings.Parse("settings.json", File.ReadAllText(Path.Combine(ShippedLevels.ContentDir, BuildSettings.File))
            .Replace("\"debugGeography\": \"EEA\"", "\"debugGeography\": \"Disabled\"", StringComparison.Ordinal));
        FrontendAssets.DebugSwitch.isshowlog = true;
    }

    public AdsFixture Ads { get; }

    public RecordingAudioBackend Audio { get; } = new();

    /// <summary>Click sounds requested so far.</summary>
    public int Clicks => Audio.Events.Count(e => e.Action == AudioAction.Play && e.Clip == "Click");

    public Engine Engine => Ads.Host.Engine;

    public ISettingsStore Settings => Ads.Settings;

    public AdOverlay Overlay => AdService.Current.Overlay;

    public int Scene => Engine.Scenes.ActiveScene.BuildIndex;

    public double Now => Engine.Time.RealTimeDouble;

    /// <summary>The lines written so far, without the "I " or "E " mark, info and errors alike.</summary>
    public IEnumerable<string> Lines => Ads.Lines.Select(l => l[2..]);

    public IEnumerable<string> Errors => Ads.Lines.Where(l => l.StartsWith("E ", StringComparison.Ordinal)).Select(l => l[2..]);

    /// <summary>A normal start: scene 0, as the executable boots it.</summary>
    public void Launch()
    {
        Engine.Scenes.LoadScene(SceneNames.FirstIndex);
        Ads.Settle(3);
    }

    /// <summary>A scene opened directly, as --scene opens it: the run's defaults first.</summary>
    public void Open(int buildIndex)
    {
        RunDefaults.ForDirectStart(buildIndex);
        Engine.Scenes.LoadScene(buildIndex);
        Ads.Settle(2);
    }

    public void Step(int frames = 1) => Ads.Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Ads.Host.StepSeconds(seconds);

    public static T Get<T>(string objectName) where T : Component =>
        (GameObject.Find(objectName) ?? throw new InvalidOperationException($"no active object '{objectName}'")).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    /// <summary>Clicks the middle of the named control as last laid out, pressing and releasing over two frames.</summary>
    public void Click(string objectName)
    {
        var target = Get<RectTransform>(objectName);
        Ads.Click(target.LastRect.Center);
    }

    public void Tap(Key key) => Ads.Tap(key);

    public void TapPad(PadButton button)
    {
        Ads.Input.PadConnected = true;
        Ads.Input.SetPadButton(button, true);
        Step();
        Ads.Input.SetPadButton(button, false);
        Step();
    }

    /// <summary>Closes a full-screen ad if one is open, as a player clicks its close control.</summary>
    public bool CloseAd()
    {
        if (!Overlay.IsFullScreenOpen)
        {
            return false;
        }
        Assert.True(Overlay.CloseFullScreen());
        Ads.Settle(2);
        return true;
    }

    /// <summary>
    /// Steps until the scene is active; returns the real seconds it took, or fails. While a background load
    /// is under way the worker needs wall time, so frames then wait a little and the limit does not count.
    /// </summary>
    public double WaitForScene(int buildIndex, double maxSeconds)
    {
        var start = Now;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Scene != buildIndex)
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(60), $"scene {buildIndex} not reached in a minute (at {Scene})");
            if (!Engine.Scenes.IsLoading)
            {
                Assert.True(Now - start < maxSeconds, $"scene {buildIndex} not reached in {maxSeconds} s (at {Scene})");
            }
            Step();
            if (Engine.Scenes.IsLoading)
            {
                Thread.Sleep(2);
            }
        }
        return Now - start;
    }

    public void Dispose()
    {
        Ads.Dispose();
        ResetStatics();
        VehicleControls.Mode = _mode;
        FrontendAssets.DebugSwitch.isshowlog = _debugLog;
        AdService.Use(new AdService());
    }

    /// <summary>The cross-scene statics as a new process has them.</summary>
    public static void ResetStatics()
    {
        LoadingHandler.Levelindex = 2;
        LoadingHandler.isgameplay = false;
        LoadingHandler.timedelay = 5f;
        LevelSelectionManager.levelno = 0;
        ModeSelectionManager.modeno = 0;
        CharacterSelection.instance = null;
        DrivingSceneOptions.Autopilot = false;
        DrivingSceneOptions.Current = null;
    }
}
