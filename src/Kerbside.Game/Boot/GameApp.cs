using Kerbside.Game.Ads;
using Kerbside.Game.Replay;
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

    /// <summary>Exit code for options the game cannot use, a replay file it cannot play included.</summary>
    public const int BadOptions = 2;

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
            ReplayFile? replay = null;
            if (options.Replay is { } replayPath)
            {
                replay = ReadReplay(replayPath, options.Version);
                if (replay is null)
                {
                    return BadOptions;
                }
            }
            var settings = SettingsStore.Open(dataDir);
            AdsBoot.Configure(options.Ads, options.Seed);
            AdsBoot.ConfigureConsent(settings, options.Region ?? BuildSettings.Current.Region);
            var engineOptions = new EngineOptions
            {
                Scenes = GameScenes.Build(),
                Settings = settings,
                // A replay runs with the seed it was recorded with, as its traffic did.
                Seed = replay?.Header.Seed ?? options.Seed,
            };
            if (options.Bus is { } bus && bus >= GameContent.Buses.Buses.Count)
            {
                Console.Error.WriteLine($"kerbside: --bus must be below {GameContent.Buses.Buses.Count} (the buses in the shop).");
                return 2;
            }
            var startScene = options.Level is not null || replay is not null
                ? SceneNames.GameplayIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : options.Scene ?? SceneNames.FirstIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (engineOptions.Scenes.Resolve(startScene) is null)
            {
                Console.Error.WriteLine($"kerbside: no scene '{startScene}'. Scenes: {string.Join(", ", engineOptions.Scenes.All.Select(s => $"{s.BuildIndex} {s.Name}"))}.");
                return 2;
            }
            var boot = new BootPlan(startScene, dataDir, replay);
            return options.Headless ? RunHeadless(options, engineOptions, boot) : RunWindow(options, engineOptions, boot);
        }
        finally
        {
            Log.RemoveSink(fileLog);
        }
    }

    /// <summary>The replay of <paramref name="path"/> when this game can play it; else null, with the reason on stderr.</summary>
    private static ReplayFile? ReadReplay(string path, string version)
    {
        try
        {
            var file = ReplayFile.Read(path);
            if (file.Unfit(version, GameContent.Hash, GameContent.Levels.Count, GameContent.Buses.Buses.Count) is not { } why)
            {
                return file;
            }
            Console.Error.WriteLine($"kerbside: the replay {path} {why}; it cannot be played here.");
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"kerbside: the replay {path} {e.Reason}; it cannot be played.");
        }
        return null;
    }

    private sealed record BootPlan(string StartScene, string DataDir, ReplayFile? Replay);

    private static int RunHeadless(GameOptions options, EngineOptions engineOptions, BootPlan boot)
    {
        using var host = new HeadlessHost(engineOptions, frameSeconds: options.Autopilot ? 0.02 : 1.0 / 60.0);
        // Nothing is drawn, but the scenes build what the chosen quality would show.
        host.Engine.GetOrAddSystem<Kerbside.Platform.Rendering.RenderSystem>().Quality =
            GraphicsQualitySetting.Resolve(options.Quality, engineOptions.Settings, softwareRenderer: true);
        var replays = Boot(host.Engine, boot, options);
        if (boot.Replay is { } replay)
        {
            return ReplayRun.Report(host, replays, replay, Console.Out, Console.Error);
        }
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

    private static int RunWindow(GameOptions options, EngineOptions engineOptions, BootPlan boot)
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
            ScreenshotFolder = Path.Combine(boot.DataDir, "screenshots"),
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
            Boot(host.Engine, boot, options);
            return host.Run();
        }
        finally
        {
            WindowHost.AppForegroundChanged -= OnForeground;
        }
    }

    private static void OnForeground(bool foreground) =>
        AppStateEventNotifier.NotifyAppState(foreground ? AppState.Foreground : AppState.Background);

    private static ReplaySystem Boot(Engine engine, BootPlan boot, GameOptions options)
    {
        engine.AddSystem(new ServicesSystem());
        Traffic.TrafficOptions.Enabled = options.Traffic;
        Frontend.AccessSettings.Apply(engine);
        // Every played level is kept in the data folder's replays/.
        var replays = ReplaySystem.Install(engine, ReplayFolder.InDataDirectory(boot.DataDir), options.Version);
        var def = engine.Scenes.Table.Resolve(boot.StartScene)!;
        if (boot.Replay is { } replay)
        {
            // The level and bus the replay was recorded with; arming it selects them, its seed and no autopilot.
            RunDefaults.ForDirectStart(def.BuildIndex, replay.Header.Level, replay.Header.Bus);
            replays.Arm(replay, ReplayWatch.CommandLine);
        }
        else
        {
            // A scene other than the first comes up with what the screens before it would have left.
            RunDefaults.ForDirectStart(def.BuildIndex, options.Level, options.Bus);
            Scenes.DrivingSceneOptions.Autopilot = options.Autopilot;
        }
        engine.Scenes.LoadScene(def.BuildIndex);
        return replays;
    }
}
