using Kerbside.Game.Ads;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Services;
using Kerbside.Platform.Services.Ads;

namespace Kerbside.Game.Boot;

/// <summary>Starts the game: the data folder, log, settings, content, the build table, then a host runs the frames.</summary>
public static class GameApp
{
    /// <summary>Exit code when the game cannot run here: no window can open, the data folder is in use, a screenshot was not written.</summary>
    public const int CannotRun = 1;

    public const int BadContent = 3;

    public const string LogFileName = "kerbside.log";

    public static int Run(GameOptions options)
    {
        var dataDir = DataDirectory.Resolve(options.DataDir);
        // Before the log: a second copy must not touch the first one's log or save file.
        using var folder = DataDirectoryLock.TryAcquire(dataDir);
        if (folder is null)
        {
            Console.Error.WriteLine($"kerbside: the data folder {dataDir} is in use by another copy of the game. Close that one, or give this one its own folder with --data-dir DIR.");
            return CannotRun;
        }
        Log.AddSink(new ConsoleLogSink());
        using var fileLog = new FileLogSink(Path.Combine(dataDir, LogFileName));
        Log.AddSink(fileLog);
        try
        {
            try
            {
                GameContent.Load(options.ResolvedContentDir, synthesiseSound: !options.Headless);
                BuildSettings.Current = BuildSettings.Load(options.ResolvedContentDir);
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                Console.Error.WriteLine("kerbside: " + e.Message);
                return BadContent;
            }
            var settings = SettingsStore.Open(dataDir);
            AdsBoot.Configure(options.Ads, options.Seed);
            AdsBoot.ConfigureConsent(settings, options.Region ?? BuildSettings.Current.Region);
            var engineOptions = new EngineOptions
            {
                Scenes = GameScenes.Build(),
                Settings = settings,
                Seed = options.Seed,
            };
            if (options.Bus is { } bus && bus >= GameContent.Buses.Buses.Count)
            {
                Console.Error.WriteLine($"kerbside: --bus must be below {GameContent.Buses.Buses.Count} (the buses in the shop).");
                return 2;
            }
            var startScene = options.Level is not null
                ? SceneNames.GameplayIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : options.Scene ?? SceneNames.FirstIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (engineOptions.Scenes.Resolve(startScene) is null)
            {
                Console.Error.WriteLine($"kerbside: no scene '{startScene}'. Scenes: {string.Join(", ", engineOptions.Scenes.All.Select(s => $"{s.BuildIndex} {s.Name}"))}.");
                return 2;
            }
            return options.Headless ? RunHeadless(options, engineOptions, startScene) : RunWindow(options, engineOptions, startScene);
        }
        finally
        {
            Log.RemoveSink(fileLog);
        }
    }

    private static int RunHeadless(GameOptions options, EngineOptions engineOptions, string startScene)
    {
        using var host = new HeadlessHost(engineOptions, frameSeconds: options.Autopilot ? 0.02 : 1.0 / 60.0);
        // Nothing is drawn, but the scenes build what the chosen quality would show.
        host.Engine.GetOrAddSystem<Kerbside.Platform.Rendering.RenderSystem>().Quality =
            GraphicsQualitySetting.Resolve(options.Quality, engineOptions.Settings, softwareRenderer: true);
        Boot(host.Engine, startScene, options);
        if (options.Autopilot)
        {
            return AutopilotRun.Report(host, options);
        }
        var frames = options.Frames ?? int.MaxValue;
        for (var i = 0; i < frames && !host.Engine.QuitRequested; i++)
        {
            host.Step();
        }
        return 0;
    }

    private static int RunWindow(GameOptions options, EngineOptions engineOptions, string startScene)
    {
        var windowOptions = new WindowOptions
        {
            Title = "Kerbside",
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Vsync = options.Vsync,
            Frames = options.Frames,
            Screenshot = options.Screenshot,
            Quality = options.Quality,
        };
        using var host = WindowHost.TryCreate(engineOptions, windowOptions);
        if (host is null)
        {
            return 1;
        }
        WindowHost.AppForegroundChanged += OnForeground;
        try
        {
            Boot(host.Engine, startScene, options);
            return host.Run();
        }
        finally
        {
            WindowHost.AppForegroundChanged -= OnForeground;
        }
    }

    private static void OnForeground(bool foreground) =>
        AppStateEventNotifier.NotifyAppState(foreground ? AppState.Foreground : AppState.Background);

    private static void Boot(Engine engine, string startScene, GameOptions options)
    {
        engine.AddSystem(new ServicesSystem());
        var def = engine.Scenes.Table.Resolve(startScene)!;
        // A scene other than the first comes up with what the screens before it would have left.
        RunDefaults.ForDirectStart(def.BuildIndex, options.Level, options.Bus);
        Scenes.DrivingSceneOptions.Autopilot = options.Autopilot;
        engine.Scenes.LoadScene(def.BuildIndex);
    }
}
