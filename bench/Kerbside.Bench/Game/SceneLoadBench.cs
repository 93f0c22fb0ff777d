using System.Diagnostics;
using System.Globalization;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Bench.Game;

/// <summary>
/// How long the driving scene takes to start: from the loading screen's background load of build index 5 to
/// the first drawn frame of the driving scene, in a 1280x720 window (uploads included), or headless with
/// `--headless`. One warm-up load, then the median of `--loads N` (default 3). The loading screen's own
/// deliberate waits are not counted. `--traffic off` starts the level with empty streets.
/// </summary>
public static class SceneLoadBench
{
    public static int Run(string[] args)
    {
        var headless = args.Contains("--headless");
        var loads = int.Parse(Option(args, "--loads") ?? "3", CultureInfo.InvariantCulture);
        var level = int.Parse(Option(args, "--level") ?? "5", CultureInfo.InvariantCulture);
        var traffic = Option(args, "--traffic") != "off";
        TrafficOptions.Enabled = traffic;
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), synthesiseSound: !headless);
        var options = new EngineOptions { Scenes = GameScenes.Build(), Seed = 3, Settings = SettingsStore.InMemory() };
        WindowHost? window = null;
        HeadlessHost? bare = null;
        if (headless)
        {
            bare = new HeadlessHost(options);
        }
        else
        {
            window = WindowHost.TryCreate(options, new WindowOptions { Vsync = false, Width = 1280, Height = 720 });
            if (window is null)
            {
                return 1;
            }
        }
        var engine = window?.Engine ?? bare!.Engine;
        Func<bool> step = window is not null ? window.Step : () => { bare!.Step(); return true; };
        try
        {
            PersistentPlayers.Ensure();
            var times = new List<double>();
            for (var i = 0; i <= loads; i++)
            {
                // Somewhere else first, so every load replaces a scene as a player's would. The loading screen's
                // own load (after its wait) goes to the same level, so it cannot take the run somewhere else.
                LoadingHandler.Levelindex = SceneNames.GameplayIndex;
                LoadingHandler.isgameplay = true;
                SceneManager.LoadScene(SceneNames.Loading);
                step();
                LevelSelectionManager.levelno = level;
                CharacterSelection.Provide(0);
                var clock = Stopwatch.StartNew();
                SceneManager.LoadSceneAsync(SceneNames.GameplayIndex);
                while (engine.Scenes.ActiveScene.BuildIndex != SceneNames.GameplayIndex)
                {
                    if (!step())
                    {
                        return 1;
                    }
                }
                // The first frame of the driving scene drawn.
                step();
                clock.Stop();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load {i}{(i == 0 ? " (warm-up)" : "")}: {clock.Elapsed.TotalSeconds:F3} s"));
                if (i > 0)
                {
                    times.Add(clock.Elapsed.TotalSeconds);
                }
            }
            times.Sort();
            var median = times[times.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"bench\":\"scene-load\",\"seconds\":{median:F3},\"min\":{times[0]:F3},\"max\":{times[^1]:F3},\"loads\":{times.Count},\"level\":{level},\"traffic\":{(traffic ? "true" : "false")},\"window\":{(window is not null ? "true" : "false")}}}"));
            return 0;
        }
        finally
        {
            window?.Dispose();
            bare?.Dispose();
            TrafficOptions.Enabled = true;
        }
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
